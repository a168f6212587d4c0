/*
 * Checks how a car's engine makes torque, limits its revolutions, winds down, brakes the wheels
 * and derives the final drive. Tests that need an unloaded engine take a manual car in neutral
 * from InNeutral, write the throttle before a physics step and read the engine after it.
 * OverrideRPM holds the revolutions until DisableOverride, which makes the expected torque a fixed
 * number. The final drive tests run whole frames instead and also read the log.
 */
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Vehicle;

public class EngineTests : RuntimeTest
{
    /// <summary>
    /// The caller's changes run after the transmission is set to manual and neutral, so they could
    /// overrule it. Neutral keeps the drivetrain from loading the engine.
    /// </summary>
    private DemoCar InNeutral(Action<DemoCar>? configure = null)
    {
        var car = TestVehicle.BuildInAir(c =>
        {
            c.Gearbox.transmissionType = DYVO_Gearbox.TransmissionType.Manual;
            c.Gearbox.defaultGearState = DYVO_Gearbox.GearState.Neutral;
            configure?.Invoke(c);
        });
        return car;
    }

    /// <summary>
    /// The 2000 steps of 1 ms cover 2 s: at 15 Hz that is 30 cycles, with about 600 steps cut. A
    /// frequency of zero or below gives no cut, and the finiteness check would catch a division by
    /// it.
    /// </summary>
    [Theory]
    [InlineData(15f, 0.3f)]
    [InlineData(5f, 0.3f)]
    [InlineData(0f, 0f)]
    [InlineData(-5f, 0f)]
    public void The_limiter_cuts_fuel_for_the_first_thirty_percent_of_each_cycle(float frequency, float expectedShare)
    {
        Time.FixedDeltaTime = 0.001f;
        var car = InNeutral(c => c.Engine.revLimiterCutFrequency = frequency);
        var engine = car.Engine;
        int cuts = 0;
        const int steps = 2000;
        for (int i = 0; i < steps; i++)
        {
            car.Controller.throttleInput_P = 1f;
            // Cut fuel would let the revolutions drop below the limit and end the cutting, so both
            // the actual and the wanted value go back to the maximum before each step.
            engine.engineRPM = engine.wantedEngineRPMRaw = engine.maxEngineRPM;
            Runtime.StepPhysics();
            if (engine.cutFuel)
            {
                cuts++;
                Assert.Equal(0f, engine.fuelInput);
            }
            Assert.True(float.IsFinite(engine.engineRPM) && float.IsFinite(engine.producedTorqueAsNM));
        }
        Assert.Equal(expectedShare, cuts / (float)steps, 2);
    }

    [Fact]
    public void A_stopped_engine_sends_no_torque_and_winds_down_at_5000_rpm_per_second()
    {
        var car = InNeutral();
        var engine = car.Engine;
        car.Controller.throttleInput_P = 1f;
        // One step under the override leaves the wanted revolutions at 3000, the start of the
        // countdown; without DisableOverride they would stay there.
        engine.OverrideRPM(3000f);
        Runtime.StepPhysics();
        engine.DisableOverride();

        car.Controller.KillEngine();
        for (int i = 1; i <= 30; i++)
        {
            car.Controller.throttleInput_P = 1f;
            Runtime.StepPhysics();
            Assert.Equal(0f, engine.producedTorqueAsNM);
            Assert.Equal(0f, engine.fuelInput);
            // At 100 rpm a step the wanted value reaches zero on step 30, though the throttle
            // stays fully open. The actual revolutions get 30 more steps to follow it.
            Assert.Equal(MathF.Max(0f, 3000f - 100f * i), engine.wantedEngineRPMRaw, 1);
        }
        Runtime.StepPhysics(30);
        Assert.Equal(0f, engine.engineRPM, 0);
        Assert.False(car.Controller.engineRunning);
    }

