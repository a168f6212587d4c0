using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dyvo.Bench;

/// <summary>
/// Cost of our physics step with 1 to 256 driving cars (a 1,400 kg box on four <see cref="PhysicsWheel"/>s) at 1
/// and 4 wheel sub-steps, against the floor on equal work: the same boxes on the same ground in a plain Jitter2
/// world, each held up and driven by four direct Jitter2 rays with spring, damper and drive forces, measured in
/// this run. Also the bytes per step, 256 of the cars parked (standing still, no torque, asleep) against the same
/// cars driving, and 256 boxes resting on the ground with their contacts tracked.
/// </summary>
public sealed class PhysicsBench : IBench
{
    public string Name => "Physics";

    private static readonly int[] Counts = { 1, 16, 64, 256 };
    private const float Dt = 0.02f;

    public void Run(TextWriter output)
    {
        output.WriteLine($"median of {BenchSupport.Rounds} rounds of {BenchSupport.ClockName} (± half their range)");
        output.WriteLine("cars  substeps  step ms (spread)   us/car  floor ms  ratio  B/step  gen0/step");
        using (BenchSupport.QuietLog())
        {
            var driving = default(StepTiming);
            foreach (int substeps in new[] { 1, 4 })
            {
                foreach (int n in Counts)
                {
                    var cars = MeasureCars(n, substeps);
                    if (n == 256 && substeps == 4) driving = cars;
                    var floor = MeasureFloor(n);
                    output.WriteLine($"{n,4}  {substeps,8}  {cars.Median / 1000,7:F3} (±{cars.Spread * 100,4:F1}%)  {cars.Median / n,6:F1}  {floor.Median / 1000,8:F3}  {cars.Median / floor.Median,5:F2}  {cars.BytesPerStep,6:F0}  {cars.Gen0PerStep,9:F4}");
                }
            }
            var parked = MeasureCars(256, 4, parked: true, out int awake);
            output.WriteLine($"256 cars parked ({awake} not asleep): {parked.Median / 1000:F3} ms a step (±{parked.Spread * 100:F1}%), {parked.Median / driving.Median:F3} of driving at 4 substeps, {parked.BytesPerStep:F0} B and {parked.Gen0PerStep:F4} gen-0 collections a step");
            var rest = MeasureResting(256);
            output.WriteLine($"256 boxes resting on the ground (contacts tracked): {rest.Median / 1000:F3} ms a step (±{rest.Spread * 100:F1}%), {rest.BytesPerStep:F0} B and {rest.Gen0PerStep:F4} gen-0 collections a step");
        }
    }

    private static int StepsFor(int n) => Math.Clamp(25600 / n, 100, 2000);

    /// <summary>Boxes resting on the ground, kept awake, so every step tracks contacts (nobody listens).</summary>
    private static StepTiming MeasureResting(int n)
    {
        using var runtime = new Runtime();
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
        return BenchSupport.TimeSteps(() => world.Simulate(Dt), 100);
    }

    /// <summary>
    /// Our world's own step (wheels, Jitter2, pose sync, contacts), without the runtime loop around it; parked cars
    /// get no torque or steering and stand long enough to fall asleep before the clock runs.
    /// </summary>
    private static StepTiming MeasureCars(int n, int substeps, bool parked = false) => MeasureCars(n, substeps, parked, out _);

    private static StepTiming MeasureCars(int n, int substeps, bool parked, out int awake)
    {
        using var runtime = new Runtime();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(20000f, 1f, 20000f);
        var cars = new List<PhysicsWheel[]>();
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        for (int i = 0; i < n; i++) cars.Add(BuildCar(Place(i, side)));
        foreach (var wheels in cars)
        {
            wheels[0].ConfigureVehicleSubsteps(5f, substeps, substeps);
            if (parked) continue;
            wheels[2].motorTorque = wheels[3].motorTorque = 150f;
            wheels[0].steerAngle = wheels[1].steerAngle = 5f;
        }
        runtime.StepPhysics(parked ? 300 : 50);
        IRuntimeModule world = PhysicsWorld.Current;
        var timing = BenchSupport.TimeSteps(() => world.Simulate(Dt), StepsFor(n));
        awake = cars.Count(w => w[0].attachedRigidBody is { } body && !body.IsSleeping());
        return timing;
    }

    private static Vector3 Place(int i, int side) => new((i % side) * 6f - side * 3f, 0.56f, (i / side) * 12f - side * 6f);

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
            wo.Transform.LocalPosition = Mounts[i];
            var w = wo.AddComponent<PhysicsWheel>();
            w.radius = 0.34f;
            w.suspensionDistance = 0.2f;
            w.suspensionSpring = new JointSpring(50000f, 3500f, 0.4f);
            wheels[i] = w;
        }
        root.SetActive(true);
        return wheels;
    }

    private static readonly Vector3[] Mounts =
    {
        new(-0.8f, -0.1f, 1.35f), new(0.8f, -0.1f, 1.35f), new(-0.8f, -0.1f, -1.35f), new(0.8f, -0.1f, -1.35f),
    };

    /// <summary>
    /// The same cars in a plain Jitter2 world with gravity, each step cast down from the four mounts with the tree's
    /// own ray (skipping the car's body) and pushed with spring, damper, grip and the same drive at the contact.
    /// </summary>
    private static StepTiming MeasureFloor(int n)
    {
        using var world = new World { AllowDeactivation = false };
        world.SolverIterations = (8, 4);
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(20000f, 1f, 20000f));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = Jitter2.Dynamics.MotionType.Static;
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        var bodies = new JBody[n];
        for (int i = 0; i < n; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(1.8f, 0.5f, 4.2f));
            b.SetMassInertia(1400f);
            b.Position = Place(i, side).ToJVector();
            bodies[i] = b;
        }
        JBody? self = null;
        DynamicTree.RayCastFilterPre skipSelf = proxy => proxy is not RigidBodyShape s || s.RigidBody != self;
        void Step()
        {
            foreach (var b in bodies)
            {
                self = b;
                var rot = b.Orientation;
                var down = JVector.Transform(-JVector.UnitY, rot);
                var forward = JVector.Transform(JVector.UnitZ, rot);
                for (int w = 0; w < 4; w++)
                {
                    var mount = b.Position + JVector.Transform(Mounts[w].ToJVector(), rot);
                    if (!world.DynamicTree.RayCast(mount, down, 0.54f, skipSelf, null, out _, out var normal, out float lambda)) continue;
                    var at = mount + down * lambda;
                    var v = b.Velocity + JVector.Cross(b.AngularVelocity, at - b.Position);
                    float load = MathF.Max(0f, 50000f * (0.54f - lambda) - 3500f * JVector.Dot(v, normal));
                    var side = JVector.Cross(normal, forward);
                    float grip = -8000f * JVector.Dot(v, side);
                    float drive = w >= 2 ? 150f / 0.34f : 0f;
                    grip = Math.Clamp(grip, -load, load);
                    b.AddForce(normal * load + side * grip + forward * drive, at);
                }
            }
            world.Step(Dt, false);
        }
        for (int i = 0; i < 50; i++) Step();
        return BenchSupport.TimeSteps(Step, StepsFor(n));
    }
}

internal static class BenchVectors
{
    public static JVector ToJVector(this Vector3 v) => new(v.X, v.Y, v.Z);
}
