/*
 * Checks which view the player camera takes and keeps when it is cycled, changed directly, given a
 * new target or left without one. Most tests build a CameraRig, ask for a mode through the camera,
 * the input manager or the scene manager, and then read cameraMode, sometimes with the camera's
 * parent or field of view. FPS needs a hood anchor and WHEEL a wheel anchor, so the arguments
 * given to CameraRig.Build decide which modes can be reached. Frames are run between steps where
 * the pose has to catch up with the mode.
 */
using System.Numerics;
using Dyvo.Framework.Tests.Vehicle;
using Dyvo.Platform;
using Dyvo.Tests;
using HalvekGames.DYVO;
using Mode = HalvekGames.DYVO.DYVO_Camera.CameraMode;

namespace Dyvo.Framework.Tests.Cameras;

public class CameraModeTests : RuntimeTest
{
    /// <summary>
    /// The length of each mode list also sets how many changes the test makes. The first row makes
    /// five, and the last of them shows the cycle wrapping from TPS back to FIXED.
    /// </summary>
    public static TheoryData<bool, bool, bool, Mode[]> Cycles => new()
    {
        // hood, wheel, top view allowed: the modes the cyclic change visits from TPS, in order.
        { false, false, false, new[] { Mode.FIXED, Mode.CINEMATIC, Mode.TRUCKTRAILER, Mode.TPS, Mode.FIXED } },
        { true, false, false, new[] { Mode.FPS, Mode.FIXED, Mode.CINEMATIC, Mode.TRUCKTRAILER, Mode.TPS, Mode.FPS } },
        { true, true, true, new[] { Mode.FPS, Mode.WHEEL, Mode.FIXED, Mode.CINEMATIC, Mode.TOP, Mode.TRUCKTRAILER, Mode.TPS } },
        { false, true, true, new[] { Mode.WHEEL, Mode.FIXED, Mode.CINEMATIC, Mode.TOP, Mode.TRUCKTRAILER, Mode.TPS } },
    };

    [Fact]
    public void A_new_target_without_the_anchor_of_the_current_view_falls_back_to_the_chase_view()
    {
        var rig = CameraRig.Build(hood: true);
        Runtime.RunFrame(1f / 60f);
        rig.Camera.ChangeCamera(Mode.FPS);
        Runtime.RunFrame(1f / 60f);
        Assert.True(rig.Camera.Transform.IsChildOf(rig.Hood!.Transform));

        var plain = TestVehicle.Build(name: "PlainCar", position: new Vector3(30f, 0.2f, 0f));
        // The second car has no hood anchor while the camera still hangs below the first car's, so
        // the camera has to change mode and also leave the old car's hierarchy. Otherwise it would
        // go on riding a car it no longer follows.
        rig.Camera.SetTarget(plain.Controller);
        Runtime.RunFrames(3, 1f / 60f);

        Assert.Equal(Mode.TPS, rig.Camera.cameraMode);
        Assert.False(rig.Camera.Transform.IsChildOf(rig.Car.Root.Transform));
    }

    [Fact]
    public void A_camera_enabled_before_any_scene_manager_is_still_registered_as_the_players()
    {
        var root = new SceneObject("DYVO_Camera");
        // The root stays inactive until both the rendering camera and DYVO_Camera are on it, so
        // the rig is enabled complete. Nothing in this test asks for a scene manager before the
        // lookup below.
        root.SetActive(false);
        new SceneObject("Camera", root.Transform).AddComponent<Dyvo.Platform.Rendering.Camera>();
        var camera = root.AddComponent<DYVO_Camera>();
        root.SetActive(true);

        var manager = SceneObject.FindObjectOfType<DYVO_SceneManager>();
        Assert.NotNull(manager);
        Assert.Same(camera, manager!.activePlayerCamera);
    }

    [Theory]
    [MemberData(nameof(Cycles))]
    public void The_cyclic_change_visits_only_modes_that_have_what_they_need(bool hood, bool wheel, bool top, Mode[] expected)
    {
        var rig = CameraRig.Build(hood, wheel, c => c.useTopCameraMode = top);
        Runtime.RunFrame(1f / 60f);
        var visited = new List<Mode>();
        foreach (var _ in expected)
        {
            DYVO_InputManager.ChangeCamera();
            // The mode is read before the next frame runs, so a change has to show in cameraMode
            // at once. The loop variable is unused because the expected list serves here only as a
            // counter.
            visited.Add(rig.Camera.cameraMode);
            Runtime.RunFrame(1f / 60f);
        }
        Assert.Equal(expected, visited);
    }

    [Fact]
    public void The_cycle_keeps_its_own_cursor_after_a_direct_change()
    {
        var rig = CameraRig.Build(hood: true, wheel: true, c => c.useTopCameraMode = true);
        rig.Camera.ChangeCamera();
        Assert.Equal(Mode.FPS, rig.Camera.cameraMode);
        // The direct jump to TOP leaves the cycle where it was, on FPS. The next cyclic change
        // therefore gives WHEEL, the stop after FPS, and not TRUCKTRAILER, the stop after TOP.
        rig.Camera.ChangeCamera(Mode.TOP);
        Assert.Equal(Mode.TOP, rig.Camera.cameraMode);
        rig.Camera.ChangeCamera();
        Assert.Equal(Mode.WHEEL, rig.Camera.cameraMode);
    }

