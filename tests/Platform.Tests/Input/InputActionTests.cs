/*
 * Exercises how actions turn scripted device input into callbacks, phases and values. Each test
 * adds actions and bindings to an empty "Vehicle" map, enables them, then alternates device calls
 * with Frame. A device call only changes scripted state, and the next Frame polls it and updates
 * the actions, so an assertion about new input needs a Frame before it. Whether a key goes down
 * before or after enabling matters too, because buttons and value actions treat held input
 * differently. Many tests compare the ordered callback log from Record; the others read values,
 * phases or logged messages directly.
 */
using System.Numerics;
using Dyvo.Platform.Input;

namespace Dyvo.Platform.Tests.Input;

public sealed class InputActionTests : InputTestBase
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the asset and map start
    /// empty every time. Tests can therefore reuse names such as "Throttle", although adding the
    /// same name twice to one map throws.
    /// </summary>
    private readonly InputActionAsset _asset = new("Test");
    private readonly InputActionMap _map;

    public InputActionTests() => _map = _asset.AddActionMap("Vehicle");

    /// <summary>
    /// A button reports started and performed together in the frame of the press, then stays silent
    /// while held, and reports canceled on release. IsPressed lasts as long as the key is down,
    /// while WasPressedThisFrame is true for one frame only.
    /// </summary>
    [Fact]
    public void Button_press_performs_once_and_release_cancels()
    {
        var gear = _map.AddAction("Gear Shift Up", InputActionType.Button).AddBinding("<Keyboard>/r");
        var log = Record(gear);
        _asset.Enable();

        Device.Press(Key.R);
        Frame();
        Assert.Equal(new[] { "started:1", "performed:1" }, log);
        Assert.True(gear.IsPressed());
        Assert.True(gear.WasPressedThisFrame());
        Assert.True(gear.triggered);

        // Three more frames with R still down must add nothing to the two entries already logged.
        Frame(3);
        Assert.Equal(2, log.Count);
        Assert.False(gear.WasPressedThisFrame());

        Device.Release(Key.R);
        Frame();
        Assert.Equal(new[] { "started:1", "performed:1", "canceled:0" }, log);
        Assert.True(gear.WasReleasedThisFrame());
        // The phase goes back to Waiting because the action is still enabled and ready for the
        // next press.
        Assert.Equal(InputActionPhase.Waiting, gear.phase);
    }

    /// <summary>
    /// A button binding that is already down when its action is enabled is ignored until it has
    /// been released once. The rule applies to each binding separately, so one stuck key doesn't
    /// block the others.
    /// </summary>
    [Fact]
    public void A_key_held_when_the_action_comes_on_waits_for_release_but_the_gamepad_works_at_once()
    {
        var change = _map.AddAction("Change Camera", InputActionType.Button)
            .AddBinding("<Keyboard>/c").AddBinding("<Gamepad>/buttonNorth");
        var log = Record(change);
        Device.Press(Key.C);
        Frame();
        _asset.Enable();
        Frame();
        Assert.Empty(log);

        // C is still held here. The gamepad button must get through with its full started,
        // performed, canceled sequence, and the held key must neither start the action nor keep it
        // from canceling.
        Device.Press(GamepadButton.North);
        Frame();
        Device.Release(GamepadButton.North);
        Frame();
        Assert.Equal(new[] { "started:1", "performed:1", "canceled:0" }, log);

        Device.Release(Key.C);
        Frame();
        Device.Press(Key.C);
        Frame();
        // Three entries came from the gamepad; the new press of C adds started and performed,
        // which makes five. There is no second canceled because C is still down.
        Assert.Equal(5, log.Count);
    }

    /// <summary>
    /// Neither action names a value type and neither is enabled, yet reading a Vector2 must give
    /// zero instead of throwing the wrong-type error. One has a 2D composite and the other a whole
    /// stick, so both kinds of binding are covered.
    /// </summary>
    [Fact]
    public void A_two_dimensional_action_reads_zero_before_it_is_ever_enabled()
    {
        var look = _map.AddAction("Look", InputActionType.Value);
        look.AddCompositeBinding("2DVector").With("up", "<Keyboard>/w").With("down", "<Keyboard>/s")
            .With("left", "<Keyboard>/a").With("right", "<Keyboard>/d");
        var stick = _map.AddAction("Stick", InputActionType.Value).AddBinding("<Gamepad>/rightStick");
        Assert.Equal(Vector2.Zero, look.ReadValue<Vector2>());
        Assert.Equal(Vector2.Zero, stick.ReadValue<Vector2>());
    }

    /// <summary>
    /// Leaving zero gives started and performed with the same value, and a later change gives
    /// performed alone. Returning to zero gives canceled and no performed, which is where a value
    /// action differs from a pass-through one.
    /// </summary>
    [Fact]
    public void Value_action_performs_on_every_change_and_cancels_back_at_zero()
    {
        var throttle = _map.AddAction("Throttle", InputActionType.Value, "Axis").AddBinding("<Gamepad>/rightTrigger");
        var log = Record(throttle);
        throttle.Enable();

        Device.SetRightTrigger(0.25f);
        Frame();
        Device.SetRightTrigger(0.75f);
        Frame();
        Frame(); // unchanged: nothing new
        Device.SetRightTrigger(0f);
        Frame();
        Assert.Equal(new[] { "started:0.25", "performed:0.25", "performed:0.75", "canceled:0" }, log);
    }

    /// <summary>
    /// Opposite keys held together cancel out to 0, so neither side has priority over the other.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0f)]
    [InlineData(true, false, -1f)]
    [InlineData(false, true, 1f)]
    [InlineData(true, true, 0f)]
    public void One_axis_composite_gives_minus_one_zero_or_one(bool left, bool right, float expected)
    {
        var steer = _map.AddAction("Steering", InputActionType.Value, "Axis");
        steer.AddCompositeBinding("1DAxis").With("negative", "<Keyboard>/a").With("positive", "<Keyboard>/d");
        steer.Enable();
        if (left) Device.Press(Key.A);
        if (right) Device.Press(Key.D);
        Frame();
        Assert.Equal(expected, steer.ReadValue<float>());
    }

    /// <summary>
    /// W and A together would give (-1, 1), whose length is about 1.414. The composite scales that
    /// to length 1, about (-0.707, 0.707), so a diagonal isn't stronger than a single direction.
    /// </summary>
    [Fact]
    public void Two_axis_composite_reads_directions_and_keeps_diagonals_at_unit_length()
    {
        var move = _map.AddAction("Move", InputActionType.Value, "Vector2");
        move.AddCompositeBinding("2DVector")
            .With("up", "<Keyboard>/w").With("down", "<Keyboard>/s").With("left", "<Keyboard>/a").With("right", "<Keyboard>/d");
        move.Enable();

        Device.Press(Key.W);
        Frame();
        Assert.Equal(new Vector2(0, 1), move.ReadValue<Vector2>());

        Device.Press(Key.A);
        Frame();
        var v = move.ReadValue<Vector2>();
        Assert.Equal(1f, v.Length(), 4);
        Assert.True(v.X < 0 && v.Y > 0);
        // Index 0 is the composite itself. Its display string joins its parts in the order they
        // were added: up, down, left, right.
        Assert.Equal("W/S/A/D", move.GetBindingDisplayString(0));
    }

    /// <summary>
    /// Sizes up to min become 0, sizes from max upwards become 1, and the range between is
    /// stretched over 0 to 1 with the sign kept. For 0.3 this is (0.3 - 0.1) / (0.9 - 0.1) = 0.25,
    /// and for -0.7 it is -(0.7 - 0.1) / 0.8 = -0.75.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0f)]
    [InlineData(0.1f, 0f)]
    [InlineData(0.3f, 0.25f)]
    [InlineData(-0.7f, -0.75f)]
    [InlineData(0.95f, 1f)]
    [InlineData(-1f, -1f)]
    public void Axis_dead_zone_cuts_small_values_and_stretches_the_rest(float stick, float expected)
    {
        var steer = _map.AddAction("Steering", InputActionType.Value, "Axis").AddBinding("<Gamepad>/leftStick/x", "axisDeadzone(min=0.1,max=0.9)");
        steer.Enable();
        // The binding reads only the x axis. The constant 0.7 on y would give 0.75 if it leaked
        // into the result, so each row would then fail.
        Device.SetLeftStick(new Vector2(stick, 0.7f));
        Frame();
        Assert.Equal(expected, steer.ReadValue<float>(), 4);
    }

    /// <summary>
    /// The dead zone is applied to the length of the vector and not to each axis, so the direction
    /// of the stick is unchanged.
    /// </summary>
    [Fact]
    public void Stick_dead_zone_works_on_the_length_and_keeps_the_direction()
    {
        var look = _map.AddAction("Look", InputActionType.Value, "Vector2").AddBinding("<Gamepad>/rightStick", "stickDeadzone(min=0.2,max=0.8)");
        look.Enable();

        // The length is about 0.141, below the minimum of 0.2. The phase stays Waiting because the
        // processed value, not the raw one, decides whether the action starts.
        Device.SetRightStick(new Vector2(0.1f, 0.1f));
        Frame();
        Assert.Equal(Vector2.Zero, look.ReadValue<Vector2>());
        Assert.Equal(InputActionPhase.Waiting, look.phase);

        // The new length is (0.35 - 0.2) / (0.8 - 0.2) = 0.25. The direction is checked through x
        // / length, which is 0.21 / 0.35 = 0.6 before and after processing.
        Device.SetRightStick(new Vector2(0.21f, 0.28f)); // length 0.35, a quarter into the live range
        Frame();
        var v = look.ReadValue<Vector2>();
        Assert.Equal(0.25f, v.Length(), 4);
        Assert.Equal(0.6f, v.X / v.Length(), 4);
    }

    /// <summary>
    /// Processors form a comma-separated chain in which each one takes the previous result:
    /// "invert,scale(factor=2)" turns 0.25 into -0.25 and then -0.5. Arguments may be named, or
    /// given by position as in "scale(3)".
    /// </summary>
    [Theory]
    [InlineData("invert", 0.5f, -0.5f)]
    [InlineData("scale(factor=2)", 0.25f, 0.5f)]
    [InlineData("scale(3)", 0.25f, 0.75f)]
    [InlineData("invert,scale(factor=2)", 0.25f, -0.5f)]
    [InlineData("clamp(min=0,max=0.5)", 0.8f, 0.5f)]
    public void Processors_apply_left_to_right(string processors, float trigger, float expected)
    {
        var a = _map.AddAction("A", InputActionType.Value, "Axis").AddBinding("<Gamepad>/leftTrigger", processors);
        a.Enable();
        Device.SetLeftTrigger(trigger);
        Frame();
        Assert.Equal(expected, a.ReadValue<float>(), 4);
    }

    /// <summary>
    /// A processor name that isn't known is skipped with a warning that quotes it. The chain goes
    /// on, so 0.25 still becomes 0.5 through the scale.
    /// </summary>
    [Fact]
    public void Unknown_processor_is_reported_and_the_rest_still_apply()
    {
        var a = _map.AddAction("A", InputActionType.Value, "Axis").AddBinding("<Gamepad>/leftTrigger", "wobble(3),scale(factor=2)");
        a.Enable();
        Device.SetLeftTrigger(0.25f);
        Frame();
        Assert.Equal(0.5f, a.ReadValue<float>(), 4);
        Assert.True(Logs.Contains("'wobble'", LogLevel.Warning));
    }

    /// <summary>
    /// The binding with the larger value drives the action, and activeControl names it. The trigger
    /// stays at 0.3 when W adds a full 1, so the control changes although nothing was released.
    /// </summary>
    [Fact]
    public void Strongest_binding_wins_among_keyboard_and_gamepad()
    {
        var throttle = _map.AddAction("Throttle", InputActionType.Value, "Axis").AddBinding("<Keyboard>/w").AddBinding("<Gamepad>/rightTrigger");
        throttle.Enable();
        Device.SetRightTrigger(0.3f);
        Frame();
        Assert.Equal(0.3f, throttle.ReadValue<float>(), 4);
        Assert.Equal("<Gamepad>/rightTrigger", throttle.activeControl?.Path);
        Device.Press(Key.W);
        Frame();
        Assert.Equal(1f, throttle.ReadValue<float>());
        Assert.Equal("<Keyboard>/w", throttle.activeControl?.Path);
    }

    /// <summary>
    /// A "&lt;Gamepad&gt;" path isn't tied to the first pad; here pad 2 presses the button.
    /// </summary>
    [Fact]
    public void Any_connected_gamepad_drives_a_gamepad_binding()
    {
        var handbrake = _map.AddAction("Handbrake", InputActionType.Button).AddBinding("<Gamepad>/buttonSouth");
        handbrake.Enable();
        Device.Connect(2);
        Device.Press(GamepadButton.South, pad: 2);
        Frame();
        Assert.True(handbrake.IsPressed());
        // The script never releases the button, so disconnecting the pad must be enough to end the
        // press.
        Device.Connect(2, connected: false);
        Frame();
        Assert.False(handbrake.IsPressed());
    }

    /// <summary>
    /// Disabling the asset reaches the actions of both maps and cancels the one in progress.
    /// Enabling one map afterwards brings back only that map's actions.
    /// </summary>
    [Fact]
    public void Disabling_cancels_an_action_in_progress_and_reads_zero_until_enabled_again()
    {
        var throttle = _map.AddAction("Throttle", InputActionType.Value, "Axis").AddBinding("<Keyboard>/w");
        var hold = _asset.AddActionMap("Camera").AddAction("Hold", InputActionType.Button).AddBinding("<Mouse>/rightButton");
        var log = Record(hold);
        _asset.Enable();
        Device.Press(Key.W);
        Device.Press(MouseButton.Right);
        Frame();
        Assert.Equal(1f, throttle.ReadValue<float>());

        // The canceled entry is checked before another frame runs, so Disable has to raise the
        // callback itself and can't leave it to the next update.
        _asset.Disable();
        Assert.False(_asset.enabled);
        Assert.Equal(new[] { "started:1", "performed:1", "canceled:0" }, log);
        Frame();
        Assert.Equal(0f, throttle.ReadValue<float>());
        Assert.False(hold.IsPressed());

        _map.Enable();
        Frame();
        Assert.Equal(1f, throttle.ReadValue<float>()); // a value action picks up what is held
        // The "Camera" map stays off because only "Vehicle" was enabled. The asset counts as
        // enabled as soon as one of its maps is.
        Assert.False(hold.enabled);
        Assert.True(_asset.enabled);
    }

    /// <summary>
    /// This is the single-binding form of the held-button rule, and the opposite of a value action,
    /// which takes up held input as soon as it is enabled.
    /// </summary>
    [Fact]
    public void A_button_held_while_its_action_is_enabled_must_be_released_before_it_counts()
    {
        var record = _map.AddAction("Record", InputActionType.Button).AddBinding("<Keyboard>/f5");
        var log = Record(record);
        Device.Press(Key.F5);
        Frame();
        record.Enable();
        // Two frames show that the held key stays ignored until its release, and isn't merely
        // skipped in the first update after enabling.
        Frame(2);
        Assert.Empty(log);
        Assert.False(record.IsPressed());

        Device.Release(Key.F5);
        Frame();
        Device.Press(Key.F5);
        Frame();
        Assert.Equal(new[] { "started:1", "performed:1" }, log);
    }

    /// <summary>
    /// Both keys go down in the same frame, so the asset is disabled from inside the very update
    /// that would otherwise start Throttle. The update must notice this and raise nothing for
    /// Throttle.
    /// </summary>
    [Fact]
    public void A_callback_may_disable_its_own_asset_without_breaking_the_update()
    {
        var pause = _map.AddAction("Pause", InputActionType.Button).AddBinding("<Keyboard>/escape");
        var throttle = _map.AddAction("Throttle", InputActionType.Value, "Axis").AddBinding("<Keyboard>/w");
        var throttleLog = Record(throttle);
        pause.performed += _ => _asset.Disable();
        _asset.Enable();
        Device.Press(Key.Escape);
        Device.Press(Key.W);
        Frame();
        Assert.False(_asset.enabled);
        Assert.Empty(throttleLog);
        Assert.Equal(0f, throttle.ReadValue<float>());
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_other_subscribers_of_other_actions_still_run()
    {
        // With rethrowing off, the exception ends up in the log and doesn't leave Frame, so the
        // test can go on to check the second action.
        Runtime.RethrowHookExceptions = false;
        var a = _map.AddAction("A", InputActionType.Button).AddBinding("<Keyboard>/q");
        // Both actions share the Q key, so B is due in the same update in which A's callback
        // throws.
        var b = _map.AddAction("B", InputActionType.Button).AddBinding("<Keyboard>/q");
        a.performed += _ => throw new InvalidOperationException("boom");
        int bPerformed = 0;
        b.performed += _ => bPerformed++;
        _map.Enable();
        Device.Press(Key.Q);
        Frame();
        Assert.Equal(1, bPerformed);
        Assert.True(Logs.Contains("Input action 'Vehicle/A' performed callback failed: InvalidOperationException: boom", LogLevel.Error));
    }

    /// <summary>
    /// An action has one value type, here Vector2, and reading it as another throws. The message
    /// carries the map and action name so that the wrong call can be found.
    /// </summary>
    [Fact]
    public void Reading_the_wrong_value_type_throws_a_clear_error()
    {
        var look = _map.AddAction("Look", InputActionType.Value, "Vector2").AddBinding("<Mouse>/delta");
        look.Enable();
        Device.MoveMouse(new Vector2(2, -3));
        Frame();
        Assert.Equal(new Vector2(2, -3), look.ReadValue<Vector2>());
        var e = Assert.Throws<InvalidOperationException>(() => look.ReadValue<float>());
        Assert.Contains("Vehicle/Look", e.Message, StringComparison.Ordinal);
        // Mouse delta holds the movement of one frame only, so a frame without movement reads zero
        // again.
        Frame();
        Assert.Equal(Vector2.Zero, look.ReadValue<Vector2>());
    }

    /// <summary>
    /// Three frames run with the bad path in place, and Assert.Single fails if the warning is
    /// repeated per frame. The valid binding on the same action must still work.
    /// </summary>
    [Fact]
    public void An_unknown_path_is_reported_once_and_the_other_bindings_work()
    {
        var a = _map.AddAction("A", InputActionType.Button).AddBinding("<Keyboard>/notAKey").AddBinding("<Keyboard>/x");
        a.Enable();
        Device.Press(Key.X);
        Frame(3);
        Assert.True(a.IsPressed());
        Assert.Single(Logs.Warnings, w => w.Contains("'<Keyboard>/notAKey'", StringComparison.Ordinal));
    }

    /// <summary>
    /// The values per frame are (1, 0), (2, 0), (0, 0) and (0, 0). The first three are changes and
    /// perform, including the return to zero; the last is unchanged, which leaves the count at 3.
    /// </summary>
    [Fact]
    public void Pass_through_performs_on_every_change_including_back_to_zero()
    {
        var look = _map.AddAction("Look", InputActionType.PassThrough, "Vector2").AddBinding("<Mouse>/delta");
        int performed = 0;
        look.performed += _ => performed++;
        look.Enable();
        Device.MoveMouse(new Vector2(1, 0));
        Frame();
        Device.MoveMouse(new Vector2(2, 0));
        Frame();
        Frame();
        Frame();
        Assert.Equal(3, performed);
    }

    /// <summary>
    /// An asset finds an action by "Map/Action" or by its bare name, and a map also accepts the
    /// action's id as text. A missing name gives null unless throwIfNotFound is set.
    /// </summary>
    [Fact]
    public void Maps_and_actions_are_found_by_name_without_case_and_missing_ones_give_null()
    {
        var throttle = _map.AddAction("Throttle");
        Assert.Same(_map, _asset.FindActionMap("vehicle"));
        Assert.Same(throttle, _map.FindAction("THROTTLE"));
        Assert.Same(throttle, _asset.FindAction("Vehicle/Throttle"));
        Assert.Same(throttle, _asset.FindAction("Throttle"));
        Assert.Same(throttle, _map.FindAction(throttle.id.ToString()));
        Assert.Null(_asset.FindActionMap("Optional"));
        Assert.Null(_map.FindAction("Brake"));
        Assert.Throws<ArgumentException>(() => _asset.FindActionMap("Optional", throwIfNotFound: true));
        // Names are compared without case when adding too, so "throttle" collides with "Throttle".
        // Otherwise a lookup by name could match two actions.
        Assert.Throws<ArgumentException>(() => _map.AddAction("throttle"));
    }

    /// <summary>
    /// InputActionSystem is reached statically, so its state could outlive a runtime. Creating a
    /// new Runtime has to switch off actions that were left enabled and drop their subscribers.
    /// </summary>
    [Fact]
    public void A_new_runtime_starts_with_every_action_off_and_no_stale_callbacks()
    {
        var throttle = _map.AddAction("Throttle", InputActionType.Value, "Axis").AddBinding("<Keyboard>/w");
        int calls = 0;
        throttle.performed += _ => calls++;
        InputActionSystem.onActionChange += (_, _) => calls++;
        _asset.Enable();
        // Enabling the asset may itself raise onActionChange, so the counter is cleared to count
        // only what happens once the new runtime exists.
        calls = 0;

        using (var next = new Runtime { RethrowHookExceptions = true })
        {
            Assert.False(throttle.enabled);
            Assert.False(_asset.enabled);
            Assert.Equal(0, InputActionSystem.EnabledActionCount);
            // W is the key Throttle is bound to, pressed on the new runtime's own devices. Any
            // subscriber left over from before would raise the counter here.
            InputDevices.Of(next).UseTestBackend().Press(Key.W);
            next.RunFrames(2);
        }
        Assert.Equal(0, calls);
    }
}
