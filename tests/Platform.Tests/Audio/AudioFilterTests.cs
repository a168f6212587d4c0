/*
 * Measures filters by rendering test tones and comparing the RMS level with and without them. A
 * filter on a source's object shapes that source, while one on the listener's object shapes the
 * whole mix. Each Render call moves playback on, so a short render is thrown away after a filter
 * is added or changed, before the level is measured.
 */
using Dyvo.Platform;
using Dyvo.Platform.Audio;

namespace Dyvo.Platform.Tests.Audio;

public class AudioFilterTests : AudioTest
{
    /// <summary>
    /// Names the object that carries the filter; it is public because a public test method takes it
    /// as a parameter.
    /// </summary>
    public enum Place { Source, Listener }

    [Theory]
    // filter, tone Hz, cutoff Hz, place, lowest and highest kept fraction of the RMS
    [InlineData(false, 8000f, 1000f, Place.Source, 0f, 0.05f)]
    [InlineData(false, 200f, 1000f, Place.Source, 0.9f, 1.1f)]
    [InlineData(false, 8000f, 1000f, Place.Listener, 0f, 0.05f)]
    [InlineData(false, 200f, 1000f, Place.Listener, 0.9f, 1.1f)]
    [InlineData(false, 8000f, 22000f, Place.Source, 0.9f, 1.1f)]
    [InlineData(true, 200f, 5000f, Place.Source, 0f, 0.05f)]
    [InlineData(true, 12000f, 1000f, Place.Source, 0.9f, 1.1f)]
    public void Filters_cut_what_lies_beyond_their_cutoff(bool highPass, float hz, float cutoff, Place place, float minKept, float maxKept)
    {
        var source = Source(Tone(hz));
        // The dry level must be taken before the filter is added, as the same source supplies both
        // measurements.
        float dry = Rms(Render(0.2f));
        var host = place == Place.Source ? source.SceneObject : ListenerObject;
        if (highPass) host.AddComponent<AudioHighPassFilter>().cutoffFrequency = cutoff;
        else host.AddComponent<AudioLowPassFilter>().cutoffFrequency = cutoff;
        Render(0.05f); // let the filter settle
        float wet = Rms(Render(0.2f));
        // The ratio cancels the tone's own level: 0.05 demands a loss of at least 95 per cent,
        // while 0.9 to 1.1 means practically untouched.
        Assert.InRange(wet / dry, minKept, maxKept);
    }

    [Fact]
    public void A_disabled_filter_leaves_the_signal_path()
    {
        var source = Source(Tone(8000f));
        float dry = Rms(Render(0.1f));
        var filter = ListenerObject.AddComponent<AudioLowPassFilter>();
        filter.cutoffFrequency = 1000f;
        Render(0.05f);
        Assert.True(Rms(Render(0.1f)) < dry * 0.05f);
        filter.enabled = false;
        // No settling render comes first here: the full level has to be back as soon as the filter
        // is disabled.
        Assert.Equal(dry, Rms(Render(0.1f)), 3);
    }

    [Fact]
    public void A_source_filter_colours_only_its_own_source()
    {
        var muffled = Source(Tone(8000f));
        var clear = Source(Tone(8000f));
        muffled.SceneObject.AddComponent<AudioLowPassFilter>().cutoffFrequency = 500f;
        Render(0.05f);
        float both = Rms(Render(0.2f));
        muffled.Stop();
        float clearAlone = Rms(Render(0.2f));
        // The muffled tone lies far above its 500 Hz cutoff and adds almost nothing, so stopping
        // it must not change the level to one decimal place.
        Assert.Equal(clearAlone, both, 1);
        // Rules out a false pass in which the filter had silenced both sources.
        Assert.True(clearAlone > 0.3f);
    }

    [Fact]
    public void Resonance_lifts_the_band_at_the_cutoff()
    {
        var source = Source(Tone(1000f));
        source.volume = 0.1f; // headroom for the resonant peak
        var filter = source.SceneObject.AddComponent<AudioLowPassFilter>();
        filter.cutoffFrequency = 1000f;
        filter.lowpassResonanceQ = 1f;
        Render(0.05f);
        float gentle = Rms(Render(0.2f));
        filter.lowpassResonanceQ = 5f;
        Render(0.05f);
        float ringing = Rms(Render(0.2f));
        // The tone sits exactly on the cutoff and only Q changes between the measurements, so the
        // rise comes from the resonance alone.
        Assert.True(ringing > gentle * 3f, $"Q1 {gentle} Q5 {ringing}");
    }

    [Fact]
    public void Filter_settings_reject_nonsense()
    {
        var filter = ListenerObject.AddComponent<AudioLowPassFilter>();
        filter.cutoffFrequency = float.NaN;
        // NaN must not be stored, and the cutoff reads 5000. Values that are merely too low are
        // raised to a minimum instead: -3 becomes 10, and a resonance of 0 becomes 1.
        Assert.Equal(5000f, filter.cutoffFrequency);
        filter.cutoffFrequency = -3f;
        Assert.Equal(10f, filter.cutoffFrequency);
        filter.lowpassResonanceQ = 0f;
        Assert.Equal(1f, filter.lowpassResonanceQ);
        Source(Tone(440f));
        // After the bad settings, a tone is sent through the filter to show that no NaN or
        // infinity reaches the output.
        Assert.All(Render(0.1f), v => Assert.True(float.IsFinite(v)));
    }
}
