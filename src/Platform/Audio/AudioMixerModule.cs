using System.Numerics;

namespace Dyvo.Platform.Audio;

/// <summary>
/// The software mix. <see cref="Mix"/> renders every playing source into interleaved stereo and moves their
/// read heads on by the rendered time: resampled by pitch, mixer-group pitch, doppler and (where asked) the time
/// scale; scaled by volume, distance roll-off, mixer-group volume and the listener volume; panned relative to the
/// listener; filtered by the filters on the source's and on the listener's object. A device drives it by calling
/// <see cref="Mix"/> as its stream drains (and sets <see cref="ExternallyClocked"/>); otherwise every frame mixes
/// the frame's real time into <see cref="LastOutput"/>, so playback advances the same headless.
/// </summary>
public sealed class AudioMixerModule : IRuntimeModule
{
    public const float SpeedOfSound = 343f;
    private const int BlockFrames = 512;
    private const int RampFrames = 64;

    private readonly Runtime _runtime;
    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioSource> _playing = new();
    private readonly List<AudioListener> _listeners = new();
    private readonly List<AudioFilter> _filters = new();
    private readonly float[] _voiceBuffer = new float[BlockFrames * 2];
    private AudioSource[] _ranked = Array.Empty<AudioSource>();
    private float[] _frameOutput = Array.Empty<float>();
    private double _frameCarry;
    private int _outputRate = 48_000;
    private int _maxRealVoices = 32;
    private bool _warnedNoListener, _warnedBadMix;

    public AudioMixerModule(Runtime runtime) => _runtime = runtime;

    /// <summary>The runtime's mixer, created on first use.</summary>
    public static AudioMixerModule For(Runtime runtime) => runtime.GetModule(rt => new AudioMixerModule(rt));

    /// <summary>Runs after the other effects have caught up with the frame.</summary>
    public int ModuleOrder => 1000;

    /// <summary>Rate of the per-frame mix when no device drives the module.</summary>
    public int OutputSampleRate
    {
        get => _outputRate;
        set => _outputRate = Math.Clamp(value, 8_000, 192_000);
    }

    /// <summary>Sources heard at once; the rest keep time silently, chosen by priority and then loudness.</summary>
    public int MaxRealVoices
    {
        get => _maxRealVoices;
        set => _maxRealVoices = Math.Max(0, value);
    }

    /// <summary>Set by a device that calls <see cref="Mix"/> itself; frames then no longer advance playback.</summary>
    public bool ExternallyClocked { get; set; }

    /// <summary>What the last frame mixed (self-clocked mode): interleaved stereo.</summary>
    public ReadOnlySpan<float> LastOutput => _frameOutput.AsSpan(0, LastOutputFrames * 2);
    public int LastOutputFrames { get; private set; }

    /// <summary>Enabled audio listeners; more than one is a scene fault (only the last is heard).</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>The listener that hears the scene: the most recently enabled one.</summary>
    public AudioListener? ActiveListener => _listeners.Count > 0 ? _listeners[^1] : null;

    /// <summary>Sources with a clip or one-shot under way (paused ones included).</summary>
    public int ActiveSourceCount
    {
        get
        {
            int n = 0;
            foreach (var s in _sources) if (s.HasActiveVoices) n++;
            return n;
        }
    }

    /// <summary>Sources rendered audibly by the last mixed block.</summary>
    public int RealVoiceCount { get; private set; }

    // ---- registration ----

