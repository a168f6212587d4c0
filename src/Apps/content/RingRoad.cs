using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Pathfinding;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Rendering;

namespace Dyvo.Apps.Content;

/// <summary>
/// A procedural road layout for path finding: a ring road, a straight road crossing it through the middle
/// (so it meets the ring twice and passes the centre), a wall across most of the straight road at the centre
/// with a gap on its +Z side, and a separate square pad that no road reaches. The roads are drawn meshes, the
/// wall a static box collider, all on a broad flat ground collider for vehicles.
/// </summary>
public static class RingRoad
{
    /// <summary>Radius of the ring's centre line, m.</summary>
    public const float Radius = 50f;
    /// <summary>Width of both roads, m.</summary>
    public const float Width = 10f;
    /// <summary>The straight road runs along X from −this to +this at z = 0, m.</summary>
    public const float CrossingHalfLength = 70f;
    /// <summary>The wall stands at x = 0 and covers the straight road from its −Z edge up to this z, m.</summary>
    public const float WallEndZ = 1f;
    public const float WallThickness = 0.6f;
    public const float WallHeight = 1.5f;
    /// <summary>The unreachable pad: centre and side, m.</summary>
    public static readonly Vector3 IslandCentre = new(150f, 0f, 150f);
    public const float IslandSize = 20f;

    /// <summary>Everything the layout made.</summary>
    public sealed class Parts
    {
        public SceneObject Ring = null!, Crossing = null!, Wall = null!, Island = null!, Ground = null!;

        /// <summary>The roads and the pad as walkable sources, the wall as an obstacle.</summary>
        public List<NavMeshBuildSource> Sources() => new()
        {
            NavMeshSources.FromMesh(Ring.GetComponent<MeshFilter>()!.sharedMesh!, Ring.Transform.LocalToWorldMatrix, NavMeshSourceKind.Walkable),
            NavMeshSources.FromMesh(Crossing.GetComponent<MeshFilter>()!.sharedMesh!, Crossing.Transform.LocalToWorldMatrix, NavMeshSourceKind.Walkable),
            NavMeshSources.FromMesh(Island.GetComponent<MeshFilter>()!.sharedMesh!, Island.Transform.LocalToWorldMatrix, NavMeshSourceKind.Walkable),
            NavMeshSources.FromCollider(Wall.GetComponent<BoxCollider>()!, NavMeshSourceKind.Obstacle)!,
        };
    }

    public static Parts Build()
    {
        var parts = new Parts();
        var asphalt = new Material { Name = "Asphalt", color = new Color(0.25f, 0.25f, 0.27f) };
        parts.Ground = new SceneObject("Ground");
        parts.Ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        parts.Ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
        var grass = new SceneObject("Grass", parts.Ground.Transform);
        grass.Transform.LocalPosition = new Vector3(0f, 0.49f, 0f);
        grass.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(400f, 400f, 20, 20);
        grass.AddComponent<MeshRenderer>().sharedMaterial = new Material { Name = "Grass", color = new Color(0.4f, 0.55f, 0.32f) };

        parts.Ring = Visual("Ring Road", RingMesh(Radius, Width, 96), Vector3.Zero, asphalt);
        parts.Crossing = Visual("Crossing Road", MeshBuilder.Plane(CrossingHalfLength * 2f, Width, 14, 1), new Vector3(0f, 0.005f, 0f), asphalt);
        parts.Island = Visual("Island", MeshBuilder.Plane(IslandSize, IslandSize), IslandCentre, asphalt);

        float wallLength = WallEndZ + Width * 0.5f;
        parts.Wall = new SceneObject("Wall");
        parts.Wall.Transform.Position = new Vector3(0f, WallHeight * 0.5f, -Width * 0.5f + wallLength * 0.5f);
        var size = new Vector3(WallThickness, WallHeight, wallLength);
        parts.Wall.AddComponent<BoxCollider>().size = size;
        parts.Wall.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(size);
        parts.Wall.AddComponent<MeshRenderer>().sharedMaterial = new Material { Name = "Wall", color = new Color(0.8f, 0.25f, 0.2f) };
        return parts;
    }

    /// <summary>True when the plan position lies on a road or the pad (the wall not taken out).</summary>
    public static bool OnRoad(float x, float z)
    {
        float r = MathF.Sqrt(x * x + z * z);
        if (r >= Radius - Width * 0.5f && r <= Radius + Width * 0.5f) return true;
        if (MathF.Abs(x) <= CrossingHalfLength && MathF.Abs(z) <= Width * 0.5f) return true;
        return MathF.Abs(x - IslandCentre.X) <= IslandSize * 0.5f && MathF.Abs(z - IslandCentre.Z) <= IslandSize * 0.5f;
    }

    /// <summary>True when the plan position lies inside the wall.</summary>
    public static bool InWall(float x, float z) =>
        MathF.Abs(x) <= WallThickness * 0.5f && z >= -Width * 0.5f && z <= WallEndZ;

    /// <summary>A flat ring facing up, wound clockwise seen from above.</summary>
    public static Mesh RingMesh(float radius, float width, int segments)
    {
        var vertices = new Vector3[segments * 2];
        var normals = new Vector3[segments * 2];
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            vertices[2 * i] = d * (radius - width * 0.5f);
            vertices[2 * i + 1] = d * (radius + width * 0.5f);
            normals[2 * i] = normals[2 * i + 1] = Vector3.UnitY;
        }
        var triangles = new int[segments * 6];
        for (int i = 0; i < segments; i++)
        {
            int a = 2 * i, b = a + 1, c = 2 * ((i + 1) % segments), d = c + 1;
            int t = i * 6;
            // Going round counter-clockwise seen from above (+X toward +Z), the front is (b − a) × (c − a).
            triangles[t] = a; triangles[t + 1] = c; triangles[t + 2] = b;
            triangles[t + 3] = b; triangles[t + 4] = c; triangles[t + 5] = d;
        }
        var mesh = new Mesh("Ring Road") { vertices = vertices, normals = normals, triangles = triangles };
        mesh.RecalculateBounds();
        return mesh;
    }

    private static SceneObject Visual(string name, Mesh mesh, Vector3 position, Material material)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().sharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().sharedMaterial = material;
        return obj;
    }
}
