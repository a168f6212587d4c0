/*
 * Turns raw device state into the value and phase of one named action. In each update Evaluate
 * reads the bindings, converts them to the action's value kind and picks the one with the greatest
 * magnitude; Update compares that with the previous result, stamps presses, releases and performs
 * with the update number, and raises the callbacks. The "this frame" queries compare those stamps
 * with InputActionSystem.UpdateCount. Enable and Disable register and unregister the action there.
 * Bindings sit in one flat list where a composite is followed directly by its parts, and the loops
 * here depend on that order.
 */
using System.Numerics;

namespace Dyvo.Platform.Input;

/// <summary>
/// A named action of an action map: reads its bindings once per frame (after the devices are polled), keeps the
/// strongest one's value and raises <see cref="started"/>, <see cref="performed"/> and <see cref="canceled"/> as its
/// phase changes. Main thread only.
/// </summary>
public sealed class InputAction
{
    /// <summary>What a callback is handed: the action, the phase it entered and the value at that moment.</summary>
    public readonly struct CallbackContext
    {
        /// <summary>
        /// Fixed when the context is made, so a handler that stores the context still reads the
        /// value of that moment.
        /// </summary>
        private readonly InputValue _value;

        internal CallbackContext(InputAction action, InputActionPhase phase, InputValue value, InputControl? control, double time)
        {
            this.action = action;
            this.phase = phase;
            _value = value;
            this.control = control;
            this.time = time;
        }

        public InputAction action { get; }
        public InputActionPhase phase { get; }

        /// <summary>The control that drove the action, or null (composite, or released).</summary>
        public InputControl? control { get; }

        /// <summary>Unscaled seconds since start when the phase changed.</summary>
        public double time { get; }

        public bool started => phase == InputActionPhase.Started;
        public bool performed => phase == InputActionPhase.Performed;
        public bool canceled => phase == InputActionPhase.Canceled;

        public T ReadValue<T>() where T : struct => _value.Read<T>(action);

        /// <summary>
        /// Measures the stored value against the action's press point as it is now. At the default
        /// 0.5, a Value action performed at 0.3 gives false here.
        /// </summary>
        public bool ReadValueAsButton() => _value.Magnitude >= action.pressPoint;
    }

    private readonly List<InputBinding> _bindings = new();
    /// <summary>
    /// Null means not decided yet; ValueKind fills it on demand and Insert empties it again.
    /// </summary>
    private InputValueKind? _valueKind;
    private InputValue _value;
    /// <summary>
    /// The first compares with pressPoint whatever the action type, so it can differ from what
    /// phase says. While the second is false, the marks below are ignored.
    /// </summary>
    private bool _isPressed, _suppressed;
    // Per top-level binding: held when the action came on, so ignored until let go. Only that control waits;
    // another device bound to the same action works at once.
    private bool[] _heldAtEnable = Array.Empty<bool>();
    /// <summary>
    /// The update number in which each last happened, or -1 if it has not happened since creation
    /// or ResetSilently.
    /// </summary>
    private int _pressedUpdate = -1, _releasedUpdate = -1, _performedUpdate = -1;
    private InputControl? _activeControl;
    /// <summary>
    /// The text that _processors was parsed from; null until the first Evaluate, which therefore
    /// always parses.
    /// </summary>
    private string? _processorsFor;
    private InputProcessors _processors;

    internal InputAction(InputActionMap map, string name, InputActionType type, string? expectedControlType, string? processors, Guid id)
    {
        actionMap = map;
        this.name = name;
        this.type = type;
        this.expectedControlType = expectedControlType ?? "";
        this.processors = processors ?? "";
        this.id = id;
        // Has to come last, because ValueKind reads the type and expectedControlType set above.
        _value = InputValue.Zero(ValueKind);
    }

    public string name { get; }
    public Guid id { get; }
    public InputActionType type { get; }

    /// <summary>"Axis", "Button", "Vector2", ... or empty: decides the value type and what a rebinding waits for.</summary>
    public string expectedControlType { get; }

    public string processors { get; }
    public InputActionMap actionMap { get; }
    public IReadOnlyList<InputBinding> bindings => _bindings;

    /// <summary>Actuation at or above this counts as pressed.</summary>
    public float pressPoint { get; set; } = 0.5f;

    public bool enabled { get; private set; }
    public InputActionPhase phase { get; private set; } = InputActionPhase.Disabled;

