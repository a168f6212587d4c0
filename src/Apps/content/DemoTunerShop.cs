using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Storage;
using HalvekGames.DYVO.Tuner;

namespace Dyvo.Apps.Content;

/// <summary>
/// The tuner shop's shipped settings and catalogs for the demo car, authored in code: nine paints and four
/// finishes, the stock wheel and the five changeable wheels, the two spoilers, the light bar, the four decal
/// pictures, the three underglow colours, the default upgrade ladders and tuning rows; and the garage camera's
/// shots, framed for the demo car, one for each category.
/// </summary>
public static class DemoTunerShop
{
    /// <summary>The settings asset, registered under "DYVOT_Settings" unless one is already there.</summary>
    public static DYVOT_Settings Install()
    {
        if (DYVOT_Settings.Instance is { } present) return present;
        var settings = new DYVOT_Settings { defaultCatalogSet = Catalogs(), economyConfig = new DYVOT_EconomyConfig(), theme = Theme(), shotLibrary = Shots() };
        Assets.Register(DYVOT_Settings.AssetName, settings);
        return settings;
    }

    /// <summary>A new set of the demo catalogs, ids assured.</summary>
    public static DYVOT_CatalogSet Catalogs()
    {
        var set = new DYVOT_CatalogSet
        {
            paint = Paints(),
            wheels = Wheels(),
            spoilers = new DYVOT_SpoilerCatalog
            {
                entries =
                {
                    new() { id = "spoiler_none", displayName = "None", index = -1, isFree = true },
                    new() { displayName = "Rear Wing", index = 0, price = 2500 },
                    new() { displayName = "Boot Lip", index = 1, price = 1500 },
                },
            },
            sirens = new DYVOT_SirenCatalog
            {
                entries =
                {
                    new() { id = "siren_none", displayName = "None", index = -1, isFree = true },
                    new() { displayName = "Light Bar", index = 0, price = 2000 },
                },
            },
            decals = Decals(),
            neons = Neons(),
            upgrades = Upgrades(),
            tuning = new DYVOT_TuningCatalog(),
        };
        set.OnValidateAuthoring();
        return set;
    }

    /// <summary>The demo's look: the shipped colours and timings, with the driving display's rounded panel on panels, cards and buttons.</summary>
    public static DYVOT_Theme Theme()
    {
        var rounded = DrivingSprites.RoundedPanel();
        return new DYVOT_Theme { panelSprite = rounded, cardSprite = rounded, buttonSprite = rounded };
    }

