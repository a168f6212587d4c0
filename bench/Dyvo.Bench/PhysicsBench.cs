using System.Diagnostics;
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Dyvo.Bench;

/// <summary>
/// Cost of a physics step with 1 to 256 driving cars (a 1,400 kg box on four wheels) at 1 and 4 wheel sub-steps,
/// against a bare Jitter2 step with the same boxes and no wheels. Target: 256 cars under 10 ms a step on one core.
/// </summary>
public sealed class PhysicsBench : IBench
{
    public string Name => "Physics";

    private static readonly int[] Counts = { 1, 16, 64, 256 };

    public void Run(TextWriter output)
    {
        MeasureCars(16, 1); // warm up the JIT so the first row is not an outlier
        MeasureBare(16);
        output.WriteLine("cars  substeps  step ms  us/car  bare ms  ratio  world bytes/step");
        foreach (int substeps in new[] { 1, 4 })
        {
            foreach (int n in Counts)
            {
                var (ms, bytes) = MeasureCars(n, substeps);
                double bare = MeasureBare(n);
                output.WriteLine($"{n,4}  {substeps,8}  {ms,7:F3}  {ms * 1000.0 / n,6:F1}  {bare,7:F3}  {ms / bare,5:F1}  {bytes,16:F0}");
            }
        }
        var (restMs, restBytes) = MeasureResting(256);
        output.WriteLine($"256 boxes resting on the ground (contacts tracked): {restMs:F3} ms a step, {restBytes:F0} bytes a step");
    }

    /// <summary>Boxes resting on the ground, kept awake, so every step tracks contacts (nobody listens).</summary>
    private static (double Ms, double BytesPerStep) MeasureResting(int n)
    {
        using var runtime = new Runtime();
        Log.Sink = null;
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(1000f, 1f, 1000f);
        PhysicsWorld.Current.allowSleep = false;
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        for (int i = 0; i < n; i++)
        {
            var go = new SceneObject("Box");
            go.SetActive(false);
            go.Transform.Position = new Vector3((i % side) * 3f, 0.5f, (i / side) * 3f);
            go.AddComponent<BoxCollider>();
            go.AddComponent<RigidBody>().mass = 10f;
            go.SetActive(true);
        }
        runtime.StepPhysics(50);
        IRuntimeModule world = PhysicsWorld.Current;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 100; i++) world.Simulate(0.02f);
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (sw.Elapsed.TotalMilliseconds / 100, (after - before) / 100.0);
    }

    private static int StepsFor(int n) => n >= 64 ? 150 : 400;

    private static (double Ms, double BytesPerStep) MeasureCars(int n, int substeps)
    {
        using var runtime = new Runtime();
        Log.Sink = null;
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(4000f, 1f, 4000f);
        var cars = new List<PhysicsWheel[]>();
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        for (int i = 0; i < n; i++)
        {
            var at = new Vector3((i % side) * 6f - side * 3f, 0.56f, (i / side) * 12f - side * 6f);
            cars.Add(BuildCar(at));
        }
        foreach (var wheels in cars)
        {
            wheels[0].ConfigureVehicleSubsteps(5f, substeps, substeps);
            wheels[2].motorTorque = wheels[3].motorTorque = 150f;
            wheels[0].steerAngle = wheels[1].steerAngle = 5f;
        }
        runtime.StepPhysics(50);
        int steps = StepsFor(n);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        runtime.StepPhysics(steps);
        sw.Stop();
        // Allocation of the physics world's own step (wheels, Jitter2, sync, contacts), without the runtime loop around it.
        IRuntimeModule world = PhysicsWorld.Current;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) world.Simulate(0.02f);
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (sw.Elapsed.TotalMilliseconds / steps, (after - before) / 20.0);
    }

    private static PhysicsWheel[] BuildCar(Vector3 at)
    {
        var root = new SceneObject("Car");
        root.SetActive(false);
        root.Transform.Position = at;
        root.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.5f, 4.2f);
        root.AddComponent<RigidBody>().mass = 1400f;
        var wheels = new PhysicsWheel[4];
        for (int i = 0; i < 4; i++)
        {
            var wo = new SceneObject("Wheel", root.Transform);
            wo.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, -0.1f, i < 2 ? 1.35f : -1.35f);
            var w = wo.AddComponent<PhysicsWheel>();
            w.radius = 0.34f;
            w.suspensionDistance = 0.2f;
            w.suspensionSpring = new JointSpring(50000f, 3500f, 0.4f);
            wheels[i] = w;
        }
        root.SetActive(true);
        return wheels;
    }

    /// <summary>The same boxes in a plain Jitter2 world, floating (no wheels hold them up), kept awake.</summary>
    private static double MeasureBare(int n)
    {
        using var world = new World { AllowDeactivation = false };
        world.SolverIterations = (8, 4);
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(4000f, 1f, 4000f));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = Jitter2.Dynamics.MotionType.Static;
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        for (int i = 0; i < n; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(1.8f, 0.5f, 4.2f));
            b.SetMassInertia(1400f);
            b.Position = new JVector((i % side) * 6f - side * 3f, 0.56f, (i / side) * 12f - side * 6f);
            b.AffectedByGravity = false;
            b.Velocity = new JVector(0, 0, 5f);
        }
        for (int i = 0; i < 50; i++) world.Step(0.02f, false);
        int steps = StepsFor(n);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) world.Step(0.02f, false);
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds / steps;
    }
}
