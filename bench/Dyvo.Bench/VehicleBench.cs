using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using HalvekGames.DYVO;

namespace Dyvo.Bench;

/// <summary>
/// Cost per vehicle per physics step of the full demo car (every drivetrain part, input filter, aerodynamics,
/// wheel parts, driven at half throttle through the input manager's record) against a bare car of four physics
/// wheels with the same body and constant drive, for 1, 16, 64 and 256 cars side by side on flat ground; the
/// ratio is the framework's share on top of the physics. Also the bytes allocated per step (the goal is none),
/// and the demo car once more with its sound (the software mix of every frame included) and add-ons.
/// </summary>
public sealed class VehicleBench : IBench
{
    public string Name => "vehicle-demo-car";

    private const float Step = 0.02f;
    private const int Warmup = 100;
    private const int Measured = 300;

    public void Run(TextWriter output)
    {
        output.WriteLine("cars | demo car us/car/step | bare wheels us/car/step | ratio | demo bytes/step | bare bytes/step | with sound and add-ons us/car/step | bytes/step");
        using (BenchSupport.QuietLog())
        {
            foreach (int count in new[] { 1, 16, 64, 256 })
            {
                var (demo, bytes) = Measure(count, full: true, sounds: false);
                var (bare, bareBytes) = Measure(count, full: false, sounds: false);
                var (loud, loudBytes) = Measure(count, full: true, sounds: true);
                output.WriteLine($"{count,4} | {demo,20:F1} | {bare,23:F1} | {demo / bare,5:F2} | {bytes,15:F0} | {bareBytes,15:F0} | {loud,34:F1} | {loudBytes,10:F0}");
            }
        }
    }

    private static (double MicrosPerCarStep, double BytesPerStep) Measure(int count, bool full, bool sounds)
    {
        using var runtime = new Runtime();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(4000f, 1f, 4000f);

        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            var position = new Vector3((i % side) * 6f, 0.2f, (i / side) * 12f);
            if (full) DemoCar.Build(new DemoCar.Options { name = "Car" + i, position = position, sounds = sounds, addons = sounds });
            else BareCar(position);
        }
        if (full) DYVO_InputManager.Instance.OverrideInputs(new DYVO_Inputs { throttleInput = 0.5f });

        return BenchSupport.TimeFrames(runtime, Warmup, Measured, Step, count);
    }

    // The same body and wheel layout as the demo car with nothing of the framework: the physics alone.
    private static void BareCar(Vector3 position)
    {
        var o = new DemoCar.Options();
        var root = new SceneObject("Bare");
        root.SetActive(false);
        root.Transform.Position = position;
        root.AddComponent<RigidBody>().mass = o.mass;
        var box = root.AddComponent<BoxCollider>();
        box.size = o.bodySize;
        box.center = new Vector3(0f, o.mountHeight + 0.05f, 0f);
        foreach (var (x, z, driven) in new[] { (-1f, 1f, true), (1f, 1f, true), (-1f, -1f, false), (1f, -1f, false) })
        {
            var wheel = new SceneObject("Wheel", root.Transform);
            wheel.Transform.LocalPosition = new Vector3(x * o.trackWidth / 2f, o.mountHeight, z * o.wheelbase / 2f);
            var p = wheel.AddComponent<PhysicsWheel>();
            p.radius = o.wheelRadius;
            p.mass = o.mass / 25f;
            if (driven) p.motorTorque = 400f;
        }
        root.SetActive(true);
    }
}
