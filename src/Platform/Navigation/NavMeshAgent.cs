using System.Numerics;


namespace Dyvo.Platform.Pathfinding;

/// <summary>
/// A path agent on the runtime's navigation mesh (<see cref="NavigationWorld"/>). It holds a simulated
/// position on the mesh (<see cref="nextPosition"/>, projected onto the mesh whenever it is written) and a
/// destination, and keeps a path between them that is ready in the same step it is asked for. The A* search
/// runs again only when the agent reaches a polygon off its corridor or the destination moves to a polygon
/// neither on the corridor nor next to its end; other moves of either end only shorten or extend the corridor
/// and pull the corners along it again. The work waits until the path is read, so writing both ends every
/// step costs one update. Steady use allocates nothing.
/// <para>
/// The agent does not steer or move by itself: whoever drives the object writes <see cref="nextPosition"/>.
/// <see cref="speed"/>, <see cref="acceleration"/> and <see cref="angularSpeed"/> are carried for those
/// callers, and <see cref="obstacleAvoidanceType"/> and <see cref="updateRotation"/> have no effect here.
/// </para>
/// </summary>
public sealed class NavMeshAgent : Component
{
    /// <summary>
    /// How far off the mesh, m in plan view, a written position or destination is still drawn back onto it: a
    /// car pushed off the road by a crash keeps planning from the nearest road point.
    /// </summary>
    public const float OffMeshReach = 10f;

    /// <summary>Agent radius, m (0.05..20); the mesh itself keeps the clearance it was baked with.</summary>
    public float radius = 1.2f;

    /// <summary>Agent height, m (0.1..50); also how far above or below the surface a position still counts as on it.</summary>
    public float height = 3f;

    /// <summary>Top speed along the path, m/s (0..); read by callers that predict where a target will be.</summary>
    public float speed = 60f;

    /// <summary>Acceleration, m/s² (0..); carried for callers.</summary>
    public float acceleration = 40f;

    /// <summary>Turn rate, degrees/s (0..); carried for callers.</summary>
    public float angularSpeed = 720f;

    /// <summary>Avoidance quality; no effect: obstacle avoidance of vehicles is done by the driver, not the agent.</summary>
    public ObstacleAvoidanceType obstacleAvoidanceType = ObstacleAvoidanceType.HighQualityObstacleAvoidance;

    /// <summary>Move the object to every position written to <see cref="nextPosition"/> (after projection).</summary>
    public bool updatePosition = true;

    /// <summary>Turn the object; no effect, since the agent never steers.</summary>
    public bool updateRotation = true;

    [NotAuthored] private NavigationWorld? _world;
    [NotAuthored] private int _meshVersion = -1;
    [NotAuthored] private Vector3 _requested, _position, _destination, _target, _reachedEnd;
    [NotAuthored] private int _polygon = -1, _targetPolygon = -1, _plannedStart = -1, _plannedEnd = -1;
    [NotAuthored] private bool _hasDestination, _dirty;
    [NotAuthored] private readonly NavMeshPath _path = new();

    /// <summary>A* searches run so far (for tests and benchmarks).</summary>
    public int searchCount { get; private set; }

    /// <summary>The simulated position, on the mesh surface when <see cref="isOnNavMesh"/>; writing projects onto the mesh.</summary>
    public Vector3 nextPosition
    {
        get { Sync(); return _position; }
        set { Sync(); Place(value, moveObject: updatePosition); }
    }

    /// <summary>Whether the simulated position stands on the mesh.</summary>
    public bool isOnNavMesh { get { Sync(); return _polygon >= 0; } }

    /// <summary>The mesh polygon under the agent, or −1.</summary>
    public int currentPolygon { get { Sync(); return _polygon; } }

    /// <summary>The destination as projected onto the mesh (the asked point while it is off the mesh).</summary>
    public Vector3 destination { get { Sync(); return _targetPolygon >= 0 ? _target : _destination; } }

    /// <summary>True when a complete path to the destination exists (unreachable destinations give none).</summary>
    public bool hasPath
    {
        get
        {
            Refresh();
            return _path.status == NavMeshPathStatus.PathComplete && _path.CornerCount > 0;
        }
    }

    /// <summary>Always false: paths are planned when asked for.</summary>
    public bool pathPending => false;

    public NavMeshPathStatus pathStatus { get { Refresh(); return _path.status; } }

    /// <summary>The current path (the agent's own object; its corners start at <see cref="nextPosition"/>).</summary>
    public NavMeshPath path { get { Refresh(); return _path; } }

