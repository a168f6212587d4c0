namespace Dyvo.Platform.Input;

/// <summary>How <see cref="InputAction.GetBindingDisplayString(int, out string, out string, DisplayStringOptions)"/> formats a binding.</summary>
[Flags]
public enum DisplayStringOptions
{
    None = 0,
    /// <summary>Adds the device: "W [Keyboard]".</summary>
    DontOmitDevice = 1,
    /// <summary>Shows the authored binding even when the player has rebound it.</summary>
    IgnoreBindingOverrides = 2,
}
