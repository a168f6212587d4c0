using Dyvo.Apps.Content;
using Dyvo.Platform.Audio;

namespace Dyvo.Framework.Tests.Addons;

public class EngineSoundTests
{
    [Theory]
    // reference rpm: a four-cylinder fires rpm / 30 times a second
    [InlineData(800f)]
    [InlineData(2000f)]
    [InlineData(4500f)]
    [InlineData(6500f)]
    public void Each_engine_layer_sounds_at_its_firing_frequency_and_loops_without_a_seam(float rpm)
    {
        var clip = EngineSoundSynth.Layer(new("test", rpm));
        var data = new float[clip.samples];
        clip.GetData(data, 0);

        float f = AudioCapture.DominantFrequency(data, clip.frequency, 10f, 400f);
        Assert.InRange(f, rpm / 30f * 0.98f, rpm / 30f * 1.02f);

        // A whole number of engine cycles: the clip ends where it began, within a normal sample-to-sample step.
        float largestStep = 0f;
        for (int i = 1; i < data.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(data[i] - data[i - 1]));
        Assert.True(MathF.Abs(data[0] - data[^1]) <= largestStep, $"seam {MathF.Abs(data[0] - data[^1])}, largest step {largestStep}");
        float cycles = clip.length * rpm / 120f;
        Assert.Equal(MathF.Round(cycles), cycles, 2);
    }

    [Theory]
    // clip, tone, swing of its pitch, band searched (around the tone, clear of the clip's other tones)
    [InlineData("Brake Squeal", 2100f, 30f, 1000f, 3500f)]
    [InlineData("Tyre Skid", 680f, 40f, 300f, 1100f)]
    public void A_warbling_loop_keeps_its_tone_in_its_band_all_the_way_round_and_across_the_seam(string name, float tone, float swing, float fromHz, float toHz)
    {
        var clips = VehicleSounds.All;
        var clip = name == "Brake Squeal" ? clips.Brake : clips.Skid;
        var data = new float[clip.samples];
        clip.GetData(data, 0);
        // Twice round, so that windows straddle the seam as the looping source plays it.
        var twice = data.Concat(data).ToArray();
        int window = clip.frequency / 20;
        for (int start = data.Length / 2; start + window <= twice.Length - data.Length / 4; start += window / 2)
        {
            float heard = AudioCapture.DominantFrequency(twice[start..(start + window)], clip.frequency, fromHz, toHz, 2f);
            Assert.InRange(heard, tone - swing - 25f, tone + swing + 25f);
        }
    }
}
