using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Demo;

/// <summary>
/// A wide flat ground with a sun, the player camera, the driving display and the demo manager, which puts the
/// player into the vehicle chosen last. With touch controls for the mobile variant.
/// </summary>
public static class DemoBlankScene
{
    /// <summary>Side of the square ground, m.</summary>
    private const float GroundSize = 800f;

    public sealed class Parts
    {
        public DYVO_Demo Demo = null!;
        public DYVO_Camera Camera = null!;
        public DrivingHud.Parts Hud = null!;
        /// <summary>The facade test panel, on the desktop variant only.</summary>
        public DYVO_UI_APITest? Api;
    }

    public static Parts Build(bool mobile)
    {
        var parts = World();
        TouchControls.Parts? touch = mobile ? TouchControls.Build() : null;
        parts.Hud = DrivingHud.Build(touch?.Layout);
        if (mobile) new SceneObject("Touch Scheme").AddComponent<DemoTouchScheme>();
        else parts.Api = DemoTestPanels.Api(DemoVehicles.EnsureRegistered().vehicles![DemoVehicles.ApiTestVehicle]);
        return parts;
    }

    /// <summary>
    /// Light, ground, camera and, unless <paramref name="withDemo"/> is off, the demo manager with its start
    /// vehicle: what every demo scene shares.
    /// </summary>
    public static Parts World(bool withDemo = true) => World(new Vector3(0f, 1.2f - DYVO_Demo.SpawnLift, -7f), blankGround: true, withDemo);

    /// <summary>
    /// The shared world with the camera (where the first vehicle appears, heading +Z) at <paramref name="cameraAt"/>;
    /// without <paramref name="blankGround"/> the scene lays its own ground. <paramref name="groundSize"/> is the
    /// side of the blank ground, m (a few hundred to a few thousand).
    /// </summary>
    public static Parts World(Vector3 cameraAt, bool blankGround, bool withDemo = true, float groundSize = GroundSize)
    {
        RenderSettings.ambientLight = new Color(0.36f, 0.39f, 0.45f);
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.66f, 0.76f, 0.88f);
        RenderSettings.fogDensity = 0.004f;
        _ = DYVO_Singleton<DYVO_SceneManager>.Instance;

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rot.Euler(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = new Color(1f, 0.96f, 0.88f);
        light.intensity = 1.1f;

        if (blankGround) BlankGround(groundSize);

        var parts = new Parts { Camera = TestTrack.PlayerCamera(cameraAt) };
        if (!withDemo) return parts;
        DemoVehicles.EnsureRegistered();
        var manager = new SceneObject("DYVO_Demo");
        parts.Demo = manager.AddComponent<DYVO_Demo>();
        manager.AddComponent<DemoStartVehicle>().demo = parts.Demo;
        return parts;
    }

    /// <summary>The flat asphalt square, <paramref name="size"/> metres a side, a blank demo scene stands on.</summary>
    internal static void BlankGround(float size)
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(size, 1f, size);
        var surface = TestScene.Solid("Asphalt", MeshBuilder.Plane(size, size, 80, 80), new Vector3(0f, 0.001f, 0f), Quaternion.Identity, new Color(0.9f, 0.9f, 0.9f));
        surface.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture =
            ProceduralTextures.Checker(512, 160, new Color(0.30f, 0.31f, 0.33f), new Color(0.26f, 0.27f, 0.29f));
    }
}
