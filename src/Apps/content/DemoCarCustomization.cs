using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;
using HalvekGames.DYVO.Tuner;

namespace Dyvo.Apps.Content;

/// <summary>
/// The demo car's customization, authored in code: a customizer keyed by the car's name with the eight
/// managers below it; one painter on the body paint; a rear wing and a boot lip as the two spoilers; a light
/// bar as the siren; a decal projector on the bonnet, the boot and each flank with four pictures to choose
/// from; and an underglow projector beneath the floor with three colours.
/// </summary>
public sealed class DemoCarCustomization
{
    /// <summary>Prefix of the preference key of a demo car's loadout; the car's name follows.</summary>
    public const string KeyPrefix = "DYVO_Loadout_";

    /// <summary>
    /// Least factory traction-helper strength of a customizable car, factor (0-1): the default driving preset's
    /// lower bound. The handling levels scale the factory strength and the preset bounds the result, so a car
    /// starting below the bound would see every level swallowed by it.
    /// </summary>
    private const float LeastTractionHelperStrength = 0.1f;

    public DYVO_Customizer Customizer = null!;
    /// <summary>The car's tuner identity, fixed by its name so its shop records survive a restart.</summary>
    public DYVOT_VehicleId Identity = null!;
    public DYVO_VehicleUpgrade_PaintManager Paints = null!;
    public DYVO_VehicleUpgrade_WheelManager Wheels = null!;
    public DYVO_VehicleUpgrade_UpgradeManager Upgrades = null!;
    public DYVO_VehicleUpgrade_SpoilerManager Spoilers = null!;
    public DYVO_VehicleUpgrade_SirenManager Sirens = null!;
    public DYVO_VehicleUpgrade_CustomizationManager Tuning = null!;
    public DYVO_VehicleUpgrade_DecalManager Decals = null!;
    public DYVO_VehicleUpgrade_NeonManager Neons = null!;

    public static DemoCarCustomization Add(DemoCar car, SceneObject root, DemoCar.Options o)
    {
        DemoCarWheels.Install();
        var c = new DemoCarCustomization();
        if (car.Stability is { } stability) stability.tractionHelperStrength = MathF.Max(stability.tractionHelperStrength, LeastTractionHelperStrength);
        var holder = new SceneObject("Customizer", root.Transform);
        c.Customizer = holder.AddComponent<DYVO_Customizer>();
        c.Customizer.saveFileName = KeyPrefix + o.name;
        c.Identity = root.AddComponent<DYVOT_VehicleId>();
        c.Identity.guid = IdentityOf(o.name);
        // The loadout keeps its own key, which stored loadouts and the garage scene already use; the identity
        // keys the shop's records only.
        c.Identity.writeThroughToSaveFileName = false;
        root.AddComponent<DYVOT_PaintFinishApplier>();

        c.Paints = Manager<DYVO_VehicleUpgrade_PaintManager>(holder, "Paints");
        var painter = new SceneObject("Paint_1", c.Paints.Transform).AddComponent<DYVO_VehicleUpgrade_Paint>();
        painter.paintMaterial = car.BodyMesh.GetComponent<MeshRenderer>()!.sharedMaterials[(int)DemoCarMeshes.BodyPart.Paint];
        c.Paints.GetAllPainters();

        c.Wheels = Manager<DYVO_VehicleUpgrade_WheelManager>(holder, "Wheels");
        c.Upgrades = Manager<DYVO_VehicleUpgrade_UpgradeManager>(holder, "Upgrades");
        _ = c.Upgrades.Engine; _ = c.Upgrades.Handling; _ = c.Upgrades.Brake; _ = c.Upgrades.Speed;

        float deck = o.mountHeight + 0.66f, tail = -o.bodySize.Z / 2f;
        c.Spoilers = Manager<DYVO_VehicleUpgrade_SpoilerManager>(holder, "Spoilers");
        Spoiler(c.Spoilers, "Spoiler_Wing", new Vector3(0f, deck + 0.25f, tail + 0.3f), new Vector3(1.5f, 0.04f, 0.32f), strutHeight: 0.25f);
        Spoiler(c.Spoilers, "Spoiler_Lip", new Vector3(0f, deck + 0.04f, tail + 0.2f), new Vector3(1.4f, 0.06f, 0.14f), strutHeight: 0f);
        c.Spoilers.GetAllSpoilers();

        c.Sirens = Manager<DYVO_VehicleUpgrade_SirenManager>(holder, "Sirens");
        Siren(c.Sirens, new Vector3(0f, o.mountHeight + 1.12f, -0.6f));
        c.Sirens.GetAllSirens();

        c.Tuning = Manager<DYVO_VehicleUpgrade_CustomizationManager>(holder, "Tuning");

        c.Decals = Manager<DYVO_VehicleUpgrade_DecalManager>(holder, "Decals");
        c.Decals.decals = DecalMaterials();
        c.Decals.decal_Null = Picture("decal_Null", static (_, _) => Color.Clear);
        float side = o.bodySize.X / 2f + 0.3f, mid = o.mountHeight + 0.35f;
        c.Decals.decalFront = DecalHolder(c.Decals, "Decal_Front", new Vector3(0f, deck + 0.8f, 1.3f), Rot.Euler(90f, 0f, 0f), new Vector3(0.9f, 0.9f, 1.6f));
        c.Decals.decalBack = DecalHolder(c.Decals, "Decal_Back", new Vector3(0f, deck + 0.8f, tail + 0.45f), Rot.Euler(90f, 0f, 0f), new Vector3(0.8f, 0.5f, 1.6f));
        c.Decals.decalLeft = DecalHolder(c.Decals, "Decal_Left", new Vector3(-side, mid, 0.2f), Rot.Euler(0f, 90f, 0f), new Vector3(1.3f, 0.45f, 0.8f));
        c.Decals.decalRight = DecalHolder(c.Decals, "Decal_Right", new Vector3(side, mid, 0.2f), Rot.Euler(0f, -90f, 0f), new Vector3(1.3f, 0.45f, 0.8f));

        c.Neons = Manager<DYVO_VehicleUpgrade_NeonManager>(holder, "Neons");
        c.Neons.neons = NeonMaterials();
        c.Neons.neon_Null = Picture("neon_Null", static (_, _) => Color.Clear);
        var neon = new SceneObject("Neon", c.Neons.Transform);
        neon.Transform.SetLocalPositionAndRotation(new Vector3(0f, o.mountHeight - 0.3f, 0f), Rot.Euler(90f, 0f, 0f));
        var underglow = neon.AddComponent<Decal>();
        underglow.size = new Vector3(o.bodySize.X + 0.9f, o.bodySize.Z + 0.9f, 1.2f);
        c.Neons._neon = neon.AddComponent<DYVO_VehicleUpgrade_Neon>();
        c.Neons._neon.neonRenderer = underglow;
        neon.SetActive(false);
        return c;
    }

