/*
 * The build of a deformation island is checked stage by stage. Prefetch copies the mesh data,
 * BuildBlueprint welds vertices into particles, decimates above the cap and sorts the constraint
 * pairs into colours, and FinalizeBuild turns the blueprint into an island that holds native
 * buffers. Most tests stop at the blueprint and compare its arrays with hand-worked values; the
 * later ones wake, step and write back a real island, which must then be disposed. IslandRig
 * supplies the holders, inputs and default step parameters.
 */
using System.Numerics;
using Dyvo.Platform.Jobs;
using Dyvo.Platform.Rendering;
using Dyvo.Tests;
using Island = HalvekGames.DYVO.DYVO_DeformationIsland;

namespace Dyvo.Framework.Tests.Damage;

public class IslandBlueprintTests : RuntimeTest
{
    /// <summary>
    /// For inputs that must build: a null blueprint fails here and not later as a null reference.
    /// </summary>
    private static Island.IslandBlueprint Blueprint(Island.MeshBuildInput input)
    {
        var blueprint = Island.BuildBlueprint(input);
        Assert.NotNull(blueprint);
        return blueprint!;
    }

    [Fact]
    public void A_cube_with_split_normals_welds_its_24_vertices_into_8_corner_particles()
    {
        var mesh = MeshBuilder.Box(1f, 1f, 1f);
        Assert.Equal(24, mesh.vertexCount);
        var vertices = mesh.vertices;
        var blueprint = Blueprint(Island.Prefetch(IslandRig.Holder(mesh), vertices, vertices, Island.BuildParams.Default));

        // The box has four vertices on each of its six faces, and three of them meet at each of
        // the eight corners.
        Assert.Equal(8, blueprint.particleCount);
        // Checked in both directions: the same place means the same particle, and different places
        // mean different particles.
        for (int a = 0; a < 24; a++)
            for (int b = 0; b < 24; b++)
                Assert.Equal(vertices[a] == vertices[b], blueprint.vertexToParticle[a] == blueprint.vertexToParticle[b]);
        // 12 edges and 6 face diagonals as stretch pairs.
        Assert.Equal(18, blueprint.batchStretchCounts.Sum());
    }

    [Theory]
    [InlineData(1.5f, 0.37f, 2)]   // farther than ε: two particles
    [InlineData(0.9f, 0.37f, 1)]   // within ε, both in one cell
    [InlineData(0.9f, 0.999f, 1)]  // within ε, straddling a cell boundary: the neighbour cells are searched
    public void Vertices_weld_only_within_epsilon_whatever_cells_they_fall_in(float gapInEpsilons, float cellPhase, int particles)
    {
        const float epsilon = 0.001f;
        // cellPhase shifts the first vertex within the grid while the gap stays the same, so the
        // result must depend on distance alone. A gap of 1.5 is 0.0015 m and 0.9 is 0.0009 m.
        float x0 = (100 + cellPhase) * epsilon;
        var vertices = new[] { new Vector3(x0, 0.5f, 0.5f), new Vector3(x0 + gapInEpsilons * epsilon, 0.5f, 0.5f) };
        // No triangles are given, so nothing but welding is at work.
        var blueprint = Blueprint(IslandRig.Input(vertices, Array.Empty<int[]>(), epsilon));
        Assert.Equal(particles, blueprint.particleCount);
    }

    [Fact]
    public void A_welded_particle_sits_at_the_mean_of_its_vertices_in_both_shapes()
    {
        var authored = new[] { new Vector3(0, 0, 0), new Vector3(0.00008f, 0, 0), new Vector3(1, 0, 0) };
        // The first two vertices are 0.2 m apart here, yet still weld, because the authored shape
        // decides. Their mean height is (0.2 + 0.4) / 2 = 0.3.
        var current = new[] { new Vector3(0, 0.2f, 0), new Vector3(0, 0.4f, 0), new Vector3(1, 0, 0) };
        var blueprint = Blueprint(IslandRig.Input(authored, Array.Empty<int[]>(), current: current));
        Assert.Equal(2, blueprint.particleCount);
        Assert.Equal(new Vector3(0.00004f, 0, 0), blueprint.particleAuthored[0]);
        Assert.Equal(0.3f, blueprint.particlePositions[0].Y, 6);
        // Each vertex keeps its own build position besides the particle's mean, so details inside
        // a welded or decimated cluster are not lost.
        Assert.Equal(current, blueprint.vertexBuildPositions);
    }

