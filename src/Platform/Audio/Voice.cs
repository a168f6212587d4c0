namespace Dyvo.Platform.Audio;

/// <summary>One read head over a clip: a source's main playback, or one of its one-shots.</summary>
internal sealed class Voice
{
    public AudioClip? Clip;
    public double Position;     // in clip frames
    public float VolumeScale = 1f;
    public bool Active;
    public bool Loop;           // one-shots never loop; the main voice follows its source
    public float GainL, GainR;  // gains of the last block, ramped toward the next to avoid clicks
    public bool HasGain;

    public void Start(AudioClip clip, double position, float volumeScale, bool loop)
    {
        Clip = clip;
        Position = position;
        VolumeScale = volumeScale;
        Loop = loop;
        Active = true;
        HasGain = false;
    }

    public void End()
    {
        Active = false;
        Position = 0;
        HasGain = false;
    }
}
