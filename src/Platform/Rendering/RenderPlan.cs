using System.Numerics;

namespace Dyvo.Platform.Rendering;

/// <summary>One thing to draw: a sub-mesh of a renderer with its material and world matrix.</summary>
public readonly record struct DrawItem(MeshRenderer Renderer, Mesh Mesh, int SubMesh, Material? Material, Matrix4x4 World, float Distance);

/// <summary>
/// What one camera draws this frame: its matrices, the visible opaque and transparent items in drawing
/// order, and the lights, particle systems and decals. Backends share this so that the null backend counts
/// exactly what a real one would draw. The lists are reused from frame to frame.
/// </summary>
public sealed class RenderPlan
{
    private readonly Plane[] _frustum = new Plane[6];
    private Comparer<Light>? _byDistance;

    public Camera Camera { get; private set; } = null!;
    public Matrix4x4 View { get; private set; }
    public Matrix4x4 Projection { get; private set; }
    public Matrix4x4 ViewProjection { get; private set; }
    public Vector3 CameraPosition { get; private set; }
    public Rect PixelRect { get; private set; }
    public ReadOnlySpan<Plane> Frustum => _frustum;

    /// <summary>Opaque items nearest first.</summary>
    public List<DrawItem> Opaque { get; } = new();
    /// <summary>Blended items farthest first.</summary>
    public List<DrawItem> Transparent { get; } = new();
    public List<Light> Lights { get; } = new();
    public List<ParticleSystem> Particles { get; } = new();
    public List<Decal> Decals { get; } = new();
    public List<LensFlare> Flares { get; } = new();
    /// <summary>Renderers skipped because their box was outside the view.</summary>
    public int Culled { get; private set; }

    private static readonly Comparison<DrawItem> NearFirst = (a, b) => a.Distance.CompareTo(b.Distance);
    private static readonly Comparison<DrawItem> FarFirst = (a, b) =>
    {
        int qa = a.Material?.renderQueueOffset ?? 0, qb = b.Material?.renderQueueOffset ?? 0;
        return qa != qb ? qa.CompareTo(qb) : b.Distance.CompareTo(a.Distance);
    };

    /// <summary>Fills the plan for <paramref name="camera"/> from everything in <paramref name="world"/>.</summary>
    public void Build(Camera camera, RenderWorld world)
    {
        Camera = camera;
        View = camera.worldToCameraMatrix;
        Projection = camera.projectionMatrix;
        ViewProjection = View * Projection;
        CameraPosition = camera.Transform.Position;
        PixelRect = camera.pixelRect;
        GeometryUtility.CalculateFrustumPlanes(ViewProjection, _frustum);
        Opaque.Clear(); Transparent.Clear(); Lights.Clear(); Particles.Clear(); Decals.Clear(); Flares.Clear();
        Culled = 0;

        // Index loops: enumerating through the read-only interfaces would allocate every frame.
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || !camera.SeesLayer(r.SceneObject.Layer)) continue;
            var mesh = r.DrawnMesh;
            if (mesh is null || mesh.vertexCount == 0) continue;
            var bounds = r.bounds;
            if (!GeometryUtility.TestPlanesAABB(_frustum, bounds)) { Culled++; continue; }
            var worldMatrix = r.Transform.LocalToWorldMatrix;
            float distance = Vector3.DistanceSquared(bounds.center, CameraPosition);
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                if (mesh.GetIndexSpan(s).Length == 0) continue;
                var mat = r.MaterialFor(s);
                var item = new DrawItem(r, mesh, s, mat, worldMatrix, distance);
                if (Shader.BlendOf(mat?.shader) == BlendKind.Opaque) Opaque.Add(item);
                else Transparent.Add(item);
            }
        }
        Opaque.Sort(NearFirst);
        Transparent.Sort(FarFirst);

        var lights = world.Lights;
        for (int i = 0; i < lights.Count; i++)
            if (lights[i] is var l && l.IsActiveAndEnabled && l.intensity > 0f && camera.SeesLayer(l.SceneObject.Layer)) Lights.Add(l);

        var systems = world.ParticleSystems;
        for (int i = 0; i < systems.Count; i++)
            if (systems[i] is var p && p.IsActiveAndEnabled && p.particleCount > 0 && camera.SeesLayer(p.SceneObject.Layer)) Particles.Add(p);

        var flares = world.Flares;
        for (int i = 0; i < flares.Count; i++)
            if (flares[i] is var f && f.IsActiveAndEnabled && f.brightness > 0f && camera.SeesLayer(f.SceneObject.Layer)) Flares.Add(f);

        var decals = world.Decals;
        for (int i = 0; i < decals.Count; i++)
        {
            var d = decals[i];
            if (!d.IsActiveAndEnabled || !camera.SeesLayer(d.SceneObject.Layer)) continue;
            if (Vector3.Distance(d.Transform.Position, CameraPosition) > d.drawDistance) continue;
            if (!GeometryUtility.TestPlanesAABB(_frustum, d.WorldBounds)) continue;
            d.Refresh(world.Renderers);
            if (d.ProjectedMesh is not null) Decals.Add(d);
        }
    }

    /// <summary>
    /// Up to <paramref name="max"/> lights that matter most here, into <paramref name="result"/>: directional
    /// lights first, then the others whose reach overlaps the view, nearest first.
    /// </summary>
    public void PickLights(List<Light> result, int max)
    {
        result.Clear();
        foreach (var l in Lights) if (l.type == LightType.Directional && result.Count < max) result.Add(l);
        int firstLocal = result.Count;
        foreach (var l in Lights)
        {
            if (l.type == LightType.Directional) continue;
            var reach = new Bounds(l.Transform.Position, new Vector3(l.range * 2f));
            if (GeometryUtility.TestPlanesAABB(_frustum, reach)) result.Add(l);
        }
        _byDistance ??= Comparer<Light>.Create((a, b) =>
            Vector3.DistanceSquared(a.Transform.Position, CameraPosition).CompareTo(Vector3.DistanceSquared(b.Transform.Position, CameraPosition)));
        result.Sort(firstLocal, result.Count - firstLocal, _byDistance);
        if (result.Count > max) result.RemoveRange(max, result.Count - max);
    }
}
