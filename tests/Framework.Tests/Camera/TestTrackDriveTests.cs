/*
 * Drives the demo car round the test track by keyboard alone and checks that car, steering and
 * camera respond. Keys on the test backend stay down until released, so the steps build on each
 * other: W is held through the steering and camera change, and let go before the look back.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Input;
using Dyvo.Tests;
using HalvekGames.DYVO;
using Mode = HalvekGames.DYVO.DYVO_Camera.CameraMode;

namespace Dyvo.Framework.Tests.Cameras;

public class TestTrackDriveTests : RuntimeTest
{
    [Fact]
    public void The_keyboard_drives_the_car_round_the_track_and_C_and_B_work_the_camera()
    {
        var keys = InputDevices.Of(Runtime).UseTestBackend();
        var track = TestTrack.Build();
        var car = track.Car.Controller;
        var cam = track.Camera;
        Assert.Same(car, DYVO_Singleton<DYVO_SceneManager>.Instance.activePlayerVehicle);
        Assert.Same(car, cam.TargetVehicle);

        keys.Press(Key.W);
        Runtime.RunSeconds(4f, 1f / 60f);
        Assert.True(car.speed > 20f, $"speed {car.speed}");
        var start = TestTrack.StartPosition;
        // The start straight runs along positive Z, so progress is read from that axis.
        Assert.True(car.Transform.Position.Z - start.Z > 10f);
        // The chase view is behind the car and looks at it.
        var toCar = car.CenterPosition - cam.Transform.Position;
        Assert.InRange(toCar.Length(), 3f, 9f);
        Assert.True(Vector3.Dot(Vector3.Normalize(toCar), cam.Transform.Forward) > 0.9f);

        keys.Press(Key.D);
        float yaw0 = Rot.ToEuler(car.Transform.Rotation).Y;
        Runtime.RunSeconds(1f, 1f / 60f);
        keys.Release(Key.D);
        // DeltaAngle takes the shorter way round, so a heading that passes 360 degrees still gives
        // a small positive turn.
        Assert.True(Mathx.DeltaAngle(yaw0, Rot.ToEuler(car.Transform.Rotation).Y) > 3f, "D steers right");

        keys.Press(Key.C);
        Runtime.RunFrame(1f / 60f);
        // One frame of C makes one mode change; the five frames after it let the camera settle on
        // the hood.
        keys.Release(Key.C);
        Runtime.RunFrames(5, 1f / 60f);
        Assert.Equal(Mode.FPS, cam.cameraMode);
        Assert.Same(track.Hood.Transform, cam.Transform.Parent);

        keys.Release(Key.W);
        keys.Press(Key.B);
        Runtime.RunFrame(1f / 60f);
        Assert.True(cam.lookBackNow);
        // Looking back lasts while B is held, and ends in the frame after its release.
        keys.Release(Key.B);
        Runtime.RunFrame(1f / 60f);
        Assert.False(cam.lookBackNow);
    }
}