    /// <summary>
    /// Asks for a path to <paramref name="target"/>, projected onto the mesh. False when the agent or the
    /// target is off the mesh; the path is then cleared.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        Sync();
        _hasDestination = true;
        _destination = target;
        var mesh = _world?.navMesh;
        if (mesh is null || !Physics.Convert.IsFinite(target))
        {
            if (_targetPolygon >= 0 || _path.CornerCount > 0) { _targetPolygon = -1; _dirty = true; }
            return false;
        }
        int poly = Project(mesh, target, _targetPolygon, out var onMesh);
        if (poly != _targetPolygon || onMesh != _target) { _targetPolygon = poly; _target = onMesh; _dirty = true; }
        return poly >= 0 && _polygon >= 0;
    }

    /// <summary>Forgets the destination and the path.</summary>
    public void ResetPath()
    {
        _hasDestination = false;
        _targetPolygon = -1;
        _dirty = true;
    }

    protected internal override void OnEnabled()
    {
        _world = NavigationWorld.Current;
        _meshVersion = _world.version;
        // Where the object stands; it is not moved until a position is written.
        Place(Transform.Position, moveObject: false);
    }

    protected internal override void OnDisabled()
    {
        _polygon = -1;
        _plannedStart = _plannedEnd = -1;
        _path.ClearCorners();
    }

    // ---- keeping up with the mesh ----

    private void Sync()
    {
        if (_world is null || _world.version == _meshVersion) return;
        _meshVersion = _world.version;
        _polygon = _targetPolygon = _plannedStart = _plannedEnd = -1;
        _path.ClearCorners();
        Place(_requested, moveObject: false);
        if (_hasDestination) SetDestination(_destination);
    }

    private void Place(Vector3 point, bool moveObject)
    {
        _requested = point;
        var mesh = _world?.navMesh;
        var onMesh = point;
        int poly = mesh is not null && Physics.Convert.IsFinite(point) ? Project(mesh, point, _polygon, out onMesh) : -1;
        if (poly >= 0)
        {
            if (poly == _polygon && onMesh == _position) return;
            _position = onMesh;
            if (moveObject) Transform.Position = onMesh;
        }
        else _position = point;
        _polygon = poly;
        _dirty = true;
    }

    /// <summary>
    /// The polygon under <paramref name="point"/> (checking <paramref name="hint"/> and its neighbours first, as
    /// the point has usually moved a little), else the nearest within <see cref="OffMeshReach"/>; −1 when none.
    /// </summary>
    private int Project(NavMeshData mesh, Vector3 point, int hint, out Vector3 onMesh)
    {
        if (hint >= 0 && hint < mesh.polygonCount)
        {
            if (Over(mesh, hint, point, out onMesh)) return hint;
            for (int l = mesh.LinkStart[hint]; l < mesh.LinkStart[hint + 1]; l++)
                if (Over(mesh, mesh.LinkTo[l], point, out onMesh)) return mesh.LinkTo[l];
        }
        if (mesh.FindPolygon(point, height, height, out var hit) || mesh.SamplePosition(point, new Vector3(OffMeshReach, height, OffMeshReach), out hit))
        {
            onMesh = hit.position;
            return hit.polygon;
        }
        onMesh = point;
        return -1;
    }

    private bool Over(NavMeshData mesh, int p, Vector3 point, out Vector3 onMesh)
    {
        onMesh = point;
        if (!mesh.Contains(p, point.X, point.Z)) return false;
        float y = mesh.HeightAt(p, point.X, point.Z);
        if (MathF.Abs(point.Y - y) > height) return false;
        onMesh = new Vector3(point.X, y, point.Z);
        return true;
    }

    // ---- planning ----

    /// <summary>
    /// Keeps the corridor when the ends moved only a little: the agent entered a polygon on it (drop what lies
    /// behind) or next to it (the corners cut across a neighbour: join it there), or the destination moved to a
    /// polygon on the corridor or next to it (cut the corridor there and add that polygon).
    /// </summary>
    private void FollowCorridor(NavMeshData mesh)
    {
        if (_plannedStart != _polygon)
        {
            int i = _path.CorridorIndexOf(_polygon);
            if (i >= 0) _path.TrimCorridor(i);
            else
            {
                // The furthest corridor polygon the agent's polygon touches.
                int link = -1;
                for (i = _path.CorridorCount - 1; i >= 0 && link < 0; i--) link = mesh.LinkBetween(_polygon, _path.Corridor[i]);
                if (link < 0) return;
                int at = i + 1;   // the corridor polygon touched; the agent's polygon goes just before it
                if (at > 0) _path.TrimCorridor(at - 1);
                else _path.InsertFirst();
                _path.Corridor[0] = _polygon;
                _path.CorridorLinks[0] = link;
            }
            _plannedStart = _polygon;
        }
        if (_plannedEnd == _targetPolygon || _path.status != NavMeshPathStatus.PathComplete) return;
        int j = _path.CorridorIndexOf(_targetPolygon);
        if (j >= 0)
        {
            _path.CorridorCount = j + 1;
            _plannedEnd = _targetPolygon;
            return;
        }
        // The first corridor polygon the destination's polygon touches.
        int n = _path.CorridorCount, joint = -1;
        for (j = 0; j < n && joint < 0; j++) joint = mesh.LinkBetween(_path.Corridor[j], _targetPolygon);
        if (joint < 0) return;
        n = j;          // polygons 0 .. j-1 stay, the destination's follows
        _path.EnsureCorridor(n + 1);
        _path.CorridorLinks[n - 1] = joint;
        _path.Corridor[n] = _targetPolygon;
        _path.CorridorLinks[n] = -1;
        _path.CorridorCount = n + 1;
        _plannedEnd = _targetPolygon;
    }

    private void Refresh()
    {
        Sync();
        if (!_dirty) return;
        _dirty = false;
        var mesh = _world?.navMesh;
        if (mesh is null || !_hasDestination || _polygon < 0 || _targetPolygon < 0)
        {
            if (_path.status != NavMeshPathStatus.PathInvalid || _path.CornerCount > 0) _path.ClearCorners();
            if (mesh is not null && _hasDestination)
                _path.failure = _polygon < 0 ? NavMeshPathFailure.StartOffMesh : NavMeshPathFailure.EndOffMesh;
            _plannedStart = _plannedEnd = -1;
            return;
        }
        if (_path.CorridorCount > 0) FollowCorridor(mesh);
        bool search = _plannedEnd != _targetPolygon || _plannedStart != _polygon || _path.CorridorCount == 0;
        if (search)
        {
            _path.status = mesh.Query.FindCorridor(_polygon, _position, _targetPolygon, _target, _path, out _reachedEnd);
            _plannedStart = _polygon;
            _plannedEnd = _targetPolygon;
            searchCount++;
        }
        mesh.Query.StringPull(_path, _position, _path.status == NavMeshPathStatus.PathComplete ? _target : _reachedEnd);
    }
}
