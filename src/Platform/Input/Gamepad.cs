/*
 * Shows one gamepad slot as a read-only view over the current and the previous device state held
 * by InputDevices. It keeps only the slot index, and finds presses and releases by comparing the
 * two states. Values are read behind a Connected check, because raw state keeps its old values
 * when a poll does not write them.
 */
using System.Numerics;

namespace Dyvo.Platform.Input;

/// <summary>One gamepad slot as of this frame's poll. A disconnected pad reads all zero.</summary>
public sealed class Gamepad
{
    public const string GenericLayout = "Gamepad";
    public const string DualSenseLayout = "DualSenseGamepadHID";

    private readonly InputDevices _devices;

    internal Gamepad(InputDevices devices, int index)
    {
        _devices = devices;
        Index = index;
    }

    public int Index { get; }

    private GamepadState Now => _devices.Current.Pads[Index];
    private GamepadState Before => _devices.Previous.Pads[Index];

    public bool IsConnected => Now.Connected;

    public string Layout => Now.Layout;

    public Vector2 LeftStick => Now.Connected ? Now.LeftStick : Vector2.Zero;
    public Vector2 RightStick => Now.Connected ? Now.RightStick : Vector2.Zero;
    public float LeftTrigger => Now.Connected ? Now.LeftTrigger : 0f;
    public float RightTrigger => Now.Connected ? Now.RightTrigger : 0f;

    /// <summary>The d-pad as a vector: each axis -1, 0 or 1.</summary>
    public Vector2 Dpad => new(
        (IsDown(GamepadButton.DpadRight) ? 1f : 0f) - (IsDown(GamepadButton.DpadLeft) ? 1f : 0f),
        (IsDown(GamepadButton.DpadUp) ? 1f : 0f) - (IsDown(GamepadButton.DpadDown) ? 1f : 0f));

    public bool IsDown(GamepadButton button) => Now.Connected && Now.GetButton(button);

    /// <summary>
    /// A pad that connects with the button already down counts as a press, since the earlier state
    /// was not connected.
    /// </summary>
    public bool WasPressedThisFrame(GamepadButton button) =>
        IsDown(button) && !(Before.Connected && Before.GetButton(button));

    /// <summary>
    /// A pad that disconnects with the button down counts as a release.
    /// </summary>
    public bool WasReleasedThisFrame(GamepadButton button) =>
        !IsDown(button) && Before.Connected && Before.GetButton(button);
}
