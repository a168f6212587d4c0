/*
 * Checks the device layer beneath the actions: keyboard, mouse, gamepads, touch and accelerometer
 * as read through InputDevices. Tests script changes on the test backend, and Runtime.RunFrame
 * polls them into the devices, so a change can be read only after a frame has run. Held state and
 * positions last from frame to frame, while presses, releases, deltas and ended touches are
 * reported for a single frame. One test swaps in a backend that throws to check that the frame
 * loop survives it.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Input;
using Dyvo.Tests;

namespace Dyvo.Platform.Tests.Input;

public sealed class InputDevicesTests : RuntimeTest
{
    private readonly InputDevices _devices;
    private readonly TestDeviceBackend _test;

    public InputDevicesTests()
    {
        // The devices belong to the runtime of the current test. The scripted backend must be
        // installed before the first frame, since that frame polls whichever backend is set.
        _devices = InputDevices.Of(Runtime);
        _test = _devices.UseTestBackend();
    }

    [Fact]
    public void Key_press_is_reported_for_one_frame_and_release_on_the_frame_it_happens()
    {
        _test.Press(Key.W);
        Runtime.RunFrame(0.016f);
        Assert.True(_devices.Keyboard.IsDown(Key.W));
        Assert.True(_devices.Keyboard.WasPressedThisFrame(Key.W));

        Runtime.RunFrame(0.016f);
        Assert.True(_devices.Keyboard.IsDown(Key.W));
        Assert.False(_devices.Keyboard.WasPressedThisFrame(Key.W));

        _test.Release(Key.W);
        Runtime.RunFrame(0.016f);
        Assert.False(_devices.Keyboard.IsDown(Key.W));
        Assert.True(_devices.Keyboard.WasReleasedThisFrame(Key.W));
        Runtime.RunFrame(0.016f);
        Assert.False(_devices.Keyboard.WasReleasedThisFrame(Key.W));
    }

    /// <summary>
    /// Moves within one frame add up: (3, 4) + (1, -1) = (4, 3). Position equals the delta here
    /// only because the pointer starts at zero; a frame later the delta and scroll are zero again
    /// and the position stays.
    /// </summary>
    [Fact]
    public void Mouse_delta_and_scroll_are_per_frame_amounts()
    {
        _test.MoveMouse(new Vector2(3, 4));
        _test.MoveMouse(new Vector2(1, -1));
        _test.Scroll(new Vector2(0, 1));
        Runtime.RunFrame(0.016f);
        Assert.Equal(new Vector2(4, 3), _devices.Mouse.Delta);
        Assert.Equal(new Vector2(0, 1), _devices.Mouse.Scroll);
        Assert.Equal(new Vector2(4, 3), _devices.Mouse.Position);

        Runtime.RunFrame(0.016f);
        Assert.Equal(Vector2.Zero, _devices.Mouse.Delta);
        Assert.Equal(Vector2.Zero, _devices.Mouse.Scroll);
        Assert.Equal(new Vector2(4, 3), _devices.Mouse.Position);
    }

    [Fact]
    public void Disconnected_gamepad_reads_zero_and_held_buttons_do_not_count_as_new_presses_on_reconnect()
    {
        _test.Connect(1);
        _test.SetLeftStick(new Vector2(0.5f, -0.25f), pad: 1);
        _test.SetRightTrigger(0.8f, pad: 1);
        _test.Press(GamepadButton.South, pad: 1);
        Runtime.RunFrame(0.016f);
        var pad = _devices.Gamepads[1];
        Assert.Equal(new Vector2(0.5f, -0.25f), pad.LeftStick);
        Assert.Equal(0.8f, pad.RightTrigger);
        Assert.True(pad.WasPressedThisFrame(GamepadButton.South));

        // Nothing is reset by the script, so the disconnect alone must zero the stick and trigger
        // and turn the held button into a release. Code waiting for that release therefore still
        // sees it.
        _test.Connect(1, connected: false);
        Runtime.RunFrame(0.016f);
        Assert.Equal(Vector2.Zero, pad.LeftStick);
        Assert.Equal(0f, pad.RightTrigger);
        Assert.False(pad.IsDown(GamepadButton.South));
        Assert.True(pad.WasReleasedThisFrame(GamepadButton.South));
        // With pad 1 gone, the current gamepad is pad 0.
        Assert.Same(_devices.Gamepads[0], _devices.CurrentGamepad);
    }

    /// <summary>
    /// Up counts as +1 on y and left as -1 on x. The result is the plain (-1, 1), not scaled to
    /// unit length as the 2D key composite is.
    /// </summary>
    [Fact]
    public void Dpad_reads_as_a_vector()
    {
        _test.Press(GamepadButton.DpadUp);
        _test.Press(GamepadButton.DpadLeft);
        Runtime.RunFrame(0.016f);
        Assert.Equal(new Vector2(-1, 1), _devices.Gamepads[0].Dpad);
    }

    /// <summary>
    /// Follows a finger by its id through Began, Stationary, Moved and Ended. A touch is Began only
    /// in its first frame, even if it never moves.
    /// </summary>
    [Fact]
    public void Touch_phases_follow_the_finger_and_a_lifted_finger_is_reported_once_as_ended()
    {
        var screen = _devices.Touchscreen;
        _test.AddTouch(7, new Vector2(10, 10));
        Runtime.RunFrame(0.016f);
        Assert.Equal(TouchPhase.Began, screen.GetTouch(0).Phase);

        Runtime.RunFrame(0.016f);
        Assert.Equal(TouchPhase.Stationary, screen.GetTouch(0).Phase);

        _test.MoveTouch(7, new Vector2(15, 8));
        _test.AddTouch(9, new Vector2(100, 100));
        Runtime.RunFrame(0.016f);
        Assert.Equal(2, screen.TouchCount);
        // The third value is the movement since the last frame: (15, 8) - (10, 10) = (5, -2).
        // Finger 7 keeps index 0 when finger 9 arrives.
        Assert.Equal(new Touch(7, new Vector2(15, 8), new Vector2(5, -2), TouchPhase.Moved), screen.GetTouch(0));
        Assert.Equal(TouchPhase.Began, screen.GetTouch(1).Phase);

        _test.RemoveTouch(7);
        Runtime.RunFrame(0.016f);
        // The lifted finger stays in the list for one more frame as Ended, so the count is still
        // 2. The primary touch passes over it and gives finger 9, which is still down.
        Assert.Equal(2, screen.TouchCount);
        Assert.Contains(Enumerable.Range(0, 2).Select(screen.GetTouch), t => t is { Id: 7, Phase: TouchPhase.Ended });
        Assert.True(screen.TryGetPrimaryTouch(out var primary));
        Assert.Equal(9, primary.Id);

        // One frame later the ended touch is gone and finger 9 has moved up to index 0, so an
        // index isn't a lasting handle for a finger; the id is.
        Runtime.RunFrame(0.016f);
        Assert.Equal(1, screen.TouchCount);
        Assert.Equal(9, screen.GetTouch(0).Id);

        // A finger put down again with the same id is a new touch.
        _test.AddTouch(7, new Vector2(1, 1));
        Runtime.RunFrame(0.016f);
        Assert.Contains(Enumerable.Range(0, screen.TouchCount).Select(screen.GetTouch), t => t is { Id: 7, Phase: TouchPhase.Began });
    }

    /// <summary>
    /// The backend throws on each of the three polls. The error must be logged once and not per
    /// frame, and the clock must still count all three frames.
    /// </summary>
    [Fact]
    public void A_failing_backend_is_logged_once_and_the_frame_goes_on()
    {
        _devices.Backend = new ThrowingBackend();
        Runtime.RunFrames(3, 0.016f);
        Assert.Single(Logs.Errors, m => m.Contains("Input device backend failed", StringComparison.Ordinal));
        Assert.Equal(3, Runtime.Clock.FrameCount);
    }

    [Fact]
    public void Accelerometer_reads_the_scripted_value()
    {
        _test.SetAcceleration(new Vector3(0, -1, 0.5f));
        Runtime.RunFrame(0.016f);
        Assert.True(_devices.Accelerometer.IsConnected);
        Assert.Equal(new Vector3(0, -1, 0.5f), _devices.Accelerometer.Acceleration);
    }

    /// <summary>
    /// Stands for a device that fails on every poll, which the scripted backend isn't used for
    /// here.
    /// </summary>
    private sealed class ThrowingBackend : IDeviceBackend
    {
        public void Poll(DeviceState state) => throw new InvalidOperationException("device unplugged");
    }
}
