using Dyvo.Platform.Audio;
using HalvekGames.DYVO.Tuner;

namespace Dyvo.Apps.Content;

/// <summary>
/// The garage's sounds, made in code: short enveloped tones and chirps for the interface's events, and a calm
/// looping theme of a slow chord pad under a plucked arpeggio.
/// </summary>
public static class InterfaceSounds
{
    private const int Rate = 44100;
    /// <summary>The theme's length, seconds: four bars of two seconds, so every note lands on whole cycles of the loop.</summary>
    private const float ThemeSeconds = 8f;

    private static AudioClip? theme, hover, click, back, tab, equip, purchase, denied, checkout;

    /// <summary>Gives an audio component the garage's clips; the clips are made once per process.</summary>
    public static void Author(DYVOT_UIAudio audio)
    {
        audio.garageTheme = theme ??= Theme();
        audio.hoverClip = hover ??= Tone("DYVOT Hover", 0.05f, 1320f, 1320f, 0.25f);
        audio.clickClip = click ??= Tone("DYVOT Click", 0.07f, 880f, 660f, 0.5f);
        audio.backClip = back ??= Tone("DYVOT Back", 0.18f, 660f, 330f, 0.5f);
        audio.tabClip = tab ??= Tone("DYVOT Tab", 0.08f, 990f, 1180f, 0.4f);
        audio.equipClip = equip ??= Chord("DYVOT Equip", 0.22f, 0.5f, 523.25f, 783.99f);
        audio.purchaseClip = purchase ??= Chord("DYVOT Purchase", 0.2f, 0.5f, 659.25f, 987.77f);
        audio.deniedClip = denied ??= Tone("DYVOT Denied", 0.28f, 196f, 174.6f, 0.6f, buzz: true);
        audio.checkoutClip = checkout ??= Arpeggio("DYVOT Checkout", 0.5f, 523.25f, 659.25f, 783.99f, 1046.5f);
    }

    private static AudioClip Tone(string name, float seconds, float fromHz, float toHz, float level, bool buzz = false)
    {
        int frames = (int)(seconds * Rate);
        var data = new float[frames];
        double phase = 0;
        for (int i = 0; i < frames; i++)
        {
            float u = i / (float)frames;
            phase += 2 * Math.PI * (fromHz + (toHz - fromHz) * u) / Rate;
            float wave = (float)Math.Sin(phase);
            if (buzz) wave = 0.6f * wave + 0.4f * MathF.Sign(wave);
            data[i] = level * wave * Envelope(u, seconds);
        }
        return AudioClip.Create(name, frames, 1, Rate, data)!;
    }

    private static AudioClip Chord(string name, float seconds, float level, params float[] hz)
    {
        int frames = (int)(seconds * Rate);
        var data = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)Rate, u = i / (float)frames, sum = 0f;
            foreach (var f in hz) sum += MathF.Sin(2f * MathF.PI * f * t);
            data[i] = level / hz.Length * sum * Envelope(u, seconds);
        }
        return AudioClip.Create(name, frames, 1, Rate, data)!;
    }

    /// <summary>The notes one after another, each ringing on under the next.</summary>
    private static AudioClip Arpeggio(string name, float seconds, params float[] hz)
    {
        int frames = (int)(seconds * Rate);
        var data = new float[frames];
        float spacing = seconds / (hz.Length + 1);
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)Rate, sum = 0f;
            for (int n = 0; n < hz.Length; n++)
            {
                float since = t - n * spacing;
                if (since > 0f) sum += MathF.Sin(2f * MathF.PI * hz[n] * since) * MathF.Exp(-since * 6f);
            }
            data[i] = 0.3f * sum * Envelope(i / (float)frames, seconds);
        }
        return AudioClip.Create(name, frames, 1, Rate, data)!;
    }

    /// <summary>A quick rise and a fall to silence at the end, so a one-shot never clicks.</summary>
    private static float Envelope(float u, float seconds)
    {
        const float AttackSeconds = 0.004f;
        float attack = MathF.Min(1f, u * seconds / AttackSeconds);
        return attack * (1f - u) * (1f - u);
    }

    private static AudioClip Theme()
    {
        int frames = (int)(ThemeSeconds * Rate);
        var data = new float[frames];
        // A minor-key progression, one chord per two-second bar, with the arpeggio in eighths over it.
        float[][] chords =
        {
            new[] { 110f, 220f, 261.63f, 329.63f },
            new[] { 87.31f, 174.61f, 220f, 261.63f },
            new[] { 130.81f, 196f, 261.63f, 329.63f },
            new[] { 98f, 196f, 246.94f, 293.66f },
        };
        const float Bar = 2f, Eighth = 0.25f;
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)Rate;
            int bar = (int)(t / Bar) % chords.Length;
            float inBar = t - bar * Bar;
            var chord = chords[bar];
            float barEnvelope = MathF.Min(1f, inBar / 0.3f) * MathF.Min(1f, (Bar - inBar) / 0.3f);
            float pad = 0f;
            for (int n = 1; n < chord.Length; n++) pad += MathF.Sin(2f * MathF.PI * chord[n] * t) + 0.3f * MathF.Sin(4f * MathF.PI * chord[n] * t);
            float bass = MathF.Sin(2f * MathF.PI * chord[0] * t);
            int step = (int)(inBar / Eighth);
            float since = inBar - step * Eighth;
            float note = chord[1 + step % (chord.Length - 1)] * 2f;
            float pluck = MathF.Sin(2f * MathF.PI * note * since) * MathF.Exp(-since * 9f);
            data[i] = barEnvelope * (0.09f * pad + 0.25f * bass) + 0.22f * pluck;
        }
        return AudioClip.Create("DYVOT Garage Theme", frames, 1, Rate, data)!;
    }
}
