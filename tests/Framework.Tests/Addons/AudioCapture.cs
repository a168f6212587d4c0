using Dyvo.Platform;
using Dyvo.Platform.Audio;

namespace Dyvo.Framework.Tests.Addons;

/// <summary>
/// Collects what the software mixer renders frame by frame (no device: the mixer clocks itself by the frames'
/// real time), and measures it.
/// </summary>
internal sealed class AudioCapture
{
    private readonly AudioMixerModule _module;
    private readonly List<float> _stereo = new();

    public AudioCapture(Runtime runtime) => _module = AudioMixerModule.For(runtime);

    public int Rate => _module.OutputSampleRate;

    /// <summary>Appends the last frame's mix; call after every frame.</summary>
    public void Take()
    {
        var last = _module.LastOutput;
        for (int i = 0; i < last.Length; i++) _stereo.Add(last[i]);
    }

    public int Frames => _stereo.Count / 2;

    public IReadOnlyList<float> Stereo => _stereo;

    /// <summary>The left and right channels averaged over the last <paramref name="seconds"/>.</summary>
    public float[] LastMono(float seconds)
    {
        int n = Math.Min(Frames, (int)(seconds * Rate));
        var mono = new float[n];
        int start = Frames - n;
        for (int i = 0; i < n; i++) mono[i] = 0.5f * (_stereo[2 * (start + i)] + _stereo[2 * (start + i) + 1]);
        return mono;
    }

    /// <summary>Root mean square of a signal.</summary>
    public static float Rms(float[] x)
    {
        double sum = 0;
        foreach (float v in x) sum += v * (double)v;
        return x.Length == 0 ? 0f : (float)Math.Sqrt(sum / x.Length);
    }

    /// <summary>
    /// The frequency with the most energy between <paramref name="minHz"/> and <paramref name="maxHz"/>: the
    /// Hann-windowed signal's spectrum evaluated on a fine grid (finer than the window's bins, so the peak's
    /// place is read to a fraction of a bin).
    /// </summary>
    public static float DominantFrequency(float[] x, int rate, float minHz, float maxHz, float stepHz = 0.5f)
    {
        int n = x.Length;
        var w = new double[n];
        for (int i = 0; i < n; i++) w[i] = x[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1)));
        float best = minHz;
        double bestPower = -1;
        for (float f = minHz; f <= maxHz; f += stepHz)
        {
            double step = 2 * Math.PI * f / rate, re = 0, im = 0;
            double c = Math.Cos(step), s = Math.Sin(step), cr = 1, ci = 0;
            for (int i = 0; i < n; i++)
            {
                re += w[i] * cr;
                im += w[i] * ci;
                double nr = cr * c - ci * s;
                ci = cr * s + ci * c;
                cr = nr;
            }
            double power = re * re + im * im;
            if (power > bestPower) { bestPower = power; best = f; }
        }
        return best;
    }

    /// <summary>Writes the capture as a 16-bit stereo WAV file.</summary>
    public void WriteWav(string path)
    {
        using var file = File.Create(path);
        using var w = new BinaryWriter(file);
        int bytes = _stereo.Count * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(Rate); w.Write(Rate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (float v in _stereo) w.Write((short)Math.Round(Math.Clamp(v, -1f, 1f) * 32767f));
    }
}
