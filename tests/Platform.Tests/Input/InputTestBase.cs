using Dyvo.Platform.Input;
using Dyvo.Tests;

namespace Dyvo.Platform.Tests.Input;

/// <summary>A runtime with the scripted device backend; <see cref="Frame"/> runs one frame (poll, then actions).</summary>
public abstract class InputTestBase : RuntimeTest
{
    protected InputTestBase()
    {
        Devices = InputDevices.Of(Runtime);
        Device = Devices.UseTestBackend();
    }

    protected InputDevices Devices { get; }
    protected TestDeviceBackend Device { get; }

    protected void Frame(int count = 1) => Runtime.RunFrames(count, 1f / 60f);

    /// <summary>Records every callback of an action as "started:1", "performed:0.5", "canceled:0".</summary>
    protected static List<string> Record(InputAction action)
    {
        var log = new List<string>();
        string Value(InputAction.CallbackContext c) => action.ValueKind == InputValueKind.Float
            ? c.ReadValue<float>().ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)
            : c.ReadValue<System.Numerics.Vector2>().ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
        action.started += c => log.Add("started:" + Value(c));
        action.performed += c => log.Add("performed:" + Value(c));
        action.canceled += c => log.Add("canceled:" + Value(c));
        return log;
    }
}