    /// <summary>The control that gives the current value, or null.</summary>
    public InputControl? activeControl => _activeControl;

    /// <summary>True when the action was performed in this frame's update.</summary>
    public bool triggered => enabled && _performedUpdate == InputActionSystem.UpdateCount;

    /// <summary>"Map/Action".</summary>
    public string FullName => $"{actionMap.name}/{name}";

    public event Action<CallbackContext>? started;
    public event Action<CallbackContext>? performed;
    public event Action<CallbackContext>? canceled;

    internal InputValueKind ValueKind => _valueKind ??= DecideValueKind();

    // ---- enabling ----

    public void Enable()
    {
        if (enabled) return;
        enabled = true;
        phase = InputActionPhase.Waiting;
        _value = InputValue.Zero(ValueKind);
        _isPressed = false;
        _activeControl = null;
        // A button held while the action comes on (the key that finished a rebinding, say) must be let go first.
        _suppressed = type != InputActionType.Value && SuppressHeldBindings();
        // Registering and announcing come after the reset, so a listener finds the action waiting,
        // with a zero value and its held bindings already marked.
        InputActionSystem.Register(this);
        InputActionSystem.RaiseChange(this, InputActionChange.ActionEnabled);
    }

    public void Disable()
    {
        if (!enabled) return;
        // Noted before the state is cleared, because an action that has started must still tell
        // its listeners that it ended. When canceled is raised the action is already unregistered,
        // with its value at zero. A PassThrough action gets no such call, as it raises performed
        // alone.
        bool inProgress = phase is InputActionPhase.Started or InputActionPhase.Performed;
        enabled = false;
        InputActionSystem.Unregister(this);
        _value = InputValue.Zero(ValueKind);
        _isPressed = false;
        _activeControl = null;
        if (inProgress && type != InputActionType.PassThrough)
        {
            phase = InputActionPhase.Canceled;
            Raise(canceled, InputActionPhase.Canceled, _value);
        }
        phase = InputActionPhase.Disabled;
        InputActionSystem.RaiseChange(this, InputActionChange.ActionDisabled);
    }

    /// <summary>Drops to disabled without callbacks (the runtime is being replaced).</summary>
    internal void ResetSilently()
    {
        // Leaves the registration with InputActionSystem as it is. The stamps are cleared too,
        // because WasReleasedThisFrame does not look at enabled and could otherwise answer from an
        // old update.
        enabled = false;
        phase = InputActionPhase.Disabled;
        _value = InputValue.Zero(ValueKind);
        _isPressed = _suppressed = false;
        _activeControl = null;
        _pressedUpdate = _releasedUpdate = _performedUpdate = -1;
    }

    // ---- reading ----

    /// <summary>The current value; zero while disabled. Throws when <typeparamref name="T"/> is not the action's value type.</summary>
    public T ReadValue<T>() where T : struct => _value.Read<T>(this);

    public bool IsPressed() => enabled && _isPressed;

    public bool WasPressedThisFrame() => enabled && _pressedUpdate == InputActionSystem.UpdateCount;

    /// <summary>
    /// Does not ask for enabled, so a release seen in this update still shows if a callback then
    /// disabled the action. Disable itself stamps no release.
    /// </summary>
    public bool WasReleasedThisFrame() => _releasedUpdate == InputActionSystem.UpdateCount;

    public bool WasPerformedThisFrame() => triggered;

    // ---- bindings ----

    /// <summary>Adds a plain binding; returns the action for chaining.</summary>
    public InputAction AddBinding(string path, string? processors = null)
    {
        Insert(_bindings.Count, null, path, processors, false, false);
        return this;
    }

    /// <summary>Adds a composite ("1DAxis" with parts "negative"/"positive", "2DVector" with "up"/"down"/"left"/"right").</summary>
    public CompositeSyntax AddCompositeBinding(string composite, string? processors = null)
    {
        Insert(_bindings.Count, null, composite, processors, true, false);
        return new CompositeSyntax(this, _bindings.Count - 1);
    }

    public readonly struct CompositeSyntax
    {
        private readonly InputAction _action;
        /// <summary>
        /// Place of the composite in the list, taken once. Bindings may be added behind it while
        /// this value is in use, but not in front of it.
        /// </summary>
        private readonly int _index;

        internal CompositeSyntax(InputAction action, int index)
        {
            _action = action;
            _index = index;
        }

        public CompositeSyntax With(string part, string path, string? processors = null)
        {
            // Steps over the parts already there, so the new one lands at the end of this
            // composite's run even when other bindings follow. With the composite at 0 and parts
            // at 1 and 2, it goes in at 3.
            int at = _index + 1;
            while (at < _action._bindings.Count && _action._bindings[at].isPartOfComposite) at++;
            _action.Insert(at, part, path, processors, false, true);
            return this;
        }

        public InputAction action => _action;
    }

