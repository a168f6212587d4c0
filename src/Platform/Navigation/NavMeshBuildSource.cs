using System.Numerics;

namespace Dyvo.Platform.Pathfinding;

/// <summary>What a source contributes to a bake.</summary>
public enum NavMeshSourceKind
{
    /// <summary>Its upward faces no steeper than the slope limit can be driven on; everything else of it blocks.</summary>
    Walkable = 0,
    /// <summary>Only blocks: surfaces under it and beside it (within the agent radius) are cut out.</summary>
    Obstacle = 1,
}

/// <summary>
/// One piece of scene geometry for a bake, as world-space triangles wound clockwise seen from their front
/// (the engine's convention: the front normal is (b − a) × (c − a)). A solid source (a box, a convex hull, a
/// terrain) is filled down to its lowest point, so nothing inside it or under its top counts as open ground;
/// an open surface (a drawn road strip, a bridge deck) is taken as its triangles alone.
/// </summary>
public sealed class NavMeshBuildSource
{
    public NavMeshBuildSource(string name, Vector3[] vertices, int[] triangles, NavMeshSourceKind kind, bool solid = false)
    {
        this.solid = solid;
        this.name = name;
        this.vertices = vertices;
        this.triangles = triangles;
        this.kind = kind;
    }

    public string name { get; }
    public Vector3[] vertices { get; }
    public int[] triangles { get; }
    public NavMeshSourceKind kind { get; }
    public bool solid { get; }

    public int triangleCount => triangles.Length / 3;

    public Bounds bounds => Bounds.Enclosing(vertices);

    /// <summary>Null when the triangle list is usable, else why not.</summary>
    internal string? Problem()
    {
        if (triangles.Length % 3 != 0) return $"{triangles.Length} triangle indices, not a multiple of 3";
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) return $"triangle index {i} outside its {vertices.Length} vertices";
        foreach (var v in vertices)
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) return $"a vertex that is not finite ({v})";
        return null;
    }
}
