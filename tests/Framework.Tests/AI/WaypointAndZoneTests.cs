using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.AI;

/// <summary>The waypoint chain's authoring tools and the brake zones' rules.</summary>
public class WaypointAndZoneTests : RuntimeTest
{
    private static DYVO_AIWaypointsContainer Chain(params Vector3[] points)
    {
        var root = new SceneObject("Chain");
        root.SetActive(false);
        foreach (var p in points)
        {
            var w = new SceneObject("W", root.Transform);
            w.Transform.Position = p;
            w.AddComponent<DYVO_Waypoint>();
        }
        var container = root.AddComponent<DYVO_AIWaypointsContainer>();
        root.SetActive(true);
        return container;
    }

    [Fact]
    public void Smoothing_four_waypoints_by_five_gives_a_closed_curve_of_twenty_through_the_first()
    {
        var square = new[] { new Vector3(0f, 0f, 0f), new Vector3(10f, 0f, 0f), new Vector3(10f, 0f, 10f), new Vector3(0f, 0f, 10f) };
        var chain = Chain(square);
        Assert.Equal(4, chain.waypoints.Count);
        chain.SmoothWaypoints();
        var w = chain.waypoints;
        Assert.Equal(20, w.Count);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "DYVO_Waypoint_" + i), w.Select(x => x.SceneObject.Name));
        Assert.Equal(square[0], w[0].Transform.Position);
        Assert.Equal(square[1], w[5].Transform.Position);
        // Halfway along the first side the curve bulges outward by 1/8 of the side (Catmull-Rom through a square).
        Assert.Equal(new Vector3(5f, 0f, -1.25f), w[2].Transform.Position + (w[3].Transform.Position - w[2].Transform.Position) * 0.5f, new Vec3Near(1.5f));
        // The old markers are gone and the chain reads the same from the hierarchy.
        Assert.Equal(20, chain.GetComponentsInChildren<DYVO_Waypoint>(true).Length);
        chain.GetAllWaypoints();
        Assert.Equal(20, chain.waypoints.Count);
        Assert.Equal("DYVO_Waypoint_0", chain.waypoints[0].SceneObject.Name);
    }

    private sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void Dropping_onto_the_ground_moves_only_waypoints_within_the_short_ray()
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(100f, 1f, 100f);
        var chain = Chain(new Vector3(0f, 0.1f, 0f), new Vector3(5f, 0.5f, 0f), new Vector3(60f, 0.1f, 0f));
        chain.PlaceWaypointsAboveGround();
        var y = chain.waypoints.Select(w => w.Transform.Position.Y).ToArray();
        Assert.Equal(1f, y[0], 1e-4f);        // 0.1 m up: the 0.3 m ray finds the ground, 1 m above it
        Assert.Equal(0.5f, y[1]);             // 0.5 m up: out of the ray's reach, left alone
        Assert.Equal(0.1f, y[2]);             // off the ground's edge: nothing below, left alone
        Assert.Equal(0f, chain.waypoints[0].Transform.Position.X);
    }

    [Fact]
    public void The_zone_container_puts_its_zones_on_the_ignore_raycast_layer()
    {
        var track = TestTrack.Build();
        var zones = track.AI.BrakeZones.brakeZones;
        Assert.Equal(4, zones.Count);
        Assert.All(zones, z => Assert.Equal(Layers.IgnoreRaycast, z.SceneObject.Layer));
        // So a ray down through a zone reaches the ground.
        var centre = zones[0].Transform.Position;
        Assert.True(PhysicsWorld.Raycast(centre + Vector3.UnitY * 5f, -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("Ground", hit.collider!.SceneObject.Name);
    }

    [Fact]
    public void A_zone_takes_a_car_only_by_its_origin_and_any_exit_clears_the_drivers_zone()
    {
        AIRig.Track();
        // Two overlapping zones on open grass ahead of a car parked with its nose in the first.
        DYVO_AIBrakeZone Zone(string name, float z, float length)
        {
            var obj = new SceneObject(name);
            obj.Transform.Position = new Vector3(200f, 1f, z);
            var box = obj.AddComponent<BoxCollider>();
            box.size = new Vector3(10f, 3f, length);
            box.isTrigger = true;
            return obj.AddComponent<DYVO_AIBrakeZone>();
        }
        var first = Zone("First", 10f, 10f);       // z 5..15
        var second = Zone("Second", 16f, 10f);     // z 11..21
        var (car, ai) = AIRig.Driver(new Vector3(200f, 0.4f, 3.5f), 0f, DYVO_AI.BehaviourType.RaceWaypoints, configure: (_, a) => a.checkStuck = false);
        // Body from z 1.4 to 5.6: the nose pokes 0.6 m into the first zone, the origin (3.5) is outside.
        for (int i = 0; i < 20; i++) Runtime.RunFrame(Time.FixedDeltaTime);
        Assert.Null(ai.currentBrakeZone);

        // Off the road there is no path, so the driver holds the car with full brake wherever it is put.
        void MoveTo(float z)
        {
            car.Root.Transform.Position = new Vector3(200f, 0.4f, z);
            car.Body.velocity = Vector3.Zero;
            for (int i = 0; i < 3; i++) Runtime.RunFrame(Time.FixedDeltaTime);
        }
        MoveTo(8f);
        Assert.Same(first, ai.currentBrakeZone);
        // Into the overlap (both zones hold the origin): whichever reported last holds it.
        MoveTo(13f);
        Assert.NotNull(ai.currentBrakeZone);
        // Leaving the first while deep in the second clears the driver's zone, whatever the second says; the
        // second takes it back at its next report (held back here for one step, so the clear is seen).
        second.enabled = false;
        car.Root.Transform.Position = new Vector3(200f, 0.4f, 18.5f);
        car.Body.velocity = Vector3.Zero;
        Runtime.RunFrame(Time.FixedDeltaTime);
        Assert.Null(ai.currentBrakeZone);
        second.enabled = true;
        Runtime.RunFrame(Time.FixedDeltaTime);
        Assert.Same(second, ai.currentBrakeZone);
        // A switched-off zone does nothing.
        MoveTo(30f);
        Assert.Null(ai.currentBrakeZone);
        second.enabled = false;
        MoveTo(18f);
        Assert.Null(ai.currentBrakeZone);
    }
}
