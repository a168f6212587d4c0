namespace Dyvo.Platform.Input;

public enum InputActionType
{
    /// <summary>Follows its strongest control: started and performed when it leaves zero, performed on each change, cancelled back at zero.</summary>
    Value,

    /// <summary>Started and performed when pressed past the press point, cancelled on release.</summary>
    Button,

    /// <summary>Performed on every change of value, with no started or cancelled phase of its own.</summary>
    PassThrough,
}

public enum InputActionPhase
{
    Disabled,
    Waiting,
    Started,
    Performed,
    Canceled,
}

/// <summary>What changed, for <see cref="InputActionSystem.onActionChange"/>.</summary>
public enum InputActionChange
{
    ActionEnabled,
    ActionDisabled,
    /// <summary>Overrides were applied or removed: the controls the action listens to are different now.</summary>
    BoundControlsChanged,
}
