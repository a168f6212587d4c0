/*
 * Checks the octree's nearest-vertex search against a brute-force scan, and the shape of the tree
 * that inserting builds. Tree sizes the root box to the points and inserts them one by one; Leaves
 * then walks the result so that tests can check leaf sizes, depths and the total count.
 */
using System.Numerics;
using Dyvo.Platform;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Damage;

public class OctreeTests
{
    /// <summary>
    /// The reference answer, comparing squared distances since only their order matters. On a tie
    /// the earlier point wins.
    /// </summary>
    private static Vector3 Scan(Vector3[] points, Vector3 query)
    {
        var best = Vector3.Zero;
        float d = float.PositiveInfinity;
        foreach (var p in points)
        {
            float s = (p - query).LengthSquared();
            if (s < d) { d = s; best = p; }
        }
        return best;
    }

    /// <summary>
    /// Needs at least one point, as the box grows from the first. The box is complete before any
    /// insert, so every point lies within the root.
    /// </summary>
    private static DYVO_Octree Tree(Vector3[] points)
    {
        Vector3 min = points[0], max = points[0];
        foreach (var p in points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var tree = new DYVO_Octree(null, Bounds.FromMinMax(min, max));
        foreach (var p in points) tree.Insert(p);
        return tree;
    }

    /// <summary>
    /// Gathers the vertex count and depth of each leaf. Inner nodes are not counted, so a total
    /// equal to the input shows that splitting neither lost nor duplicated a vertex, nor left one
    /// behind in a parent.
    /// </summary>
    private static void Leaves(DYVO_OctreeNode node, int depth, List<(int count, int depth)> into)
    {
        if (node.IsLeaf) { into.Add((node.vertices.Count, depth)); return; }
        foreach (var child in node.children!) Leaves(child, depth + 1, into);
    }

    [Theory]
    [InlineData(12000, 0.05f)]   // crowded into 5 cm: splits until every leaf holds at most 5,000
    [InlineData(30000, 3f)]
    [InlineData(7, 1f)]          // one leaf
    public void The_nearest_vertex_equals_a_full_scan(int count, float size)
    {
        var random = new Random(count);
        var points = new Vector3[count];
        for (int i = 0; i < count; i++)
            points[i] = new Vector3((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble()) * size;
        var tree = Tree(points);

        var leaves = new List<(int count, int depth)>();
        Leaves(tree.root, 0, leaves);
        Assert.Equal(count, leaves.Sum(l => l.count));
        // A leaf may hold more than the limit only at the maximum depth, where it can no longer
        // split.
        Assert.All(leaves, l => Assert.True(l.count <= tree.maxVerticesPerNode || l.depth == tree.maxDepth));
        if (count > 5000) Assert.True(leaves.Count >= 8);

        for (int q = 0; q < 300; q++)
        {
            // Queries run from -0.3 to 1.3 times the size on each axis, so many fall outside the
            // box, where the search cannot rely on the leaf that contains the query.
            var query = new Vector3((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble()) * size * 1.6f - new Vector3(size * 0.3f);
            Assert.Equal(Scan(points, query), tree.FindNearestVertex(query));
        }
    }

    /// <summary>
    /// Halving a box cannot separate equal points, so only the depth limit ends the splitting. The
    /// two added corners stretch the root to a unit box; without them it would have no size.
    /// </summary>
    [Fact]
    public void Identical_vertices_split_no_deeper_than_the_depth_limit()
    {
        var points = Enumerable.Repeat(new Vector3(0.25f, 0.5f, 0.75f), 12000).Append(Vector3.Zero).Append(Vector3.One).ToArray();
        var tree = Tree(points);
        var leaves = new List<(int count, int depth)>();
        Leaves(tree.root, 0, leaves);
        Assert.Equal(tree.maxDepth, leaves.Max(l => l.depth));
        Assert.Equal(points.Length, leaves.Sum(l => l.count));
        Assert.Equal(new Vector3(0.25f, 0.5f, 0.75f), tree.FindNearestVertex(new Vector3(0.3f, 0.5f, 0.7f)));
    }

    [Fact]
    public void An_empty_tree_answers_the_zero_vector()
    {
        var tree = new DYVO_Octree(null);
        Assert.Equal(Vector3.Zero, tree.FindNearestVertex(new Vector3(3f, 2f, 1f)));
    }

    /// <summary>
    /// The child index adds 1 for the upper X half, 2 for upper Y and 4 for upper Z, so child 7 is
    /// upper on all three. A box of size 4 gives children of size 2, with centres at plus or minus
    /// 1 and extents of 1.
    /// </summary>
    [Fact]
    public void Children_halve_the_box_in_bit_order()
    {
        var tree = new DYVO_Octree(null, new Bounds(Vector3.Zero, new Vector3(4f, 4f, 4f))) { maxVerticesPerNode = 1 };
        tree.Insert(new Vector3(-1f, -1f, -1f));
        // With room for one vertex per node, this second insert forces the split, which must also
        // move the first vertex down into child 0.
        tree.Insert(new Vector3(1f, 1f, 1f));
        var children = tree.root.children!;
        Assert.Equal(new Vector3(-1f, -1f, -1f), children[0].bounds.center);
        Assert.Equal(new Vector3(1f, -1f, -1f), children[1].bounds.center);
        Assert.Equal(new Vector3(-1f, 1f, -1f), children[2].bounds.center);
        Assert.Equal(new Vector3(1f, 1f, 1f), children[7].bounds.center);
        Assert.Equal(Vector3.One, children[7].bounds.extents);
        Assert.Single(children[0].vertices);
        Assert.Single(children[7].vertices);
    }
}
