using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Pathfinding;
using Dyvo.Platform.Rendering;

namespace Dyvo.Apps.Content;

/// <summary>
/// The ring road with its crossing and wall, baked for a car-sized agent, seen from above with the navigation
/// mesh drawn over the roads and one agent's path from the ring's west side, along the straight and round the
/// wall. N shows and hides the mesh.
/// </summary>
public static class NavigationScene
{
    public const string Name = "NavigationTest";
    public const string Path = "content/NavigationTest";

    public static readonly Vector3 PathStart = new(-50f * MathF.Cos(0.35f), 0f, -50f * MathF.Sin(0.35f));
    public static readonly Vector3 PathEnd = new(30f, 0f, -2f);

    public static void Register() => Scenes.Register(Name, Path, _ => Build());

    public static NavMeshAgent Build()
    {
        RenderSettings.ambientLight = new Color(0.4f, 0.42f, 0.48f);
        RenderSettings.fog = false;

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 95f, -78f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0f, -4f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 55f;
        camera.farClipPlane = 1000f;
        camera.clearColor = new Color(0.62f, 0.72f, 0.85f);

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rot.Euler(55f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = 1f;

        var road = RingRoad.Build();
        NavigationWorld.Current.Bake(road.Sources(), new NavMeshBuildSettings());

        var agentObject = new SceneObject("Agent");
        agentObject.Transform.Position = PathStart;
        var agent = agentObject.AddComponent<NavMeshAgent>();
        agent.updatePosition = false;
        agent.SetDestination(PathEnd);

        var draw = new SceneObject("NavMesh Debug").AddComponent<NavMeshDebugDraw>();
        draw.agent = agent;

        var caption = new SceneObject("Caption").AddComponent<ScreenText>();
        caption.text = "Navigation mesh over the ring road (blue tiles), one agent's path (orange)   N: show/hide mesh";
        caption.size = 18f;
        return agent;
    }
}
