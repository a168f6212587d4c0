/*
 * Each test bakes a small mesh into NavigationWorld.Current, places an agent on it, and checks how
 * the agent reacts to written positions, destinations and a changed mesh. The bake comes first
 * because the agent's position and path are answered from the world's current mesh. Most checks
 * read the agent directly after a write, while scene loading, the debug drawing and key presses
 * are checked only after Runtime.RunFrame.
 */
using System.Numerics;
using Dyvo.Platform.Input;
using Dyvo.Platform.Pathfinding;
using Dyvo.Tests;
using static Dyvo.Platform.Tests.Pathfinding.NavMeshBakeTests;

namespace Dyvo.Platform.Tests.Pathfinding;

/// <summary>The agent's position, its reach off the mesh, mesh changes, and the debug drawing.</summary>
public class NavMeshAgentTests : RuntimeTest
{
    /// <summary>
    /// The object is placed before the component is added, so the agent never exists at another
    /// spot. Tests pass false for updatePosition to move the agent without moving its object.
    /// </summary>
    private static NavMeshAgent Agent(Vector3 at, bool updatePosition)
    {
        var obj = new SceneObject("Agent");
        obj.Transform.Position = at;
        var agent = obj.AddComponent<NavMeshAgent>();
        agent.updatePosition = updatePosition;
        return agent;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Written_positions_are_projected_onto_the_surface_and_move_the_object_only_with_position_updates(bool update)
    {
        NavigationWorld.Current.Bake(new[] { Quad(-20f, -20f, 20f, 20f, 1f) }, new NavMeshBuildSettings());
        var agent = Agent(new Vector3(0f, 1.5f, 0f), update);
        var written = new Vector3(3f, 2.2f, -4f);
        agent.nextPosition = written;
        Assert.True(agent.isOnNavMesh);
        // The surface lies at y = 1, so only the height changes, from 2.2 to 1.
        Assert.Equal(new Vector3(3f, 1f, -4f), agent.nextPosition, new Approx(0.06f));
        // Without position updates the object keeps even its starting height of 1.5, half a metre
        // above the surface.
        Assert.Equal(update ? agent.nextPosition : new Vector3(0f, 1.5f, 0f), agent.Transform.Position, new Approx(1e-4f));
    }

    [Fact]
    public void A_position_pushed_off_the_mesh_is_drawn_back_within_reach_and_lost_beyond_it()
    {
        // The pad's clear area ends at x = 18.8 (radius 1.2 in from its edge).
        NavigationWorld.Current.Bake(new[] { Quad(-20f, -20f, 20f, 20f, 0f) }, new NavMeshBuildSettings());
        var agent = Agent(Vector3.Zero, false);
        agent.nextPosition = new Vector3(25f, 0.5f, 0f);
        Assert.True(agent.isOnNavMesh);
        // The written x of 25 is 6.2 m past the clear edge and is pulled back to it. The tolerance
        // is half a 0.4 m cell plus a little.
        Assert.Equal(18.8f, agent.nextPosition.X, 0.21f);
        agent.nextPosition = new Vector3(18.8f + NavMeshAgent.OffMeshReach + 1f, 0.5f, 0f);
        Assert.False(agent.isOnNavMesh);
        // The goal is on the mesh, so the refusal comes from the agent's own position being off
        // it.
        Assert.False(agent.SetDestination(Vector3.Zero));
        Assert.False(agent.hasPath);
        // Too far above the surface counts as off it too.
        agent.nextPosition = new Vector3(0f, agent.height + 0.5f, 0f);
        Assert.False(agent.isOnNavMesh);
    }

    [Fact]
    public void A_new_mesh_replaces_the_old_one_for_agents_and_loading_another_scene_drops_it()
    {
        // The wall is 40 m long, as wide as the floor, so it leaves no way round between z = -10
        // and z = 10.
        var wall = NavMeshSources.Box("wall", new Bounds(new Vector3(0f, 1f, 0f), new Vector3(40f, 2f, 1f)), Matrix4x4.Identity, NavMeshSourceKind.Obstacle);
        var floor = Quad(-20f, -20f, 20f, 20f, 0f);
        var world = NavigationWorld.Current;
        world.Bake(new[] { floor, wall }, new NavMeshBuildSettings());
        var agent = Agent(new Vector3(0f, 0f, -10f), false);
        agent.SetDestination(new Vector3(0f, 0f, 10f));
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.pathStatus);

        // SetDestination is not called again: the agent must renew its path from the new mesh by
        // itself. Two corners, start and goal, mean the path now runs straight through where the
        // wall stood.
        world.Bake(new[] { floor }, new NavMeshBuildSettings());
        Assert.True(agent.hasPath);
        Assert.Equal(2, agent.path.cornerCount);

        Scenes.Register("Empty", "tests/Empty", _ => { });
        Scenes.Load("Empty");
        Runtime.RunFrame(1f / 60f);
        Assert.Null(world.navMesh);
    }

    [Fact]
    public void The_debug_drawing_shows_every_polygon_and_the_agents_path_and_its_key_hides_the_tiles()
    {
        var keys = InputDevices.Of(Runtime).UseTestBackend();
        // An L shape, so the first path has to bend and its ribbon has more than one segment.
        var mesh = NavigationWorld.Current.Bake(new[] { Quad(0f, 0f, 40f, 10f, 0f), Quad(30f, 10f, 40f, 40f, 0f) }, new NavMeshBuildSettings())!;
        var agent = Agent(new Vector3(5f, 0f, 5f), false);
        agent.SetDestination(new Vector3(35f, 0f, 35f));
        var draw = new SceneObject("Debug").AddComponent<NavMeshDebugDraw>();
        draw.agent = agent;
        Runtime.RunFrame(1f / 60f);

        // Inactive children are included, and the array is reused below after the tiles have been
        // hidden.
        var filters = draw.GetComponentsInChildren<Rendering.MeshFilter>(includeInactive: true);
        var tiles = filters.Single(f => f.SceneObject.Name == "NavMesh Tiles").sharedMesh!;
        var ribbon = filters.Single(f => f.SceneObject.Name == "NavMesh Path").sharedMesh!;
        // A fill and four outline strips, four vertices each, per polygon.
        Assert.Equal(mesh.polygonCount * 20, tiles.vertexCount);
        int corners = agent.path.cornerCount;
        // One quad per segment and one per corner: a path of 3 corners gives (2 + 3) * 4 = 20
        // vertices.
        Assert.Equal((corners - 1 + corners) * 4, ribbon.vertexCount);

        agent.SetDestination(new Vector3(35f, 0f, 5f));
        Runtime.RunFrame(1f / 60f);
        var straight = filters.Single(f => f.SceneObject.Name == "NavMesh Path").sharedMesh!;
        // A changed path gets a new mesh object, which is why the filter is read again instead of
        // using the earlier ribbon.
        Assert.NotSame(ribbon, straight);
        Assert.Equal((1 + 2) * 4, straight.vertexCount);

        keys.Press(Key.N);
        Runtime.RunFrame(1f / 60f);
        Assert.False(draw.showMesh);
        Assert.False(filters.Single(f => f.SceneObject.Name == "NavMesh Tiles").SceneObject.ActiveSelf);
    }

    private sealed class Approx(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Equality within a tolerance has no matching hash buckets, so a constant keeps equal
        /// vectors on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
