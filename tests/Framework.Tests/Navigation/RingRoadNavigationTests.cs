using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Pathfinding;
using Dyvo.Tests;

namespace Dyvo.Framework.Tests.Pathfinding;

/// <summary>
/// Paths on the procedural ring road: a 10 m road ring of radius 50 m, a straight road through its centre and
/// a wall across most of the straight at the centre, baked for a 1.2 m radius on 0.4 m cells.
/// </summary>
public class RingRoadNavigationTests : RuntimeTest
{
    private const float Radius = 1.2f;
    // Road edges are placed to within half a cell (0.2 m) on either side; walls are never closer than the radius.
    private const float EdgeTolerance = 0.21f;

    private readonly RingRoad.Parts _road;
    private readonly NavMeshData _mesh;

    public RingRoadNavigationTests()
    {
        _road = RingRoad.Build();
        _mesh = NavigationWorld.Current.Bake(_road.Sources(), new NavMeshBuildSettings { agentRadius = Radius })!;
        Assert.NotNull(_mesh);
    }

    private static Vector3 OnRing(float degrees, float radius = RingRoad.Radius)
    {
        float a = degrees * MathF.PI / 180f;
        return new Vector3(radius * MathF.Cos(a), 0f, radius * MathF.Sin(a));
    }

    private NavMeshAgent Agent(Vector3 at)
    {
        var obj = new SceneObject("Agent");
        obj.Transform.Position = at;
        var agent = obj.AddComponent<NavMeshAgent>();
        agent.updatePosition = false;
        return agent;
    }

    private Vector3[] PathCorners(Vector3 from, Vector3 to)
    {
        var agent = Agent(from);
        Assert.True(agent.SetDestination(to));
        Assert.True(agent.hasPath, $"no path from {from} to {to}: {agent.pathStatus}");
        return agent.path.corners;
    }

    /// <summary>Every point along the corners has a disc of the radius round it on the road and out of the wall.</summary>
    private static void AssertClearance(Vector3[] corners, float clearance)
    {
        for (int i = 1; i < corners.Length; i++)
        {
            var a = corners[i - 1];
            var b = corners[i];
            int samples = Math.Max(1, (int)(Vector3.Distance(a, b) / 0.2f));
            for (int s = 0; s <= samples; s++)
            {
                var p = Vector3.Lerp(a, b, s / (float)samples);
                for (int k = 0; k < 24; k++)
                {
                    float t = MathF.Tau * k / 24f;
                    float x = p.X + clearance * MathF.Cos(t), z = p.Z + clearance * MathF.Sin(t);
                    Assert.True(RingRoad.OnRoad(x, z), $"{clearance} m round {p} (segment {i}) leaves the road at ({x}, {z})");
                }
                // The wall is an obstacle: its clearance is never short of the radius.
                float dx = MathF.Max(0f, MathF.Abs(p.X) - RingRoad.WallThickness * 0.5f);
                float dz = MathF.Max(0f, MathF.Max(-RingRoad.Width * 0.5f - p.Z, p.Z - RingRoad.WallEndZ));
                Assert.True(MathF.Sqrt(dx * dx + dz * dz) >= Radius - 1e-3f, $"{p} is {MathF.Sqrt(dx * dx + dz * dz)} m from the wall");
            }
        }
    }

    [Fact]
    public void A_path_along_the_straight_goes_round_the_wall_through_its_gap_and_keeps_the_radius_clear()
    {
        var corners = PathCorners(new Vector3(-30f, 0f, -2f), new Vector3(30f, 0f, -2f));
        AssertClearance(corners, Radius - EdgeTolerance);
        // The wall leaves the road open only from z = 1 to 5: the path crosses x = 0 in that gap, a radius in.
        var crossing = Enumerable.Range(1, corners.Length - 1)
            .Select(i => (a: corners[i - 1], b: corners[i]))
            .Single(s => s.a.X <= 0f && s.b.X > 0f);
        float zAtWall = crossing.a.Z + (crossing.b.Z - crossing.a.Z) * (0f - crossing.a.X) / (crossing.b.X - crossing.a.X);
        Assert.InRange(zAtWall, RingRoad.WallEndZ + Radius, RingRoad.Width * 0.5f - Radius + EdgeTolerance);
        // It wraps the wall's end: corners just beyond it, on either side of x = 0.
        Assert.Contains(corners, c => c.X < 0f && c.X > -1.5f && c.Z > RingRoad.WallEndZ);
        Assert.Contains(corners, c => c.X > 0f && c.X < 1.5f && c.Z > RingRoad.WallEndZ);
        // Round the wall, not round the ring: barely longer than the straight 60 m.
        float length = Enumerable.Range(1, corners.Length - 1).Sum(i => Vector3.Distance(corners[i - 1], corners[i]));
        Assert.InRange(length, 60f, 70f);
    }

