namespace Dyvo.Platform.Audio;

/// <summary>
/// A tree of mixer groups under one master group, with named parameters exposed to code. Setting an exposed
/// parameter overrides the authored value of the group property it drives; clearing it returns to that value.
/// </summary>
public sealed class AudioMixer : EngineObject
{
    private readonly record struct Exposed(AudioMixerGroup Group, AudioMixerParameter Target);

    private readonly Dictionary<string, Exposed> _exposed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private readonly List<AudioMixerGroup> _groups = new();

    public AudioMixer(string name = "AudioMixer")
    {
        Name = name;
        master = new AudioMixerGroup(this, "Master", null);
        _groups.Add(master);
    }

    public AudioMixerGroup master { get; }
    public IReadOnlyList<AudioMixerGroup> groups => _groups;
    public IEnumerable<string> exposedParameters => _exposed.Keys;

    /// <summary>Adds a group under <paramref name="parent"/> (the master group when omitted).</summary>
    public AudioMixerGroup CreateGroup(string name, AudioMixerGroup? parent = null)
    {
        if (parent is not null && parent.audioMixer != this)
        {
            Log.Warning($"Mixer '{Name}': group '{name}' cannot be placed under '{parent.Name}' of mixer '{parent.audioMixer.Name}'; it goes under Master.", this);
            parent = null;
        }
        var group = new AudioMixerGroup(this, string.IsNullOrEmpty(name) ? "Group" : name, parent ?? master);
        _groups.Add(group);
        return group;
    }

    /// <summary>Groups whose path ends with <paramref name="subPath"/> (case-insensitive), like "Engine" or "Vehicles/Engine".</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        if (string.IsNullOrEmpty(subPath)) return _groups.ToArray();
        return _groups.Where(g =>
        {
            string p = g.path;
            return p.Equals(subPath, StringComparison.OrdinalIgnoreCase)
                || p.EndsWith("/" + subPath, StringComparison.OrdinalIgnoreCase);
        }).ToArray();
    }

    /// <summary>Publishes <paramref name="target"/> of <paramref name="group"/> under <paramref name="name"/>.</summary>
    public bool ExposeParameter(string name, AudioMixerGroup group, AudioMixerParameter target)
    {
        if (string.IsNullOrEmpty(name) || group is null || group.audioMixer != this)
        {
            Log.Warning($"Mixer '{Name}': parameter '{name}' needs a name and a group of this mixer.", this);
            return false;
        }
        if (_exposed.TryGetValue(name, out var existing) && existing != new Exposed(group, target))
        {
            Log.Warning($"Mixer '{Name}': parameter '{name}' is already exposed on group '{existing.Group.Name}'.", this);
            return false;
        }
        _exposed[name] = new Exposed(group, target);
        return true;
    }

    /// <summary>Sets an exposed parameter (dB for volume, a ratio for pitch); false when the name is not exposed.</summary>
    public bool SetFloat(string name, float value)
    {
        if (name is null || !_exposed.TryGetValue(name, out var p)) return false;
        if (!float.IsFinite(value))
        {
            Log.Warning($"Mixer '{Name}': parameter '{name}' ignores the non-finite value {value}.", this);
            return false;
        }
        _values[name] = p.Target == AudioMixerParameter.Volume
            ? Mathx.Clamp(value, AudioMixerGroup.MinVolumeDb, AudioMixerGroup.MaxVolumeDb)
            : Mathx.Clamp(value, AudioMixerGroup.MinPitch, AudioMixerGroup.MaxPitch);
        return true;
    }

    /// <summary>The parameter's current value: the set value, or the group's authored one when cleared.</summary>
    public bool GetFloat(string name, out float value)
    {
        value = 0f;
        if (name is null || !_exposed.TryGetValue(name, out var p)) return false;
        if (!_values.TryGetValue(name, out value))
            value = p.Target == AudioMixerParameter.Volume ? p.Group.volume : p.Group.pitch;
        return true;
    }

    /// <summary>Drops a set value so the group's authored value applies again.</summary>
    public bool ClearFloat(string name)
    {
        if (name is null || !_exposed.ContainsKey(name)) return false;
        _values.Remove(name);
        return true;
    }

    /// <summary>The value overriding a group property, if any parameter driving it has been set.</summary>
    internal float? Override(AudioMixerGroup group, AudioMixerParameter target)
    {
        if (_values.Count == 0) return null;
        foreach (var (name, p) in _exposed)
            if (p.Group == group && p.Target == target && _values.TryGetValue(name, out float v)) return v;
        return null;
    }
}
