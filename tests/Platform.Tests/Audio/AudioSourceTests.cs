/*
 * Checks how a single source behaves as a component: when it starts and stops, how it treats its
 * clip and start time, which ranges its settings keep and how template copies inherit them. The
 * tests change properties or the active state and read back isPlaying and time, rendering where
 * playback has to advance. Warnings count as behaviour too, so some tests assert that they appear
 * and one that they do not.
 */
using Dyvo.Platform;
using Dyvo.Platform.Audio;

namespace Dyvo.Platform.Tests.Audio;

public class AudioSourceTests : AudioTest
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Play_on_awake_starts_an_authored_source_when_it_becomes_active(bool playOnAwake, bool playing)
    {
        // The parent is inactive before the source is added, so clip, loop and playOnAwake are all
        // in place when activation reads them.
        var root = new SceneObject("Car");
        root.SetActive(false);
        var s = new SceneObject("Engine", root.Transform).AddComponent<AudioSource>();
        s.clip = Tone(200f);
        s.loop = true;
        s.playOnAwake = playOnAwake;
        Assert.False(s.isPlaying);
        root.SetActive(true);
        Assert.Equal(playing, s.isPlaying);
    }

    [Fact]
    public void Deactivating_stops_and_reactivating_replays_from_the_start()
    {
        var s = Source(Tone(200f, 2f), loop: false);
        Render(0.5f);
        s.SceneObject.SetActive(false);
        Assert.False(s.isPlaying);
        // Nothing calls Play here. Source leaves playOnAwake at its default, and reactivation
        // starts the clip again from 0 rather than from 0.5 s.
        s.SceneObject.SetActive(true);
        Assert.True(s.isPlaying);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void An_inactive_source_refuses_to_play_with_a_warning()
    {
        var s = Source(Tone(200f));
        s.enabled = false;
        s.Play();
        s.PlayOneShot(Tone(300f));
        Assert.False(s.isPlaying);
        // Play and PlayOneShot each log one warning, which makes two.
        Assert.Equal(2, Logs.Warnings.Count(w => w.Contains("disabled or its object is inactive")));
        // Enabled again so that the missing clip is the one remaining reason to refuse.
        s.enabled = true;
        s.PlayOneShot(null);
        Assert.True(Logs.Contains("without a clip", LogLevel.Warning));
    }

    [Fact]
    public void Changing_the_clip_stops_playback_and_a_missing_clip_plays_nothing()
    {
        var s = Source(Tone(200f));
        s.clip = Tone(300f);
        Assert.False(s.isPlaying);
        s.clip = null;
        // Play without a clip does nothing and logs nothing, unlike PlayOneShot with null, which
        // warns.
        s.Play();
        Assert.False(s.isPlaying);
        Assert.Empty(Logs.Warnings);
    }

    [Fact]
    public void Time_set_while_stopped_chooses_the_start_and_is_kept_inside_the_clip()
    {
        var s = Source(Tone(200f, 2f), loop: false);
        s.Stop();
        s.time = 1.5f;
        s.Play();
        Assert.Equal(1.5f, s.time, 4);
        // Starting at 1.5 s in a 2 s clip leaves 0.5 s, so 0.6 s of mixing passes the end.
        Render(0.6f);
        Assert.False(s.isPlaying); // ran off the end 0.5 s later
        s.time = 99f;
        // The position is held strictly below the clip length, and NaN has to turn into a finite
        // position.
        Assert.True(s.time < 2f);
        s.time = float.NaN;
        Assert.True(float.IsFinite(s.time));
    }

    [Fact]
    public void Settings_stay_in_their_ranges()
    {
        var s = new SceneObject("S").AddComponent<AudioSource>();
        // Out-of-range values move to the nearest limit: volume 4 to 1, pitch -1 to 0, priority
        // 999 to 256. NaN has no nearest limit and becomes 0.
        s.volume = 4f; s.pitch = -1f; s.spatialBlend = float.NaN; s.priority = 999; s.dopplerLevel = -2f;
        s.minDistance = 30f; s.maxDistance = 10f;
        Assert.Equal((1f, 0f, 0f, 256, 0f), (s.volume, s.pitch, s.spatialBlend, s.priority, s.dopplerLevel));
        Assert.Equal(30f, s.maxDistance); // never below the minimum
        // The distance rule works from both sides: raising the minimum above the maximum pulls the
        // maximum up with it.
        s.minDistance = 50f;
        Assert.Equal(50f, s.maxDistance);
    }

    [Fact]
    public void Template_copies_keep_their_settings_and_play_independently()
    {
        var template = new SceneObject("Horn");
        // Deactivated first, so the template's own source does not start while it is being set up.
        template.SetActive(false);
        var s = template.AddComponent<AudioSource>();
        s.clip = Tone(300f, 2f);
        s.volume = 0.4f; s.pitch = 1.5f; s.spatialBlend = 1f; s.minDistance = 3f; s.maxDistance = 30f; s.priority = 7;
        template.AddComponent<AudioLowPassFilter>().cutoffFrequency = 900f;
        template.MakeTemplate();

        var a = SceneObject.Instantiate(template).GetComponent<AudioSource>()!;
        Render(0.5f);
        var b = SceneObject.Instantiate(template).GetComponent<AudioSource>()!;

        Assert.Equal((s.clip, 0.4f, 1.5f, 1f, 3f, 30f, 7), (b.clip, b.volume, b.pitch, b.spatialBlend, b.minDistance, b.maxDistance, b.priority));
        Assert.Equal(900f, b.GetComponent<AudioLowPassFilter>()!.cutoffFrequency);
        Assert.True(a.isPlaying && b.isPlaying);
        // The first copy ran for 0.5 s at pitch 1.5, which is 0.75 s of clip. The second was made
        // after that render and must start at 0, sharing no playback state with the first.
        Assert.Equal(0.75f, a.time, 3);
        Assert.Equal(0f, b.time);
    }
}