    [Fact]
    public void Corners_along_the_ring_hug_its_inner_edge_between_start_and_end()
    {
        var corners = PathCorners(OnRing(100f), OnRing(170f));
        AssertClearance(corners, Radius - EdgeTolerance);
        Assert.True(corners.Length >= 5, $"a 70 degree bend gives several corners, got {corners.Length}");
        float inner = RingRoad.Radius - RingRoad.Width * 0.5f + Radius;
        for (int i = 1; i < corners.Length - 1; i++)
        {
            var c = corners[i];
            float angle = MathF.Atan2(c.Z, c.X) * 180f / MathF.PI;
            Assert.True(angle >= 100f && angle <= 170f && MathF.Sqrt(c.X * c.X + c.Z * c.Z) < inner + 0.6f, string.Join(" ", corners));
            Assert.InRange(angle, 100f, 170f);
            Assert.InRange(MathF.Sqrt(c.X * c.X + c.Z * c.Z), inner - EdgeTolerance, inner + 0.6f);
        }
    }

    [Fact]
    public void A_turn_from_the_straight_onto_the_ring_has_its_corner_at_the_inside_of_the_junction()
    {
        var corners = PathCorners(new Vector3(-30f, 0f, 0f), OnRing(120f));
        AssertClearance(corners, Radius - EdgeTolerance);
        // The inside of the junction: the straight's +Z edge meets the ring's inner edge; a radius in from both.
        float z = RingRoad.Width * 0.5f + Radius;
        float r = RingRoad.Radius - RingRoad.Width * 0.5f + Radius;
        var junction = new Vector3(-MathF.Sqrt(r * r - z * z), 0f, z);
        float nearest = corners.Skip(1).Min(c => Vector3.Distance(new Vector3(c.X, 0f, c.Z), junction));
        Assert.True(nearest < 0.8f, $"no corner near the junction {junction}: nearest {nearest} m; corners {string.Join(" ", corners)}");
    }

    [Fact]
    public void A_destination_no_road_reaches_gives_no_path_and_a_point_off_every_road_none_either()
    {
        var agent = Agent(OnRing(90f));
        Assert.True(agent.isOnNavMesh);

        // The pad is on the mesh but not joined to the roads: the search ends short and the agent has no path.
        agent.SetDestination(RingRoad.IslandCentre);
        Assert.False(agent.hasPath);
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.pathStatus);
        Assert.Equal(0, Count(agent));

        // Far from any road: nothing to plan to at all.
        Assert.False(agent.SetDestination(new Vector3(100f, 0f, -120f)));
        Assert.False(agent.hasPath);
        Assert.Equal(NavMeshPathStatus.PathInvalid, agent.pathStatus);

