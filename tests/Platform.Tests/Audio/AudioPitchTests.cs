/*
 * Checks what determines the pitch that is heard: source pitch, mixer pitch, time scale, clip
 * sample rate and Doppler shift. Each test plays a 400 Hz tone and either measures the rendered
 * frequency or reads how far playback moved. The motion tests first run frames, so that the module
 * sees the source change position, and then render separately to measure.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Audio;

namespace Dyvo.Platform.Tests.Audio;

public class AudioPitchTests : AudioTest
{
    /// <summary>
    /// The factor is the product of the parts: source pitch 2 with mixer pitch 0.65 gives 1.3, or
    /// 520 Hz. Time scale joins in when the source follows it, and the clip's own rate must cancel
    /// out.
    /// </summary>
    [Theory]
    // source pitch, mixer pitch, time scale, follows time scale, clip rate, expected factor on 400 Hz
    [InlineData(1f, 1f, 1f, false, Rate, 1f)]
    [InlineData(2f, 1f, 1f, false, Rate, 2f)]
    [InlineData(0.5f, 1f, 1f, false, Rate, 0.5f)]
    [InlineData(1f, 0.65f, 1f, false, Rate, 0.65f)]
    [InlineData(2f, 0.65f, 1f, false, Rate, 1.3f)]
    [InlineData(1f, 1f, 0.25f, false, Rate, 1f)]
    [InlineData(1f, 1f, 0.25f, true, Rate, 0.25f)]
    [InlineData(1f, 1f, 1f, false, 22_050, 1f)]     // a clip at another rate is resampled to the output rate
    [InlineData(2f, 1f, 1f, false, 22_050, 2f)]
    public void Pitch_mixer_pitch_and_time_scale_multiply_the_heard_frequency(
        float pitch, float mixerPitch, float timeScale, bool followsTimeScale, int clipRate, float factor)
    {
        var mixer = new AudioMixer("Vehicles");
        Assert.True(mixer.ExposeParameter("DYVO_Pitch", mixer.master, AudioMixerParameter.Pitch));
        var source = Source(Tone(400f, 1f, clipRate));
        source.pitch = pitch;
        source.pitchFollowsTimeScale = followsTimeScale;
        // The parameter is exposed on the master while the source plays through a child group, so
        // the pitch must be inherited to be heard.
        source.outputAudioMixerGroup = mixer.CreateGroup("Engine");
        if (mixerPitch != 1f) Assert.True(mixer.SetFloat("DYVO_Pitch", mixerPitch));
        Time.TimeScale = timeScale;

        float measured = Frequency(Render(0.5f));

        Assert.InRange(measured / 400f, factor * 0.99f, factor * 1.01f);
    }

    [Fact]
    public void Playback_position_moves_at_the_pitched_rate()
    {
        var s = Source(Tone(400f, 4f), loop: false);
        s.pitch = 2f;
        Render(0.5f);
        // Half a second at double pitch uses up 1 s of the 4 s clip.
        Assert.Equal(1f, s.time, 3);
    }

    /// <summary>
    /// The factor is 1 / (1 - speed * level / 343). For 34.3 m/s at level 1 that is 1 / 0.9, about
    /// 444 Hz; 17.15 m/s at level 2 gives the same.
    /// </summary>
    [Theory]
    // source speed toward the listener (m/s), doppler level, expected factor
    [InlineData(34.3f, 1f, 1f / 0.9f)]
    [InlineData(-34.3f, 1f, 1f / 1.1f)]
    [InlineData(34.3f, 0f, 1f)]
    [InlineData(17.15f, 2f, 1f / 0.9f)]
    public void An_approaching_source_sounds_higher_and_a_receding_one_lower(float speed, float level, float factor)
    {
        var source = Source(Tone(400f, 3f), new Vector3(0, 0, 100), spatialBlend: 1f);
        source.dopplerLevel = level;
        source.minDistance = 200f; // keep the level steady while it moves
        // Frames now update the motion without consuming the clip, which leaves the audio for the
        // measuring render.
        Module.ExternallyClocked = true;
        const float dt = 1f / 60f;
        for (int frame = 0; frame < 3; frame++)
        {
            // The listener sits at the origin, so a positive speed lowers z and brings the source
            // closer.
            source.Transform.Position -= new Vector3(0, 0, speed * dt);
            Runtime.RunFrame(dt);
        }
        float measured = Frequency(Render(0.3f));
        Assert.InRange(measured / 400f, factor * 0.99f, factor * 1.01f);
    }

    [Fact]
    public void A_teleporting_source_does_not_shift_pitch_beyond_an_octave()
    {
        var source = Source(Tone(400f, 3f), new Vector3(0, 0, 5), spatialBlend: 1f);
        Module.ExternallyClocked = true;
        Runtime.RunFrame(1f / 60f);
        // A jump of 4995 m in 1/60 s looks like nearly 300,000 m/s of recession. Unlimited, the
        // Doppler factor would fall almost to zero; the limit of one octave keeps it at half, 200
        // Hz.
        source.Transform.Position = new Vector3(0, 0, 5000);
        Runtime.RunFrame(1f / 60f);
        source.minDistance = 10000f;
        float measured = Frequency(Render(0.3f));
        Assert.InRange(measured, 199f, 400f);
    }
}
