/*
 * Checks what a controller reset clears and what it must leave alone. The first test finds the
 * run-time fields by reflection, gives each a wrong value, resets and compares with a newly
 * constructed controller, so a newly marked field is covered without editing the test. The second
 * confirms that settings and the engine's own state survive.
 */
using System.Reflection;
using Dyvo.Platform;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Vehicle;

public class ControllerResetTests : RuntimeTest
{
    /// <summary>Every run-time field the controller declares: instance fields marked not authored.</summary>
    private static List<FieldInfo> RunTimeFields() =>
        typeof(DYVO_CarController).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => f.IsDefined(typeof(NotAuthoredAttribute)) && f.DeclaringType == typeof(DYVO_CarController))
            .ToList();

    /// <summary>
    /// Other types throw, so a run-time field of a new type fails the test until a case is added
    /// here.
    /// </summary>
    private static object Changed(object value) => value switch
    {
        float f => f + 17.5f,
        int i => i + 3,
        bool b => !b,
        _ => throw new InvalidOperationException("no changed value for " + value.GetType().Name),
    };

    [Fact]
    public void Reset_returns_every_run_time_field_of_the_controller_to_its_initial_value()
    {
        var car = TestVehicle.Build();
        car.Controller.throttleInput_P = 1f;
        Runtime.StepPhysics(30);
        var hub = car.Controller;
        var initial = new DYVO_CarController();
        var fields = RunTimeFields();
        // These two lookups prove that the reflection filter finds fields; an empty list would let
        // the comparison below pass without checking anything.
        Assert.Contains(fields, f => f.Name == nameof(DYVO_CarController.gearInput_V));
        Assert.Contains(fields, f => f.Name == nameof(DYVO_CarController.indicatorsAllLights));

        // The wrong value is derived from the initial one, not the current one, so it differs from
        // what the reset must restore: an initial 0 becomes 17.5.
        foreach (var f in fields) f.SetValue(hub, Changed(f.GetValue(initial)!));
        hub.ResetVehicle();

        var wrong = fields.Where(f => !Equals(f.GetValue(hub), f.GetValue(initial)))
            .Select(f => $"{f.Name} = {f.GetValue(hub)}, initially {f.GetValue(initial)}").ToList();
        Assert.Empty(wrong);
    }

    [Fact]
    public void Reset_leaves_settings_and_parts_alone()
    {
        var car = TestVehicle.Build();
        var hub = car.Controller;
        hub.impactCooldown = 2.25f;
        hub.canControl = false;
        car.Engine.engineRPM = 3210f;

        hub.ResetVehicle();

        Assert.Equal(2.25f, hub.impactCooldown);
        Assert.False(hub.canControl);
        Assert.Equal(3210f, car.Engine.engineRPM);
    }
}
