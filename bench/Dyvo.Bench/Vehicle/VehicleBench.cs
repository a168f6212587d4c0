using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using HalvekGames.DYVO;

namespace Dyvo.Bench;

/// <summary>
/// What a car costs per physics step (one frame of one 50 Hz step): the full demo car (every drivetrain part,
/// input filter, aerodynamics, aids and wheel parts, driven at half throttle and a gentle steer through the input
/// manager) against the ray-cast floor car (<see cref="FloorCar"/>), both measured in this run, for 1, 16, 64 and
/// 256 cars on flat ground, and the demo car once more with its sound (the software mix of every frame included)
/// and add-ons; then 256 demo cars driving, pushing against a block and parked, where the goal is no bytes per
/// step and a parked car costing at most a tenth of a driving one.
/// Run it pinned to one core (taskset -c N) so the numbers are one core's.
/// </summary>
public sealed class VehicleBench : IBench
{
    public string Name => "vehicle-demo-car";

    private const float Step = 0.02f;
    private const int Cars = 256;

    public void Run(TextWriter output)
    {
        using (BenchSupport.QuietLog())
        {
            output.WriteLine($"median of {BenchSupport.Rounds} rounds of {BenchSupport.ClockName} (± half their range); bytes and gen-0 collections per step");
            output.WriteLine("cars | full car step     | us/car | floor car step    | us/car | ratio | full B/step | gen0/step | floor B/step | with sound and add-ons | us/car | B/step");
            StepTiming driving = default;
            foreach (int count in new[] { 1, 16, 64, Cars })
            {
                var all = Measure(count, Scene.Driving, Scene.Floor, Scene.Loud);
                var (full, floor, loud) = (all[0], all[1], all[2]);
                if (count == Cars) driving = full;
                output.WriteLine($"{count,4} | {full} | {full.Median / count,6:F2} | {floor} | {floor.Median / count,6:F2} | {full.Median / floor.Median,5:F2} | {full.BytesPerStep,11:F0} | {full.Gen0PerStep,9:F4} | {floor.BytesPerStep,12:F0} |      {loud} | {loud.Median / count,6:F2} | {loud.BytesPerStep,6:F0}");
            }
            output.WriteLine();
            output.WriteLine($"{Cars} demo cars      | step              | us/car | B/step | gen0/step | share of driving");
            Row(output, "driving", driving, driving);
            var others = Measure(Cars, Scene.Pushing, Scene.Parked);
            Row(output, "against a block", others[0], driving);
            Row(output, "parked", others[1], driving);
        }
    }

    private static void Row(TextWriter output, string what, StepTiming t, StepTiming driving) =>
        output.WriteLine($"{what,-18} | {t} | {t.Median / Cars,6:F2} | {t.BytesPerStep,6:F0} | {t.Gen0PerStep,9:F4} | {t.Median / driving.Median,6:F3}");

    private enum Scene { Driving, Floor, Loud, Pushing, Parked }

    // Fourteen seconds of driving (or of settling, parked) before anything counts, past the first gear change at
    // about eleven (the first of each car makes the objects every later one reuses), then ten seconds measured.
    private static StepTiming[] Measure(int count, params Scene[] scenes) =>
        BenchSupport.TimeScenes(Step, leadIn: 700, measured: 500, scenes.Select(s => (Func<Runtime>)(() => Build(count, s))).ToArray());

    private static Runtime Build(int count, Scene scene)
    {
        var runtime = new Runtime();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(20000f, 1f, 20000f);

        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            var position = new Vector3((i % side) * 6f, 0.2f, (i / side) * 12f);
            if (scene == Scene.Floor)
            {
                var floor = FloorCar.Build(position);
                floor.drive = 1200f;
                floor.steer = 2f;
                continue;
            }
            // The car the ratio is about carries no sound or add-ons; the loud one shows what they cost on top.
            bool loud = scene == Scene.Loud;
            DemoCar.Build(new DemoCar.Options { name = "Car" + i, position = position, sounds = loud, addons = loud });
            if (scene == Scene.Pushing)
            {
                // A fixed block against the car's nose: the body touches it every step while the car pushes.
                var block = new SceneObject("Block");
                block.Transform.Position = position + new Vector3(0f, 0.8f, 2.1f + 0.5f + 0.02f);
                block.AddComponent<BoxCollider>().size = Vector3.One;
            }
        }
        // Identical cars given identical input keep their formation: the gentle circles never cross.
        var input = scene switch
        {
            Scene.Driving or Scene.Loud => new DYVO_Inputs { throttleInput = 0.5f, steerInput = 0.03f },
            Scene.Pushing => new DYVO_Inputs { throttleInput = 0.5f },
            _ => new DYVO_Inputs(),
        };
        if (scene != Scene.Floor) DYVO_InputManager.Instance.OverrideInputs(input);
        return runtime;
    }
}