    [Theory]
    [InlineData(Mode.FPS, false, "DYVO: ChangeCamera(FPS) ignored - the active vehicle has no Hood Camera. Add one via Tools > Halvek Games > DYVO > Vehicle Setup, or use TPS.")]
    [InlineData(Mode.WHEEL, false, "DYVO: ChangeCamera(WHEEL) ignored - the active vehicle has no Wheel Camera. Add one via Tools > Halvek Games > DYVO > Vehicle Setup, or use TPS.")]
    [InlineData(Mode.CRASH, true, "DYVO: ChangeCamera(CRASH) ignored - crash mode is entered by DYVO_CrashCamera. Use DYVO.TriggerCrashCam() instead.")]
    public void A_refused_direct_change_warns_and_keeps_the_mode(Mode mode, bool anchors, string warning)
    {
        // One flag sets both anchors. The CRASH row has them, so its refusal cannot come from a
        // missing anchor.
        var rig = CameraRig.Build(anchors, anchors);
        Runtime.RunFrame(1f / 60f);
        rig.Camera.ChangeCamera(mode);
        Assert.Equal(Mode.TPS, rig.Camera.cameraMode);
        Assert.True(Logs.Contains(warning, LogLevel.Warning));
    }

    [Theory]
    [InlineData(Mode.FPS)]
    [InlineData(Mode.WHEEL)]
    public void Anchored_views_ride_their_anchor_and_come_back_off_it_in_TPS(Mode mode)
    {
        var rig = CameraRig.Build(hood: true, wheel: true);
        rig.HoldSpeed(40f);
        Runtime.RunSeconds(0.5f, 1f / 60f);
        rig.Camera.ChangeCamera(mode);
        Runtime.RunSeconds(1f, 1f / 60f);

        Transform anchor = mode == Mode.FPS ? rig.Hood!.Transform : rig.Wheel!.Transform;
        Assert.Same(anchor, rig.Camera.Transform.Parent);
        // The car is moving at 40 km/h here, so a camera trailing its anchor by even a millimetre
        // would fail.
        Assert.True(Vector3.Distance(anchor.Position, rig.Camera.Transform.Position) < 1e-3f);
        float fov = mode == Mode.FPS ? rig.Camera.hoodCameraFOV : rig.Camera.wheelCameraFOV;
        Assert.Equal(fov, rig.Camera.actualCamera!.fieldOfView, 2);

        rig.Camera.ChangeCamera(Mode.TPS);
        Runtime.RunFrame(1f / 60f);
        Assert.Null(rig.Camera.Transform.Parent);
        // At 40 km/h the chase view aims for 40 + 20 * 40 / 260, about 43.08 degrees, which shows
        // that the anchored view's own field of view no longer applies.
        Assert.Equal(Mathx.Lerp(40f, 60f, 40f / 260f), rig.Camera.targetFieldOfView, 2);
    }

    [Fact]
    public void The_scene_manager_points_the_camera_at_the_player_and_takes_it_away_again()
    {
        var rig = CameraRig.Build();
        Assert.Same(rig.Camera, rig.Manager.activePlayerCamera);
        Assert.Same(rig.Car.Controller, rig.Camera.TargetVehicle);

        rig.Manager.DeRegisterPlayer();
        Assert.Null(rig.Camera.TargetVehicle);
        // Without a target the camera has to stay exactly where it was, so the position is
        // compared with no tolerance.
        var parked = rig.Camera.Transform.Position;
        Runtime.RunSeconds(0.5f, 1f / 60f);
        Assert.Equal(parked, rig.Camera.Transform.Position);

        rig.Manager.RegisterPlayer(rig.Car.Controller);
        Assert.Same(rig.Car.Controller, rig.Camera.TargetVehicle);
        rig.Manager.ChangeCamera();
        // This rig has neither hood nor wheel anchor, so the first stop after TPS is FIXED, as in
        // the first row of Cycles.
        Assert.Equal(Mode.FIXED, rig.Camera.cameraMode);
    }

    [Fact]
    public void Auto_focus_eases_the_chase_distance_and_height_to_the_car_size()
    {
        var rig = CameraRig.Build(configure: c => c.TPSAutoFocus = true);
        float extent = DYVO_GetBounds.MaxBoundsExtent(rig.Car.Root.Transform);
        Assert.True(extent > 1f);
        Runtime.RunSeconds(1f, 1f / 60f);
        // After one second the distance may still be anywhere between 6.5 and its goal of 2.75
        // times the car's extent. After 2.1 seconds in all it has to match the goal to four
        // decimals.
        Assert.InRange(rig.Camera.TPSDistance, 2.75f * extent, 6.5f);
        Runtime.RunSeconds(1.1f, 1f / 60f);
        Assert.Equal(2.75f * extent, rig.Camera.TPSDistance, 4);
        Assert.Equal(0.65f * extent, rig.Camera.TPSHeight, 4);
    }
}
