using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Content;

/// <summary>
/// What computer drivers need on the test track: a closed waypoint loop along the road's centre, authored
/// coarse and rounded by the chain's own smoothing, then dropped onto the ground; brake zones on the last
/// stretch of each straight before its bend, either way round; and the walls and barrier on the obstacle layer, so obstacle
/// avoidance sees them while it ignores the ground.
/// </summary>
public static class TestTrackAI
{
    /// <summary>Speed the brake zones before the bends hold, km/h.</summary>
    public const float BendEntrySpeed = 60f;

    /// <summary>Length of the brake zones, m: the end of the straight leading into a bend.</summary>
    public const float BrakeZoneLength = 40f;

    /// <summary>The demo car's steering per radian of heading error, factor.</summary>
    public const float DemoCarSteerSensitivity = 2f;

    /// <summary>The demo car's shortest steering look-ahead, m.</summary>
    public const float DemoCarMinLookAhead = 8f;

    /// <summary>The demo car's steering look-ahead per km/h, m per km/h.</summary>
    public const float DemoCarLookAheadPerKph = 0.3f;

    public sealed class Parts
    {
        public DYVO_AIWaypointsContainer Waypoints = null!;
        public DYVO_AIBrakeZonesContainer BrakeZones = null!;
    }

    public static Parts Build()
    {
        var parts = new Parts();
        parts.Waypoints = Waypoints();
        parts.BrakeZones = BrakeZones();
        ObstacleLayers();
        return parts;
    }

    /// <summary>
    /// Fourteen points round the loop counter-clockwise seen from above (the way the player's car starts), from
    /// the start of the right-hand straight; smoothing makes seventy.
    /// </summary>
    public static List<Vector3> CoarseLoop()
    {
        float r = TestTrack.LoopRadius, half = TestTrack.StraightLength / 2f, third = TestTrack.StraightLength / 3f;
        var points = new List<Vector3>();
        for (int i = 0; i < 4; i++) points.Add(new Vector3(r, 0.1f, -half + third * i));
        for (int i = 1; i <= 3; i++)
        {
            float a = MathF.PI * i / 4f;
            points.Add(new Vector3(r * MathF.Cos(a), 0.1f, half + r * MathF.Sin(a)));
        }
        for (int i = 0; i < 4; i++) points.Add(new Vector3(-r, 0.1f, half - third * i));
        for (int i = 1; i <= 3; i++)
        {
            float a = MathF.PI + MathF.PI * i / 4f;
            points.Add(new Vector3(r * MathF.Cos(a), 0.1f, -half + r * MathF.Sin(a)));
        }
        return points;
    }

    private static DYVO_AIWaypointsContainer Waypoints() => WaypointChain(CoarseLoop());

    /// <summary>A waypoint chain through <paramref name="loop"/>, rounded by the chain's smoothing and dropped onto the ground.</summary>
    public static DYVO_AIWaypointsContainer WaypointChain(IReadOnlyList<Vector3> loop)
    {
        var root = new SceneObject("DYVO_AIWaypoints");
        for (int i = 0; i < loop.Count; i++)
        {
            var w = new SceneObject("Waypoint_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), root.Transform);
            w.Transform.Position = loop[i];
            w.AddComponent<DYVO_Waypoint>();
        }
        var container = root.AddComponent<DYVO_AIWaypointsContainer>();
        container.SmoothWaypoints();
        container.PlaceWaypointsAboveGround();
        return container;
    }

    private static DYVO_AIBrakeZonesContainer BrakeZones()
    {
        var root = new SceneObject("DYVO_AIBrakeZones");
        root.SetActive(false);
        float r = TestTrack.LoopRadius, half = TestTrack.StraightLength / 2f;
        // Both ends of both straights, so the loop can be driven either way round; a car leaving a bend meets
        // the zone of the other direction, which only holds it to the speed it comes out at anyway.
        float z = half - BrakeZoneLength / 2f;
        var size = new Vector3(TestTrack.RoadWidth, 3f, BrakeZoneLength);
        BrakeZone(root, "BrakeZone_NorthEast", new Vector3(r, 1f, z), size, BendEntrySpeed);
        BrakeZone(root, "BrakeZone_NorthWest", new Vector3(-r, 1f, z), size, BendEntrySpeed);
        BrakeZone(root, "BrakeZone_SouthWest", new Vector3(-r, 1f, -z), size, BendEntrySpeed);
        BrakeZone(root, "BrakeZone_SouthEast", new Vector3(r, 1f, -z), size, BendEntrySpeed);
        var container = root.AddComponent<DYVO_AIBrakeZonesContainer>();
        container.GetAllBrakeZones();
        root.SetActive(true);
        return container;
    }

    /// <summary>A brake zone below <paramref name="parent"/>: a trigger box holding AI drivers to <paramref name="speed"/> km/h.</summary>
    public static void BrakeZone(SceneObject parent, string name, Vector3 centre, Vector3 size, float speed)
    {
        var obj = new SceneObject(name, parent.Transform);
        obj.Transform.Position = centre;
        var box = obj.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        obj.AddComponent<DYVO_AIBrakeZone>().targetSpeed = speed;
    }

    private static void ObstacleLayers()
    {
        int layer = Layers.NameToLayer(DYVO_Settings.Instance.DYVOObstacleLayer);
        if (layer < 0) return;
        foreach (var root in Runtime.Require().ActiveScene.RootObjects)
            if (root.Name is "Wall" or "Barrier") root.Layer = layer;
    }

    /// <summary>
    /// Makes <paramref name="car"/> a computer-driven car: the AI driver and its obstacle avoidance in the car's
    /// add-on directory (watching vehicles, props and obstacles), and the car's body on the vehicle layer so
    /// the others see it. Call it from the car's configure step, before the car is switched on.
    /// </summary>
    public static DYVO_AI AddDriver(DemoCar car, DYVO_AI.BehaviourType behaviour, Transform? target = null)
    {
        var settings = DYVO_Settings.Instance;
        int vehicleLayer = Layers.NameToLayer(settings.DYVOLayer);
        if (vehicleLayer >= 0) car.Root.Layer = vehicleLayer;
        // The driver joins the car's own add-on directory; a car built without add-ons gets one for it.
        var addons = car.Addons ?? (car.Addons = new SceneObject("Addons", car.Root.Transform).AddComponent<DYVO_OtherAddons>());
        var obj = new SceneObject("AI", addons.Transform);
        var ai = obj.AddComponent<DYVO_AI>();
        ai.behaviour = behaviour;
        ai.target = target;
        // The demo car answers the wheel quickly: with the driver's default gains its steering hunts from lock
        // to lock in slow bends. A gentler gain over a longer look-ahead keeps it on its line.
        ai.steerSensitivity = DemoCarSteerSensitivity;
        ai.minLookAhead = DemoCarMinLookAhead;
        ai.lookAheadPerKph = DemoCarLookAheadPerKph;
        var avoidance = obj.AddComponent<DYVO_AIDynamicObstacleAvoidance>();
        avoidance.dynamicObstacleLayers = Layers.GetMask(settings.DYVOLayer, settings.DYVOPropLayer, settings.DYVOObstacleLayer);
        ai.obstacleAvoidance = avoidance;
        return ai;
    }

    /// <summary>Puts the player's car on the vehicle layer, so that the computer drivers avoid it.</summary>
    public static void OnVehicleLayer(DemoCar car) => DemoCar.OnVehicleLayer(car.Root);
}
