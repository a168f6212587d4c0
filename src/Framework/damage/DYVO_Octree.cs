using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

/// <summary>
/// Nearest-vertex look-up over one mesh's authored vertices. A leaf splits into eight once it holds more than
/// <see cref="maxVerticesPerNode"/> vertices, down to <see cref="maxDepth"/>; a search visits only boxes that
/// could hold something nearer than the best found so far. The tree is filled once and never updated.
/// </summary>
public sealed class DYVO_Octree
{
    public DYVO_OctreeNode root;
    /// <summary>Deepest level a leaf may split to levels (1-20).</summary>
    public int maxDepth = 20;
    /// <summary>Vertices a leaf holds before it splits count (1 and up).</summary>
    public int maxVerticesPerNode = 5000;

    public DYVO_Octree(MeshFilter? holder) => root = new DYVO_OctreeNode(holder);

    /// <summary>A root with the given box: the box of the vertices about to go in, when the mesh may no longer show them.</summary>
    public DYVO_Octree(MeshFilter? holder, Bounds bounds)
    {
        root = new DYVO_OctreeNode(holder) { bounds = bounds };
    }

    public void Insert(Vector3 vertex) => Insert(root, vertex, 0);

    private void Insert(DYVO_OctreeNode node, Vector3 vertex, int depth)
    {
        while (!node.IsLeaf)
        {
            node = ChildFor(node, vertex);
            depth++;
        }
        node.vertices.Add(vertex);
        if (node.vertices.Count <= maxVerticesPerNode || depth >= maxDepth) return;

        node.Subdivide();
        var held = node.vertices;
        node.vertices = new List<Vector3>();
        foreach (var v in held) Insert(ChildFor(node, v), v, depth + 1);
    }

    // The first child whose box holds the vertex, else the child whose box is nearest (the first on a tie).
    private static DYVO_OctreeNode ChildFor(DYVO_OctreeNode node, Vector3 vertex)
    {
        var children = node.children!;
        for (int k = 0; k < children.Length; k++)
            if (children[k].bounds.Contains(vertex)) return children[k];
        int best = 0;
        float bestDistance = float.PositiveInfinity;
        for (int k = 0; k < children.Length; k++)
        {
            float d = DYVO_OctreeNode.SqrDistance(children[k].bounds, vertex);
            if (d < bestDistance) { bestDistance = d; best = k; }
        }
        return children[best];
    }

    /// <summary>The stored vertex nearest to <paramref name="point"/>; the zero vector when the tree is empty.</summary>
    public Vector3 FindNearestVertex(Vector3 point)
    {
        float best = float.PositiveInfinity;
        var nearest = Vector3.Zero;
        Search(root, point, ref best, ref nearest);
        return nearest;
    }

    private static void Search(DYVO_OctreeNode node, Vector3 point, ref float best, ref Vector3 nearest)
    {
        if (node.children is { } children)
        {
            for (int k = 0; k < children.Length; k++)
                if (DYVO_OctreeNode.SqrDistance(children[k].bounds, point) < best) Search(children[k], point, ref best, ref nearest);
            return;
        }
        var list = node.vertices;
        for (int i = 0; i < list.Count; i++)
        {
            float d = (list[i] - point).LengthSquared();
            if (d < best) { best = d; nearest = list[i]; }
        }
    }
}