    /// <summary>The fixed tuner identity of a demo car of this name: 32 lower-case hexadecimal digits.</summary>
    public static string IdentityOf(string carName) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("DYVO demo car/" + carName)), 0, 16);

    private static Material?[]? _decalMaterials, _neonMaterials;

    /// <summary>
    /// The four decal pictures, one set for every demo car of the run (a copy of the list per car): a shop
    /// catalog names a decal by its material, and the managers know a material by reference.
    /// </summary>
    public static Material?[] DecalMaterials() => (Material?[])(_decalMaterials ??= new Material?[]
        { Picture("Decal_Star", Star), Picture("Decal_Stripes", Stripes), Picture("Decal_Ring", Ring), Picture("Decal_Flash", Flash) }).Clone();

    /// <summary>The three underglow colours, shared like the decals.</summary>
    public static Material?[] NeonMaterials() => (Material?[])(_neonMaterials ??= new Material?[]
        { Glow("Neon_Cyan", new Color(0.1f, 0.9f, 1f)), Glow("Neon_Magenta", new Color(1f, 0.15f, 0.8f)), Glow("Neon_Lime", new Color(0.5f, 1f, 0.1f)) }).Clone();

    [ResetStaticState]
    private static void ForgetMaterials() => _decalMaterials = _neonMaterials = null;

    private static T Manager<T>(SceneObject customizer, string name) where T : Component, new() =>
        new SceneObject(name, customizer.Transform).AddComponent<T>();

    private static void Spoiler(DYVO_VehicleUpgrade_SpoilerManager manager, string name, Vector3 position, Vector3 size, float strutHeight)
    {
        var spoiler = new SceneObject(name, manager.Transform);
        spoiler.Transform.LocalPosition = position;
        var wing = new SceneObject(name + "_Body", spoiler.Transform);
        wing.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(size, name);
        var paint = new Material { Name = name + "_Paint", color = DemoCarLook.PaintColor };
        paint.SetColor(Surface.BaseColorProperty, DemoCarLook.PaintColor);
        var body = wing.AddComponent<MeshRenderer>();
        body.sharedMaterials = new Material?[] { paint };
        if (strutHeight > 0f)
        {
            var trim = new Material { Name = name + "_Strut", color = new Color(0.16f, 0.16f, 0.17f) };
            foreach (float x in new[] { -size.X * 0.33f, size.X * 0.33f })
            {
                var strut = new SceneObject(name + "_Strut", spoiler.Transform);
                strut.Transform.LocalPosition = new Vector3(x, -strutHeight / 2f, 0f);
                strut.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(0.05f, strutHeight, 0.1f);
                strut.AddComponent<MeshRenderer>().sharedMaterial = trim;
            }
        }
        var part = spoiler.AddComponent<DYVO_VehicleUpgrade_Spoiler>();
        part.bodyRenderer = body;
        part.index = 0;
        spoiler.SetActive(false);
    }

    private static void Siren(DYVO_VehicleUpgrade_SirenManager manager, Vector3 position)
    {
        var siren = new SceneObject("Siren_LightBar", manager.Transform);
        siren.Transform.LocalPosition = position;
        foreach (var (x, colour) in new[] { (-0.25f, new Color(1f, 0.08f, 0.05f)), (0.25f, new Color(0.1f, 0.3f, 1f)) })
        {
            var lamp = new SceneObject(x < 0f ? "Siren_Red" : "Siren_Blue", siren.Transform);
            lamp.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            lamp.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(0.5f, 0.1f, 0.22f);
            var glow = new Material { Name = lamp.Name, color = colour };
            glow.SetColor(Shader.EmissionColorProperty, colour);
            glow.EnableKeyword(Shader.EmissionKeyword);
            lamp.AddComponent<MeshRenderer>().sharedMaterial = glow;
        }
        siren.AddComponent<DYVO_VehicleUpgrade_Siren>();
        siren.SetActive(false);
    }

    private static DYVO_VehicleUpgrade_Decal DecalHolder(DYVO_VehicleUpgrade_DecalManager manager, string name, Vector3 position, Quaternion rotation, Vector3 size)
    {
        var holder = new SceneObject(name, manager.Transform);
        holder.Transform.SetLocalPositionAndRotation(position, rotation);
        var projector = holder.AddComponent<Decal>();
        projector.size = size;
        var part = holder.AddComponent<DYVO_VehicleUpgrade_Decal>();
        part.decalRenderer = projector;
        holder.SetActive(false);
        return part;
    }

    // ---- pictures drawn in code, p in -1..1 across the picture ----

    private const int PictureSize = 64;

    private static Material Picture(string name, Func<float, float, Color> shade)
    {
        var texture = new Texture2D(PictureSize, PictureSize) { Name = name, wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < PictureSize; y++)
        for (int x = 0; x < PictureSize; x++)
            texture.SetPixel(x, y, shade((x + 0.5f) / PictureSize * 2f - 1f, (y + 0.5f) / PictureSize * 2f - 1f));
        texture.Apply();
        return new Material(Shader.UnlitTransparent) { Name = name, mainTexture = texture };
    }

    private static Material Glow(string name, Color colour) => Picture(name, (x, y) =>
    {
        float r = MathF.Max(MathF.Abs(x), MathF.Abs(y));
        float a = Math.Clamp((1f - r) * 3f, 0f, 1f) * 0.8f;
        return new Color(colour.r, colour.g, colour.b, a);
    });

    private static Color Star(float x, float y)
    {
        float angle = MathF.Atan2(y, x), r = MathF.Sqrt(x * x + y * y);
        float edge = 0.55f + 0.35f * MathF.Cos(angle * 5f);
        return r < edge * 0.9f ? new Color(1f, 0.85f, 0.1f) : Color.Clear;
    }

    private static Color Stripes(float x, float y) =>
        MathF.Abs(x) < 0.12f || MathF.Abs(MathF.Abs(x) - 0.4f) < 0.08f ? new Color(0.95f, 0.95f, 0.95f) : Color.Clear;

    private static Color Ring(float x, float y)
    {
        float r = MathF.Sqrt(x * x + y * y);
        return r < 0.35f ? new Color(1f, 1f, 1f) : r < 0.8f ? new Color(0.1f, 0.2f, 0.9f) : Color.Clear;
    }

    // A diagonal band that narrows towards its ends.
    private static Color Flash(float x, float y) =>
        MathF.Abs(y - x * 0.6f) < 0.18f - MathF.Abs(x) * 0.12f ? new Color(1f, 0.35f, 0.05f) : Color.Clear;
}
