using System.Numerics;

namespace Dyvo.Platform.Input;

/// <summary>
/// A scripted device backend: tests press and release keys, move sticks, triggers and the mouse, and put fingers
/// down; each frame's poll hands over the scripted state. Mouse movement and scroll accumulate until the next poll.
/// </summary>
public sealed class TestDeviceBackend : IDeviceBackend
{
    private readonly DeviceState _state = new() { HasTouchscreen = true, HasAccelerometer = true };
    private readonly List<TouchPoint> _touches = new();
    private Vector2 _pendingDelta, _pendingScroll;
    private string _pendingText = "";

    public TestDeviceBackend()
    {
        _state.Gamepad(0).Connected = true;
    }

    public void Press(Key key) => _state.SetKey(key, true);
    public void Release(Key key) => _state.SetKey(key, false);

    public void Press(MouseButton button) => _state.SetMouseButton(button, true);
    public void Release(MouseButton button) => _state.SetMouseButton(button, false);

    public void Press(GamepadButton button, int pad = 0) => _state.Gamepad(pad).SetButton(button, true);
    public void Release(GamepadButton button, int pad = 0) => _state.Gamepad(pad).SetButton(button, false);

    /// <summary>Releases every key and button and centres sticks and triggers.</summary>
    public void ReleaseAll()
    {
        Array.Clear(_state.Keys);
        Array.Clear(_state.MouseButtons);
        for (int i = 0; i < DeviceState.MaxGamepads; i++)
        {
            var pad = _state.Gamepad(i);
            Array.Clear(pad.Buttons);
            pad.LeftStick = pad.RightStick = Vector2.Zero;
            pad.LeftTrigger = pad.RightTrigger = 0f;
        }
    }

    /// <summary>Pad 0 starts connected; the others are plugged in here.</summary>
    public void Connect(int pad, bool connected = true, string layout = Gamepad.GenericLayout)
    {
        _state.Gamepad(pad).Connected = connected;
        _state.Gamepad(pad).Layout = layout;
    }

    public void SetLeftStick(Vector2 value, int pad = 0) => _state.Gamepad(pad).LeftStick = value;
    public void SetRightStick(Vector2 value, int pad = 0) => _state.Gamepad(pad).RightStick = value;
    public void SetLeftTrigger(float value, int pad = 0) => _state.Gamepad(pad).LeftTrigger = value;
    public void SetRightTrigger(float value, int pad = 0) => _state.Gamepad(pad).RightTrigger = value;

    /// <summary>Moves the pointer; the movement shows as the mouse delta of the next frame.</summary>
    public void MoveMouse(Vector2 delta)
    {
        _state.MousePosition += delta;
        _pendingDelta += delta;
    }

    public void SetMousePosition(Vector2 position) => _state.MousePosition = position;

    public void Scroll(Vector2 amount) => _pendingScroll += amount;

    /// <summary>Types characters; they arrive as the typed text of the next frame.</summary>
    public void Type(string text) => _pendingText += text;

    public void SetAcceleration(Vector3 value) => _state.Acceleration = value;

    public void AddTouch(int id, Vector2 position)
    {
        _touches.RemoveAll(t => t.Id == id);
        _touches.Add(new TouchPoint(id, position));
    }

    public void MoveTouch(int id, Vector2 position)
    {
        int i = _touches.FindIndex(t => t.Id == id);
        if (i >= 0) _touches[i] = new TouchPoint(id, position);
    }

    public void RemoveTouch(int id) => _touches.RemoveAll(t => t.Id == id);

    public void Poll(DeviceState state)
    {
        state.CopyFrom(_state);
        state.MouseDelta = _pendingDelta;
        state.MouseScroll = _pendingScroll;
        state.TypedText = _pendingText;
        _pendingDelta = _pendingScroll = Vector2.Zero;
        _pendingText = "";
        state.ClearTouches();
        foreach (var t in _touches) state.AddTouch(t.Id, t.Position);
    }
}
