/*
 * Covers changing bindings at run time on the default actions, by listening for a control or by
 * setting an override directly. A rebinding is configured, started, and then completed or canceled
 * by input seen in a later Frame. Its result is stored as an override beside the authored path, so
 * it can be saved, loaded into another asset or removed. The tests also fix what may be picked: no
 * excluded or already held controls, no mouse movement, and a control that suits the binding.
 */
using System.Numerics;
using Dyvo.Platform.Input;

namespace Dyvo.Platform.Tests.Input;

public sealed class RebindingTests : InputTestBase
{
    private readonly InputActionAsset _asset = DefaultInputActions.Create();
    private InputAction Throttle => _asset.FindAction("Vehicle/Throttle")!;

    [Fact]
    public void Rebind_takes_effect_survives_a_save_load_round_trip_and_reset_restores_the_default()
    {
        // The action is disabled while it listens and the asset is enabled only after the
        // rebinding is over, so this test covers the binding alone and not its effect on a live
        // action.
        var throttle = Throttle;
        bool completed = false;
        throttle.Disable();
        using (var op = throttle.PerformInteractiveRebinding(0)
                   .WithCancelingThrough("<Keyboard>/escape")
                   .OnComplete(_ => completed = true)
                   .Start())
        {
            Device.Press(Key.X);
            Frame();
            Assert.True(completed);
            Assert.Equal("<Keyboard>/x", op.selectedControl?.Path);
        }
        Device.Release(Key.X);
        // The override changes effectivePath while path keeps the authored key. That is what makes
        // a later reset possible.
        Assert.Equal("<Keyboard>/x", throttle.bindings[0].effectivePath);
        Assert.Equal("<Keyboard>/w", throttle.bindings[0].path);
        Assert.Equal("X", throttle.GetBindingDisplayString(0));

        _asset.Enable();
        Device.Press(Key.W);
        Frame();
        // W, the authored key, must no longer drive the action once it is overridden.
        Assert.Equal(0f, throttle.ReadValue<float>());
        Device.Release(Key.W);
        Device.Press(Key.X);
        Frame();
        Assert.Equal(1f, throttle.ReadValue<float>());

        // A fresh asset (next session) takes the saved overrides.
        string saved = _asset.SaveBindingOverridesAsJson();
        var next = DefaultInputActions.Create();
        Assert.True(next.LoadBindingOverridesFromJson(saved));
        var nextThrottle = next.FindAction("Vehicle/Throttle")!;
        Assert.Equal("<Keyboard>/x", nextThrottle.bindings[0].effectivePath);
        // X is still held from before, and a value action takes up held input when enabled, so the
        // loaded override shows without a new press.
        next.Enable();
        Frame();
        Assert.Equal(1f, nextThrottle.ReadValue<float>());

        // The override is removed while the action is enabled. X is still down but no longer
        // bound, and W is up, so the value falls to 0 in the next frame.
        nextThrottle.RemoveBindingOverride(0);
        Frame();
        Assert.Equal("<Keyboard>/w", nextThrottle.bindings[0].effectivePath);
        Assert.Equal(0f, nextThrottle.ReadValue<float>());
        Assert.Empty(Logs.Warnings);
    }

    [Fact]
    public void Escape_cancels_without_binding_and_excluded_controls_are_ignored()
    {
        var look = _asset.FindAction("Camera/Look Back")!;
        int completed = 0, canceled = 0;
        using var op = look.PerformInteractiveRebinding(0)
            .WithControlsExcluding("<Mouse>")
            .WithCancelingThrough("<Keyboard>/escape")
            .OnComplete(_ => completed++)
            .OnCancel(_ => canceled++)
            .Start();

        // "<Mouse>" excludes the whole device, so the click is ignored and the operation keeps
        // waiting.
        Device.Press(MouseButton.Left);
        Frame();
        Assert.Equal(0, completed);

        Device.Press(Key.Escape);
        Frame();
        // The canceling key ends the operation through OnCancel only; Escape is neither bound nor
        // reported as a completion.
        Assert.Equal((0, 1), (completed, canceled));
        Assert.True(op.canceled);
        Assert.Null(look.bindings[0].overridePath);

        // Not waiting any more: further presses change nothing.
        Device.Press(Key.Y);
        Frame();
        Assert.Null(look.bindings[0].overridePath);
    }

