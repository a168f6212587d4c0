/*
 * Checks how a differential splits gearbox torque between two wheels and how wheel speed feeds
 * back to the engine's limiter. The split tests first call SpunUp, which brings the front wheels
 * to a known speed ratio with the clutch pressed and then engages it. One more step with throttle
 * sends real torque through, and the outputs are compared with shares of that total. The remaining
 * tests cover a zero final drive and wheels that outrun the engine.
 */
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Tests;
using HalvekGames.DYVO;
using static HalvekGames.DYVO.DYVO_Differential;

namespace Dyvo.Framework.Tests.Vehicle;

public class DifferentialTests : RuntimeTest
{
    /// <summary>
    /// A car in the air whose front wheels are spun up, without losses, by torques in the given proportion, with the
    /// clutch pressed so that the drivetrain adds nothing meanwhile.
    /// </summary>
    private DemoCar SpunUp(DifferentialType type, float leftShare, float rightShare, bool reverse = false)
    {
        var car = TestVehicle.BuildInAir(c =>
        {
            c.Differential.differentialType = type;
            c.Gearbox.transmissionType = DYVO_Gearbox.TransmissionType.Manual;
            foreach (var w in c.PhysicsWheels) w.wheelDampingRate = 0f;
        });
        // Without ground materials the wheels keep the authored, lossless damping instead of the ground's.
        foreach (var w in car.Wheels) w.cachedGroundMaterials = null;
        if (reverse) car.Gearbox.OverrideGear(0, 1f, DYVO_Gearbox.GearState.InReverseGear);
        car.Clutch.OverrideInput(1f);
        bool spinning = true;
        AfterDifferentialsProbe.Create(() =>
        {
            // Torques of 60 per share over equal steps and without losses give speeds in the same
            // ratio: shares of 3 and 1 mean 180 against 60 and a 3:1 speed ratio. The flag is read
            // on each call, so the code below can stop the override.
            if (spinning) car.Differential.OverrideDifferential(leftShare * 60f, rightShare * 60f);
        });
        for (int i = 0; i < 10; i++)
        {
            car.Controller.throttleInput_P = 1f;
            Runtime.StepPhysics();
        }
        // The flag must drop before the override is disabled, or the probe would switch it on
        // again in the next step.
        spinning = false;
        car.Differential.DisableOverride();
        car.Clutch.OverrideInput(0f);
        return car;
    }

    /// <summary>
    /// Speeds of 3 and 1 give a slip ratio of 2 / 4 = 0.5. Open then moves the faster wheel's whole
    /// half to the slower one, Limited moves a tenth of the total, giving 0.4 and 0.6, and the
    /// other two types keep even halves. With equal speeds the split is even.
    /// </summary>
    [Theory]
    [InlineData(DifferentialType.Open, 3f, 1f, 0f, 1f)]
    [InlineData(DifferentialType.Open, 1f, 3f, 1f, 0f)]
    [InlineData(DifferentialType.Limited, 3f, 1f, 0.4f, 0.6f)]
    [InlineData(DifferentialType.FullLocked, 3f, 1f, 0.5f, 0.5f)]
    [InlineData(DifferentialType.Direct, 3f, 1f, 0.5f, 0.5f)]
    [InlineData(DifferentialType.Open, 1f, 1f, 0.5f, 0.5f)]
    [InlineData(DifferentialType.Limited, 1f, 1f, 0.5f, 0.5f)]
    public void Torque_moves_from_the_faster_wheel_to_the_slower_one_by_type(DifferentialType type, float left, float right, float leftShare, float rightShare)
    {
        var car = SpunUp(type, left, right);
        // Confirms the setup itself, so that a wrong speed ratio is not mistaken for a wrong
        // split.
        Assert.Equal(left / right, car.PhysicsWheels[0].rpm / car.PhysicsWheels[1].rpm, 3);

        car.Controller.throttleInput_P = 1f;
        Runtime.StepPhysics();

        var d = car.Differential;
        float total = d.receivedTorqueAsNM * d.finalDriveRatio;
        Assert.True(total > 0f);
        Assert.Equal(MathF.Abs(left - right) / (left + right), d.wheelSlipRatio, 3);
        Assert.Equal(leftShare * total, d.outputLeft, 1);
        Assert.Equal(rightShare * total, d.outputRight, 1);
        Assert.Equal(total, d.producedTorqueAsNM, 1);
    }

    [Fact]
    public void Reverse_torque_is_split_the_same_way_with_its_sign()
    {
        var car = SpunUp(DifferentialType.Open, 3f, 1f, reverse: true);
        car.Controller.throttleInput_P = 1f;
        Runtime.StepPhysics();

        var d = car.Differential;
        float total = d.receivedTorqueAsNM * d.finalDriveRatio;
        // Negative torque confirms reverse. The faster left wheel still gets nothing and the right
        // one takes the whole negative total.
        Assert.True(total < 0f);
        Assert.Equal(0f, d.outputLeft, 1);
        Assert.Equal(total, d.outputRight, 1);
    }

    [Fact]
    public void A_zero_final_drive_hands_nothing_on_but_still_marks_its_axle_powered()
    {
        var car = TestVehicle.BuildInAir(c =>
        {
            // Automatic calculation is turned off so that the zero ratio set next stays in force.
            c.Engine.autoCalculateDifferentialRatio = false;
            c.Differential.finalDriveRatio = 0f;
        });
        car.Clutch.OverrideInput(0f);
        car.Controller.throttleInput_P = 1f;
        Runtime.StepPhysics(3);

        Assert.True(car.Differential.receivedTorqueAsNM > 0f);
        Assert.Equal(0f, car.Differential.outputLeft);
        Assert.Equal(0f, car.Differential.outputRight);
        Assert.True(car.FrontAxle.isPower);
    }

    [Fact]
    public void With_the_driven_wheels_past_the_engine_limit_fuel_is_cut_on_every_step()
    {
        var car = TestVehicle.BuildInAir(c =>
        {
            c.Gearbox.transmissionType = DYVO_Gearbox.TransmissionType.Manual;
            foreach (var w in c.PhysicsWheels) w.wheelDampingRate = 0f;
        });
        // With the clutch pressed, the override alone spins the wheels, so they can pass the
        // engine's limit.
        car.Clutch.OverrideInput(1f);
        AfterDifferentialsProbe.Create(() => car.Differential.OverrideDifferential(400f, 400f));
        int overLimit = 0;
        for (int i = 0; i < 150; i++)
        {
            car.Controller.throttleInput_P = 1f;
            Runtime.StepPhysics();
            // Converts wheel speed into the engine speed it would mean in the current gear. The
            // test then looks at steps at least 5 percent over the maximum, which is 7350 rpm for
            // a 7000 rpm engine.
            float wheelsAsEngine = car.Controller.GetAverageDrivenWheelEngineRPM(MathF.Abs(car.Gearbox.CurrentGearRatio));
            // The limiter saw the wheels as they were at the start of this step: one step behind.
            if (wheelsAsEngine >= car.Engine.maxEngineRPM * 1.05f)
            {
                overLimit++;
                Assert.True(car.Engine.cutFuel);
                Assert.Equal(0f, car.Engine.fuelInput);
                // A timer at zero shows that the cut holds without the rev limiter's timed phase.
                Assert.Equal(0f, car.Engine.revLimiterTimer);
            }
        }
        // Without this count the test would pass even if the wheels never reached the limit and
        // nothing in the branch ran.
        Assert.True(overLimit > 20, $"wheels were over the limit on {overLimit} steps");
    }
}
