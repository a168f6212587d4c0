using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using HalvekGames.DYVO;

namespace Dyvo.Bench;

/// <summary>
/// Cost of the driving aids per vehicle per physics step: the demo car circling at half throttle and half
/// steering with every aid and helper of the stability part switched on, against the same car without the
/// part, for 1, 16 and 64 cars; and the bytes allocated per step (the aids' goal is none, so both columns match).
/// The difference in time includes what the aids change in the physics: a car the aids slow down runs below the
/// wheel sub-step speed threshold and pays for more wheel sub-steps.
/// </summary>
public sealed class StabilityBench : IBench
{
    public string Name => "vehicle-stability";

    private const float Step = 0.02f;
    private const int Warmup = 150;
    private const int Measured = 300;

    public void Run(TextWriter output)
    {
        output.WriteLine("median of 7 rounds (± half their range); bytes and gen-0 collections per step");
        output.WriteLine("cars | with aids us/car/step  | without us/car/step    | difference | B/step with | gen0 with | B/step without | gen0 without");
        using (BenchSupport.QuietLog())
        {
            foreach (int count in new[] { 1, 16, 64 })
            {
                var with = Measure(count, aids: true);
                var without = Measure(count, aids: false);
                var w = with.PerUnit(count);
                var wo = without.PerUnit(count);
                output.WriteLine($"{count,4} | {w} | {wo} | {w.Median - wo.Median,10:F1} | {with.BytesPerStep,11:F0} | {with.Gen0PerStep,9:F4} | {without.BytesPerStep,14:F0} | {without.Gen0PerStep,12:F4}");
            }
        }
    }

    private static StepTiming Measure(int count, bool aids)
    {
        using var runtime = new Runtime();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(8000f, 1f, 8000f);

        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            var position = new Vector3((i % side) * 60f, 0.2f, (i / side) * 60f);
            // The demo car brings its own stability part; the bench adds one only where it measures the aids.
            DemoCar.Build(new DemoCar.Options { name = "Car" + i, position = position, stability = false }, car =>
            {
                car.Controller.ineffectiveBehavior = true;
                if (!aids) return;
                var s = new SceneObject("Stability", car.Root.Transform).AddComponent<DYVO_Stability>();
                s.angularDragHelper = s.driftAngleLimiter = true;
                s.espMode = DYVO_Stability.ESPMode.Normal;
            });
        }
        DYVO_InputManager.Instance.OverrideInputs(new DYVO_Inputs { throttleInput = 0.5f, steerInput = 0.5f });

        runtime.RunFrames(Warmup, Step);
        return BenchSupport.TimeFrames(runtime, Step, Measured);
    }
}
