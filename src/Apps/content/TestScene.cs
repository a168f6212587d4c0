/*
 * Builds a small fixed scene for looking at renderer output, with every position and colour
 * written as a constant. Registering passes on a callback that runs Build, which first writes the
 * shared RenderSettings, since the camera later copies its fog colour from there. Build then
 * creates the camera, lights, meshes, smoke, marks, badge and caption as separate scene objects.
 * Solid makes the plain meshes and returns the object, so that Build can go on to alter the
 * ground's and the sphere's materials. Several objects are lined up only by matching numbers, so
 * moving one means moving its partner by hand.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace Dyvo.Apps.Content;

/// <summary>
/// A lit scene built in code for checking the renderer: a checkered ground, boxes, cylinders, a glowing
/// sphere, a directional sun, a warm point light with a flare, a spot light, a smoke plume, tyre marks, a
/// projected badge, a camera and a caption in the corner.
/// </summary>
public static class TestScene
{
    public const string Name = "TestScene";
    public const string Path = "content/TestScene";

    public static void Register() => Scenes.Register(Name, Path, _ => Build());

    public static void Build()
    {
        RenderSettings.ambientLight = new Color(0.30f, 0.33f, 0.40f);
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.62f, 0.72f, 0.85f);
        RenderSettings.fogDensity = 0.012f;

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(-2.5f, 4.2f, -10.5f);
        cameraObject.Transform.LookAt(new Vector3(0.5f, 0.6f, 2.5f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 55f;
        // Clearing to the fog colour lets distant geometry fade into the background without a
        // visible edge. The fog colour must already be set here.
        camera.clearColor = RenderSettings.fogColor;

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rot.Euler(48f, -35f, 0f);
        var sunLight = sun.AddComponent<Light>();
        sunLight.type = LightType.Directional;
        sunLight.color = new Color(1f, 0.95f, 0.86f);
        sunLight.intensity = 1.05f;

        var lamp = new SceneObject("Lamp");
        // Same point as the centre of the glow sphere below, so the light seems to come from it;
        // move both together.
        lamp.Transform.Position = new Vector3(3.2f, 1.6f, 0.2f);
        var lampLight = lamp.AddComponent<Light>();
        lampLight.type = LightType.Point;
        lampLight.color = new Color(1f, 0.55f, 0.2f);
        lampLight.intensity = 2.2f;
        lampLight.range = 7f;
        lampLight.flareBrightness = 0.8f;

        var spot = new SceneObject("Spot");
        spot.Transform.Position = new Vector3(0.8f, 5f, -3.5f);
        spot.Transform.LookAt(new Vector3(0.2f, 0f, -2.5f));
        var spotLight = spot.AddComponent<Light>();
        spotLight.type = LightType.Spot;
        spotLight.color = new Color(0.75f, 0.85f, 1f);
        spotLight.intensity = 1.6f;
        // The aim point is about 5.1 from the lamp (offset -0.6, -5, 1), so the ground there lies
        // well inside this range.
        spotLight.range = 9f;
        spotLight.spotAngle = 38f;

        var ground = Solid("Ground", MeshBuilder.Plane(80f, 80f, 40, 40), Vector3.Zero, Quaternion.Identity,
            new Color(0.78f, 0.80f, 0.76f));
        // The null-forgiving marks hold because Solid has just added the renderer and given it a
        // material.
        ground.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture = ProceduralTextures.Checker(64, 8, new Color(0.55f, 0.60f, 0.52f), new Color(0.42f, 0.47f, 0.40f));

        // Heights rest each shape on what is below it: this 1.6 box is centred at 0.8, so its top
        // is at 1.6, and the yellow box of 0.9 sits on it at 1.6 + 0.45 = 2.05.
        Solid("Red Box", MeshBuilder.Box(1.6f, 1.6f, 1.6f), new Vector3(-2.6f, 0.8f, 1.5f), Rot.Euler(0f, 25f, 0f), new Color(0.85f, 0.18f, 0.15f));
        Solid("Blue Box", MeshBuilder.Box(2.4f, 1f, 1.2f), new Vector3(1.2f, 0.5f, 3.5f), Rot.Euler(0f, -15f, 0f), new Color(0.2f, 0.38f, 0.85f));
        Solid("Yellow Box", MeshBuilder.Box(0.9f, 0.9f, 0.9f), new Vector3(-1.8f, 2.05f, 1.4f), Rot.Euler(0f, 60f, 0f), new Color(0.95f, 0.78f, 0.15f));
        Solid("White Cylinder", MeshBuilder.Cylinder(0.6f, 2.4f, 32), new Vector3(2.2f, 1.2f, -0.6f), Quaternion.Identity, new Color(0.92f, 0.92f, 0.9f));
        // The 90 degree roll lays the cylinder on its side, so its centre height is its radius,
        // 0.45, and not half its length.
        Solid("Green Cylinder", MeshBuilder.Cylinder(0.45f, 2.2f, 28), new Vector3(-0.4f, 0.45f, -1.2f), Rot.Euler(0f, 30f, 90f), new Color(0.25f, 0.7f, 0.35f));
        Solid("Grey Pillar", MeshBuilder.Cylinder(0.35f, 4f, 24), new Vector3(4.8f, 2f, 5.5f), Quaternion.Identity, new Color(0.6f, 0.6f, 0.62f));

        var glow = Solid("Glow Sphere", MeshBuilder.Sphere(0.35f, 24, 16), new Vector3(3.2f, 1.6f, 0.2f), Quaternion.Identity, new Color(1f, 0.6f, 0.3f));
        var glowMaterial = glow.GetComponent<MeshRenderer>()!.sharedMaterial!;
        glowMaterial.EnableKeyword(Shader.EmissionKeyword);
        glowMaterial.SetColor(Shader.EmissionColorProperty, new Color(1.2f, 0.6f, 0.25f));

        var smoke = new SceneObject("Smoke");
        // Kept inactive until the particle system is fully set up, so it never runs with half its
        // settings.
        smoke.SetActive(false);
        smoke.Transform.Position = new Vector3(-4.5f, 0.1f, 4f);
        // Turns the object's forward axis (+Z) straight up.
        smoke.Transform.Rotation = Rot.Euler(-90f, 0f, 0f);
        var plume = smoke.AddComponent<ParticleSystem>();
        // The longest life, 4 s, equals the 120 steps of 1/30 s simulated below; a longer life
        // needs more steps for the plume to be fully grown at the start.
        plume.main.startLifetime = new MinMaxCurve(2.5f, 4f);
        plume.main.startSpeed = new MinMaxCurve(0.6f, 1.2f);
        plume.main.startSize = new MinMaxCurve(0.6f, 1.1f);
        plume.main.startColor = new Color(0.85f, 0.85f, 0.88f, 0.5f);
        plume.main.gravityModifier = -0.02f;
        plume.main.simulationSpace = ParticleSystemSimulationSpace.World;
        // At 14 particles a second living at most 4 s, about 56 are alive at once, so this cap is
        // not reached.
        plume.main.maxParticles = 200;
        plume.emission.rateOverTime = 14f;
        plume.shape.angle = 12f;
        plume.shape.radius = 0.3f;
        plume.colorOverLifetime.enabled = true;
        plume.sizeOverLifetime.enabled = true;
        plume.sizeOverLifetime.end = 2.5f;
        plume.material = new Material(Shader.UnlitTransparent) { Name = "Smoke" };
        smoke.SetActive(true);
        // Start with the plume already risen.
        for (int i = 0; i < 120; i++) plume.Simulate(1f / 30f);

        // The marks lie at height 0.02, just above the ground plane at 0, so the two surfaces do
        // not coincide and flicker.
        SkidMarks();
        Badge();

        var caption = new SceneObject("Caption").AddComponent<ScreenText>();
        caption.text = "DYVO test scene";
        caption.size = 22f;
    }

    /// <summary>A curving pair of tyre marks, drawn with vertex alpha over the ground.</summary>
    private static void SkidMarks() =>
        SceneParts.TyreMarks((side, t) => new Vector3(-5f + t * 9f + side * 0.3f * t, 0.02f, -4.5f + MathF.Sin(t * 2.2f) * 1.4f + side),
            0.8f, 40, 0.25f, new Color(0.05f, 0.05f, 0.05f, 0.75f), Shader.UnlitTransparent);

    /// <summary>A round badge projected onto the top of the blue box.</summary>
    private static void Badge()
    {
        var picture = new Texture2D(64, 64) { Name = "Badge", wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < 64; y++)
        for (int x = 0; x < 64; x++)
        {
            // Distance from the picture's centre to the pixel's centre, hence the half-pixel
            // offsets, scaled so that 1 is the middle of an edge; corners come to about 1.39.
            float r = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(32f, 32f)) / 32f;
            // White disc, then an orange ring, then transparent: pixel (52, 32) is 20.5 from the
            // centre, r = 0.64, and falls in the ring.
            var c = r < 0.55f ? new Color(1f, 1f, 1f, 1f) : r < 0.8f ? new Color(0.95f, 0.3f, 0.1f, 1f) : Color.Clear;
            picture.SetPixel(x, y, c);
        }
        picture.Apply();
        var projector = new SceneObject("Badge");
        // Centred over the blue box with the same -15 degree yaw, and pitched 90 degrees to face
        // down. The box's top is at 1.0, 0.1 below, within the decal's depth of 0.5.
        projector.Transform.SetPositionAndRotation(new Vector3(1.2f, 1.1f, 3.5f), Rot.Euler(90f, -15f, 0f));
        var decal = projector.AddComponent<Decal>();
        decal.size = new Vector3(0.9f, 0.9f, 0.5f);
        decal.material = new Material(Shader.UnlitTransparent) { Name = "Badge", mainTexture = picture };
    }

    /// <summary>
    /// Each call creates its own material, so a later change to one object's texture or emission
    /// leaves the others alone. Only a mesh and a renderer are added, no collider.
    /// </summary>
    internal static SceneObject Solid(string name, Mesh mesh, Vector3 position, Quaternion rotation, Color color)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetPositionAndRotation(position, rotation);
        obj.AddComponent<MeshFilter>().sharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().sharedMaterial = new Material { Name = name, color = color };
        return obj;
    }
}
