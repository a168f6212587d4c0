namespace Dyvo.Platform.Input;

/// <summary>
/// Keeps the enabled actions and the running rebinding operations and updates them once per frame, right after
/// the devices are polled (see <see cref="InputActionUpdater"/>). Main thread only.
/// </summary>
public static class InputActionSystem
{
    private static readonly List<InputAction> Enabled = new();
    private static readonly List<RebindingOperation> Rebinds = new();
    private static InputAction[] _actionBuffer = Array.Empty<InputAction>();
    private static RebindingOperation[] _rebindBuffer = Array.Empty<RebindingOperation>();
    private static bool _actionsDirty, _rebindsDirty;

    /// <summary>Counts updates; "this frame" for an action means the latest update.</summary>
    public static int UpdateCount { get; private set; }

    /// <summary>Raised with the action when one is enabled, disabled or has its bound controls changed.</summary>
    public static event Action<object, InputActionChange>? onActionChange;

    public static int EnabledActionCount => Enabled.Count;

    internal static DeviceState? CurrentState => Runtime.Current?.FindModule<InputDevices>()?.Current;

    internal static void Register(InputAction action)
    {
        Enabled.Add(action);
        _actionsDirty = true;
        EnsureModule();
    }

    internal static void Unregister(InputAction action)
    {
        if (Enabled.Remove(action)) _actionsDirty = true;
    }

    internal static void AddRebind(RebindingOperation op)
    {
        if (Rebinds.Contains(op)) return;
        Rebinds.Add(op);
        _rebindsDirty = true;
        EnsureModule();
    }

    internal static void RemoveRebind(RebindingOperation op)
    {
        if (Rebinds.Remove(op)) _rebindsDirty = true;
    }

    internal static void RaiseChange(object changed, InputActionChange change)
    {
        var handler = onActionChange;
        if (handler is null) return;
        var rt = Runtime.Current;
        try
        {
            handler(changed, change);
        }
        catch (Exception e) when (rt is not { RethrowHookExceptions: true })
        {
            Log.Error($"Input action change handler failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private static void EnsureModule()
    {
        var rt = Runtime.Current;
        if (rt is null) return;
        InputDevices.Of(rt);
        rt.GetModule(r => new InputActionUpdater(r));
    }

    /// <summary>Runs rebinding operations, then every enabled action, against the devices' latest poll.</summary>
    public static void Update(InputDevices devices)
    {
        UpdateCount++;
        if (_rebindsDirty)
        {
            _rebindBuffer = Rebinds.ToArray();
            _rebindsDirty = false;
        }
        foreach (var op in _rebindBuffer)
            if (op.IsWaiting) op.Update(devices.Current, devices.Previous);

        if (_actionsDirty)
        {
            _actionBuffer = Enabled.ToArray();
            _actionsDirty = false;
        }
        // Callbacks may enable or disable actions; the buffer is this update's list, each checked before use.
        foreach (var action in _actionBuffer)
            if (action.enabled) action.Update(devices.Current, UpdateCount);
    }

    /// <summary>A new runtime starts with no action enabled and no rebinding running.</summary>
    [ResetStaticState]
    internal static void Reset()
    {
        foreach (var a in Enabled) a.ResetSilently();
        foreach (var op in Rebinds) op.Abandon();
        Enabled.Clear();
        Rebinds.Clear();
        _actionBuffer = Array.Empty<InputAction>();
        _rebindBuffer = Array.Empty<RebindingOperation>();
        _actionsDirty = _rebindsDirty = false;
        UpdateCount = 0;
        onActionChange = null;
    }
}

/// <summary>The frame-loop side of the action system: ordered right after <see cref="InputDevices"/>.</summary>
public sealed class InputActionUpdater : IRuntimeModule
{
    public const int Order = InputDevices.Order + 100;

    private readonly Runtime _runtime;

    internal InputActionUpdater(Runtime runtime) => _runtime = runtime;

    public int ModuleOrder => Order;

    void IRuntimeModule.BeforeFrame() => InputActionSystem.Update(InputDevices.Of(_runtime));
}
