/*
 * Checks that mixer groups, their parents and exposed parameters shape the sound of the sources
 * routed to them. A test usually renders a source for comparison, routes it through a group by
 * outputAudioMixerGroup, renders again and compares level or frequency. Volumes are in decibels
 * and pitches are factors, and both combine along the path from a group up to the master.
 */
using Dyvo.Platform;
using Dyvo.Platform.Audio;

namespace Dyvo.Platform.Tests.Audio;

public class AudioMixerTests : AudioTest
{
    /// <summary>
    /// The gain is 10^(dB/20): -20 dB gives 0.1 and 6.0206 dB gives 2. Two decimals cannot tell 0
    /// from the 0.0001 that the formula yields at -80 dB.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]  // clamped to silence
    public void Group_volume_in_decibels_scales_the_signal(float db, float gain)
    {
        var mixer = new AudioMixer("Mix");
        var group = mixer.CreateGroup("Fx");
        // An amplitude of 0.2 leaves headroom: the row that doubles it reaches 0.4, clear of the
        // clamp at full scale that would spoil the ratio.
        var source = Source(AudioClips.Sine("quiet", 300f, 1f, 0.2f, Rate)!);
        float reference = Rms(Render(0.1f));
        source.outputAudioMixerGroup = group;
        group.volume = db;
        Render(0.01f); // past the gain ramp
        Assert.Equal(gain, Rms(Render(0.1f)) / reference, 2);
    }

    [Fact]
    public void Nested_groups_multiply_their_volumes_and_pitches()
    {
        var mixer = new AudioMixer("Mix");
        var vehicles = mixer.CreateGroup("Vehicles");
        var engine = mixer.CreateGroup("Engine", vehicles);
        mixer.master.volume = -6.0206f;
        vehicles.volume = -6.0206f;
        mixer.master.pitch = 2f;
        engine.pitch = 0.75f;
        var source = Source(Tone(400f));
        float reference = Rms(Render(0.1f));
        source.outputAudioMixerGroup = engine;
        Render(0.01f);
        var mix = Render(0.2f);
        // Two halvings give 0.5 * 0.5 = 0.25. The pitch factors are 2, 1 and 0.75, so 400 Hz is
        // heard at 600 Hz.
        Assert.Equal(0.25f, Rms(mix) / reference, 2);
        Assert.InRange(Frequency(mix), 597f, 603f);
        Assert.Equal("Master/Vehicles/Engine", engine.path);
        // The search accepts lower case and a path that leaves out the master.
        Assert.Same(engine, Assert.Single(mixer.FindMatchingGroups("vehicles/engine")));
    }

    [Fact]
    public void Exposed_parameters_override_the_group_until_cleared()
    {
        var mixer = new AudioMixer("Mix");
        mixer.master.pitch = 0.9f;
        Assert.True(mixer.ExposeParameter("DYVO_Pitch", mixer.master, AudioMixerParameter.Pitch));
        Assert.True(mixer.ExposeParameter("MasterVolume", mixer.master, AudioMixerParameter.Volume));

        // Until a value is set, an exposed parameter reads through to the group's own setting.
        Assert.True(mixer.GetFloat("DYVO_Pitch", out float p));
        Assert.Equal(0.9f, p);
        Assert.True(mixer.SetFloat("DYVO_Pitch", 0.65f));
        Assert.True(mixer.GetFloat("DYVO_Pitch", out p));
        Assert.Equal(0.65f, p);
        Assert.Equal(0.9f, mixer.master.pitch); // the authored value is untouched

        var source = Source(Tone(400f));
        source.outputAudioMixerGroup = mixer.master;
        // 400 Hz * 0.65 = 260 Hz while the override holds; once cleared, the group's 0.9 returns
        // and gives 360 Hz.
        Assert.InRange(Frequency(Render(0.3f)), 258f, 262f);
        Assert.True(mixer.ClearFloat("DYVO_Pitch"));
        Assert.InRange(Frequency(Render(0.3f)), 358f, 362f);

        Assert.True(mixer.SetFloat("MasterVolume", 40f));
        Assert.True(mixer.GetFloat("MasterVolume", out float v));
        // An excessive volume is accepted and limited, so SetFloat returns true and the limited
        // value is what reads back.
        Assert.Equal(AudioMixerGroup.MaxVolumeDb, v);
    }

    [Fact]
    public void Unknown_or_invalid_parameters_are_refused()
    {
        var mixer = new AudioMixer("Mix");
        var other = new AudioMixer("Other");
        Assert.False(mixer.SetFloat("DYVO_Pitch", 0.65f));
        Assert.False(mixer.GetFloat("DYVO_Pitch", out _));
        Assert.False(mixer.ClearFloat("DYVO_Pitch"));
        Assert.False(mixer.ExposeParameter("X", other.master, AudioMixerParameter.Volume));
        Assert.True(mixer.ExposeParameter("X", mixer.master, AudioMixerParameter.Volume));
        Assert.False(mixer.ExposeParameter("X", mixer.CreateGroup("B"), AudioMixerParameter.Volume));
        Assert.False(mixer.SetFloat("X", float.NaN));
        Assert.Empty(Logs.Errors);
        // Six calls above return false but three warnings are expected, so some refusals are
        // silent. Adding a warning to one of those breaks this count.
        Assert.Equal(3, Logs.Warnings.Count());
    }

    [Fact]
    public void A_destroyed_mixer_no_longer_colours_its_sources()
    {
        var mixer = new AudioMixer("Mix");
        mixer.master.volume = -80f;
        var source = Source(Tone(400f));
        source.outputAudioMixerGroup = mixer.master;
        Assert.Equal(0f, Rms(Render(0.1f)));
        // The source still refers to the mixer when it is destroyed, and the next render must play
        // it at its own level.
        SceneObject.DestroyImmediate(mixer);
        Assert.True(Rms(Render(0.1f)) > 0.3f);
    }
}
