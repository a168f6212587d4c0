using System.Numerics;
using Dyvo.Platform.Pathfinding;
using Dyvo.Platform.Physics;
using Dyvo.Tests;

namespace Dyvo.Platform.Tests.Pathfinding;

/// <summary>What a bake keeps and cuts: slopes, steps, clearance, obstacles, terrains and the scene sources.</summary>
public class NavMeshBakeTests : RuntimeTest
{
    /// <summary>A flat rectangle at height <paramref name="y"/>, facing up.</summary>
    internal static NavMeshBuildSource Quad(float x0, float z0, float x1, float z1, float y, NavMeshSourceKind kind = NavMeshSourceKind.Walkable) =>
        Slab(new Vector3(x0, y, z0), new Vector3(x1, y, z0), new Vector3(x1, y, z1), new Vector3(x0, y, z1), kind);

    /// <summary>Four corners counter-clockwise seen from above, as two triangles facing up.</summary>
    internal static NavMeshBuildSource Slab(Vector3 a, Vector3 b, Vector3 c, Vector3 d, NavMeshSourceKind kind = NavMeshSourceKind.Walkable) =>
        new("slab", new[] { a, b, c, d }, new[] { 0, 3, 2, 0, 2, 1 }, kind);

    private static NavMeshData Bake(NavMeshBuildSettings settings, params NavMeshBuildSource[] sources) =>
        NavigationWorld.Current.Bake(sources, settings) ?? throw new InvalidOperationException("nothing baked");

    private static NavMeshPathStatus PathStatus(NavMeshData mesh, Vector3 from, Vector3 to)
    {
        var path = new NavMeshPath();
        return mesh.CalculatePath(from, to, new Vector3(2f, 3f, 2f), path);
    }

    [Theory]
    // A ramp from the floor at z = 0 to a deck 20 m on; 35 degrees is the steepest walkable.
    [InlineData(15f, true)]
    [InlineData(30f, true)]
    [InlineData(40f, false)]
    [InlineData(60f, false)]
    public void A_ramp_joins_floor_and_deck_only_when_it_is_no_steeper_than_the_slope_limit(float degrees, bool joined)
    {
        const float run = 10f;
        float rise = run * MathF.Tan(degrees * MathF.PI / 180f);
        var mesh = Bake(new NavMeshBuildSettings { agentSlope = 35f },
            Quad(-10f, -20f, 10f, 0f, 0f),
            Slab(new Vector3(-10f, 0f, 0f), new Vector3(10f, 0f, 0f), new Vector3(10f, rise, run), new Vector3(-10f, rise, run)),
            Quad(-10f, run, 10f, run + 20f, rise));
        var rampMiddle = new Vector3(0f, rise * 0.5f, run * 0.5f);
        Assert.Equal(joined, mesh.FindPolygon(rampMiddle, 0.5f, 0.5f, out var hit));
        if (joined) Assert.Equal(rise * 0.5f, hit.position.Y, 0.1f + 0.2f * rise / run);
        var status = PathStatus(mesh, new Vector3(0f, 0f, -10f), new Vector3(0f, rise, run + 10f));
        Assert.Equal(joined ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial, status);
    }

    [Theory]
    // Two pads meeting at z = 0, the second raised; a 0.3 m step is the highest climbed.
    [InlineData(0.1f, true)]
    [InlineData(0.25f, true)]
    [InlineData(0.45f, false)]
    [InlineData(1.5f, false)]
    public void A_kerb_is_climbed_only_up_to_the_step_height_and_otherwise_kept_a_radius_clear(float kerb, bool joined)
    {
        var mesh = Bake(new NavMeshBuildSettings { agentClimb = 0.3f },
            Quad(-10f, -20f, 10f, 0f, 0f),
            Quad(-10f, 0f, 10f, 20f, kerb));
        var status = PathStatus(mesh, new Vector3(0f, 0f, -10f), new Vector3(0f, kerb, 10f));
        Assert.Equal(joined ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial, status);
        // Below an unclimbable kerb the surface ends a radius (1.2 m, placed to half a 0.4 m cell) short of it.
        var probe = new Vector3(0f, 0f, -0.9f);
        Assert.Equal(joined, mesh.FindPolygon(probe, 0.2f, 0.2f, out _));
        if (!joined) Assert.True(mesh.FindPolygon(new Vector3(0f, 0f, -1.5f), 0.2f, 0.2f, out _));
    }

    [Theory]
    [InlineData(3f, false)]
    [InlineData(1.5f, true)]
    public void A_roof_lower_than_the_agent_cuts_the_floor_under_it(float agentHeight, bool kept)
    {
        // A 1 m thick slab whose underside is 2 m above the floor.
        var roof = NavMeshSources.Box("roof", new Bounds(new Vector3(0f, 2.5f, 0f), new Vector3(8f, 1f, 8f)), Matrix4x4.Identity, NavMeshSourceKind.Obstacle);
        var mesh = Bake(new NavMeshBuildSettings { agentHeight = agentHeight }, Quad(-20f, -20f, 20f, 20f, 0f), roof);
        Assert.Equal(kept, mesh.FindPolygon(new Vector3(0f, 0f, 0f), 0.5f, 0.5f, out _));
        Assert.True(mesh.FindPolygon(new Vector3(10f, 0f, 10f), 0.5f, 0.5f, out _));
        // The roof's top is an obstacle's: never walkable.
        Assert.False(mesh.FindPolygon(new Vector3(0f, 3f, 0f), 0.5f, 0.5f, out _));
    }

