using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Dyvo.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // Query context for the cached filter delegates (queries run on the main thread only).
    private int _qMask;
    private bool _qTriggers;
    private RigidBody? _qIgnore;
    private int _qLayer = -1;
    private DynamicTree.RayCastFilterPre? _rayPre;
    private DynamicTree.SweepCastFilterPre? _sweepPre;
    private readonly List<IDynamicTreeProxy> _proxyScratch = new();
    private readonly List<Collider> _qExcluded = new();

    private DynamicTree.RayCastFilterPre RayPre => _rayPre ??= Accept;
    private DynamicTree.SweepCastFilterPre SweepPre => _sweepPre ??= Accept;

    private bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not IOwnedShape owned) return false;
        var c = owned.Owner;
        if (c.IsDestroyed || !c.IsActiveAndEnabled) return false;
        if (c.isTrigger && !_qTriggers) return false;
        int layer = c.SceneObject.Layer;
        if ((_qMask & (1 << layer)) == 0) return false;
        if (_qLayer >= 0 && !LayersCollide(_qLayer, layer)) return false;
        if (_qIgnore is not null && c.Owner == _qIgnore) return false;
        if (_qExcluded.Count > 0 && _qExcluded.Contains(c)) return false;
        return true;
    }

    private void SetQuery(int mask, QueryTriggerInteraction q, RigidBody? ignore = null, int layer = -1)
    {
        _qMask = mask;
        _qTriggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        _qIgnore = ignore;
        _qLayer = layer;
    }

    private static bool ValidRay(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        if (!origin.IsFinite() || !direction.IsFinite() || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        float len = direction.Length();
        if (len < 1e-12f) return false;
        direction /= len;
        return true;
    }

    /// <summary>The nearest hit along a ray.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultQueryLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Current.RaycastImpl(origin, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultQueryLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Current.RaycastImpl(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The nearest hit along a ray that passes through the colliders of <paramref name="ignore"/>: a vehicle
    /// looking out from its own origin, which lies inside its own body.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        QueryTriggerInteraction queryTriggerInteraction, RigidBody? ignore) =>
        Current.RaycastImpl(origin, direction, out hit, maxDistance, layerMask, queryTriggerInteraction, ignore);

    private bool RaycastImpl(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q,
        RigidBody? ignore = null)
    {
        hit = default;
        if (!ValidRay(origin, ref direction, maxDistance)) return false;
        Flush();
        SetQuery(layerMask, q, ignore);
        bool found = CastRay(origin, direction, maxDistance, out var proxy, out var normal, out float lambda);
        if (!found)
        {
            // A ray exactly along a shared edge of two triangles (grid lines and diagonals of a terrain) can slip
            // between them; the same ray a hair to the side cannot.
            found = CastRay(origin + EdgeSide(direction) * EdgeNudge, direction, maxDistance, out proxy, out normal, out lambda);
        }
        _qIgnore = null;
        if (!found || proxy is not IOwnedShape owned) return false;
        hit = new RaycastHit { point = origin + direction * lambda, normal = SafeNormal(normal.ToN()), distance = lambda, collider = owned.Owner };
        return true;
    }

    private const float EdgeNudge = 1e-4f;

    /// <summary>A sideways step off the ray that is neither along a grid line nor along a cell diagonal.</summary>
    private static Vector3 EdgeSide(Vector3 direction)
    {
        var a = Vec.Normalized(Vector3.Cross(direction, MathF.Abs(direction.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var b = Vector3.Cross(direction, a);
        return Vec.Normalized(a * 0.8f + b * 0.37f);
    }

    private bool CastRay(Vector3 origin, Vector3 direction, float maxDistance, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda) =>
        float.IsPositiveInfinity(maxDistance)
            ? J.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), RayPre, null, out proxy, out normal, out lambda)
            : J.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), maxDistance, RayPre, null, out proxy, out normal, out lambda);

    /// <summary>Every hit along a ray, nearest first (one per collider).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultQueryLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var world = Current;
        world.RaycastAllImpl(origin, direction, maxDistance, layerMask, queryTriggerInteraction);
        return world._hitScratch.Count == 0 ? Array.Empty<RaycastHit>() : world._hitScratch.ToArray();
    }

    /// <summary>
    /// Every hit along a ray, nearest first (one per collider), written into <paramref name="results"/> (the
    /// nearest ones when there are more than it holds); returns how many. Allocates nothing.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultQueryLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var world = Current;
        world.RaycastAllImpl(origin, direction, maxDistance, layerMask, queryTriggerInteraction);
        int count = Math.Min(results.Length, world._hitScratch.Count);
        world._hitScratch.CopyTo(0, results, 0, count);
        return count;
    }

    private readonly List<RaycastHit> _hitScratch = new();
    private static readonly Comparison<RaycastHit> NearestFirst = static (a, b) => a.distance.CompareTo(b.distance);

    /// <summary>Fills <see cref="_hitScratch"/> with the ray's hits, one per collider, nearest first.</summary>
    private void RaycastAllImpl(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        _hitScratch.Clear();
        if (!ValidRay(origin, ref direction, maxDistance)) return;
        Flush();
        SetQuery(layerMask, q);
        _proxyScratch.Clear();
        var o = origin.ToJ();
        var d = direction.ToJ();
        J.DynamicTree.Query(_proxyScratch, o, d);
        var nudged = (origin + EdgeSide(direction) * EdgeNudge).ToJ();
        foreach (var proxy in _proxyScratch)
        {
            if (!Accept(proxy) || proxy is not Shape shape) continue;
            if (!shape.RayCast(o, d, out var normal, out float lambda) && !shape.RayCast(nudged, d, out normal, out lambda)) continue;
            if (lambda > maxDistance || lambda < 0f) continue;
            var c = ((IOwnedShape)proxy).Owner;
            var hit = new RaycastHit { point = origin + direction * lambda, normal = SafeNormal(normal.ToN()), distance = lambda, collider = c };
            int existing = -1;
            for (int i = 0; i < _hitScratch.Count && existing < 0; i++)
                if (_hitScratch[i].collider == c) existing = i;
            if (existing < 0) _hitScratch.Add(hit);
            else if (lambda < _hitScratch[existing].distance) _hitScratch[existing] = hit;
        }
        _proxyScratch.Clear();
        _hitScratch.Sort(NearestFirst);
    }

    /// <summary>The nearest hit on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = Layers.DefaultQueryLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        float len = d.Length();
        if (len < 1e-9f) { hit = default; return false; }
        return Raycast(start, d / len, out hit, len, layerMask, queryTriggerInteraction);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = Layers.DefaultQueryLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Sweeps a sphere along a ray; the hit carries the touching point on the other collider, the surface normal
    /// there (toward the sphere) and the distance the sphere's centre travelled.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultQueryLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Current.SphereCastImpl(origin, radius, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    private bool SphereCastImpl(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        if (!ValidRay(origin, ref direction, maxDistance) || !(radius > 0f)) return false;
        Flush();
        SetQuery(layerMask, q);
        bool found = Sweep(radius, origin, direction, maxDistance, out var proxy, out var point, out var normal, out float lambda);
        _qIgnore = null;
        if (!found || proxy is not IOwnedShape owned) return false;
        hit = new RaycastHit { point = point, normal = normal, distance = lambda, collider = owned.Owner };
        return true;
    }

    /// <summary>
    /// Sweeps a sphere along a ray and writes every collider it touches, nearest first, into
    /// <paramref name="results"/> (at most its length); returns how many. Allocates nothing.
    /// </summary>
    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results,
        float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultQueryLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Current.SphereCastNonAllocImpl(origin, radius, direction, results, maxDistance, layerMask, queryTriggerInteraction);

    private int SphereCastNonAllocImpl(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !ValidRay(origin, ref direction, maxDistance) || !(radius > 0f)) return 0;
        Flush();
        SetQuery(layerMask, q);
        int count = 0;
        try
        {
            // Each sweep finds the nearest collider not yet reported; excluding it lets the next one find the one behind.
            while (count < results.Length)
            {
                if (!Sweep(radius, origin, direction, maxDistance, out var proxy, out var point, out var normal, out float lambda)) break;
                if (proxy is not IOwnedShape owned || lambda > maxDistance) break;
                results[count++] = new RaycastHit { point = point, normal = normal, distance = lambda, collider = owned.Owner };
                _qExcluded.Add(owned.Owner);
            }
        }
        finally
        {
            _qExcluded.Clear();
            _qIgnore = null;
        }
        return count;
    }

    private bool Sweep(float radius, Vector3 origin, Vector3 direction, float maxDistance,
        out IDynamicTreeProxy? proxy, out Vector3 point, out Vector3 normal, out float lambda)
    {
        var o = origin.ToJ();
        var d = direction.ToJ();
        bool found = float.IsPositiveInfinity(maxDistance)
            ? J.DynamicTree.SweepCastSphere(radius, o, d, SweepPre, null, out proxy, out var pa, out var pb, out var n, out lambda)
            : J.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, SweepPre, null, out proxy, out pa, out pb, out n, out lambda);
        // The normal points from the sphere into the obstacle; the surface normal is the opposite.
        normal = SafeNormal(-n.ToN());
        // The sweep's own touching point drifts on tilted faces; the travelled distance and the normal are exact,
        // so the touching point is the sphere's centre at the hit, one radius against the normal.
        point = origin + Vec.Normalized(direction) * lambda - normal * radius;
        return found;
    }

    /// <summary>
    /// The suspension cast of a wheel: a sphere of the tyre's radius, skipping the wheel's own body. Box faces and
    /// triangles are swept in closed form (<see cref="WheelSweep"/>); any other shape, and an edge or corner met
    /// first, the general way.
    /// </summary>
    internal bool WheelCast(RigidBody self, int wheelLayer, Vector3 start, Vector3 down, float radius, float distance,
        out Vector3 point, out Vector3 normal, out float lambda, out Collider? collider)
    {
        SetQuery(Layers.AllLayers, QueryTriggerInteraction.Ignore, self, wheelLayer);
        point = normal = default;
        lambda = 0f;
        collider = null;
        if (!ValidRay(start, ref down, distance) || !(radius > 0f) || !float.IsFinite(distance))
        {
            _qIgnore = null;
            _qLayer = -1;
            return false;
        }
        var end = start + down * distance;
        var grow = new Vector3(radius);
        var box = new JBoundingBox((Vector3.Min(start, end) - grow).ToJ(), (Vector3.Max(start, end) + grow).ToJ());
        _wheelCandidates.Count = 0;
        J.DynamicTree.Query(ref _wheelCandidates, box);
        float best = float.PositiveInfinity;
        var candidates = _wheelCandidates.Items;
        for (int i = 0; i < _wheelCandidates.Count; i++)
        {
            var proxy = candidates[i];
            // Let go of it here: the buffer outlives the query and must not keep a removed shape alive.
            candidates[i] = null!;
            if (!Accept(proxy) || proxy is not RigidBodyShape shape) continue;
            float d;
            Vector3 n;
            switch (WheelSweep.Cast(shape, start, down, radius, distance, out d, out n))
            {
                case WheelSweep.Result.Miss: continue;
                case WheelSweep.Result.Undecided:
                    if (!SweepShape(shape, radius, start, down, out d, out n) || d > distance) continue;
                    break;
            }
            if (d >= best) continue;
            best = d;
            normal = n;
            collider = ((IOwnedShape)proxy).Owner;
        }
        _wheelCandidates.Count = 0;
        _qIgnore = null;
        _qLayer = -1;
        if (collider is null) return false;
        lambda = best;
        point = start + down * best - normal * radius;
        return true;
    }

    // Filled by the tree as a struct, so that each proxy it finds is stored without a call through an interface.
    private ProxyBuffer _wheelCandidates = new(16);

    private struct ProxyBuffer(int capacity) : ISink<IDynamicTreeProxy>
    {
        public IDynamicTreeProxy[] Items = new IDynamicTreeProxy[capacity];
        public int Count;

        public void Add(in IDynamicTreeProxy proxy)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            Items[Count++] = proxy;
        }
    }

    /// <summary>One shape swept the general way (what the tree's sphere sweep does for each candidate).</summary>
    private static bool SweepShape(RigidBodyShape shape, float radius, Vector3 start, Vector3 dir, out float lambda, out Vector3 normal)
    {
        var sphere = SupportPrimitives.CreateSphere(radius);
        var orientation = JQuaternion.Identity;
        var position = start.ToJ();
        var sweep = dir.ToJ();
        bool hit = shape.Sweep(in sphere, in orientation, in position, in sweep, out _, out _, out var n, out lambda);
        // The normal points from the sphere into the obstacle; the surface normal is the opposite.
        normal = SafeNormal(-n.ToN());
        return hit && lambda >= 0f;
    }

    /// <summary>Every collider that overlaps a sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = Layers.DefaultQueryLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Current.OverlapSphereImpl(position, radius, layerMask, queryTriggerInteraction);

    private Collider[] OverlapSphereImpl(Vector3 position, float radius, int layerMask, QueryTriggerInteraction q)
    {
        _overlapScratch.Clear();
        OverlapSphereInto(position, radius, layerMask, q, _overlapScratch);
        var result = _overlapScratch.ToArray();
        _overlapScratch.Clear();
        return result;
    }

    private readonly List<Collider> _overlapScratch = new();

    /// <summary>
    /// Writes the colliders that overlap a sphere into <paramref name="results"/> (at most its length) and returns
    /// how many; a count equal to the length means there may be more. Allocates nothing once warm.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = Layers.DefaultQueryLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var world = Current;
        var found = world._overlapScratch;
        found.Clear();
        world.OverlapSphereInto(position, radius, layerMask, queryTriggerInteraction, found);
        int n = Math.Min(found.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = found[i];
        found.Clear();
        return n;
    }

    private void OverlapSphereInto(Vector3 position, float radius, int layerMask, QueryTriggerInteraction q, List<Collider> result)
    {
        if (!position.IsFinite() || !(radius >= 0f) || !float.IsFinite(radius)) return;
        Flush();
        SetQuery(layerMask, q);
        _proxyScratch.Clear();
        var box = new JBoundingBox((position - new Vector3(radius)).ToJ(), (position + new Vector3(radius)).ToJ());
        J.DynamicTree.Query(_proxyScratch, box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var identity = JQuaternion.Identity;
        var center = position.ToJ();
        foreach (var proxy in _proxyScratch)
        {
            if (!Accept(proxy) || proxy is not RigidBodyShape shape || shape.RigidBody is null) continue;
            var c = ((IOwnedShape)proxy).Owner;
            if (result.Contains(c)) continue;
            var orientation = shape.RigidBody.Orientation;
            var bodyPos = shape.RigidBody.Position;
            if (NarrowPhase.Overlap(shape, sphere, orientation, identity, bodyPos, center))
                result.Add(c);
        }
        _proxyScratch.Clear();
    }

    /// <summary>The closest point on a collider's surface to a point, or the point itself when inside.</summary>
    internal Vector3 ClosestPoint(Collider c, Vector3 position)
    {
        Flush();
        var best = position;
        float bestDistance = float.PositiveInfinity;
        var point = SupportPrimitives.CreatePoint();
        var identity = JQuaternion.Identity;
        var p = position.ToJ();
        foreach (var s in c.Shapes)
        {
            var body = s.RigidBody;
            if (body is null) continue;
            var shape = s;
            var orientation = body.Orientation;
            var bodyPos = body.Position;
            if (!NarrowPhase.Distance(shape, point, orientation, identity, bodyPos, p, out var pa, out _, out _, out float d))
                return position; // overlapping: inside
            if (d < bestDistance) { bestDistance = d; best = pa.ToN(); }
        }
        return best;
    }

    private static Vector3 SafeNormal(Vector3 n)
    {
        float l = n.Length();
        return l > 1e-9f ? n / l : Vector3.UnitY;
    }
}
