using System.Diagnostics;
using System.Runtime.InteropServices;
using Dyvo.Platform;

namespace Dyvo.Bench;

/// <summary>One measured row: time per step over several rounds, and what the steps allocated.</summary>
/// <param name="Median">Median of the rounds' mean step time, in microseconds.</param>
/// <param name="Low">Fastest round, in microseconds per step.</param>
/// <param name="High">Slowest round, in microseconds per step.</param>
/// <param name="BytesPerStep">Bytes allocated per step on this thread, over all rounds.</param>
/// <param name="Gen0PerStep">Gen-0 collections per step, over all rounds.</param>
internal readonly record struct StepTiming(double Median, double Low, double High, double BytesPerStep, double Gen0PerStep)
{
    /// <summary>Half the range of the rounds as a share of the median: how far a single round strays.</summary>
    public double Spread => Median > 0 ? (High - Low) / 2.0 / Median : 0;

    public StepTiming PerUnit(int units) => this with { Median = Median / units, Low = Low / units, High = High / units };

    public override string ToString() => $"{Median,9:F1} us ±{Spread * 100,4:F1}%";
}

/// <summary>
/// What the benchmarks share: a quiet log while they run, a window to draw in, and step timing a reader can trust (a warm-up long
/// enough in wall time for the JIT to reach its final tier, several rounds with their median and spread, bytes
/// and gen-0 collections counted over the measured steps).
/// </summary>
internal static class BenchSupport
{
    /// <summary>Wall time the first measurement of a process warms up for: on one core the JIT needs seconds to reach its final tier.</summary>
    public static readonly TimeSpan FirstWarmup = TimeSpan.FromSeconds(10);

    /// <summary>Wall time every later measurement warms up for (its own scene's code paths, caches and pools).</summary>
    public static readonly TimeSpan Warmup = TimeSpan.FromSeconds(2);

    public const int Rounds = 7;

    private static bool _warmedUp;

    /// <summary>A 1280 x 720 window for drawing benchmarks, or null (with the reason printed) where none can open.</summary>
    public static Dyvo.Platform.Raylib.RaylibWindow? OpenWindow(TextWriter output, string title)
    {
        if (!Dyvo.Platform.Raylib.RaylibWindow.HasDisplay(out var reason))
        {
            output.WriteLine($"raylib: skipped ({reason})");
            return null;
        }
        var window = Dyvo.Platform.Raylib.RaylibWindow.TryOpen(
            new Dyvo.Platform.Raylib.WindowOptions(title, 1280, 720, Resizable: false, TargetFps: 0, Antialias: false), out var error);
        if (window is null) output.WriteLine($"raylib: skipped ({error})");
        return window;
    }

    /// <summary>Silences the console log until disposed (the demo cars log at creation).</summary>
    public static IDisposable QuietLog() => new Quiet();

    /// <summary>
    /// Runs <paramref name="step"/> for the warm-up time (at least <paramref name="minWarmupSteps"/> times), then
    /// <see cref="Rounds"/> rounds of <paramref name="stepsPerRound"/> steps each.
    /// </summary>
    public static StepTiming TimeSteps(Action step, int stepsPerRound, int minWarmupSteps = 0, TimeSpan? warmup = null)
    {
        var warm = warmup ?? (_warmedUp ? Warmup : FirstWarmup);
        _warmedUp = true;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < minWarmupSteps || clock.Elapsed < warm; i++) step();

