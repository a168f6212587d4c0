/*
 * Checks how the vehicle camera reacts to impacts: a spring that moves and turns the pivot, a
 * rumble level, a field of view kick and an interior sound filter. Each test builds a camera rig,
 * steps the runtime by explicit frame times, and either raises a collision event or calls the
 * shake method directly. The results are read from the camera's state fields and the pivot's local
 * pose. Since frame times are chosen by the test, the same hit can be replayed at different frame
 * rates.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Audio;
using Dyvo.Tests;
using HalvekGames.DYVO;
using Mode = HalvekGames.DYVO.DYVO_Camera.CameraMode;

namespace Dyvo.Framework.Tests.Cameras;

public class CameraImpactTests : RuntimeTest
{
    /// <summary>
    /// Sends the hit through the static event, as coming from the rig's own car, so the camera's
    /// event handling is tested along with the spring.
    /// </summary>
    private static void Collide(CameraRig rig, Vector3 impulse) =>
        DYVO_Events.Event_OnDYVOCollision(rig.Car.Controller, rig.Hit(impulse));

    /// <summary>
    /// Strength is impulse / 20000, capped at 1 and zero below 500. An impulse of 500 gives 0.025,
    /// so a kick speed of 0.5 and a rumble of 0.0375. At 10000 they are 10 and 0.75, and from 20000
    /// on they are 20 and 1.
    /// </summary>
    [Theory]
    [InlineData(499f, 0f)]
    [InlineData(500f, 0.025f)]
    [InlineData(10000f, 0.5f)]
    [InlineData(20000f, 1f)]
    [InlineData(80000f, 1f)]
    public void A_hit_kicks_the_spring_in_proportion_to_its_impulse_up_to_20000(float impulse, float strength)
    {
        var rig = CameraRig.Build();
        Runtime.RunFrame(1f / 60f);
        Collide(rig, new Vector3(impulse, 0f, 0f));
        Assert.Equal(strength * 20f, rig.Camera.collisionPosVelocity.Length(), 3);
        Assert.Equal(Mathx.Clamp01(1.5f * strength), rig.Camera.collisionRumbleDecay, 4);
    }

    [Fact]
    public void A_second_hit_within_the_cooldown_is_ignored_and_one_after_it_counts()
    {
        var rig = CameraRig.Build();
        Runtime.RunFrame(1f / 60f);
        Collide(rig, new Vector3(0f, 0f, 5000f));
        var first = rig.Camera.collisionPosVelocity;
        Collide(rig, new Vector3(0f, 0f, 5000f));
        Assert.Equal(first, rig.Camera.collisionPosVelocity);

        // The cooldown has to run out within 0.45 seconds and stop at exactly zero, not go below
        // it.
        Runtime.RunSeconds(0.45f, 1f / 60f);
        Assert.Equal(0f, rig.Camera.collisionCooldown);
        // Read again, because the spring has been moving during the wait and the first value no
        // longer serves as a baseline.
        var before = rig.Camera.collisionPosVelocity;
        Collide(rig, new Vector3(0f, 0f, 5000f));
        Assert.NotEqual(before, rig.Camera.collisionPosVelocity);
    }

    [Fact]
    public void Hits_of_other_vehicles_and_hits_in_the_fixed_and_cinematic_views_do_nothing()
    {
        var rig = CameraRig.Build();
        var other = Dyvo.Framework.Tests.Vehicle.TestVehicle.Build(name: "Other", position: new Vector3(100f, 0.2f, 0f));
        rig.Manager.RegisterPlayer(rig.Car.Controller);
        // Authored a little above the road, as a scene places it.
        DYVO_Singleton<DYVO_CinematicCamera>.Instance.pivot!.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        Runtime.RunFrame(1f / 60f);

        // The hit is as strong as they count, so only the foreign controller can be the reason for
        // ignoring it.
        DYVO_Events.Event_OnDYVOCollision(other.Controller, rig.Hit(new Vector3(20000f, 0f, 0f)));
        Assert.Equal(Vector3.Zero, rig.Camera.collisionPosVelocity);

        foreach (var mode in new[] { Mode.FIXED, Mode.CINEMATIC })
        {
            rig.Camera.ChangeCamera(mode);
            Runtime.RunFrame(1f / 60f);
            // Confirms that the camera is still in the requested view after a frame. Otherwise the
            // zero below could come from a different mode.
            Assert.Equal(mode, rig.Camera.cameraMode);
            Collide(rig, new Vector3(20000f, 0f, 0f));
            Assert.Equal(Vector3.Zero, rig.Camera.collisionPosVelocity);
        }
    }

    /// <summary>
    /// Pairs three views with three frame rates, nine cases in all. At 4 fps one step lasts 0.25
    /// seconds, which is long enough to make a simply integrated stiff spring diverge.
    /// </summary>
    public static TheoryData<Mode, float> SettleCases()
    {
        var data = new TheoryData<Mode, float>();
        foreach (var mode in new[] { Mode.TPS, Mode.FPS, Mode.WHEEL })
        foreach (float fps in new[] { 10f, 60f, 4f })
            data.Add(mode, fps);
        return data;
    }

    [Theory]
    [MemberData(nameof(SettleCases))]
    public void A_hard_hit_settles_the_pivot_within_two_seconds_at_any_frame_rate(Mode mode, float fps)
    {
        var rig = CameraRig.Build(hood: true, wheel: true);
        Runtime.RunFrame(1f / 60f);
        rig.Camera.ChangeCamera(mode);
        Runtime.RunFrame(1f / 60f);

        // The impulse is about 20,224 long, just past the 20,000 cap, so the spring gets its full
        // kick on all three axes at once.
        Collide(rig, new Vector3(12000f, 3000f, -16000f));
        float largest = 0f;
        float dt = 1f / fps;
        // Two seconds of frames at the given rate: 8 at 4 fps, 20 at 10 fps and 120 at 60 fps.
        int frames = (int)MathF.Round(2f * fps);
        for (int i = 0; i < frames; i++)
        {
            Runtime.RunFrame(dt);
            largest = MathF.Max(largest, rig.Camera.collisionRotEuler.Length());
            // Checked on every frame, since a spring could overshoot wildly and still come to rest
            // in time. A NaN angle fails too, as it is not less than 90.
            Assert.True(float.IsFinite(rig.Pivot.LocalPosition.X) && largest < 90f, $"the spring ran away at {fps} fps");
        }
        // Guards against an empty pass: a camera that ignored the hit would also be at rest at the
        // end.
        Assert.True(largest > 0.5f, "the hit moved the view");

        Assert.True(rig.Pivot.LocalPosition.Length() < 2e-3f, $"pivot offset {rig.Pivot.LocalPosition}");
        Assert.True(Rot.Angle(rig.Pivot.LocalRotation, Quaternion.Identity) < 0.5f, $"pivot turn {Rot.ToEuler(rig.Pivot.LocalRotation)}");
        Assert.True(rig.Camera.collisionPosVelocity.Length() < 0.05f && rig.Camera.collisionRotVelocity.Length() < 2f);
        Assert.Equal(0f, rig.Camera.collisionRumbleDecay);
    }

    [Fact]
    public void The_spring_stands_still_while_the_frame_time_is_zero()
    {
        var rig = CameraRig.Build();
        Runtime.RunFrame(1f / 60f);
        Collide(rig, new Vector3(0f, 0f, 20000f));
        Runtime.RunFrames(3, 1f / 60f);
        var pose = (rig.Pivot.LocalPosition, rig.Pivot.LocalRotation, rig.Camera.collisionPos);
        // Stops the clock in the middle of the swing. Frames still run, but the pose must stay
        // exactly equal, so no step may move the spring by a fixed amount per frame.
        Time.TimeScale = 0f;
        Runtime.RunFrames(30, 1f / 60f);
        Assert.Equal(pose, (rig.Pivot.LocalPosition, rig.Pivot.LocalRotation, rig.Camera.collisionPos));
    }

    [Fact]
    public void With_effects_off_a_shake_sets_a_pose_that_eases_back_to_rest()
    {
        var rig = CameraRig.Build(configure: c => c.enableCollisionEffects = false);
        Runtime.RunFrame(1f / 60f);
        rig.Camera.TriggerCollisionShake(2f);
        // Read before any frame runs: with effects off, the shake writes the offset directly
        // instead of giving the spring a velocity.
        Assert.Equal(new Vector3(0f, 0.2f, -1f) * 1f, rig.Camera.collisionPos);

        // A tenth of a second, soon enough that the easing has not yet brought the pivot back.
        Runtime.RunFrames(6, 1f / 60f);
        Assert.True(rig.Pivot.LocalPosition.Length() > 0.05f, "the pose shows");
        Runtime.RunSeconds(2f, 1f / 60f);
        Assert.True(rig.Pivot.LocalPosition.Length() < 1e-3f);
        Assert.True(Rot.Angle(rig.Pivot.LocalRotation, Quaternion.Identity) < 0.1f);
    }

    [Fact]
    public void The_field_of_view_kick_is_an_offset_that_does_not_depend_on_the_frame_rate()
    {
        // Measures how far the field of view drops below its resting value 0.1, 0.2 and 0.3
        // seconds after a shake, at the given frame rate.
        float[] Dip(float fps)
        {
            var rig = CameraRig.Build();
            // Lets the field of view settle first, always at 60 fps, so that the dip is measured
            // from a steady value.
            Runtime.RunSeconds(1f, 1f / 60f);
            float rest = rig.Camera.actualCamera!.fieldOfView;
            rig.Camera.TriggerCollisionShake(4f);
            var dips = new List<float>();
            // Frames per tenth of a second: 2 at 20 fps and 12 at 120 fps, so both runs are
            // sampled at the same moments.
            int per = (int)MathF.Round(fps / 10f);
            for (int i = 0; i < 3; i++)
            {
                Runtime.RunFrames(per, 1f / fps);
                dips.Add(rest - rig.Camera.actualCamera.fieldOfView);
                // The eased value itself stays where the speed put it.
                Assert.Equal(rig.Camera.targetFieldOfView, rig.Camera.EasedFieldOfView, 2);
            }
            // Removes this run's camera and car, so the second run does not share the scene with
            // them.
            SceneObject.DestroyImmediate(rig.Camera.SceneObject);
            SceneObject.DestroyImmediate(rig.Car.Root);
            return dips.ToArray();
        }

        var slow = Dip(20f);
        var fast = Dip(120f);
        Assert.True(slow[0] > 2f, $"the kick shows: {slow[0]}");
        for (int i = 0; i < slow.Length; i++) Assert.Equal(slow[i], fast[i], 0.05);
        // Linear decay of 3.5 a second from a level of 0.6: 10 degrees per unit of level.
        Assert.Equal((0.6f - 0.35f) * 10f, fast[0], 0.05);
    }

    [Fact]
    public void The_interior_muffle_closes_in_the_hood_view_and_leaves_the_signal_path_back_in_TPS()
    {
        var rig = CameraRig.Build(hood: true, configure: c => c.useInteriorAudioMuffle = true);
        Runtime.RunFrame(1f / 60f);
        var filter = rig.Camera.actualCamera!.GetComponent<AudioLowPassFilter>();
        Assert.NotNull(filter);

        rig.Camera.ChangeCamera(Mode.FPS);
        // The cutoff eases to its goal, so the test waits 1.5 seconds before reading it.
        Runtime.RunSeconds(1.5f, 1f / 60f);
        Assert.True(filter!.enabled);
        Assert.Equal(2200f, filter.cutoffFrequency, 0);

        rig.Camera.ChangeCamera(Mode.TPS);
        Runtime.RunSeconds(1.5f, 1f / 60f);
        // Once fully open, the filter must be switched off and not just left at a high cutoff.
        Assert.False(filter.enabled);
        Assert.Equal(22000f, filter.cutoffFrequency);

        // With the option off, the same hood view that closed the filter before must leave it
        // disabled.
        rig.Camera.useInteriorAudioMuffle = false;
        rig.Camera.ChangeCamera(Mode.FPS);
        Runtime.RunSeconds(0.5f, 1f / 60f);
        Assert.False(filter.enabled);
    }
}
