namespace Dyvo.Platform.Input;

/// <summary>A named group of actions ("Vehicle", "Camera") enabled and disabled together.</summary>
public sealed class InputActionMap
{
    private readonly List<InputAction> _actions = new();
    private readonly List<string> _keptOverrides = new(); // saved overrides this asset cannot place, written back as read

    internal InputActionMap(InputActionAsset asset, string name, Guid id)
    {
        this.asset = asset;
        this.name = name;
        this.id = id;
    }

    public string name { get; }
    public Guid id { get; }
    public InputActionAsset asset { get; }
    public IReadOnlyList<InputAction> actions => _actions;

    /// <summary>True while any of its actions is enabled.</summary>
    public bool enabled => _actions.Exists(a => a.enabled);

    public InputAction AddAction(string name, InputActionType type = InputActionType.Value, string? expectedControlType = null, string? processors = null) =>
        AddAction(name, type, expectedControlType, processors, null);

    internal InputAction AddAction(string name, InputActionType type, string? expectedControlType, string? processors, Guid? id)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("An action needs a name.", nameof(name));
        if (FindAction(name) is not null) throw new ArgumentException($"Map '{this.name}' already has an action '{name}'.", nameof(name));
        var action = new InputAction(this, name, type, expectedControlType, processors, id ?? InputIds.Stable($"{asset.name}/{this.name}/{name}"));
        _actions.Add(action);
        return action;
    }

    /// <summary>The action of that name (case ignored) or identifier; null, or an exception when asked, if there is none.</summary>
    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        foreach (var a in _actions)
            if (string.Equals(a.name, nameOrId, StringComparison.OrdinalIgnoreCase)) return a;
        if (Guid.TryParse(nameOrId, out var guid))
            foreach (var a in _actions)
                if (a.id == guid) return a;
        if (throwIfNotFound) throw new ArgumentException($"No action '{nameOrId}' in map '{name}'.", nameof(nameOrId));
        return null;
    }

    public void Enable()
    {
        foreach (var a in _actions) a.Enable();
    }

    public void Disable()
    {
        foreach (var a in _actions) a.Disable();
    }

    public void RemoveAllBindingOverrides()
    {
        foreach (var a in _actions) a.RemoveAllBindingOverrides();
    }

    /// <summary>The overrides of this map's bindings as JSON (see <see cref="InputActionAsset.SaveBindingOverridesAsJson"/>).</summary>
    public string SaveBindingOverridesAsJson() => BindingOverrides.Save(_actions, _keptOverrides);

    /// <summary>Applies overrides saved from this map or its asset; entries of other maps are skipped with a warning.</summary>
    public bool LoadBindingOverridesFromJson(string json, bool removeExisting = true) =>
        BindingOverrides.Load(json, _actions, FindForOverride, removeExisting, $"map '{name}'", _keptOverrides);

    private InputAction? FindForOverride(string actionName)
    {
        int slash = actionName.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0) return FindAction(actionName);
        return string.Equals(actionName[..slash], name, StringComparison.OrdinalIgnoreCase) ? FindAction(actionName[(slash + 1)..]) : null;
    }

    public override string ToString() => name;
}
