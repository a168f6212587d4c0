using System.Globalization;
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Pathfinding;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Demo;

/// <summary>
/// The demo city with traffic: copies of the computer-driven demo car circle the ring road in its outer lane,
/// counter-clockwise seen from above (traffic keeps right), slowing for brake zones at the nine junctions:
/// hard at the four corners they turn at, gently where the cross streets meet the ring.
/// </summary>
public static class DemoCityAIScene
{
    /// <summary>Speed the traffic holds through the corner junctions, km/h.</summary>
    public const float CornerSpeed = 28f;
    /// <summary>Speed the traffic holds through the junctions it crosses straight, km/h.</summary>
    public const float CrossingSpeed = 45f;
    /// <summary>Side of the corner brake zones, m: the junction and most of the approach to it.</summary>
    public const float CornerZoneSize = 60f;

    /// <summary>Distance at which the traffic moves on to its next waypoint, m.</summary>
    public const float TrafficWaypointReach = 8f;
    /// <summary>The traffic's shortest steering look-ahead, m.</summary>
    public const float TrafficMinLookAhead = 5f;
    /// <summary>The traffic's steering look-ahead per km/h, m per km/h.</summary>
    public const float TrafficLookAheadPerKph = 0.2f;

    /// <summary>Distance of the traffic lane from the city centre, m.</summary>
    public static float Lane => DemoCity.Ring + DemoCity.LaneOffset;

    /// <summary>Where the traffic starts: on the east and west sides of the ring, heading along the loop.</summary>
    public static readonly (Vector3 Position, float Heading)[] TrafficStarts =
    {
        (new(Lane, 0.6f, -40f), 0f), (new(Lane, 0.6f, 20f), 0f), (new(-Lane, 0.6f, 40f), 180f), (new(-Lane, 0.6f, -20f), 180f),
    };

    /// <summary>
    /// Where the player starts: on the ring's south side in the inner lane, heading west (-x), so the traffic
    /// coming round the south-west corner passes on the outer lane.
    /// </summary>
    public static readonly Vector3 PlayerStart = new(30f, 1.2f, -DemoCity.Ring + DemoCity.LaneOffset);
    public const float PlayerHeading = -90f;

    private static readonly Color[] Paints =
    {
        new(0.95f, 0.45f, 0.08f), new(0.15f, 0.35f, 0.85f), new(0.95f, 0.75f, 0.1f), new(0.2f, 0.7f, 0.3f),
    };

    public sealed class Parts
    {
        public DemoCityScene.Parts City = null!;
        public DYVO_AIWaypointsContainer Waypoints = null!;
        public DYVO_AIBrakeZonesContainer BrakeZones = null!;
        public List<DYVO_AI> Traffic = new();
    }

    public static Parts Build()
    {
        var parts = new Parts { City = DemoCityScene.Build(PlayerStart, PlayerHeading) };
        parts.Waypoints = TestTrackAI.WaypointChain(CoarseLoop());
        parts.BrakeZones = BrakeZones();
        // The drivers steer along paths on the navigation mesh: the streets, round the buildings.
        NavigationWorld.Current.Bake(NavigationSources(), new NavMeshBuildSettings());
        var template = DYVO_DemoVehicles.Instance!.vehicles![DemoVehicles.AICarIndex];
        for (int i = 0; i < TrafficStarts.Length; i++)
        {
            var (position, heading) = TrafficStarts[i];
            var car = DYVO.SpawnJQV(template, position, Rot.Euler(0f, heading, 0f), registerAsPlayerVehicle: false, isControllable: true, isEngineRunning: true);
            if (car is null) continue;
            car.SceneObject.Name = "Traffic_" + (i + 1).ToString(CultureInfo.InvariantCulture);
            // Each copy keeps its damage under its own key, not the template's.
            if (car.Damage is { } damage) damage.saveName = car.SceneObject.Name;
            Paint(car, Paints[i % Paints.Length]);
            var ai = car.GetComponentInChildren<DYVO_AI>(includeInactive: true)!;
            ai.waypointsContainer = parts.Waypoints;
            // Town corners are tighter than the test track's bends: a near waypoint (the path to a far one cuts
            // across the corner) and a shorter look-ahead keep the car in its lane and off the kerb.
            ai.waypointReachThreshold = TrafficWaypointReach;
            ai.minLookAhead = TrafficMinLookAhead;
            ai.lookAheadPerKph = TrafficLookAheadPerKph;
            ai.enabled = true;
            parts.Traffic.Add(ai);
        }
        return parts;
    }

    /// <summary>
    /// The loop in the ring's outer lane: seven points along each side and two rounding each corner; the
    /// chain's smoothing makes the rest.
    /// </summary>
    public static List<Vector3> CoarseLoop()
    {
        float l = Lane, inset = 8f;
        // Each side by its points at distance s along it, the way it is driven: east (+z), north (-x), west (-z), south (+x).
        var sides = new Func<float, Vector3>[]
        {
            s => new Vector3(l, 0.1f, s), s => new Vector3(-s, 0.1f, l), s => new Vector3(-l, 0.1f, -s), s => new Vector3(s, 0.1f, -l),
        };
        var points = new List<Vector3>();
        for (int side = 0; side < sides.Length; side++)
        {
            for (int k = -3; k <= 3; k++) points.Add(sides[side](k * 20f));
            // Into the corner and out onto the next side.
            points.Add(sides[side](l - inset));
            points.Add(sides[(side + 1) % sides.Length](-l + inset));
        }
        return points;
    }

    private static DYVO_AIBrakeZonesContainer BrakeZones()
    {
        var root = new SceneObject("DYVO_AIBrakeZones");
        root.SetActive(false);
        foreach (float x in DemoCity.StreetLines)
        foreach (float z in DemoCity.StreetLines)
        {
            if (x == 0f && z == 0f) continue; // the centre junction is off the loop
            bool corner = x != 0f && z != 0f;
            float size = corner ? CornerZoneSize : DemoCity.StreetWidth + 6f;
            TestTrackAI.BrakeZone(root, "BrakeZone_" + x.ToString(CultureInfo.InvariantCulture) + "_" + z.ToString(CultureInfo.InvariantCulture),
                new Vector3(x, 1.5f, z), new Vector3(size, 3f, size), corner ? CornerSpeed : CrossingSpeed);
        }
        var container = root.AddComponent<DYVO_AIBrakeZonesContainer>();
        container.GetAllBrakeZones();
        root.SetActive(true);
        return container;
    }

    /// <summary>The streets to drive on; the pavements and buildings are left out, so paths keep to the road.</summary>
    private static List<NavMeshBuildSource> NavigationSources()
    {
        var result = new List<NavMeshBuildSource>();
        var streets = SceneObject.Find(DemoCity.StreetsName);
        if (streets is null) return result;
        foreach (var street in streets.Transform.Children)
        {
            if (!street.SceneObject.Name.StartsWith("Street", StringComparison.Ordinal)) continue;
            if (street.SceneObject.GetComponent<MeshFilter>()?.sharedMesh is { } mesh)
                result.Add(NavMeshSources.FromMesh(mesh, street.LocalToWorldMatrix, NavMeshSourceKind.Walkable));
        }
        return result;
    }

    /// <summary>Gives a copy of the demo car its own paint, so the traffic can be told from the player's red car.</summary>
    private static void Paint(DYVO_CarController car, Color colour)
    {
        foreach (var renderer in car.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (renderer.sharedMaterials.Length == DemoCarMeshes.BodyPartCount) { DemoCarLook.Repaint(renderer, colour); return; }
    }
}
