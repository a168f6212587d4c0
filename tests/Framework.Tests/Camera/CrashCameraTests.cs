/*
 * Checks when the crash camera starts a slow-motion shot, what ends it, and that time, camera mode
 * and audio pitch are put back. Scene builds the rig and fetches the crash camera, and Hit hands
 * it an impulse directly, so no real collision is needed. Tests then run frames and read IsActive,
 * LastExitReason and the time settings. A shot starts a cooldown, so a test that needs another one
 * soon after calls ResetCooldownForTesting first. IsActive, OwnsTimeNow and the photo mode flag
 * are static, so tests that raise the photo mode flag between shots lower it again.
 */
using System.Numerics;
using Dyvo.Framework.Tests.Vehicle;
using Dyvo.Platform;
using Dyvo.Platform.Audio;
using Dyvo.Platform.Physics;
using Dyvo.Tests;
using HalvekGames.DYVO;
using Mode = HalvekGames.DYVO.DYVO_Camera.CameraMode;

namespace Dyvo.Framework.Tests.Cameras;

public class CrashCameraTests : RuntimeTest
{
    /// <summary>
    /// One frame is as long as the normal physics step of 0.02 s, so frame counts turn into real
    /// time easily: 50 frames are one second.
    /// </summary>
    private const float Frame = 1f / 50f;

    /// <summary>
    /// The settings are applied before the first frame runs. The car must be the active player
    /// vehicle when this returns, because impacts on other vehicles are refused.
    /// </summary>
    private (CameraRig rig, DYVO_CrashCamera crash) Scene(Action<DYVO_CrashCamera>? configure = null)
    {
        var rig = CameraRig.Build();
        var crash = DYVO_CrashCamera.Instance;
        configure?.Invoke(crash);
        Runtime.RunFrames(10, Frame);
        Assert.Equal(rig.Car.Controller, rig.Manager.activePlayerVehicle);
        return (rig, crash);
    }

    private static Vector3 Nose(CameraRig rig) => rig.Car.Root.Transform.Position + rig.Car.Root.Transform.Forward * 2.2f + Vec.Up * 0.5f;

    /// <summary>
    /// The impulse is given as a multiple of the body's mass, so the thresholds in the tests do not
    /// depend on how heavy the car is. The result tells whether a shot started.
    /// </summary>
    private static bool Hit(CameraRig rig, DYVO_CrashCamera crash, float timesMass) =>
        crash.EvaluateImpact(rig.Car.Controller, timesMass * rig.Car.Body.mass, Nose(rig), -rig.Car.Root.Transform.Forward);

    [Theory]
    [InlineData(12f, true)]
    [InlineData(11.9f, false)]
    public void An_impulse_of_twelve_times_the_mass_starts_a_slowed_shot_and_a_little_less_does_not(float timesMass, bool starts)
    {
        var (rig, crash) = Scene();
        Assert.Equal(starts, Hit(rig, crash, timesMass));
        Assert.Equal(starts, DYVO_CrashCamera.IsActive);
        if (!starts)
        {
            Assert.Equal(1f, Time.TimeScale);
            Assert.Equal(Mode.TPS, rig.Camera.cameraMode);
            return;
        }
        Assert.Equal(0.25f, Time.TimeScale);
        // The step shrinks with the time scale, 0.02 * 0.25 = 0.005, so a frame of real time still
        // covers one physics step and the slowed motion stays smooth.
        Assert.Equal(0.005f, Time.FixedDeltaTime, 6);
        Assert.Equal(Mode.CRASH, rig.Camera.cameraMode);
        Assert.True(rig.Camera.Transform.IsChildOf(crash.Transform));
        Runtime.RunFrame(Frame);
        Assert.Equal(21f, rig.Camera.actualCamera!.fieldOfView, 3);
        // The rig looks at the impact from a free point on the first ring, never from inside the car.
        Assert.Equal(5f, Vector3.Distance(crash.Transform.Position, crash.AnchorPoint), 0.3f);
        // The query covers all layers but leaves out triggers, so only solid colliders within 0.3
        // m count against the vantage point.
        Assert.Empty(PhysicsWorld.OverlapSphere(crash.Transform.Position, 0.3f, -1, QueryTriggerInteraction.Ignore));
    }

