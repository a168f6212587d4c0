/*
 * Checks how the automatic clutch, the steering, the anti-roll bars and the brakes answer driver
 * input. Each test builds a car, writes the controller's _P inputs or a torque, advances the
 * simulation and reads the result from the clutch, the axles, the physics wheels or the body. The
 * clutch tests write their inputs again before every step, while the steering and brake tests set
 * them once. Only the roll test lays ground; the others keep the car in the air.
 */
using Dyvo.Apps.Content;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Vehicle;

public class ClutchAndAxleTests : RuntimeTest
{
    private const float Dt = TestVehicle.Step;

    [Fact]
    public void The_automatic_clutch_engages_from_pressed_in_about_three_quarters_of_a_second()
    {
        var car = TestVehicle.BuildInAir();
        car.Engine.OverrideRPM(3000f);
        int steps = 0;
        // The cap of 200 steps keeps a clutch that never engages from hanging the test.
        while (car.Clutch.clutchInput > 0f && steps < 200)
        {
            car.Controller.throttleInput_P = 1f;
            Runtime.StepPhysics();
            steps++;
            if (steps == 1) Assert.Equal(1f - 1.3f * Dt, car.Clutch.clutchInput, 4);
        }
        // 1.3 per second from 1 down to the 0.02 snap.
        Assert.InRange(steps * Dt, 0.98f / 1.3f - 1e-3f, 0.98f / 1.3f + Dt);
    }

    /// <summary>
    /// With no throttle the target falls with speed: 1 at rest, 0.5 at 10 and 0 at 15. At half
    /// throttle it depends on engine speed, 0.125 at 1150 rpm and 0.25 at 900. A handbrake of 0.75
    /// presses the clutch fully even at full throttle, while 0.74 does not.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 3000f, 0f, 1f)]
    [InlineData(0f, 10f, 3000f, 0f, 0.5f)]
    [InlineData(0f, 15f, 3000f, 0f, 0f)]
    [InlineData(0.1f, 0f, 3000f, 0f, 0f)]
    [InlineData(0.5f, 0f, 1150f, 0f, 0.125f)]
    [InlineData(0.5f, 0f, 900f, 0f, 0.25f)]
    [InlineData(1f, 40f, 3000f, 0.75f, 1f)]
    [InlineData(1f, 40f, 3000f, 0.74f, 0f)]
    public void The_automatic_clutch_settles_at_its_target(float throttle, float speed, float rpm, float handbrake, float expected)
    {
        var car = TestVehicle.BuildInAir();
        var script = TelemetryScript.For(car.Controller);
        script.speed = speed;
        script.engineRPM = rpm;
        for (int i = 0; i < 100; i++)
        {
            car.Controller.throttleInput_P = throttle;
            car.Controller.handbrakeInput_P = handbrake;
            Runtime.StepPhysics();
        }
        Assert.Equal(expected, car.Clutch.clutchInputRaw, 3);
        // Compared without tolerance, because a fully pressed clutch must pass no torque at all.
        if (expected == 1f) Assert.Equal(0f, car.Clutch.producedTorqueAsNM);
    }

    [Fact]
    public void The_steer_angle_slews_at_150_degrees_per_second_to_the_input()
    {
        var car = TestVehicle.BuildInAir();
        car.Controller.steerInput_P = 1f;
        Runtime.RunFrame(Dt);
        // The angle after the first frame is the baseline, so the rate check covers just the five
        // steps that follow.
        float start = car.FrontAxle.steerAngle;

        Runtime.StepPhysics(5);
        Assert.Equal(start + 5 * 150f * Dt, car.FrontAxle.steerAngle, 3);
        Runtime.StepPhysics(10);
        // An exact match shows that the slew ends on the 40 degree limit instead of stepping past
        // it.
        Assert.Equal(40f, car.FrontAxle.steerAngle);
        Assert.Equal(1f, car.Controller.steerInput_V, 3);
        // Turning right, the right wheel is on the inside and steers more than the left one.
        float left = car.PhysicsWheels[0].steerAngle, right = car.PhysicsWheels[1].steerAngle;
        Assert.True(left > 30f && right > left, $"left {left}, right {right}");
        Assert.Equal(0f, car.PhysicsWheels[2].steerAngle);
    }

    [Fact]
    public void The_anti_roll_bar_resists_body_roll()
    {
        TestVehicle.Ground();
        var soft = TestVehicle.Build(c => { c.FrontAxle.antirollForce = 0f; c.RearAxle.antirollForce = 0f; }, new System.Numerics.Vector3(0f, 0.2f, 0f), "Soft");
        // The two cars differ in anti-roll force alone and stand 20 units apart so that they can't
        // touch.
        var stiff = TestVehicle.Build(c => { c.FrontAxle.antirollForce = 30000f; c.RearAxle.antirollForce = 30000f; }, new System.Numerics.Vector3(20f, 0.2f, 0f), "Stiff");
        Runtime.RunFrames(50, Dt);
        for (int i = 0; i < 50; i++)
        {
            foreach (var car in new[] { soft, stiff }) car.Body.AddTorque(car.Root.Transform.Forward * 6000f);
            Runtime.RunFrame(Dt);
        }

        float softRoll = RollOf(soft), stiffRoll = RollOf(stiff);
        Assert.True(softRoll > 0.5f, $"soft roll {softRoll}");
        Assert.True(stiffRoll < softRoll * 0.8f, $"stiff {stiffRoll}, soft {softRoll}");
    }

    /// <summary>
    /// The height of the right-hand axis is the sine of the roll angle, so 0.5 gives 30 degrees.
    /// Without the clamp, rounding just past 1 would turn the arcsine into NaN.
    /// </summary>
    private static float RollOf(DemoCar car) =>
        MathF.Abs(MathF.Asin(Math.Clamp(car.Root.Transform.Right.Y, -1f, 1f)) * 180f / MathF.PI);

    /// <summary>
    /// Full brake gives 2500 per wheel. The handbrake acts on the rear alone and counts from 0.2,
    /// so brake 0.5 with handbrake 0.2 gives 1250 in front and 1250 + 500 = 1750 behind. In P each
    /// wheel gets 2500 without any input, and the same 0.2 handbrake then adds 2500 at the rear.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, false, 2500f, 2500f)]
    [InlineData(0f, 0.19f, false, 0f, 0f)]
    [InlineData(0f, 0.2f, false, 0f, 500f)]
    [InlineData(0.5f, 0.2f, false, 1250f, 1750f)]
    [InlineData(0f, 0f, true, 2500f, 2500f)]
    [InlineData(0f, 0.2f, true, 2500f, 5000f)]
    public void Brake_and_handbrake_inputs_become_wheel_brake_torques(float brake, float handbrake, bool parked, float frontWheel, float rearWheel)
    {
        var car = TestVehicle.BuildInAir(c =>
        {
            if (!parked) return;
            c.Gearbox.transmissionType = DYVO_Gearbox.TransmissionType.Automatic_DNRP;
            c.Gearbox.automaticGearSelector = DYVO_Gearbox.SemiAutomaticDNRPGear.P;
        });
        car.Controller.brakeInput_P = brake;
        car.Controller.handbrakeInput_P = handbrake;
        Runtime.RunFrames(3, Dt);

        Assert.Equal(frontWheel, car.PhysicsWheels[0].brakeTorque, 2);
        Assert.Equal(frontWheel, car.PhysicsWheels[1].brakeTorque, 2);
        Assert.Equal(rearWheel, car.PhysicsWheels[2].brakeTorque, 2);
        Assert.Equal(rearWheel, car.PhysicsWheels[3].brakeTorque, 2);
    }
}
