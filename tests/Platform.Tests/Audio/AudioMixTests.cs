/*
 * Checks how playing sources become one stereo mix and how playback time moves. A test builds
 * sources with the inherited Source and Tone helpers, then either pulls audio itself through
 * Render, which calls Module.Mix, or lets Runtime frames drive the module. It judges the result by
 * level, frequency and the time each source reports. Tones have amplitude 0.5, so one unattenuated
 * source measures about 0.354 RMS, the figure behind the 0.3 to 0.4 ranges.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Audio;

namespace Dyvo.Platform.Tests.Audio;

public class AudioMixTests : AudioTest
{
    public enum Silencer { None, Stop, Mute, Pause, ListenerPause, ZeroVolume, DisableComponent, DeactivateObject, Destroy, GroupAtMinus80, NoListener, ListenerVolumeZero }

    /// <summary>
    /// Each silencer is applied after the source has started and before the first mix, so no sound
    /// from before the change can reach the measurement. The silent cases must give exactly zero,
    /// not merely a low level.
    /// </summary>
    [Theory]
    [InlineData(Silencer.None, true)]
    [InlineData(Silencer.Stop, false)]
    [InlineData(Silencer.Mute, false)]
    [InlineData(Silencer.Pause, false)]
    [InlineData(Silencer.ListenerPause, false)]
    [InlineData(Silencer.ZeroVolume, false)]
    [InlineData(Silencer.DisableComponent, false)]
    [InlineData(Silencer.DeactivateObject, false)]
    [InlineData(Silencer.Destroy, false)]
    [InlineData(Silencer.GroupAtMinus80, false)]
    [InlineData(Silencer.NoListener, false)]
    [InlineData(Silencer.ListenerVolumeZero, false)]
    public void A_playing_source_is_heard_unless_something_silences_it(Silencer silencer, bool audible)
    {
        var source = Source(Tone(440));
        var mixer = new AudioMixer("Mix");
        source.outputAudioMixerGroup = mixer.master;
        switch (silencer)
        {
            case Silencer.Stop: source.Stop(); break;
            case Silencer.Mute: source.mute = true; break;
            case Silencer.Pause: source.Pause(); break;
            case Silencer.ListenerPause: AudioListener.pause = true; break;
            case Silencer.ZeroVolume: source.volume = 0f; break;
            case Silencer.DisableComponent: source.enabled = false; break;
            case Silencer.DeactivateObject: source.SceneObject.SetActive(false); break;
            case Silencer.Destroy: SceneObject.DestroyImmediate(source.SceneObject); break;
            // A group at -80 dB has to mute outright. Plain decibel arithmetic would leave a gain
            // of 0.0001 and fail the exact comparison.
            case Silencer.GroupAtMinus80: mixer.master.volume = -80f; break;
            case Silencer.NoListener: SceneObject.DestroyImmediate(ListenerObject); break;
            case Silencer.ListenerVolumeZero: AudioListener.volume = 0f; break;
        }
        float rms = Rms(Render(0.1f));
        if (audible) Assert.InRange(rms, 0.3f, 0.4f); // a 0.5 sine in both channels
        else Assert.Equal(0f, rms);
    }

    [Fact]
    public void Listener_pause_holds_sources_where_they_are_and_spares_those_that_ignore_it()
    {
        // Both clips last 1 s. The music goes from 0.25 to 0.75 s during the pause, so it doesn't
        // reach its loop point and its time can be compared without wrapping.
        var held = Source(Tone(440), loop: false);
        var music = Source(Tone(220));
        music.ignoreListenerPause = true;
        Render(0.25f);
        float heldAt = held.time, musicAt = music.time;

        AudioListener.pause = true;
        // Two tones of amplitude 0.5 and different pitch together measure about 0.5 RMS, so the
        // range below would catch the held source leaking into the mix.
        float rms = Rms(Render(0.5f));
        Assert.Equal(heldAt, held.time);
        // A listener pause leaves isPlaying true, whereas Pause on the source itself makes it
        // false.
        Assert.True(held.isPlaying);
        Assert.Equal(musicAt + 0.5f, music.time, 3);
        Assert.InRange(rms, 0.3f, 0.4f); // only the music

        AudioListener.pause = false;
        Render(0.25f);
        Assert.Equal(heldAt + 0.25f, held.time, 3);
    }

    [Fact]
    public void A_source_paused_and_resumed_continues_from_where_it_was()
    {
        var s = Source(Tone(440, 2f), loop: false);
        Render(0.5f);
        s.Pause();
        Assert.False(s.isPlaying);
        // Half a second is mixed while paused. The time must still read 0.5 afterwards, not 1.0.
        Render(0.5f);
        s.UnPause();
        Assert.True(s.isPlaying);
        Assert.Equal(0.5f, s.time, 3);
    }

    [Fact]
    public void Clips_end_unless_looped_and_one_shots_layer_over_the_clip_then_end()
    {
        var once = Source(Tone(440, 0.2f), loop: false);
        var looped = Source(Tone(330, 0.2f), loop: true);
        var host = Source(Tone(550, 1f), loop: true);
        host.volume = 0.5f;
        // One-shots become active at the call, before anything is mixed, and a second one does not
        // replace the first.
        host.PlayOneShot(Tone(880, 0.1f), 0.5f);
        host.PlayOneShot(Tone(660, 0.1f), 0.5f);
        Assert.True(host.OneShots.Count(v => v.Active) == 2);

        Render(0.3f);
        Assert.False(once.isPlaying);
        // A clip that runs out puts its time back to 0 instead of leaving it at the clip's end.
        Assert.Equal(0f, once.time);
        Assert.True(looped.isPlaying);
        Assert.Equal(0.1f, looped.time, 2); // 0.3 s into a 0.2 s loop
        Assert.DoesNotContain(host.OneShots, v => v.Active);
        Assert.True(host.isPlaying);

        looped.Stop();
        // Host amplitude 0.5 times volume 0.5 gives a sine of RMS 0.25 / 1.414, about 0.177. At
        // 550 Hz, 0.05 s holds 27.5 cycles, a whole number of half cycles, so the measurement has
        // no partial-cycle error.
        Assert.Equal(0.5f * 0.5f / MathF.Sqrt(2f), Rms(Render(0.05f)), 3); // the host alone, nothing left ringing
    }

    [Fact]
    public void A_one_shot_alone_keeps_its_source_playing_until_it_ends_on_the_frame_clock()
    {
        // Built by hand because Source would also assign a clip and call Play, and then isPlaying
        // would not depend on the one-shot alone.
        var obj = new SceneObject("Crash");
        var s = obj.AddComponent<AudioSource>();
        s.PlayOneShot(Tone(440, 0.3f));
        Assert.True(s.isPlaying);
        Runtime.RunSeconds(0.2f);
        Assert.True(s.isPlaying);
        Assert.True(Rms(Module.LastOutput.ToArray()) > 0.1f);
        // This brings the total to 0.35 s, past the 0.3 s clip, so the last output holds no trace
        // of it.
        Runtime.RunSeconds(0.15f);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, Rms(Module.LastOutput.ToArray()));
    }

    [Fact]
    public void Frames_advance_playback_by_real_time_so_slow_motion_does_not_drag_sound()
    {
        var s = Source(Tone(440, 5f), loop: false);
        Time.TimeScale = 0.25f;
        // Sixty frames of 1/60 s are 1 s of real time but 0.25 s of scaled time; the source must
        // report the former.
        Runtime.RunFrames(60, 1f / 60f);
        Assert.Equal(1f, s.time, 2);
    }

    [Fact]
    public void A_device_clocked_module_leaves_playback_to_the_device()
    {
        var s = Source(Tone(440, 5f), loop: false);
        // With this set, frames no longer move playback, and a direct Mix call is what advances
        // it.
        Module.ExternallyClocked = true;
        Runtime.RunFrames(30, 1f / 60f);
        Assert.Equal(0f, s.time);
        Render(0.5f);
        Assert.Equal(0.5f, s.time, 3);
    }

    [Fact]
    public void Beyond_the_voice_budget_the_least_important_sources_keep_time_silently()
    {
        Module.MaxRealVoices = 1;
        var important = Source(Tone(440));
        // A lower number means more important. The other source is ten times louder, so choosing
        // voices by loudness would make the measured frequency 1000 Hz.
        important.priority = 10;
        important.volume = 0.1f; // quieter, but more important
        var minor = Source(Tone(1000));
        Render(0.1f);
        float f = Frequency(Render(0.2f));
        Assert.Equal(440f, f, 0);
        Assert.Equal(1, Module.RealVoiceCount);
        // The source without a real voice still advances through both renders, 0.1 + 0.2 s, so it
        // would be in the right place if it regained a voice.
        Assert.Equal(0.3f, minor.time, 2);
    }

    [Fact]
    public void Loud_sums_are_clamped_to_full_scale()
    {
        var clip = AudioClip.Create("dc", 4800, 1, Rate, _ => 1f)!;
        // Four constant signals of 1 add up to 4, and each output sample must come out as exactly
        // 1.
        for (int i = 0; i < 4; i++) Source(clip);
        var mix = Render(0.05f);
        Assert.All(mix, v => Assert.Equal(1f, v));
    }

    /// <summary>
    /// Frames are stereo, so 100 of them need 200 floats and a buffer of 100 is too short. A source
    /// is playing in all three cases, which means the zeros left in the buffer come from the
    /// refusal and not from a lack of sound.
    /// </summary>
    [Theory]
    [InlineData(100, 48000, 100)]   // buffer too short
    [InlineData(-5, 48000, 100)]    // negative frames
    [InlineData(10, 0, 100)]        // no sample rate
    public void Impossible_mix_requests_are_refused_with_a_warning(int frames, int rate, int bufferLength)
    {
        Source(Tone(440));
        var buffer = new float[bufferLength];
        Module.Mix(buffer, frames, rate);
        Assert.All(buffer, v => Assert.Equal(0f, v));
        Assert.True(Logs.Contains("Audio mix skipped", LogLevel.Warning));
    }

    [Fact]
    public void A_second_listener_is_warned_about_and_the_newest_one_hears()
    {
        var second = new SceneObject("Second");
        second.Transform.Position = new Vector3(100, 0, 0);
        var l2 = second.AddComponent<AudioListener>();
        Assert.True(Logs.Contains("audio listeners are active", LogLevel.Warning));
        Assert.Same(l2, Module.ActiveListener);
        // Deactivating the newest listener hands hearing back to the earlier one, which stayed
        // active throughout.
        second.SetActive(false);
        Assert.Same(Listener, Module.ActiveListener);
    }

    [Fact]
    public void Clip_at_point_plays_positionally_and_removes_its_object_when_done()
    {
        var s = AudioSource.PlayClipAtPoint(Tone(440, 0.1f), new Vector3(0, 0, 3))!;
        Assert.Equal(1f, s.spatialBlend);
        Runtime.RunSeconds(0.05f);
        Assert.False(s.IsDestroyed);
        // The total is now 0.15 s, beyond the 0.1 s clip, so the temporary object must be gone.
        Runtime.RunSeconds(0.1f);
        Assert.True(s.SceneObject.IsDestroyed);
    }
}
