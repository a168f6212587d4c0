/*
 * Follows driver input through a car's input filter: dead zone, steering curve, cruise control,
 * override records and button events. The analogue tests hang a car in the air with Floating,
 * write raw values into its override record, call Hold to run frames at a fixed speed, then read
 * the filtered values from car.Inputs. The button tests put cars on the ground and raise events
 * through DYVO_InputManager. Values in the record reach the filter's output only after a frame has
 * run.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Framework.Tests.Wheels;
using Dyvo.Platform;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Input;

public class InputFilterTests : PlayerCarTest
{
    /// <summary>
    /// Input beyond the dead zone is rescaled to the remaining range with its sign kept: (0.525 -
    /// 0.05) / (1 - 0.05) = 0.5. With a dead zone of 1 and an input of 1 that formula would be 0 /
    /// 0, so this row expects 1 and the test also demands a finite result.
    /// </summary>
    [Theory]
    [InlineData(0.04f, 0.05f, 0f)]
    [InlineData(1f, 0.05f, 1f)]
    [InlineData(-0.525f, 0.05f, -0.5f)]
    [InlineData(-1f, 0.05f, -1f)]
    [InlineData(0.5f, 0f, 0.5f)]
    [InlineData(0.99f, 1f, 0f)]
    [InlineData(1f, 1f, 1f)]
    public void Dead_zones_drop_small_input_and_still_reach_full_scale(float input, float deadzone, float expected)
    {
        float result = DYVO_Input.ApplyDeadzone(input, deadzone);
        Assert.True(float.IsFinite(result));
        Assert.Equal(expected, result, 4);
    }

    /// <summary>A car hanging in the air without gravity, moving forward at <paramref name="kmh"/>, fed by an override record.</summary>
    private (DemoCar Car, DYVO_Inputs Record) Floating(float kmh, Action<DemoCar>? configure = null)
    {
        var car = Car(c =>
        {
            // Behaviour presets, gravity and drag are switched off so they do not disturb the
            // speed or the settings under test. The caller's configure runs last and can therefore
            // override any of these.
            c.Controller.ineffectiveBehavior = true;
            c.Body.useGravity = false;
            c.Aero!.airResistance = 0f;
            c.Aero.autoReset = false;
            configure?.Invoke(c);
        }, new Vector3(0f, 50f, 0f));
        var record = new DYVO_Inputs();
        car.Inputs!.OverrideInputs(record);
        Hold(car, kmh);
        return (car, record);
    }

    /// <summary>
    /// Sets the velocity again before each frame so that throttle or drag cannot shift the speed
    /// from the one being tested. The division turns km/h into m/s: 100 / 3.6 is about 27.8.
    /// </summary>
    private void Hold(DemoCar car, float kmh, int frames = 3)
    {
        for (int i = 0; i < frames; i++)
        {
            car.Body.velocity = new Vector3(0f, 0f, kmh / 3.6f);
            Frames(1);
        }
    }

    [Fact]
    public void Steering_leaves_the_filter_within_full_lock_even_with_a_curve_in_degrees()
    {
        var (car, record) = Floating(0f, c =>
        {
            c.Inputs!.steeringCurve = DYVO_Settings.BehaviorType.DefaultSteeringCurve();
            c.Inputs.counterSteering = false;
        });
        record.steerInput = 1f;
        Hold(car, 0f);
        Assert.Equal(1f, car.Inputs!.steerInput);
        record.steerInput = -1f;
        Hold(car, 0f);
        Assert.Equal(-1f, car.Inputs.steerInput);

        // An outside record that skips the corrections is held to full lock as well.
        car.Inputs.overrideExternalInputs = true;
        record.steerInput = 3f;
        Hold(car, 0f);
        Assert.Equal(1f, car.Inputs.steerInput);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(100f, 0.2f)]
    public void The_default_curve_lowers_full_steering_with_speed(float kmh, float expected)
    {
        var (car, record) = Floating(kmh, c =>
        {
            // Counter steering and the limiter also alter steering, so they are off to leave the
            // curve as the cause of the result.
            c.Inputs!.counterSteering = false;
            c.Inputs.steeringLimiter = false;
        });
        record.steerInput = 1f;
        Hold(car, kmh);
        // Compared to one decimal, so the row at 100 km/h checks for roughly a fifth of full lock,
        // not an exact curve value.
        Assert.Equal(expected, car.Inputs!.steerInput, 1);
    }

    [Theory]
    [InlineData(76f, 0f, 1f)]
    [InlineData(79f, 0f, 0.25f)]
    [InlineData(81f, 0f, 0f)]
    [InlineData(81f, 0.6f, 0.6f)]
    public void Cruise_control_adds_throttle_below_the_target_and_never_brakes(float kmh, float driver, float atLeast)
    {
        var (car, record) = Floating(kmh);
        // Without a dead zone the driver's 0.6 arrives unscaled and can be compared directly.
        car.Inputs!.throttleDeadzone = 0f;
        car.Inputs.SetCruiseControl(true, 80f);
        record.throttleInput = driver;
        Hold(car, kmh);
        // The expected throttle grows by a quarter for each km/h below the target of 80: 79 gives
        // 0.25 and 76 gives 1. Above the target the cruise share is zero and the driver's own
        // throttle passes through.
        Assert.True(car.Inputs.throttleInput >= atLeast - 0.03f, $"throttle {car.Inputs.throttleInput} at {car.Controller.speed} km/h");
        if (kmh > 80f) Assert.Equal(driver, car.Inputs.throttleInput, 3);
        Assert.Equal(0f, car.Inputs.brakeInput);
    }

    [Fact]
    public void Brake_switches_cruise_off_and_a_negative_target_becomes_zero()
    {
        var (car, record) = Floating(60f);
        car.Inputs!.SetCruiseControl(true, -5f);
        Assert.Equal(0f, car.Inputs.cruiseTargetSpeed);
        car.Inputs.SetCruiseControl(true, 80f);
        record.brakeInput = 0.1f;
        // One frame with a light brake of 0.1 must be enough to drop cruise control.
        Hold(car, 60f, 1);
        Assert.False(car.Inputs.cruiseControl);
    }

    [Fact]
    public void A_change_of_control_drops_the_override_record()
    {
        var (car, record) = Floating(0f);
        record.throttleInput = 1f;
        Hold(car, 0f);
        Assert.Equal(1f, car.Inputs!.throttleInput);
        car.Controller.externalControl = true;
        Hold(car, 0f);
        // The old record still holds full throttle, so the zero read below shows that the filter
        // has moved to a different record.
        Assert.NotSame(record, car.Inputs.inputs);
        Assert.Equal(0f, car.Inputs.throttleInput);
    }

    [Fact]
    public void Button_events_reach_only_the_players_vehicle_and_post_their_texts()
    {
        Ground();
        // The texts collected below are posted with this setting on.
        DYVO_RuntimeSettings.DYVOSettingsInstance.useInputDebugger = true;
        var texts = new List<string>();
        DYVO_Events.OnDYVOUIInformer += texts.Add;
        var player = Car(c => c.Controller.ineffectiveBehavior = true);
        var other = Car(c =>
        {
            c.Controller.ineffectiveBehavior = true;
            c.Controller.externalControl = true;
        }, new Vector3(10f, 0.2f, 0f), name: "OtherCar");
        // Gives both cars time to get their engines running, which the first StartEngine call
        // relies on.
        Seconds(0.5f);

        // On a running engine StartEngine acts as a toggle: the first call kills it and the second
        // starts it again. The other car is under external control, so its engine keeps running.
        DYVO_InputManager.StartEngine();
        Assert.False(player.Engine.engineRunning);
        Assert.True(other.Engine.engineRunning);
        DYVO_InputManager.StartEngine();
        Assert.True(player.Engine.engineStarting);

        // A shift in progress makes the gearbox refuse the next one. The gear stays the same, yet
        // "Shifted Up" is still expected in the texts, so a text proves that the handler ran, not
        // that the gear changed.
        player.Gearbox.shiftingNow = true;
        int gear = player.Gearbox.currentGear;
        DYVO_InputManager.GearShiftUp();
        Assert.Equal(gear, player.Gearbox.currentGear);

        DYVO_InputManager.ToggleGear(DYVO_Gearbox.TransmissionType.Manual);
        DYVO_InputManager.AutomaticGear(DYVO_Gearbox.SemiAutomaticDNRPGear.R);
        Assert.Equal(DYVO_Gearbox.TransmissionType.Automatic, other.Gearbox.transmissionType);

        // The list is compared in order and in full, so a second car answering the same event
        // would show up as a duplicate text.
        Assert.Equal(new[] { "Killing Engine", "Starting Engine", "Shifted Up", "Automatic Gearbox = Manual", "Automatic Gearbox = R" }, texts);
        Assert.Equal(DYVO_Gearbox.SemiAutomaticDNRPGear.R, player.Gearbox.automaticGearSelector);

        bool absBefore = player.Stability!.ABS;
        DYVO_InputManager.ABS();
        Assert.Equal(6, texts.Count);
        Assert.StartsWith("Switched ABS To ", texts[5]);
        Assert.NotEqual(absBefore, player.Stability.ABS);

        // A part that is missing leaves its handler silent.
        SceneObject.DestroyImmediate(player.Stability);
        // The handler must cope with the destroyed component: no exception and no seventh text.
        DYVO_InputManager.ABS();
        Assert.Equal(6, texts.Count);
    }

    [Fact]
    public void Disabling_the_filter_unsubscribes_its_handlers()
    {
        Ground();
        var car = Car(c => c.Controller.ineffectiveBehavior = true);
        Seconds(0.2f);
        // While disabled, the filter must miss StopEngine and leave the engine running. Enabling
        // it has to subscribe again, or the second StopEngine would have no effect either.
        car.Inputs!.enabled = false;
        DYVO_InputManager.StopEngine();
        Assert.True(car.Engine.engineRunning);
        car.Inputs.enabled = true;
        DYVO_InputManager.StopEngine();
        Assert.False(car.Engine.engineRunning);
    }
}