    /// <summary>
    /// Both rows use 10000 vertices. A cap of 6000 forces decimation, while 20000 leaves exactly
    /// one particle per vertex.
    /// </summary>
    [Theory]
    [InlineData(6000, 1000, 6000)]
    [InlineData(20000, 10000, 10000)]
    public void Above_the_cap_a_mesh_is_decimated_close_to_it_below_it_is_left_alone(int cap, int atLeast, int atMost)
    {
        // The fixed seed gives the same cloud on each run.
        var random = new Random(7);
        var vertices = new Vector3[10000];
        for (int i = 0; i < vertices.Length; i++) vertices[i] = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle());
        var blueprint = Blueprint(IslandRig.Input(vertices, Array.Empty<int[]>(), cap: cap));

        Assert.InRange(blueprint.particleCount, atLeast, atMost);
        Assert.All(blueprint.vertexToParticle, p => Assert.InRange(p, 0, blueprint.particleCount - 1));
        // As many distinct particles are in use as exist, so none is left without a vertex.
        Assert.Equal(blueprint.particleCount, blueprint.vertexToParticle.Distinct().Count());
    }

    [Fact]
    public void The_resolution_search_keeps_the_finest_grid_that_fits_so_one_more_division_would_not()
    {
        var random = new Random(3);
        var centroids = new Vector3[5000];
        for (int i = 0; i < centroids.Length; i++) centroids[i] = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle() * 0.5f);
        var cluster = Island.BuildDecimationClusters(centroids, 900, out int clusters);

        Assert.InRange(clusters, 1, 900);
        // Doubling overshoots at some power of two; bisection below it ends on a resolution that fits while the
        // next one does not.
        Vector3 min = Min(centroids), size = centroids.Aggregate(Vector3.Max) - min;
        float longest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        // r is the number of divisions along the longest side, so r / longest is cells per unit of
        // length.
        int Count(int r) => Island.CountOccupiedCells(centroids, min, r / longest);
        int overshoot = 2;
        while (Count(overshoot) <= 900) overshoot *= 2;
        // The range runs from overshoot / 2 to overshoot - 1, for example 8 to 15 when 16 is the
        // first to exceed the cap. The count need not rise evenly with r, so several resolutions
        // may qualify and the result has to match one of them.
        var boundary = Enumerable.Range(overshoot / 2, overshoot / 2).Where(r => Count(r) <= 900 && Count(r + 1) > 900).ToList();
        Assert.NotEmpty(boundary);
        Assert.Contains(clusters, boundary.Select(Count));
        // Clusters are numbered in order of first occupation.
        int next = 0;
        // The sequence 0, 0, 1, 0, 2 passes, while 0, 2 fails because 1 was skipped.
        foreach (int c in cluster) { Assert.True(c <= next); if (c == next) next++; }
    }

    /// <summary>
    /// The smallest value on each axis separately, so the corner need not be one of the points. An
    /// empty array throws, as Aggregate has no seed here.
    /// </summary>
    private static Vector3 Min(Vector3[] points) => points.Aggregate(Vector3.Min);

    [Fact]
    public void Centroids_all_at_one_point_decimate_to_a_single_cluster()
    {
        // The box around these points has no size, so a grid scaled by its longest side would
        // divide by zero.
        var centroids = Enumerable.Repeat(new Vector3(2, 3, 4), 50).ToArray();
        var cluster = Island.BuildDecimationClusters(centroids, 10, out int clusters);
        Assert.Equal(1, clusters);
        Assert.All(cluster, c => Assert.Equal(0, c));
    }

    [Fact]
    public void A_quad_gives_five_stretch_pairs_and_one_bend_across_the_shared_edge_in_colour_order()
    {
        var blueprint = Blueprint(IslandRig.Input(IslandRig.QuadVertices, new[] { IslandRig.QuadTriangles }));

        // Candidates in triangle order 0-1, 1-2, 2-0, 2-3, 3-0, then the bend 1-3 once edge 0-2 is offered twice;
        // greedy colours 0, 1, 2, 0, 1, 2; per colour the stretch pairs come first.
        Assert.Equal(new Island.ConstraintPair[] { new(0, 1), new(2, 3), new(1, 2), new(3, 0), new(2, 0), new(1, 3) }, blueprint.sortedPairs);
        Assert.Equal(new[] { 0, 2, 4 }, blueprint.batchStarts);
        Assert.Equal(new[] { 2, 2, 2 }, blueprint.batchCounts);
        // The bend 1-3 finds particle 1 already used in colours 0 and 1, so it lands in colour 2
        // behind the stretch pair 2-0. That colour therefore holds two pairs of which one is a
        // stretch.
        Assert.Equal(new[] { 2, 2, 1 }, blueprint.batchStretchCounts);
        Assert.Equal(3, blueprint.batchCount);
        // Entries 4 and 5 are the two diagonals of the unit square; entry 0 is one of its sides.
        Assert.Equal(MathF.Sqrt(2f), blueprint.sortedRestLengths[4]);
        Assert.Equal(MathF.Sqrt(2f), blueprint.sortedRestLengths[5]);
        Assert.Equal(1f, blueprint.sortedRestLengths[0]);
    }

    [Fact]
    public void Three_triangles_on_one_edge_add_only_the_bend_of_the_first_two()
    {
        var vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0.5f, 1, 0), new Vector3(0.5f, -1, 0), new Vector3(0.5f, 0, 1) };
        // Edge 0-1 belongs to all three triangles, whose far corners are 2, 3 and 4.
        int[] fan = { 0, 1, 2, 1, 0, 3, 0, 1, 4 };
        var blueprint = Blueprint(IslandRig.Input(vertices, new[] { fan }));
        var bends = BendPairs(blueprint);
        Assert.Equal(new[] { (2, 3) }, bends);
        // Seven stretch pairs: the shared edge once, plus two edges to each of the three far
        // corners.
        Assert.Equal(7, blueprint.constraintCount - bends.Count);
    }

    /// <summary>
    /// Within a colour the bends follow the stretch pairs, so they start at batchStarts +
    /// batchStretchCounts. The smaller index goes first so that tests need not know a pair's
    /// direction.
    /// </summary>
    private static List<(int, int)> BendPairs(Island.IslandBlueprint b)
    {
        var list = new List<(int, int)>();
        for (int c = 0; c < b.batchCount; c++)
            for (int i = b.batchStarts[c] + b.batchStretchCounts[c]; i < b.batchStarts[c] + b.batchCounts[c]; i++)
                list.Add((Math.Min(b.sortedPairs[i].particleA, b.sortedPairs[i].particleB), Math.Max(b.sortedPairs[i].particleA, b.sortedPairs[i].particleB)));
        return list;
    }

    [Fact]
    public void Sub_mesh_lists_are_read_as_one_list_of_index_triples()
    {
        // The first triangle is split across two lists. Joined they read 0, 1, 2, 0, 2, 3, the
        // same as the whole quad.
        var split = Blueprint(IslandRig.Input(IslandRig.QuadVertices, new[] { new[] { 0, 1 }, new[] { 2, 0, 2, 3 } }));
        var whole = Blueprint(IslandRig.Input(IslandRig.QuadVertices, new[] { IslandRig.QuadTriangles }));
        Assert.Equal(whole.sortedPairs, split.sortedPairs);
    }

    [Fact]
    public void A_triangle_naming_a_vertex_beyond_the_mesh_is_skipped_and_the_rest_still_build()
    {
        var vertices = IslandRig.QuadVertices;
        // Read together the triples are (0, 1, 2), (0, 2, 4) and (-1, 2, 3). With four vertices, 4
        // is too high and -1 too low, so the first triangle alone remains.
        var blueprint = Blueprint(IslandRig.Input(vertices, new[] { new[] { 0, 1, 2 }, new[] { 0, 2, 4, -1, 2, 3 } }));
        Assert.Equal(3, blueprint.constraintCount);
        // Edge 0-2 also occurs in a skipped triangle, which must not count towards a bend.
        Assert.Empty(BendPairs(blueprint));
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("car body")]   // decimated: clusters of uneven degree
    public void No_two_pairs_of_one_colour_share_a_particle_and_every_pair_is_kept_once(string shape)
    {
        var mesh = shape == "sphere" ? MeshBuilder.Sphere(1f, 32, 20) : Dyvo.Apps.Content.DemoCarMeshes.Body();
        var vertices = mesh.vertices;
        var blueprint = Blueprint(Island.Prefetch(IslandRig.Holder(mesh), vertices, vertices, Island.BuildParams.Default));
        Assert.True(blueprint.batchCount > 1);
        int covered = 0;
        for (int c = 0; c < blueprint.batchCount; c++)
        {
            // Batches lie one after another without gaps, each starting where the last one ended.
            Assert.Equal(covered, blueprint.batchStarts[c]);
            // Pairs of one colour that share no particle can be solved in any order without
            // disturbing each other; a repeated particle would break that.
            var seen = new HashSet<int>();
            for (int i = blueprint.batchStarts[c]; i < blueprint.batchStarts[c] + blueprint.batchCounts[c]; i++)
            {
                Assert.True(seen.Add(blueprint.sortedPairs[i].particleA), $"colour {c} reuses particle {blueprint.sortedPairs[i].particleA}");
                Assert.True(seen.Add(blueprint.sortedPairs[i].particleB), $"colour {c} reuses particle {blueprint.sortedPairs[i].particleB}");
            }
            covered += blueprint.batchCounts[c];
        }
        Assert.Equal(blueprint.constraintCount, covered);
        // EdgeKey ignores direction, so a pair stored once as a-b and once as b-a would be caught
        // as a duplicate.
        Assert.Equal(covered, blueprint.sortedPairs.Select(p => Island.EdgeKey(p.particleA, p.particleB)).Distinct().Count());
    }

    [Fact]
    public void A_mesh_built_already_dented_keeps_its_dent_as_the_rest_shape()
    {
        var mesh = IslandRig.Plate(1f, 8);
        var authored = mesh.vertices;
        var dented = (Vector3[])authored.Clone();
        // A cone-shaped dent, 0.1 m deep at the centre and fading to nothing a third of a unit
        // away.
        for (int v = 0; v < dented.Length; v++)
            dented[v].Y -= 0.1f * MathF.Max(0f, 1f - 3f * new Vector2(authored[v].X, authored[v].Z).Length());
        var island = IslandRig.Island(mesh, current: dented);
        island.Wake();
        var p = IslandRig.Defaults();
        // The island may fall asleep before 50 steps, which is fine: the shape must hold either
        // way.
        for (int i = 0; i < 50 && island.IsAwake; i++) island.Step(p);

        var output = new Vector3[dented.Length];
        Assert.True(island.WriteBack(output));
        // Nothing may spring back, which shows the rest shape comes from the dented positions and
        // not from the authored ones.
        for (int v = 0; v < dented.Length; v++) Assert.True(Vector3.Distance(dented[v], output[v]) < 1e-5f, $"vertex {v} moved");
        // Displacement is still measured from the authored shape, so the 0.1 m dent shows up
        // although the island is at rest.
        Assert.True(island.MaxDisplacementFromAuthored() > 0.09f);
        island.Dispose();
    }

    [Fact]
    public void Mismatched_or_missing_inputs_build_nothing()
    {
        var mesh = IslandRig.Plate(1f, 2);
        var holder = IslandRig.Holder(mesh);
        var vertices = mesh.vertices;
        // Each array in turn is one vertex short of the mesh, then the holder and the authored
        // array are null.
        Assert.Null(Island.Build(holder, vertices, vertices[..^1], Island.BuildParams.Default));
        Assert.Null(Island.Build(holder, vertices[..^1], vertices, Island.BuildParams.Default));
        Assert.Null(Island.Build(null, vertices, vertices, Island.BuildParams.Default));
        Assert.Null(Island.Build(holder, null, vertices, Island.BuildParams.Default));
        // Prefetch reports bad input through its valid flag, unlike Build, which returns null.
        Assert.False(Island.Prefetch(holder, vertices, vertices[..^1], Island.BuildParams.Default).valid);
        Assert.Null(Island.FinalizeBuild(holder, null));
        Assert.Null(Island.FinalizeBuild(null, Island.BuildBlueprint(Island.Prefetch(holder, vertices, vertices, Island.BuildParams.Default))));
    }

    [Fact]
    public void Prefetch_copies_the_arrays_and_raises_too_small_parameters()
    {
        var mesh = IslandRig.Plate(1f, 2);
        var vertices = mesh.vertices;
        // A weld distance of zero and a cap of zero particles are both unusable, so they are
        // raised to 1e-6 and 1.
        var input = Island.Prefetch(IslandRig.Holder(mesh), vertices, vertices, new Island.BuildParams(0f, 0));
        Assert.True(input.valid);
        Assert.Equal(1e-6f, input.weldEpsilon);
        Assert.Equal(1, input.maxParticlesPerMesh);
        // The source array is changed after the copy. Were it shared, the snapshots would change
        // with it.
        vertices[0] = new Vector3(9, 9, 9);
        Assert.NotEqual(vertices[0], input.authoredSnapshot[0]);
        Assert.NotEqual(vertices[0], input.currentSnapshot[0]);
    }

    [Fact]
    public void The_island_holds_exactly_its_estimated_bytes_and_releases_them_on_dispose_which_may_repeat()
    {
        // Buffers some failed test left undisposed are freed by finalizers; let those run before counting.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // LiveBytes is a static total, so what the island holds can be found only as a difference
        // from this starting value.
        long before = NativeBuffers.LiveBytes;
        var island = IslandRig.Island(MeshBuilder.Sphere(1f, 16, 10));
        Assert.True(island.IsCreated);
        Assert.Equal(island.EstimatedBytes, NativeBuffers.LiveBytes - before);
        // A new island sleeps until woken and has no mesh index assigned.
        Assert.False(island.IsAwake);
        Assert.Equal(-1, island.MeshDataIndex);

        island.Dispose();
        // The second call must not release or subtract the buffers again, which the byte count
        // below would reveal.
        island.Dispose();
        Assert.True(island.IsDisposed);
        Assert.Equal(0, island.EstimatedBytes);
        Assert.Equal(before, NativeBuffers.LiveBytes);
        // Counts stay readable after disposal, while Step and WriteBack return false and the
        // position view is empty, so freed buffers are not touched.
        Assert.True(island.ParticleCount > 0);
        Assert.False(island.Step(IslandRig.Defaults()));
        Assert.False(island.WriteBack(new Vector3[island.VertexCount]));
        Assert.True(island.ParticlePositions.IsEmpty);
    }

    [Fact]
    public void The_demo_car_body_builds_under_the_cap_with_every_sub_mesh_and_writes_back_unchanged_at_rest()
    {
        var mesh = Dyvo.Apps.Content.DemoCarMeshes.Body();
        var holder = IslandRig.Holder(mesh);
        var vertices = mesh.vertices;
        var input = Island.Prefetch(holder, vertices, vertices, Island.BuildParams.Default);
        Assert.Equal(mesh.subMeshCount, input.submeshTriangles.Length);
        // One later sub-mesh is compared index by index, so a copy of the right length with wrong
        // contents would fail.
        Assert.Equal(mesh.GetIndexSpan(3).ToArray(), input.submeshTriangles[3]);

        var island = Island.FinalizeBuild(holder, Island.BuildBlueprint(input))!;
        Assert.InRange(island.ParticleCount, 1000, 6000);
        Assert.Same(holder, island.BoundMeshHolder);
        island.Wake();
        // With nothing displaced the body still has to report a successful step five times
        // running.
        for (int i = 0; i < 5; i++) Assert.True(island.Step(IslandRig.Defaults()));
        var output = new Vector3[vertices.Length];
        Assert.True(island.WriteBack(output));
        // Equality is exact although decimation makes many vertices share a particle, so writing
        // back must not snap a vertex to its particle's position.
        Assert.Equal(vertices, output);
        island.Dispose();
    }

    /// <summary>
    /// The result is the smallest power of two not below n, at least 1 and at most 65536: 17 gives
    /// 32 and 6000 gives 8192, while 1 &lt;&lt; 20 is held at the limit.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(17, 32)]
    [InlineData(6000, 8192)]
    [InlineData(1 << 20, 65536)]
    public void Powers_of_two_stop_at_the_hash_limit(int n, int expected) => Assert.Equal(expected, Island.NextPowerOfTwo(n));

    [Fact]
    public void Small_operations_follow_their_fixed_forms()
    {
        // The smaller index goes in the upper 32 bits and the larger in the lower, so both orders
        // of a pair give one key.
        Assert.Equal(0x0000_0003_0000_0007UL, Island.EdgeKey(7, 3));
        Assert.Equal(Island.EdgeKey(3, 7), Island.EdgeKey(7, 3));
        // Negative values round down and not towards zero: -1.5 falls in cell -2. Otherwise the
        // cells on either side of zero would merge.
        Assert.Equal(-2, Island.FloorToCell(-1.5f, 1f));
        // Values far beyond the int range are held at a billion, so the conversion cannot
        // overflow.
        Assert.Equal(1_000_000_000, Island.FloorToCell(1e30f, 1f));
        Assert.Equal(unchecked((1 * 73856093) ^ (2 * 19349663) ^ (3 * 83492791)), new Island.CellKey(1, 2, 3).GetHashCode());
        // Negative cells must still hash to a value of zero or more.
        Assert.InRange(Island.HashCell(-40000, 123456, -98765), 0, int.MaxValue);
    }
}
