using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Tests;
using Xunit.Abstractions;

namespace Dyvo.Framework.Tests.Stability;

/// <summary>
/// The demo car's handling figures with its aids on, measured by driving it: acceleration, braking with ABS,
/// steady cornering, holding on a slope and standing still. The figures are printed; the bounds are those a
/// believable road car meets.
/// </summary>
public class HandlingFiguresTests : RuntimeTest
{
    private const float G = 9.81f;
    private readonly ITestOutputHelper _out;

    public HandlingFiguresTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// The demo car as a player drives it (presets in force, input filter fed like a device) with the stability
    /// part and the handling tune it still needs.
    /// </summary>
    private StabilityRig ShippedCar(Vector3? position = null, Quaternion? rotation = null) =>
        StabilityRig.Build(Runtime, position: position, rotation: rotation, usePresets: true, ground: false, inputFilter: true);

    [Fact]
    public void Handling_figures_of_the_demo_car()
    {
        var flat = StabilityRig.Ground();

        // Rest: dropped onto flat ground, then left alone.
        var rig = ShippedCar();
        rig.Run(2f);
        float restSpeed = rig.Body.velocity.Length();
        float restSpin = rig.Body.angularVelocity.Length();

        // 0-100 km/h at full throttle, then a full stop with ABS.
        rig.Driver.throttle = 1f;
        float zeroTo100 = rig.RunUntil(() => rig.SpeedKmh >= 100f, 30f);
        var braking = BrakingAndTractionTests.BrakeFrom100(rig, stopBelowKmh: 3f);
        rig.Remove();

        float cornering = SteadyCornering(out float corneringSpeed, out float corneringRadius);

        SceneObject.DestroyImmediate(flat.SceneObject);
        float slopeCreep = SlopeHold();

        _out.WriteLine($"0-100 km/h:                        {zeroTo100:F1} s      (7 .. 14)");
        _out.WriteLine($"100-0 km/h with ABS:               {braking.Distance:F1} m     (34 .. 48)");
        _out.WriteLine($"steady cornering on 50 m:          {cornering:F2} g     (0.7 .. 1.1) at {corneringSpeed:F1} km/h, radius {corneringRadius:F1} m");
        _out.WriteLine($"handbrake on 15 % for 10 s:        {slopeCreep * 100f:F2} cm    (< 1)");
        _out.WriteLine($"at rest after 2 s:                 {restSpeed:F4} m/s, {restSpin:F4} rad/s (< 0.01 m/s)");

        Assert.InRange(zeroTo100, 7f, 14f);
        Assert.InRange(braking.Distance, 34f, 48f);
        Assert.InRange(cornering, 0.7f, 1.1f);
        Assert.True(slopeCreep < 0.01f, $"moved {slopeCreep} m on the slope");
        Assert.True(restSpeed < 0.01f, $"speed at rest {restSpeed} m/s");
    }

