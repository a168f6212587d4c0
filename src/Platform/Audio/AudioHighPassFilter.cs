namespace Dyvo.Platform.Audio;

/// <summary>Second-order high-pass on the sources of its object, or on the whole mix when on the listener's object.</summary>
public sealed class AudioHighPassFilter : AudioFilter
{
    [Authored] private float _cutoff = 5000f, _q = 1f;

    /// <summary>Hz, 10..22000.</summary>
    public float cutoffFrequency
    {
        get => _cutoff;
        set => _cutoff = float.IsFinite(value) ? Mathx.Clamp(value, 10f, 22000f) : _cutoff;
    }

    /// <summary>1 is a gentle corner; up to 10 rings at the cutoff.</summary>
    public float highpassResonanceQ
    {
        get => _q;
        set => _q = float.IsFinite(value) ? Mathx.Clamp(value, 1f, 10f) : _q;
    }

    private protected override bool IsHighPass => true;
    private protected override float Cutoff => _cutoff;
    private protected override float Resonance => _q;
}
