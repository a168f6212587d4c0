/*
 * Times a deformation island from blueprint to vertex write-back and prints one line per
 * measurement. BlueprintRow prefetches a mesh's input once, times repeated builds from it, then
 * times turning the finished blueprint into an island. StepRow builds one island and keeps it
 * through three timed loops: direct steps, steps through the job system, and write-back into a
 * plain array. The later loops therefore start from the state the earlier ones left. Inputs and
 * impacts are prepared outside the timed spans, and Median reduces each set of times.
 */
using System.Diagnostics;
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;
using Island = HalvekGames.DYVO.DYVO_DeformationIsland;

namespace Dyvo.Bench;

/// <summary>
/// Deformation islands: blueprint build time (the background phase) for the demo car's body and a 100k-vertex
/// mesh, and one step of a 6,000-particle island at the solver's defaults, with bytes allocated per step.
/// Medians over several rounds; run it pinned to one core (taskset -c N) for a single-thread figure.
/// </summary>
public sealed class DeformationIslandBench : IBench
{
    public string Name => "DeformationIsland";

    public void Run(TextWriter output)
    {
        using var runtime = new Runtime();
        using (BenchSupport.QuietLog())
        {
            // Enough warm-up calls that the build runs fully optimised (the runtime re-compiles after 30 calls).
            BlueprintRow(output, "demo car body", DemoCarMeshes.Body(), warmup: 40, rounds: 21);
            // Two warm-up builds are enough here because the car body's row has already run the
            // same build code 61 times (40 + 21).
            BlueprintRow(output, "100k-vertex plate", MeshBuilder.Plane(4f, 4f, 315, 315, "Plate100k"), warmup: 2, rounds: 9);
            StepRow(output, MeshBuilder.Plane(3f, 3f, 76, 76, "Plate6k"));
        }
    }

    private static MeshFilter Holder(Mesh mesh)
    {
        var holder = new SceneObject(mesh.Name).AddComponent<MeshFilter>();
        holder.sharedMesh = mesh;
        return holder;
    }

