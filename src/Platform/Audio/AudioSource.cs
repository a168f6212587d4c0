using System.Numerics;

namespace Dyvo.Platform.Audio;

/// <summary>
/// Plays a clip at its object's position: volume, pitch, looping, one-shots on top, a blend between plain stereo
/// (spatialBlend 0) and positional sound (1) with distance roll-off, panning and doppler, routed through an
/// optional mixer group. Disabling the component or its object stops it.
/// </summary>
public sealed class AudioSource : Component
{
    public const int DefaultPriority = 128;

    private readonly Voice _main = new();
    internal readonly List<Voice> OneShots = new();
    [Authored] private AudioClip? _clip;
    [Authored] private float _volume = 1f, _pitch = 1f, _spatialBlend, _panStereo, _dopplerLevel = 1f;
    [Authored] private float _minDistance = 1f, _maxDistance = 500f;
    [Authored] private int _priority = DefaultPriority;
    private double _startPosition;
    private bool _paused;

    // Kept by the mixer module.
    internal Vector3 Velocity;
    internal Vector3 LastPosition;
    internal bool HasLastPosition;
    internal bool DestroyWhenDone;
    internal float Audibility;
    internal bool Real;

    internal Voice MainVoice => _main;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            // A different clip cannot continue where the old one was: playback stops, as on a tape change.
            _main.End();
            _startPosition = 0;
            _clip = value;
        }
    }

    /// <summary>0..1.</summary>
    public float volume { get => _volume; set => _volume = Finite(value, _volume, 0f, 1f); }

    /// <summary>Playback-rate ratio 0..3 (2 is an octave up); 0 holds the read head where it is.</summary>
    public float pitch { get => _pitch; set => _pitch = Finite(value, _pitch, 0f, 3f); }

    public bool loop { get; set; }
    public bool playOnAwake { get; set; } = true;
    public bool mute { get; set; }

    /// <summary>0 plain stereo, 1 fully positional.</summary>
    public float spatialBlend { get => _spatialBlend; set => _spatialBlend = Finite(value, _spatialBlend, 0f, 1f); }

    /// <summary>-1 left .. 1 right, for the non-positional part of the sound.</summary>
    public float panStereo { get => _panStereo; set => _panStereo = Finite(value, _panStereo, -1f, 1f); }

    /// <summary>Metres within which the sound is at full volume.</summary>
    public float minDistance
    {
        get => _minDistance;
        set
        {
            _minDistance = Finite(value, _minDistance, 0f, float.MaxValue);
            if (_maxDistance < _minDistance) _maxDistance = _minDistance;
        }
    }

    /// <summary>Metres where logarithmic roll-off stops attenuating and linear roll-off reaches silence.</summary>
    public float maxDistance
    {
        get => _maxDistance;
        set => _maxDistance = MathF.Max(_minDistance, Finite(value, _maxDistance, 0f, float.MaxValue));
    }

    public AudioRolloffMode rolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>0 turns the doppler shift off; 1 is physical; up to 5 exaggerates it.</summary>
    public float dopplerLevel { get => _dopplerLevel; set => _dopplerLevel = Finite(value, _dopplerLevel, 0f, 5f); }

    /// <summary>0 most important .. 256 least; when voices run out, the least important are computed but not heard.</summary>
    public int priority { get => _priority; set => _priority = Math.Clamp(value, 0, 256); }

    /// <summary>Mixer group the sound goes through; none means straight to the output.</summary>
    public AudioMixerGroup? outputAudioMixerGroup { get; set; }

    /// <summary>Keeps playing through <see cref="AudioListener.pause"/> (menus, photo-mode music).</summary>
    public bool ignoreListenerPause { get; set; }

    /// <summary>Not scaled by <see cref="AudioListener.volume"/>.</summary>
    public bool ignoreListenerVolume { get; set; }

    /// <summary>Multiplies the pitch by the global time scale, so slow motion slows this sound as well.</summary>
    public bool pitchFollowsTimeScale { get; set; }

    /// <summary>Playing (the clip or any one-shot) and not paused by <see cref="Pause"/>.</summary>
    public bool isPlaying => !_paused && HasActiveVoices;

    internal bool IsPausedBySource => _paused;

    internal bool HasActiveVoices
    {
        get
        {
            if (_main.Active) return true;
            foreach (var v in OneShots) if (v.Active) return true;
            return false;
        }
    }

    /// <summary>Seconds into the clip; setting it while stopped chooses where the next <see cref="Play"/> starts.</summary>
    public float time
    {
        get
        {
            if (_clip is null) return 0f;
            return (float)((_main.Active ? _main.Position : _startPosition) / _clip.frequency);
        }
        set
        {
            if (_clip is null || !float.IsFinite(value)) return;
            double pos = Math.Clamp((double)value * _clip.frequency, 0, _clip.samples - 1);
            if (_main.Active) _main.Position = pos; else _startPosition = pos;
        }
    }

    /// <summary>Sample frames into the clip.</summary>
    public int timeSamples
    {
        get => (int)(_main.Active ? _main.Position : _startPosition);
        set
        {
            if (_clip is null) return;
            double pos = Math.Clamp(value, 0, _clip.samples - 1);
            if (_main.Active) _main.Position = pos; else _startPosition = pos;
        }
    }

    /// <summary>Starts the clip from the beginning (or from <see cref="time"/> set while stopped).</summary>
    public void Play()
    {
        if (!CanPlay("play")) return;
        if (_clip is null || _clip.IsDestroyed) return;
        _main.Start(_clip, _startPosition, 1f, loop);
        _startPosition = 0;
        _paused = false;
        AudioMixerModule.For(Runtime.Require()).ResetFilters(this);
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever this source is playing, at volume × volumeScale.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || oneShot.IsDestroyed)
        {
            Log.Warning($"Audio source '{Name}': PlayOneShot was called without a clip.", this);
            return;
        }
        if (!CanPlay("play a one-shot")) return;
        Voice? voice = null;
        foreach (var v in OneShots) if (!v.Active) { voice = v; break; }
        if (voice is null) { voice = new Voice(); OneShots.Add(voice); }
        voice.Start(oneShot, 0, Finite(volumeScale, 1f, 0f, float.MaxValue), false);
        _paused = false;
    }

    /// <summary>Stops the clip and every one-shot; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        _main.End();
        foreach (var v in OneShots) v.End();
        _paused = false;
        _startPosition = 0;
    }

    public void Pause()
    {
        if (HasActiveVoices) _paused = true;
    }

    public void UnPause() => _paused = false;

    /// <summary>Plays a clip once at a point in space on a temporary object that goes when the sound ends.</summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null || clip.IsDestroyed)
        {
            Log.Warning("PlayClipAtPoint was called without a clip.");
            return null;
        }
        var obj = new SceneObject("One shot audio");
        obj.Transform.Position = position;
        var source = obj.AddComponent<AudioSource>();
        source.clip = clip;
        source.spatialBlend = 1f;
        source.volume = volume;
        source.DestroyWhenDone = true;
        source.Play();
        return source;
    }

    protected internal override void OnEnabled()
    {
        HasLastPosition = false;
        Velocity = Vector3.Zero;
        AudioMixerModule.For(Runtime.Require()).AddSource(this);
        if (playOnAwake && _clip is not null) Play();
    }

    protected internal override void OnDisabled()
    {
        Stop();
        Runtime.Current?.FindModule<AudioMixerModule>()?.RemoveSource(this);
    }

    protected internal override void OnDestroyed() => Runtime.Current?.FindModule<AudioMixerModule>()?.RemoveSource(this);

    private bool CanPlay(string what)
    {
        if (IsActiveAndEnabled) return true;
        Log.Warning($"Audio source '{Name}' cannot {what}: it is disabled or its object is inactive.", this);
        return false;
    }

    private static float Finite(float value, float fallback, float min, float max) =>
        float.IsFinite(value) ? Mathx.Clamp(value, min, max) : fallback;
}
