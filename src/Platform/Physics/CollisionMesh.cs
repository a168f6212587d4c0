using System.Numerics;

namespace Dyvo.Platform.Physics;

/// <summary>
/// Triangle data for a mesh collider: vertices in the collider object's local frame and three indices per
/// triangle. Shared between collider copies like any asset.
/// </summary>
public sealed class CollisionMesh : EngineObject
{
    public CollisionMesh() { }

    public CollisionMesh(Vector3[] vertices, int[] triangles)
    {
        this.vertices = vertices;
        this.triangles = triangles;
    }

    public Vector3[] vertices { get; set; } = Array.Empty<Vector3>();
    public int[] triangles { get; set; } = Array.Empty<int>();

    public Bounds bounds => Bounds.Enclosing(vertices);
}
