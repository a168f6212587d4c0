/*
 * Gives the audio tests their common setup and measuring tools. The constructor prepares the
 * module and listener for each test; a test then makes a clip with Tone, starts it with Source,
 * pulls samples with Render and reduces them to a number with Rms or Frequency. Buffers are
 * interleaved stereo throughout, left sample first.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Audio;
using Dyvo.Tests;

namespace Dyvo.Platform.Tests.Audio;

/// <summary>A runtime with a listener at the origin facing +Z, and helpers that render and measure the mix.</summary>
public abstract class AudioTest : RuntimeTest
{
    protected const int Rate = 48_000;

    protected AudioTest()
    {
        Module = AudioMixerModule.For(Runtime);
        ListenerObject = new SceneObject("Listener");
        Listener = ListenerObject.AddComponent<AudioListener>();
    }

    protected AudioMixerModule Module { get; }
    protected SceneObject ListenerObject { get; }
    protected AudioListener Listener { get; }

    /// <summary>
    /// The amplitude of 0.5 gives an RMS of 0.5 / 1.414, about 0.354, on which many expected ranges
    /// rest.
    /// </summary>
    protected static AudioClip Tone(float hz, float seconds = 1f, int rate = Rate) =>
        AudioClips.Sine($"sine {hz}", hz, seconds, 0.5f, rate)!;

    protected AudioSource Source(AudioClip clip, Vector3? position = null, bool loop = true, float spatialBlend = 0f)
    {
        var obj = new SceneObject("Source " + clip.Name);
        obj.Transform.Position = position ?? Vector3.Zero;
        var s = obj.AddComponent<AudioSource>();
        s.loop = loop;
        s.spatialBlend = spatialBlend;
        // Assigned before Play because changing the clip stops playback.
        s.clip = clip;
        s.Play();
        return s;
    }

    /// <summary>Mixes <paramref name="seconds"/> straight from the module, as a device would pull it.</summary>
    protected float[] Render(float seconds, int rate = Rate)
    {
        // The fraction is cut off, so the buffer never covers more than the requested time.
        int frames = (int)(seconds * rate);
        var buffer = new float[frames * 2];
        Module.Mix(buffer, frames, rate);
        return buffer;
    }

    /// <summary>
    /// Channel 0 is left, 1 is right, and a negative value measures both together. An empty
    /// selection gives 0 instead of dividing by zero.
    /// </summary>
    protected static float Rms(float[] stereo, int channel = -1)
    {
        double sum = 0;
        int n = 0;
        for (int i = 0; i < stereo.Length; i++)
        {
            if (channel >= 0 && i % 2 != channel) continue;
            sum += stereo[i] * (double)stereo[i];
            n++;
        }
        return n == 0 ? 0f : (float)Math.Sqrt(sum / n);
    }

    /// <summary>Frequency of the left channel from its rising zero crossings.</summary>
    protected static float Frequency(float[] stereo, int rate = Rate)
    {
        int crossings = 0, first = -1, last = -1;
        for (int i = 2; i < stereo.Length; i += 2)
        {
            if (stereo[i - 2] < 0f && stereo[i] >= 0f)
            {
                crossings++;
                if (first < 0) first = i / 2;
                last = i / 2;
            }
        }
        // N crossings enclose N - 1 periods. Crossings at frames 120, 240 and 360 give 2 * 48000 /
        // 240 = 400 Hz. Fewer than two enclose no period, so silence reports 0.
        return crossings < 2 ? 0f : (crossings - 1) * rate / (float)(last - first);
    }
}
