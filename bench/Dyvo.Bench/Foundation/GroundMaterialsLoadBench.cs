using System.Globalization;
using System.Text;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Storage;
using HalvekGames.DYVO;

namespace Dyvo.Bench.Foundation;

/// <summary>
/// Cost of a long ground-materials asset: reading and checking it (and its run-time copy), then building the demo
/// car on it, for 100, 1,000 and 5,000 entries. Both should grow no faster than the asset (per entry flat or
/// falling); a list beyond the longest a world may hold is cut, so the 5,000-entry car costs as the 1,024 one.
/// </summary>
public sealed class GroundMaterialsLoadBench : IBench
{
    public string Name => "foundation-ground-materials-load";

    private static readonly int[] Sizes = { 100, 1_000, 5_000 };

    public void Run(TextWriter output)
    {
        string folder = Path.Combine(Path.GetTempPath(), "dyvo-bench-ground-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        try
        {
            output.WriteLine($"entries   file KB    load ms  load MB   us/entry  car ms   car MB   ({BenchSupport.ClockName}, median of {BenchSupport.Rounds})");
            using (BenchSupport.QuietLog())
            {
                // Warm-up: every path once at the smallest and largest size, so the JIT has compiled them.
                foreach (int n in new[] { Sizes[0], Sizes[^1], Sizes[0] }) Measure(folder, n);
                foreach (int n in Sizes)
                {
                    var rounds = new (double LoadUs, long LoadBytes, double CarUs, long CarBytes)[BenchSupport.Rounds];
                    for (int r = 0; r < rounds.Length; r++) rounds[r] = Measure(folder, n);
                    double load = Median(rounds.Select(x => x.LoadUs)), car = Median(rounds.Select(x => x.CarUs));
                    long loadBytes = rounds.Min(x => x.LoadBytes), carBytes = rounds.Min(x => x.CarBytes);
                    long size = new FileInfo(AssetFile(folder)).Length;
                    output.WriteLine($"{n,7} {size / 1024.0,9:F0} {load / 1000,10:F1} {loadBytes / 1048576.0,8:F1} {load / n,10:F2} {car / 1000,7:F1} {carBytes / 1048576.0,8:F1}");
                }
            }
        }
        finally
        {
            Assets.Folder = null!;
            Assets.Unload();
            Directory.Delete(folder, true);
        }
    }

    private static string AssetFile(string folder) => Path.Combine(folder, DYVO_GroundMaterials.AssetName + ".json");

    /// <summary>One fresh process state: the asset read, checked and copied; then one demo car built and run a few steps.</summary>
    private static (double LoadUs, long LoadBytes, double CarUs, long CarBytes) Measure(string folder, int entries)
    {
        File.WriteAllText(AssetFile(folder), Asset(entries));
        using var runtime = new Runtime();
        Assets.Folder = folder;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        double start = BenchSupport.ThreadMicroseconds();
        _ = DYVO_GroundMaterials.Instance;
        _ = DYVO_RuntimeSettings.DYVOGroundMaterialsInstance;
        double load = BenchSupport.ThreadMicroseconds() - start;
        long loadBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        bytes = GC.GetAllocatedBytesForCurrentThread();
        start = BenchSupport.ThreadMicroseconds();
        DemoCar.Build(new DemoCar.Options());
        runtime.RunFrames(5, 0.02f);
        double car = BenchSupport.ThreadMicroseconds() - start;
        return (load, loadBytes, car, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>A ground table of <paramref name="entries"/> distinct grounds, as a generated or damaged file could hold.</summary>
    private static string Asset(int entries)
    {
        var text = new StringBuilder("{\"frictions\":[");
        for (int i = 0; i < entries; i++)
        {
            if (i > 0) text.Append(',');
            text.Append(CultureInfo.InvariantCulture,
                $"{{\"name\":\"Ground {i}\",\"forwardStiffness\":{0.5 + i % 50 / 100.0},\"sidewaysStiffness\":1,\"slip\":0.25,\"damp\":{1 + i % 7},\"volume\":1}}");
        }
        return text.Append("],\"terrainFrictions\":[]}").ToString();
    }
}
