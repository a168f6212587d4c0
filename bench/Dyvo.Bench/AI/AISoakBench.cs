using System.Diagnostics;
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using HalvekGames.DYVO;

namespace Dyvo.Bench.AI;

/// <summary>
/// Twenty computer-driven cars on the test track for ten minutes of game time, packed onto the start straight
/// with some facing the wrong way so that they crash into each other and the walls. Per minute: the cost of a
/// physics step (all cars and the world), per car, the bytes allocated per step, the managed heap after a
/// collection, and any car whose pose stopped being finite. The heap steps up once per car at its first dent
/// (the damage part's deformation buffers) and is otherwise flat; with damage off it is flat from the first
/// minute.
/// </summary>
public sealed class AISoakBench : IBench
{
    public string Name => "AI soak";

    private const int Cars = 20;
    private const int Minutes = 10;
    private const float Step = 0.02f;

    public void Run(TextWriter output)
    {
        using var quiet = BenchSupport.QuietLog();
        Alone(output);
        using var runtime = new Runtime();
        var track = TestTrack.Build();
        track.Car.Root.SetActive(false);
        var cars = new List<DemoCar>();
        for (int i = 0; i < Cars; i++)
        {
            var position = new Vector3(TestTrack.LoopRadius + (i % 2 == 0 ? -3f : 3f), 0.4f, -90f + 9f * (i / 2));
            var behaviour = i % 3 == 0 ? DYVO_AI.BehaviourType.FollowWaypoints : DYVO_AI.BehaviourType.RaceWaypoints;
            var rotation = Rot.Euler(0f, i % 4 == 3 ? 180f : 0f, 0f);
            cars.Add(DemoCar.Build(new DemoCar.Options { name = "AI_" + i, position = position, rotation = rotation },
                car => TestTrackAI.AddDriver(car, behaviour)));
        }

        int stepsPerMinute = (int)MathF.Round(60f / Step);
        long firstMinuteHeap = 0;
        int broken = 0;
        for (int minute = 1; minute <= Minutes; minute++)
        {
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            for (int s = 0; s < stepsPerMinute; s++) runtime.RunFrame(Step);
            watch.Stop();
            double bytesPerStep = (double)(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / stepsPerMinute;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            long heap = GC.GetTotalMemory(true);
            if (minute == 1) firstMinuteHeap = heap;

            int onRoad = 0;
            foreach (var car in cars)
            {
                var t = car.Root.Transform;
                if (!IsFinite(t.Position) || !float.IsFinite(t.Rotation.W) || !float.IsFinite(t.Rotation.X) || !float.IsFinite(t.Rotation.Y) || !float.IsFinite(t.Rotation.Z))
                {
                    broken++;
                    continue;
                }
                float dz = MathF.Max(0f, MathF.Abs(t.Position.Z) - TestTrack.StraightLength * 0.5f);
                if (MathF.Abs(MathF.Sqrt(t.Position.X * t.Position.X + dz * dz) - TestTrack.LoopRadius) < TestTrack.RoadWidth * 0.5f) onRoad++;
            }
            double micros = watch.Elapsed.TotalMicroseconds / stepsPerMinute;
            output.WriteLine($"minute {minute,2}: {micros,8:0} us per step, {micros / Cars,6:0} us per car-step, {bytesPerStep,7:0} bytes per step, " +
                             $"heap {heap / 1024.0 / 1024.0,6:0.00} MB ({(heap - firstMinuteHeap) / 1024.0,7:+0;-0} KB since minute 1), {onRoad,2}/{Cars} on the road, non-finite poses {broken}");
        }
    }

    /// <summary>
    /// One car driving the loop on its own, out of zones and contacts: what the driver and its avoidance cost
    /// and allocate per step beside the car's own parts (the same car with the driver switched off and its
    /// throttle held open).
    /// </summary>
    private static void Alone(TextWriter output)
    {
        Runtime Build(bool driver)
        {
            var runtime = new Runtime();
            var track = TestTrack.Build();
            DYVO_AI? ai = null;
            var car = DemoCar.Build(new DemoCar.Options { name = "AI", position = new Vector3(-TestTrack.LoopRadius, 0.4f, 40f), rotation = Rot.Euler(0f, 180f, 0f) },
                c => ai = TestTrackAI.AddDriver(c, DYVO_AI.BehaviourType.RaceWaypoints));
            track.Car.Root.SetActive(false);
            if (!driver)
            {
                ai!.obstacleAvoidance!.enabled = false;
                ai.enabled = false;
                car.Inputs!.OverrideInputs(new DYVO_Inputs { throttleInput = 0.3f });
            }
            return runtime;
        }
        // 3 s to get going, 3 s timed: down the far straight, clear of the zones at either end; fresh rounds of
        // each in turn after the warm-up.
        var both = BenchSupport.TimeScenes(Step, leadIn: 150, measured: 150, () => Build(true), () => Build(false));
        var (on, off) = (both[0], both[1]);
        output.WriteLine($"one car alone: {on.Median,6:0.0} us per step with the driver (±{on.Spread * 100:0.0}%), {off.Median,6:0.0} us without, " +
                         $"driver share {on.Median - off.Median,6:0.0} us; allocated per step {on.BytesPerStep,5:0} bytes, without the driver {off.BytesPerStep,5:0}; " +
                         $"gen-0 collections per step {on.Gen0PerStep:0.0000} and {off.Gen0PerStep:0.0000}");
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
