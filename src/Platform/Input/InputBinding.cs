namespace Dyvo.Platform.Input;

/// <summary>
/// One binding of an action: a control path, or a composite ("1DAxis", "2DVector") followed by its named parts.
/// The authored path stays as loaded; rebinding sets <see cref="overridePath"/>, which wins while it is set
/// (an empty override unbinds).
/// </summary>
public sealed class InputBinding
{
    private string? _resolvedFor;
    private InputControl? _control;
    private string? _processorsFor;
    private InputProcessors _processors;

    internal InputBinding(InputAction action, Guid id, string? name, string path, string? processors, bool isComposite, bool isPartOfComposite)
    {
        this.action = action;
        this.id = id;
        this.name = name ?? "";
        this.path = path;
        this.processors = processors ?? "";
        this.isComposite = isComposite;
        this.isPartOfComposite = isPartOfComposite;
        CompositeValueKind = isComposite ? InputAction.CompositeKind(this.path) : null;
        Part = isPartOfComposite ? PartOf(this.name) : CompositePart.None;
    }

    /// <summary>The slot a composite part feeds; decided once, since the frame update must not compare strings.</summary>
    internal enum CompositePart : byte { None, Negative, Positive, Up, Down, Left, Right }

    internal InputValueKind? CompositeValueKind { get; }
    internal CompositePart Part { get; }

    private static CompositePart PartOf(string name) => name.ToLowerInvariant() switch
    {
        "negative" => CompositePart.Negative,
        "positive" => CompositePart.Positive,
        "up" => CompositePart.Up,
        "down" => CompositePart.Down,
        "left" => CompositePart.Left,
        "right" => CompositePart.Right,
        _ => CompositePart.None,
    };

    public InputAction action { get; }
    public Guid id { get; }

    /// <summary>Part name inside a composite ("negative", "up"...), empty for a plain binding.</summary>
    public string name { get; }

    public string path { get; }
    public string? overridePath { get; internal set; }
    public string processors { get; }
    public bool isComposite { get; }
    public bool isPartOfComposite { get; }

    public bool hasOverrides => overridePath is not null;

    public string effectivePath => overridePath ?? path;

    /// <summary>The control this binding reads now, or null (composite, empty or unknown path).</summary>
    public InputControl? control
    {
        get
        {
            Refresh();
            return _control;
        }
    }

    internal InputProcessors Processors
    {
        get
        {
            if (!ReferenceEquals(_processorsFor, processors))
            {
                _processors = InputProcessors.Parse(processors, $"binding '{path}' of action '{action.FullName}'");
                _processorsFor = processors;
            }
            return _processors;
        }
    }

    private void Refresh()
    {
        string p = effectivePath;
        if (ReferenceEquals(p, _resolvedFor)) return;
        _resolvedFor = p;
        _control = isComposite ? null : InputControls.Resolve(p);
        if (_control is null && !isComposite && !string.IsNullOrWhiteSpace(p))
            Log.Warning($"Input binding path '{p}' of action '{action.FullName}' names no known control; the binding is ignored.");
    }

    public override string ToString() => isComposite ? $"{path} composite" : isPartOfComposite ? $"{name}: {effectivePath}" : effectivePath;
}