    /// <summary>
    /// Prefetch runs once and outside the clock, so the build times cover BuildBlueprint alone. The
    /// same array goes in for both vertex arguments.
    /// </summary>
    private static void BlueprintRow(TextWriter output, string label, Mesh mesh, int warmup, int rounds)
    {
        var holder = Holder(mesh);
        var vertices = mesh.vertices;
        var input = Island.Prefetch(holder, vertices, vertices, Island.BuildParams.Default);
        Island.IslandBlueprint? blueprint = null;
        var times = new double[rounds];
        // Negative rounds are warm-up and leave no time behind. With warmup 40 and rounds 21, r
        // runs from -40 to 20: 61 builds, of which the last 21 fill times[0] to times[20].
        for (int r = -warmup; r < rounds; r++)
        {
            if (r == 0) Thread.Sleep(200);   // lets the background re-compilation land
            long start = Stopwatch.GetTimestamp();
            blueprint = Island.BuildBlueprint(input);
            if (r >= 0) times[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        var finalize = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            long start = Stopwatch.GetTimestamp();
            // Every round finalizes the blueprint of the last build. The island is disposed at the
            // end of the loop body, after its time is stored, so disposal is not counted.
            using var island = Island.FinalizeBuild(holder, blueprint)!;
            finalize[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        var b = blueprint!;
        output.WriteLine($"blueprint {label,-18} {b.vertexCount,7:N0} vertices -> {b.particleCount,5:N0} particles, {b.constraintCount,6:N0} pairs, {b.batchCount,2} colours: " +
            $"median {Median(times),7:F2} ms (min {times.Min():F2}, max {times.Max():F2}); finalize median {Median(finalize):F3} ms");
    }

    private static void StepRow(TextWriter output, Mesh mesh)
    {
        var holder = Holder(mesh);
        var vertices = mesh.vertices;
        using var island = Island.Build(holder, vertices, vertices, Island.BuildParams.Default)!;
        var p = new Island.SolveParams
        {
            deltaTime = 0.02f, substeps = 1, iterations = 6, velocityDamping = 0.94f,
            anchorCompliance = 0.002f, anchorComplianceScale = 1f, stretchCompliance = 1e-6f, bendCompliance = 1e-4f,
            plasticYield = 0.002f, plasticRate = 0.9f, maximumDamage = 0.5f, sleepVelocity = 0.001f,
            // Kept awake throughout: the cost of a step does not depend on how much moves.
            settleTime = float.MaxValue, maxAwakeTime = float.MaxValue,
        };
        // One reading covers five steps and is divided by five, which keeps timer overhead small
        // against a single step. The odd round count gives the median an exact middle entry, index
        // 200 of 401.
        const int stepsPerRound = 5, rounds = 401;
        var perStep = new double[rounds];
        long allocated = 0;
        for (int r = -20; r < rounds; r++)
        {
            // C# gives -20 % 4 == 0, so impacts also land during warm-up, starting with its first
            // round. That is one impact for every 20 steps, injected before both counters are read
            // so that its cost and allocations stay out of the figures.
            if (r % 4 == 0) island.InjectImpact(new Vector3(0.3f, 0f, -0.2f), -Vector3.UnitY, 0.6f, 5f, p.deltaTime);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int s = 0; s < stepsPerRound; s++) island.Step(p);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / stepsPerRound;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (r < 0) continue;
            perStep[r] = ms;
            allocated += bytes;
        }
        double median = Median(perStep);
        // Work done in one step, to be divided by the median milliseconds of one step. The cast
        // comes first so that the whole product is computed in 64 bits. With 6 iterations and 1
        // sub-step, each pair counts six times.
        long projections = (long)p.iterations * p.substeps * island.ConstraintCount;
        long anchors = (long)p.iterations * p.substeps * island.ParticleCount;
        output.WriteLine($"step {island.ParticleCount:N0} particles, {island.ConstraintCount:N0} pairs, {island.BatchCount} colours, {p.iterations} iterations x {p.substeps} sub-step: " +
            $"median {median:F3} ms (min {perStep.Min():F3}, max {perStep.Max():F3}); {projections / median:N0} pair projections/ms " +
            $"(+{anchors / median:N0} anchor pulls/ms); {(double)allocated / (rounds * stepsPerRound):F1} bytes/step");

        // Through the job system, as the solver runs it: the step job, then the write-back loop after it.
        var scheduled = new double[rounds];
        // The counter is per thread, so this holds what scheduling and finishing allocate here and
        // leaves out allocations made on worker threads.
        long scheduledBytes = 0;
        for (int r = 0; r < rounds; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            // The order matters: the write-back takes the step's handle as its dependency,
            // Complete blocks until the write-back is done, and only then does FinishStep run. The
            // clock spans all three, so the time includes scheduling and waiting.
            island.ScheduleStep(p, out var handle);
            island.ScheduleWriteBack(handle).Complete();
            island.FinishStep(p);
            scheduled[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            scheduledBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        output.WriteLine($"scheduled step + parallel write-back: median {Median(scheduled):F3} ms; {(double)scheduledBytes / rounds:F0} bytes/step on the calling thread");

        // One slot per mesh vertex, not per particle. The array is allocated once and reused, so
        // the loop times only the writing.
        var target = new Vector3[island.VertexCount];
        var writeBack = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            long start = Stopwatch.GetTimestamp();
            island.WriteBack(target);
            writeBack[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        output.WriteLine($"write-back {island.VertexCount:N0} vertices on this thread: median {Median(writeBack):F3} ms");
    }

    /// <summary>
    /// Sorts a copy, so the caller's array keeps its round order. An even count yields the upper of
    /// the two middle values, and an empty array would throw.
    /// </summary>
    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
