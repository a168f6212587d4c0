using System.Numerics;

namespace Dyvo.Platform.Rendering;

/// <summary>
/// Projects a textured rectangle along the object's forward onto the surfaces of the mesh renderers inside
/// its box (<see cref="size"/>: width, height, projection depth, centred on the object plus
/// <see cref="pivot"/>). The projected piece of surface is rebuilt only when a receiver moves relative to the
/// decal or changes its mesh, so a decal riding on a car costs nothing while the car just drives.
/// </summary>
public sealed class Decal : Component
{
    public Material? material;
    public Vector3 size = new(1f, 1f, 1f);
    public Vector3 pivot = Vector3.Zero;
    public float drawDistance = 1000f;
    /// <summary>Opacity multiplier 0..1.</summary>
    public float fadeFactor = 1f;
    /// <summary>Layers whose renderers receive the decal.</summary>
    public int receiverMask = -1;
    /// <summary>Lift along the surface normal against depth fighting (metres).</summary>
    public float surfaceOffset = 0.005f;
    /// <summary>Surfaces turned further than this from facing the projector (degrees) receive nothing.</summary>
    public float maxSurfaceAngle = 80f;

    [NotAuthored] private Mesh? _mesh;
    [NotAuthored] private long _signature;
    [NotAuthored] private readonly List<Vector3> _polyA = new(), _polyB = new();
    [NotAuthored] private readonly List<Vector3> _verts = new(), _normals = new();
    [NotAuthored] private readonly List<Vector2> _uvs = new();
    [NotAuthored] private readonly List<int> _tris = new();

    /// <summary>The projected surface in this object's local space (null until first built or when empty).</summary>
    public Mesh? ProjectedMesh => _mesh is { vertexCount: > 0 } ? _mesh : null;

    /// <summary>Times the projected surface was rebuilt (tests and profiling).</summary>
    public int RebuildCount { get; private set; }

    /// <summary>World box the decal reaches.</summary>
    public Bounds WorldBounds => new Bounds(pivot, Vector3.Abs(size)).Transformed(Transform.LocalToWorldMatrix);

    /// <summary>Rebuilds the projected surface when the receivers changed relative to the decal.</summary>
    public void Refresh(IReadOnlyList<MeshRenderer> renderers)
    {
        var box = WorldBounds;
        var toLocal = Transform.WorldToLocalMatrix;
        var hash = new HashCode();
        hash.Add(size); hash.Add(pivot); hash.Add(surfaceOffset); hash.Add(maxSurfaceAngle); hash.Add(Transform.LossyScale);
        int receivers = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!Receives(r, box)) continue;
            receivers++;
            hash.Add(r.InstanceId);
            hash.Add(r.DrawnMesh!.Version);
            AddQuantized(ref hash, r.Transform.LocalToWorldMatrix * toLocal);
        }
        long signature = ((long)hash.ToHashCode() << 8) ^ receivers;
        if (signature == _signature && _mesh is not null) return;
        _signature = signature;
        Rebuild(renderers, box, toLocal);
    }

    /// <summary>Rounding error from moving both objects must not count as a change: compare to 0.1 mm.</summary>
    private static void AddQuantized(ref HashCode hash, Matrix4x4 m)
    {
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
                hash.Add((long)MathF.Round(m[row, col] * 1e4f));
    }

    private bool Receives(MeshRenderer r, Bounds box) =>
        r.IsActiveAndEnabled && r.DrawnMesh is { vertexCount: > 0 } && (receiverMask & (1 << r.SceneObject.Layer)) != 0
        && !r.SceneObject.Transform.IsChildOf(Transform) && r.bounds.Intersects(box);

    private void Rebuild(IReadOnlyList<MeshRenderer> renderers, Bounds box, Matrix4x4 toLocal)
    {
        RebuildCount++;
        _verts.Clear(); _normals.Clear(); _uvs.Clear(); _tris.Clear();
        Vector3 half = Vector3.Abs(size) * 0.5f;
        Vector3 min = pivot - half, max = pivot + half;
        float minFacing = MathF.Cos(Mathx.Clamp(maxSurfaceAngle, 0f, 90f) * Mathx.Deg2Rad);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!Receives(r, box)) continue;
            var mesh = r.DrawnMesh!;
            var m = r.Transform.LocalToWorldMatrix * toLocal;
            var verts = mesh.VertexSpan;
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                var tris = mesh.GetIndexSpan(s);
                for (int t = 0; t + 2 < tris.Length; t += 3)
                {
                    Vector3 a = Vector3.Transform(verts[tris[t]], m);
                    Vector3 b = Vector3.Transform(verts[tris[t + 1]], m);
                    Vector3 c = Vector3.Transform(verts[tris[t + 2]], m);
                    Vector3 n = Vec.Normalized(Vector3.Cross(b - a, c - a));
                    // The projector looks along +Z: a receiving face points back towards it.
                    if (-n.Z < minFacing) continue;
                    ClipAndAdd(a, b, c, n, min, max);
                }
            }
        }
        _mesh ??= new Mesh("Decal") ;
        _mesh.Clear();
        if (_verts.Count == 0) return;
        _mesh.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_verts));
        _mesh.SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_normals));
        _mesh.SetUVs(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_uvs));
        _mesh.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_tris), 0);
    }

    private void ClipAndAdd(Vector3 a, Vector3 b, Vector3 c, Vector3 n, Vector3 min, Vector3 max)
    {
        _polyA.Clear();
        _polyA.Add(a); _polyA.Add(b); _polyA.Add(c);
        for (int axis = 0; axis < 3 && _polyA.Count > 0; axis++)
        {
            Clip(_polyA, _polyB, axis, min[axis], keepAbove: true);
            Clip(_polyB, _polyA, axis, max[axis], keepAbove: false);
        }
        if (_polyA.Count < 3) return;
        int start = _verts.Count;
        Vector3 lift = n * surfaceOffset;
        Vector3 extent = max - min;
        foreach (var p in _polyA)
        {
            _verts.Add(p + lift);
            _normals.Add(n);
            _uvs.Add(new Vector2(extent.X > 0 ? (p.X - min.X) / extent.X : 0f, extent.Y > 0 ? (p.Y - min.Y) / extent.Y : 0f));
        }
        for (int i = 1; i + 1 < _polyA.Count; i++)
        {
            _tris.Add(start); _tris.Add(start + i); _tris.Add(start + i + 1);
        }
    }

    /// <summary>One Sutherland-Hodgman pass against the plane coordinate[axis] = value.</summary>
    private static void Clip(List<Vector3> input, List<Vector3> output, int axis, float value, bool keepAbove)
    {
        output.Clear();
        int count = input.Count;
        for (int i = 0; i < count; i++)
        {
            Vector3 p = input[i], q = input[(i + 1) % count];
            float dp = keepAbove ? p[axis] - value : value - p[axis];
            float dq = keepAbove ? q[axis] - value : value - q[axis];
            if (dp >= 0f) output.Add(p);
            if ((dp >= 0f) != (dq >= 0f)) output.Add(Vector3.Lerp(p, q, dp / (dp - dq)));
        }
    }

    protected internal override void OnEnabled() => RenderWorld.Of(Runtime.Require()).Add(this);
    protected internal override void OnDisabled() => Runtime.Current?.FindModule<RenderWorld>()?.Remove(this);

    protected internal override void OnDestroyed()
    {
        if (_mesh is not null) _mesh.IsDestroyed = true;
    }
}
