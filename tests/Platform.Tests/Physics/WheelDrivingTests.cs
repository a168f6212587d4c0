/*
 * Drives a whole car and compares its motion with simple vehicle physics: holding and rolling on a
 * slope, accelerating, braking, cornering, running at high speed, losing a wheel and crossing
 * kerbs. The tests build ground and a TestCar, let the suspension settle, then set speed or torque
 * and step. Where a test starts at speed, the wheels' Omega is set along with the body's velocity,
 * or the tyres would begin in a full skid. Loops that hold a speed recompute the motor torque
 * before each physics step.
 */
using System.Numerics;
using Dyvo.Platform.Physics;
using Dyvo.Tests;
using Xunit.Abstractions;

namespace Dyvo.Platform.Tests.Physics;

public class WheelDrivingTests : RuntimeTest
{
    private readonly ITestOutputHelper _out;
    public WheelDrivingTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Turning by a negative angle about X lifts the +Z end. A grade is rise over run, so 0.15
    /// becomes atan(0.15), about 8.5 degrees.
    /// </summary>
    private static Quaternion Slope(float grade) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.Atan(grade));

    [Theory]
    [InlineData(1000f, true)]
    [InlineData(0f, false)]
    public void BrakesHoldTheCarOnASlopeAndItRollsWithout(float brake, bool held)
    {
        var tilt = Slope(0.15f); // the slope rises toward +Z
        PhysicsScene.Ground(tilt: tilt);
        // The ride height is measured along the slope's normal, so the offset is tilted too; a
        // plain vertical offset would not place the car squarely over the surface.
        var car = TestCar.Build(Vector3.Transform(new Vector3(0, TestCar.RideHeight, 0), tilt), tilt);
        car.Brake(brake);
        Runtime.Steps(1f);
        var start = car.Body.position;
        Runtime.Steps(10f);
        float moved = Vector3.Distance(start, car.Body.position);
        _out.WriteLine($"moved {moved} m, speed {car.Speed}");
        if (held) Assert.True(moved < 0.01f, $"slid {moved} m");
        else
        {
            // Rolling freely on this slope gains roughly 1.5 m/s², which means tens of metres in
            // ten seconds, so 5 m is a loose bound.
            Assert.True(car.Body.position.Z < start.Z - 5f, $"rolled only to {car.Body.position.Z} from {start.Z}");
            Assert.True(car.RearLeft.rpm < 0f, "wheels roll backwards down the slope");
        }
    }

    [Fact]
    public void MotorAcceleratesAndBrakesStopTheCar()
    {
        PhysicsScene.Ground();
        var car = TestCar.OnFlat();
        Runtime.Steps(0.5f);
        car.Motor(0f, 400f);
        Runtime.Steps(3f);
        float speed = car.ForwardSpeed;
        _out.WriteLine($"after 3 s: {speed} m/s, rear rpm {car.RearLeft.rpm}");
        Assert.InRange(speed, 3.5f, 5.2f); // 800 N·m over 0.34 m on 1,400 kg is 1.7 m/s², less tyre slip and wheel inertia
        Assert.True(car.RearLeft.rpm > 0f && car.FrontLeft.rpm > 0f);
        car.Motor(0f, 0f);
        car.Brake(1000f);
        Runtime.Steps(2f);
        _out.WriteLine($"after braking: {car.Speed} m/s");
        Assert.True(car.Speed < 0.05f, $"still at {car.Speed} m/s");
        // Brakes that are still applied must hold the stopped car, not push it backwards or let it
        // rock about zero speed.
        var stopped = car.Body.position;
        Runtime.Steps(2f);
        Assert.True(Vector3.Distance(stopped, car.Body.position) < 0.005f);
    }

    /// <summary>Average deceleration over the first second of braking from 20 m/s with four braked wheels.</summary>
    private (float Decel, float Slip) BrakeFrom20(float front, float rear)
    {
        PhysicsScene.Ground();
        var car = TestCar.OnFlat();
        Runtime.Steps(0.5f);
        car.Body.velocity = new Vector3(0, 0, 20f);
        // Matches the spin to the road, 20 / 0.34 or about 59 rad/s, so that braking starts from
        // free rolling.
        foreach (var w in car.Wheels) w.Omega = 20f / TestCar.Radius;
        Runtime.StepPhysics(2);
        float v0 = car.ForwardSpeed;
        // For 1300 and 700 N·m: 2 × (1300 + 700) over 0.34 m on 1,400 kg is about 8.4 m/s², the
        // 0.86 g asked for.
        car.FrontLeft.brakeTorque = car.FrontRight.brakeTorque = front;
        car.RearLeft.brakeTorque = car.RearRight.brakeTorque = rear;
        Runtime.Steps(0.5f);
        // Slip is sampled half way, while the car is still moving fast. The two half seconds add
        // up to the 1 s used as divisor below, so a change to either wait must change the divisor.
        car.FrontLeft.GetGroundHit(out var hit);
        Runtime.Steps(0.5f);
        return ((v0 - car.ForwardSpeed) / 1f, hit.forwardSlip);
    }

    [Fact]
    public void ThresholdBrakingReachesTheExtremumAndLockedWheelsSlideAtTheAsymptote()
    {
        // Front-biased brakes asking for 0.86 g keep every wheel below its grip (extremum value 1 under load
        // that shifts forward); 20 kN·m locks them all.
        var (threshold, thresholdSlip) = BrakeFrom20(1300f, 700f);
        var (locked, lockedSlip) = BrakeFrom20(20000f, 20000f);
        _out.WriteLine($"threshold {threshold / PhysicsScene.G} g slip {thresholdSlip}; locked {locked / PhysicsScene.G} g slip {lockedSlip}");
        Assert.InRange(threshold / PhysicsScene.G, 0.75f, 1.0f);
        Assert.InRange(thresholdSlip, -0.4f, 0f);
        // A slip of -1 is a wheel that does not turn at all. Locked tyres must also slow the car
        // clearly less than threshold braking does.
        Assert.True(lockedSlip < -0.8f, $"locked wheel slip {lockedSlip}");
        Assert.InRange(locked / PhysicsScene.G, 0.45f, 0.6f);
    }

    [Theory]
    [InlineData(8f, 15f, 0.5f, 0.75f)]   // inside the limit: the circle the steering asks for (about 0.65 g)
    [InlineData(20f, 8f, 0.85f, 1.05f)]  // asks for 2 g: the tyres give what they have and no more
    public void SteeredCarCirclesWithinTheFrictionLimit(float speed, float steer, float minG, float maxG)
    {
        PhysicsScene.Ground(size: 1000f);
        var car = TestCar.OnFlat();
        Runtime.Steps(0.5f);
        car.Body.velocity = new Vector3(0, 0, speed);
        foreach (var w in car.Wheels) w.Omega = speed / TestCar.Radius;
        car.Steer(steer);
        float maxLateral = 0f, maxSideslip = 0f;
        float startHeading = car.Heading;
        for (int i = 0; i < 250; i++)
        {
            // Hold the speed with the front wheels as a driver would.
            car.Motor(Math.Clamp((speed - car.ForwardSpeed) * 2000f, -500f, 1500f), 0f);
            var before = car.Body.velocity;
            Runtime.StepPhysics(1);
            // The first 50 steps are left out of the maxima, since the car is still swinging into
            // the turn.
            if (i < 50) continue;
            var v = car.Body.velocity;
            var dir = Vector3.Normalize(v);
            var a = (v - before) / PhysicsScene.Dt;
            // Removing the part of the acceleration along the direction of travel leaves the
            // cornering part: (3, 0, 4) while moving along +Z leaves 3.
            maxLateral = MathF.Max(maxLateral, (a - dir * Vector3.Dot(a, dir)).Length());
            var local = car.Body.Transform.InverseTransformDirection(v);
            // The angle between where the car points and where it goes: 1 m/s sideways at 10 m/s
            // forward is about 5.7 degrees.
            maxSideslip = MathF.Max(maxSideslip, MathF.Abs(MathF.Atan2(local.X, local.Z)) * (180f / MathF.PI));
        }
        float turned = Mathx.DeltaAngle(startHeading, car.Heading);
        _out.WriteLine($"max lateral {maxLateral / PhysicsScene.G} g, body slip {maxSideslip} deg, turned {turned} deg, yaw rate {car.Body.angularVelocity.Y}");
        Assert.True(car.Body.angularVelocity.Y > 0.2f, "turns right with positive steer");
        // With axles 2.7 m apart, 15 degrees of steer asks for a radius of 2.7 / tan 15°, about 10
        // m, and 8² / 10 is about 0.65 g. At 20 m/s and 8 degrees the radius is about 19 m, which
        // asks for 2.1 g, so friction sets the limit.
        Assert.InRange(maxLateral / PhysicsScene.G, minG, maxG);
        Assert.True(maxSideslip < 30f, $"spun: body slip {maxSideslip} deg");
        Assert.True(car.Body.Transform.Up.Y > 0.9f, "stays on its wheels");
    }

    [Fact]
    public void AtThreeHundredKilometresAnHourItRunsStraight()
    {
        // Starting near one end of a long ground leaves room for the run-up and the steady stretch
        // after it.
        PhysicsScene.Ground(size: 4000f);
        var car = TestCar.OnFlat(new Vector3(0, 0, -1900f));
        foreach (var w in car.Wheels) w.ConfigureVehicleSubsteps(10f, 12, 8);
        Runtime.Steps(0.5f);
        float target = 300f / 3.6f;
        // Counts the run-up steps and caps them at 1500, so a car that cannot reach the target
        // fails the check below instead of looping forever.
        int steps = 0;
        car.Motor(700f, 700f);
        while (car.ForwardSpeed < target && steps++ < 1500) Runtime.StepPhysics(1);
        Assert.True(car.ForwardSpeed >= target, $"only reached {car.ForwardSpeed * 3.6f} km/h");
        float heading = car.Heading;
        float x = car.Body.position.X;
        for (int i = 0; i < 250; i++)
        {
            // The lower limit of 0 means the controller never drags the car back; above the target
            // it just coasts.
            car.Motor(0f, Math.Clamp((target - car.ForwardSpeed) * 500f, 0f, 700f));
            Runtime.StepPhysics(1);
        }
        _out.WriteLine($"reached in {steps * PhysicsScene.Dt} s; heading change {car.Heading - heading}, drift {car.Body.position.X - x}, speed {car.ForwardSpeed * 3.6f}");
        Assert.True(MathF.Abs(Mathx.DeltaAngle(heading, car.Heading)) < 1f);
        Assert.True(MathF.Abs(car.Body.position.X - x) < 1f);
        Assert.True(car.Body.Transform.Up.Y > 0.99f);
    }

    [Fact]
    public void DisabledWheelExertsNoForceAndWorksAgainWhenEnabled()
    {
        PhysicsScene.Ground();
        var car = TestCar.OnFlat();
        Runtime.Steps(1f);
        var fl = car.FrontLeft;
        fl.enabled = false;
        Runtime.Steps(1.5f);
        Assert.False(fl.isGrounded);
        Assert.False(fl.GetGroundHit(out _));
        // Both mounts are fixed in the body's frame, so a difference in their world height shows
        // how far the body leans. These are snapshots and have to be computed again after the
        // wheel is enabled.
        var corner = car.Body.Transform.TransformPoint(TestCar.Mounts[0]);
        var opposite = car.Body.Transform.TransformPoint(TestCar.Mounts[1]);
        _out.WriteLine($"corner {corner.Y} opposite {opposite.Y}");
        Assert.True(corner.Y < opposite.Y - 0.05f, "the unsupported corner drops");

        fl.enabled = true;
        Runtime.Steps(1.5f);
        corner = car.Body.Transform.TransformPoint(TestCar.Mounts[0]);
        opposite = car.Body.Transform.TransformPoint(TestCar.Mounts[1]);
        Assert.True(fl.GetGroundHit(out var hit));
        Assert.InRange(MathF.Abs(corner.Y - opposite.Y), 0f, 0.01f);
        // Back on four wheels, this one must carry a quarter of the weight again, about 3,430 N
        // for 1,400 kg, within 10%.
        Assert.InRange(hit.force, TestCar.Mass * PhysicsScene.G / 4f * 0.9f, TestCar.Mass * PhysicsScene.G / 4f * 1.1f);
    }

    [Theory]
    [InlineData(0.08f, 0f)]   // an 8 cm kerb across the road
    [InlineData(0f, 0.15f)]   // a 15 cm gap between two slabs
    public void KerbsAndGapsDoNotCatchTheWheels(float kerb, float gap)
    {
        // The near slab ends at z = 0 and the far one starts at z = gap, so the car, starting at z
        // = -10, meets the kerb or gap after 10 m.
        PhysicsScene.Ground(new Vector3(0, 0, -100f), size: 200f);
        var far = PhysicsScene.Ground(new Vector3(0, kerb, 100f + gap), size: 200f);
        var car = TestCar.OnFlat(new Vector3(0, 0, -10f));
        Runtime.Steps(0.5f);
        car.Body.velocity = new Vector3(0, 0, 8f);
        foreach (var w in car.Wheels) w.Omega = 8f / TestCar.Radius;
        float maxVertical = 0f;
        for (int i = 0; i < 150; i++)
        {
            car.Motor(0f, Math.Clamp((8f - car.ForwardSpeed) * 2000f, 0f, 1500f));
            Runtime.StepPhysics(1);
            // Tracks the peak in either direction, because a jolt at the edge would be over by the
            // time the loop ends.
            maxVertical = MathF.Max(maxVertical, MathF.Abs(car.Body.velocity.Y));
        }
        _out.WriteLine($"z {car.Body.position.Z}, speed {car.ForwardSpeed}, max vertical {maxVertical}");
        Assert.True(car.Body.position.Z > 10f, $"stuck at z = {car.Body.position.Z}");
        Assert.True(car.ForwardSpeed > 6f);
        Assert.True(maxVertical < 1.5f, $"jolted at {maxVertical} m/s");
        // All four wheels must have crossed and stand on the far slab; the height check then
        // includes the kerb.
        Assert.All(car.Wheels, w => Assert.True(w.GetGroundHit(out var hit) && hit.collider == far));
        Assert.InRange(car.Body.position.Y, kerb + TestCar.RideHeight - 0.02f, kerb + TestCar.RideHeight + 0.02f);
    }
}
