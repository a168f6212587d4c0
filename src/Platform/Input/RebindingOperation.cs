namespace Dyvo.Platform.Input;

/// <summary>
/// Waits for the player to actuate a control and binds it to one binding of an action (as an override).
/// Configure with the With... calls, then <see cref="Start"/>; the operation completes on the first control that
/// goes past the press point after it started, or cancels through <see cref="WithCancelingThrough"/> or
/// <see cref="Cancel"/>. Pointer position, deltas and motion sensors are never picked. Dispose when done.
/// </summary>
public sealed class RebindingOperation : IDisposable
{
    private const float Actuation = 0.5f;

    private readonly List<string> _excluded = new();
    private readonly List<string> _cancelPaths = new();
    private Action<RebindingOperation>? _onComplete, _onCancel;
    private string? _expected;
    private bool _expectedSet;

    internal RebindingOperation(InputAction action, int bindingIndex)
    {
        this.action = action;
        this.bindingIndex = bindingIndex;
    }

    public InputAction action { get; }
    public int bindingIndex { get; }

    public bool started { get; private set; }
    public bool completed { get; private set; }
    public bool canceled { get; private set; }
    public bool isDisposed { get; private set; }

    /// <summary>The control that was bound, once completed.</summary>
    public InputControl? selectedControl { get; private set; }

    /// <summary>
    /// The kind of control waited for: set explicitly, else "Button" for a composite part, else the action's expected
    /// control type; null accepts any control.
    /// </summary>
    public string? expectedControlType
    {
        get
        {
            if (_expectedSet) return _expected;
            if (bindingIndex < action.bindings.Count && action.bindings[bindingIndex].isPartOfComposite) return "Button";
            return action.expectedControlType.Length > 0 ? action.expectedControlType : null;
        }
    }

    internal bool IsWaiting => started && !completed && !canceled && !isDisposed;

    /// <summary>Controls at or below this path ("&lt;Mouse&gt;", "&lt;Keyboard&gt;/escape") are never bound.</summary>
    public RebindingOperation WithControlsExcluding(string path)
    {
        if (!string.IsNullOrWhiteSpace(path)) _excluded.Add(path);
        return this;
    }

    /// <summary>Actuating this control cancels the operation instead of binding it.</summary>
    public RebindingOperation WithCancelingThrough(string path)
    {
        if (!string.IsNullOrWhiteSpace(path)) _cancelPaths.Add(path);
        return this;
    }

    public RebindingOperation WithExpectedControlType(string? controlType)
    {
        _expected = string.IsNullOrWhiteSpace(controlType) ? null : controlType;
        _expectedSet = true;
        return this;
    }

    public RebindingOperation OnComplete(Action<RebindingOperation> callback)
    {
        _onComplete = callback;
        return this;
    }

    public RebindingOperation OnCancel(Action<RebindingOperation> callback)
    {
        _onCancel = callback;
        return this;
    }

    /// <summary>Begins waiting; from the next frame's update on, a newly actuated control completes it.</summary>
    public RebindingOperation Start()
    {
        ObjectDisposedException.ThrowIf(isDisposed, this);
        if (IsWaiting) return this;
        started = true;
        completed = canceled = false;
        selectedControl = null;
        InputActionSystem.AddRebind(this);
        return this;
    }

    /// <summary>Stops waiting and raises the cancel callback; nothing when not waiting.</summary>
    public void Cancel()
    {
        if (!IsWaiting) return;
        canceled = true;
        InputActionSystem.RemoveRebind(this);
        Notify(_onCancel);
    }

    /// <summary>Stops the operation without callbacks.</summary>
    public void Dispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        InputActionSystem.RemoveRebind(this);
    }

    internal void Abandon()
    {
        canceled = true;
        isDisposed = true;
    }

    internal void Update(DeviceState now, DeviceState before)
    {
        foreach (var path in _cancelPaths)
        {
            var c = InputControls.Resolve(path);
            if (c is not null && NewlyActuated(c, now, before))
            {
                Cancel();
                return;
            }
        }
        if (bindingIndex >= action.bindings.Count)
        {
            Cancel();
            return;
        }
        string? expected = expectedControlType;
        foreach (var c in InputControls.All)
        {
            if (c.Noisy || !Accepts(expected, c) || IsExcluded(c) || !NewlyActuated(c, now, before)) continue;
            Complete(c);
            return;
        }
    }

    private void Complete(InputControl control)
    {
        selectedControl = control;
        completed = true;
        InputActionSystem.RemoveRebind(this);
        action.ApplyBindingOverride(bindingIndex, control.Path);
        Notify(_onComplete);
    }

    private bool IsExcluded(InputControl c)
    {
        foreach (var path in _excluded) if (Covers(path, c)) return true;
        foreach (var path in _cancelPaths) if (Covers(path, c)) return true;
        return false;
    }

    /// <summary>A path covers a control it names (by any alias) or a control below it.</summary>
    private static bool Covers(string path, InputControl c) =>
        InputControls.Matches(c.Path, path) || ReferenceEquals(InputControls.Resolve(path), c);

    private static bool NewlyActuated(InputControl c, DeviceState now, DeviceState before) =>
        c.Read(now).Magnitude >= Actuation && c.Read(before).Magnitude < Actuation;

    /// <summary>
    /// Buttons may take keys, buttons and triggers; axes also take stick and d-pad axes; vectors take sticks and the
    /// d-pad. An unknown type accepts any control.
    /// </summary>
    private static bool Accepts(string? expected, InputControl c)
    {
        switch (expected?.ToLowerInvariant())
        {
            case null:
                return true;
            case "button" or "key":
                // Top-level axes are the triggers (0..1); stick and d-pad axes swing both ways and read as buttons only by direction.
                return c.Kind == InputControlKind.Button || (c.Kind == InputControlKind.Axis && !c.Name.Contains('/', StringComparison.Ordinal));
            case "axis" or "analog":
                return c.Kind is InputControlKind.Axis or InputControlKind.Button;
            case "vector2" or "stick" or "dpad":
                return c.Kind == InputControlKind.Vector2;
            case "vector3":
                return c.Kind == InputControlKind.Vector3;
            default:
                return true;
        }
    }

    private void Notify(Action<RebindingOperation>? callback)
    {
        if (callback is null) return;
        var rt = Runtime.Current;
        try
        {
            callback(this);
        }
        catch (Exception e) when (rt is not { RethrowHookExceptions: true })
        {
            Log.Error($"Rebinding of '{action.FullName}' callback failed: {e.GetType().Name}: {e.Message}");
        }
    }
}