    [Fact]
    public void At_the_exit_the_step_is_back_at_once_and_the_scale_after_its_ease_and_a_second_hit_within_the_cooldown_is_refused()
    {
        var (rig, crash) = Scene();
        Assert.True(Hit(rig, crash, 20f));
        int frames = 0;
        // The cap keeps a shot that never ends from hanging the run. The count is real time: about
        // 150 frames make the expected three seconds, although game time runs slower.
        while (DYVO_CrashCamera.IsActive && frames < 1000) { Runtime.RunFrame(Frame); frames++; }

        Assert.Equal("duration", crash.LastExitReason);
        Assert.Equal(3f, frames * Frame, 0.05f);
        Assert.Equal(0.02f, Time.FixedDeltaTime, 6);
        // The shot is over but the time scale is still easing back, so the crash camera keeps its
        // claim on time until the scale reaches 1.
        Assert.True(DYVO_CrashCamera.OwnsTimeNow);
        Assert.Equal(Mode.TPS, rig.Camera.cameraMode);
        Assert.False(rig.Camera.Transform.IsChildOf(crash.Transform));

        Runtime.RunFrames(18, Frame);
        // After 18 frames, 0.36 s, the ease is still under way. After 38 frames, 0.76 s, it has to
        // have ended at exactly 1.
        Assert.InRange(Time.TimeScale, 0.5f, 0.999f);
        Runtime.RunFrames(20, Frame);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(DYVO_CrashCamera.OwnsTimeNow);

        // About 3.8 s of real time since the first shot began: still inside the 5 s cooldown.
        Assert.False(Hit(rig, crash, 20f));
        // Another 70 frames add 1.4 s to the roughly 3.76 s already gone, which makes about 5.16 s
        // and takes the next hit just past the cooldown.
        Runtime.RunFrames(70, Frame);
        Assert.True(Hit(rig, crash, 20f));
    }

    [Fact]
    public void Each_way_out_of_a_shot_is_reached()
    {
        var (rig, crash) = Scene();
        var reasons = new List<string>();

        // Photo mode preempts.
        Assert.True(Hit(rig, crash, 20f));
        // The flag is up for a single frame, enough for the shot to notice it. It has to come down
        // again because it would also refuse the next hit.
        DYVO_PhotoMode.IsActive = true;
        Runtime.RunFrame(Frame);
        DYVO_PhotoMode.IsActive = false;
        reasons.Add(crash.LastExitReason);

        // Another player vehicle.
        crash.ResetCooldownForTesting();
        Assert.True(Hit(rig, crash, 20f));
        var other = TestVehicle.Build(name: "Other", position: new Vector3(40f, 0.2f, 0f));
        Runtime.RunFrame(Frame);
        rig.Manager.RegisterPlayer(other.Controller);
        Runtime.RunFrame(Frame);
        reasons.Add(crash.LastExitReason);
        // The first car has to be the player again, or the next hit would be refused as another
        // vehicle's.
        rig.Manager.RegisterPlayer(rig.Car.Controller);

        // The car is gone.
        crash.ResetCooldownForTesting();
        Assert.True(Hit(rig, crash, 20f));
        // The destroyed car ends the shot with the same reason as photo mode, which is why
        // "preempted" appears twice in the expected list.
        SceneObject.DestroyImmediate(rig.Car.Root);
        Runtime.RunFrame(Frame);
        reasons.Add(crash.LastExitReason);

        Assert.Equal(new[] { "preempted", "vehicle-changed", "preempted" }, reasons);
        Assert.Equal(0.02f, Time.FixedDeltaTime, 6);
        Assert.NotEqual(Mode.CRASH, rig.Camera.cameraMode);
    }

    [Fact]
    public void A_fresh_press_cancels_the_shot_while_an_input_held_since_the_start_does_not()
    {
        var (rig, crash) = Scene(c => c.cancelOnInput = true);
        var probe = rig.Car.Root.AddComponent<HeldInputs>();
        probe.filter = new SceneObject("Inputs", rig.Car.Root.Transform).AddComponent<DYVO_Input>();
        Runtime.RunFrame(Frame);
        // The pedal is already down for a full frame before the impact, so the shot begins with it
        // held and must not take it for a fresh press.
        probe.throttle = 1f;
        Runtime.RunFrame(Frame);

        Assert.True(Hit(rig, crash, 20f));
        Runtime.RunFrames(10, Frame);
        Assert.True(DYVO_CrashCamera.IsActive);

        // Letting go does not cancel either. It only makes the next press count as new, so the
        // shot ends on the change from released to pressed.
        probe.throttle = 0f;
        Runtime.RunFrame(Frame);
        Assert.True(DYVO_CrashCamera.IsActive);
        probe.throttle = 1f;
        Runtime.RunFrame(Frame);
        Assert.False(DYVO_CrashCamera.IsActive);
        Assert.Equal("input", crash.LastExitReason);
    }