    [Fact]
    public void Launch_shift_and_anti_lock_figures_of_the_demo_car()
    {
        StabilityRig.Ground();
        var rig = ShippedCar();
        rig.Settle(2f);
        Assert.True(rig.Stability.TCS && rig.Stability.ABS, "the default preset drives with traction control and anti-lock");
        var driven = new[] { rig.Car.Wheels[0], rig.Car.Wheels[1] };

        // Full throttle from rest to 130 km/h: the longest spell of a driven wheel's forward slip above 0.3, and
        // for every upshift the time from the shift's start until the clutch passes half the torque again.
        const float spinSlip = 0.3f;
        int spin = 0, longestSpin = 0;
        float shiftStart = -1f, longestGap = 0f, t = 0f;
        var gaps = new List<float>();
        int lastGear = rig.Car.Gearbox.currentGear;
        rig.Driver.throttle = 1f;
        rig.RunUntil(() => rig.SpeedKmh >= 130f, 40f, () =>
        {
            t += StabilityRig.Step;
            bool spinning = driven.Any(w => w.ForwardSlip > spinSlip);
            spin = spinning ? spin + 1 : 0;
            longestSpin = Math.Max(longestSpin, spin);
            var gearbox = rig.Car.Gearbox;
            if (gearbox.shiftingNow && shiftStart < 0f && gearbox.currentGear >= lastGear) shiftStart = t - StabilityRig.Step;
            if (shiftStart >= 0f && !gearbox.shiftingNow && rig.Car.Clutch.clutchInput <= 0.5f)
            {
                gaps.Add(t - shiftStart);
                longestGap = MathF.Max(longestGap, t - shiftStart);
                shiftStart = -1f;
            }
            lastGear = gearbox.currentGear;
        });
        Assert.True(rig.SpeedKmh >= 130f, $"reached only {rig.SpeedKmh} km/h");

        // A full stop from 100 km/h: the longest run of steps with a wheel slipping past the anti-lock threshold,
        // as the behaviour bench counts a lock.
        rig.Launch(100f);
        float threshold = rig.Stability.engageABSThreshold;
        var runs = new int[4];
        int longestLock = 0;
        rig.Driver.throttle = 0f;
        rig.Driver.brake = 1f;
        rig.RunUntil(() => rig.SpeedKmh < 1f, 10f, () =>
        {
            for (int i = 0; i < 4; i++)
            {
                runs[i] = MathF.Abs(rig.Car.Wheels[i].ForwardSlip) > threshold ? runs[i] + 1 : 0;
                longestLock = Math.Max(longestLock, runs[i]);
            }
        });
        rig.Remove();

        float spinSeconds = longestSpin * StabilityRig.Step;
        _out.WriteLine($"launch: longest driven-wheel slip above {spinSlip}: {spinSeconds:F2} s   (<= 0.5)");
        _out.WriteLine($"upshifts without drive: {string.Join(", ", gaps.Select(g => g.ToString("F2")))} s   (each < 0.5)");
        _out.WriteLine($"100-0 with ABS: longest lock {longestLock} steps above slip {threshold:F2}   (<= 10)");
        Assert.True(gaps.Count >= 2, $"{gaps.Count} upshifts on the way to 130 km/h");
        Assert.InRange(spinSeconds, 0f, 0.5f);
        Assert.InRange(longestGap, 0f, 0.5f);
        Assert.InRange(longestLock, 0, 10);
    }

    /// <summary>
    /// Follows a circle of radius 50 m (pure pursuit on the steering, a slow ramp of the target speed on the
    /// pedals) until the car can no longer hold it; returns the highest lateral acceleration, in g, averaged over
    /// one second while the car kept within 1.5 m of the circle.
    /// </summary>
    private float SteadyCornering(out float atSpeed, out float atRadius)
    {
        const float radius = 50f, lookahead = 10f;
        var rig = ShippedCar();
        rig.Settle();
        rig.Launch(60f);
        var t = rig.Car.Root.Transform;
        var centre = t.Position + t.Right * radius;
        centre.Y = 0f;

        const int window = 50;
        var lateral = new Queue<(float Accel, bool Held, float Speed, float Radius)>();
        float best = 0f;
        atSpeed = atRadius = 0f;
        float target = 60f;
        for (int i = 0; i < 60 * 50; i++)
        {
            float distance = rig.SteerRoundCircle(centre, radius, lookahead);
            if (distance > radius + 6f) break;
            target += 0.5f * StabilityRig.Step;
            StabilityControlTests.HoldSpeed(rig, target);
            Runtime.RunFrame(StabilityRig.Step);

            var v = rig.Body.velocity;
            float speed = new Vector3(v.X, 0f, v.Z).Length();
            float accel = speed * MathF.Abs(rig.Body.angularVelocity.Y) / G;
            lateral.Enqueue((accel, MathF.Abs(distance - radius) < 1.5f, speed * 3.6f, distance));
            if (lateral.Count > window) lateral.Dequeue();
            if (lateral.Count == window && lateral.All(s => s.Held))
            {
                float mean = lateral.Average(s => s.Accel);
                if (mean > best)
                {
                    best = mean;
                    atSpeed = lateral.Average(s => s.Speed);
                    atRadius = lateral.Average(s => s.Radius);
                }
            }
        }
        rig.Remove();
        return best;
    }

    /// <summary>Parks the car facing up a 15 % slope with the handbrake on; returns how far it moves in 10 s.</summary>
    private float SlopeHold()
    {
        float angle = MathF.Atan(0.15f) * Mathx.Rad2Deg;
        var tilt = Rot.Euler(-angle, 0f, 0f);
        var up = Vector3.Transform(Vec.Up, tilt);
        var slope = new SceneObject("Slope");
        slope.Transform.Rotation = tilt;
        slope.Transform.Position = -up * 0.5f;
        slope.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);

        var rig = ShippedCar(up * 0.2f, tilt);
        rig.Driver.handbrake = 1f;
        rig.Run(3f);
        var start = rig.Body.position;
        rig.Run(10f);
        float moved = (rig.Body.position - start).Length();
        rig.Remove();
        return moved;
    }
}
