namespace Dyvo.Platform.Audio;

/// <summary>
/// A filter component: on an object with audio sources it filters those sources; on the listener's object it
/// filters the whole mix. Disabling it takes it out of the signal path. The filters are linear, so each source
/// runs through its own copy of the filter state, which sounds the same as filtering their sum.
/// </summary>
public abstract class AudioFilter : Component
{
    private readonly List<(object Key, Biquad Filter)> _states = new();

    protected internal override void OnEnabled()
    {
        _states.Clear();
        AudioMixerModule.For(Runtime.Require()).AddFilter(this);
    }

    protected internal override void OnDisabled() => Runtime.Current?.FindModule<AudioMixerModule>()?.RemoveFilter(this);

    protected internal override void OnDestroyed() => Runtime.Current?.FindModule<AudioMixerModule>()?.RemoveFilter(this);

    private protected abstract bool IsHighPass { get; }
    private protected abstract float Cutoff { get; }
    private protected abstract float Resonance { get; }

    /// <summary>Filters one stream (a source, or the mix for <paramref name="key"/> the module) in place.</summary>
    internal void Process(object key, Span<float> stereo, int frames, int sampleRate)
    {
        int index = -1;
        for (int i = 0; i < _states.Count; i++)
            if (ReferenceEquals(_states[i].Key, key)) { index = i; break; }
        if (index < 0)
        {
            // Reuse the slot of a source that has gone, so the table does not grow over a long session.
            for (int i = 0; i < _states.Count && index < 0; i++)
                if (_states[i].Key is AudioSource { IsDestroyed: true }) index = i;
            if (index < 0) { _states.Add((key, default)); index = _states.Count - 1; }
            else _states[index] = (key, default);
        }
        var entry = _states[index];
        entry.Filter.Design(IsHighPass, Cutoff, Resonance, sampleRate);
        entry.Filter.Process(stereo, frames);
        _states[index] = entry;
    }

    /// <summary>A source restarting from silence must not inherit the tail of what it played before.</summary>
    internal void ResetState(object key)
    {
        for (int i = 0; i < _states.Count; i++)
            if (ReferenceEquals(_states[i].Key, key))
            {
                var e = _states[i];
                e.Filter.Reset();
                _states[i] = e;
            }
    }
}
