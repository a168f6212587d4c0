/*
 * Places demo cars in the customization trigger, the customization station and the gas station and
 * checks what each zone does to the car, the cameras and the panels. Cars hang without gravity at
 * a height of 50 m and are teleported in and out of zones; a few frames have to run after each
 * move before a zone's reaction can be read. The zones look up the corner or the display by
 * themselves, so a test leaves one out simply by not creating it.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Apps.Demo;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Demo;

public class CustomizationCornerTests : RuntimeTest
{
    private const float Step = 0.02f;

    /// <summary>
    /// Gravity is off because nothing lies under the car to hold it up. The two flags build a car
    /// without a customizer or without a damage part, which is how the tests get vehicles that a
    /// zone should pass over.
    /// </summary>
    private static DemoCar Car(Vector3 at, bool customization = true, bool damage = true)
    {
        var car = DemoCar.Build(new DemoCar.Options { name = "Car", position = at, sounds = false, customization = customization, damage = damage });
        car.Body.useGravity = false;
        return car;
    }

    /// <summary>
    /// Lowers the given point by 2 m, half the zone's 4 m height, so that callers can name its
    /// middle. The zone then reaches 4 m to each side along X and Z.
    /// </summary>
    private static T Zone<T>(Vector3 centre) where T : Component, new() =>
        DemoCity.Zone<T>(typeof(T).Name, centre - new Vector3(0f, 2f, 0f), new Vector3(8f, 4f, 8f));

    /// <summary>
    /// The showroom camera and the canvas start switched off and the player's camera on, so a visit
    /// shows as a swap of all three. The objects are returned beside the corner so that a test can
    /// go on checking them directly.
    /// </summary>
    private static (DYVO_CustomizationDemo Corner, SceneObject Player, SceneObject Showroom, SceneObject Canvas) Corner(Vector3 location)
    {
        var corner = new SceneObject("Corner").AddComponent<DYVO_CustomizationDemo>();
        corner.JQVCamera = new SceneObject("Player Camera");
        corner.showroomCamera = new SceneObject("Showroom Camera");
        corner.showroomCamera.SetActive(false);
        corner.modificationCanvas = new SceneObject("Canvas");
        corner.modificationCanvas.SetActive(false);
        var spot = new SceneObject("Spot");
        spot.Transform.Position = location;
        corner.location = spot.Transform;
        return (corner, corner.JQVCamera, corner.showroomCamera, corner.modificationCanvas);
    }

    /// <summary>
    /// Writes both the body's and the root's position, so that neither keeps the old place, and
    /// clears the velocity, since without gravity or ground a moving car would drift out of the
    /// spot.
    /// </summary>
    private static void Park(DemoCar car, Vector3 at)
    {
        car.Body.position = at;
        car.Root.Transform.Position = at;
        car.Body.velocity = Vector3.Zero;
    }

    [Fact]
    public void The_trigger_takes_a_vehicle_to_the_corner_and_re_arms_only_once_it_is_30_m_away()
    {
        var (corner, player, showroom, canvas) = Corner(new Vector3(0f, 50f, 20f));
        var trigger = Zone<DYVO_CustomizationTrigger>(new Vector3(0f, 50f, 0f));
        var marker = trigger.trigger = new SceneObject("Marker");
        marker.Transform.Position = new Vector3(0f, 50f, 0f);
        // Begins 40 m away, outside both the zone and the 30 m re-arming distance, so the first
        // frames pass with the trigger untouched.
        var car = Car(new Vector3(0f, 50f, -40f));
        Runtime.RunFrames(3, Step);
        Park(car, new Vector3(0f, 50f, 0f));
        Runtime.RunFrames(3, Step);

        Assert.Same(car.Controller, corner.vehicle);
        Assert.False(player.ActiveSelf);
        Assert.True(showroom.ActiveSelf && canvas.ActiveSelf);
        Assert.False(car.Controller.canControl);
        Assert.InRange(Vector3.Distance(car.Root.Transform.Position, corner.location!.Position), 0f, 0.5f);
        Assert.False(marker.ActiveSelf);

        // Leaving gives back the control and the cameras, but does not arm the trigger: that
        // depends on distance alone, as the next moves show.
        corner.DisableCustomization();
        Assert.True(car.Controller.canControl);
        Assert.True(player.ActiveSelf);
        Assert.False(showroom.ActiveSelf || canvas.ActiveSelf);

        // Leaving back through the zone does not take it again, and near the marker it stays disarmed however long.
        Park(car, new Vector3(0f, 50f, 1f));
        Runtime.RunFrames(3, Step);
        Assert.Null(corner.vehicle);
        // Half a metre inside the 30 m limit, for 200 frames or 4 s, which rules out re-arming by
        // time. The later move to -30.5 is half a metre beyond it.
        Park(car, new Vector3(0f, 50f, -29.5f));
        Runtime.RunFrames(200, Step);
        Assert.False(marker.ActiveSelf);
        Assert.False(trigger.IsArmed);

        Park(car, new Vector3(0f, 50f, -30.5f));
        Runtime.RunFrames(2, Step);
        Assert.True(marker.ActiveSelf);
        Assert.Null(trigger.vehicle);

        // Armed again: the next visit takes it to the corner again.
        Park(car, new Vector3(0f, 50f, 0f));
        Runtime.RunFrames(3, Step);
        Assert.Same(car.Controller, corner.vehicle);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Without_a_corner_or_a_display_the_zones_say_what_is_missing()
    {
        // Both zones share one place. The car with a customizer starts inside them and sets off
        // both messages; the plain one waits 20 m to the side, out of their reach.
        Zone<DYVO_CustomizationTrigger>(new Vector3(0f, 50f, 0f)).trigger = new SceneObject("Marker");
        Zone<DYVO_CustomizationStation>(new Vector3(0f, 50f, 0f));
        var plain = Car(new Vector3(20f, 50f, 0f), customization: false);
        var custom = Car(new Vector3(0f, 50f, 0f));
        Runtime.RunFrames(3, Step);
        Assert.Contains(Logs.Errors, m => m.Contains("DYVO_CustomizationDemo couldn't be found in the scene.", StringComparison.Ordinal));
        Assert.Contains(Logs.Errors, m => m.Contains("DYVO_UIManager couldn't be found in the scene.", StringComparison.Ordinal));

        // A vehicle without a customizer is passed over without a word.
        int errors = Logs.Errors.Count();
        Park(plain, new Vector3(0f, 50f, 2f));
        Runtime.RunFrames(3, Step);
        // The first car's errors are still in the log, so only an unchanged count can show that
        // the plain car added none. It also means that the car still standing there does not
        // repeat its messages every frame.
        Assert.Equal(errors, Logs.Errors.Count());
        _ = custom;
    }

    [Fact]
    public void The_customization_station_opens_the_display_panel()
    {
        var hud = DrivingHud.Build();
        var panel = new SceneObject("Panel");
        panel.SetActive(false);
        // The station reaches the panel through this field of the dashboard. No customization
        // corner exists in this test: the station works without one.
        hud.Dashboard.customization = panel;
        Zone<DYVO_CustomizationStation>(new Vector3(0f, 50f, 0f));
        Car(new Vector3(0f, 50f, 0f));
        Runtime.RunFrames(3, Step);
        Assert.True(panel.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_gas_station_refuels_only_a_vehicle_that_has_a_damage_part(bool damage)
    {
        var car = Car(new Vector3(0f, 50f, 0f), damage: damage);
        var tank = car.FuelTank!;
        Runtime.RunFrames(2, Step);
        // The field holds the fuel now in the tank, the value the station raises. It is set once
        // the car has run and before the zone exists, so the measured second starts from 10.
        tank.fuelTankCapacity = 10f;
        Zone<DYVO_GasStation>(new Vector3(0f, 50f, 0f)).refillSpeed = 5f;
        Runtime.RunFrames(50, Step);
        // 50 frames of 0.02 s at 5 per second add 5, giving 15; the range leaves room for a late
        // first contact. Without a damage part the level may only stay or fall slightly.
        if (damage) Assert.InRange(tank.fuelTankCapacity, 14f, 15.2f);
        else Assert.InRange(tank.fuelTankCapacity, 9.5f, 10.001f);
    }
}
