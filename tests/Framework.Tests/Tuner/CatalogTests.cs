/*
 * Checks the item catalogs of the tuner shop: how missing entry ids are generated, how ownership
 * keys are formed from those ids, and what the default tuning rows and the demo shop's catalogs
 * hold. The id tests fill a catalog in memory, call EnsureEntryIds and then read ids and keys; the
 * order matters because a key is built from an id. The later tests read the set that DemoTunerShop
 * supplies, compare it with a car built by DemoCar, and follow the settings asset from not found
 * to installed.
 */
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using Dyvo.Tests;
using HalvekGames.DYVO.Tuner;

namespace Dyvo.Framework.Tests.Tuner;

public class CatalogTests : RuntimeTest
{
    [Fact]
    public void Equal_colours_get_numbered_ids_in_index_order()
    {
        var paint = new DYVOT_PaintCatalog();
        for (int i = 0; i < 3; i++) paint.entries.Add(new DYVOT_PaintCatalog.Entry { color = new Color(1f, 0f, 0f, 1f) });
        paint.entries.Add(new DYVOT_PaintCatalog.Entry { color = new Color(0.5f, 2f, -1f, 1f) });
        // The result tells whether ids were filled in. The first entry of a colour takes the plain
        // id and later equal ones count up from _2, so the three reds become FF0000, FF0000_2 and
        // FF0000_3.
        Assert.True(paint.EnsureEntryIds());
        // 0.5 x 255 = 127.5 rounds to the even 128 (0x80); channels are clamped to 0..1 first.
        Assert.Equal(new[] { "paint_FF0000", "paint_FF0000_2", "paint_FF0000_3", "paint_80FF00" }, paint.entries.Select(e => e!.id));
        // A second pass finds an id on each entry and reports no change, so ids already given stay
        // stable.
        Assert.False(paint.EnsureEntryIds());
        Assert.Equal("paint:paint_FF0000_2", paint.GetOwnershipKey(paint.entries[1]));
        Assert.Equal("paint:custom", paint.CustomColorOwnershipKey);
    }

    [Fact]
    public void Finishes_follow_the_colours_and_take_their_ids_from_their_names()
    {
        var paint = new DYVOT_PaintCatalog();
        paint.entries.Add(new DYVOT_PaintCatalog.Entry());
        paint.finishes.Add(new DYVOT_PaintCatalog.FinishEntry { displayName = "Satin Pearl" });
        // A name without letters or digits leaves nothing to build an id from, so the position
        // within finishes is used: this is finishes[1], hence finish_1, although GetEntryAt
        // reaches it at index 2.
        paint.finishes.Add(new DYVOT_PaintCatalog.FinishEntry { displayName = "--" });
        paint.finishes.Add(null);
        paint.EnsureEntryIds();
        // One colour plus three finishes. The null slot is counted too, so callers of GetEntryAt
        // must expect null for an index below EntryCount.
        Assert.Equal(4, paint.EntryCount);
        Assert.Equal("finish_satinpearl", paint.GetEntryAt(1)!.id);
        Assert.Equal("finish_1", paint.GetEntryAt(2)!.id);
        Assert.Null(paint.GetEntryAt(3));
        // No entry and an entry without an id both give the empty key. Checkout refuses such a key
        // as Invalid, so ids have to be filled in before anything is sold.
        Assert.Equal("", paint.GetOwnershipKey(null));
        Assert.Equal("", paint.GetOwnershipKey(new DYVOT_PaintCatalog.Entry()));
    }

    [Fact]
    public void Wheel_ids_follow_the_wheel_index_and_an_authored_id_keeps_its_place()
    {
        // The third entry sits at position 2 but has wheelIndex 0 and becomes wheel_0, so the
        // position plays no part. The second collides with the authored wheel_3 and takes the
        // suffix instead of displacing it.
        var wheels = new DYVOT_WheelCatalog { entries = { new() { id = "wheel_3", wheelIndex = 3 }, new() { wheelIndex = 3 }, new() { wheelIndex = 0 } } };
        wheels.EnsureEntryIds();
        Assert.Equal(new[] { "wheel_3", "wheel_3_2", "wheel_0" }, wheels.entries.Select(e => e!.id));
        Assert.Equal("wheels:wheel_3_2", wheels.GetOwnershipKey(wheels.entries[1]));
    }

