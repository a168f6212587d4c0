namespace Dyvo.Platform.Rendering;

/// <summary>
/// A backend without a window: plans every camera exactly as a real backend would and counts what would be
/// uploaded and drawn, so tests can check culling, re-uploads and draw splitting headless.
/// </summary>
public sealed class NullRenderBackend : IRenderBackend
{
    private readonly RenderPlan _plan = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _picked = new();
    private readonly GpuCache<Mesh, int> _meshes;
    private readonly GpuCache<Texture, int> _textures;
    private readonly Dictionary<int, int[]> _drawsPerSubMesh = new();
    private int _nextHandle;

    public NullRenderBackend()
    {
        _meshes = new GpuCache<Mesh, int>(
            mesh =>
            {
                MeshUploads++;
                int handle = ++_nextHandle;
                var draws = new int[mesh.subMeshCount];
                if (mesh.vertexCount > Mesh.MaxVerticesPerDraw)
                    foreach (var chunk in MeshChunks.Split(mesh)) draws[chunk.SubMesh]++;
                else
                    Array.Fill(draws, 1);
                _drawsPerSubMesh[handle] = draws;
                return handle;
            },
            (_, _) => MeshUpdates++,
            handle => { MeshReleases++; _drawsPerSubMesh.Remove(handle); });
        _textures = new GpuCache<Texture, int>(_ => { TextureUploads++; return ++_nextHandle; }, (_, _) => TextureUploads++, _ => { });
    }

    public string Name => "null";
    public IDraw2D Draw2D { get; } = new NullDraw2D();

    public int Frames { get; private set; }
    /// <summary>Meshes sent whole (first use or a new layout).</summary>
    public int MeshUploads { get; private set; }
    /// <summary>Meshes whose contents were sent again after a change.</summary>
    public int MeshUpdates { get; private set; }
    public int MeshReleases { get; private set; }
    public int TextureUploads { get; private set; }
    /// <summary>Draw calls of the last frame (a sub-mesh too big for one call counts once per chunk).</summary>
    public int DrawCalls { get; private set; }
    public int CamerasRendered { get; private set; }
    public int ParticleQuads { get; private set; }
    public int DecalsDrawn { get; private set; }
    public int CulledRenderers { get; private set; }
    /// <summary>Most lights any one draw of the last frame was shaded with (directional ones included).</summary>
    public int LightsUsed { get; private set; }
    /// <summary>Point and spot lights in view in the last frame, before each draw takes the ones that reach it.</summary>
    public int LightsInView { get; private set; }
    /// <summary>Every draw of the last frame with what it was shaded with, in drawing order.</summary>
    public List<DrawRecord> Draws { get; } = new();
    public string? PendingScreenshot { get; private set; }
    /// <summary>Always null: there is no picture to save.</summary>
    public string? LastScreenshot => null;

    public void BeginFrame()
    {
        Frames++;
        DrawCalls = CamerasRendered = ParticleQuads = DecalsDrawn = CulledRenderers = LightsUsed = LightsInView = 0;
        Draws.Clear();
        ((NullDraw2D)Draw2D).Reset();
    }

    public void RenderCameras(RenderWorld world)
    {
        world.GetCamerasInOrder(_cameras);
        foreach (var camera in _cameras)
        {
            if (camera.pixelRect.width <= 0 || camera.pixelRect.height <= 0) continue;
            _plan.Build(camera, world);
            CamerasRendered++;
            CulledRenderers += _plan.Culled;
            LightsInView = Math.Max(LightsInView, _plan.ReachingLightCount);
            foreach (var item in _plan.Opaque) Draw(item);
            foreach (var item in _plan.Transparent) Draw(item);
            foreach (var p in _plan.Particles) ParticleQuads += p.particleCount;
            foreach (var d in _plan.Decals)
            {
                _meshes.Get(d.ProjectedMesh!, d.ProjectedMesh!.Version, d.ProjectedMesh.TopologyVersion, Frames);
                DecalsDrawn++;
                DrawCalls++;
            }
        }
        _meshes.Sweep(Frames, 600);
        _textures.Sweep(Frames, 600);
    }

    private void Draw(DrawItem item)
    {
        int handle = _meshes.Get(item.Mesh, item.Mesh.Version, item.Mesh.TopologyVersion, Frames);
        var surface = Surface.Resolve(item.Material, item.Renderer.PropertyBlock);
        if (surface.MainTexture is { } tex) _textures.Get(tex, tex.Version, tex.width * 65536 + tex.height, Frames);
        DrawCalls += _drawsPerSubMesh[handle][item.SubMesh];
        _picked.Clear();
        if (!surface.Unlit) _plan.PickLightsFor(item.Renderer.bounds, _picked, QualitySettings.Current.LightsPerObject);
        LightsUsed = Math.Max(LightsUsed, _picked.Count);
        Draws.Add(new DrawRecord(item.Renderer, item.SubMesh, surface, _picked.Count));
    }

    /// <summary>Panel frames handed over with something to draw.</summary>
    public int PanelFramesDrawn { get; private set; }

    public void DrawPanels(Panels.PanelFrame? frame)
    {
        if (frame is { HasDrawData: true }) PanelFramesDrawn++;
    }

    public bool RequestScreenshot(string fullPath, int superSize = 1)
    {
        if (!ScreenshotPath.TryPrepare(fullPath, out var error))
        {
            Log.Error(error);
            return false;
        }
        PendingScreenshot = fullPath;
        return true;
    }

    public void EndFrame()
    {
        if (PendingScreenshot is not null)
        {
            Log.Warning($"No screenshot written to '{PendingScreenshot}': the headless renderer has no image.");
            PendingScreenshot = null;
        }
    }

    public void Dispose()
    {
        _meshes.Clear();
        _textures.Clear();
    }
}

/// <summary>One draw as the null backend saw it: what was drawn, its resolved surface and how many lights shaded it.</summary>
public readonly record struct DrawRecord(MeshRenderer Renderer, int SubMesh, Surface Surface, int Lights);

/// <summary>Counts overlay drawing calls and keeps the texts of the frame (interface tests read them).</summary>
public sealed class NullDraw2D : IDraw2D
{
    private readonly Stack<Rect> _clips = new();

    public int Width => Screen.width;
    public int Height => Screen.height;
    public int Calls { get; private set; }
    public List<string> Texts { get; } = new();

    public void Reset()
    {
        Calls = 0;
        Texts.Clear();
        _clips.Clear();
    }

    public void Rect(Rect rect, Color color) => Calls++;
    public void RectOutline(Rect rect, float thickness, Color color) => Calls++;
    public void RoundedRect(Rect rect, float radius, Color color) => Calls++;
    public void Line(System.Numerics.Vector2 from, System.Numerics.Vector2 to, float thickness, Color color) => Calls++;
    public void Texture(Texture texture, Rect dest, Rect source, Color tint) => Calls++;

    public void Text(string text, System.Numerics.Vector2 position, float size, Color color)
    {
        Calls++;
        Texts.Add(text);
    }

    /// <summary>A fixed-pitch estimate: each character 0.55 of the size wide, lines the size high.</summary>
    public System.Numerics.Vector2 MeasureText(string text, float size)
    {
        if (string.IsNullOrEmpty(text)) return System.Numerics.Vector2.Zero;
        var lines = text.Split('\n');
        int longest = lines.Max(l => l.Length);
        return new System.Numerics.Vector2(longest * size * 0.55f, lines.Length * size);
    }

    public void PushClip(Rect rect) => _clips.Push(rect);
    public void PopClip() { if (_clips.Count > 0) _clips.Pop(); }
}
