/*
 * For each car count, builds a fresh runtime with a tilted ground and a square grid of braked
 * cars, lets them settle, then times physics steps alone. Measure returns time, allocation and the
 * furthest any car slid, so a cheap result can be checked against whether the cars really held.
 * Run turns these into one row per count.
 */
using System.Diagnostics;
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace Dyvo.Bench;

/// <summary>
/// Cost of the crawl hold: 1 to 256 cars parked on a 15 % slope on their rear brakes, kept awake, so every step
/// solves the hold of all four wheels together. Target: no allocation in the world's step, and the held cars cost
/// no more than twice what the same cars cost driving (the Physics bench's rows).
/// </summary>
public sealed class WheelHoldBench : IBench
{
    public string Name => "WheelHold";

    private static readonly int[] Counts = { 1, 16, 64, 256 };

    public void Run(TextWriter output)
    {
        Measure(16); // warm up the JIT
        output.WriteLine("cars  step ms  us/car  world bytes/step  crept mm");
        foreach (int n in Counts)
        {
            // Time is divided by the car count but bytes are not: 2 ms for 16 cars prints as 125
            // us per car, while bytes cover the whole world.
            var (ms, bytes, crept) = Measure(n);
            output.WriteLine($"{n,4}  {ms,7:F3}  {ms * 1000.0 / n,6:F1}  {bytes,16:F0}  {crept * 1000f,8:F2}");
        }
    }

    private static (double Ms, double BytesPerStep, float Crept) Measure(int n)
    {
        using var runtime = new Runtime();
        Log.Sink = null;
        // A rise of 0.15 per metre is about 8.5 degrees; the negative angle about X makes +Z, the
        // cars' nose, point uphill.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan(0.15f));
        var ground = new SceneObject("Ground");
        // The centre sits half the box's thickness below the origin along the tilted normal, so
        // the top surface passes through the origin.
        ground.Transform.SetPositionAndRotation(Vector3.Transform(new Vector3(0, -0.5f, 0), tilt), tilt);
        ground.AddComponent<BoxCollider>().size = new Vector3(4000f, 1f, 4000f);
        PhysicsWorld.Current.allowSleep = false;
        var bodies = new List<RigidBody>();
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        for (int i = 0; i < n; i++)
        {
            // Laid out flat, then tilted with the ground. For 16 cars the side is 4, so car 5 is
            // in column 1, row 1, at x = -6, z = -12.
            var at = Vector3.Transform(new Vector3((i % side) * 6f - side * 3f, 0.56f, (i / side) * 12f - side * 6f), tilt);
            bodies.Add(BuildCar(at, tilt));
        }
        // Settles the suspension before the start positions are taken, so that movement isn't
        // counted as creep.
        runtime.StepPhysics(50);
        var start = bodies.ConvertAll(b => b.position);
        const int steps = 100;
        IRuntimeModule world = PhysicsWorld.Current;
        // Counts this thread's allocations only. The Stopwatch object falls inside the count, but
        // is spread over 100 steps.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) world.Simulate(0.02f);
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        float crept = 0f;
        // Keeps the worst car's distance in metres over the 100 steps, which span two simulated
        // seconds.
        for (int i = 0; i < n; i++) crept = MathF.Max(crept, Vector3.Distance(start[i], bodies[i].position));
        return (sw.Elapsed.TotalMilliseconds / steps, (after - before) / (double)steps, crept);
    }

    private static RigidBody BuildCar(Vector3 at, Quaternion rotation)
    {
        var root = new SceneObject("Car");
        // Kept inactive until the body, wheels and brakes are all set up.
        root.SetActive(false);
        root.Transform.SetPositionAndRotation(at, rotation);
        root.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.5f, 4.2f);
        var body = root.AddComponent<RigidBody>();
        body.mass = 1400f;
        for (int i = 0; i < 4; i++)
        {
            var wo = new SceneObject("Wheel", root.Transform);
            // Even indices go to negative x and the first two to the front, so wheel 2 sits at x =
            // -0.8, z = -1.35.
            wo.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, -0.1f, i < 2 ? 1.35f : -1.35f);
            var w = wo.AddComponent<PhysicsWheel>();
            w.radius = 0.34f;
            w.suspensionDistance = 0.2f;
            w.suspensionSpring = new JointSpring(50000f, 3500f, 0.4f);
            if (i >= 2) w.brakeTorque = 2100f;
        }
        root.SetActive(true);
        return body;
    }
}
