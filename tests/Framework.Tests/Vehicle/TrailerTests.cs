using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Framework.Tests.Wheels;
using Dyvo.Platform;
using Dyvo.Platform.Input;
using Dyvo.Platform.Physics;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Vehicle;

public class TrailerTests : PlayerCarTest
{
    /// <summary>
    /// The truck at the origin heading +Z on a ground rising forward by <paramref name="slope"/> degrees, and the
    /// trailer behind it with its drawbar eye <paramref name="gap"/> metres short of the truck's hitch.
    /// </summary>
    private static (DemoCar truck, DemoTrailer.Parts trailer) Rig(float gap, float slope = 0f, bool withTruck = true)
    {
        var tilt = Rot.Euler(-slope, 0f, 0f);
        var truckRoot = Vector3.Transform(new Vector3(0f, 0.15f, 0f), tilt);
        var truckHitch = truckRoot + Vector3.Transform(DemoTruck.HitchPoint, tilt);
        var trailerRoot = truckHitch - Vector3.Transform(new Vector3(0f, 0f, gap) + DemoTrailer.HitchPoint, tilt);
        var truck = withTruck ? DemoTruck.Build(truckRoot, tilt, configure: t => t.Controller.ineffectiveBehavior = true) : null!;
        var trailer = DemoTrailer.Build(trailerRoot + Vector3.Transform(new Vector3(0f, 0.1f, 0f), tilt), tilt);
        // Drawn where it is simulated, as the truck is, so poses compare within a step.
        trailer.Body.interpolation = RigidbodyInterpolation.None;
        return (truck, trailer);
    }

    private static void Teleport(RigidBody body, Vector3 position)
    {
        body.position = position;
        body.velocity = Vector3.Zero;
        body.SyncTransform();
    }

    [Fact]
    public void A_trailer_hitches_only_after_its_lockout_and_its_lights_follow_the_truck()
    {
        Ground();
        // The boxes overlap from the first step: that touch comes within the lockout and is refused.
        var (truck, trailer) = Rig(gap: 0f);
        var light = new SceneObject("TailLamp", trailer.Root.Transform).AddComponent<DYVO_Light>();
        trailer.Controller.GetAllLights();
        Frames(10);
        Assert.False(trailer.Controller.attached);
        Assert.Null(truck.Controller.ConnectedTrailer);
        Assert.True(trailer.Controller.legs!.ActiveSelf);

        // Away and back again once the second has run out: the new touch hitches.
        var start = trailer.Body.position;
        Teleport(trailer.Body, start - new Vector3(0f, 0f, 3f));
        Seconds(1f);
        Assert.Equal(0f, trailer.Controller.timer);
        Teleport(trailer.Body, start);
        Frames(3);
        Assert.True(trailer.Controller.attached);
        Assert.Same(trailer.Controller, truck.Controller.ConnectedTrailer);
        Assert.Same(truck.Controller, trailer.Controller.carController);
        Assert.Same(truck.Body, trailer.Joint.connectedBody);
        Assert.False(trailer.Controller.legs.ActiveSelf);
        Assert.Equal(JointMotion.Limited, trailer.Joint.angularXMotion);
        Assert.Equal(JointMotion.Free, trailer.Joint.angularYMotion);
        Assert.Same(truck.Controller, light.CarController);

        trailer.Controller.DetachTrailer();
        Frames(1);
        Assert.False(trailer.Controller.attached);
        Assert.Null(truck.Controller.ConnectedTrailer);
        Assert.True(trailer.Controller.legs.ActiveSelf);
        Assert.Null(light.CarController);
        // Still touching, within the new lockout: no hitch.
        trailer.Controller.AttachTrailer(truck.Controller);
        Assert.False(trailer.Controller.attached);
    }

    [Theory]
    // yaw of the trailer seen from the truck, limit, the limiter's counter-acceleration about the trailer's up axis
    [InlineData(100f, 90f, -50f)]   // ten degrees past the limit, pushed back at 5 per degree
    [InlineData(90f, 90f, 0f)]      // at the limit: nothing
    [InlineData(-100f, 90f, 50f)]   // the other side, the other way
    [InlineData(45f, 30f, -75f)]
    public void The_yaw_limiter_pushes_back_five_per_degree_past_its_limit(float yaw, float limit, float expected) =>
        Assert.Equal(expected, DYVO_TrailerController.YawCorrection(yaw, limit), 4);

    [Fact]
    public void A_trailer_at_a_hundred_degrees_to_its_truck_is_spun_back_by_fifty_per_second_squared()
    {
        Ground();
        var (truck, trailer) = Rig(gap: 2f);
        Seconds(1.2f);
        // Free of the joint but with a towing vehicle set, lifted off the ground, turned to 100 degrees.
        trailer.Controller.DetachTrailer();
        trailer.Controller.carController = truck.Controller;
        trailer.Body.useGravity = false;
        trailer.Body.position += new Vector3(0f, 0f, -15f);
        trailer.Body.position += new Vector3(0f, 5f, 0f);
        trailer.Body.rotation = Rot.Euler(0f, 100f, 0f);
        trailer.Body.angularVelocity = Vector3.Zero;
        trailer.Body.SyncTransform();
        Frames(1);
        Assert.Equal(-50f, trailer.Controller.yawCorrection, 1);
        // 50 rad/s^2 for one 0.02 s step, less the trailer's angular drag.
        Assert.InRange(trailer.Body.angularVelocity.Y, -1.0f, -0.9f);
    }

