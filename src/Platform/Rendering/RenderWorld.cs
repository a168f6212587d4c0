namespace Dyvo.Platform.Rendering;

/// <summary>
/// What the renderer can see: every enabled camera, renderer, light, particle system, decal and lens flare of the
/// runtime. Components add themselves while enabled; backends read the lists.
/// </summary>
public sealed class RenderWorld : IRuntimeModule
{
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<Decal> _decals = new();
    private readonly List<LensFlare> _flares = new();
    private readonly List<IOverlay> _overlays = new();
    private readonly List<IOverlay> _overlaySnapshot = new();

    public static RenderWorld Of(Runtime runtime) => runtime.GetModule(_ => new RenderWorld());

    /// <summary>The current runtime's world, or null when no runtime exists.</summary>
    public static RenderWorld? Current => Runtime.Current is { } rt ? Of(rt) : null;

    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;
    public IReadOnlyList<Decal> Decals => _decals;
    public IReadOnlyList<LensFlare> Flares => _flares;

    internal void Add(Camera c) => AddOnce(_cameras, c);
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(MeshRenderer r) => AddOnce(_renderers, r);
    internal void Remove(MeshRenderer r) => _renderers.Remove(r);
    internal void Add(Light l) => AddOnce(_lights, l);
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(ParticleSystem p) => AddOnce(_particles, p);
    internal void Remove(ParticleSystem p) => _particles.Remove(p);
    internal void Add(Decal d) => AddOnce(_decals, d);
    internal void Remove(Decal d) => _decals.Remove(d);
    internal void Add(LensFlare f) => AddOnce(_flares, f);
    internal void Remove(LensFlare f) => _flares.Remove(f);

    public void AddOverlay(IOverlay overlay) => AddOnce(_overlays, overlay);
    public void RemoveOverlay(IOverlay overlay) => _overlays.Remove(overlay);
    public IReadOnlyList<IOverlay> Overlays => _overlays;

    /// <summary>Draws every overlay in order; one that throws is logged and the rest still draw.</summary>
    public void DrawOverlays(IDraw2D draw)
    {
        _overlaySnapshot.Clear();
        _overlaySnapshot.AddRange(_overlays);
        _overlaySnapshot.Sort((a, b) => a.OverlayOrder.CompareTo(b.OverlayOrder));
        foreach (var o in _overlaySnapshot)
        {
            try { o.DrawOverlay(draw); }
            catch (Exception e) when (Runtime.Current is not { RethrowHookExceptions: true })
            {
                Log.Error($"{e.GetType().Name} while drawing overlay {o}: {e.Message}", o as EngineObject);
            }
        }
    }

    private static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }

    /// <summary>Enabled cameras in drawing order: lower depth first, then creation order.</summary>
    public void GetCamerasInOrder(List<Camera> result)
    {
        result.Clear();
        foreach (var c in _cameras) if (c.IsActiveAndEnabled) result.Add(c);
        result.Sort((a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.InstanceId.CompareTo(b.InstanceId));
    }
}
