/*
 * Checks how position and pan set the level in each output channel. Tests place a source relative
 * to the listener at the origin, render a short mix and compare RMS values, either overall or per
 * channel. The blend decides which rules apply: at 1 distance and direction count, at 0 the source
 * ignores its position and follows its stereo pan.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Audio;

namespace Dyvo.Platform.Tests.Audio;

public class AudioSpatialTests : AudioTest
{
    /// <summary>
    /// Logarithmic gain is min / distance, so 5 / 25 = 0.2, and past the maximum it stays at 5 / 50
    /// = 0.1. Linear gain is (max - distance) / (max - min), so (110 - 60) / 100 = 0.5. Both are 1
    /// inside the minimum distance.
    /// </summary>
    [Theory]
    // mode, min, max, distance, expected gain of the positional part
    [InlineData(AudioRolloffMode.Logarithmic, 5f, 50f, 2f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 5f, 50f, 5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 5f, 50f, 10f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 5f, 50f, 25f, 0.2f)]
    [InlineData(AudioRolloffMode.Logarithmic, 5f, 50f, 500f, 0.1f)]   // held from the maximum distance on
    [InlineData(AudioRolloffMode.Linear, 10f, 110f, 5f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 10f, 110f, 60f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 10f, 110f, 110f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 10f, 110f, 300f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 10f, 10f, 11f, 0f)]          // empty range: silent past it
    [InlineData(AudioRolloffMode.Logarithmic, 0f, 0f, 3f, 0f)]        // zero distances do not divide by zero
    public void Positional_sources_fade_with_distance(AudioRolloffMode mode, float min, float max, float distance, float gain)
    {
        // A blend of 0 gives the level without any distance effect, so the ratio below is the
        // distance gain alone.
        var reference = Rms(RenderAt(mode, min, max, 0f, spatialBlend: 0f));
        var heard = Rms(RenderAt(mode, min, max, distance, spatialBlend: 1f));
        Assert.Equal(gain, heard / reference, 2);
    }

    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic)]
    [InlineData(AudioRolloffMode.Linear)]
    public void Farther_is_quieter_and_half_positional_is_in_between(AudioRolloffMode mode)
    {
        float near = Rms(RenderAt(mode, 2f, 100f, 4f, 1f));
        float far = Rms(RenderAt(mode, 2f, 100f, 40f, 1f));
        float half = Rms(RenderAt(mode, 2f, 100f, 40f, 0.5f));
        float flat = Rms(RenderAt(mode, 2f, 100f, 40f, 0f));
        // The linear case has the smaller margin: gains of 96/98 and 60/98 give a ratio of 1.6.
        // Keep that in mind when changing the distances.
        Assert.True(near > far * 1.5f, $"near {near} far {far}");
        Assert.True(half > far && half < flat, $"half {half}");
    }

    /// <summary>
    /// Renders one source alone. It is destroyed before returning so that successive calls within a
    /// test do not add up in the mix.
    /// </summary>
    private float[] RenderAt(AudioRolloffMode mode, float min, float max, float distance, float spatialBlend)
    {
        var s = Source(Tone(300f), new Vector3(0, 0, distance), spatialBlend: spatialBlend);
        s.rolloffMode = mode;
        // The minimum goes first because the maximum is never allowed below it. In the other
        // order, a small maximum could be raised to the previous minimum and stay there.
        s.minDistance = min;
        s.maxDistance = max;
        var mix = Render(0.1f);
        SceneObject.DestroyImmediate(s.SceneObject);
        return mix;
    }

    [Theory]
    // source position, listener yaw, louder channel (0 left, 1 right)
    [InlineData(10f, 0f, 1)]
    [InlineData(-10f, 0f, 0)]
    [InlineData(10f, 180f, 0)]   // turned around, the right side is now on the left
    public void Positional_sources_pan_toward_their_side_of_the_listener(float x, float yaw, int louder)
    {
        ListenerObject.Transform.Rotation = Rot.Euler(0, yaw, 0);
        var s = Source(Tone(300f), new Vector3(x, 0, 0), spatialBlend: 1f);
        // At 10 m the source is inside this distance, so fading plays no part and the levels
        // reflect direction alone.
        s.minDistance = 20f;
        var mix = Render(0.1f);
        Assert.True(Rms(mix, louder) > 0.3f);
        Assert.True(Rms(mix, 1 - louder) < 0.01f);
    }

    /// <summary>
    /// Pan lowers the side it moves away from and leaves the other at full level: 0.5 halves the
    /// left and keeps the right at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(0.5f, 0.5f, 1f)]
    public void Plain_stereo_sources_follow_their_stereo_pan(float pan, float left, float right)
    {
        // The source is 50 m to the right, yet with a blend of 0 this must have no effect on
        // either channel.
        var s = Source(Tone(300f), new Vector3(50, 0, 0));
        s.panStereo = pan;
        var mix = Render(0.1f);
        float full = 0.5f / MathF.Sqrt(2f);
        Assert.Equal(left * full, Rms(mix, 0), 2);
        Assert.Equal(right * full, Rms(mix, 1), 2);
    }

    [Fact]
    public void Stereo_clips_keep_their_channels()
    {
        // Samples are interleaved, so even indexes are left and odd ones right. The differing
        // signs and sizes would expose swapped or averaged channels.
        var clip = AudioClip.Create("stereo", 4800, 2, Rate, i => i % 2 == 0 ? 0.5f : -0.25f)!;
        Source(clip);
        var mix = Render(0.05f);
        Assert.Equal(0.5f, mix[100], 4);
        Assert.Equal(-0.25f, mix[101], 4);
    }
}