        var rounds = new double[Rounds];
        Settle();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0);
        for (int r = 0; r < Rounds; r++)
        {
            double start = ThreadMicroseconds();
            for (int i = 0; i < stepsPerRound; i++) step();
            rounds[r] = (ThreadMicroseconds() - start) / stepsPerRound;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        gen0 = GC.CollectionCount(0) - gen0;
        Array.Sort(rounds);
        int steps = Rounds * stepsPerRound;
        return new StepTiming(rounds[Rounds / 2], rounds[0], rounds[^1], (double)bytes / steps, (double)gen0 / steps);
    }

    /// <summary>Times whole frames of one physics step each (<paramref name="step"/> seconds, the fixed step).</summary>
    public static StepTiming TimeFrames(Runtime runtime, float step, int stepsPerRound, int minWarmupSteps = 0) =>
        TimeSteps(() => runtime.RunFrame(step), stepsPerRound, minWarmupSteps);

    /// <summary>
    /// Each round builds a fresh scene, runs <paramref name="leadIn"/> frames of one physics step untimed, then
    /// times <paramref name="measured"/> more: every round does the same work from the same state, so the spread
    /// is the machine's alone. With several scenes the rounds take turns (one of each, then again), so a ratio
    /// between them sees the same machine. Scenes are built and run untimed first for the warm-up time.
    /// </summary>
    public static StepTiming[] TimeScenes(float step, int leadIn, int measured, params Func<Runtime>[] builds)
    {
        var warm = _warmedUp ? Warmup : FirstWarmup;
        _warmedUp = true;
        var clock = Stopwatch.StartNew();
        do
        {
            foreach (var build in builds)
            {
                using var runtime = build();
                runtime.RunFrames(leadIn + measured, step);
            }
        } while (clock.Elapsed < warm);

        int k = builds.Length;
        var rounds = new double[k, Rounds];
        var bytes = new long[k];
        var gen0 = new int[k];
        for (int r = 0; r < Rounds; r++)
        {
            for (int b = 0; b < k; b++)
            {
                using var runtime = builds[b]();
                runtime.RunFrames(leadIn, step);
                // What building the scene (and the last one) left behind is collected before the clock runs.
                Settle();
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                int collections = GC.CollectionCount(0);
                double start = ThreadMicroseconds();
                for (int i = 0; i < measured; i++) runtime.RunFrame(step);
                rounds[b, r] = (ThreadMicroseconds() - start) / measured;
                bytes[b] += GC.GetAllocatedBytesForCurrentThread() - allocated;
                gen0[b] += GC.CollectionCount(0) - collections;
            }
        }
        var result = new StepTiming[k];
        int steps = Rounds * measured;
        for (int b = 0; b < k; b++)
        {
            var sorted = new double[Rounds];
            for (int r = 0; r < Rounds; r++) sorted[r] = rounds[b, r];
            Array.Sort(sorted);
            result[b] = new StepTiming(sorted[Rounds / 2], sorted[0], sorted[^1], (double)bytes[b] / steps, (double)gen0[b] / steps);
        }
        return result;
    }

    /// <summary>A full collection with finalizers run, so that no collection of earlier garbage lands in a measurement.</summary>
    private static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>
    /// CPU time this thread has run, in microseconds: on a machine shared with other work the time the thread
    /// waited for the core does not count (wall time where the clock is not available).
    /// </summary>
    public static double ThreadMicroseconds()
    {
        if (_threadClock && OperatingSystem.IsLinux())
        {
            try
            {
                if (clock_gettime(ThreadCpuClock, out var t) == 0) return t.Seconds * 1e6 + t.Nanoseconds / 1e3;
            }
            catch (DllNotFoundException) { }
            catch (EntryPointNotFoundException) { }
            _threadClock = false;
        }
        return Stopwatch.GetTimestamp() * (1e6 / Stopwatch.Frequency);
    }

    private static bool _threadClock = true;

    [ThreadStatic] private static Microsoft.Win32.SafeHandles.SafeFileHandle? _schedstat;
    [ThreadStatic] private static byte[]? _schedstatBuffer;

    /// <summary>
    /// Time this thread has spent ready to run but waiting for a core, in nanoseconds (Linux scheduler
    /// statistics; 0 where they cannot be read). Read without allocating after the first call on a thread.
    /// </summary>
    public static long RunQueueWaitNanoseconds()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            _schedstat ??= File.OpenHandle("/proc/thread-self/schedstat");
            _schedstatBuffer ??= new byte[128];
            int n = RandomAccess.Read(_schedstat, _schedstatBuffer, 0);
            // "run_time wait_time timeslices": the second field.
            int i = 0;
            while (i < n && _schedstatBuffer[i] != (byte)' ') i++;
            long wait = 0;
            for (i++; i < n && _schedstatBuffer[i] is >= (byte)'0' and <= (byte)'9'; i++) wait = wait * 10 + (_schedstatBuffer[i] - '0');
            return wait;
        }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
    }
    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int clock_gettime(int clock, out TimeSpec time);

    /// <summary>What the step times are: the thread's CPU time when it can be read, else wall time.</summary>
    public static string ClockName => ThreadMicroseconds() > 0 && _threadClock ? "thread CPU time" : "wall time";

    private sealed class Quiet : IDisposable
    {
        private readonly Action<LogEntry>? _sink = Log.Sink;
        public Quiet() => Log.Sink = null;
        public void Dispose() => Log.Sink = _sink;
    }
}
