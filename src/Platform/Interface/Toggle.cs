namespace Dyvo.Platform.Interface;

/// <summary>
/// An on/off control: a click or Enter flips <see cref="isOn"/> and raises <see cref="onValueChanged"/>; its
/// <see cref="graphic"/> (a check mark) shows while on. In a group, turning one on turns the others off.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Authored] private bool _isOn;
    [Authored] private ToggleGroup? _group;
    /// <summary>Shown while on.</summary>
    public Graphic? graphic;

    public UIEvent<bool> onValueChanged { get; } = new();

    public bool isOn { get => _isOn; set => Set(value, notify: true); }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            if (_group is not null && IsActiveAndEnabled) _group.Register(this);
            if (_isOn) _group?.NotifyToggleOn(this);
        }
    }

    /// <summary>Changes the state without raising <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    internal void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowState(); return; }
        // A group that does not allow all off keeps its last toggle on.
        if (!value && _group is { allowSwitchOff: false } g && g.IsActiveAndEnabled && g.IsOnlyOn(this)) { ShowState(); return; }
        _isOn = value;
        if (value && _group is not null && IsActiveAndEnabled) _group.NotifyToggleOn(this, notify);
        ShowState();
        if (notify) onValueChanged.Invoke(value);
    }

    internal void SetOffForGroup(bool notify)
    {
        _isOn = false;
        ShowState();
        if (notify) onValueChanged.Invoke(false);
    }

    private void ShowState()
    {
        if (graphic is not null && graphic.enabled != _isOn) graphic.enabled = _isOn;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == InputButton.Left) Flip();
    }

    public void OnSubmit(BaseEventData eventData) => Flip();

    private void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        isOn = !_isOn;
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        _group?.Register(this);
        if (_isOn) _group?.NotifyToggleOn(this, true);
        ShowState();
    }

    protected internal override void OnDisabled()
    {
        _group?.Unregister(this);
        base.OnDisabled();
    }
}

/// <summary>Toggles of which at most one is on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();
    public bool allowSwitchOff;

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify = true)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && t.isOn) t.SetOffForGroup(notify);
    }

    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var other in _toggles) if (other != t && other.isOn) return false;
        return true;
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles) if (t.isOn) return true;
        return false;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = allowSwitchOff;
        allowSwitchOff = true;
        foreach (var t in _toggles.ToArray()) t.Set(false, sendCallback);
        allowSwitchOff = old;
    }
}
