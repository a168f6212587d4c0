using System.Numerics;
using Dyvo.Apps.Demo;
using Dyvo.Framework.Tests.Demo;
using Dyvo.Platform;
using Dyvo.Platform.Input;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Rendering;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Cameras;

/// <summary>
/// The chase views keep out of what they follow: the truck and its trailer handed over in the transport scene
/// are framed from the first frame with the rig outside both and the cab in sight, and a car backed against a
/// wall does not get the view inside its body.
/// </summary>
public class ChaseKeepOutTests : RuntimeTest
{
    private const float Frame = 1f / 60f;

    public override void Dispose()
    {
        Scenes.Clear();
        base.Dispose();
    }

    /// <summary>Whether a world point lies in a body's drawn box (in its own axes).</summary>
    private static bool Inside(Transform body, Vector3 point)
    {
        Assert.True(DYVO_GetBounds.GetLocalBounds(body, out var box));
        var p = Vector3.Transform(point - body.Position, Quaternion.Inverse(body.Rotation));
        return box.Contains(p);
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through a body's drawn box.</summary>
    private static bool Crosses(Transform body, Vector3 a, Vector3 b)
    {
        Assert.True(DYVO_GetBounds.GetLocalBounds(body, out var box));
        var unturn = Quaternion.Inverse(body.Rotation);
        Vector3 p = Vector3.Transform(a - body.Position, unturn), q = Vector3.Transform(b - body.Position, unturn);
        float enter = 0f, leave = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = p[axis], d = q[axis] - p[axis], lo = box.min[axis], hi = box.max[axis];
            if (MathF.Abs(d) < 1e-6f) { if (o < lo || o > hi) return false; continue; }
            float t0 = (lo - o) / d, t1 = (hi - o) / d;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            leave = MathF.Min(leave, t1);
            if (enter > leave) return false;
        }
        return true;
    }

    [Fact]
    public void Handed_to_the_truck_the_view_frames_it_and_its_trailer_from_the_first_frame_from_outside_both()
    {
        var keys = InputDevices.Of(Runtime).UseTestBackend();
        Scenes.Clear();
        DemoScenes.Register();
        Assert.True(Scenes.Load("demo/Transport"));
        DemoWait.UntilReady(Runtime);
        // The trailer hitches once its start-up lockout (a second of game time) is over; how many frames the
        // warm-up took depends on the machine, so wait for the hitch itself.
        var parked = SceneObject.Find("TransportTruck")!.GetComponent<DYVO_CarController>()!;
        for (int frame = 0; frame < 300 && parked.ConnectedTrailer is null; frame++) Runtime.RunFrame(Frame);
        Runtime.RunFrames(10, Frame);
        var manager = DYVO_SceneManager.Instance;
        var camera = manager.activePlayerCamera!;
        var car = manager.activePlayerVehicle!;

        keys.Press(Key.V);
        Runtime.RunFrame(Frame);
        keys.Release(Key.V);
        var truck = manager.activePlayerVehicle!;
        Assert.Same(parked, truck);
        Assert.NotSame(car, truck);
        var trailer = truck.ConnectedTrailer!;
        Assert.NotNull(trailer);

        // The cab's roof, the part of the truck a chase view behind the trailer sees over the load.
        var cabTop = new Vector3(0f, 3f, Dyvo.Apps.Content.DemoTruck.Length / 2f - 0.95f);
        for (int frame = 0; frame < 90; frame++)
        {
            var eye = camera.actualCamera!.Transform.Position;
            var cab = truck.Transform.TransformPoint(cabTop);
            var seen = camera.actualCamera.WorldToViewportPoint(cab);
            Assert.True(seen.Z > 0f && seen.X is > 0f and < 1f && seen.Y is > 0f and < 1f, $"frame {frame}: the cab is out of the picture at {seen}");
            Assert.False(Inside(truck.Transform, eye) || Inside(trailer.Transform, eye), $"frame {frame}: the view at {eye} is inside what it follows");
            Assert.False(Crosses(trailer.Transform, eye, cab), $"frame {frame}: the trailer hides the cab from {eye}");
            Runtime.RunFrame(Frame);
        }
        Assert.Equal(DYVO_Camera.CameraMode.TRUCKTRAILER, camera.cameraMode);
    }

    [Theory]
    [InlineData(DYVO_Camera.TPSMode.TPS1)]
    [InlineData(DYVO_Camera.TPSMode.TPS2)]
    public void A_car_backed_against_a_wall_keeps_the_view_out_of_its_body(DYVO_Camera.TPSMode mode)
    {
        var rig = CameraRig.Build(configure: c => c.tPSMode = mode);
        // A wall across the road touching the car's tail: the occlusion's stand-off from it lies inside the car.
        var carBox = DYVO_GetBounds.GetLocalBounds(rig.Car.Root.Transform, out var box) ? box : default;
        float tail = rig.Car.Root.Transform.Position.Z + carBox.min.Z;
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 2f, tail - 0.5f + 0.05f);
        wall.AddComponent<BoxCollider>().size = new Vector3(20f, 4f, 1f);
        Runtime.RunSeconds(1f, Frame);

        var eye = rig.Camera.actualCamera!.Transform.Position;
        Assert.NotEqual(Vector3.Zero, rig.Camera.occluded);
        Assert.False(Inside(rig.Car.Root.Transform, eye), $"the view at {eye} is inside the car");
        Assert.True(eye.Z > tail - 0.45f, $"the view at {eye} went through the wall at {tail}");
    }
}
