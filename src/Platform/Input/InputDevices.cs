namespace Dyvo.Platform.Input;

/// <summary>
/// Holds every input device of a runtime and polls the backend at the start of each frame, keeping the previous
/// poll so that "pressed this frame" can be answered. Runs before the input actions.
/// </summary>
public sealed class InputDevices : IRuntimeModule
{
    public const int Order = -200;

    private readonly Gamepad[] _gamepads;
    private IDeviceBackend _backend = NullDeviceBackend.Instance;
    private bool _backendFailed;

    private InputDevices()
    {
        Keyboard = new Keyboard(this);
        Mouse = new Mouse(this);
        Touchscreen = new Touchscreen(this);
        Accelerometer = new Accelerometer(this);
        _gamepads = new Gamepad[DeviceState.MaxGamepads];
        for (int i = 0; i < _gamepads.Length; i++) _gamepads[i] = new Gamepad(this, i);
    }

    /// <summary>The devices of the current runtime, created on first use.</summary>
    public static InputDevices Get() => Of(Runtime.Require());

    public static InputDevices Of(Runtime runtime) => runtime.GetModule(_ => new InputDevices());

    public int ModuleOrder => Order;

    internal DeviceState Current { get; } = new();
    internal DeviceState Previous { get; } = new();

    /// <summary>Number of polls so far; the actions use it to tell frames apart.</summary>
    public int PollCount { get; private set; }

    public Keyboard Keyboard { get; }
    public Mouse Mouse { get; }
    public Touchscreen Touchscreen { get; }
    public Accelerometer Accelerometer { get; }

    /// <summary>Gamepad slots 0..3, connected or not.</summary>
    public IReadOnlyList<Gamepad> Gamepads => _gamepads;

    /// <summary>The first connected gamepad, or null.</summary>
    public Gamepad? CurrentGamepad
    {
        get
        {
            foreach (var pad in _gamepads) if (pad.IsConnected) return pad;
            return null;
        }
    }

    public IDeviceBackend Backend
    {
        get => _backend;
        set
        {
            _backend = value ?? NullDeviceBackend.Instance;
            _backendFailed = false;
        }
    }

    /// <summary>Replaces the backend by a scripted one and returns it (tests and replays drive it).</summary>
    public TestDeviceBackend UseTestBackend()
    {
        var test = new TestDeviceBackend();
        Backend = test;
        return test;
    }

    void IRuntimeModule.BeforeFrame() => Poll();

    /// <summary>Takes a new reading of every device; the frame loop calls this once per frame.</summary>
    public void Poll()
    {
        Previous.CopyFrom(Current);
        Current.BeginPoll();
        try
        {
            _backend.Poll(Current);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A broken device reader must not stop the game; say so once per backend.
            if (!_backendFailed) Log.Error($"Input device backend failed: {e.GetType().Name}: {e.Message}");
            _backendFailed = true;
        }
        Touchscreen.Update(Current);
        PollCount++;
    }
}
