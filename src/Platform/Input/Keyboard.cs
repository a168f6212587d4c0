/*
 * Answers key queries from the current and previous snapshots in the shared InputDevices, keeping
 * no key state itself; a press or release is a difference between the two.
 */
namespace Dyvo.Platform.Input;

/// <summary>The keyboard as of this frame's poll.</summary>
public sealed class Keyboard
{
    private readonly InputDevices _devices;

    internal Keyboard(InputDevices devices) => _devices = devices;

    public bool IsConnected => _devices.Current.HasKeyboard;

    public bool IsDown(Key key) => _devices.Current.GetKey(key);

    public bool WasPressedThisFrame(Key key) => _devices.Current.GetKey(key) && !_devices.Previous.GetKey(key);

    public bool WasReleasedThisFrame(Key key) => !_devices.Current.GetKey(key) && _devices.Previous.GetKey(key);

    /// <summary>True while any key is held.</summary>
    public bool AnyKeyDown
    {
        get
        {
            var keys = _devices.Current.Keys;
            // Starts at 1 because index 0 is Key.None, which must not count as a held key.
            for (int i = 1; i < keys.Length; i++) if (keys[i]) return true;
            return false;
        }
    }
}
