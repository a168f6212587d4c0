using System.Numerics;

namespace Dyvo.Platform.Input;

/// <summary>The device families a binding path can name: the part between angle brackets.</summary>
public enum InputDeviceKind : byte
{
    Keyboard,
    Mouse,
    Gamepad,
    Touchscreen,
    Accelerometer,
}

/// <summary>How a control behaves: digital button, one analog axis, or a vector.</summary>
public enum InputControlKind : byte
{
    Button,
    Axis,
    Vector2,
    Vector3,
}

/// <summary>
/// One readable control of a device family ("&lt;Gamepad&gt;/leftStick/x"). Controls are shared descriptors: they
/// read whichever device state they are handed, so the same binding serves any runtime. A gamepad control reads
/// every connected pad and keeps the strongest reading.
/// </summary>
public sealed class InputControl
{
    private readonly Func<DeviceState, int, Vector3> _read;

    internal InputControl(InputDeviceKind device, string name, string displayName, InputControlKind kind, bool noisy, Func<DeviceState, int, Vector3> read, string? layout = null)
    {
        Layout = layout ?? InputControls.LayoutName(device);
        _familyOnly = layout is not null;
        Device = device;
        Name = name;
        DisplayName = displayName;
        Kind = kind;
        Noisy = noisy;
        _read = read;
        Path = $"<{Layout}>/{name}";
    }

    private readonly bool _familyOnly;

    /// <summary>The device layout the path names: "Keyboard", "Gamepad", or a gamepad family such as "DualSenseGamepadHID".</summary>
    public string Layout { get; }

    /// <summary>The same control restricted to pads of one family.</summary>
    internal InputControl ForLayout(string layout) => new(Device, Name, DisplayName, Kind, Noisy, _read, layout);

    public InputDeviceKind Device { get; }

    /// <summary>The control's path below its device, e.g. "leftStick/x" or "space".</summary>
    public string Name { get; }

    /// <summary>The full path in the canonical spelling, e.g. "&lt;Keyboard&gt;/space".</summary>
    public string Path { get; }

    public string DisplayName { get; }
    public InputControlKind Kind { get; }

    /// <summary>Controls that change without the player meaning it (pointer position, motion): never picked by a rebinding.</summary>
    public bool Noisy { get; }

    public InputValueKind ValueKind => Kind switch
    {
        InputControlKind.Vector2 => InputValueKind.Vector2,
        InputControlKind.Vector3 => InputValueKind.Vector3,
        _ => InputValueKind.Float,
    };

    internal InputValue Read(DeviceState state)
    {
        if (Device != InputDeviceKind.Gamepad) return new InputValue(_read(state, 0), ValueKind);
        var best = InputValue.Zero(ValueKind);
        float bestMagnitude = 0f;
        for (int pad = 0; pad < DeviceState.MaxGamepads; pad++)
        {
            if (!state.Pads[pad].Connected) continue;
            if (_familyOnly && !InputLayouts.IsBasedOn(state.Pads[pad].Layout, Layout)) continue;
            var v = new InputValue(_read(state, pad), ValueKind);
            float m = v.Magnitude;
            if (m > bestMagnitude) { best = v; bestMagnitude = m; }
        }
        return best;
    }

    public override string ToString() => Path;
}