    internal void AddSource(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void RemoveSource(AudioSource s) => _sources.Remove(s);
    internal void AddFilter(AudioFilter f) { if (!_filters.Contains(f)) _filters.Add(f); }
    internal void RemoveFilter(AudioFilter f) => _filters.Remove(f);

    internal void AddListener(AudioListener l)
    {
        _listeners.Remove(l);
        _listeners.Add(l);
        if (_listeners.Count > 1)
            Log.Warning($"{_listeners.Count} audio listeners are active; only the last enabled one, '{l.Name}', is heard. Keep exactly one.", l);
    }

    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    internal void ResetFilters(AudioSource s)
    {
        foreach (var f in _filters) if (f.SceneObject == s.SceneObject) f.ResetState(s);
    }

    // ---- frame ----

    void IRuntimeModule.AfterLateFrame(float deltaTime)
    {
        float realDt = _runtime.Clock.UnscaledDeltaTime;
        TrackVelocities(realDt);
        if (!ExternallyClocked && realDt > 0f)
        {
            _frameCarry += (double)realDt * _outputRate;
            int frames = (int)_frameCarry;
            _frameCarry -= frames;
            int capacity = _outputRate; // a long hitch is mixed in pieces; the last piece stays readable
            if (_frameOutput.Length < Math.Min(frames, capacity) * 2) _frameOutput = new float[Math.Min(frames, capacity) * 2];
            while (frames > 0)
            {
                int n = Math.Min(frames, capacity);
                Mix(_frameOutput, n, _outputRate);
                LastOutputFrames = n;
                frames -= n;
            }
        }
        DestroyFinishedTemporaries();
    }

    void IRuntimeModule.Shutdown()
    {
        _sources.Clear();
        _listeners.Clear();
        _filters.Clear();
    }

    private void TrackVelocities(float realDt)
    {
        // Doppler needs velocities; positions are sampled once a frame and differenced over real time.
        foreach (var s in _sources) Track(s.Transform.Position, ref s.LastPosition, ref s.HasLastPosition, ref s.Velocity, realDt);
        foreach (var l in _listeners) Track(l.Transform.Position, ref l.LastPosition, ref l.HasLastPosition, ref l.Velocity, realDt);
    }

    private static void Track(Vector3 position, ref Vector3 last, ref bool hasLast, ref Vector3 velocity, float dt)
    {
        if (dt <= 0f) return;
        velocity = hasLast ? (position - last) / dt : Vector3.Zero;
        last = position;
        hasLast = true;
    }

    private void DestroyFinishedTemporaries()
    {
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            if (i >= _sources.Count) continue;
            var s = _sources[i];
            if (s.DestroyWhenDone && !s.HasActiveVoices && !s.IsPendingDestroy) SceneObject.Destroy(s.SceneObject);
        }
    }

    // ---- the mix ----

