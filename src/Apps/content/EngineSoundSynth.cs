using Dyvo.Platform;
using Dyvo.Platform.Audio;

namespace Dyvo.Apps.Content;

/// <summary>
/// Engine sound from a firing-order pulse model. A four-stroke engine fires each of its cylinders once every
/// two revolutions, so at <c>rpm</c> it fires rpm / 60 × cylinders / 2 times a second; each firing sends a
/// pressure pulse down the exhaust (a smooth blow-down bump, a ringing of the pipe and some combustion noise),
/// and the cylinders differ slightly, which gives the sound its grain. A clip holds a whole number of engine
/// cycles at its reference revolutions, so it loops seamlessly, and played at pitch p it stands for p times
/// those revolutions. Every layer holds the same number of cycles, so that the same share of any layer's loop
/// is the same place in the engine's cycle (the audio part keeps cross-fading layers in step by that).
/// </summary>
public static class EngineSoundSynth
{
    public const int SampleRate = 44_100;

    /// <summary>How one layer of the engine sounds.</summary>
    public sealed record Voice(
        string Name,
        float ReferenceRPM,
        int Cylinders = 4,
        /// <summary>Engine cycles (two revolutions each) in the loop; layers that cross-fade hold the same number.</summary>
        int Cycles = 24,
        /// <summary>Share of the firing interval the blow-down bump lasts (0..1).</summary>
        float PulseWidth = 0.6f,
        /// <summary>Ringing of the pipe, in multiples of the firing frequency, and its strength.</summary>
        float RingHarmonic = 5f,
        float RingLevel = 0.3f,
        /// <summary>Combustion noise riding on each pulse.</summary>
        float NoiseLevel = 0.12f,
        /// <summary>Spread of the cylinders' strengths (0 = identical).</summary>
        float Unevenness = 0.08f,
        int Seed = 1);

    /// <summary>The firing frequency of a four-stroke engine, Hz.</summary>
    public static float FiringFrequency(float rpm, int cylinders = 4) => rpm / 60f * cylinders / 2f;

    public static AudioClip Layer(Voice v)
    {
        float cycleSeconds = 120f / v.ReferenceRPM;
        int cycles = Math.Max(1, v.Cycles);
        int frames = (int)MathF.Round(cycles * cycleSeconds * SampleRate);
        var data = new float[frames];
        int firings = cycles * v.Cylinders;
        double interval = (double)frames / firings; // samples between firings, exact over the clip
        float fire = FiringFrequency(v.ReferenceRPM, v.Cylinders);
        var rng = new RandomSource(v.Seed);

        // Strength of each cylinder, in firing order; the same every cycle so the loop repeats.
        var strength = new float[v.Cylinders];
        for (int c = 0; c < v.Cylinders; c++) strength[c] = 1f + rng.Range(-v.Unevenness, v.Unevenness);

        int bump = Math.Max(2, (int)(v.PulseWidth * interval));
        int ring = (int)(2.5 * interval);
        float ringDecay = 1f / (0.6f * (float)interval); // per sample
        float ringStep = 2f * MathF.PI * v.RingHarmonic * fire / SampleRate;
        for (int k = 0; k < firings; k++)
        {
            double start = k * interval;
            float a = strength[k % v.Cylinders];
            int first = (int)Math.Ceiling(start);
            int length = Math.Max(bump, ring);
            for (int j = 0; j < length; j++)
            {
                int i = first + j;
                float tau = (float)(i - start);
                float s = 0f;
                if (tau < bump) s += 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * tau / bump);
                if (tau < ring)
                {
                    float env = MathF.Exp(-tau * ringDecay);
                    s += v.RingLevel * env * MathF.Sin(ringStep * tau);
                    s += v.NoiseLevel * env * rng.Range(-1f, 1f);
                }
                data[i % frames] += a * s;
            }
        }
        RemoveMeanAndNormalize(data, 0.8f);
        return AudioClip.Create(v.Name, frames, 1, SampleRate, data)!;
    }

    internal static void RemoveMeanAndNormalize(float[] data, float peak)
    {
        double mean = 0;
        foreach (float x in data) mean += x;
        mean /= Math.Max(1, data.Length);
        float max = 0f;
        for (int i = 0; i < data.Length; i++)
        {
            data[i] -= (float)mean;
            max = MathF.Max(max, MathF.Abs(data[i]));
        }
        if (max > 0f) for (int i = 0; i < data.Length; i++) data[i] *= peak / max;
    }
}
