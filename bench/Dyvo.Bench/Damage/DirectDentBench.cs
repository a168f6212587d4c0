using System.Diagnostics;
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using HalvekGames.DYVO;

namespace Dyvo.Bench;

/// <summary>
/// Cost of one direct dent on the demo car's body: the intake with the displacement of the stored vertices,
/// and the apply step that hands them to the mesh with normals (recomputed, welded, blended) and bounds. Each
/// measured hit starts from the authored shape, so every round does the same work. The first hit also builds
/// the body's octree and is reported on its own. Bytes are those allocated on this thread during the hit.
/// </summary>
public sealed class DirectDentBench : IBench
{
    public string Name => "damage-direct-dent";

    private const int Warmup = 20;
    private const int Measured = 200;

    public void Run(TextWriter output)
    {
        using (BenchSupport.QuietLog())
        {
            // One unreported run first, so that no row pays for compiling the code.
            Measure(TextWriter.Null, 5f);
            output.WriteLine("impulse units | body vertices | touched | first hit ms | dent ms median (min-max) | apply ms median (min-max) | bytes/hit");
            foreach (float units in new[] { 1f, 5f, 10f }) Measure(output, units);
        }
    }

    private static void Measure(TextWriter output, float units)
    {
        using var runtime = new Runtime();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(100f, 1f, 100f);
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(40f, 2f, 40f);
        var wallCollider = wall.AddComponent<BoxCollider>();
        var car = DemoCar.Build(new DemoCar.Options { name = "BenchCar", position = new Vector3(0f, 0.2f, 0f) }, c => c.Controller.ineffectiveBehavior = true);
        runtime.RunFrames(5, 0.02f);

        var damage = car.Damage!;
        damage.wheelDamage = false;
        var authored = damage.originalMeshData![0].meshVerts;
        var dented = damage.damagedMeshData![0].meshVerts;
        // A front corner of the body, where a wall is met most often.
        var corner = authored[0];
        foreach (var v in authored)
            if (v.Z + 0.5f * v.X > corner.Z + 0.5f * corner.X) corner = v;
        var point = car.Root.Transform.TransformPoint(corner);
        var normal = Vector3.Normalize(car.Root.Transform.Position - point);
        var contact = new Contact(wallCollider, null, Vector3.Zero, normal * units * 7500f,
            new[] { new ContactPoint(point, normal, 0f, car.Root.GetComponent<BoxCollider>()!, wallCollider) });

        var watch = Stopwatch.StartNew();
        damage.OnCollision(contact);
        damage.CheckDamage();
        double first = watch.Elapsed.TotalMilliseconds;
        int touched = 0;
        for (int i = 0; i < dented.Length; i++) if (dented[i] != authored[i]) touched++;

        var dentTimes = new List<double>();
        var applyTimes = new List<double>();
        long bytes = 0;
        for (int round = 0; round < Warmup + Measured; round++)
        {
            Array.Copy(authored, dented, authored.Length);
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            damage.OnCollision(contact);
            double dent = watch.Elapsed.TotalMilliseconds;
            watch.Restart();
            damage.CheckDamage();
            double apply = watch.Elapsed.TotalMilliseconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (round < Warmup) continue;
            dentTimes.Add(dent);
            applyTimes.Add(apply);
            bytes += allocated;
        }
        output.WriteLine($"{units,13:F0} | {authored.Length,13} | {touched,7} | {first,12:F3} | {Summary(dentTimes),24} | {Summary(applyTimes),25} | {bytes / (double)Measured,9:F0}");
    }

    private static string Summary(List<double> times)
    {
        times.Sort();
        return $"{times[times.Count / 2]:F3} ({times[0]:F3}-{times[^1]:F3})";
    }
}
