using System.Diagnostics;
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace Dyvo.Bench.Vehicle;

/// <summary>
/// Cost of the vehicle hub and drivetrain per vehicle and physics step: cars at full throttle on flat ground,
/// once with every part running and once with the controller and drivetrain parts switched off (the bare
/// physics-wheel car), and the bytes allocated per step, which should stay at zero once the cars run.
/// </summary>
public sealed class DrivetrainBench : IBench
{
    public string Name => "Vehicle drivetrain";

    public void Run(TextWriter output)
    {
        output.WriteLine($"engine hook dispatch alone: {EmptyHookBytes(100) / 100:0} bytes per component with an empty physics hook per step");
        foreach (int cars in new[] { 1, 16, 64 })
        {
            var (full, bytes) = Measure(cars, partsOn: true);
            var (bare, bareBytes) = Measure(cars, partsOn: false);
            output.WriteLine($"{cars,3} cars: {full / cars * 1000f,8:0.0} us per car-step with the drivetrain, {bare / cars * 1000f,8:0.0} us bare, " +
                             $"drivetrain share {(full - bare) / cars * 1000f,7:0.0} us; allocated per step {bytes,6:0} bytes, bare {bareBytes,6:0}");
        }
    }

    /// <summary>Bytes the engine's hook dispatch allocates per step for components whose physics hook does nothing.</summary>
    private static double EmptyHookBytes(int components)
    {
        Log.Sink = null;
        using var runtime = new Runtime();
        for (int i = 0; i < components; i++) new SceneObject("Empty" + i).AddComponent<EmptyPhysicsHook>();
        runtime.RunFrames(5, 0.02f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        runtime.RunFrames(100, 0.02f);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / 100.0;
    }

    private sealed class EmptyPhysicsHook : Component
    {
        protected override void OnPhysicsStep() { }
    }

    private static (double msPerStep, double bytesPerStep) Measure(int count, bool partsOn)
    {
        Log.Sink = null;
        using var runtime = new Runtime();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(4000f, 1f, 4000f);
        var list = new List<DemoCar>();
        for (int i = 0; i < count; i++)
            list.Add(DemoCar.Build(new DemoCar.Options { name = "Car" + i, position = new Vector3((i % 16) * 6f, 0.2f, (i / 16) * 10f) }));
        if (!partsOn)
            foreach (var car in list)
                foreach (var part in car.Root.GetComponentsInChildren<Component>(true))
                    if (part.GetType().Namespace == "HalvekGames.DYVO") part.enabled = false;

        void Step(int steps)
        {
            for (int s = 0; s < steps; s++)
            {
                foreach (var car in list)
                {
                    car.Controller.throttleInput_P = 1f;
                    if (!partsOn) foreach (var w in car.PhysicsWheels) if (w.SceneObject.Name.Contains('F')) w.motorTorque = 1500f;
                }
                runtime.RunFrame(0.02f);
            }
        }

        Step(150);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        const int steps = 200;
        Step(steps);
        watch.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (watch.Elapsed.TotalMilliseconds / steps, (after - before) / (double)steps);
    }
}
