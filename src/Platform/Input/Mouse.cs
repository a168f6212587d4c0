using System.Numerics;

namespace Dyvo.Platform.Input;

/// <summary>The mouse as of this frame's poll.</summary>
public sealed class Mouse
{
    private readonly InputDevices _devices;

    internal Mouse(InputDevices devices) => _devices = devices;

    public bool IsConnected => _devices.Current.HasMouse;

    /// <summary>Pointer position in screen pixels, origin top left.</summary>
    public Vector2 Position => _devices.Current.MousePosition;

    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 Delta => _devices.Current.MouseDelta;

    /// <summary>Wheel movement this frame, in notches.</summary>
    public Vector2 Scroll => _devices.Current.MouseScroll;

    public bool IsDown(MouseButton button) => _devices.Current.GetMouseButton(button);

    public bool WasPressedThisFrame(MouseButton button) =>
        _devices.Current.GetMouseButton(button) && !_devices.Previous.GetMouseButton(button);

    public bool WasReleasedThisFrame(MouseButton button) =>
        !_devices.Current.GetMouseButton(button) && _devices.Previous.GetMouseButton(button);
}
