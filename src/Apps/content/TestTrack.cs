using System.Numerics;
using Dyvo.Apps.Demo;
using Dyvo.Platform;
using Dyvo.Platform.Audio;
using Dyvo.Platform.Pathfinding;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Content;

/// <summary>
/// The first drivable scene, built in code: a large lit ground with a road loop, a ramp, a slope, loose boxes
/// and walls to hit, the demo car as the player's vehicle (driven by keyboard and gamepad through the input
/// manager and its input filter) with hood and wheel camera anchors, and the main camera following it, with a
/// roadside and a cinematic camera for the other views.
/// </summary>
public static class TestTrack
{
    public const string Name = "TestTrack";
    public const string Path = "content/TestTrack";

    /// <summary>Half the distance between the two straights of the loop, and the radius of its bends.</summary>
    public const float LoopRadius = 60f;

    /// <summary>Length of each straight of the loop.</summary>
    public const float StraightLength = 200f;

    public const float RoadWidth = 12f;

    /// <summary>Where the car starts: on the right-hand straight, heading +Z.</summary>
    public static readonly Vector3 StartPosition = new(LoopRadius, 0.4f, -70f);

    public static void Register() => Scenes.Register(Name, Path, _ => Build());

    /// <summary>Everything the scene made that a caller may want to reach.</summary>
    public sealed class Parts
    {
        public DemoCar Car = null!;
        public DYVO_Camera Camera = null!;
        public DYVO_HoodCamera Hood = null!;
        public DYVO_WheelCamera Wheel = null!;
        public DemoCar Truck = null!;
        public DemoTrailer.Parts Trailer = null!;
        /// <summary>The waypoint loop and brake zones for computer drivers.</summary>
        public TestTrackAI.Parts AI = null!;
        public DrivingHud.Parts Hud = null!;
        public TouchControls.Parts Touch = null!;
        public DYVO_UI_PhotoMode Photo = null!;
        public DYVO_SportyDamageUI Damage = null!;
        public TelemetryOverlay.Parts Telemetry = null!;
    }

    public static Parts Build() => Build(night: false);

    /// <summary>The track; at <paramref name="night"/>, under a dim moon with the car's lamps and effects (see <see cref="NightTrack"/>).</summary>
    public static Parts Build(bool night)
    {
        RenderSettings.ambientLight = night ? new Color(0.05f, 0.055f, 0.08f) : new Color(0.36f, 0.39f, 0.45f);
        RenderSettings.fog = true;
        RenderSettings.fogColor = night ? new Color(0.02f, 0.025f, 0.05f) : new Color(0.66f, 0.76f, 0.88f);
        RenderSettings.fogDensity = night ? 0.012f : 0.004f;

        // The registry first, so it hears the car and the camera announce themselves.
        _ = DYVO_Singleton<DYVO_SceneManager>.Instance;

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rot.Euler(50f, -30f, 0f);
        var sunLight = sun.AddComponent<Light>();
        sunLight.type = LightType.Directional;
        sunLight.color = night ? new Color(0.55f, 0.62f, 0.85f) : new Color(1f, 0.96f, 0.88f);
        sunLight.intensity = night ? 0.12f : 1.1f;

        Ground();
        Road();
        Ramp(new Vector3(LoopRadius + 16f, 0f, -10f));
        Slope(new Vector3(0f, 0f, 0f));
        Props();
        var ai = TestTrackAI.Build();
        // Paths for computer drivers keep to the asphalt; N shows the navigation mesh.
        NavigationWorld.Current.Bake(TestTrackNavigation.Sources(), new NavMeshBuildSettings());
        new SceneObject("NavMesh Debug").AddComponent<NavMeshDebugDraw>().showMesh = false;

        var parts = new Parts { AI = ai };
        // The truck first: the scene takes the last vehicle to arrive as the player's, and that is the car.
        TruckAndTrailer(parts);
        // The demo car, named and customizable as the demo registry's: it loads what the garage stored for it.
        parts.Car = DemoCar.Build(new DemoCar.Options
        {
            name = DemoVehicles.Names[0], position = StartPosition, softBody = true, panels = true, mechanicalDamage = true,
            effects = night, customization = true,
        }, car => Dress(car, parts));
        new SceneObject("VehicleSwitchKey").AddComponent<VehicleSwitchKey>();
        parts.Camera = PlayerCamera(StartPosition + new Vector3(0f, 2f, -7f));
        SceneCameras();
        // A hard hit of the player's car gets a slow-motion shot; P is photo mode.
        _ = DYVO_Singleton<DYVO_CrashCamera>.Instance;
        new SceneObject("Photo Mode Keys").AddComponent<PhotoModeKeys>();
        parts.Touch = TouchControls.Build();
        parts.Damage = DamageDisplay.Build();
        parts.Telemetry = TelemetryOverlay.Build();
        parts.Hud = DrivingHud.Build(parts.Touch.Layout);
        parts.Photo = PhotoPanel.Build(parts.Hud.Dashboard.dashboard!, parts.Hud.Dashboard.hudRoots![1], parts.Touch.Container.SceneObject);

        var caption = ControlsCaption.On(new SceneObject("Caption"), "DYVO test track   {Throttle}/{Brake}/{Steering} or pad: drive   {Handbrake}: handbrake   "
            + "{Change Camera}: camera   {Look Back}: look back (chase view)   H: repair   P: photo   V: truck   {Trail Detach}: unhitch   G: telemetry");
        caption.GetComponent<ScreenText>()!.size = 16f;
        return parts;
    }

