/*
 * Checks how a handling preset from the settings list ends up in the demo car's wheels, gearbox,
 * axles and body. Each test that uses a car writes the settings first and builds the car after,
 * because the presets are looked up from those settings. Steps or frames then run before the
 * values are compared, since a preset takes effect during physics and not at the moment it is
 * selected. One test skips the physics and asks the controller directly which preset it resolves,
 * and the last one reads only the shipped presets.
 */
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Wheels;

public class BehaviorPresetTests : PlayerCarTest
{
    /// <summary>
    /// Looked up again on each access, so a test reads and writes whichever instance is current at
    /// that moment.
    /// </summary>
    private static DYVO_Settings Settings => DYVO_RuntimeSettings.DYVOSettingsInstance;

    [Fact]
    public void Switching_the_preset_reaches_curves_suspension_gearbox_and_differential_one_physics_step_later()
    {
        Ground();
        Settings.overrideBehavior = true;
        Settings.behaviorSelectedIndex = 0;
        var car = Car();
        Seconds(0.5f);
        var race = Settings.behaviorTypes![1];
        var front = car.PhysicsWheels[0];
        var rear = car.PhysicsWheels[2];
        float baseSpring = car.Wheels[0].BaseSuspensionSpring;
        // Proves that preset 0 is in force before the switch; without it the later comparisons
        // could pass on a car that had preset 1 from the start.
        Assert.Equal(Settings.behaviorTypes[0].sidewaysExtremumValue_R, rear.sidewaysFriction.extremumValue);

        Settings.behaviorSelectedIndex = 1;
        DYVO_Events.Event_OnBehaviorChanged();
        // Raising the event must leave the wheel untouched until the next physics step. The check
        // also needs the two presets to differ in this value.
        Assert.NotEqual(race.sidewaysExtremumValue_R, rear.sidewaysFriction.extremumValue);
        Runtime.StepPhysics();

        Assert.Equal(race.sidewaysExtremumValue_R, rear.sidewaysFriction.extremumValue);
        Assert.Equal(race.sidewaysAsymptoteValue_R, rear.sidewaysFriction.asymptoteValue);
        Assert.Equal(race.forwardExtremumValue_F, front.forwardFriction.extremumValue);
        Assert.Equal(race.sidewaysExtremumValue_F, front.sidewaysFriction.extremumValue);
        Assert.Equal(race.suspensionSpringMultiplier * baseSpring, front.suspensionSpring.spring, 1);
        Assert.Equal(race.gearShiftingThreshold, car.Gearbox.shiftThreshold);
        // The preset gives a range for the shifting time, so the result only has to lie inside it.
        Assert.InRange(car.Gearbox.shiftingTime, race.gearShiftingDelayMinimum, race.gearShiftingDelayMaximum);
        Assert.Equal(race.differentialType, car.Differential.differentialType);
        Assert.Equal(race.antiRollMinimum, car.FrontAxle.antirollForce);
        Assert.Equal(race.angularDrag, car.Body.angularDamping);

        // The next friction step gives the new curves their stiffness back.
        Runtime.StepPhysics();
        Assert.Equal(1f, rear.forwardFriction.stiffness, 3);
        Assert.Equal(1f, rear.sidewaysFriction.stiffness, 3);
    }

    [Fact]
    public void A_vehicle_that_ignores_presets_keeps_its_authored_handling()
    {
        Ground();
        Settings.overrideBehavior = true;
        Settings.behaviorSelectedIndex = 1;
        var car = Car(c =>
        {
            c.Controller.ineffectiveBehavior = true;
            c.Gearbox.shiftThreshold = 0.7f;
        });
        Seconds(0.5f);
        // The event comes after half a second of driving, so the opt-out is tested both when the
        // car starts and when a preset is switched under it.
        DYVO_Events.Event_OnBehaviorChanged();
        Seconds(0.2f);
        Assert.Equal(0.7f, car.Gearbox.shiftThreshold);
        Assert.Equal(DYVO_Differential.DifferentialType.Limited, car.Differential.differentialType);
    }

    [Theory]
    [InlineData(true, 99, 2, 2)]    // an index past the list falls back to the global preset
    [InlineData(false, 99, 2, -1)]  // and to none without the global override
    [InlineData(false, 3, 2, 3)]    // a valid own index wins whatever the settings say
    public void The_vehicles_own_preset_index_falls_back_to_the_global_one(bool globalOverride, int customIndex, int globalIndex, int expected)
    {
        Settings.overrideBehavior = globalOverride;
        Settings.behaviorSelectedIndex = globalIndex;
        var car = Car(c =>
        {
            c.Controller.useCustomBehavior = true;
            c.Controller.customBehaviorIndex = customIndex;
        });
        var preset = car.Controller.GetVehicleBehaviorType();
        // No preset is written as -1 to fit the expected column. In the first row index 99 is past
        // the list and the global override is on, so the global index 2 is expected.
        Assert.Equal(expected, preset is null ? -1 : Array.IndexOf(Settings.behaviorTypes!, preset));
    }

    [Fact]
    public void A_range_bounds_the_vehicles_own_values_instead_of_replacing_them()
    {
        Ground();
        Settings.overrideBehavior = true;
        Settings.behaviorSelectedIndex = 1;
        var race = Settings.behaviorTypes![1];
        var car = Car(c =>
        {
            // The three values cover the three cases of a range: the front steering speed lies
            // above the maximum and is pulled down, the rear one lies midway and stays, and the
            // shifting time lies below the minimum and is raised.
            c.FrontAxle.steerSpeed = race.steeringSpeedMaximum + 1f;
            c.RearAxle.steerSpeed = (race.steeringSpeedMinimum + race.steeringSpeedMaximum) / 2f;
            c.Gearbox.shiftingTime = race.gearShiftingDelayMinimum / 2f;
        });
        Seconds(0.2f);
        Assert.Equal(race.steeringSpeedMaximum, car.FrontAxle.steerSpeed);
        Assert.Equal((race.steeringSpeedMinimum + race.steeringSpeedMaximum) / 2f, car.RearAxle.steerSpeed);
        Assert.Equal(race.gearShiftingDelayMinimum, car.Gearbox.shiftingTime);
    }

    [Fact]
    public void Shipped_steering_curves_are_factors_that_fall_from_one()
    {
        foreach (var preset in DYVO_Settings.Instance.behaviorTypes!)
        {
            Assert.Equal(1f, preset.steeringCurve.Evaluate(0f), 3);
            // The preset's name is the failure message, as the loop would not otherwise show which
            // curve failed.
            Assert.True(preset.steeringCurve.Evaluate(200f) < 0.5f, preset.behaviorName);
        }
    }
}
