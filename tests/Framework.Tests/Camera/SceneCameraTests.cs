/*
 * Checks the cameras that are not the plain chase view: the fixed camera beside the road, the
 * showroom orbit, the cinematic camera, and the joint that holds a hood camera. The fixed and
 * cinematic tests switch the rig's camera with ChangeCamera, run frames and read both the special
 * camera and the main one that follows it. The showroom test needs just a target object, and the
 * hood tests put the joint together by hand.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Tests;
using HalvekGames.DYVO;
using Mode = HalvekGames.DYVO.DYVO_Camera.CameraMode;

namespace Dyvo.Framework.Tests.Cameras;

public class SceneCameraTests : RuntimeTest
{
    /// <summary>
    /// The view falls from 70 degrees at no distance to 20 at 40 m, but not evenly: the first 4 m
    /// take 6 degrees, while 6 m already take 17.2. At 4.9 m it is 70 - 7.35 = 62.65.
    /// </summary>
    [Theory]
    [InlineData(6f, 52.8f)]
    [InlineData(4f, 64f)]
    [InlineData(4.9f, 70f - 50f * 0.147f)]
    [InlineData(40f, 20f)]
    [InlineData(0f, 70f)]
    public void The_fixed_camera_narrows_its_view_as_the_car_gets_away(float distance, float fov)
    {
        var rig = CameraRig.Build();
        var fixedCamera = DYVO_Singleton<DYVO_FixedCamera>.Instance;
        Runtime.RunFrame(1f / 60f);
        fixedCamera.Transform.Position = rig.Car.Root.Transform.Position + new Vector3(distance, 0f, 0f);
        rig.Camera.ChangeCamera(Mode.FIXED);
        // The mode starts in the camera's late pass, after the fixed camera's own; it tracks from the next frame.
        Runtime.RunFrames(2, 1f / 60f);
        Assert.True(fixedCamera.canTrackNow);
        Assert.Equal(fov, rig.Camera.targetFieldOfView, 0.05f);
    }

    [Fact]
    public void The_fixed_camera_stays_put_outside_its_view_and_jumps_ahead_once_the_car_is_too_far()
    {
        var rig = CameraRig.Build();
        var fixedCamera = DYVO_Singleton<DYVO_FixedCamera>.Instance;
        // A fixed seed makes the spot chosen for the jump the same on every run.
        fixedCamera.random = new RandomSource(7);
        fixedCamera.Transform.Position = new Vector3(5f, 2f, 5f);
        rig.HoldSpeed(90f);
        // The car drives for a second while another camera mode is active, during which the fixed
        // camera must neither move nor track.
        Runtime.RunSeconds(1f, 1f / 60f);
        Assert.Equal(new Vector3(5f, 2f, 5f), fixedCamera.Transform.Position);
        Assert.False(fixedCamera.canTrackNow);

        rig.Camera.ChangeCamera(Mode.FIXED);
        var car = rig.Car.Root.Transform;
        bool jumped = false;
        for (int i = 0; i < 240 && !jumped; i++)
        {
            var before = fixedCamera.Transform.Position;
            Runtime.RunFrame(1f / 60f);
            // More than 10 m in a single frame can only be the jump, not tracking. The loop gives
            // it 240 frames, four seconds, to happen.
            if (Vector3.Distance(before, fixedCamera.Transform.Position) > 10f)
            {
                jumped = true;
                // Ahead of the car, within 15 degrees of its heading.
                var to = fixedCamera.Transform.Position - car.Position;
                // Height is dropped so that the angle compares headings; the extra half degree in
                // the check leaves room for the car's movement and rounding.
                to.Y = 0f;
                Assert.True(Vec.Angle(car.Forward, to) <= 15.5f, $"angle {Vec.Angle(car.Forward, to)}");
            }
        }
        Assert.True(jumped);
        Assert.Same(fixedCamera.Transform, rig.Camera.Transform.Parent);
    }

    [Fact]
    public void The_showroom_camera_keeps_its_pitch_in_range_and_turns_on_real_time()
    {
        var target = new SceneObject("Car");
        var cam = new SceneObject("Showroom").AddComponent<DYVO_ShowroomCamera>();
        cam.target = target.Transform;
        // Without smoothing a drag takes full effect in the next frame, so one frame per drag is
        // enough.
        cam.smooth = false;
        Time.TimeScale = 0f;
        // The huge drags push against both pitch limits, 5 and 35 degrees, and the small last one
        // starts from a limit. The distance must stay at 8 m throughout.
        float[] drags = { 500f, -2000f, 90000f, -90000f, 12f };
        foreach (float dy in drags)
        {
            cam.OnDrag(new Vector2(0f, dy));
            Runtime.RunFrame(0.1f);
            float pitch = Rot.ToEuler(cam.Transform.Rotation).X;
            Assert.InRange(pitch, 5f - 1e-3f, 35f + 1e-3f);
            Assert.Equal(8f, Vector3.Distance(cam.Transform.Position, target.Transform.Position), 3);
        }
        float yaw = cam.orbitX;
        Runtime.RunFrames(10, 0.1f);
        // Ten frames of 0.1 s are one second, so the yaw gains 5 degrees although the time scale
        // is 0.
        Assert.Equal(yaw + 5f, cam.orbitX, 3);

        SceneObject.DestroyImmediate(target);
        // Once its target is destroyed the camera logs a warning and switches itself off.
        Runtime.RunFrame(0.1f);
        Assert.True(Logs.Contains("Camera target not found!", LogLevel.Warning));
        Assert.False(cam.enabled);
    }

    [Fact]
    public void The_cinematic_camera_keeps_ahead_of_the_car_looking_back_with_its_animated_field_of_view()
    {
        var rig = CameraRig.Build();
        var cinematic = DYVO_Singleton<DYVO_CinematicCamera>.Instance;
        cinematic.pivot!.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        var fov = new SceneObject("Fov", cinematic.Transform).AddComponent<DYVO_FOVForCinematicCamera>();
        fov.FOV = 24f;
        rig.HoldSpeed(50f);
        rig.Camera.ChangeCamera(Mode.CINEMATIC);
        // Three seconds let the camera settle at its distance before the position is measured.
        Runtime.RunSeconds(3f, 1f / 60f);

        Assert.Equal(Mode.CINEMATIC, rig.Camera.cameraMode);
        var car = rig.Car.Root.Transform;
        var ahead = cinematic.Transform.Position - car.Position;
        Assert.Equal(10f, ahead.Length(), 1);
        // With a length of 10 m, a dot product above 9.9 puts the camera within about 8 degrees of
        // straight ahead; the next check holds its backward view to the same angle.
        Assert.True(Vector3.Dot(ahead, car.Forward) > 9.9f);
        Assert.True(Vector3.Dot(cinematic.Transform.Forward, car.Forward) < -0.99f);
        Assert.Equal(24f, rig.Camera.actualCamera!.fieldOfView, 1);
    }
}

public class HoodAnchorTests : RuntimeTest
{
    [Fact]
    public void A_sprung_hood_anchor_left_without_a_connected_body_is_tied_to_the_car()
    {
        Dyvo.Platform.Physics.ConfigurableJoint? joint = null;
        var car = Dyvo.Framework.Tests.Vehicle.TestVehicle.Build(c =>
        {
            var anchor = new SceneObject("HoodCamera", c.Root.Transform);
            anchor.AddComponent<Dyvo.Platform.Physics.RigidBody>();
            joint = anchor.AddComponent<Dyvo.Platform.Physics.ConfigurableJoint>();
            anchor.AddComponent<DYVO_HoodCamera>();
        });
        // CheckJoint is not called here: the hood camera has to find the car's body by itself
        // within the first frame.
        Runtime.RunFrame(1f / 60f);
        Assert.Same(car.Body, joint!.connectedBody);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void A_dangling_hood_joint_without_a_car_is_removed_with_the_anchor_body()
    {
        var anchor = new SceneObject("HoodCamera");
        anchor.AddComponent<Dyvo.Platform.Physics.RigidBody>();
        anchor.AddComponent<Dyvo.Platform.Physics.ConfigurableJoint>();
        var hood = anchor.AddComponent<DYVO_HoodCamera>();
        // Called directly and with no frame after it, so the joint and the body must both be gone
        // when it returns.
        hood.CheckJoint();
        Assert.Null(anchor.GetComponent<Dyvo.Platform.Physics.ConfigurableJoint>());
        Assert.Null(anchor.GetComponent<Dyvo.Platform.Physics.RigidBody>());
        Assert.Contains(Logs.Errors, e => e.Contains("hood camera") && e.Contains("HoodCamera"));
    }
}
