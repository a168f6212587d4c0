using System.Numerics;

namespace Dyvo.Platform.Audio;

/// <summary>
/// The ears of the scene, usually on the rendering camera. Positional sources are heard relative to the most
/// recently enabled listener; a filter on the listener's object colours the whole mix.
/// </summary>
public sealed class AudioListener : Component
{
    private static float _volume = 1f;

    /// <summary>Holds every source that does not ignore the pause, where it is, until released.</summary>
    public static bool pause { get; set; }

    /// <summary>Master volume 0..1 for every source that does not ignore it.</summary>
    public static float volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Mathx.Clamp01(value) : _volume;
    }

    [ResetStaticState]
    private static void ResetStatics()
    {
        pause = false;
        _volume = 1f;
    }

    internal Vector3 Velocity;
    internal Vector3 LastPosition;
    internal bool HasLastPosition;

    protected internal override void OnEnabled()
    {
        HasLastPosition = false;
        Velocity = Vector3.Zero;
        AudioMixerModule.For(Runtime.Require()).AddListener(this);
    }

    protected internal override void OnDisabled() => Runtime.Current?.FindModule<AudioMixerModule>()?.RemoveListener(this);

    protected internal override void OnDestroyed() => Runtime.Current?.FindModule<AudioMixerModule>()?.RemoveListener(this);
}