    // ---- the player's car ----

    /// <summary>
    /// Gives the player's car its camera anchors (over the hood in front of the windscreen, and low by the right
    /// front wheel) and the repair key.
    /// </summary>
    private static void Dress(DemoCar car, Parts parts)
    {
        (parts.Hood, parts.Wheel) = CameraAnchors(car);
        car.Root.AddComponent<RepairKey>();
    }

    /// <summary>The demo car's hood camera, over the hood in front of the windscreen, and its wheel camera by the right front wheel.</summary>
    internal static (DYVO_HoodCamera Hood, DYVO_WheelCamera Wheel) CameraAnchors(DemoCar car)
    {
        var root = car.Root.Transform;
        var hood = new SceneObject("HoodCamera", root);
        hood.Transform.LocalPosition = new Vector3(0f, 1.05f, 0.85f);
        var wheelCam = new SceneObject("WheelCamera", root);
        wheelCam.Transform.LocalPosition = new Vector3(1.12f, 0.45f, 0.6f);
        return (hood.AddComponent<DYVO_HoodCamera>(), wheelCam.AddComponent<DYVO_WheelCamera>());
    }

    /// <summary>
    /// Where the truck waits: on the grass beside the left-hand straight, clear of the computer drivers' line,
    /// heading down it (-Z), its trailer just behind.
    /// </summary>
    public static readonly Vector3 TruckPosition = new(-LoopRadius - 15f, 0.15f, 40f);

    /// <summary>Gap between the trailer's drawbar eye and the truck's hitch as placed: backing up a metre or so hitches it.</summary>
    public const float TrailerGap = 1.2f;

    /// <summary>
    /// The three-axle truck and its trailer, parked in line. The truck starts with its controls off (V hands
    /// them over); every trailer starts unhitched, so the truck backs onto it to hitch.
    /// </summary>
    private static void TruckAndTrailer(Parts parts)
    {
        var heading = Rot.Euler(0f, 180f, 0f);
        parts.Truck = DemoTruck.Build(TruckPosition, heading, configure: t =>
        {
            t.Controller.canControl = false;
            t.Root.AddComponent<RepairKey>();
        });
        var hitch = TruckPosition + Vector3.Transform(DemoTruck.HitchPoint, heading);
        var eye = hitch - Vector3.Transform(new Vector3(0f, 0f, TrailerGap), heading);
        var trailerRoot = eye - Vector3.Transform(DemoTrailer.HitchPoint, heading) + new Vector3(0f, 0.05f, 0f);
        parts.Trailer = DemoTrailer.Build(trailerRoot, heading);
    }

    /// <summary>The main camera rig: the rig, its rendering camera (the main camera, with the listener) below it.</summary>
    public static DYVO_Camera PlayerCamera(Vector3 position)
    {
        var rig = new SceneObject("DYVO_Camera");
        rig.SetActive(false);
        rig.Transform.Position = position;
        var view = new SceneObject("Main Camera", rig.Transform) { Tag = Camera.MainCameraTag };
        var camera = view.AddComponent<Camera>();
        camera.clearColor = RenderSettings.fogColor;
        camera.nearClipPlane = 0.1f;
        camera.farClipPlane = 1500f;
        view.AddComponent<AudioListener>();
        var player = rig.AddComponent<DYVO_Camera>();
        player.useInteriorAudioMuffle = true;
        rig.SetActive(true);
        return player;
    }

    private static void SceneCameras()
    {
        var fixedCamera = DYVO_Singleton<DYVO_FixedCamera>.Instance;
        fixedCamera.Transform.Position = new Vector3(LoopRadius + 10f, 3f, -40f);

        var cinematic = DYVO_Singleton<DYVO_CinematicCamera>.Instance;
        // A little above the road, so the view looks back over the bonnet rather than along the tarmac.
        if (cinematic.pivot is not null) cinematic.pivot.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
    }

    // ---- the ground and the road ----

    private const float GroundSize = 6000f;