    [Fact]
    public void A_solid_block_on_the_ground_is_walkable_on_top_and_closed_inside()
    {
        // A 4 m high block collider standing on a floor, both walkable: its inside is not open floor, though
        // its faces alone would leave more than the agent's 3 m between its floor and its roof.
        var block = new SceneObject("Block");
        block.Transform.Position = new Vector3(0f, 2f, 0f);
        block.AddComponent<BoxCollider>().size = new Vector3(12f, 4f, 12f);
        var mesh = Bake(new NavMeshBuildSettings(), Quad(-20f, -20f, 20f, 20f, 0f),
            NavMeshSources.FromCollider(block.GetComponent<BoxCollider>()!, NavMeshSourceKind.Walkable)!);
        Assert.False(mesh.FindPolygon(new Vector3(0f, 0.2f, 0f), 1f, 1f, out _));
        Assert.True(mesh.FindPolygon(new Vector3(0f, 4.2f, 0f), 1f, 1f, out var top));
        Assert.Equal(4f, top.position.Y, 0.06f);
        Assert.True(mesh.FindPolygon(new Vector3(10f, 0.2f, 0f), 1f, 1f, out _));
    }

    [Fact]
    public void A_path_round_an_L_bend_wraps_the_inside_corner_at_the_radius()
    {
        // Arm one along X (z 0..10), arm two along Z (x 30..40); the inside corner of the bend is at (30, 10).
        var mesh = Bake(new NavMeshBuildSettings { agentRadius = 1.2f, cellSize = 0.4f },
            Quad(0f, 0f, 40f, 10f, 0f), Quad(30f, 10f, 40f, 40f, 0f));
        var path = new NavMeshPath();
        Assert.Equal(NavMeshPathStatus.PathComplete, mesh.CalculatePath(new Vector3(5f, 0f, 5f), new Vector3(35f, 0f, 35f), Vector3.One, path));
        var corners = path.corners;
        Assert.True(Vector3.Distance(new Vector3(5f, 0f, 5f), corners[0]) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(35f, 0f, 35f), corners[^1]) < 1e-3f);
        // The clear area ends on a quarter circle of the radius round the inside corner: the path bends there
        // and nowhere else, in one to three corners of the cell staircase along that arc.
        Assert.InRange(corners.Length, 3, 5);
        var inside = new Vector2(30f, 10f);
        for (int i = 1; i < corners.Length - 1; i++)
        {
            var c = new Vector2(corners[i].X, corners[i].Z);
            Assert.InRange(Vector2.Distance(c, inside), 1.2f - 0.01f, 1.2f + 0.3f);
            Assert.True(c.X >= 30f && c.Y <= 10f, $"corner {c} is not in the bend");
        }
    }

    [Fact]
    public void A_bridge_over_a_road_gives_two_layers_each_found_at_its_own_height()
    {
        // A road along Z at ground level, and a bridge deck along X 6 m above it.
        var mesh = Bake(new NavMeshBuildSettings(), Quad(-5f, -40f, 5f, 40f, 0f), Quad(-40f, -5f, 40f, 5f, 6f));
        Assert.True(mesh.FindPolygon(new Vector3(0f, 0.5f, 0f), 1f, 1f, out var road));
        Assert.True(mesh.FindPolygon(new Vector3(0f, 6.5f, 0f), 1f, 1f, out var deck));
        Assert.Equal(0f, road.position.Y, 0.06f);
        Assert.Equal(6f, deck.position.Y, 0.06f);
        Assert.NotEqual(road.polygon, deck.polygon);
        // Under the bridge the road goes on: a straight path along it with no corner.
        var path = new NavMeshPath();
        Assert.Equal(NavMeshPathStatus.PathComplete, mesh.CalculatePath(new Vector3(0f, 0f, -30f), new Vector3(0f, 0f, 30f), Vector3.One, path));
        Assert.Equal(2, path.cornerCount);
        Assert.All(path.corners, c => Assert.True(c.Y < 0.1f));
        // The two do not meet.
        Assert.Equal(NavMeshPathStatus.PathPartial, mesh.CalculatePath(new Vector3(0f, 0f, -30f), new Vector3(30f, 6f, 0f), Vector3.One, path));
    }

    [Fact]
    public void A_terrain_collider_bakes_to_its_height_field()
    {
        var data = new TerrainData(33, new Vector3(64f, 4f, 64f));
        var heights = new float[33, 33];
        for (int z = 0; z < 33; z++)
            for (int x = 0; x < 33; x++) heights[z, x] = 0.5f + 0.5f * MathF.Sin(x * 0.2f) * MathF.Cos(z * 0.15f);
        data.SetHeights(0, 0, heights);
        var terrain = new SceneObject("Terrain");
        terrain.Transform.Position = new Vector3(-32f, 1f, -32f);
        terrain.AddComponent<TerrainCollider>().terrainData = data;
        var source = NavMeshSources.FromCollider(terrain.GetComponent<TerrainCollider>()!, NavMeshSourceKind.Walkable)!;
        var mesh = Bake(new NavMeshBuildSettings(), source);
        foreach (var (x, z) in new[] { (0f, 0f), (-20f, 10f), (15f, -17f), (22f, 22f) })
        {
            float expected = 1f + data.GetInterpolatedHeight((x + 32f) / 64f, (z + 32f) / 64f);
            Assert.True(mesh.SamplePosition(new Vector3(x, expected + 1f, z), new Vector3(0.5f, 2f, 0.5f), out var hit), $"nothing at ({x}, {z})");
            // Heights are kept per 0.4 m cell on 0.05 m steps; the hill is at most about 25 degrees steep.
            Assert.Equal(expected, hit.position.Y, 0.25f);
        }
    }

    [Fact]
    public void The_scene_is_read_by_layer_static_obstacles_are_cut_out_and_moving_ones_and_triggers_are_not()
    {
        int obstacleLayer = Layers.Register("NavTestObstacle");
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);

        SceneObject Block(string name, Vector3 at, bool moving = false, bool trigger = false)
        {
            var o = new SceneObject(name) { Layer = obstacleLayer };
            o.Transform.Position = at;
            var c = o.AddComponent<BoxCollider>();
            c.size = new Vector3(2f, 2f, 2f);
            c.isTrigger = trigger;
            if (moving) o.AddComponent<RigidBody>();
            return o;
        }
        Block("Pillar", new Vector3(-10f, 1f, 0f));
        Block("Crate", new Vector3(0f, 1f, 0f), moving: true);
        Block("Zone", new Vector3(10f, 1f, 0f), trigger: true);
        // A drawn box on a moving body (a car, say) on the walkable layer is not ground either.
        var car = new SceneObject("Car");
        car.Transform.Position = new Vector3(0f, 1f, 10f);
        car.AddComponent<RigidBody>();
        car.AddComponent<Rendering.MeshFilter>().sharedMesh = Rendering.MeshBuilder.Box(2f, 1f, 4f);
        car.AddComponent<Rendering.MeshRenderer>();

        var sources = NavMeshSources.CollectScene(new NavMeshCollectSettings
        {
            walkableLayers = 1 << Layers.Default,
            obstacleLayers = 1 << obstacleLayer,
        });
        Assert.Equal(2, sources.Count);
        Assert.Contains(sources, s => s.name == "Ground" && s.kind == NavMeshSourceKind.Walkable);
        Assert.Contains(sources, s => s.name == "Pillar" && s.kind == NavMeshSourceKind.Obstacle);

        var mesh = Bake(new NavMeshBuildSettings(), sources.ToArray());
        Assert.False(mesh.FindPolygon(new Vector3(-10f, 0f, 0f), 0.5f, 0.5f, out _));
        // Cut out with the radius round it: 1 m half width plus 1.2 m.
        Assert.False(mesh.FindPolygon(new Vector3(-10f, 0f, 2f), 0.5f, 0.5f, out _));
        Assert.True(mesh.FindPolygon(new Vector3(-10f, 0f, 2.6f), 0.5f, 0.5f, out _));
        Assert.True(mesh.FindPolygon(new Vector3(0f, 0f, 0f), 0.5f, 0.5f, out _));
        Assert.True(mesh.FindPolygon(new Vector3(10f, 0f, 0f), 0.5f, 0.5f, out _));
    }

    [Fact]
    public void Unusable_settings_bake_nothing_and_broken_sources_are_skipped_with_a_warning()
    {
        Assert.Null(NavMeshBuilder.Build(new[] { Quad(0f, 0f, 10f, 10f, 0f) }, new NavMeshBuildSettings { cellSize = 0f }));
        Assert.Contains(Logs.Warnings, w => w.StartsWith("Navigation mesh not baked: cell size 0 m"));

        var broken = new NavMeshBuildSource("broken", new[] { Vector3.Zero }, new[] { 0, 1, 2 }, NavMeshSourceKind.Walkable);
        var mesh = NavMeshBuilder.Build(new[] { broken, Quad(0f, 0f, 10f, 10f, 0f) }, new NavMeshBuildSettings());
        Assert.NotNull(mesh);
        Assert.Contains(Logs.Warnings, w => w == "Navigation source 'broken' skipped: triangle index 1 outside its 1 vertices.");
        Assert.Null(NavMeshBuilder.Build(new[] { broken }, new NavMeshBuildSettings()));
        Assert.Contains(Logs.Warnings, w => w == "Navigation mesh not baked: no walkable source.");
    }
}
