/*
 * Checks three trigger zones on real vehicles: one that brakes by drag, one that deflates wheels
 * and one that asks for a repair. Each test builds its cars first and then creates a zone around
 * them, so the vehicles are inside it from the next physics steps on. After that mostly physics is
 * stepped, without frames.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Framework.Tests.Vehicle;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Demo;

public class ServiceZoneTests : RuntimeTest
{
    private const float Step = 0.02f;

    /// <summary>
    /// DemoCity.Zone takes the centre of the box's floor, while the tests give its middle, so half
    /// the height comes off: a middle at 50 with a height of 10 is passed on as 45.
    /// </summary>
    private static T Zone<T>(Vector3 centre, Vector3 size) where T : Component, new() =>
        Dyvo.Apps.Demo.DemoCity.Zone<T>(typeof(T).Name, centre - new Vector3(0f, size.Y / 2f, 0f), size);

    private static DemoCar Car(string name, Vector3 at) =>
        DemoCar.Build(new DemoCar.Options { name = name, position = at, sounds = false });

    [Fact]
    public void The_speed_zone_gives_drag_3_at_150_kmh_and_each_vehicle_gets_its_own_drag_back()
    {
        var fast = Car("Fast", new Vector3(0f, 50f, 0f));
        var slow = Car("Slow", new Vector3(8f, 50f, 0f));
        // Two different drags, so that a zone remembering only one value, or mixing the two up,
        // would show when they leave.
        fast.Body.drag = 0.05f;
        slow.Body.drag = 0.2f;
        var zone = Zone<DYVO_SpeedLimiter>(new Vector3(4f, 50f, 0f), new Vector3(30f, 10f, 30f));
        fast.Body.useGravity = slow.Body.useGravity = false;
        // The speed is set again before each step, because the zone's drag slows the car in
        // between.
        for (int i = 0; i < 3; i++)
        {
            fast.Body.velocity = new Vector3(0f, 0f, 150f / 3.6f);
            slow.Body.velocity = Vector3.Zero;
            Runtime.StepPhysics(1);
        }
        Assert.Equal(150f, fast.Controller.absoluteSpeed, 0.5f);
        Assert.Equal(3f, fast.Body.drag, 0.02f);
        // Drag follows each vehicle's own speed: the one at rest gets 0, even less than the 0.2 it
        // came with.
        Assert.Equal(0f, slow.Body.drag, 0.01f);

        // Moving the zone away makes both cars leave it at once without driving them out.
        zone.SceneObject.Transform.Position = new Vector3(0f, -500f, 0f);
        Runtime.StepPhysics(2);
        Assert.Equal(0.05f, fast.Body.drag, 1e-6f);
        Assert.Equal(0.2f, slow.Body.drag, 1e-6f);
    }

    [Fact]
    public void The_spike_strip_deflates_only_the_wheels_over_it_once_and_leaves_a_later_repair_alone()
    {
        TestVehicle.Ground();
        var car = Car("Car", new Vector3(0f, 0.4f, 0f));
        // Lets the car settle on its wheels before the strip appears under the front ones.
        Runtime.RunFrames(20, Step);
        // Covers the front axle (1.3 m ahead of the centre) and nothing behind it.
        Zone<DYVO_SpikeStrip>(new Vector3(0f, 0.3f, 1.3f), new Vector3(4f, 1.2f, 0.8f));
        Runtime.StepPhysics(3);

        // Wheels 0 and 1 are the front axle, 2 and 3 the rear.
        Assert.True(car.Wheels[0].deflated);
        Assert.True(car.Wheels[1].deflated);
        Assert.False(car.Wheels[2].deflated);
        Assert.False(car.Wheels[3].deflated);

        // Still standing on it: a repair asked for now is not cleared again by the strip.
        car.Damage!.repairNow = true;
        // One more step with the wheels still on the strip: if it acted again, it would drop the
        // pending request.
        Runtime.StepPhysics(1);
        Assert.True(car.Damage.repairNow, "the strip cleared the repair the player asked for");
    }

    [Fact]
    public void A_repair_station_repairs_a_vehicle_that_drives_in()
    {
        TestVehicle.Ground();
        var car = Car("Car", new Vector3(0f, 0.4f, 0f));
        Runtime.RunFrames(5, Step);
        Zone<DYVO_RepairStation>(new Vector3(0f, 0.5f, 0f), new Vector3(6f, 3f, 8f));
        Runtime.StepPhysics(2);
        // Checks that the repair is requested, not that it is finished.
        Assert.True(car.Damage!.repairNow);
    }
}
