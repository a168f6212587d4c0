using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

/// <summary>
/// One box of a <see cref="DYVO_Octree"/>: a leaf holds vertices, an inner node holds eight children that
/// split its box in halves along every axis.
/// </summary>
public sealed class DYVO_OctreeNode
{
    /// <summary>The mesh holder the tree was made for; set on the root only.</summary>
    public MeshFilter? meshHolder;
    public Bounds bounds;
    public List<Vector3> vertices = new();
    public DYVO_OctreeNode[]? children;

    /// <summary>The root of a tree over <paramref name="holder"/>'s mesh, with the mesh's bounds.</summary>
    public DYVO_OctreeNode(MeshFilter? holder)
    {
        meshHolder = holder;
        bounds = holder?.sharedMesh?.bounds ?? default;
    }

    public DYVO_OctreeNode(Bounds bounds) => this.bounds = bounds;

    public bool IsLeaf => children is null;

    /// <summary>Child k lies on the minus side of x while bit 0 is clear, of y while bit 1 is clear, of z for k below 4.</summary>
    internal void Subdivide()
    {
        var quarter = bounds.extents * 0.5f;
        children = new DYVO_OctreeNode[8];
        for (int k = 0; k < 8; k++)
        {
            var offset = new Vector3(
                (k & 1) == 0 ? -quarter.X : quarter.X,
                (k & 2) == 0 ? -quarter.Y : quarter.Y,
                k < 4 ? -quarter.Z : quarter.Z);
            children[k] = new DYVO_OctreeNode(new Bounds { center = bounds.center + offset, extents = quarter });
        }
    }

    internal static float SqrDistance(in Bounds box, Vector3 point) => (box.ClosestPoint(point) - point).LengthSquared();
}
