using System.Diagnostics;
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;
using Tier = HalvekGames.DYVO.DYVO_DeformationTier;

namespace Dyvo.Bench;

/// <summary>
/// The deformation budget under load: what one demo car's solve costs at Full and at Softened against the cost
/// model; ten soft-bodied demo cars relaunched head-on every 6 s for 60 s of game time (the player's car among
/// them), one row a second with the measured solve per step (all solvers, from the solve's profiling scope, by
/// wall time and then by the main thread's CPU time), the plan, tier counts, awake particles and island memory;
/// run it pinned to one core (taskset -c N) for steady figures. Then the longest physics step while
/// ten cars build their islands, synchronously and on background tasks, and the step that builds one
/// 100k-vertex island whole.
/// </summary>
public sealed class DeformationBudgetBench : IBench
{
    public string Name => "DeformationBudget";

    private const float Step = 0.02f;

    public void Run(TextWriter output)
    {
        using (BenchSupport.QuietLog())
        {
            SolveCost(output);
            CrashRun(output, threadClock: false);
            CrashRun(output, threadClock: true);
            CrashRun(output, threadClock: true, secondBodyCap: 1200);
            BuildSteps(output, async: false);
            BuildSteps(output, async: true);
            LargeIsland(output, async: false);
            LargeIsland(output, async: true);
        }
    }

    private static DYVO_DeformationSolver[] Solvers(DemoCar[] cars) => cars.Select(c => c.Controller.DeformationSolver!).ToArray();

    private static void WaitForIslands(Runtime runtime, DYVO_DeformationSolver[] solvers)
    {
        for (int i = 0; i < 500 && solvers.Any(s => !s.built); i++)
        {
            foreach (var s in solvers)
                if (s.asyncBlueprintWork is { } work)
                    foreach (var item in work) item.task?.Wait();
            runtime.RunFrame(Step);
        }
    }

