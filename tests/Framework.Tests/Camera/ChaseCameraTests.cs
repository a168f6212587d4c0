/*
 * Checks where the chase view sits relative to the car: at steady speed, after a turn, looking
 * back, with obstacles, when zoomed and with time stopped. Each test builds a CameraRig, runs
 * enough frames for the view to settle, and compares the camera's pose with the car's. Positions
 * are turned into the car's own axes, where negative Z is behind the car, so the checks hold
 * whatever way it faces. The rig starts with shake and auto-focus off, and the one test that needs
 * shake turns it on.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Cameras;

public class ChaseCameraTests : RuntimeTest
{
    [Theory]
    [InlineData(0f)]
    [InlineData(65f)]
    [InlineData(100f)]
    [InlineData(130f)]
    [InlineData(260f)]
    public void Driving_straight_the_chase_rig_sits_behind_and_above_with_the_speed_field_of_view(float kmh)
    {
        var rig = CameraRig.Build();
        // The holder sets the body's velocity again on every physics step, so the three seconds
        // that follow are for the camera to settle at a constant speed.
        rig.HoldSpeed(kmh);
        Runtime.RunSeconds(3f, 1f / 60f);

        var cam = rig.Camera;
        var car = rig.Car.Root.Transform;
        Assert.Equal(kmh, rig.Car.Controller.absoluteSpeed, 0);

        // Behind the car's centre by the chase distance less the forward offset, and the chase height above it.
        Vector3 centre = rig.Car.Controller.CenterPosition;
        Vector3 rel = cam.Transform.Position - centre;
        // Undoing the car's rotation gives X to the side, Y up and Z forward. A camera behind the
        // car thus has a negative Z, and a forward offset makes that distance smaller.
        Vector3 local = Vector3.Transform(rel, Quaternion.Inverse(car.Rotation));
        Assert.Equal(0f, local.X, 2);
        Assert.Equal(cam.TPSHeight, local.Y, 1);
        Assert.Equal(-(cam.TPSDistance - cam.TPSOffset.Z), local.Z, 1);

        // The field of view grows evenly from 40 degrees at rest to 60 at 260 km/h and stops
        // there: 65 km/h gives 45 and 130 km/h gives 50.
        float expected = Mathx.Lerp(40f, 60f, MathF.Min(kmh / 260f, 1f));
        Assert.Equal(expected, cam.targetFieldOfView, 3);
        Assert.Equal(expected, cam.actualCamera!.fieldOfView, 1);

        // Pitched down by the chase pitch from the car's own pitch, looking along the car's heading.
        var euler = Rot.ToEuler(cam.Transform.Rotation);
        var carEuler = Rot.ToEuler(car.Rotation);
        // DeltaAngle takes the shorter way round, so angles just either side of a full turn, such
        // as 359.9 and 0.1, still count as close.
        Assert.Equal(cam.TPSPitch, Mathx.DeltaAngle(carEuler.X, euler.X), 0.2);
        Assert.Equal(0f, Mathx.DeltaAngle(carEuler.Y, euler.Y), 0.2);
    }
}

public class ChaseCameraBehaviourTests : RuntimeTest
{
    /// <summary>
    /// Gives the camera's offset from the car's centre in the car's axes. Behind the car Z is
    /// negative, in front it is positive, and X shows how far the view is off to one side.
    /// </summary>
    private static Vector3 InCarSpace(CameraRig rig)
    {
        var car = rig.Car.Root.Transform;
        return Vector3.Transform(rig.Camera.Transform.Position - rig.Car.Controller.CenterPosition, Quaternion.Inverse(car.Rotation));
    }

    [Theory]
    [InlineData(DYVO_Camera.TPSMode.TPS1)]
    [InlineData(DYVO_Camera.TPSMode.TPS2)]
    public void After_the_car_turns_the_chase_view_swings_round_behind_it(DYVO_Camera.TPSMode mode)
    {
        var rig = CameraRig.Build(configure: c => c.tPSMode = mode);
        Runtime.RunSeconds(0.5f, 1f / 60f);
        // The car is turned a quarter turn on the spot, so a view that was behind it is suddenly
        // beside it. The size of X shows this, whichever side it lands on.
        rig.Manager.Transport(rig.Car.Controller, rig.Car.Root.Transform.Position, Rot.Euler(0f, 90f, 0f));

        Runtime.RunSeconds(0.1f, 1f / 60f);
        Assert.True(MathF.Abs(InCarSpace(rig).X) > 2f, "right after the turn the camera is still off to the car's side");

        Runtime.RunSeconds(4f, 1f / 60f);
        var local = InCarSpace(rig);
        Assert.Equal(0f, local.X, 1);
        Assert.True(local.Z < -5f);
    }

    [Fact]
    public void Looking_back_puts_the_view_in_front_of_the_car_and_releasing_returns_it()
    {
        var rig = CameraRig.Build();
        Runtime.RunSeconds(0.5f, 1f / 60f);

        DYVO_InputManager.LookBackCamera(true);
        Runtime.RunSeconds(3f, 1f / 60f);
        // The sign of Z tells the two views apart: more than 5 m in front while looking back, more
        // than 5 m behind once released.
        Assert.True(InCarSpace(rig).Z > 5f);

        DYVO_InputManager.LookBackCamera(false);
        Runtime.RunSeconds(3f, 1f / 60f);
        Assert.True(InCarSpace(rig).Z < -5f);
    }

    [Fact]
    public void A_wall_between_car_and_camera_pulls_the_view_in_front_of_it()
    {
        var rig = CameraRig.Build();
        Runtime.RunSeconds(1f, 1f / 60f);
        Assert.Equal(Vector3.Zero, rig.Camera.occluded);

        // A wall across the road 3.5 m behind the car's centre, 0.4 m thick.
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1.5f, -3.5f);
        wall.AddComponent<Dyvo.Platform.Physics.BoxCollider>().size = new Vector3(10f, 3f, 0.4f);
        Runtime.RunFrames(2, 1f / 60f);

        Assert.NotEqual(Vector3.Zero, rig.Camera.occluded);
        var position = rig.Camera.Transform.Position;
        // The wall's centre is at -3.5 and it is 0.4 thick, so its face towards the car is at
        // -3.3. The view has to stop 0.15 to 0.3 m in front of that face, between -3.15 and -3.0.
        Assert.InRange(position.Z, -3.3f + 0.15f, -3.3f + 0.3f);

        // A trigger volume does not block the view.
        wall.GetComponent<Dyvo.Platform.Physics.BoxCollider>()!.isTrigger = true;
        Runtime.RunFrames(2, 1f / 60f);
        Assert.True(rig.Camera.Transform.Position.Z < -5f);
    }

    [Fact]
    public void Something_overlapping_the_car_does_not_pull_the_view_into_the_car()
    {
        var rig = CameraRig.Build();
        Runtime.RunSeconds(1f, 1f / 60f);

        // A loose box pressed against the car, around the point the view is checked from.
        var crate = new SceneObject("Crate");
        // The box is centred on the point itself, so the check towards the camera begins inside a
        // collider. If that counted as an obstacle, the view would collapse onto the car.
        crate.Transform.Position = rig.Camera.GetPlayerPosition;
        crate.AddComponent<Dyvo.Platform.Physics.BoxCollider>().size = new Vector3(0.6f, 0.6f, 0.6f);
        Runtime.RunFrames(3, 1f / 60f);

        float distance = Vector3.Distance(rig.Camera.Transform.Position, rig.Camera.GetPlayerPosition);
        Assert.True(distance > 4f, $"camera {distance:0.00} m from the car");
    }

    [Fact]
    public void The_scroll_wheel_only_shortens_the_chase_distance()
    {
        var backend = Dyvo.Platform.Input.InputDevices.Of(Runtime).UseTestBackend();
        var rig = CameraRig.Build();
        Runtime.RunSeconds(0.5f, 1f / 60f);

        // Sixty scrolls one way push against the upper limit. The range is checked on every frame,
        // so a brief overshoot that is corrected later would also fail.
        for (int i = 0; i < 60; i++)
        {
            backend.Scroll(new Vector2(0f, 3f));
            Runtime.RunFrame(1f / 60f);
            Assert.InRange(rig.Camera.zoomScroll, -5f, 0f);
        }
        Assert.Equal(0f, rig.Camera.zoomScroll);

        for (int i = 0; i < 200; i++)
        {
            backend.Scroll(new Vector2(0f, -3f));
            Runtime.RunFrame(1f / 60f);
            Assert.InRange(rig.Camera.zoomScroll, -5f, 0f);
        }
        Assert.Equal(-5f, rig.Camera.zoomScroll);
        // The scroll value is added to the chase distance, so at its lower limit of -5 the camera
        // sits five metres closer to the car.
        Assert.Equal(-(rig.Camera.TPSDistance - 5f - rig.Camera.TPSOffset.Z), InCarSpace(rig).Z, 1);
    }

    [Fact]
    public void With_time_stopped_the_rig_holds_still_even_when_the_car_is_moved()
    {
        var rig = CameraRig.Build(configure: c => c.TPSShake = true);
        rig.HoldSpeed(80f);
        Runtime.RunSeconds(2f, 1f / 60f);
        // A collision shake is under way when time stops, so a shake that ran on real time would
        // show up as a change in the pivot's pose.
        rig.Camera.TriggerCollisionShake(1f);
        Runtime.RunFrame(1f / 60f);
        Time.TimeScale = 0f;
        // The frame pass shows what the last late frame left, so the picture settles one frame after the stop.
        Runtime.RunFrame(1f / 60f);

        // The pose takes in the rig, the shaken pivot and the field of view, and is compared
        // exactly, so the slightest drift in any of them fails.
        var pose = (rig.Camera.Transform.Position, rig.Camera.Transform.Rotation, rig.Pivot.LocalPosition, rig.Pivot.LocalRotation, rig.Camera.actualCamera!.fieldOfView);
        rig.Car.Root.Transform.Position += new Vector3(20f, 0f, 20f);
        rig.Car.Body.SyncTransform();
        Runtime.RunSeconds(1f, 1f / 60f);

        Assert.Equal(pose, (rig.Camera.Transform.Position, rig.Camera.Transform.Rotation, rig.Pivot.LocalPosition, rig.Pivot.LocalRotation, rig.Camera.actualCamera!.fieldOfView));

        Time.TimeScale = 1f;
        Runtime.RunSeconds(0.5f, 1f / 60f);
        // Once time runs again the camera has to move towards the displaced car, which shows that
        // it was held and had not stopped working.
        Assert.NotEqual(pose.Position, rig.Camera.Transform.Position);
    }
}
