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
        float drawDistance = QualitySettings.Current.DrawDistance;
        float drawDistanceSq = drawDistance * drawDistance;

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
            if (bounds.SqrDistance(CameraPosition) > drawDistanceSq) { Culled++; continue; }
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
        GatherReachingLights();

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

    // Lights whose reach touches the view, with their reach as a sphere, gathered once per camera.
    private (Light Light, Vector3 Position, float Range)[] _reaching = new (Light, Vector3, float)[64];
    private int _reachingCount, _directionalCount;
    private readonly (Light? Light, float Score)[] _best = new (Light?, float)[QualitySettings.MaxLightsPerObject];

    private void GatherReachingLights()
    {
        _reachingCount = _directionalCount = 0;
        foreach (var l in Lights)
        {
            if (l.type == LightType.Directional) { _directionalCount++; continue; }
            var p = l.Transform.Position;
            if (!GeometryUtility.TestPlanesAABB(_frustum, new Bounds(p, new Vector3(l.range * 2f)))) continue;
            if (_reachingCount == _reaching.Length) Array.Resize(ref _reaching, _reaching.Length * 2);
            _reaching[_reachingCount++] = (l, p, MathF.Max(l.range, 1e-3f));
        }
    }

    /// <summary>Point and spot lights in the view that reach something somewhere (before the per-object pick).</summary>
    public int ReachingLightCount => _reachingCount;

    /// <summary>
    /// The lights that shade an object with <paramref name="bounds"/>, into <paramref name="result"/>: every
    /// directional light, then up to <paramref name="maxLocal"/> point and spot lights whose range reaches the
    /// bounds, strongest at the bounds first (intensity with the same fall-off the shader uses). Many lights in
    /// a scene cost each object only the few near it.
    /// </summary>
    public void PickLightsFor(in Bounds bounds, List<Light> result, int maxLocal)
    {
        result.Clear();
        if (_directionalCount > 0)
            foreach (var l in Lights) if (l.type == LightType.Directional) result.Add(l);
        maxLocal = Math.Clamp(maxLocal, 0, _best.Length);
        int kept = 0;
        for (int i = 0; i < _reachingCount && maxLocal > 0; i++)
        {
            var (light, position, range) = _reaching[i];
            float d2 = bounds.SqrDistance(position);
            if (d2 >= range * range) continue;
            float x2 = d2 / (range * range);
            float fall = (1f - x2) * (1f - x2) / (1f + 8f * x2);
            float score = light.intensity * MathF.Max(light.color.r, MathF.Max(light.color.g, light.color.b)) * fall;
            if (kept == maxLocal && score <= _best[kept - 1].Score) continue;
            int at = kept < maxLocal ? kept++ : kept - 1;
            while (at > 0 && _best[at - 1].Score < score) { _best[at] = _best[at - 1]; at--; }
            _best[at] = (light, score);
        }
        for (int i = 0; i < kept; i++) { result.Add(_best[i].Light!); _best[i] = default; }
    }
}