    [Fact]
    public void A_hitched_trailer_follows_its_truck_through_a_right_angle_turn()
    {
        Ground();
        var (truck, trailer) = Rig(gap: 0.05f);
        // Boxes apart by less than their size: they touch in the first step, within the lockout. Nudge the
        // trailer back and forth after it so the touch comes again.
        Seconds(1.1f);
        var rest = trailer.Body.position;
        Teleport(trailer.Body, rest - new Vector3(0f, 0f, 1f));
        Frames(2);
        Teleport(trailer.Body, rest);
        Frames(2);
        Assert.True(trailer.Controller.attached);

        // Where the drawbar's eye sits on the truck once hitched; the joint keeps it there.
        var truckFrame = truck.Root.Transform;
        var eyeOnTruck = truckFrame.InverseTransformPoint(trailer.Root.Transform.TransformPoint(DemoTrailer.HitchPoint));
        var hitchGap = () => Vector3.Distance(truckFrame.TransformPoint(eyeOnTruck), trailer.Root.Transform.TransformPoint(DemoTrailer.HitchPoint));
        Keys.Press(Key.W);
        Seconds(4f);
        Keys.Press(Key.A);
        float yaw() => Rot.ToEuler(truck.Body.rotation).Y;
        float turned = Until(() => yaw() is > 180f and < 270f, 40f);
        Assert.True(float.IsFinite(turned), $"the truck did not turn: yaw {yaw()}");
        Keys.Release(Key.A);
        Seconds(6f);
        Keys.Release(Key.W);

        Assert.True(trailer.Controller.attached);
        // Still in line behind the truck after straightening out, and the hitch held together.
        var along = truck.Root.Transform.InverseTransformDirection(trailer.Root.Transform.Forward);
        float relative = MathF.Atan2(along.X, along.Z) * Mathx.Rad2Deg;
        Assert.InRange(relative, -15f, 15f);
        Assert.True(hitchGap() < 0.05f, $"hitch pulled apart: {hitchGap()} m");
        Assert.True(trailer.Body.position.X < -10f, $"trailer did not come round: {trailer.Body.position}");
        Assert.All(trailer.Wheels, w => Assert.Equal(0f, w.brakeTorque));
    }

    [Theory]
    [InlineData(false)]   // never hitched
    [InlineData(true)]    // hitched on the slope, then unhitched
    public void An_unhitched_trailer_stays_parked_on_a_fifteen_percent_slope(bool hitchFirst)
    {
        float slope = MathF.Atan(0.15f) * Mathx.Rad2Deg;
        Ground(slope);
        var (truck, trailer) = Rig(gap: 2f, slope: slope, withTruck: hitchFirst);
        Seconds(1.2f);
        if (hitchFirst)
        {
            trailer.Controller.AttachTrailer(truck.Controller);
            Seconds(0.5f);
            Assert.All(trailer.Wheels, w => Assert.Equal(0f, w.brakeTorque));
            trailer.Controller.DetachTrailer();
            // The truck goes, so nothing but the trailer's own brakes holds it.
            truck.Root.SetActive(false);
        }
        Seconds(1f);
        var parked = trailer.Body.position;
        Seconds(10f);
        float moved = Vector3.Distance(parked, trailer.Body.position);
        Assert.True(moved < 0.01f, $"trailer rolled {moved} m in 10 s");
        Assert.All(trailer.Wheels, w => Assert.Equal(5000f, w.brakeTorque));
    }

    [Fact]
    public void On_the_test_track_V_hands_over_the_truck_which_backs_onto_its_trailer_and_tows_it()
    {
        var track = TestTrack.Build();
        var manager = DYVO_SceneManager.Instance;
        var truck = track.Truck.Controller;
        Assert.Same(track.Car.Controller, manager.activePlayerVehicle);
        Seconds(1f);
        var parked = truck.Transform.Position;

        Keys.Press(Key.V);
        Frames(1);
        Keys.Release(Key.V);
        Assert.Same(truck, manager.activePlayerVehicle);
        Assert.Same(truck, track.Camera.TargetVehicle);
        Assert.False(track.Car.Controller.canControl);

        // Brake held at a standstill engages reverse: the truck backs onto the drawbar.
        Keys.Press(Key.S);
        float hitched = Until(() => track.Trailer.Controller.attached, 6f);
        Keys.Release(Key.S);
        Assert.True(float.IsFinite(hitched), $"no hitch; truck moved {Vector3.Distance(parked, truck.Transform.Position)} m");
        Assert.Same(track.Trailer.Controller, truck.ConnectedTrailer);

        var trailerStart = track.Trailer.Root.Transform.Position;
        Keys.Press(Key.W);
        Seconds(6f);
        Keys.Release(Key.W);
        Assert.True(track.Trailer.Controller.attached);
        Assert.True(trailerStart.Z - track.Trailer.Root.Transform.Position.Z > 10f, "the trailer came along down the straight");
    }
}
