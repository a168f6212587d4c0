using Dyvo.Platform;
using Dyvo.Platform.Audio;

namespace HalvekGames.DYVO;

/// <summary>
/// Removes a one-shot source's object once its sound is over: after it has played, or once its clip's length
/// of real time has passed without it ever starting. Disabling the object removes it as well (a one-shot has
/// nothing to come back to), except while the application quits.
/// </summary>
public sealed class DYVO_AudioSourceAutoDestroy : Component
{
    [NotAuthored] public AudioSource? source;
    [NotAuthored] public bool hasPlayed;
    [NotAuthored] public float spawnRealtime;
    [NotAuthored] public bool quitting;

    protected override void OnCreate()
    {
        source = GetComponent<AudioSource>();
        spawnRealtime = Time.RealSinceStart;
    }

    protected override void OnFrame()
    {
        if (!EngineObject.IsAlive(source))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        if (AudioListener.pause) return;
        if (source!.isPlaying)
        {
            hasPlayed = true;
            return;
        }
        float clipLength = source.clip is null ? 0f : source.clip.length;
        if (hasPlayed || Time.RealSinceStart - spawnRealtime >= clipLength) SceneObject.Destroy(SceneObject);
    }

    protected override void OnDisabled()
    {
        if (!quitting) SceneObject.Destroy(SceneObject);
    }

    protected override void OnAppQuit() => quitting = true;
}