    [Fact]
    public void Decal_and_neon_ids_come_from_their_material_names()
    {
        // The space in the material name turns into an underscore here, while a finish name drops
        // it. The second decal has no material and falls back to its position, decal_1.
        var decals = new DYVOT_DecalCatalog { entries = { new() { material = new Material { Name = "Racing Stripe" } }, new() } };
        var neons = new DYVOT_NeonCatalog { entries = { new() { material = new Material { Name = "Blue Glow" } } } };
        decals.EnsureEntryIds();
        neons.EnsureEntryIds();
        Assert.Equal("decal_racing_stripe", decals.entries[0]!.id);
        Assert.Equal("decal:decal_racing_stripe", decals.GetOwnershipKey(decals.entries[0]));
        Assert.Equal("decal_1", decals.entries[1]!.id);
        Assert.Equal("neon:neon_blue_glow", neons.GetOwnershipKey(neons.entries[0]));
    }

    [Fact]
    public void The_tuning_catalog_starts_with_the_ten_rows_and_eight_swatches()
    {
        var tuning = new DYVOT_TuningCatalog();
        // Compares the slider rows with the enum values in order, so a new kind needs a row at the
        // matching place.
        Assert.Equal(Enum.GetValues<DYVOT_TuningFloatKind>(), tuning.sliders.Select(r => r!.kind));
        Assert.Equal(("Front Suspension Travel", 0.05f, 0.5f), (tuning.sliders[4]!.displayName, tuning.sliders[4]!.min, tuning.sliders[4]!.max));
        Assert.Equal(8, tuning.colorPresets!.Length);
        Assert.Equal(new Color(1f, 235f / 255f, 4f / 255f, 1f), tuning.colorPresets[3]);
    }

    [Fact]
    public void The_shipped_catalogs_hold_what_the_self_test_clicks()
    {
        var set = DemoTunerShop.Catalogs();
        var economy = new DYVOT_EconomyConfig();
        var wheels = set.wheels!.entries;
        // The first wheel entry is free and has index -1, outside the 0 to Count - 1 range that
        // the next two entries must keep.
        Assert.Equal((-1, 0), (wheels[0]!.wheelIndex, wheels[0]!.OfferedPrice));
        Assert.All(new[] { 1, 2 }, i => Assert.True(wheels[i]!.OfferedPrice > 0 && wheels[i]!.wheelIndex >= 0 && wheels[i]!.wheelIndex < DemoCarWheels.Count));
        Assert.All(new[] { 2, 3, 4, 5, 8 }, i => Assert.True(set.paint!.entries[i]!.OfferedPrice > 0));
        Assert.True(economy.GetEffectivePrice(set.paint!.entries[8]!.OfferedPrice) > 10);
        Assert.True(set.upgrades!.GetLadderPrice(DYVOT_UpgradeKind.Engine, 0, 2) > 0);
        Assert.True(set.paint.enableCustomColor && set.paint.customColorPrice > 0);
        Assert.NotEmpty(set.paint.finishes);
        // Every item has a key, and no two items of a catalog share one.
        foreach (var catalog in new DYVOT_CatalogBase[] { set.paint, set.wheels, set.spoilers!, set.sirens!, set.decals!, set.neons! })
        {
            // Going through EntryCount and GetEntryAt rather than the entries list brings the
            // paint finishes into the check along with the colours.
            var keys = Enumerable.Range(0, catalog.EntryCount).Select(i => catalog.GetOwnershipKey(catalog.GetEntryAt(i))).ToList();
            Assert.All(keys, k => Assert.NotEqual("", k));
            Assert.Equal(keys.Count, keys.Distinct().Count());
        }
        Assert.All(set.upgrades.engineDescriptions!, d => Assert.False(string.IsNullOrEmpty(d)));
    }

    [Fact]
    public void Shipped_decals_and_neons_are_the_demo_cars_own_materials()
    {
        var car = DemoCar.Build(new DemoCar.Options { name = "ShopCar", customization = true, sounds = false });
        Runtime.RunFrames(1);
        var set = DemoTunerShop.Catalogs();
        // The first entry of the list is left out of the comparison; the rest must use materials
        // the built car itself carries.
        Assert.All(set.decals!.entries.Skip(1), e => Assert.Contains(e!.material, car.Customization!.Decals.decals));
        Assert.All(set.neons!.entries.Skip(1), e => Assert.Contains(e!.material, car.Customization!.Neons.neons));
    }

    [Fact]
    public void The_settings_asset_is_found_by_name_once_installed_and_forgotten_on_restart()
    {
        Assert.Null(DYVOT_Settings.Instance);
        var installed = DemoTunerShop.Install();
        Assert.Same(installed, DYVOT_Settings.Instance);
        // Installing twice hands back the same asset, so a repeated call does not replace settings
        // already in use.
        Assert.Same(installed, DemoTunerShop.Install());
        Assert.Equal(Enum.GetValues<DYVOT_Category>(), installed.categoryOrder);
        Assert.True(installed.debugAddCashButton);
        Assert.False(installed.useJsonFileBackend);
    }
}
