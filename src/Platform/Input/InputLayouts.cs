namespace Dyvo.Platform.Input;

/// <summary>
/// Device layouts and what they derive from: a binding path may name a specific gamepad family
/// ("&lt;DualSenseGamepadHID&gt;/buttonSouth"), which then reads only pads of that family, and interface code asks
/// whether a binding's layout is based on another to pick button pictures.
/// </summary>
public static class InputLayouts
{
    private static readonly Dictionary<string, string> BaseOf = new(StringComparer.OrdinalIgnoreCase)
    {
        ["DualSenseGamepadHID"] = Gamepad.GenericLayout,
        ["DualShock4GamepadHID"] = Gamepad.GenericLayout,
        ["XInputController"] = Gamepad.GenericLayout,
    };

    /// <summary>True when <paramref name="layout"/> is <paramref name="baseLayout"/> or derives from it.</summary>
    public static bool IsBasedOn(string? layout, string? baseLayout)
    {
        if (string.IsNullOrEmpty(layout) || string.IsNullOrEmpty(baseLayout)) return false;
        for (int depth = 0; depth < 16 && layout is not null; depth++)
        {
            if (string.Equals(layout, baseLayout, StringComparison.OrdinalIgnoreCase)) return true;
            layout = BaseOf.TryGetValue(layout, out var parent) ? parent : null;
        }
        return false;
    }

    /// <summary>Declares a gamepad family (or any layout) derived from an existing one.</summary>
    public static void Register(string layout, string baseLayout)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(layout);
        ArgumentException.ThrowIfNullOrWhiteSpace(baseLayout);
        if (IsBasedOn(baseLayout, layout)) throw new ArgumentException($"Layout '{baseLayout}' already derives from '{layout}'.", nameof(baseLayout));
        BaseOf[layout] = baseLayout;
    }
}