    internal InputBinding Insert(int at, string? partName, string path, string? processors, bool composite, bool part, Guid? id = null)
    {
        // The identifier is built from the names and the number of bindings so far, not from the
        // insert position: the third binding added to Brake uses
        // "DYVO_InputActions/Vehicle/Brake#2". Saved overrides are found by identifier, so
        // changing a name or the order of the adding calls can leave them without their binding.
        var b = new InputBinding(this, id ?? InputIds.Stable($"{actionMap.asset.name}/{FullName}#{_bindings.Count}"), partName, path ?? "", processors, composite, part);
        _bindings.Insert(at, b);
        // A new binding can change the kind when neither expectedControlType nor the action type
        // settles it: with no bindings it is Float, and a first "2DVector" composite makes it
        // Vector2.
        _valueKind = null;
        // The value type follows the bindings; a disabled action must keep reading zero of the new type.
        if (!enabled) _value = InputValue.Zero(ValueKind);
        if (composite && b.CompositeValueKind is null)
            Log.Warning($"Composite '{b.path}' of action '{FullName}' is not a known kind (1DAxis, 2DVector); it reads zero.");
        if (part && b.Part == InputBinding.CompositePart.None)
            Log.Warning($"Composite part '{b.name}' of action '{FullName}' is not one of negative, positive, up, down, left, right; it is ignored.");
        return b;
    }

    /// <summary>Index of the binding with this identifier, or -1.</summary>
    public int GetBindingIndex(Guid bindingId) => _bindings.FindIndex(b => b.id == bindingId);

    /// <summary>Points binding <paramref name="bindingIndex"/> at another control ("" unbinds it).</summary>
    public void ApplyBindingOverride(int bindingIndex, string path)
    {
        // The checks all come before the write, so a refused call changes nothing. Whether the
        // path names a control is not checked here; a binding without a control reads zero.
        CheckIndex(bindingIndex);
        ArgumentNullException.ThrowIfNull(path);
        if (_bindings[bindingIndex].isComposite) throw new ArgumentException("A composite is rebound through its parts.", nameof(bindingIndex));
        _bindings[bindingIndex].overridePath = path;
        BindingsChanged();
    }

    public void RemoveBindingOverride(int bindingIndex)
    {
        CheckIndex(bindingIndex);
        // Nothing to remove means no change is announced.
        if (_bindings[bindingIndex].overridePath is null) return;
        _bindings[bindingIndex].overridePath = null;
        BindingsChanged();
    }

    public void RemoveAllBindingOverrides()
    {
        if (ClearOverridesQuietly()) BindingsChanged();
    }

    /// <summary>
    /// Tells whether anything changed and leaves the announcement to the caller.
    /// BindingOverrides.Load uses this to clear and refill the overrides, then call BindingsChanged
    /// once for each action it touched.
    /// </summary>
    internal bool ClearOverridesQuietly()
    {
        bool any = false;
        foreach (var b in _bindings)
        {
            if (b.overridePath is null) continue;
            b.overridePath = null;
            any = true;
        }
        return any;
    }

    internal void BindingsChanged()
    {
        // The key just chosen for a binding may still be down and must not fire the action at
        // once, so held bindings are marked again. An action that is already pressed is left
        // alone; marking its binding would hide the control and cut the press short.
        if (enabled && type != InputActionType.Value && !_isPressed) _suppressed = SuppressHeldBindings();
        InputActionSystem.RaiseChange(this, InputActionChange.BoundControlsChanged);
    }

    private void CheckIndex(int bindingIndex)
    {
        // The cast lets one comparison catch both ends: -1 becomes a very large number and fails
        // like an index past the end.
        if ((uint)bindingIndex >= (uint)_bindings.Count)
            throw new ArgumentOutOfRangeException(nameof(bindingIndex), $"Action '{FullName}' has {_bindings.Count} bindings.");
    }

    // ---- display ----

    /// <summary>The binding as a player reads it: "W", "Left Stick X", "A/D" for a composite; empty for a bad index.</summary>
    public string GetBindingDisplayString(int bindingIndex) => GetBindingDisplayString(bindingIndex, out _, out _);

