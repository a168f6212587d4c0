using System.Numerics;

namespace Dyvo.Platform.Input;

/// <summary>
/// The raw state of every device at one poll, written by an <see cref="IDeviceBackend"/>. Values not written in a
/// poll keep what they were, except the mouse delta and scroll, which are per-poll amounts and start at zero.
/// </summary>
public sealed class DeviceState
{
    public const int MaxGamepads = 4;
    public const int MaxTouches = 10;

    internal readonly bool[] Keys = new bool[KeyInfo.Count];
    internal readonly bool[] MouseButtons = new bool[5];
    internal readonly GamepadState[] Pads = new GamepadState[MaxGamepads];
    internal readonly TouchPoint[] Touches = new TouchPoint[MaxTouches];
    internal int TouchCount;

    public DeviceState()
    {
        for (int i = 0; i < Pads.Length; i++) Pads[i] = new GamepadState();
    }

    public bool HasKeyboard { get; set; } = true;
    public bool HasMouse { get; set; } = true;
    public bool HasTouchscreen { get; set; }
    public bool HasAccelerometer { get; set; }

    /// <summary>Pointer position in screen pixels, origin top left.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Pointer movement since the previous poll, in pixels.</summary>
    public Vector2 MouseDelta { get; set; }

    /// <summary>Wheel movement since the previous poll, in notches (y up is away from the user).</summary>
    public Vector2 MouseScroll { get; set; }

    /// <summary>Characters typed since the previous poll, in order (text fields read them).</summary>
    public string TypedText { get; set; } = "";

    /// <summary>Acceleration in g, device axes.</summary>
    public Vector3 Acceleration { get; set; }

    public int TouchPointCount => TouchCount;

    public void SetKey(Key key, bool down)
    {
        int i = (int)key;
        if (i > 0 && i < Keys.Length) Keys[i] = down;
    }

    public bool GetKey(Key key)
    {
        int i = (int)key;
        return i > 0 && i < Keys.Length && Keys[i];
    }

    public void SetMouseButton(MouseButton button, bool down)
    {
        int i = (int)button;
        if ((uint)i < (uint)MouseButtons.Length) MouseButtons[i] = down;
    }

    public bool GetMouseButton(MouseButton button)
    {
        int i = (int)button;
        return (uint)i < (uint)MouseButtons.Length && MouseButtons[i];
    }

    /// <summary>Gamepad slot 0..3; an index outside the slots is a programming error.</summary>
    public GamepadState Gamepad(int index) => Pads[index];

    public void ClearTouches() => TouchCount = 0;

    /// <summary>Adds a finger that is down now. Fingers beyond <see cref="MaxTouches"/> are ignored.</summary>
    public void AddTouch(int id, Vector2 position)
    {
        if (TouchCount >= Touches.Length) return;
        Touches[TouchCount++] = new TouchPoint(id, position);
    }

    public TouchPoint GetTouch(int i) => Touches[i];

    internal void BeginPoll()
    {
        MouseDelta = Vector2.Zero;
        MouseScroll = Vector2.Zero;
        TypedText = "";
    }

    internal void CopyFrom(DeviceState other)
    {
        Array.Copy(other.Keys, Keys, Keys.Length);
        Array.Copy(other.MouseButtons, MouseButtons, MouseButtons.Length);
        for (int i = 0; i < Pads.Length; i++) Pads[i].CopyFrom(other.Pads[i]);
        Array.Copy(other.Touches, Touches, Touches.Length);
        TouchCount = other.TouchCount;
        HasKeyboard = other.HasKeyboard;
        HasMouse = other.HasMouse;
        HasTouchscreen = other.HasTouchscreen;
        HasAccelerometer = other.HasAccelerometer;
        MousePosition = other.MousePosition;
        MouseDelta = other.MouseDelta;
        MouseScroll = other.MouseScroll;
        TypedText = other.TypedText;
        Acceleration = other.Acceleration;
    }
}

/// <summary>A finger that is down, as the backend reports it.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);

/// <summary>The raw state of one gamepad slot.</summary>
public sealed class GamepadState
{
    internal readonly bool[] Buttons = new bool[14];

    public bool Connected { get; set; }

    /// <summary>Layout name of the pad: "Gamepad" for a generic one, "DualSenseGamepadHID" for that family.</summary>
    public string Layout { get; set; } = Input.Gamepad.GenericLayout;

    /// <summary>Stick deflection, each axis -1..1, y up.</summary>
    public Vector2 LeftStick { get; set; }
    public Vector2 RightStick { get; set; }

    /// <summary>Trigger travel 0..1.</summary>
    public float LeftTrigger { get; set; }
    public float RightTrigger { get; set; }

    public void SetButton(GamepadButton button, bool down)
    {
        int i = (int)button;
        if ((uint)i < (uint)Buttons.Length) Buttons[i] = down;
    }

    public bool GetButton(GamepadButton button)
    {
        int i = (int)button;
        return (uint)i < (uint)Buttons.Length && Buttons[i];
    }

    internal void CopyFrom(GamepadState other)
    {
        Array.Copy(other.Buttons, Buttons, Buttons.Length);
        Connected = other.Connected;
        Layout = other.Layout;
        LeftStick = other.LeftStick;
        RightStick = other.RightStick;
        LeftTrigger = other.LeftTrigger;
        RightTrigger = other.RightTrigger;
    }
}