    /// <summary>
    /// The garage camera's shots for the demo car (about 4.2 m long, 1.3 m high): a slowly circling overview for
    /// the paint, the left front and rear wheels, the bonnet, the flank, the tail, the wing from behind and
    /// above, the roof, the underglow from low down and the nose, each category mapped to the one that shows it.
    /// </summary>
    public static DYVOT_ShotLibrary Shots()
    {
        var shots = new DYVOT_ShotLibrary();
        // Yaw 0 stands in front of the car looking back at it; -90 is its left flank, 180 straight behind.
        shots.shots.Add(new DYVOT_CameraShot { kind = DYVOT_ShotKind.Overview, distanceMul = 1.55f, heightMul = 0.5f, yawDeg = -35f, pitchDeg = 12f, fov = 50f, idleAutoOrbit = true });
        shots.shots.Add(new DYVOT_CameraShot { kind = DYVOT_ShotKind.Front, distanceMul = 1.25f, heightMul = 0.3f, yawDeg = -12f, pitchDeg = 8f, fov = 50f });
        shots.shots.Add(new DYVOT_CameraShot { kind = DYVOT_ShotKind.Rear, distanceMul = 1.25f, heightMul = 0.3f, yawDeg = 168f, pitchDeg = 8f, fov = 50f });
        shots.shots.Add(new DYVOT_CameraShot { kind = DYVOT_ShotKind.FrontWheel, distanceMul = 0.6f, heightMul = 0f, yawDeg = -62f, pitchDeg = 6f, fov = 45f,
            orbitPitchRange = new Vector2(-5f, 35f), zoomRange = new Vector2(0.7f, 1.8f) });
        shots.shots.Add(new DYVOT_CameraShot { kind = DYVOT_ShotKind.RearWheel, distanceMul = 0.6f, heightMul = 0f, yawDeg = -118f, pitchDeg = 6f, fov = 45f,
            orbitPitchRange = new Vector2(-5f, 35f), zoomRange = new Vector2(0.7f, 1.8f) });
        shots.shots.Add(new DYVOT_CameraShot { kind = DYVOT_ShotKind.Spoiler, distanceMul = 0.75f, heightMul = 0.45f, yawDeg = -150f, pitchDeg = 18f, fov = 45f });
        shots.shots.Add(new DYVOT_CameraShot { kind = DYVOT_ShotKind.Underglow, distanceMul = 1.1f, heightMul = -0.25f, yawDeg = -55f, pitchDeg = 0f, fov = 50f });
        shots.shots.Add(new DYVOT_CameraShot { kind = DYVOT_ShotKind.Top, distanceMul = 1.3f, heightMul = 0.2f, yawDeg = -25f, pitchDeg = 55f, fov = 50f,
            orbitPitchRange = new Vector2(20f, 80f) });
        shots.shots.Add(new DYVOT_CameraShot { kind = DYVOT_ShotKind.Side, distanceMul = 1.35f, heightMul = 0.25f, yawDeg = -90f, pitchDeg = 6f, fov = 50f });
        shots.shots.Add(new DYVOT_CameraShot { kind = DYVOT_ShotKind.Hood, distanceMul = 0.8f, heightMul = 0.5f, yawDeg = -20f, pitchDeg = 24f, fov = 50f });
        (DYVOT_Category, DYVOT_ShotKind)[] map =
        {
            (DYVOT_Category.Paint, DYVOT_ShotKind.Overview), (DYVOT_Category.Wheels, DYVOT_ShotKind.FrontWheel),
            (DYVOT_Category.Engine, DYVOT_ShotKind.Hood), (DYVOT_Category.Brake, DYVOT_ShotKind.RearWheel),
            (DYVOT_Category.Handling, DYVOT_ShotKind.Side), (DYVOT_Category.Speed, DYVOT_ShotKind.Rear),
            (DYVOT_Category.Spoiler, DYVOT_ShotKind.Spoiler), (DYVOT_Category.Siren, DYVOT_ShotKind.Top),
            (DYVOT_Category.Decal, DYVOT_ShotKind.Side), (DYVOT_Category.Neon, DYVOT_ShotKind.Underglow),
            (DYVOT_Category.Tuning, DYVOT_ShotKind.Front),
        };
        foreach (var (category, kind) in map) shots.categoryMap.Add(new DYVOT_ShotLibrary.CategoryShot { category = category, shot = kind });
        return shots;
    }