    [Fact]
    public void A_shot_of_a_soft_body_ends_once_its_islands_have_settled_but_not_before_the_minimum()
    {
        var manager = DYVO_SceneManager.Instance;
        TestVehicle.Ground();
        var car = Dyvo.Apps.Content.DemoCar.Build(new Dyvo.Apps.Content.DemoCar.Options { name = "Soft", position = new Vector3(0f, 0.2f, 0f), softBody = true });
        var rig = new SceneObject("DYVO_Camera");
        // The root is active from the start here, so the rendering camera is added first and is
        // already in place when DYVO_Camera arrives.
        new SceneObject("Camera", rig.Transform).AddComponent<Dyvo.Platform.Rendering.Camera>();
        rig.AddComponent<DYVO_Camera>();
        var crash = DYVO_CrashCamera.Instance;
        var solver = car.Controller.DeformationSolver!;
        IDYVO_DeformationSolver deformation = solver;
        // Built on a background task, then settling from the drop onto the floor: wait for both.
        for (int i = 0; i < 1500 && !(deformation.IslandsBuilt && deformation.IsFullySettled); i++)
        {
            Dyvo.Framework.Tests.Demo.DemoWait.JoinIslandBuilds();
            Runtime.RunFrame(Frame);
        }
        // The loop also stops after 1500 frames, so the condition is checked again to tell a
        // settled body from a wait that ran out.
        Assert.True(deformation.IslandsBuilt && deformation.IsFullySettled);
        Assert.Equal(car.Controller, manager.activePlayerVehicle);

        var nose = car.Root.Transform.Position + car.Root.Transform.Forward * 2.2f + Vec.Up * 0.5f;
        // The impulse only goes to the crash camera and nothing strikes the car, so its islands
        // have no cause to move again. The shot should then end at its one-second minimum, well
        // before the usual three.
        Assert.True(crash.EvaluateImpact(car.Controller, 20f * car.Body.mass, nose, -car.Root.Transform.Forward));
        int frames = 0;
        while (DYVO_CrashCamera.IsActive && frames < 500) { Runtime.RunFrame(Frame); frames++; }

        Assert.Equal("settled", crash.LastExitReason);
        Assert.InRange(frames * Frame, 1f, 1.1f);
    }

    [Fact]
    public void Other_vehicles_photo_mode_and_a_running_shot_never_trigger()
    {
        var (rig, crash) = Scene();
        var ai = TestVehicle.Build(name: "Traffic", position: new Vector3(40f, 0.2f, 0f));
        Runtime.RunFrame(Frame);
        // The player's car is registered again after the second one is built, so that the second
        // car's impact is judged as another vehicle's.
        rig.Manager.RegisterPlayer(rig.Car.Controller);
        Assert.False(crash.EvaluateImpact(ai.Controller, 50f * ai.Body.mass, Vector3.Zero, Vec.Back));
        DYVO_PhotoMode.IsActive = true;
        Assert.False(Hit(rig, crash, 50f));
        DYVO_PhotoMode.IsActive = false;
        Assert.True(Hit(rig, crash, 50f));
        // Clearing the cooldown leaves the running shot as the only reason for the refusal that
        // follows.
        crash.ResetCooldownForTesting();
        Assert.False(Hit(rig, crash, 50f));
    }