    /// <summary>
    /// Overwrites the first <paramref name="frames"/> stereo frames of <paramref name="stereoBuffer"/> with the mix
    /// at <paramref name="sampleRate"/> Hz, and advances every playing source by that much time.
    /// </summary>
    public void Mix(float[] stereoBuffer, int frames, int sampleRate)
    {
        if (stereoBuffer is null || frames < 0 || sampleRate <= 0 || (long)frames * 2 > stereoBuffer.Length)
        {
            if (!_warnedBadMix)
                Log.Warning($"Audio mix skipped: {frames} frames at {sampleRate} Hz do not fit a buffer of {stereoBuffer?.Length ?? 0} samples.");
            _warnedBadMix = true;
            return;
        }
        var output = stereoBuffer.AsSpan(0, frames * 2);
        output.Clear();
        var listener = ActiveListener;
        // Nothing starts while a buffer is mixed, so the blocks need look only at the sources playing when it began
        // (in their order, so the voice budget ranks them as before).
        _playing.Clear();
        foreach (var s in _sources) if (s.HasActiveVoices) _playing.Add(s);
        if (listener is null && !_warnedNoListener && _playing.Count > 0)
        {
            Log.Info("No audio listener is active: sources keep time but nothing is heard.");
            _warnedNoListener = true;
        }
        for (int offset = 0; offset < frames; offset += BlockFrames)
        {
            int n = Math.Min(BlockFrames, frames - offset);
            MixBlock(output.Slice(offset * 2, n * 2), n, sampleRate, listener);
        }
        _playing.Clear();
        for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    private void MixBlock(Span<float> master, int frames, int rate, AudioListener? listener)
    {
        bool paused = AudioListener.pause;
        float timeScale = _runtime.Clock.TimeScale;
        Vector3 listenerPos = listener?.Transform.Position ?? Vector3.Zero;
        Quaternion toListener = listener is null ? Quaternion.Identity : Quaternion.Inverse(listener.Transform.Rotation);
        Vector3 listenerVel = listener?.Velocity ?? Vector3.Zero;
        var listenerObject = listener?.SceneObject;

        // Pass 1: loudness of every source that takes part in this block, for the voice budget.
        int candidates = 0;
        if (_ranked.Length < _playing.Count) _ranked = new AudioSource[_playing.Count * 2];
        foreach (var s in _playing)
        {
            s.Real = false;
            if (!Advances(s, paused)) continue;
            s.Audibility = listener is null || s.mute ? 0f : Loudness(s, listenerPos);
            if (s.Audibility > 0f) _ranked[candidates++] = s;
        }
        if (candidates > _maxRealVoices) RankByImportance(candidates);
        int real = Math.Min(candidates, _maxRealVoices);
        for (int i = 0; i < real; i++) _ranked[i].Real = true;
        Array.Clear(_ranked, 0, candidates);
        RealVoiceCount = real;

        // Pass 2: render the heard sources, move the rest on silently.
        foreach (var s in _playing)
        {
            if (!Advances(s, paused)) continue;
            double rateScale = RateScale(s, timeScale, listenerPos, listenerVel);
            if (!s.Real)
            {
                AdvanceVoices(s, frames, rateScale, rate);
                continue;
            }
            Gains(s, listenerPos, toListener, out float gl, out float gr);
            bool filtered = s.SceneObject != listenerObject && HasFilters(s.SceneObject);
            Span<float> target = master;
            if (filtered)
            {
                target = _voiceBuffer.AsSpan(0, frames * 2);
                target.Clear();
            }
            RenderVoices(s, target, frames, rateScale, rate, gl, gr);
            if (filtered)
            {
                foreach (var f in _filters)
                    if (f.SceneObject == s.SceneObject && f.IsActiveAndEnabled) f.Process(s, target, frames, rate);
                for (int i = 0; i < target.Length; i++) master[i] += target[i];
            }
        }

        if (listenerObject is not null)
            foreach (var f in _filters)
                if (f.SceneObject == listenerObject && f.IsActiveAndEnabled) f.Process(this, master, frames, rate);
    }

    private static bool Advances(AudioSource s, bool listenerPaused) =>
        s.HasActiveVoices && !s.IsPausedBySource && !(listenerPaused && !s.ignoreListenerPause);

    private bool HasFilters(SceneObject obj)
    {
        foreach (var f in _filters) if (f.SceneObject == obj && f.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Lower priority number first; among equals, the louder.</summary>
    private void RankByImportance(int count)
    {
        for (int i = 1; i < count; i++)
        {
            var item = _ranked[i];
            int j = i - 1;
            while (j >= 0 && Before(item, _ranked[j])) { _ranked[j + 1] = _ranked[j]; j--; }
            _ranked[j + 1] = item;
        }
        static bool Before(AudioSource a, AudioSource b) =>
            a.priority != b.priority ? a.priority < b.priority : a.Audibility > b.Audibility;
    }

    // ---- per-source parameters ----

    private static float GroupGain(AudioSource s) =>
        s.outputAudioMixerGroup is { IsDestroyed: false } g && !g.audioMixer.IsDestroyed ? g.ChainGain() : 1f;

    private static float GroupPitch(AudioSource s) =>
        s.outputAudioMixerGroup is { IsDestroyed: false } g && !g.audioMixer.IsDestroyed ? g.ChainPitch() : 1f;

    private static float Loudness(AudioSource s, Vector3 listenerPos)
    {
        float distance = Vector3.Distance(s.Transform.Position, listenerPos);
        float spatial = Mathx.LerpUnclamped(1f, Rolloff(s, distance), s.spatialBlend);
        float listenerVolume = s.ignoreListenerVolume ? 1f : AudioListener.volume;
        return s.volume * spatial * GroupGain(s) * listenerVolume;
    }

    /// <summary>Distance attenuation 0..1 for the positional part of a source.</summary>
    internal static float Rolloff(AudioSource s, float distance)
    {
        float min = s.minDistance, max = s.maxDistance;
        if (distance <= min) return 1f;
        return s.rolloffMode switch
        {
            AudioRolloffMode.Linear => max <= min ? 0f : Mathx.Clamp01((max - distance) / (max - min)),
            _ => min / MathF.Min(distance, max),
        };
    }

    private static void Gains(AudioSource s, Vector3 listenerPos, Quaternion toListener, out float left, out float right)
    {
        Vector3 offset = s.Transform.Position - listenerPos;
        float distance = offset.Length();
        float pan3d = distance > 1e-4f ? Mathx.Clamp(Vector3.Transform(offset, toListener).X / distance, -1f, 1f) : 0f;
        float pan = Mathx.LerpUnclamped(s.panStereo, pan3d, s.spatialBlend);
        // Balance law: the centre keeps both channels whole, a hard pan silences the far side.
        float gain = s.Audibility;
        left = gain * MathF.Min(1f, 1f - pan);
        right = gain * MathF.Min(1f, 1f + pan);
    }

    /// <summary>Playback-rate multiplier before the clip's own rate: pitch, group pitch, time scale, doppler.</summary>
    private static double RateScale(AudioSource s, float timeScale, Vector3 listenerPos, Vector3 listenerVel)
    {
        double scale = s.pitch * GroupPitch(s);
        if (s.pitchFollowsTimeScale) scale *= timeScale;
        float k = s.dopplerLevel * s.spatialBlend;
        if (k > 0f)
        {
            Vector3 toListener = listenerPos - s.Transform.Position;
            float distance = toListener.Length();
            if (distance > 1e-3f)
            {
                Vector3 dir = toListener / distance;
                float limit = 0.9f * SpeedOfSound;
                float vs = Mathx.Clamp(Vector3.Dot(s.Velocity, dir) * s.dopplerLevel, -limit, limit);
                float vl = Mathx.Clamp(Vector3.Dot(listenerVel, dir) * s.dopplerLevel, -limit, limit);
                float shift = Mathx.Clamp((SpeedOfSound - vl) / (SpeedOfSound - vs), 0.5f, 2f);
                scale *= Mathx.LerpUnclamped(1f, shift, s.spatialBlend);
            }
        }
        return scale;
    }

    // ---- voices ----

    private static void AdvanceVoices(AudioSource s, int frames, double rateScale, int outputRate)
    {
        Advance(s.MainVoice, s.loop, frames, rateScale, outputRate);
        foreach (var v in s.OneShots) Advance(v, false, frames, rateScale, outputRate);
    }

    private static void Advance(Voice v, bool loop, int frames, double rateScale, int outputRate)
    {
        if (!v.Active) return;
        var clip = v.Clip;
        if (clip is null || clip.IsDestroyed) { v.End(); return; }
        v.HasGain = false;
        v.Position += frames * rateScale * clip.frequency / outputRate;
        int length = clip.samples;
        if (v.Position < length) return;
        if (loop) v.Position %= length;
        else v.End();
    }

    private static void RenderVoices(AudioSource s, Span<float> target, int frames, double rateScale, int outputRate, float gl, float gr)
    {
        Render(s.MainVoice, s.loop, target, frames, rateScale, outputRate, gl, gr);
        foreach (var v in s.OneShots) Render(v, false, target, frames, rateScale, outputRate, gl, gr);
    }

    /// <summary>Adds one voice into <paramref name="target"/> with linear interpolation between clip frames.</summary>
    private static void Render(Voice v, bool loop, Span<float> target, int frames, double rateScale, int outputRate, float gl, float gr)
    {
        if (!v.Active) return;
        var clip = v.Clip;
        if (clip is null || clip.IsDestroyed) { v.End(); return; }
        gl *= v.VolumeScale;
        gr *= v.VolumeScale;
        float startL = v.HasGain ? v.GainL : gl, startR = v.HasGain ? v.GainR : gr;
        float[] data = clip.Data;
        int channels = clip.channels, length = clip.samples;
        int second = channels > 1 ? 1 : 0;
        double step = rateScale * clip.frequency / outputRate;
        double pos = v.Position;
        int ramp = Math.Min(RampFrames, frames);
        bool ended = false;
        for (int i = 0, k = 0; i < frames; i++, k += 2)
        {
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            int b0 = i0 * channels, b1;
            float l0 = data[b0], r0 = data[b0 + second], l1, r1;
            if (i1 < length) { b1 = i1 * channels; l1 = data[b1]; r1 = data[b1 + second]; }
            else if (loop) { l1 = data[0]; r1 = data[second]; }
            else { l1 = 0f; r1 = 0f; }
            float left = l0 + (l1 - l0) * frac, right = r0 + (r1 - r0) * frac;
            float gainL = gl, gainR = gr;
            if (i < ramp)
            {
                float t = (i + 1f) / ramp;
                gainL = startL + (gl - startL) * t;
                gainR = startR + (gr - startR) * t;
            }
            target[k] += left * gainL;
            target[k + 1] += right * gainR;
            pos += step;
            if (pos >= length)
            {
                if (loop) pos %= length;
                else { ended = true; break; }
            }
        }
        if (ended) { v.End(); return; }
        v.Position = pos;
        v.GainL = gl;
        v.GainR = gr;
        v.HasGain = true;
    }
}
