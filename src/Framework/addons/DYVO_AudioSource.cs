using Dyvo.Platform;
using Dyvo.Platform.Audio;

namespace HalvekGames.DYVO;

/// <summary>
/// Makes the positional sources of a vehicle's sounds. Every source goes on its own object inside the
/// "All Audio Sources" container below the given parent, so that a vehicle's sounds are easy to find, silence
/// and count.
/// </summary>
public static class DYVO_AudioSource
{
    public const string ContainerName = "All Audio Sources";

    /// <summary>Doppler shift of vehicle sounds: half the physical one, audible without warbling.</summary>
    private const float DopplerLevel = 0.5f;

    /// <summary>A source routed through <paramref name="audioMixer"/> (none: the default output).</summary>
    public static AudioSource NewAudioSource(AudioMixerGroup? audioMixer, SceneObject go, string audioName, float minDistance,
        float maxDistance, float volume, AudioClip? audioClip, bool loop, bool playNow, bool destroyAfterFinished) =>
        Create(audioMixer, true, go, audioName, minDistance, maxDistance, volume, audioClip, loop, playNow, destroyAfterFinished);

    /// <summary>A source on the default output.</summary>
    public static AudioSource NewAudioSource(SceneObject go, string audioName, float minDistance, float maxDistance, float volume,
        AudioClip? audioClip, bool loop, bool playNow, bool destroyAfterFinished) =>
        Create(null, false, go, audioName, minDistance, maxDistance, volume, audioClip, loop, playNow, destroyAfterFinished);

    private static AudioSource Create(AudioMixerGroup? group, bool setGroup, SceneObject parent, string name, float minDistance,
        float maxDistance, float volume, AudioClip? clip, bool loop, bool playNow, bool destroyAfterFinished)
    {
        var container = parent.Transform.Find(ContainerName);
        if (container is null)
        {
            container = new SceneObject(ContainerName, parent.Transform).Transform;
            container.SetLocalPositionAndRotation(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        }
        var obj = new SceneObject(name ?? "", container);
        obj.Transform.SetPositionAndRotation(parent.Transform.Position, parent.Transform.Rotation);

        var source = obj.AddComponent<AudioSource>();
        if (setGroup) source.outputAudioMixerGroup = group;
        source.minDistance = minDistance;
        source.maxDistance = maxDistance;
        source.volume = volume;
        source.clip = clip;
        source.loop = loop;
        source.dopplerLevel = DopplerLevel;
        source.ignoreListenerPause = false;
        source.ignoreListenerVolume = false;
        source.rolloffMode = AudioRolloffMode.Logarithmic;
        source.spatialBlend = minDistance == 0f && maxDistance == 0f ? 0f : 1f;
        source.playOnAwake = playNow;
        if (playNow && clip is not null && source.IsActiveAndEnabled) source.Play();

        if (destroyAfterFinished)
        {
            if (clip is null) SceneObject.Destroy(obj);
            else obj.AddComponent<DYVO_AudioSourceAutoDestroy>();
        }
        return source;
    }

    /// <summary>Adds a high-pass filter to the source's object.</summary>
    public static void NewHighPassFilter(AudioSource? source, float freq, int level)
    {
        if (!EngineObject.IsAlive(source)) return;
        var filter = source!.SceneObject.AddComponent<AudioHighPassFilter>();
        filter.cutoffFrequency = freq;
        filter.highpassResonanceQ = level;
    }

    /// <summary>Adds a low-pass filter to the source's object.</summary>
    public static void NewLowPassFilter(AudioSource? source, float freq)
    {
        if (!EngineObject.IsAlive(source)) return;
        source!.SceneObject.AddComponent<AudioLowPassFilter>().cutoffFrequency = freq;
    }
}