    /// <summary>
    /// The base torque at peak revolutions is 200 Nm: a factor of 0.5 gives 100, while 100 and -100
    /// would give 20000 and -20000 and are held at 360 either way. The step after must be back at
    /// 200, so a lasting effect needs a Multiply call before each step.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 100f)]
    [InlineData(100f, 360f)]
    [InlineData(-100f, -360f)]
    public void A_torque_multiplier_acts_on_exactly_one_step_within_the_torque_limit(float factor, float expected)
    {
        var car = InNeutral();
        var engine = car.Engine;
        car.Controller.throttleInput_P = 1f;
        Runtime.StepPhysics();
        engine.OverrideRPM(engine.peakRPM);
        Runtime.StepPhysics();
        Assert.Equal(200f, engine.producedTorqueAsNM, 2);

        engine.Multiply(factor);
        Runtime.StepPhysics();
        Assert.Equal(expected, engine.producedTorqueAsNM, 2);
        Runtime.StepPhysics();
        Assert.Equal(200f, engine.producedTorqueAsNM, 2);
    }

    [Fact]
    public void The_final_drive_is_derived_from_the_top_speed_and_follows_its_changes()
    {
        var car = TestVehicle.BuildInAir();

        // Wheel circumference 2 pi 0.34 m, 7000 rpm in a last gear of 0.85: 240 km/h takes 4.40.
        Assert.Equal(4.398f, car.Differential.finalDriveRatio, 2);
        Runtime.RunFrames(2, TestVehicle.Step);
        Assert.Equal(240f, car.Controller.maximumSpeed, 1);

        // Half the top speed needs twice the ratio, 8.796. The second calculation must not log
        // again: the single message still carries the first change, 3.73 to 4.40.
        car.Engine.maximumSpeed = 120f;
        Runtime.RunFrames(2, TestVehicle.Step);
        Assert.Equal(8.796f, car.Differential.finalDriveRatio, 2);
        Assert.Equal(120f, car.Controller.maximumSpeed, 1);

        var line = Assert.Single(Logs.Messages, m => m.StartsWith("[DYVO] autoCalculateDifferentialRatio", StringComparison.Ordinal));
        Assert.Equal("[DYVO] autoCalculateDifferentialRatio on 'TestCar': finalDriveRatio 3.73→4.40 (maximumSpeed=240). Disable the flag on DYVO_Engine to author finalDriveRatio manually.", line);
    }

    [Fact]
    public void Without_the_automatic_final_drive_the_authored_ratio_stays()
    {
        var car = TestVehicle.BuildInAir(c =>
        {
            c.Engine.autoCalculateDifferentialRatio = false;
            c.Differential.finalDriveRatio = 3.2f;
        });
        car.Engine.maximumSpeed = 100f;
        Runtime.RunFrames(2, TestVehicle.Step);

        Assert.Equal(3.2f, car.Differential.finalDriveRatio);
        Assert.DoesNotContain(Logs.Messages, m => m.Contains("autoCalculateDifferentialRatio", StringComparison.Ordinal));
    }

    /// <summary>
    /// Engine braking falls in a straight line from full at closed throttle to none at 0.05, so
    /// 0.025 leaves half.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.025f, 0.5f)]
    [InlineData(0.05f, 0f)]
    [InlineData(0.5f, 0f)]
    public void Engine_braking_fades_out_with_the_throttle(float throttle, float share)
    {
        DemoCar Car(string name)
        {
            // The name's length sets the position: "Closed" stands at x 60 and "PartlyOpen" at
            // 100, which keeps the cars apart. Without gravity they don't fall, and the overrides
            // give both the same revolutions and clutch.
            var car = TestVehicle.Build(c =>
            {
                c.Body.useGravity = false;
                c.Gearbox.transmissionType = DYVO_Gearbox.TransmissionType.Manual;
            }, new System.Numerics.Vector3(name.Length * 10f, 50f, 0f), name);
            car.Clutch.OverrideInput(0f);
            car.Engine.OverrideRPM(4000f);
            return car;
        }
        var closed = Car("Closed");
        var open = Car("PartlyOpen");
        // These starting values fail the checks at the end if the probe never runs.
        float full = 0f, partial = -1f;
        BeforeWheelsProbe.Create(() =>
        {
            full = closed.Wheels[0].engineBrakeTorqueNm;
            partial = open.Wheels[0].engineBrakeTorqueNm;
            Assert.Equal(0f, closed.Wheels[2].engineBrakeTorqueNm);
        });

        for (int i = 0; i < 3; i++)
        {
            closed.Controller.throttleInput_P = 0f;
            open.Controller.throttleInput_P = throttle;
            Runtime.StepPhysics();
        }

        Assert.True(full > 0f);
        Assert.Equal(share, partial / full, 3);
    }
}