    private static void Ground()
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // Wide enough that a car held flat out down the start straight runs out of speed long before the edge.
        ground.AddComponent<BoxCollider>().size = new Vector3(GroundSize, 1f, GroundSize);
        var surface = Visual("Grass", ground.Transform, MeshBuilder.Plane(GroundSize, GroundSize, 100, 100), new Vector3(0f, 0.5f, 0f),
            new Material { Name = "Grass", color = new Color(0.85f, 0.9f, 0.8f) });
        surface.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture = ProceduralTextures.Checker(512, 512, new Color(0.42f, 0.58f, 0.32f), new Color(0.36f, 0.52f, 0.28f));
    }

    /// <summary>A flat loop of road a few millimetres above the grass: two straights joined by half circles.</summary>
    private static void Road()
    {
        var centre = LoopCentreLine(24);
        var asphalt = StripMesh(centre, RoadWidth, 0.02f, "Road");
        var lineLeft = StripMesh(Offset(centre, -RoadWidth * 0.5f + 0.4f), 0.25f, 0.03f, "Edge line left");
        var lineRight = StripMesh(Offset(centre, RoadWidth * 0.5f - 0.4f), 0.25f, 0.03f, "Edge line right");

        var road = new SceneObject("Road");
        Visual("Asphalt", road.Transform, asphalt, Vector3.Zero, new Material { Name = "Asphalt", color = new Color(0.22f, 0.22f, 0.24f) });
        var white = new Material { Name = "Line", color = new Color(0.92f, 0.92f, 0.9f) };
        Visual("Edge line left", road.Transform, lineLeft, Vector3.Zero, white);
        Visual("Edge line right", road.Transform, lineRight, Vector3.Zero, white);
    }

    /// <summary>Points along the loop, counter-clockwise seen from above, starting at the start of the right-hand straight.</summary>
    public static List<Vector3> LoopCentreLine(int arcSegments)
    {
        var points = new List<Vector3>();
        float half = StraightLength / 2f;
        const int straightSegments = 20;
        for (int i = 0; i < straightSegments; i++)
            points.Add(new Vector3(LoopRadius, 0f, -half + StraightLength * i / straightSegments));
        for (int i = 0; i < arcSegments; i++)
        {
            float a = MathF.PI * i / arcSegments;
            points.Add(new Vector3(LoopRadius * MathF.Cos(a), 0f, half + LoopRadius * MathF.Sin(a)));
        }
        for (int i = 0; i < straightSegments; i++)
            points.Add(new Vector3(-LoopRadius, 0f, half - StraightLength * i / straightSegments));
        for (int i = 0; i < arcSegments; i++)
        {
            float a = MathF.PI + MathF.PI * i / arcSegments;
            points.Add(new Vector3(LoopRadius * MathF.Cos(a), 0f, -half + LoopRadius * MathF.Sin(a)));
        }
        return points;
    }

    private static List<Vector3> Offset(List<Vector3> loop, float sideways)
    {
        var result = new List<Vector3>(loop.Count);
        for (int i = 0; i < loop.Count; i++) result.Add(loop[i] + Side(loop, i) * sideways);
        return result;
    }

    // The direction to the right of travel at point i of a closed loop.
    private static Vector3 Side(List<Vector3> loop, int i)
    {
        var next = loop[(i + 1) % loop.Count];
        var prev = loop[(i - 1 + loop.Count) % loop.Count];
        var along = Vector3.Normalize(next - prev);
        return new Vector3(along.Z, 0f, -along.X);
    }

    /// <summary>A closed flat ribbon of the given width along the loop, at height <paramref name="y"/>, facing up.</summary>
    private static Mesh StripMesh(List<Vector3> loop, float width, float y, string name)
    {
        int n = loop.Count;
        var vertices = new Vector3[n * 2];
        var normals = new Vector3[n * 2];
        var uv = new Vector2[n * 2];
        float run = 0f;
        for (int i = 0; i < n; i++)
        {
            var side = Side(loop, i) * (width * 0.5f);
            var p = loop[i] + new Vector3(0f, y, 0f);
            vertices[2 * i] = p - side;
            vertices[2 * i + 1] = p + side;
            normals[2 * i] = normals[2 * i + 1] = Vector3.UnitY;
            if (i > 0) run += Vector3.Distance(loop[i], loop[i - 1]);
            uv[2 * i] = new Vector2(0f, run / width);
            uv[2 * i + 1] = new Vector2(1f, run / width);
        }
        var triangles = new int[n * 6];
        for (int i = 0; i < n; i++)
        {
            int l0 = 2 * i, r0 = l0 + 1, l1 = 2 * ((i + 1) % n), r1 = l1 + 1;
            int t = i * 6;
            triangles[t] = l0; triangles[t + 1] = l1; triangles[t + 2] = r1;
            triangles[t + 3] = l0; triangles[t + 4] = r1; triangles[t + 5] = r0;
        }
        var mesh = new Mesh(name) { vertices = vertices, normals = normals, uv = uv, triangles = triangles };
        mesh.RecalculateBounds();
        return mesh;
    }

    // ---- things to drive on and into ----

    /// <summary>A ramp beside the right-hand straight, rising toward +Z to a 1.6 m lip.</summary>
    private static void Ramp(Vector3 foot)
    {
        const float length = 12f, width = 7f, thickness = 0.6f;
        float angle = MathF.Asin(1.6f / length) * Mathx.Rad2Deg;
        var rotation = Rot.Euler(-angle, 0f, 0f);
        // The board's top surface meets the ground at its near end.
        var centre = foot + Vector3.Transform(new Vector3(0f, -thickness / 2f, length / 2f), rotation);
        Solid("Ramp", new Vector3(width, thickness, length), centre, rotation, new Color(0.85f, 0.6f, 0.2f));
    }

    /// <summary>A broad slope up to a plateau in the infield.</summary>
    private static void Slope(Vector3 foot)
    {
        const float length = 40f, width = 30f, thickness = 1f, rise = 5f;
        float angle = MathF.Asin(rise / length) * Mathx.Rad2Deg;
        var rotation = Rot.Euler(-angle, 0f, 0f);
        var centre = foot + Vector3.Transform(new Vector3(0f, -thickness / 2f, length / 2f), rotation);
        Solid("Slope", new Vector3(width, thickness, length), centre, rotation, new Color(0.62f, 0.55f, 0.45f));
        float run = MathF.Sqrt(length * length - rise * rise);
        Solid("Plateau", new Vector3(width, rise, 30f), foot + new Vector3(0f, rise / 2f, run + 15f), Quaternion.Identity, new Color(0.58f, 0.52f, 0.43f));
    }

    private static void Props()
    {
        // Loose boxes stacked by the road ahead of the start, to knock over.
        var colours = new[] { new Color(0.2f, 0.4f, 0.85f), new Color(0.95f, 0.8f, 0.15f), new Color(0.25f, 0.7f, 0.35f) };
        int k = 0;
        for (int row = 0; row < 3; row++)
        for (int i = 0; i < 3 - row; i++)
        {
            var position = new Vector3(LoopRadius - RoadWidth * 0.5f - 4f + (i + row * 0.5f) * 1.05f, 0.5f + row * 1.0f, -25f);
            var box = Solid("Crate", new Vector3(1f, 1f, 1f), position, Quaternion.Identity, colours[k++ % colours.Length]);
            // On the props' layer, so the chase camera looks past them instead of diving in front of them.
            int propLayer = Layers.NameToLayer(HalvekGames.DYVO.DYVO_Settings.Instance.DYVOPropLayer);
            if (propLayer >= 0) box.Layer = propLayer;
            var body = box.AddComponent<RigidBody>();
            body.mass = 60f;
        }

        // Walls round the outside of both bends and across the far end of the infield.
        var wall = new Color(0.75f, 0.74f, 0.72f);
        float half = StraightLength / 2f;
        for (int i = 0; i <= 8; i++)
        {
            float a = MathF.PI * i / 8f;
            float r = LoopRadius + RoadWidth * 0.5f + 4f;
            Solid("Wall", new Vector3(14f, 1.4f, 0.6f), new Vector3(r * MathF.Cos(a), 0.7f, half + r * MathF.Sin(a)), Rot.Euler(0f, -a * Mathx.Rad2Deg + 90f, 0f), wall);
            Solid("Wall", new Vector3(14f, 1.4f, 0.6f), new Vector3(r * MathF.Cos(-a), 0.7f, -half + r * MathF.Sin(-a)), Rot.Euler(0f, a * Mathx.Rad2Deg + 90f, 0f), wall);
        }
        Solid("Barrier", new Vector3(0.8f, 1.2f, 30f), new Vector3(LoopRadius - RoadWidth * 0.5f - 3f, 0.6f, 30f), Quaternion.Identity, new Color(0.8f, 0.2f, 0.2f));
    }

    // ---- helpers ----

    internal static SceneObject Solid(string name, Vector3 size, Vector3 position, Quaternion rotation, Color color)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetPositionAndRotation(position, rotation);
        obj.AddComponent<BoxCollider>().size = size;
        obj.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(size);
        obj.AddComponent<MeshRenderer>().sharedMaterial = new Material { Name = name, color = color };
        return obj;
    }

    private static SceneObject Visual(string name, Transform parent, Mesh mesh, Vector3 localPosition, Material material)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        obj.AddComponent<MeshFilter>().sharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().sharedMaterial = material;
        return obj;
    }
}