    /// <summary>
    /// "&lt;Gamepad&gt;/a" names the same control as buttonSouth. The exclusion must compare
    /// resolved controls and not path text, or South would be picked.
    /// </summary>
    [Fact]
    public void An_exclusion_written_with_a_control_alias_excludes_that_control()
    {
        var look = _asset.FindAction("Camera/Look Back")!;
        int completed = 0;
        using var op = look.PerformInteractiveRebinding(0)
            .WithControlsExcluding("<Gamepad>/a")
            .OnComplete(_ => completed++)
            .Start();

        Device.Press(GamepadButton.South);
        Frame();
        Assert.Equal(0, completed);

        Device.Press(GamepadButton.East);
        Frame();
        Assert.Equal(1, completed);
        // The stored path uses the control's own name.
        Assert.Equal("<Gamepad>/buttonEast", look.bindings[0].overridePath);
    }

    /// <summary>
    /// Only a control that goes down after the start may complete the operation. Otherwise the key
    /// that confirmed a menu entry would be bound at once.
    /// </summary>
    [Fact]
    public void A_key_already_held_when_the_rebinding_starts_does_not_complete_it()
    {
        Device.Press(Key.Enter); // the key that opened the rebind prompt
        Frame();
        bool completed = false;
        using var op = Throttle.PerformInteractiveRebinding(0).OnComplete(_ => completed = true).Start();
        Frame(2);
        Assert.False(completed);
        Device.Press(Key.G);
        Frame();
        Assert.Equal("<Keyboard>/g", Throttle.bindings[0].effectivePath);
    }

    [Theory]
    [InlineData(1, "<Gamepad>/leftStick/left")] // composite part: waits for a button-like control
    [InlineData(6, "<Gamepad>/leftStick/x")]    // plain axis binding: takes the axis itself
    public void The_kind_of_control_picked_follows_the_binding(int bindingIndex, string expected)
    {
        var steering = _asset.FindAction("Vehicle/Steering")!;
        using var op = steering.PerformInteractiveRebinding(bindingIndex).Start();
        // The same stick movement serves both cases. A composite part needs one direction, so -0.9
        // on x becomes "left", while the plain axis binding takes the whole x axis with both
        // directions.
        Device.SetLeftStick(new Vector2(-0.9f, 0f));
        Frame();
        Assert.True(op.completed);
        Assert.Equal(expected, steering.bindings[bindingIndex].effectivePath);
    }

    /// <summary>
    /// Pointer movement and scrolling happen by accident while a prompt is open, so even large
    /// amounts must leave the operation waiting.
    /// </summary>
    [Fact]
    public void Mouse_movement_is_never_picked()
    {
        using var op = _asset.FindAction("Camera/Change Camera")!.PerformInteractiveRebinding(0).Start();
        Device.MoveMouse(new Vector2(300, 200));
        Device.Scroll(new Vector2(0, 3));
        Frame();
        Assert.False(op.completed);
    }

    /// <summary>
    /// The action is live when U is picked, so the new binding is already down the moment it takes
    /// effect. It has to be released once before it counts, as with a button held while its action
    /// is enabled.
    /// </summary>
    [Fact]
    public void Completing_on_an_enabled_button_action_does_not_also_press_it()
    {
        var up = _asset.FindAction("Vehicle/Gear Shift Up")!;
        int performed = 0;
        up.performed += _ => performed++;
        _asset.Enable();
        using var op = up.PerformInteractiveRebinding(0).Start();
        Device.Press(Key.U);
        Frame(3);
        Assert.Equal("<Keyboard>/u", up.bindings[0].effectivePath);
        Assert.Equal(0, performed);
        Device.Release(Key.U);
        Frame();
        Device.Press(Key.U);
        Frame();
        Assert.Equal(1, performed);
    }

    /// <summary>
    /// Index 0 is the composite, which has no control of its own; its parts are rebound by their
    /// own indexes. Assert.Throws wants the exact exception type, so a composite and an index out
    /// of range must stay distinct errors.
    /// </summary>
    [Fact]
    public void Rebinding_a_composite_itself_is_refused()
    {
        var steering = _asset.FindAction("Vehicle/Steering")!;
        Assert.True(steering.bindings[0].isComposite);
        Assert.Throws<ArgumentException>(() => steering.PerformInteractiveRebinding(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => steering.PerformInteractiveRebinding(99));
    }

    [Fact]
    public void Override_changes_are_announced_for_rebinding_screens()
    {
        var changes = new List<(object, InputActionChange)>();
        // Other kinds of change are filtered out, so the list holds only binding changes.
        InputActionSystem.onActionChange += (o, c) => { if (c == InputActionChange.BoundControlsChanged) changes.Add((o, c)); };
        Throttle.ApplyBindingOverride(0, "<Keyboard>/x");
        _asset.RemoveAllBindingOverrides();
        // One change comes from applying the override and one from removing it. The reset covers
        // the whole asset but announces only Throttle, the one action that had an override.
        Assert.Equal(2, changes.Count);
        Assert.All(changes, c => Assert.Same(Throttle, c.Item1));
    }
}
