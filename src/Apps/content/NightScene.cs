/*
 * Assembles a static night street: render settings, camera and moon first, then the road, the cars
 * with their lamps, the street lamps and the panel. ParkedCar returns the lights it made, and
 * Build gathers them so that it can pick out the indicators and hand them to NightPanel, which
 * does the blinking. Light object names are therefore more than labels: Build selects by them and
 * the panel filters by them, so rename them in both places.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace Dyvo.Apps.Content;

/// <summary>
/// A street at night for checking the lighting: eight parked demo cars in two lanes, each with its head,
/// tail, brake, reverse and indicator lamps as real lights (seventy-odd point and spot lights in view), paint
/// written as base colour, a rim light on the paint, blurred wheels on the cars that "roll", street lamps, tyre
/// marks in vertex alpha, and a panel to change the quality level and exposure.
/// </summary>
public static class NightScene
{
    public const string Name = "NightScene";
    public const string Path = "content/NightScene";

    private static readonly Color[] Paints =
    {
        new(0.75f, 0.12f, 0.1f), new(0.1f, 0.3f, 0.75f), new(0.85f, 0.85f, 0.82f), new(0.1f, 0.55f, 0.3f),
        new(0.9f, 0.6f, 0.1f), new(0.15f, 0.15f, 0.17f), new(0.55f, 0.1f, 0.6f), new(0.3f, 0.65f, 0.8f),
    };

    /// <summary>Side of one road tile, metres.</summary>
    private const float Tile = 8f;

    public static void Register() => Scenes.Register(Name, Path, _ => Build());

    public static void Build()
    {
        RenderSettings.ambientLight = new Color(0.05f, 0.055f, 0.08f);
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.02f, 0.025f, 0.05f);
        RenderSettings.fogDensity = 0.018f;

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(-3f, 8.5f, -17f);
        cameraObject.Transform.LookAt(new Vector3(1.5f, 0f, 3f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 55f;
        // The background matches the fog, so distant things fade into it without a visible edge.
        camera.clearColor = RenderSettings.fogColor;

        var moon = new SceneObject("Moon");
        moon.Transform.Rotation = Rot.Euler(35f, 140f, 0f);
        var moonLight = moon.AddComponent<Light>();
        moonLight.type = LightType.Directional;
        moonLight.color = new Color(0.55f, 0.62f, 0.85f);
        moonLight.intensity = 0.12f;

        // The street in tiles: each tile is lit by the lamps near it, where one big plane would take only the
        // strongest few lamps of the whole street.
        var tile = MeshBuilder.Plane(Tile, Tile, 4, 4);
        var asphalt = new Material { Name = "Road", color = new Color(0.16f, 0.16f, 0.17f) };
        // Twelve by seven tiles of 8 m cover x from -48 to 48 and z from -20.5 to 35.5. The
        // half-tile shift turns an index into a tile centre, and 3.5 is the street's middle line,
        // which the lanes, lane marks and kerbs are also set around. The tiles share one mesh and
        // one material.
        for (int x = -6; x < 6; x++)
        for (int z = -3; z < 4; z++)
        {
            var road = new SceneObject("Road");
            road.Transform.Position = new Vector3((x + 0.5f) * Tile, 0f, 3.5f + (z + 0.5f) * Tile);
            road.AddComponent<MeshFilter>().sharedMesh = tile;
            road.AddComponent<MeshRenderer>().sharedMaterial = asphalt;
        }
        // Set 2 cm below the road tiles, so that the two flat surfaces do not flicker through each
        // other.
        Solid("Ground", MeshBuilder.Plane(400f, 400f, 8, 8), new Vector3(0f, -0.02f, 0f), new Color(0.1f, 0.11f, 0.1f));
        for (int i = -6; i <= 6; i++)
            Solid("Lane mark", MeshBuilder.Box(2.4f, 0.02f, 0.15f), new Vector3(i * 5f, 0.01f, 3.5f), new Color(0.8f, 0.8f, 0.75f));
        Solid("Kerb", MeshBuilder.Box(80f, 0.15f, 0.3f), new Vector3(0f, 0.075f, -1.2f), new Color(0.45f, 0.45f, 0.45f));
        Solid("Kerb", MeshBuilder.Box(80f, 0.15f, 0.3f), new Vector3(0f, 0.075f, 8.2f), new Color(0.45f, 0.45f, 0.45f));

        // Holds the cars' lamps alone; the street lamps' lights are not added.
        var lamps = new List<Light>();
        for (int i = 0; i < 8; i++)
        {
            // Cars stand 6 m apart from x = -21 to 21, and alternate between z = 1.3 and z = 5.7,
            // 2.2 m either side of the middle line.
            var at = new Vector3(-21f + i * 6f, 0f, 3.5f + (i % 2 == 0 ? -2.2f : 2.2f));
            // Left lane drives towards +x, the other towards -x; every other car has its brakes on.
            var rotation = Rot.Euler(0f, i % 2 == 0 ? 90f : -90f, 0f);
            // Index 4, named "Car 5", is the one reversing, and indexes 0, 3 and 6 get blurred
            // wheels.
            lamps.AddRange(ParkedCar(i, at, rotation, braking: i % 2 == 1, reversing: i == 4, rolling: i % 3 == 0));
        }
        foreach (float x in new[] { -18f, 0f, 18f }) StreetLamp(new Vector3(x, 0f, 9f));

        SkidMarks();

        var panel = new SceneObject("Night panel").AddComponent<NightPanel>();
        // Matches the name ParkedCar gives these lamps. Two for each of eight cars makes 16
        // lights.
        panel.indicators = lamps.FindAll(l => l.SceneObject.Name.StartsWith("Indicator", StringComparison.Ordinal));

        var caption = new SceneObject("Caption").AddComponent<ScreenText>();
        caption.text = "DYVO night street";
        caption.size = 22f;
        caption.corner = ScreenCorner.TopRight;
    }

    /// <summary>A car body and wheels without physics, with its lamps; returns the lamp lights.</summary>
    private static List<Light> ParkedCar(int index, Vector3 position, Quaternion rotation, bool braking, bool reversing, bool rolling)
    {
        var root = new SceneObject($"Car {index + 1}");
        root.Transform.SetPositionAndRotation(position, rotation);
        var body = new SceneObject("Body", root.Transform);
        body.AddComponent<MeshFilter>().sharedMesh = DemoCarMeshes.Body(4.2f, 1.8f, 0.05f, 2.6f, 0.43f, 0.2f, 0.6f);
        var materials = DemoCarLook.BodyMaterials();
        // The array is indexed by BodyPart, so its order has to agree with that enum.
        var paint = materials[(int)DemoCarMeshes.BodyPart.Paint];
        paint.SetColor(Surface.BaseColorProperty, Paints[index % Paints.Length]);
        paint.SetColor(Surface.RimColorProperty, new Color(0.35f, 0.4f, 0.55f, 0.6f));
        // Lamp lenses keep their glow however the exposure is set.
        materials[(int)DemoCarMeshes.BodyPart.HeadLight].SetFloat(Surface.EmissiveExposureWeightProperty, 0f);
        materials[(int)DemoCarMeshes.BodyPart.TailLight].SetFloat(Surface.EmissiveExposureWeightProperty, 0f);
        body.AddComponent<MeshRenderer>().sharedMaterials = materials;

        // The four wheel renderers take the same block, which sets the blur per renderer and
        // leaves the wheel materials alone. Nothing turns the wheels; rolling changes only their
        // look.
        var blur = new MaterialPropertyBlock();
        blur.SetFloat(Surface.BlurIntensityProperty, rolling ? 0.8f : 0f);
        // Wheels sit at the four corners, 2.6 m apart along the car, the same figure that is
        // passed to Body. Their height of 0.34 equals the first size given to Wheel, so change
        // these together.
        foreach (var (x, z) in new[] { (-0.78f, 1.3f), (0.78f, 1.3f), (-0.78f, -1.3f), (0.78f, -1.3f) })
        {
            var wheel = new SceneObject("Wheel", root.Transform);
            wheel.Transform.LocalPosition = new Vector3(x, 0.34f, z);
            wheel.AddComponent<MeshFilter>().sharedMesh = DemoCarMeshes.Wheel(0.34f, 0.25f);
            var r = wheel.AddComponent<MeshRenderer>();
            r.sharedMaterials = DemoCarLook.WheelMaterials();
            r.SetPropertyBlock(blur);
        }

        var lights = new List<Light>();
        var warm = new Color(1f, 0.92f, 0.75f);
        var red = new Color(1f, 0.08f, 0.05f);
        var amber = new Color(1f, 0.55f, 0.08f);
        // One pass for each side of the car, with x mirrored by side. The car faces its local +z,
        // so head lamps have positive z and tail lamps negative.
        foreach (float side in new[] { -1f, 1f })
        {
            var head = Lamp(root, "Head light", new Vector3(side * 0.6f, 0.6f, 2.15f), LightType.Spot, warm, 2.4f, 18f);
            head.spotAngle = 60f;
            head.Transform.LocalRotation = Rot.Euler(8f, 0f, 0f);
            lights.Add(head);
            lights.Add(Lamp(root, "Tail light", new Vector3(side * 0.62f, 0.66f, -2.15f), LightType.Point, red, 0.8f, 2.5f));
            // The brake light is made for every car and only switched off when not braking, so
            // each car returns the same nine lights.
            var brake = Lamp(root, "Brake light", new Vector3(side * 0.45f, 0.72f, -2.2f), LightType.Point, red, 2.2f, 4f);
            brake.enabled = braking;
            lights.Add(brake);
            // Side multiplies z as well as x, so the two indicators sit on a diagonal: (-0.82,
            // -2.1) at the rear and (0.82, 2.1) at the front.
            lights.Add(Lamp(root, "Indicator", new Vector3(side * 0.82f, 0.6f, side * 2.1f), LightType.Point, amber, 1.6f, 2.5f));
        }
        var reverse = Lamp(root, "Reverse light", new Vector3(0f, 0.55f, -2.2f), LightType.Point, Color.White, 1.5f, 3.5f);
        reverse.enabled = reversing;
        lights.Add(reverse);
        return lights;
    }

    private static Light Lamp(SceneObject car, string name, Vector3 local, LightType type, Color color, float intensity, float range)
    {
        // Parenting to the car makes the position local to it, and lets NightPanel find the car's
        // name through the light's parent.
        var obj = new SceneObject(name, car.Transform);
        obj.Transform.LocalPosition = local;
        var l = obj.AddComponent<Light>();
        l.type = type;
        l.color = color;
        l.intensity = intensity;
        l.range = range;
        return l;
    }

    private static void StreetLamp(Vector3 foot)
    {
        // The post is 5 m tall and centred 2.5 m above the foot, so it stands on the ground with
        // the bulb just over its top.
        Solid("Lamp post", MeshBuilder.Cylinder(0.08f, 5f, 12), foot + new Vector3(0f, 2.5f, 0f), new Color(0.3f, 0.3f, 0.32f));
        var bulb = Solid("Lamp", MeshBuilder.Sphere(0.22f, 16, 10), foot + new Vector3(0f, 5.1f, 0f), new Color(1f, 0.85f, 0.55f));
        var glow = bulb.GetComponent<MeshRenderer>()!.sharedMaterial!;
        glow.EnableKeyword(Shader.EmissionKeyword);
        glow.SetColor(Shader.EmissionColorProperty, new Color(1.2f, 0.9f, 0.5f));
        // The light goes on the bulb's own object and so needs no position. The bulb's emission
        // makes the sphere look lit, while this component lights the street.
        var light = bulb.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = new Color(1f, 0.8f, 0.5f);
        light.intensity = 1.6f;
        light.range = 11f;
        light.flareBrightness = 0.5f;
    }

    /// <summary>Tyre marks across the road, fading in and out through their vertex alpha.</summary>
    private static void SkidMarks() =>
        SceneParts.TyreMarks((side, t) => new Vector3(-6f + t * 12f, 0.02f, 3.5f + side + MathF.Sin(t * 3f) * 0.8f),
            0.75f, 30, 0.24f, new Color(0.02f, 0.02f, 0.02f, 0.8f), Shader.Transparent);

    private static SceneObject Solid(string name, Mesh mesh, Vector3 position, Color color) =>
        TestScene.Solid(name, mesh, position, Quaternion.Identity, color);
}
