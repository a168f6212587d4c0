using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Dyvo.Platform.Physics;

/// <summary>A static collider made of the triangles of a <see cref="TerrainData"/> height field at the object's pose.</summary>
public sealed class TerrainCollider : Collider
{
    [Authored] private TerrainData? _terrainData;
    private int _builtVersion = -1;

    public TerrainData? terrainData { get => _terrainData; set { _terrainData = value; Invalidate(); } }

    internal override Bounds LocalBounds()
    {
        var s = _terrainData?.size ?? Vector3.Zero;
        return Bounds.FromMinMax(Vector3.Zero, s);
    }

    /// <summary>True when the height field changed since the triangles were made.</summary>
    internal bool IsStale => _terrainData is not null && _terrainData.Version != _builtVersion;

    internal override void BuildShapes(List<RigidBodyShape> sink, Matrix4x4 toFrame, bool dynamic)
    {
        var data = _terrainData;
        if (data is null) return;
        if (dynamic) Log.Warning($"Terrain collider on '{SceneObject.Name}' sits under a moving body; terrains are static.", this);
        _builtVersion = data.Version;
        int r = data.heightmapResolution;
        var verts = new JVector[r * r];
        float dx = data.size.X / (r - 1), dz = data.size.Z / (r - 1);
        for (int z = 0; z < r; z++)
            for (int x = 0; x < r; x++)
                verts[z * r + x] = Vector3.Transform(new Vector3(x * dx, data.GetHeight(x, z), z * dz), toFrame).ToJ();
        var idx = GridTriangles(r);
        MeshCollider.BuildTriangles(this, sink, verts, idx);
    }

    /// <summary>Two triangles per grid cell of a <paramref name="resolution"/>² height field, row-major vertices.</summary>
    internal static int[] GridTriangles(int resolution)
    {
        int r = resolution;
        var idx = new int[(r - 1) * (r - 1) * 6];
        int k = 0;
        for (int z = 0; z < r - 1; z++)
            for (int x = 0; x < r - 1; x++)
            {
                int a = z * r + x, b = a + 1, c = a + r, d = c + 1;
                // Wound so the face normals point up (+Y) in a left-handed, Y-up frame.
                idx[k++] = a; idx[k++] = c; idx[k++] = b;
                idx[k++] = b; idx[k++] = c; idx[k++] = d;
            }
        return idx;
    }
}
