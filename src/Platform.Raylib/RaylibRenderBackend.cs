/*
 * Runs the whole frame on Raylib. BeginFrame opens it, RenderCameras draws the scene, overlay
 * calls go through Draw2D, DrawPanels adds the panels, and EndFrame saves a requested screenshot
 * and presents. For each camera a shared plan is rebuilt and drawn as opaque items, decals,
 * transparent items, particles and then flares. One shader and one material serve all meshes, so
 * their values are set again before each draw. GPU copies live in three caches, which the scene,
 * overlay and panel drawing all reach through GpuTexture.
 */
using System.Numerics;
using Dyvo.Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;
using Texture = Dyvo.Platform.Rendering.Texture;
using Texture2D = Dyvo.Platform.Rendering.Texture2D;
using Mesh = Dyvo.Platform.Rendering.Mesh;
using Camera = Dyvo.Platform.Rendering.Camera;
using Color = Dyvo.Platform.Color;

namespace Dyvo.Platform.Raylib;

/// <summary>
/// Draws the scene with Raylib. Meshes are uploaded once and refreshed when they change; one shader written
/// here does lit, unlit and blended materials. Our world is left-handed and our projection keeps it so
/// (no mirroring), which makes our clockwise front faces counter-clockwise to OpenGL: the culled side is
/// flipped while the scene draws.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend
{
    private const int CullGlFront = 0, CullGlBack = 1;

    /// <summary>
    /// Refilled for each camera; the draw methods below read its lists, so they only make sense
    /// after Build for the camera being drawn.
    /// </summary>
    private readonly RenderPlan _plan = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    /// <summary>
    /// The lights last sent to the shader, in the order sent. Only the first _uploadedCount entries
    /// count.
    /// </summary>
    private readonly Light?[] _uploaded = new Light?[RaylibShaders.MaxLights];
    /// <summary>
    /// -1 matches no real count, not even zero, so the next lit draw must send its lights.
    /// </summary>
    private int _uploadedCount = -1;
    private readonly GpuCache<Mesh, RaylibMeshSet> _meshes;
    private readonly GpuCache<Texture2D, RlTexture> _textures;
    private readonly GpuCache<RenderTexture, RenderTexture2D> _targets;
    private readonly RaylibDraw2D _draw2D;
    private readonly RaylibPanelRenderer _panels;
    private readonly RaylibInterfaceDrawer _interface;
    private readonly Raylib_cs.Shader _shader;
    /// <summary>
    /// One material for all meshes; PrepareMaterial overwrites its maps before each draw, so
    /// nothing may rely on values left by an earlier one.
    /// </summary>
    private Raylib_cs.Material _material;
    /// <summary>
    /// Wraps Raylib's own default texture, so it is not ours to unload. It stands in when a surface
    /// has no usable texture, leaving the plain base colour.
    /// </summary>
    private readonly RlTexture _white;
    private RlTexture _particleTexture;
    private readonly Locations _loc;
    /// <summary>
    /// These arrays are reused for each upload, one slot per light, so that picking lights for a
    /// draw allocates nothing.
    /// </summary>
    private readonly int[] _lightType = new int[RaylibShaders.MaxLights];
    private readonly Vector3[] _lightPos = new Vector3[RaylibShaders.MaxLights];
    private readonly Vector3[] _lightDir = new Vector3[RaylibShaders.MaxLights];
    private readonly Vector3[] _lightColor = new Vector3[RaylibShaders.MaxLights];
    private readonly float[] _lightRange = new float[RaylibShaders.MaxLights];
    private readonly float[] _lightCosOuter = new float[RaylibShaders.MaxLights];
    private readonly float[] _lightCosInner = new float[RaylibShaders.MaxLights];
    private int _frame;
    /// <summary>
    /// Path of the capture waiting for EndFrame; null when none is asked for.
    /// </summary>
    private string? _screenshot;
    private int _superSize = 1;
    private bool _disposed;

    /// <summary>
    /// Uniform locations, looked up once because finding them by name for every draw would be slow.
    /// A name the shader does not have gives -1, and setting a value there has no effect, which
    /// lets the same code run with the fallback shader.
    /// </summary>
    private readonly struct Locations
    {
        public readonly int ViewPos, Ambient, Emission, Unlit, LightCount, LightType, LightPos, LightDir, LightColor,
            LightRange, LightCosOuter, LightCosInner, FogOn, FogColor, FogDensity, Rim, Blur, Exposure, Metallic, Smoothness, Clearcoat;

        public Locations(Raylib_cs.Shader s)
        {
            ViewPos = RL.GetShaderLocation(s, "viewPos");
            Ambient = RL.GetShaderLocation(s, "ambient");
            Emission = RL.GetShaderLocation(s, "emission");
            Unlit = RL.GetShaderLocation(s, "unlit");
            LightCount = RL.GetShaderLocation(s, "lightCount");
            // An array uniform is addressed by its first element; the whole array is then set from
            // there.
            LightType = RL.GetShaderLocation(s, "lightType[0]");
            LightPos = RL.GetShaderLocation(s, "lightPos[0]");
            LightDir = RL.GetShaderLocation(s, "lightDir[0]");
            LightColor = RL.GetShaderLocation(s, "lightColor[0]");
            LightRange = RL.GetShaderLocation(s, "lightRange[0]");
            LightCosOuter = RL.GetShaderLocation(s, "lightCosOuter[0]");
            LightCosInner = RL.GetShaderLocation(s, "lightCosInner[0]");
            FogOn = RL.GetShaderLocation(s, "fogOn");
            FogColor = RL.GetShaderLocation(s, "fogColor");
            FogDensity = RL.GetShaderLocation(s, "fogDensity");
            Rim = RL.GetShaderLocation(s, "rimColor");
            Blur = RL.GetShaderLocation(s, "blur");
            Exposure = RL.GetShaderLocation(s, "exposure");
            Metallic = RL.GetShaderLocation(s, "metallic");
            Smoothness = RL.GetShaderLocation(s, "smoothness");
            Clearcoat = RL.GetShaderLocation(s, "clearcoat");
        }
    }

    /// <summary>Needs an open window (an OpenGL context).</summary>
    public RaylibRenderBackend()
    {
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The Raylib render backend needs an open window.");
        _shader = RL.LoadShaderFromMemory(RaylibShaders.Vertex, RaylibShaders.Fragment);
        if (!RL.IsShaderValid(_shader))
        {
            Log.Error("The scene shader failed to compile; drawing with Raylib's default shader (no lighting).");
            // Null for both sources makes Raylib use its default shader.
            _shader = RL.LoadShaderFromMemory((string?)null, (string?)null);
        }
        _loc = new Locations(_shader);
        _material = RL.LoadMaterialDefault();
        _material.Shader = _shader;
        _white = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

        // White in the middle, fading to transparent at the edge: the soft dot for particles whose
        // material has no usable texture.
        var img = RL.GenImageGradientRadial(32, 32, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _particleTexture = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        RL.SetTextureFilter(_particleTexture, TextureFilter.Bilinear);

        // Each cache gets three functions: how to create the GPU copy, how to refresh it and how
        // to release it. Render targets have an empty refresh, because their contents are drawn on
        // the GPU and there are no CPU pixels to send.
        _meshes = new GpuCache<Mesh, RaylibMeshSet>(RaylibMeshSet.Create, (m, set) => set.Update(m), set => set.Release());
        _textures = new GpuCache<Texture2D, RlTexture>(CreateTexture, UpdateTexture, RL.UnloadTexture);
        _targets = new GpuCache<RenderTexture, RenderTexture2D>(rt => RL.LoadRenderTexture(rt.width, rt.height), (_, _) => { }, RL.UnloadRenderTexture);
        // The interface drawer wraps this same instance, so plain and interface drawing share one
        // clip stack, and ResetClips here covers both.
        _draw2D = new RaylibDraw2D(GpuTexture);
        _panels = new RaylibPanelRenderer(GpuTexture);
        _interface = new RaylibInterfaceDrawer(_draw2D, GpuTexture);
    }

    public string Name => "raylib";
    public string? LastScreenshot { get; private set; }
    public IDraw2D Draw2D => _interface;

    /// <summary>Draw calls issued in the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Point and spot lights in view in the last frame (each draw takes the few that reach it).</summary>
    public int LightsInView { get; private set; }

    /// <summary>
    /// Must come first in a frame: it advances the frame number the caches are given and sets the
    /// screen size that RenderCameras reads.
    /// </summary>
    public void BeginFrame()
    {
        _frame++;
        DrawCalls = LightsInView = 0;
        Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        Screen.SetDpi(Screen.DefaultDpi * RL.GetWindowScaleDPI().X);
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
    }

    public void RenderCameras(RenderWorld world)
    {
        world.GetCamerasInOrder(_cameras);
        // Cameras drawing into textures first, so screen cameras can show their pictures this frame.
        foreach (var camera in _cameras)
            if (camera.targetTexture is { IsDestroyed: false } rt) RenderInto(camera, world, rt);
        // A camera whose target texture has been destroyed draws to the screen instead.
        foreach (var camera in _cameras)
            if (camera.targetTexture is null || camera.targetTexture.IsDestroyed) RenderCamera(camera, world, Screen.height);
        // The caches are swept after the cameras have drawn, with the same frame number their
        // lookups used.
        _meshes.Sweep(_frame, 600);
        _textures.Sweep(_frame, 600);
        _targets.Sweep(_frame, 600);
    }

    private void RenderInto(Camera camera, RenderWorld world, RenderTexture target)
    {
        // The size is packed into one number, so a resized target no longer matches: 256 by 128
        // gives 256 * 65536 + 128 = 16,777,344. The version stays 0. GpuTexture must pass the same
        // values for the same target.
        var rt = _targets.Get(target, 0, target.width * 65536 + target.height, _frame);
        RL.BeginTextureMode(rt);
        RenderCamera(camera, world, target.height);
        RL.EndTextureMode();
    }

    private void RenderCamera(Camera camera, RenderWorld world, int outputHeight)
    {
        var r = camera.pixelRect;
        // A view under one pixel in either direction has nothing to show, and the plan is not
        // built for it.
        if (r.width < 1f || r.height < 1f) return;
        _plan.Build(camera, world);
        int x = (int)r.x, y = (int)r.y, w = (int)MathF.Round(r.width), h = (int)MathF.Round(r.height);

        // A skybox camera is cleared to its plain colour like a solid one. With other flags the
        // colour and depth left by earlier cameras stay, so this camera draws over them.
        if (camera.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
        {
            // The camera's rectangle counts from the bottom and Raylib's scissor from the top: in
            // a 720 high output, the lower half (y 0, height 360) starts at 720 - 360 = 360. The
            // scissor keeps the clear inside this camera's part of the output.
            RL.BeginScissorMode(x, outputHeight - (y + h), w, h);
            RL.ClearBackground(RaylibDraw2D.ToRl(new Color(camera.clearColor.r, camera.clearColor.g, camera.clearColor.b, 1f)));
            RL.EndScissorMode();
        }

        // The camera given here is a dummy. BeginMode3D is needed for its flush, depth test and
        // matrix stack; the plan's own matrices replace the ones it sets, so they must come after
        // it.
        RL.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        // System.Numerics keeps translation in the fourth row and Raylib expects it in the fourth
        // column, hence the transpose here and for world matrices.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_plan.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_plan.View));
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullGlFront);
        SetFrameUniforms();

        // Opaque items go first and write depth, so everything blended afterwards is hidden behind
        // them correctly.
        foreach (var item in _plan.Opaque) DrawItem(item);

        // Blended things still test depth but do not write it; otherwise a near transparent
        // surface would cut out those drawn later behind it.
        Rlgl.DisableDepthMask();
        foreach (var decal in _plan.Decals) DrawDecal(decal);
        foreach (var item in _plan.Transparent) DrawItem(item);
        DrawParticles();
        // Depth writing has to be back on before the next clear, since OpenGL does not clear depth
        // while the mask is off.
        Rlgl.EnableDepthMask();
        RL.EndBlendMode();

        // Raylib's other drawing expects back faces to be the culled side.
        Rlgl.SetCullFace(CullGlBack);
        RL.EndMode3D();
        Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
        DrawFlares(camera, outputHeight);
    }

    private void SetFrameUniforms()
    {
        // Lights go per draw (the ones that reach each object); force the first draw to send its own.
        _uploadedCount = -1;
        // With several cameras this keeps the largest count, not the sum.
        LightsInView = Math.Max(LightsInView, _plan.ReachingLightCount);
        var amb = RenderSettings.ambientLight;
        RL.SetShaderValue(_shader, _loc.Ambient, new Vector3(amb.r, amb.g, amb.b), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _loc.ViewPos, _plan.CameraPosition, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _loc.Exposure, RenderSettings.exposure, ShaderUniformDataType.Float);
        Set(_loc.FogOn, RenderSettings.fog ? 1 : 0);
        var fog = RenderSettings.fogColor;
        RL.SetShaderValue(_shader, _loc.FogColor, new Vector3(fog.r, fog.g, fog.b), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _loc.FogDensity, RenderSettings.fogDensity, ShaderUniformDataType.Float);
    }

    /// <summary>Sends the lights that reach this draw, unless the previous draw had the very same ones.</summary>
    private void UploadLights(in Bounds bounds)
    {
        _plan.PickLightsFor(bounds, _lights, QualitySettings.Current.LightsPerObject);
        // The quality setting may ask for more lights than the shader arrays hold; the extra ones
        // are dropped from the end of the list.
        int n = Math.Min(_lights.Count, RaylibShaders.MaxLights);
        // Lights are compared by identity and order, not by their values. That works because the
        // count is reset for each camera, so a light that moved or changed colour since then is
        // sent again.
        bool same = n == _uploadedCount;
        for (int i = 0; same && i < n; i++) same = ReferenceEquals(_uploaded[i], _lights[i]);
        if (same) return;
        for (int i = 0; i < n; i++)
        {
            var l = _lights[i];
            _uploaded[i] = l;
            _lightType[i] = (int)l.type;
            _lightPos[i] = l.Transform.Position;
            _lightDir[i] = l.Transform.Forward;
            var c = l.EffectiveColor;
            _lightColor[i] = new Vector3(c.r, c.g, c.b);
            // Keeps the range above zero, even for a light with range 0.
            _lightRange[i] = MathF.Max(l.range, 1e-3f);
            // Half the cone angle in radians. The clamp keeps it below 90 degrees, so the cosine
            // stays positive. A 60 degree spot has its outer edge at 30 degrees (cosine about
            // 0.866) and its inner edge at 24 (about 0.914).
            float half = Mathx.Clamp(l.spotAngle, 1f, 179f) * 0.5f * Mathx.Deg2Rad;
            _lightCosOuter[i] = MathF.Cos(half);
            _lightCosInner[i] = MathF.Cos(half * 0.8f);
        }
        _uploadedCount = n;
        Set(_loc.LightCount, n);
        // With no lights the count alone is enough; the old array contents stay in the shader.
        if (n == 0) return;
        RL.SetShaderValueV(_shader, _loc.LightType, _lightType.AsSpan(0, n), ShaderUniformDataType.Int, n);
        RL.SetShaderValueV(_shader, _loc.LightPos, _lightPos.AsSpan(0, n), ShaderUniformDataType.Vec3, n);
        RL.SetShaderValueV(_shader, _loc.LightDir, _lightDir.AsSpan(0, n), ShaderUniformDataType.Vec3, n);
        RL.SetShaderValueV(_shader, _loc.LightColor, _lightColor.AsSpan(0, n), ShaderUniformDataType.Vec3, n);
        RL.SetShaderValueV(_shader, _loc.LightRange, _lightRange.AsSpan(0, n), ShaderUniformDataType.Float, n);
        RL.SetShaderValueV(_shader, _loc.LightCosOuter, _lightCosOuter.AsSpan(0, n), ShaderUniformDataType.Float, n);
        RL.SetShaderValueV(_shader, _loc.LightCosInner, _lightCosInner.AsSpan(0, n), ShaderUniformDataType.Float, n);
    }

    private void Set(int location, int value) => RL.SetShaderValue(_shader, location, value, ShaderUniformDataType.Int);

    /// <summary>
    /// Fetches the mesh's GPU copy, sets blend, lights and material, then draws the parts of this
    /// item's sub-mesh. A large sub-mesh can have several parts, each costing one draw call. Unlit
    /// surfaces skip the light upload and leave the previous lights in place.
    /// </summary>
    private void DrawItem(in DrawItem item)
    {
        var set = _meshes.Get(item.Mesh, item.Mesh.Version, item.Mesh.TopologyVersion, _frame);
        var surface = Surface.Resolve(item.Material, item.Renderer.PropertyBlock);
        BeginBlend(surface.Blend);
        if (!surface.Unlit) UploadLights(item.Renderer.bounds);
        PrepareMaterial(surface);
        var world = Matrix4x4.Transpose(item.World);
        foreach (var part in set.Parts)
        {
            if (part.SubMesh != item.SubMesh) continue;
            RL.DrawMesh(part.Mesh, _material, world);
            DrawCalls++;
        }
    }

    /// <summary>
    /// Draws all parts of the decal's projected mesh, which must exist by the time the plan lists
    /// the decal. Without a material it is white, lit and alpha blended. The fade factor scales the
    /// alpha, so 0.5 on an alpha of 0.8 gives 0.4.
    /// </summary>
    private void DrawDecal(Decal decal)
    {
        var mesh = decal.ProjectedMesh!;
        var set = _meshes.Get(mesh, mesh.Version, mesh.TopologyVersion, _frame);
        var mat = decal.material;
        var color = mat?.color ?? Color.White;
        color.a *= Mathx.Clamp01(decal.fadeFactor);
        BeginBlend(mat is not null && Rendering.Shader.BlendOf(mat.shader) == BlendKind.Additive ? BlendKind.Additive : BlendKind.Alpha);
        bool unlit = mat is not null && Rendering.Shader.IsUnlit(mat.shader);
        if (!unlit) UploadLights(decal.WorldBounds);
        // The blend kind passed here has no influence: PrepareMaterial does not read it, and the
        // blend was already chosen above.
        PrepareMaterial(new Surface(color, mat?.mainTexture, Color.Black, Color.Clear, 0f, 1f, unlit, BlendKind.Alpha));
        var world = Matrix4x4.Transpose(decal.Transform.LocalToWorldMatrix);
        foreach (var part in set.Parts)
        {
            RL.DrawMesh(part.Mesh, _material, world);
            DrawCalls++;
        }
    }

    /// <summary>
    /// The kind last asked of BeginBlend, kept so that a run of draws with the same kind changes no
    /// GPU state.
    /// </summary>
    private BlendKind _blend = BlendKind.Opaque;

    private void BeginBlend(BlendKind kind)
    {
        if (kind == _blend) return;
        _blend = kind;
        RL.EndBlendMode();
        // Additive is the only kind with a mode of its own; opaque surfaces share alpha blending,
        // so their alpha still matters.
        RL.BeginBlendMode(kind == BlendKind.Additive ? BlendMode.Additive : BlendMode.Alpha);
    }

    /// <summary>
    /// Writes the surface into the shared material and shader, so it must run right before the draw
    /// it is for. A missing or destroyed texture falls back to white. Emission is scaled by a gain
    /// that is 1 at exposure weight 0 and the full exposure at weight 1: exposure 3 with weight 0.5
    /// gives 2.
    /// </summary>
    private void PrepareMaterial(in Surface surface)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibDraw2D.ToRl(surface.BaseColor);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture =
            surface.MainTexture is not null && GpuTexture(surface.MainTexture) is { } t ? t : _white;
        // Emission keeps its own brightness as far as its weight says, and follows the exposure for the rest.
        float gain = 1f + (RenderSettings.exposure - 1f) * surface.EmissiveExposureWeight;
        var e = surface.Emission;
        RL.SetShaderValue(_shader, _loc.Emission, new Vector3(e.r, e.g, e.b) * gain, ShaderUniformDataType.Vec3);
        var rim = surface.RimColor;
        RL.SetShaderValue(_shader, _loc.Rim, new Vector4(rim.r, rim.g, rim.b, rim.a), ShaderUniformDataType.Vec4);
        RL.SetShaderValue(_shader, _loc.Blur, surface.BlurIntensity, ShaderUniformDataType.Float);
        RL.SetShaderValue(_shader, _loc.Metallic, surface.Metallic, ShaderUniformDataType.Float);
        RL.SetShaderValue(_shader, _loc.Smoothness, surface.Smoothness, ShaderUniformDataType.Float);
        RL.SetShaderValue(_shader, _loc.Clearcoat, surface.Clearcoat, ShaderUniformDataType.Float);
        Set(_loc.Unlit, surface.Unlit ? 1 : 0);
    }

    private void DrawParticles()
    {
        if (_plan.Particles.Count == 0) return;
        // A streak's quad can face either way depending on the direction of motion, so neither
        // side may be culled.
        Rlgl.DisableBackfaceCulling();
        var view = _plan.View;
        // Camera right and up in the world: the first two columns of the view rotation.
        var right = new Vector3(view.M11, view.M21, view.M31);
        var up = new Vector3(view.M12, view.M22, view.M32);
        // The view looks down its -Z: the eye's forward is minus the third column.
        var forward = -new Vector3(view.M13, view.M23, view.M33);
        foreach (var ps in _plan.Particles)
        {
            var mat = ps.material;
            var kind = mat is null ? BlendKind.Alpha : Rendering.Shader.BlendOf(mat.shader);
            // Quads already batched must be drawn before the blend mode changes.
            Rlgl.DrawRenderBatchActive();
            BeginBlend(kind == BlendKind.Additive ? BlendKind.Additive : BlendKind.Alpha);
            var tint = mat?.color ?? Color.White;
            var tex = mat?.mainTexture is { } t && GpuTexture(t) is { } gt ? gt : _particleTexture;
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in ps.Particles)
            {
                var c = ps.CurrentColor(p) * tint;
                float half = ps.CurrentSize(p) * 0.5f;
                var centre = ps.WorldPosition(p);
                // Half extents of the quad: its corners are the centre plus or minus a and b.
                // Built from the camera's right and up, the quad faces the viewer.
                Vector3 a = right * half, b = up * half;
                if (ps.TryStretch(p, forward, out var along, out float length))
                {
                    // A streak from the particle back along its path: b runs along the motion, a across it.
                    a = Vector3.Normalize(Vector3.Cross(along, forward)) * half;
                    b = along * ((length + half) * 0.5f);
                    // With half 0.5 and length 3, b is 1.75 long and the centre moves back by
                    // 1.25, so the streak runs from 3 behind the particle to 0.5 ahead of it.
                    centre += along * ((half - length) * 0.5f);
                }
                var (cr, cg, cb, ca) = c.ToBytes();
                Rlgl.Color4ub(cr, cg, cb, ca);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(centre.X - a.X - b.X, centre.Y - a.Y - b.Y, centre.Z - a.Z - b.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(centre.X + a.X - b.X, centre.Y + a.Y - b.Y, centre.Z + a.Z - b.Z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(centre.X + a.X + b.X, centre.Y + a.Y + b.Y, centre.Z + a.Z + b.Z);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(centre.X - a.X + b.X, centre.Y - a.Y + b.Y, centre.Z - a.Z + b.Z);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            // Flushed for each system, because the next one may use another blend mode.
            Rlgl.DrawRenderBatchActive();
            DrawCalls++;
        }
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Draws glows for lights with flare brightness and for separate flares, as flat discs after
    /// the 3D mode has ended, so scene geometry does not hide them. The radius grows with the
    /// square root of intensity: scale 1, brightness 1 and intensity 4 give 24 * 2 = 48 pixels,
    /// with alpha 0.6.
    /// </summary>
    private void DrawFlares(Camera camera, int outputHeight)
    {
        bool any = false;
        foreach (var l in _plan.Lights)
        {
            if (l.flareBrightness <= 0f) continue;
            var c = l.FlareTint;
            c.a = Mathx.Clamp01(0.6f * l.flareBrightness);
            Glow(camera, outputHeight, l.Transform.Position, 24f * l.FlareScale * l.flareBrightness * MathF.Sqrt(MathF.Max(l.intensity, 0f)), c, ref any);
        }
        foreach (var f in _plan.Flares)
        {
            var c = f.color;
            c.a = Mathx.Clamp01(0.6f * f.brightness);
            Glow(camera, outputHeight, f.Transform.Position, 24f * MathF.Sqrt(f.brightness), c, ref any);
        }
        // The blend is put back only if a glow was really drawn, since Glow starts it on first
        // use.
        if (any) { RL.EndBlendMode(); _blend = BlendKind.Opaque; }
    }

    /// <summary>A soft additive disc at a world point in front of the camera; the first one starts the additive blend.</summary>
    private void Glow(Camera camera, int outputHeight, Vector3 position, float radius, Color color, ref bool blending)
    {
        var p = camera.WorldToScreenPoint(position);
        // Points behind the camera or in front of the near plane are skipped; their projected
        // position would be meaningless.
        if (p.Z <= camera.nearClipPlane) return;
        if (!blending) { BeginBlend(BlendKind.Additive); blending = true; }
        // Screen points count y from the bottom while Raylib draws from the top, hence the flip.
        // The radius is kept between 2 and 400 pixels, so a very bright light cannot cover
        // everything.
        RL.DrawCircleGradient((int)p.X, (int)(outputHeight - p.Y), Mathx.Clamp(radius, 2f, 400f), RaylibDraw2D.ToRl(color), RaylibDraw2D.ToRl(Color.Clear));
    }

    /// <summary>
    /// Finds the GPU texture for an engine texture, or null when it is destroyed or of another
    /// type. Callers must handle null: overlay drawing skips the texture, materials use white and
    /// panels drop the command. For a render texture it is the colour picture of the target that
    /// cameras draw into.
    /// </summary>
    private RlTexture? GpuTexture(Texture texture)
    {
        if (texture.IsDestroyed) return null;
        switch (texture)
        {
            case Texture2D t2:
                return _textures.Get(t2, t2.Version, t2.width * 65536 + t2.height, _frame);
            case RenderTexture rt:
                return _targets.Get(rt, 0, rt.width * 65536 + rt.height, _frame).Texture;
            default:
                return null;
        }
    }

    private static RlTexture CreateTexture(Texture2D source)
    {
        var bytes = Pack(source);
        RlTexture tex;
        fixed (byte* data = bytes)
        {
            uint id = Rlgl.LoadTexture(data, source.width, source.height, PixelFormat.UncompressedR8G8B8A8, 1);
            tex = new RlTexture { Id = id, Width = source.width, Height = source.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        RL.SetTextureFilter(tex, source.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        // Any wrap mode other than clamp repeats.
        RL.SetTextureWrap(tex, source.wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        return tex;
    }

    /// <summary>
    /// Overwrites the pixels in place. Raylib reads as many bytes as the GPU texture's size calls
    /// for, so the source must still have the size it was created with.
    /// </summary>
    private static void UpdateTexture(Texture2D source, RlTexture tex)
    {
        var bytes = Pack(source);
        fixed (byte* data = bytes) RL.UpdateTexture(tex, data);
    }

    /// <summary>
    /// Packs the pixels as four bytes each, red first, without gaps and in the source's row order.
    /// In a 2 by 2 texture, pixel 3 starts at byte 12 of 16.
    /// </summary>
    private static byte[] Pack(Texture2D source)
    {
        var pixels = source.Pixels;
        var bytes = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            var (r, g, b, a) = pixels[i].ToBytes();
            bytes[i * 4] = r; bytes[i * 4 + 1] = g; bytes[i * 4 + 2] = b; bytes[i * 4 + 3] = a;
        }
        return bytes;
    }

    public void DrawPanels(Panels.PanelFrame? frame)
    {
        // A clip left open by overlay drawing is dropped first, so it cannot carry over into the
        // panels.
        _draw2D.ResetClips();
        _panels.Draw(frame);
    }

    /// <summary>
    /// Only notes the request; EndFrame does the capture. True means the path could be prepared,
    /// not that the picture was written. A second request before then replaces the first.
    /// </summary>
    public bool RequestScreenshot(string fullPath, int superSize = 1)
    {
        if (!ScreenshotPath.TryPrepare(fullPath, out var error))
        {
            Log.Error(error);
            return false;
        }
        _screenshot = fullPath;
        _superSize = ScreenshotPath.ClampSuperSize(superSize);
        return true;
    }

    public void EndFrame()
    {
        _draw2D.ResetClips();
        if (_screenshot is { } path)
        {
            // Cleared before the capture, so a failed one is not tried again every frame.
            _screenshot = null;
            // The picture must be read before the buffers swap.
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            // Larger captures are the presented frame scaled up: the picture has the asked size, drawn once.
            if (_superSize > 1) RL.ImageResize(ref image, image.Width * _superSize, image.Height * _superSize);
            bool ok = RL.ExportImage(image, path);
            RL.UnloadImage(image);
            // LastScreenshot changes only when the export reports success and the file is really
            // there; after a failure it keeps the earlier path.
            if (ok && File.Exists(path))
            {
                LastScreenshot = path;
                Log.Info($"Screenshot saved to '{path}'.");
            }
            else Log.Error($"Screenshot could not be written to '{path}'.");
        }
        RL.EndDrawing();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The GPU copies must be released while the window and its OpenGL context still exist, so
        // dispose this before closing the window.
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
        // The interface drawer goes before the overlay drawer it wraps; it does not dispose that
        // one itself.
        _interface.Dispose();
        _draw2D.Dispose();
        _panels.Dispose();
        RL.UnloadTexture(_particleTexture);
        // The material's maps are ours to free, the shader too; the default white texture is Raylib's.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        RL.UnloadShader(_shader);
        _material.Shader = default;
    }
}