    /// <summary>Also gives the device layout ("Keyboard", "Gamepad"...) and the control part of the path ("dpad/up").</summary>
    public string GetBindingDisplayString(int bindingIndex, out string deviceLayoutName, out string controlPath, DisplayStringOptions options = DisplayStringOptions.None)
    {
        // Set first because a bad index and a composite both return without filling them; a
        // composite's parts may belong to different devices.
        deviceLayoutName = controlPath = "";
        if ((uint)bindingIndex >= (uint)_bindings.Count) return "";
        var b = _bindings[bindingIndex];
        if (b.isComposite)
        {
            var parts = new List<string>();
            for (int j = bindingIndex + 1; j < _bindings.Count && _bindings[j].isPartOfComposite; j++)
            {
                // Goes one level deep, since a part is never itself a composite. The options are
                // passed on, so each part follows the same choice of override and device name.
                string s = GetBindingDisplayString(j, out _, out _, options);
                // A part with no text is left out, so a composite with only its A side bound reads
                // "A" and not "A/".
                if (s.Length > 0) parts.Add(s);
            }
            return string.Join("/", parts);
        }
        string path = (options & DisplayStringOptions.IgnoreBindingOverrides) != 0 ? b.path : b.effectivePath;
        if (InputControls.TrySplit(path, out var layout, out var control))
        {
            deviceLayoutName = layout;
            controlPath = control;
        }
        string text = InputControls.ToDisplayString(path);
        if ((options & DisplayStringOptions.DontOmitDevice) != 0 && text.Length > 0 && layout.Length > 0) text += $" [{layout}]";
        return text;
    }

    /// <summary>Every top-level binding's display string, joined with " | ".</summary>
    public string GetBindingDisplayString()
    {
        var all = new List<string>();
        for (int i = 0; i < _bindings.Count; i++)
        {
            // Parts already appear in the text of their composite.
            if (_bindings[i].isPartOfComposite) continue;
            string s = GetBindingDisplayString(i);
            if (s.Length > 0) all.Add(s);
        }
        return string.Join(" | ", all);
    }

    // ---- rebinding ----

    /// <summary>A rebinding of one binding (a plain binding or a composite part) that waits for the player's next control.</summary>
    public RebindingOperation PerformInteractiveRebinding(int bindingIndex)
    {
        CheckIndex(bindingIndex);
        if (_bindings[bindingIndex].isComposite) throw new ArgumentException("A composite is rebound through its parts.", nameof(bindingIndex));
        return new RebindingOperation(this, bindingIndex);
    }

    // ---- the per-frame update ----

    internal void Update(DeviceState state, int update)
    {
        var v = Evaluate(state, out var control);
        float m = v.Magnitude;
        // A Button comes on at the press point, the other types at any magnitude above zero. With
        // the press point at 0.5, a trigger at 0.3 starts a Value action but leaves a Button
        // waiting.
        bool actuated = type == InputActionType.Button ? m >= pressPoint : m > 0f;

        bool wasPressed = _isPressed;
        _isPressed = m >= pressPoint;
        // Presses and releases are stamped only when the press point is crossed, so a Value action
        // can start and perform without a press.
        if (_isPressed && !wasPressed) _pressedUpdate = update;
        if (!_isPressed && wasPressed) _releasedUpdate = update;

        // Kept for the comparisons below. The new value and control are stored before any callback
        // runs, so a handler that asks the action gets the same value as its context holds.
        var previous = _value;
        _value = v;
        _activeControl = control;

        if (type == InputActionType.PassThrough)
        {
            // A PassThrough action performs on each change of value, the return to zero included:
            // going from 0.2 to 0 raises performed with 0, while the action's own phase is then
            // Waiting.
            if (v.SameAs(previous)) return;
            phase = m > 0f ? InputActionPhase.Performed : InputActionPhase.Waiting;
            _performedUpdate = update;
            Raise(performed, InputActionPhase.Performed, v);
            return;
        }

        if (phase == InputActionPhase.Waiting && actuated)
        {
            phase = InputActionPhase.Started;
            Raise(started, InputActionPhase.Started, v);
            // The started handler may have disabled the action, or disabled and enabled it again.
            // Either way performed must not follow for a start that is over.
            if (!enabled || phase != InputActionPhase.Started) return;
            phase = InputActionPhase.Performed;
            _performedUpdate = update;
            Raise(performed, InputActionPhase.Performed, v);
        }
        else if (phase == InputActionPhase.Performed && actuated)
        {
            // A Button performs once per press. A Value action performs again when its value
            // changes, so 0.3 rising to 0.5 raises it and holding 0.5 does not.
            if (type == InputActionType.Value && !v.SameAs(previous))
            {
                _performedUpdate = update;
                Raise(performed, InputActionPhase.Performed, v);
            }
        }
        else if (phase == InputActionPhase.Performed && !actuated)
        {
            phase = InputActionPhase.Canceled;
            // A Button can end with a value above zero, such as 0.3 when the press point is 0.5,
            // and the handler is given that value.
            Raise(canceled, InputActionPhase.Canceled, v);
            // Skipped if the handler disabled the action, which would otherwise show Waiting while
            // it is off. A new start can come in the next update at the earliest.
            if (enabled && phase == InputActionPhase.Canceled) phase = InputActionPhase.Waiting;
        }
    }

