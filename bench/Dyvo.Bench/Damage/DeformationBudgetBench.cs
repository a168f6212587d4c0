using System.Diagnostics;
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;
using Tier = HalvekGames.DYVO.DYVO_DeformationTier;

namespace Dyvo.Bench;

/// <summary>
/// The deformation budget under load: ten soft-bodied demo cars relaunched head-on every 6 s for 60 s of game
/// time (the player's car among them), one row a second with the measured solve per step (all solvers, from the
/// solve's profiling scope), tier counts, awake particles and island memory; then the longest physics step while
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
            CrashRun(output);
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

    private static void CrashRun(TextWriter output)
    {
        using var runtime = new Runtime();
        var cars = CrashPileup.Build(10);
        runtime.RunFrames(2, Step);
        var solvers = Solvers(cars);
        WaitForIslands(runtime, solvers);
        // One crash unmeasured, so the solve, the contacts and the mesh updates run in their final compiled form.
        CrashPileup.Place(cars, 40f);
        runtime.RunFrames(300, Step);
        var profiler = Profiler.Of(runtime);
        output.WriteLine($"crash run: 10 cars, {solvers.Sum(s => s.GetIsland(0)?.ParticleCount ?? 0):N0} particles in all, budget {DYVO_DeformationBudget.EffectiveBudgetMs} ms, " +
            $"cap {DYVO_DeformationBudget.MemoryCapBytes / (1024.0 * 1024.0):F0} MB; relaunched at 40 km/h every 6 s after one warm-up crash");
        output.WriteLine(" second | solve ms/step median  max | tiers F/S/L/D (min F, max L) | awake particles max | islands MB | bytes/step");

        const int stepsPerSecond = 50;
        var all = new List<double>();
        var second = new double[stepsPerSecond];
        int over = 0;
        for (int s = 0; s < 60; s++)
        {
            if (s % 6 == 0) CrashPileup.Place(cars, 40f);
            int minFull = int.MaxValue, maxLegacy = 0, maxAwake = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int k = 0; k < stepsPerSecond; k++)
            {
                runtime.RunFrame(Step);
                // Totals move to the last frame when the next frame begins, so the previous step's is read here.
                double ms = profiler.LastFrameMilliseconds(DYVO_DeformationSolver.SolveMarker);
                second[k] = ms;
                all.Add(ms);
                if (ms > DYVO_DeformationBudget.EffectiveBudgetMs) over++;
                minFull = Math.Min(minFull, DYVO_DeformationBudget.TierCount(Tier.Full));
                maxLegacy = Math.Max(maxLegacy, DYVO_DeformationBudget.TierCount(Tier.Legacy));
                maxAwake = Math.Max(maxAwake, DYVO_DeformationBudget.AwakeParticleCount);
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Array.Sort(second);
            output.WriteLine($" {s + 1,6} | {second[stepsPerSecond / 2],20:F2} {second[^1],5:F2} | " +
                $"{DYVO_DeformationBudget.TierCount(Tier.Full)}/{DYVO_DeformationBudget.TierCount(Tier.Softened)}/{DYVO_DeformationBudget.TierCount(Tier.Legacy)}/{DYVO_DeformationBudget.TierCount(Tier.Dormant)} ({minFull}, {maxLegacy}){"",13} | " +
                $"{maxAwake,19:N0} | {DYVO_DeformationBudget.TotalIslandBytes / (1024.0 * 1024.0),10:F1} | {(double)bytes / stepsPerSecond,10:F0}");
        }
        all.Sort();
        output.WriteLine($"crash run: solve per step median {all[all.Count / 2]:F2} ms, 95th {all[(int)(all.Count * 0.95)]:F2} ms, max {all[^1]:F2} ms; " +
            $"{over} of {all.Count} steps over the budget; fitted cost {DYVO_DeformationBudget.FixedOverheadMs:F2} ms + {DYVO_DeformationBudget.MarginalCostPerParticleMs * 1000:F3} us/particle");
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