    private static DYVOT_PaintCatalog Paints()
    {
        var paint = new DYVOT_PaintCatalog();
        // Entry 0 is the car's own colour, free; the rest are priced, the last well above the others.
        (string Name, Color Colour, int Price)[] colours =
        {
            ("Factory Red", DemoCarLook.PaintColor, 0),
            ("Arctic White", new Color(0.95f, 0.95f, 0.95f), 1500),
            ("Midnight Black", new Color(0.03f, 0.03f, 0.04f), 1500),
            ("Racing Blue", new Color(0.08f, 0.25f, 0.85f), 2000),
            ("Lime Green", new Color(0.45f, 0.9f, 0.1f), 2000),
            ("Sunset Orange", new Color(1f, 0.45f, 0.05f), 2500),
            ("Canary Yellow", new Color(1f, 0.85f, 0.1f), 2500),
            ("Royal Purple", new Color(0.4f, 0.1f, 0.7f), 3000),
            ("Liquid Gold", new Color(0.85f, 0.66f, 0.22f), 4500),
        };
        foreach (var (name, colour, price) in colours)
            paint.entries.Add(new DYVOT_PaintCatalog.Entry { displayName = name, color = colour, price = price, isFree = price == 0 });
        paint.finishes.Add(new DYVOT_PaintCatalog.FinishEntry { displayName = "Gloss", metallic = 0.05f, smoothness = 0.95f, clearcoat = 1f, price = 1500 });
        paint.finishes.Add(new DYVOT_PaintCatalog.FinishEntry { displayName = "Metallic", metallic = 0.8f, smoothness = 0.85f, clearcoat = 1f, price = 3000 });
        paint.finishes.Add(new DYVOT_PaintCatalog.FinishEntry { displayName = "Satin Pearl", metallic = 0.35f, smoothness = 0.55f, clearcoat = 0.6f, price = 4000 });
        paint.finishes.Add(new DYVOT_PaintCatalog.FinishEntry { displayName = "Matte", metallic = 0f, smoothness = 0.2f, clearcoat = 0f, price = 3500 });
        return paint;
    }

    private static DYVOT_WheelCatalog Wheels()
    {
        var wheels = new DYVOT_WheelCatalog();
        // Entry 0 puts the car's own wheels back; the others are the changeable wheels in their list's order.
        wheels.entries.Add(new DYVOT_WheelCatalog.Entry { id = "wheel_stock", displayName = "Stock", wheelIndex = -1, isFree = true });
        string[] names = { "Sport", "Chrome", "Off-road", "Gold", "Track" };
        int[] prices = { 3500, 4000, 4500, 6000, 7000 };
        for (int i = 0; i < names.Length; i++)
            wheels.entries.Add(new DYVOT_WheelCatalog.Entry { displayName = names[i], wheelIndex = i, price = prices[i] });
        return wheels;
    }

    private static DYVOT_DecalCatalog Decals()
    {
        var decals = new DYVOT_DecalCatalog();
        decals.entries.Add(new DYVOT_DecalCatalog.Entry { id = "decal_none", displayName = "None", isFree = true });
        string[] names = { "Star", "Stripes", "Ring", "Flash" };
        var materials = DemoCarCustomization.DecalMaterials();
        for (int i = 0; i < names.Length; i++)
            decals.entries.Add(new DYVOT_DecalCatalog.Entry { id = "decal_" + names[i].ToLowerInvariant(), displayName = names[i], material = materials[i], price = 1200 + 300 * i });
        return decals;
    }

    private static DYVOT_NeonCatalog Neons()
    {
        var neons = new DYVOT_NeonCatalog();
        neons.entries.Add(new DYVOT_NeonCatalog.Entry { id = "neon_none", displayName = "None", isFree = true });
        string[] names = { "Cyan", "Magenta", "Lime" };
        var materials = DemoCarCustomization.NeonMaterials();
        for (int i = 0; i < names.Length; i++)
            neons.entries.Add(new DYVOT_NeonCatalog.Entry { id = "neon_" + names[i].ToLowerInvariant(), displayName = names[i], material = materials[i], price = 3000 });
        return neons;
    }

    private static DYVOT_UpgradeCatalog Upgrades()
    {
        var upgrades = new DYVOT_UpgradeCatalog
        {
            engineDescriptions = new[] { "Cold-air intake", "Sport exhaust", "ECU remap", "Forged internals", "Turbo kit" },
            brakeDescriptions = new[] { "Performance pads", "Braided lines", "Slotted discs", "Four-piston calipers", "Carbon-ceramic brakes" },
            handlingDescriptions = new[] { "Stiffer bushings", "Sway bars", "Sport dampers", "Coilovers", "Race geometry" },
            speedDescriptions = new[] { "Lighter wheels", "Taller final drive", "Aero tweaks", "Weight reduction", "Top-speed gearing" },
        };
        return upgrades;
    }
}