    /// <summary>Marks every binding held past the press point now; true when any is.</summary>
    private bool SuppressHeldBindings()
    {
        var state = InputActionSystem.CurrentState;
        // One mark per place in the binding list, parts included, so the indexes match. Old marks
        // are wiped before the early return below.
        if (_heldAtEnable.Length != _bindings.Count) _heldAtEnable = new bool[_bindings.Count];
        else Array.Clear(_heldAtEnable);
        if (state is null) return false;
        var kind = ValueKind;
        bool any = false;
        for (int i = 0; i < _bindings.Count; i++)
        {
            if (_bindings[i].isPartOfComposite) continue;
            // Measured before the action's own processors run, as in Evaluate, so both use the
            // same test for held. A composite is marked as a whole.
            if (BindingValue(i, state, kind, out _).Magnitude >= pressPoint) _heldAtEnable[i] = any = true;
        }
        return any;
    }

    private InputValue BindingValue(int i, DeviceState state, InputValueKind kind, out InputControl? control)
    {
        var b = _bindings[i];
        control = null;
        InputValue v;
        // The control stays null for a composite, as no single control stands for its value.
        if (b.isComposite) v = EvaluateComposite(i, state);
        else
        {
            control = b.control;
            if (control is null) return InputValue.Zero(kind);
            v = b.Processors.Apply(control.Read(state));
        }
        // Bindings of different kinds can share an action, so each is converted here before
        // magnitudes are compared.
        return v.As(kind);
    }

    /// <summary>The strongest binding's processed value in the action's value type, then the action's own processors.</summary>
    internal InputValue Evaluate(DeviceState state, out InputControl? control)
    {
        // More than a plain read: it also clears the marks of held bindings that have been let go.
        var kind = ValueKind;
        var best = InputValue.Zero(kind);
        float bestMagnitude = 0f;
        control = null;
        bool stillHeld = false;
        for (int i = 0; i < _bindings.Count; i++)
        {
            if (_bindings[i].isPartOfComposite) continue;
            var v = BindingValue(i, state, kind, out var c);
            float m = v.Magnitude;
            if (_suppressed && i < _heldAtEnable.Length && _heldAtEnable[i])
            {
                // A held binding is passed over until it drops below the press point, and then
                // counts again in this same pass. Other bindings are not delayed by it.
                if (m >= pressPoint) { stillHeld = true; continue; }
                _heldAtEnable[i] = false;
            }
            // Bindings compete and are not added up: 0.6 and 1 give 1. On a tie the earlier one in
            // the list wins, and if all are at zero the control stays null.
            if (m > bestMagnitude)
            {
                best = v;
                bestMagnitude = m;
                control = c;
            }
        }
        if (_suppressed && !stillHeld) _suppressed = false;
        // The text cannot change after construction, so comparing references is enough and the
        // parsing is done once, not in each update.
        if (!ReferenceEquals(_processorsFor, processors))
        {
            _processors = InputProcessors.Parse(processors, $"action '{FullName}'");
            _processorsFor = processors;
        }
        // Runs after the choice, so these processors shape the result without affecting which
        // binding wins. Update tests the processed value against the press point.
        return _processors.Apply(best);
    }

