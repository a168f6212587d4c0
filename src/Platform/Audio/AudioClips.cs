namespace Dyvo.Platform.Audio;

/// <summary>
/// Procedural clips for content built in code. Periodic waves are tuned to hold a whole number of cycles, so a
/// looping source repeats them without a click.
/// </summary>
public static class AudioClips
{
    public const int DefaultFrequency = 44_100;

    public static AudioClip? Sine(string name, float hz, float seconds, float amplitude = 1f, int sampleRate = DefaultFrequency) =>
        Periodic(name, hz, seconds, amplitude, sampleRate, phase => MathF.Sin(2f * MathF.PI * phase));

    /// <summary>Rising sawtooth from -amplitude to +amplitude.</summary>
    public static AudioClip? Saw(string name, float hz, float seconds, float amplitude = 1f, int sampleRate = DefaultFrequency) =>
        Periodic(name, hz, seconds, amplitude, sampleRate, phase => 2f * phase - 1f);

    public static AudioClip? Square(string name, float hz, float seconds, float amplitude = 1f, int sampleRate = DefaultFrequency) =>
        Periodic(name, hz, seconds, amplitude, sampleRate, phase => phase < 0.5f ? 1f : -1f);

    /// <summary>
    /// Seeded noise. <paramref name="smoothing"/> in [0, 1) darkens it with a one-pole low-pass (0 is white noise,
    /// 0.95 is a deep rumble), rescaled to keep the peak near <paramref name="amplitude"/>.
    /// </summary>
    public static AudioClip? Noise(string name, float seconds, float amplitude = 1f, int seed = 1, float smoothing = 0f, int sampleRate = DefaultFrequency)
    {
        int frames = FrameCount(name, seconds, sampleRate);
        if (frames <= 0) return null;
        var rng = new RandomSource(seed);
        float a = Mathx.Clamp(smoothing, 0f, 0.999f);
        var data = new float[frames];
        float y = 0f, peak = 0f;
        for (int i = 0; i < frames; i++)
        {
            y = a * y + (1f - a) * rng.Range(-1f, 1f);
            data[i] = y;
            peak = MathF.Max(peak, MathF.Abs(y));
        }
        float scale = peak > 0f ? amplitude / peak : 0f;
        for (int i = 0; i < frames; i++) data[i] *= scale;
        return AudioClip.Create(name, frames, 1, sampleRate, data);
    }

    private static AudioClip? Periodic(string name, float hz, float seconds, float amplitude, int sampleRate, Func<float, float> wave)
    {
        int frames = FrameCount(name, seconds, sampleRate);
        if (frames <= 0) return null;
        if (!(hz > 0f) || hz >= sampleRate / 2f)
        {
            Log.Warning($"Audio clip '{name}' was not created: frequency {hz} Hz must be above 0 and below half the sample rate.");
            return null;
        }
        int cycles = Math.Max(1, (int)MathF.Round(hz * frames / sampleRate));
        double cyclesPerFrame = (double)cycles / frames;
        return AudioClip.Create(name, frames, 1, sampleRate, i =>
        {
            double phase = i * cyclesPerFrame;
            return amplitude * wave((float)(phase - Math.Floor(phase)));
        });
    }

    private static int FrameCount(string name, float seconds, int sampleRate)
    {
        double frames = Math.Round((double)seconds * sampleRate);
        if (float.IsFinite(seconds) && frames >= 1 && frames <= int.MaxValue && sampleRate > 0) return (int)frames;
        Log.Warning($"Audio clip '{name}' was not created: {seconds} s at {sampleRate} Hz gives no samples.");
        return 0;
    }
}
