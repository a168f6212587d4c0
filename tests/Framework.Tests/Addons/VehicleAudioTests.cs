/*
 * Checks what a car's audio part plays, by source volumes and pitches and, in some tests, by the
 * captured mix itself. Tests of single sounds mostly use HeldEngine, which fixes the revolutions
 * and throttle of a car in the air; tests that need turning wheels or load build a ground and
 * drive by keys. Either way some frames must run between a change and its check. One-shot sounds
 * are counted by source name, leaving out those already due for removal.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Framework.Tests.Vehicle;
using Dyvo.Framework.Tests.Wheels;
using Dyvo.Platform.Physics;
using Dyvo.Platform;
using Dyvo.Platform.Audio;
using Dyvo.Platform.Input;
using HalvekGames.DYVO;
using Xunit.Abstractions;

namespace Dyvo.Framework.Tests.Addons;

public class VehicleAudioTests(ITestOutputHelper output) : PlayerCarTest
{
    /// <summary>A listener riding on the car, so that distance and doppler stay out of the measurement.</summary>
    private static AudioListener Ears(DemoCar car)
    {
        // As a child of the car's root the listener moves and turns with it, without being updated
        // by the tests.
        var ears = new SceneObject("Ears", car.Root.Transform);
        ears.Transform.LocalPosition = new Vector3(0f, 1.2f, 0.5f);
        return ears.AddComponent<AudioListener>();
    }

    [Fact]
    public void The_dominant_frequency_of_the_mix_follows_the_firing_frequency_as_the_engine_revs_up_at_full_throttle()
    {
        Ground();
        var car = Car();
        Ears(car);
        var capture = new AudioCapture(Runtime);
        Seconds(0.5f);
        Keys.Press(Key.W);
        var rpms = new List<float>();
        int lastGear = car.Controller.currentGear;
        float sinceShift = 0f;
        int checkedWindows = 0;
        float lowest = float.MaxValue, highest = 0f;
        for (int frame = 0; frame < 600; frame++)
        {
            Runtime.RunFrame(Step);
            capture.Take();
            rpms.Add(car.Controller.engineRPM);
            // Counts the time since the last shift and stays at zero while one is in progress,
            // because revolutions jump there and a window across the jump has no single frequency.
            sinceShift = car.Controller.currentGear != lastGear || car.Controller.shiftingNow ? 0f : sinceShift + Step;
            lastGear = car.Controller.currentGear;
            // Measures on one frame in ten, and only 0.4 s or more after a shift, so that the 0.12
            // s window lies well inside one gear.
            if (frame % 10 != 9 || sinceShift < 0.4f) continue;
            // The last 0.12 s against the revolutions in its middle: a four-cylinder fires rpm / 30 times a second.
            float rpm = rpms[^4];
            float expected = EngineSoundSynth.FiringFrequency(rpm);
            // The search range leaves room around the expected values: 600 rpm fires at 20 Hz and
            // 8,000 rpm at about 267 Hz.
            float heard = AudioCapture.DominantFrequency(capture.LastMono(0.12f), capture.Rate, 15f, 320f);
            output.WriteLine($"t {frame * Step:F2} gear {car.Controller.currentGear} rpm {rpm:F0} firing {expected:F1} Hz heard {heard:F1} Hz");
            // Allows 8 % either way; at 3,000 rpm, 100 Hz is expected and 92 to 108 Hz accepted.
            Assert.InRange(heard, expected * 0.92f, expected * 1.08f);
            checkedWindows++;
            lowest = MathF.Min(lowest, rpm);
            highest = MathF.Max(highest, rpm);
        }
        // Without this count the test would pass when no window had been measured at all. The span
        // check below likewise rules out an engine that stayed at one speed.
        Assert.True(checkedWindows >= 20, $"{checkedWindows} windows");
        Assert.True(highest - lowest > 3000f, $"revolutions only spanned {lowest:F0}..{highest:F0}");
    }

    /// <summary>The drivetrain test car in the air with its engine held at <paramref name="rpm"/> and the throttle written directly.</summary>
    private DemoCar HeldEngine(float rpm, float throttle)
    {
        var car = TestVehicle.BuildInAir();
        Ears(car);
        // Holding the revolutions lets a test pick the exact place in each sound band. The
        // throttle goes straight to the controller, without keys.
        car.Engine.OverrideRPM(rpm);
        car.Controller.throttleInput_P = throttle;
        return car;
    }

    /// <summary>
    /// At 800 rpm the low layer has x = 200 / 3400 = 0.059, so its bell is 1 - 0.882^2 = 0.22 and
    /// its volume 0.22 x 0.6 = 0.133. At 6,000 rpm the high layer has x = 1/3, so 1 - 1/9 = 0.889,
    /// times 0.7 gives 0.622.
    /// </summary>
    [Theory]
    // Demo layers: low 600-4000 rpm (0.6), medium 2000-7000 (0.65), high 5000-8000 (0.7, the top layer), idle 0-1600 (0.6).
    // The bell is (1 - (2x - 1)^2) x maxVolume, x the place in the band; the top layer holds its maxVolume from mid-band up.
    [InlineData(800f, 0.1329f, 0f, 0f, 0.6f)]          // low x = 0.059; idle at its middle
    [InlineData(2000f, 0.5813f, 0f, 0f, 0f)]           // low x = 0.412; medium exactly at its lower edge sounds 0
    [InlineData(4500f, 0f, 0.65f, 0f, 0f)]             // medium at its middle
    [InlineData(6000f, 0f, 0.416f, 0.6222f, 0f)]       // medium x = 0.8; high x = 1/3, still on its bell
    [InlineData(7000f, 0f, 0f, 0.7f, 0f)]              // medium at its upper edge sounds 0; high past mid-band holds
    [InlineData(8500f, 0f, 0f, 0.7f, 0f)]              // above every band only the top layer sounds
    public void At_full_throttle_the_on_layers_follow_their_bells_and_the_off_layers_fall_silent(float rpm, float low, float medium, float high, float idle)
    {
        var car = HeldEngine(rpm, 1f);
        var capture = new AudioCapture(Runtime);
        for (int i = 0; i < 50; i++) { Runtime.RunFrame(Step); capture.Take(); }

        var layers = car.Audio!.engineSounds;
        // The order must match both engineSounds and EngineBands, since one index reads all three
        // below.
        float[] expected = { low, medium, high, idle };
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(expected[i], layers[i]!.audioSourceOn!.volume, 3);
            Assert.Equal(0f, layers[i]!.audioSourceOff!.volume);
            // Pitch is revolutions over the clip's reference revolutions, held at the band's edges.
            var band = VehicleSounds.EngineBands[i];
            // The clamp counts for silent layers too: at 8,500 rpm the low layer is at volume 0,
            // yet its pitch is still that of 4,000 rpm.
            float pitch = Math.Clamp(rpm, band.MinRPM, band.MaxRPM) / band.ReferenceRPM;
            Assert.Equal(pitch, layers[i]!.audioSourceOn!.pitch, 3);
        }
        Assert.True(AudioCapture.Rms(capture.LastMono(0.2f)) > 0.01f, "the engine is heard");
    }

    [Fact]
    public void With_the_throttle_closed_the_off_layers_carry_the_bell_and_the_on_layers_fall_silent()
    {
        // 4,500 rpm is the middle of the medium band, where the bell gives the full 0.65. The
        // closed throttle moves that volume from the on source to the off source.
        var car = HeldEngine(4500f, 0f);
        Seconds(1f);
        var medium = car.Audio!.engineSounds[1]!;
        Assert.Equal(0.65f, medium.audioSourceOff!.volume, 3);
        Assert.Equal(0f, medium.audioSourceOn!.volume);
    }

    /// <summary>
    /// Makes a contact by hand, so a test can choose the impulse without staging a collision. The
    /// contact point is 2 m along +z and 0.5 m above the car's root, which the position check
    /// relies on.
    /// </summary>
    private static Contact Hit(DemoCar car, float impulse) =>
        new(car.Root.GetComponent<BoxCollider>()!, null, Vector3.Zero, new Vector3(0f, 0f, -impulse),
            new[] { new ContactPoint(car.Root.Transform.Position + new Vector3(0f, 0.5f, 2f), Vector3.UnitZ, 0f, car.Root.GetComponent<BoxCollider>()!, car.Root.GetComponent<BoxCollider>()!) });

    /// <summary>
    /// Removal may be pending for a while after it is asked for, so sources waiting for it are left
    /// out, as are destroyed ones.
    /// </summary>
    private static int LiveCrashSources(DemoCar car) =>
        car.Audio!.GetComponentsInChildren<AudioSource>(true).Count(s => s.Name.StartsWith("Crash") && !s.SceneObject.IsPendingDestroy && !s.IsDestroyed);

    [Fact]
    public void A_pile_of_hits_rings_at_most_five_crash_sounds_and_each_sits_at_its_contact_point()
    {
        var car = HeldEngine(800f, 0f);
        Seconds(0.2f);
        // The impulses climb from 5,000 to 16,000 N s. Twelve hits compete for five places, and
        // the later ones must push out the earlier.
        for (int i = 0; i < 12; i++) car.Audio!.OnCollision(Hit(car, 5000f + 1000f * i));
        Assert.Equal(5, car.Audio!.crashAudioSources.Count);
        // The queue is already down to five; the frame lets the sources that were pushed out go as
        // well.
        Runtime.RunFrame(Step);
        Assert.Equal(5, LiveCrashSources(car));
        // The loudest, latest hit is the newest source: 16,000 of 20,000 N s is 0.8 of full volume.
        var newest = car.Audio.crashAudioSources.Last();
        Assert.Equal(0.8f, newest.volume, 3);
        Assert.Equal(car.Root.Transform.Position + new Vector3(0f, 0.5f, 2f), newest.Transform.Position);

        // The crashes end and remove themselves; a fresh hit then starts a new queue.
        Seconds(1.5f);
        Assert.Equal(0, LiveCrashSources(car));
        car.Audio.OnCollision(Hit(car, 20000f));
        Assert.Single(car.Audio.crashAudioSources);
    }

    /// <summary>
    /// 900 / 20,000 is 0.045, so the two rows close in on the edge of the dead zone from both
    /// sides.
    /// </summary>
    [Theory]
    [InlineData(800f, false)]   // 800 / 20,000 = 0.04: inside the dead zone
    [InlineData(900f, true)]
    public void A_light_touch_plays_no_crash(float impulse, bool heard)
    {
        var car = HeldEngine(800f, 0f);
        Seconds(0.2f);
        car.Audio!.OnCollision(Hit(car, impulse));
        Runtime.RunFrame(Step);
        Assert.Equal(heard ? 1 : 0, LiveCrashSources(car));
    }

    [Fact]
    public void Switching_the_audio_off_and_on_again_brings_back_the_loops_and_leaves_finished_one_shots_alone()
    {
        var car = HeldEngine(3000f, 1f);
        Seconds(0.5f);
        var audio = car.Audio!;
        // The crash is started just before the switch-off, so a loop and a one-shot are both
        // playing when it comes.
        audio.OnCollision(Hit(car, 20000f));
        var crash = audio.crashAudioSources.Peek();
        var wind = audio.windSound.audioSource!;

        audio.enabled = false;
        Runtime.RunFrame(Step);
        Assert.False(wind.SceneObject.ActiveSelf);
        Assert.True(crash.IsDestroyed, "a switched-off one-shot removes itself");
        // Asks the mixer itself, so a source left playing anywhere in the scene would show up
        // here.
        Assert.Equal(0, AudioMixerModule.For(Runtime).ActiveSourceCount);

        audio.enabled = true;
        Seconds(0.2f);
        Assert.True(wind.SceneObject.ActiveSelf);
        Assert.True(audio.engineSounds[0]!.audioSourceOn!.isPlaying);
        Assert.False(crash.SceneObject.ActiveSelf, "the removed one-shot is not brought back");
        // The crash source is gone by the time the audio comes back, and touching it on the way
        // must not log an error.
        Assert.Empty(Logs.Errors);
    }

    /// <summary>
    /// The share is the backward speed over 40 km/h, held at 1: at -20 it is 0.5, so the volume is
    /// 0.5 x 0.8 = 0.4 and the pitch 0.8 + 0.5 x 0.2 = 0.9. Forward speed gives a share of 0,
    /// however fast.
    /// </summary>
    [Theory]
    // signed speed km/h, expected share of maxVolume 0.8, expected pitch between 0.8 and 1
    [InlineData(-20f, 0.5f, 0.9f)]
    [InlineData(-40f, 1f, 1f)]
    [InlineData(-60f, 1f, 1f)]
    [InlineData(30f, 0f, 0.8f)]
    public void The_reverse_whine_grows_with_backward_speed_only(float speed, float share, float pitch)
    {
        var car = HeldEngine(800f, 0f);
        // The car hangs in the air and cannot reach these speeds by driving, so the speed is set
        // through TelemetryScript.
        TelemetryScript.For(car.Controller).speed = speed;
        Seconds(0.2f);
        var whine = car.Audio!.reverseSound.audioSource!;
        Assert.Equal(share * 0.8f, whine.volume, 4);
        Assert.Equal(pitch, whine.pitch, 4);
    }

    [Fact]
    public void Every_gear_change_clicks_once()
    {
        var car = HeldEngine(800f, 0f);
        Seconds(0.2f);
        int Clicks() => car.Audio!.GetComponentsInChildren<AudioSource>(true).Count(s => s.Name.StartsWith("Gear Clunk") && !s.SceneObject.IsPendingDestroy);
        Assert.Equal(0, Clicks());
        // A frame runs after each override, so the two changes are seen one at a time. The clicks
        // are counted before the first has finished, hence two, and half a second later both have
        // removed themselves.
        car.Gearbox.OverrideGear(1, 1f, DYVO_Gearbox.GearState.InForwardGear);
        Runtime.RunFrame(Step);
        car.Gearbox.OverrideGear(2, 1f, DYVO_Gearbox.GearState.InForwardGear);
        Runtime.RunFrame(Step);
        Assert.Equal(2, Clicks());
        Seconds(0.5f);
        Assert.Equal(0, Clicks());
    }

    [Fact]
    public void The_skid_sound_is_routed_with_the_vehicle_sounds_and_sits_below_the_audio_part()
    {
        var car = HeldEngine(800f, 0f);
        Seconds(0.2f);
        foreach (var wheel in car.Wheels)
        {
            var skid = wheel.skidAudioSource!;
            Assert.Same(car.Audio!.audioMixer, skid.outputAudioMixerGroup);
            // Two nulls would also count as the same group, so the comparison above needs this
            // check to mean anything.
            Assert.NotNull(skid.outputAudioMixerGroup);
            Assert.True(skid.Transform.IsChildOf(car.Audio.Transform));
        }
    }

    [Fact]
    public void A_deflating_tyre_hisses_once_and_the_flat_rumbles_with_the_driven_wheels_while_on_the_ground()
    {
        Ground();
        var car = Car();
        Seconds(0.5f);
        car.Wheels[0].Deflate();
        Runtime.RunFrame(Step);
        Assert.Contains(car.Audio!.GetComponentsInChildren<AudioSource>(true), s => s.Name == "Tyre Deflate" && s.isPlaying);
        Seconds(0.2f);
        var flat = car.Audio.wheelFlatSound.audioSource!;
        Assert.Equal(0f, flat.volume);                      // standing: the tyre does not turn

        Keys.Press(Key.W);
        Seconds(2f);
        // Driven-wheel revolutions as engine rpm over 1,000, times the full volume 1 while grounded.
        float expected = Math.Clamp(MathF.Abs(car.Controller.tractionWheelRPM2EngineRPM) / 1000f, 0f, 1f);
        // Makes sure the comparison below is made at a real volume; with wheels at rest, a sound
        // that never played would match an expected 0.
        Assert.True(expected > 0.5f, $"the wheels turn ({expected})");
        Assert.True(flat.isPlaying);
        Assert.Equal(expected, flat.volume, 2);

        car.Wheels[0].Inflate();
        Seconds(0.2f);
        Assert.False(flat.isPlaying);
        Assert.Contains(car.Audio.GetComponentsInChildren<AudioSource>(true), s => s.Name == "Tyre Inflate");
    }

    [Fact]
    public void The_brakes_squeal_with_brake_torque_on_turning_front_wheels_only()
    {
        Ground();
        var car = Car();
        Keys.Press(Key.W);
        Seconds(4f);
        var squeal = car.Audio!.brakeSound.audioSource!;
        // The wheels are turning fast by now but no brake is applied, so turning alone must not
        // make the squeal.
        Assert.Equal(0f, squeal.volume);
        Keys.Release(Key.W);
        Keys.Press(Key.S);
        float loudest = 0f;
        for (int i = 0; i < 25; i++)
        {
            Runtime.RunFrame(Step);
            // The torque changes from frame to frame while the anti-lock brakes work, so the peak
            // over half a second of braking is judged, not one frame.
            loudest = MathF.Max(loudest, squeal.volume);
        }
        // The record's 0.25 times the share of the front axle's brake torque in use (about half here, the anti-lock
        // brakes working) while the wheels turn faster than 50 rpm.
        Assert.InRange(loudest, 0.1f, 0.25f);
        Seconds(6f);
        Keys.Release(Key.S);
        Seconds(1f);
        Assert.Equal(0f, squeal.volume);
    }

    [Fact]
    public void A_turbo_whistles_with_its_boost_and_blows_off_when_the_throttle_is_lifted()
    {
        Ground();
        var car = Car(c => c.Engine.turboCharged = true);
        Ears(car);
        Keys.Press(Key.W);
        float loudest = 0f;
        // Long enough in first and second gear for the revolutions, and with them the boost, to build.
        for (int i = 0; i < 300; i++)
        {
            Runtime.RunFrame(Step);
            var whistle = car.Audio!.turboSound.audioSource;
            // Until the whistle has a source there is nothing to compare. The loudness check after
            // the loop makes sure that not all frames were skipped this way.
            if (whistle is null) continue;
            // Full boost gives 0.2, and anything under 0.04 is held at exactly 0: 15 % boost would
            // be 0.03 and stays silent, 50 % gives 0.1.
            float expected = Math.Clamp(car.Engine.turboChargePsi / car.Engine.maxTurboChargePsi, 0f, 1f) * 0.2f;
            Assert.Equal(expected < 0.04f ? 0f : expected, whistle.volume, 4);
            loudest = MathF.Max(loudest, whistle.volume);
        }
        Assert.True(loudest > 0.1f, $"the whistle was heard ({loudest})");

        Keys.Release(Key.W);
        bool blew = false;
        for (int i = 0; i < 30; i++)
        {
            Runtime.RunFrame(Step);
            // The sound is short and its source may not exist yet, so each frame is looked at; the
            // pattern is simply false for null.
            blew |= car.Audio!.blowSound.audioSource is { isPlaying: true };
        }
        Assert.True(blew, "the blow-off valve was heard");
    }

    [Theory]
    [InlineData(true, false)]    // the pipe pops by itself: the car's central backfire keeps quiet
    [InlineData(false, true)]
    public void The_central_backfire_plays_only_for_exhausts_without_their_own_pops(bool pipePops, bool centralHeard)
    {
        var car = TestVehicle.BuildInAir(c => c.Exhaust!.playBackfireSound = pipePops);
        Ears(car);
        car.Controller.throttleInput_P = 1f;
        car.Controller.nosInput_P = 1f;
        bool heard = false;
        for (int i = 0; i < 50; i++)
        {
            Runtime.RunFrame(Step);
            heard |= car.Audio!.exhaustFlameSound.audioSource is { isPlaying: true, volume: > 0f };
        }
        // The exhaust has to pop in both rows. Otherwise the silence expected in the first could
        // come from there being no backfire at all.
        Assert.True(car.Exhaust!.popping);
        Assert.Equal(centralHeard, heard);
    }

    [Fact]
    public void The_engine_start_plays_while_the_starter_turns()
    {
        var car = HeldEngine(800f, 0f);
        Seconds(0.2f);
        car.Engine.engineRunning = false;
        car.Engine.StartEngine();
        // Only two frames, so that the check falls while the starter is still turning.
        Runtime.RunFrames(2, Step);
        Assert.True(car.Audio!.engineStart.audioSource!.isPlaying);
    }

    [Fact]
    public void A_new_audio_part_gets_four_engine_layers_and_the_settings_clips_and_mixer_group()
    {
        // Comes before the car is built, so that the sounds are installed when OnValidateAuthoring
        // fills in the part.
        VehicleSounds.Install();
        var car = TestVehicle.Build(c => c.Audio!.OnValidateAuthoring());
        var audio = car.Audio!;
        // The table below holds the values a newly authored part receives, which are not the demo
        // car's bands used in the bell test: idle ends at 1,200 rpm here and at 1,600 there.
        var settings = DYVO_Settings.Instance;
        // low, medium, high, idle: min / max pitch, min / max rpm, max volume
        (float, float, float, float, float)[] table =
        {
            (0.85f, 1.45f, 0f, 4000f, 0.6f), (0.85f, 1.75f, 2000f, 7000f, 0.65f),
            (0.9f, 1.3f, 5000f, 8000f, 0.7f), (0.55f, 1.55f, 0f, 1200f, 0.6f),
        };
        AudioClip?[] on = { settings.engineLowClipOn, settings.engineMedClipOn, settings.engineHighClipOn, settings.engineIdleClipOn };
        Assert.Equal(4, audio.engineSounds.Length);
        for (int i = 0; i < 4; i++)
        {
            var l = audio.engineSounds[i]!;
            Assert.Equal(table[i], (l.minPitch, l.maxPitch, l.minRPM, l.maxRPM, l.maxVolume));
            Assert.Equal((10f, 120f), (l.minDistance, l.maxDistance));
            Assert.Same(on[i], l.audioClipOn);
        }
        Assert.Same(settings.audioMixer, audio.audioMixer);
        Assert.Same(settings.windClip, audio.windSound.audioClips);
        Assert.Equal((5f, 50f, 0.1f), (audio.windSound.minDistance, audio.windSound.maxDistance, audio.windSound.maxVolume));
        // The top layer is the high one, at index 2, although the idle layer comes after it: its
        // place in the array does not decide it.
        Assert.Equal(2, TopLayerIndex(audio));
    }

    private static int TopLayerIndex(DYVO_Audio audio) => DYVO_Audio.TopLayer(audio.engineSounds);
}
