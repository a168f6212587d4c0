/*
 * Drives the paint, wheel, neon, spoiler and decal managers of a built car and compares three
 * places that can disagree: the manager's own index, what the car shows and the customizer's
 * loadout. Calls ending in WithoutSave change the first two and leave the loadout alone, while the
 * plain calls also commit. Each test builds its own car through the inherited Build.
 */
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Customization;

/// <summary>Paint, wheel and neon behaviour where the obvious reading of their steps goes wrong.</summary>
public class ManagerFaultTests : CustomizedCarTest
{
    [Fact]
    public void A_painter_without_a_material_does_not_shift_the_factory_colours_of_the_others()
    {
        var car = Build(configure: car =>
        {
            var paints = car.Customization!.Paints;
            var stray = new SceneObject("Paint_0", paints.Transform).AddComponent<DYVO_VehicleUpgrade_Paint>();
            // Sibling index 0 puts the stray painter ahead of the real ones, and GetAllPainters
            // then gathers the list again. An index-matched table of factory colours would be off
            // by one from here on.
            stray.Transform.SetSiblingIndex(0);
            paints.GetAllPainters();
        });
        var c = car.Customization!;
        Assert.Null(c.Paints.paints[0]!.paintMaterial);
        c.Paints.Paint(Color.Green);
        Assert.Equal(Color.Green, BodyPaint(car));
        c.Paints.Restore();
        Assert.Equal(DemoCarLook.PaintColor, BodyPaint(car));
    }

    [Fact]
    public void Going_back_to_the_factory_wheels_gives_back_the_factory_radius()
    {
        var car = Build();
        var wheels = car.Customization!.Wheels;
        wheels.UpdateWheel(2);
        Assert.Equal(DemoCarWheels.RadiusOf(2), car.PhysicsWheels[0].radius, 4);
        // The factory mesh below each wheel's pivot is hidden, the catalogue's copy shown beside it.
        Assert.All(car.Wheels, w => Assert.False(FactoryMesh(w).ActiveSelf));
        // Index -1 means the factory wheels: the radius returns to 0.34, the factory mesh shows
        // again and the loadout holds -1.
        wheels.UpdateWheel(-1);
        Assert.All(car.PhysicsWheels, w => Assert.Equal(0.34f, w.radius));
        Assert.All(car.Wheels, w => Assert.True(FactoryMesh(w).ActiveSelf));
        Assert.Equal(-1, car.Customization.Customizer.GetLoadout().wheel);
    }

    // The wheel's own mesh: the first child of its pivot, the copies come after it.
    private static SceneObject FactoryMesh(DYVO_WheelCollider wheel) => wheel.wheelModel!.GetChild(0).SceneObject;

    [Fact]
    public void A_wheel_the_catalogue_lacks_changes_nothing_and_stores_nothing()
    {
        var car = Build();
        var wheels = car.Customization!.Wheels;
        wheels.UpdateWheel(1);
        wheels.UpdateWheel(9);
        // The manager keeps the requested 9 although nothing was fitted, while the loadout stays
        // at 1, the last wheel that existed.
        Assert.Equal(9, wheels.wheelIndex);
        Assert.Equal(1, car.Customization.Customizer.GetLoadout().wheel);
        Assert.Equal(4, wheels.instantiatedWheels.Count);
        Assert.Contains(Logs.Errors, e => e == "DYVO_ChangableWheels doesn't have wheelIndex 9");
    }

    [Fact]
    public void The_paint_instances_go_with_the_car()
    {
        var car = Build();
        var painter = car.Customization!.Paints.paints[0]!;
        car.Customization.Paints.Paint(Color.Blue);
        // A snapshot is needed because the painter empties its own list when the car goes; looping
        // over that list afterwards would check nothing.
        var instances = painter.instanceMaterials.ToArray();
        var spoiler = car.Customization.Spoilers;
        spoiler.Upgrade(0);
        var spoilerPaint = spoiler.spoilers[0]!.bodyRenderer!.sharedMaterials[0]!;
        Assert.NotEmpty(instances);
        Destroy(car);
        Assert.All(instances, m => Assert.True(m.IsDestroyed));
        Assert.True(spoilerPaint.IsDestroyed);
        Assert.Empty(painter.instanceMaterials);
    }

    [Fact]
    public void Restoring_the_neon_forgets_its_choice()
    {
        var car = Build();
        var c = car.Customization!;
        c.Neons.Upgrade(c.Neons.neons[2]);
        Assert.Equal(2, c.Customizer.GetLoadout().neonIndex);
        c.Neons.Restore();
        Assert.Equal(-1, c.Neons.index);
        // The loadout is read only after Refresh, so both the manager's index and what Refresh
        // leaves stored must be -1.
        c.Neons.Refresh(c.Neons);
        Assert.Equal(-1, c.Customizer.GetLoadout().neonIndex);
    }

    [Fact]
    public void A_spoiler_shows_in_the_committed_paint_and_a_preview_leaves_it()
    {
        var car = Build();
        var c = car.Customization!;
        var red = new Color(1f, 0f, 0f, 1f);
        c.Paints.Paint(red);
        c.Spoilers.Upgrade(0);
        var wing = c.Spoilers.spoilers[0]!.bodyRenderer!.sharedMaterials[0]!;
        Assert.Equal(red, wing.GetColor(Surface.BaseColorProperty));
        // The preview turns the body blue, but the spoiler's material and the loadout both stay
        // with the committed red.
        c.Paints.PaintWithoutSave(Color.Blue);
        Assert.Equal(Color.Blue, BodyPaint(car));
        Assert.Equal(red, wing.GetColor(Surface.BaseColorProperty));
        Assert.Equal(red, c.Customizer.GetLoadout().paint);
    }

    [Fact]
    public void Decals_pick_the_last_listed_copy_and_an_unknown_location_only_saves()
    {
        var car = Build();
        var d = car.Customization!.Decals;
        var m = d.decals[1];
        // The same material now sits at indexes 1, 3 and 5, so a search that keeps the last match
        // gives 5 and one that stops at the first gives 1.
        d.decals = new[] { d.decals[0], d.decals[1], d.decals[2], m, d.decals[3], m };
        d.UpgradeWithoutSave(2, m);
        Assert.Equal(5, d.index_decalLeft);
        Assert.Equal(-1, car.Customization.Customizer.GetLoadout().decalIndexLeft);
        // Location 7 matches no side, so no decal changes, yet the call still saves. The left
        // index 5 from the unsaved call above reaches the loadout this way.
        d.Upgrade(7, m);
        Assert.Equal(5, car.Customization.Customizer.GetLoadout().decalIndexLeft);
    }
}
