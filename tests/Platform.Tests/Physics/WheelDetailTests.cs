/*
 * Checks wheel behaviour in detail: the friction curve and its slope, contact and pose, slip
 * signs, spin in the air, layer filtering, sub-step counts, templates and bad settings. The curve
 * tests evaluate a curve directly and need no scene. The car tests build a TestCar, usually on
 * flat ground, change an input, step the simulation and read the wheel state back. How long they
 * step matters: some wait for a steady state, others read after a few steps to catch a slide in
 * progress.
 */
using System.Numerics;
using Dyvo.Platform.Physics;
using Dyvo.Tests;

namespace Dyvo.Platform.Tests.Physics;

public class WheelDetailTests : RuntimeTest
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.2f, 0.75f)]     // on the rise: 1 × t (2 − t) with t = 0.5
    [InlineData(0.4f, 1f)]        // extremum
    [InlineData(0.6f, 0.75f)]     // half way down to the asymptote
    [InlineData(0.8f, 0.5f)]      // asymptote
    [InlineData(5f, 0.5f)]        // flat beyond
    [InlineData(-0.4f, 1f)]       // magnitude only
    public void FrictionCurvePassesThroughItsPoints(float slip, float expected)
    {
        var curve = new WheelFrictionCurve(0.4f, 1f, 0.8f, 0.5f, 1f);
        Assert.Equal(expected, curve.Evaluate(slip), 3);
    }

    /// <summary>
    /// The spin sub-steps step the wheel implicitly with the curve's slope: it must be the slope of the force they
    /// apply, on the rise, the fall and the flat, or the wheel overshoots or lags the road.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 1f, 0.8f, 0.5f)]   // the usual fall to a lower asymptote
    [InlineData(0.2f, 1f, 0.5f, 1.2f)]   // rising past the extremum
    public void FrictionSlopeIsTheSlopeOfTheForce(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue)
    {
        var curve = new WheelFrictionCurve(extremumSlip, extremumValue, asymptoteSlip, asymptoteValue, 1f);
        // Small enough to stay on one piece of the curve, yet large enough that float rounding
        // does not swamp the difference. Starting at slip 0.01 also keeps slip - h above zero,
        // where the curve mirrors.
        const float h = 1e-3f;
        for (float slip = 0.01f; slip <= 1.5f; slip += 0.0137f)
        {
            // Away from the two joins, where the slope has a kink.
            if (MathF.Abs(slip - extremumSlip) < 2f * h || MathF.Abs(slip - asymptoteSlip) < 2f * h) continue;
            float numeric = (curve.Evaluate(slip + h) - curve.Evaluate(slip - h)) / (2f * h);
            Assert.True(MathF.Abs(numeric - curve.Slope(slip)) < 0.01f, $"slope {curve.Slope(slip)} at {slip}, the force's {numeric}");
            // The curve depends on the magnitude of slip, and its slope is taken against that
            // magnitude too: a negative slip gives the same sign as a positive one, not the
            // negated derivative of the mirrored side.
            Assert.Equal(curve.Slope(slip), curve.Slope(-slip));
        }
    }

    [Fact]
    public void A_car_on_its_roof_gets_no_grip_from_its_wheels_and_cannot_drive()
    {
        PhysicsScene.Ground();
        // Upside down, roof on the ground: the wheels point at the sky and their casts start inside the ground.
        var car = TestCar.Build(new Vector3(0, 0.2f, 0), Rot.Euler(0f, 0f, 180f));
        // Lets the car come to rest on its roof first, so that speed at the end comes from the
        // wheels' torque and not from the drop.
        Runtime.Steps(1f);
        foreach (var w in car.Wheels) w.motorTorque = 800f;
        Runtime.Steps(3f);

        foreach (var w in car.Wheels) Assert.False(w.isGrounded);
        Assert.True(car.Speed < 0.5f, $"an upturned car drove off at {car.Speed:0.00} m/s");
    }

    [Fact]
    public void WheelPoseSitsAtTheTargetSagAndSpinsWithTheRoad()
    {
        PhysicsScene.Ground();
        var car = TestCar.OnFlat();
        Runtime.Steps(1f);
        car.FrontLeft.GetWorldPose(out var pos, out _);
        Assert.Equal(TestCar.Radius, pos.Y, 2);
        Assert.Equal(-0.8f, pos.X, 3);

        // Only the body is given speed; the road has to spin the wheels up within the next second.
        car.Body.velocity = new Vector3(0, 0, 10f);
        Runtime.Steps(1f);
        // Speed over radius is rad/s, and 60 / 2π turns that into rpm: 10 m/s on a 0.34 m wheel is
        // about 281 rpm. The car's present speed is used, so speed lost during the second does not
        // matter.
        float expectedRpm = car.ForwardSpeed / TestCar.Radius * 60f / (2f * MathF.PI);
        Assert.InRange(car.FrontLeft.rpm, expectedRpm * 0.99f, expectedRpm * 1.01f);
        car.FrontLeft.GetGroundHit(out var hit);
        Assert.InRange(MathF.Abs(hit.forwardSlip), 0f, 0.02f);
        Assert.True(Vector3.Dot(hit.forwardDir, Vector3.UnitZ) > 0.999f);
        Assert.True(Vector3.Dot(hit.sidewaysDir, Vector3.UnitX) > 0.999f);
        Assert.True(Vector3.Dot(hit.normal, Vector3.UnitY) > 0.999f);
    }

    [Fact]
    public void SlipSignsFollowWheelspinLockupAndSlidingRight()
    {
        PhysicsScene.Ground();
        var car = TestCar.OnFlat();
        Runtime.Steps(0.5f);
        car.Motor(0f, 3000f);
        // Few steps, so that slip is read while the wheels still turn faster than the road passes.
        Runtime.StepPhysics(10);
        car.RearLeft.GetGroundHit(out var spin);
        Assert.True(spin.forwardSlip > 0.4f, $"wheelspin slip {spin.forwardSlip}");

        car.Motor(0f, 0f);
        car.Body.velocity = new Vector3(3f, 0, 15f); // sliding toward the car's right
        car.Brake(20000f);
        // Read after three steps, before the slide dies out. A locked wheel is dragged forward
        // over the road, which counts as negative forward slip; sliding right counts as positive
        // sideways slip.
        Runtime.StepPhysics(3);
        car.FrontLeft.GetGroundHit(out var slide);
        Assert.True(slide.forwardSlip < -0.5f, $"locked slip {slide.forwardSlip}");
        Assert.True(slide.sidewaysSlip > 0.1f, $"sideways slip {slide.sidewaysSlip}");
    }

    [Fact]
    public void AirborneWheelSpinsFromTorqueAndKeepsItsRpm()
    {
        var car = TestCar.Build(new Vector3(0, 50, 0));
        // Without gravity the car stays in the air, so torque and brakes alone decide the spin.
        car.Body.useGravity = false;
        car.Motor(0f, 100f);
        Runtime.Steps(0.5f);
        Assert.False(car.RearLeft.isGrounded);
        float rpm = car.RearLeft.rpm;
        Assert.True(rpm > 100f);
        Assert.Equal(0f, car.FrontLeft.rpm);
        car.Motor(0f, 0f);
        Runtime.Steps(0.5f);
        // With the motor off the wheel may lose up to a fifth of its spin but must not gain any.
        // The brake must then end at exactly zero and not drive the wheel into reverse.
        Assert.InRange(car.RearLeft.rpm, rpm * 0.8f, rpm);
        car.Brake(100f);
        Runtime.Steps(0.5f);
        Assert.Equal(0f, car.RearLeft.rpm);
    }

    [Fact]
    public void WheelsIgnoreGroundOnALayerTheirLayerDoesNotMeet()
    {
        var ground = PhysicsScene.Ground();
        ground.SceneObject.Layer = 12;
        var car = TestCar.OnFlat();
        // Only the wheels move to layer 13. The body keeps its own layer, so its box still meets
        // the ground and catches the car when the wheels find nothing.
        foreach (var w in car.Wheels) w.SceneObject.Layer = 13;
        PhysicsWorld.Current.IgnoreLayerCollision(12, 13);
        Runtime.Steps(1f);
        Assert.All(car.Wheels, w => Assert.False(w.isGrounded));
        Assert.InRange(car.Body.position.Y, 0.23f, 0.26f); // the body's own box rests on the ground
    }

    [Fact]
    public void SpeedAwareSubstepsKeepLowSpeedLaunchSmooth()
    {
        // One sub-step is enough for the implicit spin update; many must give the same launch.
        float Launch(int steps)
        {
            // Has to come before anything is built: it records the root objects present now and
            // destroys later ones on return, so the second launch does not meet the first car.
            using var _ = new Scope();
            PhysicsScene.Ground();
            var car = TestCar.OnFlat();
            car.FrontLeft.ConfigureVehicleSubsteps(5f, steps, steps);
            Runtime.Steps(0.5f);
            car.Motor(0f, 600f);
            Runtime.Steps(2f);
            return car.ForwardSpeed;
        }
        float one = Launch(1), many = Launch(12);
        // Two rear wheels at 600 N·m over 0.34 m on 1,400 kg give about 2.5 m/s², or 5.0 m/s after
        // 2 s; tyre slip and wheel inertia take some of that.
        Assert.InRange(many, 4.2f, 5.1f);
        Assert.InRange(one, many * 0.95f, many * 1.05f);
    }

    /// <summary>Destroys what a sub-scenario built, so two can run in one test.</summary>
    private sealed class Scope : IDisposable
    {
        private readonly HashSet<SceneObject> _before = new(Runtime.Require().ActiveScene.RootObjects);
        public void Dispose()
        {
            // Walks a copy, because destroying a root object can change the collection during the
            // loop.
            foreach (var o in Runtime.Require().ActiveScene.RootObjects.ToArray())
                if (!_before.Contains(o)) SceneObject.DestroyImmediate(o);
        }
    }

    [Fact]
    public void AnInstantiatedCarTemplateDrivesOnItsOwn()
    {
        PhysicsScene.Ground();
        var original = TestCar.OnFlat();
        original.Body.mass = 1400f;
        original.Body.SceneObject.MakeTemplate();
        var copy = SceneObject.Instantiate(original.Body.SceneObject, new Vector3(10, TestCar.RideHeight, 0), Quaternion.Identity);
        var body = copy.GetComponent<RigidBody>()!;
        var wheels = copy.GetComponentsInChildren<PhysicsWheel>();
        Assert.Equal(4, wheels.Length);
        Assert.Equal(1400f, body.mass);
        Assert.All(wheels, w => Assert.Equal(50000f, w.suspensionSpring.spring));
        Runtime.Steps(0.5f);
        Assert.All(wheels, w => Assert.True(w.isGrounded));
        wheels[2].motorTorque = wheels[3].motorTorque = 400f;
        Runtime.Steps(1f);
        Assert.True(Vector3.Dot(body.velocity, Vector3.UnitZ) > 1f);
        // The template itself must have no collider in the physics world. The filter is needed
        // because the query may also return other objects near that point.
        Assert.Null(PhysicsWorld.OverlapSphere(original.Body.Transform.Position, 0.1f).FirstOrDefault(c => c.SceneObject == original.Body.SceneObject));
    }

    /// <summary>
    /// Each value spoils one kind of setting on the front-left wheel. A value added here needs a
    /// case in the switch below, or the test runs on a healthy wheel and proves nothing.
    /// </summary>
    public enum Bad { NanTorque, InfiniteSpring, ZeroRadius, ZeroTravel, ZeroStiffness, NegativeSpring }

    [Theory]
    [InlineData(Bad.NanTorque)]
    [InlineData(Bad.InfiniteSpring)]
    [InlineData(Bad.ZeroRadius)]
    [InlineData(Bad.ZeroTravel)]
    [InlineData(Bad.ZeroStiffness)]
    [InlineData(Bad.NegativeSpring)]
    public void BadWheelSettingsNeverBreakTheSimulation(Bad bad)
    {
        PhysicsScene.Ground();
        var car = TestCar.OnFlat();
        var w = car.FrontLeft;
        switch (bad)
        {
            case Bad.NanTorque: w.motorTorque = float.NaN; break;
            case Bad.InfiniteSpring: w.suspensionSpring.spring = float.PositiveInfinity; break;
            case Bad.ZeroRadius: w.radius = 0f; break;
            case Bad.ZeroTravel: w.suspensionDistance = 0f; break;
            case Bad.ZeroStiffness: w.forwardFriction.stiffness = 0f; w.sidewaysFriction.stiffness = 0f; break;
            case Bad.NegativeSpring: w.suspensionSpring.spring = -50000f; break;
        }
        car.Motor(0f, 300f);
        // Motor writes the front wheels' torque as well and has just replaced the NaN with 0, so
        // it is set again.
        if (bad == Bad.NanTorque) w.motorTorque = float.NaN;
        Runtime.Steps(2f);
        Assert.True(car.Body.position.IsFinite() && car.Body.velocity.IsFinite());
        Assert.True(float.IsFinite(w.rpm));
        Assert.True(car.Body.Transform.Up.Y > 0.5f, "still upright");
        bool warned = Logs.Contains("not a finite number", LogLevel.Warning);
        // The warning is expected for the two non-finite values and for no other: zero and
        // negative settings are finite and must be survived without it.
        Assert.Equal(bad is Bad.NanTorque or Bad.InfiniteSpring, warned);
    }

    [Fact]
    public void WheelWithoutABodyWarnsAndDoesNothing()
    {
        var go = new SceneObject("Loose");
        var w = go.AddComponent<PhysicsWheel>();
        w.motorTorque = 100f;
        Runtime.Steps(0.2f);
        Assert.True(Logs.Contains("no active rigid body", LogLevel.Warning));
        Assert.False(w.isGrounded);
        Assert.Equal(0f, w.rpm);
        w.ConfigureVehicleSubsteps(5f, 4, 4);
        Assert.True(Logs.Contains("sub-steps not set", LogLevel.Warning));
    }
}
