using System.Numerics;
using Dyvo.Apps.Demo;
using Dyvo.Apps.Runs;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;
using HalvekGames.DYVO.Tuner;

namespace Dyvo.Apps.Content;

/// <summary>
/// The tuner shop: the demo car in a lit garage, with the player camera, the driving display and the touch
/// controls of a driving scene, the shop's controller, which opens the garage on the car as the scene starts,
/// and the garage screens over the view: the top bar, the category rail (each category frames its own shot),
/// the panels and the item strip whose cards preview and stage items, the cart drawer that checks the cart
/// out, the toast and the interface sounds. T closes and reopens the garage; dragging over the view orbits the
/// camera and the wheel zooms. The shop's self-test runs as "tuner-selftest".
/// </summary>
public static class TunerShopScene
{
    public const string Name = "TunerShop";
    public const string Path = "content/TunerShop";

    /// <summary>Where the car stands, on the garage floor, metres.</summary>
    public static readonly Vector3 StandAt = new(0f, 0.45f, 0f);

    // The room: floor side, wall height and thickness, metres.
    private const float RoomSize = 26f;
    private const float WallHeight = 8f;
    private const float WallThickness = 0.4f;

    public sealed class Parts
    {
        public DemoCar Car = null!;
        public DYVO_Camera Camera = null!;
        public DrivingHud.Parts Hud = null!;
        public TouchControls.Parts Touch = null!;
        public DYVOT_TunerController Controller = null!;
        public TunerShopGarageScreens.Parts Screens = null!;
        public TunerShopScreens.Parts Panels = null!;
        public DYVOT_TunerProbe Probe = null!;
    }

    public static void Register()
    {
        Scenes.Register(Name, Path, _ => Build());
        SceneRuns.Register(TunerShopScene.Name, DYVOT_TunerProbeRun.Name, DYVOT_TunerProbeRun.Start);
    }

    /// <summary>The scene; without <paramref name="openOnStart"/> the garage waits for T (tests open it themselves).</summary>
    public static Parts Build(bool openOnStart = true)
    {
        DemoTunerShop.Install();
        RenderSettings.ambientLight = new Color(0.30f, 0.31f, 0.34f);
        RenderSettings.fog = false;
        // The registry first, so it hears the car and the camera announce themselves.
        _ = DYVO_Singleton<DYVO_SceneManager>.Instance;

        Room();
        Lamps();

        var parts = new Parts();
        parts.Car = DemoCar.Build(new DemoCar.Options
        {
            name = DemoVehicles.Names[0], position = StandAt, rotation = Rot.Euler(0f, 20f, 0f), customization = true, mechanicalDamage = true,
        });
        parts.Camera = TestTrack.PlayerCamera(StandAt + new Vector3(0f, 2f, -7f));
        parts.Camera.actualCamera!.clearColor = new Color(0.07f, 0.075f, 0.085f);
        parts.Touch = TouchControls.Build();
        parts.Hud = DrivingHud.Build(parts.Touch.Layout);
        parts.Hud.Dashboard.mobileControllers = parts.Touch.Container.SceneObject;

        var shop = new SceneObject("DYVOT_TunerController");
        shop.SetActive(false);
        parts.Controller = shop.AddComponent<DYVOT_TunerController>();
        parts.Controller.openOnStart = openOnStart;
        parts.Controller.dyvoCamera = parts.Camera;
        // The display's top bar (the Options button) is a root of its own beside the dashboard.
        parts.Controller.additionalHudRootsToHide.AddRange(parts.Hud.Dashboard.hudRoots!.Where(root => root != parts.Hud.Dashboard.dashboard));
        shop.AddComponent<DYVOT_OpenCloseHotkey>();
        parts.Probe = shop.AddComponent<DYVOT_TunerProbe>();
        shop.SetActive(true);

        parts.Screens = TunerShopGarageScreens.Build();
        parts.Panels = TunerShopScreens.Build(parts.Screens.Root.contentRoot!.Transform);
        // Over the pointer surface, under the top bar, the rail, the drawer and the toast.
        parts.Panels.Root.Transform.SetSiblingIndex(1);
        var root = parts.Screens.Root;
        root.itemStrip = parts.Panels.Strip;
        root.statPanel = parts.Panels.Stats;
        root.infoPanel = parts.Panels.Info;
        root.tuningPanel = parts.Panels.Tuning;
        root.stripGroup = parts.Panels.Strip.SceneObject.AddComponent<CanvasGroup>();
        root.tuningGroup = parts.Panels.Tuning.SceneObject.AddComponent<CanvasGroup>();
        return parts;
    }