    /// <summary>
    /// With <paramref name="secondBodyCap"/> above 0 every other car's body is built with at most that many
    /// particles: two populations, so the cost model's fit runs (only the summary is printed).
    /// </summary>
    private static void CrashRun(TextWriter output, bool threadClock, int secondBodyCap = 0)
    {
        using var runtime = new Runtime();
        // By the main thread's CPU time the solve's figure leaves out the waits for a core shared with other work
        // (with one processor the island jobs run on the main thread, so nothing of the solve is missed).
        var profiler = threadClock
            ? Profiler.Of(runtime, () => (long)(BenchSupport.ThreadMicroseconds() * 1000.0), 1_000_000_000)
            : Profiler.Of(runtime);
        var cars = CrashPileup.Build(10);
        var solvers = Solvers(cars);
        if (secondBodyCap > 0)
            for (int i = 1; i < solvers.Length; i += 2) solvers[i].maxParticlesPerMesh = secondBodyCap;
        runtime.RunFrames(2, Step);
        WaitForIslands(runtime, solvers);
        // Crashes unmeasured for the warm-up time, so the solve, the contacts and the mesh updates run in their
        // final compiled form (on one core the re-compilation takes seconds of wall time).
        var warm = Stopwatch.StartNew();
        do
        {
            CrashPileup.Place(cars, 40f);
            runtime.RunFrames(300, Step);
        } while (warm.Elapsed < BenchSupport.FirstWarmup);
        float budget = DYVO_DeformationBudget.EffectiveBudgetMs;
        bool rows = secondBodyCap <= 0;
        output.WriteLine($"crash run, solve timed by {(threadClock ? "the main thread's CPU time" : "wall time")}: 10 cars{(rows ? "" : $", every other body capped at {secondBodyCap:N0} particles")}, " +
            $"{solvers.Sum(s => s.GetIsland(0)?.ParticleCount ?? 0):N0} particles in all, budget {budget} ms, " +
            $"cap {DYVO_DeformationBudget.MemoryCapBytes / (1024.0 * 1024.0):F0} MB; relaunched at 40 km/h every 6 s after {warm.Elapsed.TotalSeconds:F0} s of warm-up crashes");
        if (rows) output.WriteLine(" second | solve ms/step median  max | planned max | tiers F/S/L/D (min F, max L) | awake particles max | islands MB | bytes/step");

        const int stepsPerSecond = 50;
        var all = new List<double>();
        var second = new double[stepsPerSecond];
        int over = 0, fullCarSteps = 0;
        double fullOnlyMs = 0, plannedMax = 0;
        var awakeAtStart = new int[solvers.Length];
        float planned = 0f;
        int fullAwake = 0, othersAwake = 0, maxSoftened = 0, overWhileWaiting = 0;
        double previousWaitMs = 0;
        for (int s = 0; s < 60; s++)
        {
            if (s % 6 == 0) CrashPileup.Place(cars, 40f);
            int minFull = int.MaxValue, maxLegacy = 0, maxAwake = 0;
            double plannedSecond = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int k = 0; k < stepsPerSecond; k++)
            {
                // Islands woken by a contact at the end of a step are solved from the next one on, at the tiers
                // that step's pass gives them: the plan of a step is its awake particles at its start at its tiers.
                for (int i = 0; i < solvers.Length; i++) awakeAtStart[i] = solvers[i].AwakeParticleCount;
                long waitBefore = BenchSupport.RunQueueWaitNanoseconds();
                runtime.RunFrame(Step);
                long waited = BenchSupport.RunQueueWaitNanoseconds() - waitBefore;
                // Totals move to the last frame when the next frame begins, so the previous step's solve is read
                // here, against the plan of that step.
                double ms = profiler.LastFrameMilliseconds(DYVO_DeformationSolver.SolveMarker);
                second[k] = ms;
                all.Add(ms);
                if (ms > budget)
                {
                    over++;
                    // The previous frame's wait for the core: time the solve's clock ran with the thread off it.
                    if (previousWaitMs >= ms - budget) overWhileWaiting++;
                }
                previousWaitMs = waited / 1e6;
                if (othersAwake == 0 && fullAwake > 0)
                {
                    fullOnlyMs += ms;
                    fullCarSteps += fullAwake;
                }
                plannedSecond = Math.Max(plannedSecond, planned);
                planned = 0f;
                fullAwake = othersAwake = 0;
                for (int i = 0; i < solvers.Length; i++)
                {
                    var tier = solvers[i].CurrentTier;
                    planned += DYVO_DeformationBudget.CandidateCostMs(awakeAtStart[i], tier,
                        DYVO_DeformationBudget.FixedOverheadMs, DYVO_DeformationBudget.MarginalCostPerParticleMs);
                    if (awakeAtStart[i] == 0 || tier >= Tier.Legacy) continue;
                    if (tier == Tier.Full) fullAwake++;
                    else othersAwake++;
                }
                maxSoftened = Math.Max(maxSoftened, othersAwake);
                minFull = Math.Min(minFull, DYVO_DeformationBudget.TierCount(Tier.Full));
                maxLegacy = Math.Max(maxLegacy, DYVO_DeformationBudget.TierCount(Tier.Legacy));
                maxAwake = Math.Max(maxAwake, DYVO_DeformationBudget.AwakeParticleCount);
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            plannedMax = Math.Max(plannedMax, plannedSecond);
            Array.Sort(second);
            if (rows) output.WriteLine($" {s + 1,6} | {second[stepsPerSecond / 2],20:F2} {second[^1],5:F2} | {plannedSecond,11:F2} | " +
                $"{DYVO_DeformationBudget.TierCount(Tier.Full)}/{DYVO_DeformationBudget.TierCount(Tier.Softened)}/{DYVO_DeformationBudget.TierCount(Tier.Legacy)}/{DYVO_DeformationBudget.TierCount(Tier.Dormant)} ({minFull}, {maxLegacy}){"",13} | " +
                $"{maxAwake,19:N0} | {DYVO_DeformationBudget.TotalIslandBytes / (1024.0 * 1024.0),10:F1} | {(double)bytes / stepsPerSecond,10:F0}");
        }
        all.Sort();
        output.WriteLine($"crash run ({(threadClock ? "thread CPU" : "wall")}{(rows ? "" : ", two sizes")}): solve per step median {all[all.Count / 2]:F2} ms, 95th {all[(int)(all.Count * 0.95)]:F2} ms, max {all[^1]:F2} ms; " +
            $"{over} of {all.Count} steps over the budget ({overWhileWaiting} of them while the main thread waited for its core at least as long as the overrun); planned at most {plannedMax:F2} ms; " +
            (rows ? $"measured {(fullCarSteps > 0 ? fullOnlyMs / fullCarSteps : 0):F2} ms per awake Full car against the model's " +
                $"{DYVO_DeformationBudget.CandidateCostMs(solvers[0].GetIsland(0)?.ParticleCount ?? 0, Tier.Full, DYVO_DeformationBudget.FixedOverheadMs, DYVO_DeformationBudget.MarginalCostPerParticleMs):F2} ms; "
                : $"at most {maxSoftened} cars awake at Softened; ") +
            $"cost model {DYVO_DeformationBudget.FixedOverheadMs:F2} ms + {DYVO_DeformationBudget.MarginalCostPerParticleMs * 1000:F3} us/particle");
    }

