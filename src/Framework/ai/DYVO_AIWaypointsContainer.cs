using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>
/// An ordered, closed chain of waypoints (the AI wraps from the last to the first), made of the
/// <see cref="DYVO_Waypoint"/>s among its children. Two authoring tools shape the chain: one rounds it into a
/// Catmull-Rom curve, the other drops it onto the ground below.
/// </summary>
public class DYVO_AIWaypointsContainer : DYVO_GenericComponent
{
    /// <summary>The chain in driving order.</summary>
    public List<DYVO_Waypoint> waypoints = new();
    /// <summary>Points the smoothing puts on each stretch between two waypoints (1-100).</summary>
    public int smoothingSubdivisions = 5;
    /// <summary>Height above the ground a dropped waypoint ends at, m (0-10).</summary>
    public float groundOffset = 1f;
    /// <summary>How far above a waypoint the ground ray starts (it reaches as far below), m (0-100).</summary>
    public float raycastStartHeight = 0.15f;
    /// <summary>Layers the ground ray hits; every layer but "Ignore Raycast" by default.</summary>
    public int groundLayerMask = ~(1 << Layers.IgnoreRaycast);

    protected override void OnCreate() => GetAllWaypoints();

    /// <summary>Refills the chain with every waypoint among the children, inactive ones included, in hierarchy order.</summary>
    public void GetAllWaypoints()
    {
        waypoints.Clear();
        waypoints.AddRange(GetComponentsInChildren<DYVO_Waypoint>(includeInactive: true));
    }

    /// <summary>
    /// Authoring tool: replaces the chain by a closed uniform Catmull-Rom curve through it, with
    /// <see cref="smoothingSubdivisions"/> points per stretch, the first on the first old waypoint.
    /// </summary>
    public void SmoothWaypoints()
    {
        int n = waypoints.Count;
        if (n < 2) return;
        int steps = Math.Max(1, smoothingSubdivisions);
        var points = new Vector3[n];
        for (int i = 0; i < n; i++) points[i] = waypoints[i] is { } w && IsAlive(w) ? w.Transform.Position : Vector3.Zero;

        var curve = new List<Vector3>(n * steps);
        for (int i = 0; i < n; i++)
        {
            var p0 = points[(i - 1 + n) % n];
            var p1 = points[i];
            var p2 = points[(i + 1) % n];
            var p3 = points[(i + 2) % n];
            for (int k = 0; k < steps; k++) curve.Add(CatmullRom(p0, p1, p2, p3, k / (float)steps));
        }

        for (int i = n - 1; i >= 0; i--)
            if (waypoints[i] is { } old && IsAlive(old)) SceneObject.DestroyImmediate(old.SceneObject);
        waypoints.Clear();

        for (int j = 0; j < curve.Count; j++)
        {
            var obj = new SceneObject("DYVO_Waypoint_" + j.ToString(System.Globalization.CultureInfo.InvariantCulture), Transform);
            obj.Transform.Position = curve[j];
            waypoints.Add(obj.AddComponent<DYVO_Waypoint>());
        }
    }

    /// <summary>The uniform Catmull-Rom point between <paramref name="p1"/> and <paramref name="p2"/> at <paramref name="t"/> (0-1).</summary>
    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>
    /// Authoring tool: puts each waypoint <see cref="groundOffset"/> above the ground found by a short ray down
    /// through it (from <see cref="raycastStartHeight"/> above to as far below); a waypoint without ground there stays.
    /// </summary>
    public void PlaceWaypointsAboveGround()
    {
        for (int i = 0; i < waypoints.Count; i++)
        {
            var w = waypoints[i];
            if (w is null || !IsAlive(w)) continue;
            var p = w.Transform.Position;
            var start = p + Vector3.UnitY * raycastStartHeight;
            if (PhysicsWorld.Raycast(start, -Vector3.UnitY, out var hit, 2f * raycastStartHeight, groundLayerMask))
                w.Transform.Position = new Vector3(p.X, hit.point.Y + groundOffset, p.Z);
        }
    }
}
