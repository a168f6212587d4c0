using System.Numerics;
using Dyvo.Platform.Input;
using Dyvo.Platform.Rendering;

namespace Dyvo.Platform.Pathfinding;

/// <summary>
/// Shows the runtime's navigation mesh and one path in the picture: the polygons as tinted, outlined tiles a
/// little above the surface, and the path as an orange ribbon with a marker on each corner. Drawn through
/// ordinary mesh renderers on two child objects; <see cref="toggleKey"/> shows and hides the mesh. The meshes
/// are rebuilt only when the navigation mesh or the path changes.
/// </summary>
public sealed class NavMeshDebugDraw : Component
{
    /// <summary>Key that shows or hides the mesh tiles (the path stays).</summary>
    public Key toggleKey = Key.N;

    /// <summary>Whether the mesh tiles are shown.</summary>
    public bool showMesh = true;

    /// <summary>The agent whose path is drawn; null draws <see cref="path"/>.</summary>
    public NavMeshAgent? agent;

    /// <summary>A path to draw when there is no agent.</summary>
    public NavMeshPath? path;

    /// <summary>Height of the tiles above the surface, m (0..1), so they do not flicker against the road.</summary>
    public float lift = 0.06f;

    /// <summary>Width of the path ribbon, m (0.05..5).</summary>
    public float pathWidth = 0.7f;

    [NotAuthored] private MeshFilter? _meshFilter, _pathFilter;
    [NotAuthored] private NavMeshData? _drawnMesh;
    [NotAuthored] private NavMeshPath? _drawnPath;
    [NotAuthored] private int _drawnPathVersion = -1;

    protected internal override void OnCreate()
    {
        _meshFilter = Child("NavMesh Tiles", new Color(1f, 1f, 1f, 0.55f));
        _pathFilter = Child("NavMesh Path", new Color(1f, 1f, 1f, 0.95f));
    }

    private MeshFilter Child(string name, Color tint)
    {
        var obj = new SceneObject(name, Transform);
        var filter = obj.AddComponent<MeshFilter>();
        obj.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.UnlitTransparent) { Name = name, color = tint };
        return filter;
    }

    protected internal override void OnLateFrame()
    {
        if (InputDevices.Get().Keyboard.WasPressedThisFrame(toggleKey)) showMesh = !showMesh;
        Refresh();
    }

    /// <summary>Brings both drawings up to date now (the frame hook does this every frame).</summary>
    public void Refresh()
    {
        if (_meshFilter is null || _pathFilter is null) return;
        var mesh = NavigationWorld.Current.navMesh;
        // Tiles are made when first shown: a scene that keeps them hidden pays nothing.
        if (showMesh && !ReferenceEquals(mesh, _drawnMesh))
        {
            _drawnMesh = mesh;
            _meshFilter.sharedMesh = mesh is null ? null : BuildTiles(mesh, lift);
        }
        if (_meshFilter.SceneObject.ActiveSelf != showMesh) _meshFilter.SceneObject.SetActive(showMesh);

        var shown = agent is not null ? agent.path : path;
        if (!ReferenceEquals(shown, _drawnPath) || (shown is not null && shown.version != _drawnPathVersion))
        {
            _drawnPath = shown;
            _drawnPathVersion = shown?.version ?? -1;
            _pathFilter.sharedMesh = shown is null || shown.cornerCount < 2 ? null : BuildPath(shown, pathWidth, lift * 4f);
        }
    }

    /// <summary>Tiles for every polygon, each tinted by its number so neighbours differ, with a dark outline.</summary>
    public static Mesh BuildTiles(NavMeshData mesh, float lift)
    {
        var g = new DebugGeometry();
        Span<Vector3> c = stackalloc Vector3[4];
        var up = new Vector3(0f, lift, 0f);
        var outline = new Color(0.05f, 0.15f, 0.35f, 0.9f);
        for (int p = 0; p < mesh.polygonCount; p++)
        {
            mesh.GetPolygonCorners(p, c);
            float shade = 0.55f + 0.45f * ((p * 7919) % 5) / 4f;
            var fill = new Color(0.15f * shade, 0.55f * shade, 0.95f * shade, 0.5f);
            g.Quad(c[0] + up, c[1] + up, c[2] + up, c[3] + up, fill);
            for (int k = 0; k < 4; k++) g.Line(c[k] + up * 1.2f, c[(k + 1) % 4] + up * 1.2f, 0.08f, outline);
        }
        return g.ToMesh("NavMesh Tiles");
    }

    /// <summary>A ribbon along the corners with a square on each.</summary>
    public static Mesh BuildPath(NavMeshPath path, float width, float lift)
    {
        var g = new DebugGeometry();
        var up = new Vector3(0f, lift, 0f);
        var ribbon = new Color(1f, 0.45f, 0.05f, 0.95f);
        var marker = new Color(1f, 0.95f, 0.2f, 1f);
        for (int i = 1; i < path.CornerCount; i++) g.Line(path.Corners[i - 1] + up, path.Corners[i] + up, width, ribbon);
        float m = width * 1.1f;
        for (int i = 0; i < path.CornerCount; i++)
        {
            var p = path.Corners[i] + up * 1.3f;
            g.Quad(p + new Vector3(-m, 0, -m), p + new Vector3(m, 0, -m), p + new Vector3(m, 0, m), p + new Vector3(-m, 0, m), marker);
        }
        return g.ToMesh("NavMesh Path");
    }

    /// <summary>Coloured flat quads and ribbons facing up.</summary>
    private sealed class DebugGeometry
    {
        private readonly List<Vector3> _vertices = new();
        private readonly List<Color> _colors = new();
        private readonly List<int> _triangles = new();

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
        {
            int i = _vertices.Count;
            _vertices.Add(a); _vertices.Add(b); _vertices.Add(c); _vertices.Add(d);
            for (int k = 0; k < 4; k++) _colors.Add(color);
            // Front faces are clockwise seen from the front: wind so the front looks up.
            bool upward = Vector3.Cross(b - a, c - a).Y >= 0f;
            if (upward) { _triangles.Add(i); _triangles.Add(i + 1); _triangles.Add(i + 2); _triangles.Add(i); _triangles.Add(i + 2); _triangles.Add(i + 3); }
            else { _triangles.Add(i); _triangles.Add(i + 2); _triangles.Add(i + 1); _triangles.Add(i); _triangles.Add(i + 3); _triangles.Add(i + 2); }
        }

        public void Line(Vector3 from, Vector3 to, float width, Color color)
        {
            var along = new Vector3(to.X - from.X, 0f, to.Z - from.Z);
            if (along.LengthSquared() < 1e-10f) return;
            along = Vector3.Normalize(along);
            var side = new Vector3(along.Z, 0f, -along.X) * (width * 0.5f);
            Quad(from - side, to - side, to + side, from + side, color);
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh(name);
            mesh.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_vertices));
            mesh.SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_colors));
            var normals = new Vector3[_vertices.Count];
            Array.Fill(normals, Vector3.UnitY);
            mesh.SetNormals(normals);
            mesh.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_triangles), 0);
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
