namespace Dyvo.Platform.Input;

/// <summary>
/// Reads the real devices once per frame. <see cref="Poll"/> writes the current state into the given record,
/// which still holds the previous poll's values (mouse delta and scroll cleared).
/// </summary>
public interface IDeviceBackend
{
    void Poll(DeviceState state);
}

/// <summary>No devices: nothing is ever pressed.</summary>
public sealed class NullDeviceBackend : IDeviceBackend
{
    public static readonly NullDeviceBackend Instance = new();

    public void Poll(DeviceState state) { }
}