    /// <summary>
    /// What one demo car's solve costs, piece by piece, timed by thread CPU time: the step job, the write-back,
    /// the copy into the mesh, its normals and its bounds; then a Full solve (normals one step in three) and a
    /// Softened one (no normals) against what the cost model charges for each.
    /// </summary>
    private static void SolveCost(TextWriter output)
    {
        using var runtime = new Runtime();
        var cars = CrashPileup.Build(1);
        runtime.RunFrames(2, Step);
        var solver = cars[0].Controller.DeformationSolver!;
        WaitForIslands(runtime, new[] { solver });
        var island = solver.GetIsland(0)!;
        var damage = cars[0].Damage!;
        var p = new DYVO_DeformationIsland.SolveParams
        {
            deltaTime = Step, substeps = solver.substeps, iterations = solver.solverIterations, velocityDamping = solver.velocityDamping,
            anchorCompliance = solver.anchorCompliance, anchorComplianceScale = 1f, stretchCompliance = solver.stretchCompliance,
            bendCompliance = solver.bendCompliance, plasticYield = solver.plasticYield, plasticRate = solver.plasticRate,
            maximumDamage = damage.maximumDamage, sleepVelocity = DYVO_DeformationSolver.SleepVelocity,
            settleTime = float.MaxValue, maxAwakeTime = float.MaxValue,
        };
        var mesh = island.BoundMeshHolder!.sharedMesh!;
        var target = damage.damagedMeshData![island.MeshDataIndex].meshVerts;
        island.Wake();
        var step = BenchSupport.TimeSteps(() =>
        {
            island.ScheduleStep(p, out var handle);
            island.ScheduleWriteBack(handle).Complete();
            island.FinishStep(p);
        }, 200);
        var copy = BenchSupport.TimeSteps(() => { island.CopyWriteBackTo(target); mesh.SetVertices(target); }, 200);
        var normals = BenchSupport.TimeSteps(() => damage.RecalculateMeshNormals(mesh, island.MeshDataIndex), 200);
        var bounds = BenchSupport.TimeSteps(() => mesh.RecalculateBounds(), 200);
        double softened = (step.Median + copy.Median + bounds.Median) / 1000.0;
        double full = softened + normals.Median / 1000.0 / Math.Max(2, solver.normalRecalcInterval);
        float fixedMs = DYVO_DeformationBudget.FixedOverheadMs, marginal = DYVO_DeformationBudget.MarginalCostPerParticleMs;
        output.WriteLine($"one demo car's solve ({island.ParticleCount:N0} particles, {island.VertexCount:N0} vertices), thread CPU: scheduled step + write-back {step}, " +
            $"mesh copy {copy}, normals {normals}, bounds {bounds}; {step.BytesPerStep:F0} bytes/step");
        output.WriteLine($"  Full (normals one step in {solver.normalRecalcInterval}) {full:F2} ms, on its normals step {softened + normals.Median / 1000.0:F2} ms; Softened {softened:F2} ms = {softened / full:F2} of Full; " +
            $"the cost model charges {DYVO_DeformationBudget.CandidateCostMs(island.ParticleCount, Tier.Full, fixedMs, marginal):F2} ms and " +
            $"{DYVO_DeformationBudget.CandidateCostMs(island.ParticleCount, Tier.Softened, fixedMs, marginal):F2} ms");
    }

    private static void BuildSteps(TextWriter output, bool async)
    {
        using var runtime = new Runtime();
        var cars = CrashPileup.Build(10);
        var solvers = Solvers(cars);
        foreach (var solver in solvers) solver.asyncIslandBuild = async;
        runtime.RunFrames(1, Step);
        var steps = new List<double>();
        for (int i = 0; i < 500 && solvers.Any(s => !s.built); i++)
        {
            // Background tasks are given the time a frame of drawing would give them, not joined.
            if (async) Thread.Sleep(16);
            long start = Stopwatch.GetTimestamp();
            runtime.RunFrame(Step);
            steps.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        var sorted = steps.OrderBy(x => x).ToArray();
        output.WriteLine($"building 10 cars' islands {(async ? "on background tasks" : "synchronously")}: {steps.Count} steps, " +
            $"longest {sorted[^1]:F1} ms, median {sorted[sorted.Length / 2]:F1} ms (at most {DYVO_Settings.Instance.deformationBuildBudget} islands a step)");
    }

    private static void LargeIsland(TextWriter output, bool async)
    {
        using var runtime = new Runtime();
        var car = DemoCar.Build(new DemoCar.Options { name = "Large", softBody = true }, c =>
        {
            c.BodyMesh.sharedMesh = MeshBuilder.Plane(4f, 4f, 315, 315, "Plate100k");
            var authored = c.Damage!.SceneObject.GetComponentInChildren<DYVO_DeformationSolver>(true)!;
            authored.asyncIslandBuild = async;
            authored.enabled = false;
        });
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<Dyvo.Platform.Physics.BoxCollider>().size = new Vector3(50f, 1f, 50f);
        // The damage part's start (capturing the 100k vertices and their seams) runs first, outside the timing.
        runtime.RunFrames(1, Step);
        var solver = car.Damage!.SceneObject.GetComponentInChildren<DYVO_DeformationSolver>(true)!;
        solver.enabled = true;
        double longest = 0;
        int count = 0;
        for (; count < 500 && !solver.built; count++)
        {
            if (async) Thread.Sleep(16);
            long start = Stopwatch.GetTimestamp();
            runtime.RunFrame(Step);
            longest = Math.Max(longest, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        output.WriteLine($"one {solver.GetIsland(0)?.VertexCount ?? 0:N0}-vertex island {(async ? "on a background task" : "synchronously")}: " +
            $"longest step {longest:F1} ms over {count} steps ({solver.GetIsland(0)?.ParticleCount ?? 0:N0} particles)");
    }
}
