using System.Numerics;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Rendering;

namespace Dyvo.Platform.Pathfinding;

/// <summary>Which parts of a scene a bake reads.</summary>
public sealed class NavMeshCollectSettings
{
    /// <summary>Layers whose meshes and static colliders can be driven on.</summary>
    public int walkableLayers = Layers.AllLayers;

    /// <summary>Layers whose static colliders are cut out as obstacles (a layer in both masks counts as walkable).</summary>
    public int obstacleLayers;

    /// <summary>Read drawn meshes (mesh filters with an enabled renderer, not on a body).</summary>
    public bool useRenderMeshes = true;

    /// <summary>Read static colliders (those without a body above them); triggers are never read.</summary>
    public bool useColliders = true;
}

/// <summary>
/// Turns scene objects into bake sources: drawn meshes, and static box, sphere, capsule, mesh and terrain
/// colliders. Spheres and capsules are taken as their boxes, which only ever makes an obstacle a little larger.
/// </summary>
public static class NavMeshSources
{
    /// <summary>Every source below <paramref name="roots"/> (active objects only) that the settings select.</summary>
    public static List<NavMeshBuildSource> Collect(IEnumerable<SceneObject> roots, NavMeshCollectSettings settings)
    {
        var result = new List<NavMeshBuildSource>();
        foreach (var root in roots) CollectUnder(root, settings, result);
        return result;
    }

    /// <summary>Every source of the active scene that the settings select.</summary>
    public static List<NavMeshBuildSource> CollectScene(NavMeshCollectSettings settings) =>
        Collect(Runtime.Require().ActiveScene.RootObjects, settings);

    private static void CollectUnder(SceneObject obj, NavMeshCollectSettings settings, List<NavMeshBuildSource> result)
    {
        if (!obj.ActiveInHierarchy) return;
        int bit = 1 << obj.Layer;
        bool walkable = (settings.walkableLayers & bit) != 0;
        bool obstacle = !walkable && (settings.obstacleLayers & bit) != 0;
        if (walkable || obstacle)
        {
            var kind = walkable ? NavMeshSourceKind.Walkable : NavMeshSourceKind.Obstacle;
            // Drawn meshes of moving things (cars, loose crates) are no ground to plan on.
            if (settings.useRenderMeshes && walkable && obj.GetComponent<MeshFilter>() is { sharedMesh: { } mesh }
                && obj.GetComponent<MeshRenderer>() is { IsActiveAndEnabled: true } && obj.GetComponentInParent<RigidBody>() is null)
                result.Add(FromMesh(mesh, obj.Transform.LocalToWorldMatrix, kind));
            if (settings.useColliders)
                foreach (var c in obj.GetComponents<Collider>())
                    if (c.IsActiveAndEnabled && !c.isTrigger && c.FindBody() is null && FromCollider(c, kind) is { } s) result.Add(s);
        }
        foreach (var child in obj.Transform.Children) CollectUnder(child.SceneObject, settings, result);
    }

    /// <summary>A drawn mesh at a pose (every sub-mesh).</summary>
    public static NavMeshBuildSource FromMesh(Mesh mesh, Matrix4x4 localToWorld, NavMeshSourceKind kind)
    {
        var local = mesh.VertexSpan;
        var vertices = new Vector3[local.Length];
        for (int i = 0; i < local.Length; i++) vertices[i] = Vector3.Transform(local[i], localToWorld);
        var indices = new List<int>();
        for (int s = 0; s < mesh.subMeshCount; s++) indices.AddRange(mesh.GetIndexSpan(s).ToArray());
        return new NavMeshBuildSource(mesh.Name, vertices, indices.ToArray(), kind);
    }

    /// <summary>A static collider's surface in world space, or null for a collider with nothing to give.</summary>
    public static NavMeshBuildSource? FromCollider(Collider collider, NavMeshSourceKind kind)
    {
        var toWorld = collider.Transform.LocalToWorldMatrix;
        string name = collider.SceneObject.Name;
        switch (collider)
        {
            case BoxCollider box:
                return Box(name, new Bounds(box.center, box.size), toWorld, kind);
            case SphereCollider or CapsuleCollider:
                return Box(name, collider.LocalBounds(), toWorld, kind);
            case MeshCollider { sharedMesh: { } m }:
            {
                var vertices = new Vector3[m.vertices.Length];
                for (int i = 0; i < vertices.Length; i++) vertices[i] = Vector3.Transform(m.vertices[i], toWorld);
                return new NavMeshBuildSource(name, vertices, (int[])m.triangles.Clone(), kind, solid: ((MeshCollider)collider).convex);
            }
            case TerrainCollider { terrainData: { } data }:
                return Terrain(name, data, toWorld, kind);
            default:
                return null;
        }
    }

    /// <summary>A closed box (12 triangles facing out) of local bounds <paramref name="local"/> at a pose.</summary>
    public static NavMeshBuildSource Box(string name, Bounds local, Matrix4x4 toWorld, NavMeshSourceKind kind)
    {
        var min = local.min; var max = local.max;
        var vertices = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
            vertices[i] = Vector3.Transform(corner, toWorld);
        }
        // Corner bits: 1 = +X, 2 = +Y, 4 = +Z. Each face as a quad, fixed below to face away from the centre.
        int[][] faces = { new[] { 1, 3, 7, 5 }, new[] { 0, 4, 6, 2 }, new[] { 2, 6, 7, 3 }, new[] { 0, 1, 5, 4 }, new[] { 4, 5, 7, 6 }, new[] { 0, 2, 3, 1 } };
        var centre = Vector3.Transform(local.center, toWorld);
        var triangles = new int[36];
        int k = 0;
        foreach (var f in faces)
        {
            var a = vertices[f[0]]; var b = vertices[f[1]]; var c = vertices[f[2]];
            bool outward = Vector3.Dot(Vector3.Cross(b - a, c - a), a - centre) >= 0f;
            int q0 = f[0], q1 = outward ? f[1] : f[3], q2 = f[2], q3 = outward ? f[3] : f[1];
            triangles[k++] = q0; triangles[k++] = q1; triangles[k++] = q2;
            triangles[k++] = q0; triangles[k++] = q2; triangles[k++] = q3;
        }
        return new NavMeshBuildSource(name, vertices, triangles, kind, solid: true);
    }

    private static NavMeshBuildSource Terrain(string name, TerrainData data, Matrix4x4 toWorld, NavMeshSourceKind kind)
    {
        int r = data.heightmapResolution;
        var vertices = new Vector3[r * r];
        float dx = data.size.X / (r - 1), dz = data.size.Z / (r - 1);
        for (int z = 0; z < r; z++)
            for (int x = 0; x < r; x++)
                vertices[z * r + x] = Vector3.Transform(new Vector3(x * dx, data.GetHeight(x, z), z * dz), toWorld);
        var triangles = TerrainCollider.GridTriangles(r);
        return new NavMeshBuildSource(name, vertices, triangles, kind, solid: true);
    }
}