    /// <summary>A closed room: a pale floor with a darker bay under the car, three walls, a ceiling, and a wall behind the camera's start.</summary>
    private static void Room()
    {
        var floor = TestScene.Solid("Floor", MeshBuilder.Box(RoomSize, 1f, RoomSize), new Vector3(0f, -0.5f, 0f), Quaternion.Identity, new Color(0.46f, 0.47f, 0.5f));
        floor.AddComponent<BoxCollider>().size = new Vector3(RoomSize, 1f, RoomSize);
        floor.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture =
            ProceduralTextures.Checker(256, 26, new Color(0.5f, 0.51f, 0.54f), new Color(0.44f, 0.45f, 0.48f));
        TestScene.Solid("Bay", MeshBuilder.Box(6.5f, 0.02f, 8f), new Vector3(0f, 0.01f, 0f), Rot.Euler(0f, 20f, 0f), new Color(0.2f, 0.21f, 0.23f));

        var wall = new Color(0.58f, 0.6f, 0.64f);
        float half = RoomSize / 2f, up = WallHeight / 2f;
        TestScene.Solid("Wall North", MeshBuilder.Box(RoomSize, WallHeight, WallThickness), new Vector3(0f, up, half), Quaternion.Identity, wall);
        TestScene.Solid("Wall South", MeshBuilder.Box(RoomSize, WallHeight, WallThickness), new Vector3(0f, up, -half), Quaternion.Identity, wall);
        TestScene.Solid("Wall East", MeshBuilder.Box(WallThickness, WallHeight, RoomSize), new Vector3(half, up, 0f), Quaternion.Identity, wall);
        TestScene.Solid("Wall West", MeshBuilder.Box(WallThickness, WallHeight, RoomSize), new Vector3(-half, up, 0f), Quaternion.Identity, wall);
        TestScene.Solid("Ceiling", MeshBuilder.Box(RoomSize, WallThickness, RoomSize), new Vector3(0f, WallHeight, 0f), Quaternion.Identity, new Color(0.3f, 0.31f, 0.33f));
        // A stripe along the walls at waist height, so orbiting shows the room turning.
        var stripe = new Color(0.85f, 0.45f, 0.1f);
        TestScene.Solid("Stripe North", MeshBuilder.Box(RoomSize, 0.3f, 0.05f), new Vector3(0f, 1.2f, half - WallThickness / 2f - 0.03f), Quaternion.Identity, stripe);
        TestScene.Solid("Stripe West", MeshBuilder.Box(0.05f, 0.3f, RoomSize), new Vector3(-half + WallThickness / 2f + 0.03f, 1.2f, 0f), Quaternion.Identity, stripe);
        TestScene.Solid("Stripe East", MeshBuilder.Box(0.05f, 0.3f, RoomSize), new Vector3(half - WallThickness / 2f - 0.03f, 1.2f, 0f), Quaternion.Identity, stripe);
    }

    /// <summary>A soft key light from above and four ceiling lamps round the bay.</summary>
    private static void Lamps()
    {
        var key = new SceneObject("Key Light");
        key.Transform.Rotation = Rot.Euler(55f, -30f, 0f);
        var light = key.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = new Color(1f, 0.97f, 0.92f);
        light.intensity = 0.75f;

        Vector3[] at = { new(-3.5f, 5.5f, -3.5f), new(3.5f, 5.5f, -3.5f), new(-3.5f, 5.5f, 3.5f), new(3.5f, 5.5f, 3.5f) };
        foreach (var p in at)
        {
            var lamp = new SceneObject("Ceiling Lamp");
            lamp.Transform.Position = p;
            var point = lamp.AddComponent<Light>();
            point.type = LightType.Point;
            point.color = new Color(1f, 0.93f, 0.82f);
            point.intensity = 1.6f;
            point.range = 12f;
            TestScene.Solid("Lamp Panel", MeshBuilder.Box(1.2f, 0.06f, 0.5f), p + new Vector3(0f, 0.25f, 0f), Quaternion.Identity, new Color(1f, 0.97f, 0.9f));
        }
    }
}
