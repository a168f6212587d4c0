using System.Numerics;
using Dyvo.Platform.Pathfinding;
using Dyvo.Tests;

namespace Dyvo.Platform.Tests.Pathfinding;

/// <summary>Every query gets an answer: a path, or the reason there is none, and the islands behind it.</summary>
public class NavMeshReachTests : RuntimeTest
{
    private static readonly Vector3 Extents = new(1f, 3f, 1f);

    // Two decks 40 m long with a 10 m gap between them (too far for any link), the west one with a spur north,
    // so the point of the west deck nearest a goal on the east deck is its east edge, not its spur.
    private static NavMeshData TwoDecks() =>
        NavigationWorld.Current.Bake(new[]
        {
            NavMeshBakeTests.Quad(-50f, -10f, -10f, 10f, 0f),
            NavMeshBakeTests.Quad(-50f, 10f, -40f, 40f, 0f),
            NavMeshBakeTests.Quad(0f, -10f, 40f, 10f, 0f),
        }, new NavMeshBuildSettings()) ?? throw new InvalidOperationException("nothing baked");

    [Fact]
    public void A_goal_on_another_island_is_unreachable_for_that_reason_and_the_path_ends_at_the_nearest_reachable_point()
    {
        var mesh = TwoDecks();
        Assert.Equal(2, mesh.islandCount);
        var west = new Vector3(-45f, 0f, 30f);
        var east = new Vector3(20f, 0f, 0f);
        Assert.NotEqual(mesh.IslandAt(west, Extents), mesh.IslandAt(east, Extents));
        Assert.Equal(-1, mesh.IslandAt(new Vector3(-5f, 0f, 0f), Extents));

        var path = new NavMeshPath();
        Assert.Equal(NavMeshPathStatus.PathPartial, mesh.CalculatePath(west, east, Extents, path));
        Assert.Equal(NavMeshPathFailure.Disconnected, path.failure);
        var corners = path.corners;
        // The west deck's edge lies the agent radius inside its authored edge at x = -10, level with the goal.
        var last = corners[^1];
        Assert.InRange(last.X, -12f, -10f);
        Assert.InRange(last.Z, -1f, 1f);
        // From the spur the way round its corner leads there: the path leaves the spur south before turning east.
        Assert.True(corners.Length >= 3);

        // The same path, asked the other way on the same island, is complete with no failure.
        Assert.Equal(NavMeshPathStatus.PathComplete, mesh.CalculatePath(west, new Vector3(-20f, 0f, 0f), Extents, path));
        Assert.Equal(NavMeshPathFailure.None, path.failure);
    }

    [Theory]
    [InlineData(-5f, 20f, NavMeshPathFailure.StartOffMesh)]
    [InlineData(20f, -5f, NavMeshPathFailure.EndOffMesh)]
    public void An_end_off_the_mesh_gives_no_path_and_says_which_end(float fromX, float toX, NavMeshPathFailure failure)
    {
        var mesh = TwoDecks();
        var path = new NavMeshPath();
        Assert.Equal(NavMeshPathStatus.PathInvalid, mesh.CalculatePath(new Vector3(fromX, 0f, 0f), new Vector3(toX, 0f, 0f), Extents, path));
        Assert.Equal(failure, path.failure);
        Assert.Equal(0, path.cornerCount);
    }

    [Fact]
    public void An_agent_heading_for_another_island_gets_the_same_partial_path_and_reason()
    {
        var mesh = TwoDecks();
        var agent = new SceneObject("Agent").AddComponent<NavMeshAgent>();
        agent.updatePosition = false;
        agent.nextPosition = new Vector3(-45f, 0.5f, 30f);
        agent.SetDestination(new Vector3(20f, 0f, 0f));
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.pathStatus);
        Assert.Equal(NavMeshPathFailure.Disconnected, agent.path.failure);
        var expected = new NavMeshPath();
        mesh.CalculatePath(new Vector3(-45f, 0f, 30f), new Vector3(20f, 0f, 0f), Extents, expected);
        Assert.Equal(expected.corners[^1].X, agent.path.corners[^1].X, 0.01f);

        // Back on its own island the reason goes with the partial path.
        agent.SetDestination(new Vector3(-20f, 0f, 0f));
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
        Assert.Equal(NavMeshPathFailure.None, agent.path.failure);
    }
}