        // Back to a reachable point: a path again.
        Assert.True(agent.SetDestination(OnRing(0f)));
        Assert.True(agent.hasPath);
    }

    private static int Count(NavMeshAgent agent) => agent.hasPath ? agent.path.GetCornersNonAlloc(new Vector3[64]) : 0;

    [Fact]
    public void A_point_above_the_road_projects_onto_its_surface()
    {
        var above = OnRing(45f) + new Vector3(0f, 2.5f, 0f);
        Assert.True(_mesh.SamplePosition(above, new Vector3(1f, 3f, 1f), out var hit));
        Assert.Equal(above.X, hit.position.X, 3);
        Assert.Equal(above.Z, hit.position.Z, 3);
        Assert.InRange(hit.position.Y, 0f, 0.06f);
        // Too high for the box: nothing.
        Assert.False(_mesh.SamplePosition(above + new Vector3(0f, 2f, 0f), new Vector3(1f, 3f, 1f), out _));
        // Beside the road (grass inside the ring): the nearest road point, a radius in from the edge.
        Assert.True(_mesh.SamplePosition(OnRing(45f, 40f), new Vector3(8f, 1f, 8f), out hit));
        float r = MathF.Sqrt(hit.position.X * hit.position.X + hit.position.Z * hit.position.Z);
        Assert.InRange(r, RingRoad.Radius - RingRoad.Width * 0.5f + Radius - EdgeTolerance, RingRoad.Radius - RingRoad.Width * 0.5f + Radius + 0.5f);
    }

    [Fact]
    public void A_cars_origin_at_rest_on_the_road_is_on_the_mesh()
    {
        var start = OnRing(90f) + new Vector3(0f, 0.6f, 0f);
        var car = DemoCar.Build(new DemoCar.Options { position = start, rotation = Rot.Euler(0f, -90f, 0f) });
        var agentObject = new SceneObject("Agent", car.Root.Transform);
        var agent = agentObject.AddComponent<NavMeshAgent>();
        agent.updatePosition = false;
        Runtime.StepPhysics(150);
        var origin = car.Root.Transform.Position;
        Assert.True(car.Body.velocity.Length() < 0.05f, $"the car is still moving at {car.Body.velocity}");
        agent.nextPosition = origin;
        Assert.True(agent.isOnNavMesh);
        Assert.Equal(origin.X, agent.nextPosition.X, 3);
        Assert.InRange(origin.Y - agent.nextPosition.Y, 0.1f, 1.5f);
        // The agent leaves its object alone.
        Assert.Equal(origin, car.Root.Transform.Position);
        Assert.True(agent.SetDestination(OnRing(150f)));
        Assert.True(agent.hasPath);
    }

    [Fact]
    public void Twenty_agents_replanning_every_step_allocate_nothing_once_warm()
    {
        const int agents = 20;
        const float step = 0.02f, speed = 20f;
        var list = new NavMeshAgent[agents];
        for (int i = 0; i < agents; i++) list[i] = Agent(OnRing(i * 18f));
        var buffer = new Vector3[16];
        int totalCorners = 0, stepIndex = 0, staleStarts = 0;
        float[] angle = new float[agents];
        for (int i = 0; i < agents; i++) angle[i] = i * 18f;

        void Step()
        {
            // Every 100 steps the destinations jump further round the ring, out of reach of the corridor.
            float ahead = stepIndex++ / 100 % 2 == 0 ? 46f : 120f;
            for (int i = 0; i < agents; i++)
            {
                var agent = list[i];
                angle[i] += speed * step / RingRoad.Radius * 180f / MathF.PI;
                // Lanes either side of the centre line, and a destination 40 m ahead that moves with the car.
                float lane = RingRoad.Radius + (i % 2 == 0 ? -2f : 2f);
                agent.SetDestination(OnRing(angle[i] + ahead, lane));
                var at = OnRing(angle[i], lane) + new Vector3(0f, 0.5f, 0f);
                agent.nextPosition = at;
                if (!agent.hasPath) continue;
                int n = agent.path.GetCornersNonAlloc(buffer);
                while (n == buffer.Length)
                {
                    buffer = new Vector3[buffer.Length * 2];
                    n = agent.path.GetCornersNonAlloc(buffer);
                }
                totalCorners += n;
                // Corner 0 is where the agent is now, on the surface.
                if (MathF.Abs(buffer[0].X - at.X) > 1e-3f || MathF.Abs(buffer[0].Z - at.Z) > 1e-3f) staleStarts++;
            }
        }

        for (int s = 0; s < 1200; s++) Step();   // a full lap: every path buffer has met its longest path
        int searchesBefore = list.Sum(a => a.searchCount);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int s = 0; s < 500; s++) Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int searches = list.Sum(a => a.searchCount) - searchesBefore;

        Assert.Equal(0, allocated);
        Assert.True(list.All(a => a.hasPath));
        Assert.Equal(0, staleStarts);
        // The two jumps forward (to 120 degrees ahead) left every corridor and made every agent search again;
        // the jumps back land on the corridor and only cut it, and the moves in between follow it.
        Assert.InRange(searches, 2 * agents, 3 * agents);
        Assert.True(totalCorners > 0);
    }
}
