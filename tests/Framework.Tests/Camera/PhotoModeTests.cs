/*
 * Checks photo mode against a built car and camera rig: entry and exit, the camera modes, the
 * limits on angle, view and distance, key control, captures, and entry while a crash shot is
 * running. Tests take the rig and the photo mode singleton from Scene, enter photo mode, feed it
 * through its touch fields or a test keyboard, step frames and read the result from its fields.
 * Game time stands still meanwhile, so expected movement is worked out from the real frame length
 * passed to RunFrames.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Audio;
using Dyvo.Platform.Input;
using Dyvo.Platform.Rendering;
using Dyvo.Tests;
using HalvekGames.DYVO;
using PhotoMode = HalvekGames.DYVO.DYVO_PhotoMode.PhotoCameraMode;

namespace Dyvo.Framework.Tests.Cameras;

public class PhotoModeTests : RuntimeTest
{
    /// <summary>
    /// At 0.02 s a frame, 50 frames make one second, which keeps the distances and angles expected
    /// below easy to work out.
    /// </summary>
    private const float Frame = 1f / 50f;

    /// <summary>
    /// Builds the rig, then runs 30 frames, 0.6 s, so the player vehicle and its camera are in
    /// place before a test enters photo mode; without a vehicle the entry is refused.
    /// </summary>
    private (CameraRig rig, DYVO_PhotoMode photo) Scene()
    {
        var rig = CameraRig.Build();
        var photo = DYVO_PhotoMode.Instance;
        Runtime.RunFrames(30, Frame);
        return (rig, photo);
    }

    [Fact]
    public void Photo_mode_freezes_time_and_sound_hides_the_rig_and_gives_everything_back_on_exit()
    {
        var (rig, photo) = Scene();
        var carBefore = rig.Car.Root.Transform.Position;
        var viewBefore = rig.Camera.actualCamera!.Transform.Position;

        photo.EnterPhotoMode();
        // The repeated entry must change nothing: storing the time scale again would store 0, and
        // the exit could not bring back 1. A second photo camera would fail the Single check.
        photo.EnterPhotoMode();

        Assert.True(DYVO_PhotoMode.IsActive);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioListener.pause);
        Assert.False(rig.Camera.SceneObject.ActiveSelf);
        Assert.Single(SceneObject.FindObjectsOfType<Camera>(), c => c.SceneObject.Name == "DYVO_PhotoCamera");
        Assert.NotNull(photo.photoCameraGO!.GetComponent<AudioListener>());
        Assert.Equal(viewBefore, photo.photoCamComponent!.Transform.Position);

        // One second of real time passes here, and the exact comparison after it fails if the car
        // is simulated even slightly.
        Runtime.RunFrames(50, Frame);
        Assert.Equal(carBefore, rig.Car.Root.Transform.Position);

        photo.ExitPhotoMode();
        photo.ExitPhotoMode();
        // The photo camera has until the end of this frame to disappear; it need not be gone the
        // moment ExitPhotoMode returns.
        Runtime.RunFrame(Frame);
        Assert.False(DYVO_PhotoMode.IsActive);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.pause);
        Assert.True(rig.Camera.SceneObject.ActiveSelf);
        Assert.DoesNotContain(SceneObject.FindObjectsOfType<Camera>(), c => c.SceneObject.Name == "DYVO_PhotoCamera");
    }

    [Fact]
    public void The_orbit_starts_where_the_photo_camera_is_on_entry_and_on_every_mode_switch()
    {
        var (_, photo) = Scene();
        photo.EnterPhotoMode();
        var camera = photo.photoCamComponent!.Transform;
        var atEntry = camera.Position;
        Runtime.RunFrame(Frame);
        // The orbit has to take its angles and distance from where the camera already stands; the
        // centimetre allows for rounding on the way through angles and back.
        Assert.True(Vector3.Distance(atEntry, camera.Position) < 0.01f, $"orbit jumped {Vector3.Distance(atEntry, camera.Position)} m on entry");

        // Fly somewhere else, then back to an orbit: it starts from there, not mirrored across the car.
        photo.SetCameraMode(PhotoMode.FreeCam);
        photo.touchLeftStick = new Vector2(0.7f, -0.4f);
        photo.touchElevation = 0.5f;
        Runtime.RunFrames(40, Frame);
        // The orbit reads the left stick too, so a stick still held would turn the camera after
        // the switch and look like a jump.
        photo.touchLeftStick = Vector2.Zero;
        photo.touchElevation = 0f;
        var flown = camera.Position;
        Assert.True(Vector3.Distance(flown, atEntry) > 1f);
        photo.SetCameraMode(PhotoMode.Orbit);
        Runtime.RunFrame(Frame);
        Assert.True(Vector3.Distance(flown, camera.Position) < 0.01f, $"orbit jumped {Vector3.Distance(flown, camera.Position)} m on the switch");

        // The automatic orbit turns by itself on real time while game time stands still.
        photo.SetCameraMode(PhotoMode.AutoOrbit);
        float yaw = photo.orbitYaw;
        Runtime.RunFrames(50, Frame);
        // Fifty frames of 0.02 s turn the orbit by 20 degrees, so its rate is 20 degrees a second;
        // a step scaled by game time would leave the yaw where it was.
        Assert.Equal(yaw + 20f, photo.orbitYaw, 2);
    }

    [Fact]
    public void Modes_cycle_the_field_of_view_and_the_pitches_stay_in_their_ranges()
    {
        var (_, photo) = Scene();
        photo.EnterPhotoMode();
        var names = new List<string> { photo.CurrentModeName };
        // Three steps from Orbit pass the other two modes and wrap round, so the list starts and
        // ends with the same name.
        for (int i = 0; i < 3; i++) { photo.CyclePhotoCameraMode(); names.Add(photo.CurrentModeName); }
        Assert.Equal(new[] { "Orbit", "Free Cam", "Auto-Orbit", "Orbit" }, names);

        // Values outside 20 to 90 degrees are pulled to the nearer end: 5 becomes 20 and 120
        // becomes 90. The camera component has the new value without a frame being run.
        photo.SetFieldOfView(5f);
        Assert.Equal(20f, photo.fieldOfView);
        photo.SetFieldOfView(120f);
        Assert.Equal(90f, photo.fieldOfView);
        Assert.Equal(90f, photo.photoCamComponent!.fieldOfView);

        // Four seconds of full stick are enough to reach the stop. Stick down raises the orbit
        // pitch to 80, stick up lowers it to -10.
        photo.touchLeftStick = new Vector2(0f, -1f);
        Runtime.RunFrames(200, Frame);
        Assert.Equal(80f, photo.orbitPitch);
        photo.touchLeftStick = new Vector2(0f, 1f);
        Runtime.RunFrames(200, Frame);
        Assert.Equal(-10f, photo.orbitPitch);

        photo.SetCameraMode(PhotoMode.FreeCam);
        // The left stick is still up from the orbit check and would fly the free camera along
        // while its pitch is measured.
        photo.touchLeftStick = Vector2.Zero;
        photo.touchRightStick = new Vector2(0f, -1f);
        Runtime.RunFrames(200, Frame);
        Assert.Equal(89f, photo.freePitch);
    }

    [Fact]
    public void A_free_camera_flown_far_away_stays_on_the_sphere_round_the_car()
    {
        var (rig, photo) = Scene();
        photo.EnterPhotoMode();
        photo.SetCameraMode(PhotoMode.FreeCam);
        photo.touchLeftStick = new Vector2(0f, 1f);
        // The raised speed gets the camera to the limit well within the two seconds; from then on
        // it is held 40 m from the car's root, however long the stick stays forward.
        photo.freeCamMoveSpeed = 50f;
        Runtime.RunFrames(100, Frame);
        float away = Vector3.Distance(photo.photoCamComponent!.Transform.Position, rig.Car.Root.Transform.Position);
        Assert.Equal(40f, away, 2);
    }

    [Fact]
    public void Keys_fly_the_free_camera_and_shift_boosts_it()
    {
        var keys = InputDevices.Of(Runtime).UseTestBackend();
        var (_, photo) = Scene();
        photo.EnterPhotoMode();
        photo.SetCameraMode(PhotoMode.FreeCam);
        var camera = photo.photoCamComponent!.Transform;
        var start = camera.Position;
        keys.Press(Key.W);
        Runtime.RunFrames(25, Frame);
        float plain = Vector3.Distance(start, camera.Position);
        // W is still held, so this adds the boost to the same flight. The second leg is measured
        // from its own start and lasts as long as the first: 1.8 m plain, 5.4 m boosted.
        keys.Press(Key.LeftShift);
        var boosted = camera.Position;
        Runtime.RunFrames(25, Frame);
        Assert.Equal(0.5f * 3.6f, plain, 2);
        Assert.Equal(3f * plain, Vector3.Distance(boosted, camera.Position), 2);
    }

    [Fact]
    public void A_capture_asks_for_twice_the_window_size_in_the_photo_folder_and_never_reuses_a_name()
    {
        var (_, photo) = Scene();
        photo.EnterPhotoMode();
        string first = DYVO.CapturePhoto();
        // Two captures in a row usually fall in the same second and would share a time stamp; the
        // optional number in the pattern below keeps their names apart.
        string second = DYVO.CapturePhoto();

        Assert.Equal(Path.Combine(DataDir, "Photos"), Path.GetDirectoryName(first));
        Assert.Matches(@"^DYVO_Photo_\d{4}-\d{2}-\d{2}_\d{2}-\d{2}-\d{2}(_\d+)?\.png$", Path.GetFileName(first));
        Assert.NotEqual(first, second);
        // No frame runs after the captures, so both requests are still waiting, in call order,
        // each with a size factor of 2.
        Assert.Equal(new[] { new ScreenCapture.Request(first, 2), new ScreenCapture.Request(second, 2) }, ScreenCapture.Waiting);
        Assert.Contains(Logs.Messages, m => m == "DYVO_PhotoMode: capturing screenshot to " + first);
    }

    [Fact]
    public void Entering_during_a_crash_shot_ends_it_and_keeps_the_normal_time_scale_for_the_exit()
    {
        var (rig, photo) = Scene();
        var crash = DYVO_CrashCamera.Instance;
        var nose = rig.Car.Root.Transform.Position + rig.Car.Root.Transform.Forward * 2.2f + Vec.Up * 0.5f;
        // An impulse of 20 times the mass is a speed change of 20 m/s, enough to start a crash
        // shot, which slows time to 0.25.
        Assert.True(crash.EvaluateImpact(rig.Car.Controller, 20f * rig.Car.Body.mass, nose, Vec.Back));
        Assert.Equal(0.25f, Time.TimeScale);

        photo.EnterPhotoMode();

        Assert.False(DYVO_CrashCamera.IsActive);
        // The shot must end before photo mode stores the time scale; otherwise 0.25 would be
        // stored and the exit would return to slow motion.
        Assert.Equal(1f, photo.previousTimeScale);
        Assert.Equal(0.02f, Time.FixedDeltaTime, 6);
        photo.ExitPhotoMode();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Without_a_player_vehicle_nothing_changes_and_a_vanished_car_ends_photo_mode()
    {
        var photo = DYVO_PhotoMode.Instance;
        // No rig exists yet, so the entry has no vehicle to work on and leaves a warning instead.
        photo.EnterPhotoMode();
        Assert.False(DYVO_PhotoMode.IsActive);
        Assert.Contains("DYVO_PhotoMode.EnterPhotoMode skipped: no active player vehicle.", Logs.Warnings);

        var (rig, _) = Scene();
        photo.EnterPhotoMode();
        Assert.True(DYVO_PhotoMode.IsActive);
        // The car is gone before the next frame, and nobody calls ExitPhotoMode: photo mode has to
        // notice the loss itself and restore time and sound.
        SceneObject.DestroyImmediate(rig.Car.Root);
        Runtime.RunFrame(Frame);
        Assert.False(DYVO_PhotoMode.IsActive);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.pause);
    }
}