    [Fact]
    public void With_every_vantage_point_walled_in_no_shot_starts_and_the_camera_keeps_its_mode()
    {
        var (rig, crash) = Scene();
        // A closed shell round the point of impact, smaller than the nearer ring: every sight line ends on a wall.
        var point = rig.Car.Root.Transform.Position + new Vector3(30f, 1.5f, 0f);
        // The panels are centred 1.2 m from the point, 2.4 m wide and 0.1 m thick. Each reaches
        // the middle of its neighbours, so no gap is left at the edges for a sight line to slip
        // through.
        const float h = 1.2f;
        foreach (var (offset, size) in new[]
        {
            (new Vector3(0f, 0f, h), new Vector3(2 * h, 2 * h, 0.1f)), (new Vector3(0f, 0f, -h), new Vector3(2 * h, 2 * h, 0.1f)),
            (new Vector3(h, 0f, 0f), new Vector3(0.1f, 2 * h, 2 * h)), (new Vector3(-h, 0f, 0f), new Vector3(0.1f, 2 * h, 2 * h)),
            (new Vector3(0f, h, 0f), new Vector3(2 * h, 0.1f, 2 * h)), (new Vector3(0f, -h, 0f), new Vector3(2 * h, 0.1f, 2 * h)),
        })
        {
            var wall = new SceneObject("Wall");
            wall.Transform.Position = point + offset;
            wall.AddComponent<BoxCollider>().size = size;
        }
        Runtime.RunFrame(Frame);
        // Fifty times the mass is far above the threshold of twelve, so the refusal comes from the
        // blocked views and not from a weak impact.
        Assert.False(crash.EvaluateImpact(rig.Car.Controller, 50f * rig.Car.Body.mass, point, Vec.Back));
        Assert.False(DYVO_CrashCamera.IsActive);
        Assert.Equal(Mode.TPS, rig.Camera.cameraMode);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_sight_line_ending_on_the_surface_that_was_hit_is_free_and_one_through_a_wall_is_not()
    {
        var (rig, crash) = Scene();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1f, 40f);
        wall.AddComponent<BoxCollider>().size = new Vector3(10f, 2f, 1f);
        Runtime.RunFrame(Frame);
        // The wall is 1 m thick around Z = 40, so this point lies on its face at 39.5. From Z = 34
        // the line only touches that face, while from Z = 46 it has to pass through the whole
        // wall.
        var onFace = new Vector3(0f, 1f, 39.5f);
        Assert.False(crash.IsSightlineBlocked(new Vector3(0f, 2f, 34f), onFace));
        Assert.True(crash.IsSightlineBlocked(new Vector3(0f, 1f, 46f), onFace));
    }

    [Theory]
    [InlineData(0.65f, true)]
    [InlineData(1f, false)]
    public void The_pitch_goes_through_the_mixer_only_when_it_differs_from_one_and_is_cleared_after(float pitch, bool touched)
    {
        var mixer = new AudioMixer("Game");
        var group = mixer.CreateGroup("Vehicles");
        mixer.ExposeParameter("DYVO_Pitch", mixer.master, AudioMixerParameter.Pitch);
        // The settings object is shared, so the mixer is taken out again in the finally block even
        // when an assertion fails.
        DYVO_Settings.Instance.audioMixer = group;
        try
        {
            var (rig, crash) = Scene(c => c.crashPitch = pitch);
            Assert.True(Hit(rig, crash, 20f));
            mixer.GetFloat("DYVO_Pitch", out float during);
            Assert.Equal(touched ? 0.65f : 1f, during, 4);
            // Ending the shot directly has to clear the pitch at once, as it is read back without
            // running a frame.
            crash.EndSequence();
            mixer.GetFloat("DYVO_Pitch", out float after);
            Assert.Equal(1f, after, 4);
        }
        finally { DYVO_Settings.Instance.audioMixer = null; }
    }

    [Fact]
    public void Disabling_the_crash_camera_or_quitting_puts_time_back_at_once()
    {
        var (rig, crash) = Scene();
        Assert.True(Hit(rig, crash, 20f));
        // No frame runs between this and the checks, so there is no ease here as there is after a
        // shot that ends by itself.
        crash.enabled = false;
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.02f, Time.FixedDeltaTime, 6);
        Assert.False(DYVO_CrashCamera.IsActive);
        Assert.False(DYVO_CrashCamera.OwnsTimeNow);

        crash.enabled = true;
        // The first shot has only just begun, so without this the second hit would be refused by
        // the cooldown.
        crash.ResetCooldownForTesting();
        Assert.True(Hit(rig, crash, 20f));
        Runtime.Quit();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.02f, Time.FixedDeltaTime, 6);
    }

    [Fact]
    public void The_singletons_start_each_run_with_their_flags_cleared()
    {
        DYVO_CrashCamera.IsActive = true;
        DYVO_CrashCamera.OwnsTimeNow = true;
        DYVO_PhotoMode.IsActive = true;
        // The flags are static and outlive a runtime, so they are raised by hand first to show
        // that creating a new one clears them.
        using var fresh = new Runtime();
        Assert.False(DYVO_CrashCamera.IsActive);
        Assert.False(DYVO_CrashCamera.OwnsTimeNow);
        Assert.False(DYVO_PhotoMode.IsActive);
    }
}

/// <summary>Writes the input filter's pedal after the filter's own frame, as a driver holding it would.</summary>
[HookOrder(100)]
internal sealed class HeldInputs : Component
{
    public DYVO_Input? filter;
    public float throttle;

    protected override void OnFrame()
    {
        // The value is written on every frame, zero included, so whatever the filter worked out
        // for itself is replaced. Without a filter nothing is written.
        if (filter is not null) filter.throttleInput = throttle;
    }
}
