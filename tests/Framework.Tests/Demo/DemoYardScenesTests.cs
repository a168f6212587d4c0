/*
 * Runs the damage yard and the transport area with the player's car in them and checks the
 * machines and zones by their effect on that car. LoadWithPlayer registers and loads a scene and
 * steps frames until the car is out; the tests then move the car with DYVO.Transport to the spot
 * under test and step on. Positions come from the scene classes' own constants, so most checks
 * follow the layout if it moves. Dispose clears the shared scene list after each test.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Apps.Demo;
using Dyvo.Platform;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Demo;

public class DemoYardScenesTests : RuntimeTest
{
    private const float Step = 0.02f;

    private DYVO_CarController LoadWithPlayer(string path)
    {
        Scenes.Clear();
        DemoScenes.Register();
        Assert.True(Scenes.Load(path));
        // Waits at most 600 frames, or 12 s of game time, and stops at the first frame with a
        // player vehicle. Running out raises nothing here: the method then returns null, and the
        // caller fails at its first use of the car.
        for (int i = 0; i < 600 && DYVO_SceneManager.Instance.activePlayerVehicle is null; i++) Runtime.RunFrame(Step);
        // Half a second more lets the car settle before a test measures it.
        Runtime.RunFrames(25, Step);
        return DYVO_SceneManager.Instance.activePlayerVehicle!;
    }

    public override void Dispose()
    {
        // The scene list is process-wide: leave none of the demo's scenes behind for the next test.
        Scenes.Clear();
        base.Dispose();
    }

    /// <summary>
    /// The worst zone decides: 100 means that no zone is damaged, and anything less that at least
    /// one is.
    /// </summary>
    private static float MinHealth(DYVO_CarController car) => car.Damage!.zoneHealth!.Min();

    [Fact]
    public void In_the_damage_yard_the_machines_move_the_hammer_knocks_a_car_in_its_path_aside_with_damage_and_the_station_repairs_it()
    {
        var car = LoadWithPlayer("demo/Damage");
        var hammer = SceneObject.FindObjectOfType<DYVO_CrashHammer>()!;
        var press = SceneObject.FindObjectOfType<DYVO_CrashPress>()!;
        var shredder = SceneObject.FindObjectOfType<DYVO_CrashShredder>()!;
        Assert.True(hammer.enabled && press.enabled && shredder.enabled);
        Assert.Equal(100f, MinHealth(car));

        // Parked along the lane a metre clear of the hammer head at rest, inside its swing, while the hammer is
        // out on the other side: it comes back through the bottom at speed.
        for (int i = 0; i < 500 && hammer.Transform.Position.X < DemoDamageScene.HammerHinge.X + 2f; i++) Runtime.RunFrame(Step);
        // Only X and Y are replaced; Z stays the hinge's, which puts the car in the plane of the
        // swing.
        DYVO.Transport(car, DemoDamageScene.HammerHinge with { X = -2.7f, Y = 0.4f }, Quaternion.Identity);
        float parkedX = car.Transform.Position.X;
        // The press extremes start at the far ends of the float range so that the first sample
        // replaces both. The hammer's can start at 0, because its offset is measured from the
        // hinge and it swings to both sides.
        float hammerLeft = 0f, hammerRight = 0f, pressLow = float.MaxValue, pressHigh = float.MinValue, spin = 0f;
        for (int i = 0; i < 400; i++)
        {
            Runtime.RunFrame(Step);
            float x = hammer.Transform.Position.X - DemoDamageScene.HammerHinge.X;
            hammerLeft = MathF.Min(hammerLeft, x);
            hammerRight = MathF.Max(hammerRight, x);
            pressLow = MathF.Min(pressLow, press.Transform.Position.Y);
            pressHigh = MathF.Max(pressHigh, press.Transform.Position.Y);
            spin = MathF.Max(spin, shredder.rigid!.angularVelocity.Length());
        }
        // Free to the right; to the left it swings into the car.
        Assert.True(hammerRight > 1.5f && hammerLeft < -0.5f, $"the hammer swung from {hammerLeft} to {hammerRight} m");
        // A sideways offset equal to the arm's length would mean a horizontal arm, so staying
        // under it on both sides shows that the head never got that high.
        Assert.True(hammerRight < DemoDamageScene.HammerArm && hammerLeft > -DemoDamageScene.HammerArm, "the hammer stays below its hinge");
        Assert.True(pressHigh - pressLow > 2f, $"the press travelled {pressLow}..{pressHigh} m");
        // The shredder has to come within 0.1 of its top spin and may pass it only by rounding.
        Assert.InRange(spin, DYVO_CrashShredder.MaxSpin - 0.1f, DYVO_CrashShredder.MaxSpin + 1e-3f);
        // Positive when the car was pushed towards -X, away from the side the hammer came from.
        float shoved = parkedX - car.Transform.Position.X;
        Assert.True(shoved > 1f, $"the hammer knocked the car {shoved} m aside");
        float hit = MinHealth(car);
        Assert.True(hit < 100f, $"the hammer's blow counts as damage: zone health {hit}");

        // Into the station beside the start: mended.
        DYVO.Transport(car, DemoDamageScene.RepairAt + new Vector3(0f, 0.4f, 0f), Quaternion.Identity);
        // Two seconds for the station to notice the car and for the repair to finish; every zone
        // must be back at exactly 100.
        Runtime.RunFrames(100, Step);
        Assert.Equal(100f, MinHealth(car));
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void In_the_transport_area_the_truck_waits_hitched_and_the_zones_carry_the_player_ahead_and_back()
    {
        var car = LoadWithPlayer("demo/Transport");
        Assert.Equal(DemoVehicles.Names[0], car.SceneObject.Name);
        var truck = SceneObject.Find("TransportTruck")!.GetComponent<DYVO_CarController>()!;
        var trailer = SceneObject.Find("TransportTrailer")!.GetComponent<DYVO_TrailerController>()!;
        // The player's car can be out before the trailer's one-second start-up lockout has passed.
        for (int i = 0; i < 100 && !trailer.attached; i++) Runtime.RunFrame(Step);
        Assert.True(trailer.attached);
        // The hitch is checked from both ends: the trailer says it is attached, and the truck
        // names this very trailer.
        Assert.Same(trailer, truck.ConnectedTrailer);
        // The waiting truck must not answer to the player's controls while the player drives
        // another car.
        Assert.False(truck.canControl);
        Assert.All(new[] { "LooseTrailer1", "LooseTrailer2" }, n => Assert.False(SceneObject.Find(n)!.GetComponent<DYVO_TrailerController>()!.attached));

        DYVO.Transport(car, DemoTransportScene.TransportZoneAt + new Vector3(0f, 0.4f, 0f), Quaternion.Identity);
        // A tenth of a second is enough for the zone to act, and too short for the car to roll to
        // the target by itself.
        Runtime.RunFrames(5, Step);
        // The metre of tolerance covers the drop and settling after arrival.
        Assert.True(Vector3.Distance(DemoTransportScene.TransportTarget, car.Transform.Position) < 1f, $"carried to {car.Transform.Position}");

        DYVO.Transport(car, DemoTransportScene.TeleporterAt + new Vector3(0f, 0.4f, 0f), Quaternion.Identity);
        Runtime.RunFrames(5, Step);
        Assert.True(Vector3.Distance(DemoTransportScene.TeleportTarget, car.Transform.Position) < 1f, $"teleported to {car.Transform.Position}");
        // Being carried must move the existing car, not replace it or take it from the player.
        Assert.Same(car, DYVO_SceneManager.Instance.activePlayerVehicle);
        Assert.Empty(Logs.Errors);
    }
}
