using System.Numerics;

namespace Dyvo.Platform.Input;

/// <summary>The device's accelerometer; reads zero where there is none.</summary>
public sealed class Accelerometer
{
    private readonly InputDevices _devices;

    internal Accelerometer(InputDevices devices) => _devices = devices;

    public bool IsConnected => _devices.Current.HasAccelerometer;

    /// <summary>Acceleration in g along the device axes.</summary>
    public Vector3 Acceleration => _devices.Current.HasAccelerometer ? _devices.Current.Acceleration : Vector3.Zero;
}
