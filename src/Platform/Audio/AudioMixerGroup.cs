namespace Dyvo.Platform.Audio;

/// <summary>
/// A bus of an <see cref="AudioMixer"/>: every source routed here is scaled by this group's volume and pitch and
/// by those of its ancestors up to the master group.
/// </summary>
public sealed class AudioMixerGroup : EngineObject
{
    public const float MinVolumeDb = -80f, MaxVolumeDb = 20f;
    public const float MinPitch = 0.01f, MaxPitch = 10f;

    private readonly List<AudioMixerGroup> _children = new();
    private float _volume, _pitch = 1f;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        audioMixer = mixer;
        Name = name;
        this.parent = parent;
        parent?._children.Add(this);
    }

    public AudioMixer audioMixer { get; }
    public AudioMixerGroup? parent { get; }
    public IReadOnlyList<AudioMixerGroup> children => _children;

    /// <summary>Path from the master group, for example "Master/Vehicles/Engine".</summary>
    public string path => parent is null ? Name : parent.path + "/" + Name;

    /// <summary>Authored attenuation in dB (-80 is silence); an exposed parameter set on the mixer overrides it.</summary>
    public float volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Mathx.Clamp(value, MinVolumeDb, MaxVolumeDb) : _volume;
    }

    /// <summary>Authored pitch ratio; an exposed parameter set on the mixer overrides it.</summary>
    public float pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Mathx.Clamp(value, MinPitch, MaxPitch) : _pitch;
    }

    internal float EffectiveVolumeDb => audioMixer.Override(this, AudioMixerParameter.Volume) ?? _volume;
    internal float EffectivePitch => audioMixer.Override(this, AudioMixerParameter.Pitch) ?? _pitch;

    /// <summary>Linear gain of this group and its ancestors.</summary>
    internal float ChainGain()
    {
        float gain = 1f;
        for (var g = this; g is not null; g = g.parent) gain *= DbToGain(g.EffectiveVolumeDb);
        return gain;
    }

    internal float ChainPitch()
    {
        float p = 1f;
        for (var g = this; g is not null; g = g.parent) p *= g.EffectivePitch;
        return p;
    }

    public static float DbToGain(float db) => db <= MinVolumeDb ? 0f : MathF.Pow(10f, db / 20f);
}

/// <summary>What an exposed mixer parameter drives.</summary>
public enum AudioMixerParameter
{
    /// <summary>The group's volume in dB.</summary>
    Volume,
    /// <summary>The group's pitch ratio.</summary>
    Pitch,
}