    private InputValue EvaluateComposite(int index, DeviceState state)
    {
        var composite = _bindings[index];
        float negative = 0, positive = 0, up = 0, down = 0, left = 0, right = 0;
        for (int j = index + 1; j < _bindings.Count && _bindings[j].isPartOfComposite; j++)
        {
            var part = _bindings[j];
            var c = part.control;
            if (c is null) continue;
            // Clamped at zero so that a part can push only in its own direction: an axis at -0.7
            // bound to "positive" adds nothing, rather than steering the other way.
            float m = MathF.Max(0f, part.Processors.Apply(c.Read(state)).As(InputValueKind.Float).X);
            switch (part.Part)
            {
                // Several parts may share a name; the strongest counts, so two keys for one
                // direction are no faster than one.
                case InputBinding.CompositePart.Negative: negative = MathF.Max(negative, m); break;
                case InputBinding.CompositePart.Positive: positive = MathF.Max(positive, m); break;
                case InputBinding.CompositePart.Up: up = MathF.Max(up, m); break;
                case InputBinding.CompositePart.Down: down = MathF.Max(down, m); break;
                case InputBinding.CompositePart.Left: left = MathF.Max(left, m); break;
                case InputBinding.CompositePart.Right: right = MathF.Max(right, m); break;
            }
        }
        InputValue result;
        switch (composite.CompositeValueKind)
        {
            case InputValueKind.Float:
                // Opposite sides cancel: 1 against 1 gives 0, and positive 1 against negative 0.25
                // gives 0.75.
                result = new InputValue(positive - negative);
                break;
            case InputValueKind.Vector2:
                // Right and up are positive. Both fully down give (1, 1), which is scaled to about
                // (0.71, 0.71); a shorter (0.3, 0.4) is kept as it is.
                var v = new Vector2(right - left, up - down);
                // Two keys at once must not move faster than one.
                if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
                result = new InputValue(v);
                break;
            default:
                // An unknown composite reads zero without running its processors; BindingValue
                // converts this zero to the action's kind.
                return InputValue.Zero(InputValueKind.Float);
        }
        return composite.Processors.Apply(result);
    }

    internal static InputValueKind? CompositeKind(string path)
    {
        string p = path.Trim();
        int paren = p.IndexOf('(', StringComparison.Ordinal);
        // Arguments in brackets are cut off and not read, so "2DVector(mode=1)" is still a Vector2
        // composite. An unknown name gives null, which Insert warns about.
        if (paren >= 0) p = p[..paren];
        return p.ToLowerInvariant() switch
        {
            "1daxis" or "axis" => InputValueKind.Float,
            "2dvector" or "dpad" => InputValueKind.Vector2,
            _ => null,
        };
    }

    private InputValueKind DecideValueKind()
    {
        // The declared control type decides first, then the Button type, then the bindings in list
        // order. A name not listed here falls through to the later steps.
        switch (expectedControlType.ToLowerInvariant())
        {
            case "axis" or "button" or "analog" or "key" or "float" or "integer": return InputValueKind.Float;
            case "vector2" or "stick" or "dpad" or "delta": return InputValueKind.Vector2;
            case "vector3": return InputValueKind.Vector3;
        }
        if (type == InputActionType.Button) return InputValueKind.Float;
        foreach (var b in _bindings)
        {
            if (b.isPartOfComposite) continue;
            if (b.isComposite) return b.CompositeValueKind ?? InputValueKind.Float;
            // Uses the authored path and not the override, so a rebind cannot change the type that
            // callers pass to ReadValue. A path that names no control is passed over in favour of
            // the next binding.
            var c = InputControls.Resolve(b.path);
            if (c is not null) return c.ValueKind;
        }
        return InputValueKind.Float;
    }

    private void Raise(Action<CallbackContext>? handler, InputActionPhase p, InputValue v)
    {
        if (handler is null) return;
        var rt = Runtime.Current;
        // Without a runtime the time is 0. The control is whatever Update stored last, or null
        // when Disable raises canceled.
        var ctx = new CallbackContext(this, p, v, _activeControl, rt?.Clock.UnscaledTime ?? 0f);
        try
        {
            // A failing handler is logged and the update goes on, unless the runtime asks for
            // exceptions to be passed through. The handlers share one delegate, so those after the
            // failing one are not called for this event.
            handler(ctx);
        }
        catch (Exception e) when (rt is not { RethrowHookExceptions: true })
        {
            Log.Error($"Input action '{FullName}' {p.ToString().ToLowerInvariant()} callback failed: {e.GetType().Name}: {e.Message}");
        }
    }

    public override string ToString() => FullName;
}
