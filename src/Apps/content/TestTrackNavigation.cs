using Dyvo.Platform;
using Dyvo.Platform.Pathfinding;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Rendering;

namespace Dyvo.Apps.Content;

/// <summary>
/// What the test track offers path finding: its asphalt loop, ramp, slope and plateau to drive on, its walls
/// and barrier as obstacles. The grass is left out, so paths keep to the road.
/// </summary>
public static class TestTrackNavigation
{
    private static readonly string[] Walkable = { "Ramp", "Slope", "Plateau" };
    private static readonly string[] Obstacles = { "Wall", "Barrier" };

    /// <summary>The sources of the test track in the active scene (build it first).</summary>
    public static List<NavMeshBuildSource> Sources()
    {
        var result = new List<NavMeshBuildSource>();
        foreach (var root in Runtime.Require().ActiveScene.RootObjects)
        {
            if (root.Name == "Road")
            {
                var asphalt = root.Transform.Children.FirstOrDefault(c => c.SceneObject.Name == "Asphalt");
                if (asphalt?.SceneObject.GetComponent<MeshFilter>()?.sharedMesh is { } mesh)
                    result.Add(NavMeshSources.FromMesh(mesh, asphalt.LocalToWorldMatrix, NavMeshSourceKind.Walkable));
                continue;
            }
            var kind = Array.IndexOf(Walkable, root.Name) >= 0 ? NavMeshSourceKind.Walkable
                : Array.IndexOf(Obstacles, root.Name) >= 0 ? NavMeshSourceKind.Obstacle : (NavMeshSourceKind?)null;
            if (kind is { } k && root.GetComponent<BoxCollider>() is { } box && NavMeshSources.FromCollider(box, k) is { } source)
                result.Add(source);
        }
        return result;
    }
}
