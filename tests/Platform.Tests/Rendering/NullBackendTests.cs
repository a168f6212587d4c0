/*
 * Checks what the renderer decides to upload, cull, sort and draw, using a backend that counts its
 * work. MakeCamera and MakeRenderer fill the scene, Frame advances the runtime and then draws it,
 * and the tests read the backend's counters. Two tests go around Frame: one builds a RenderPlan
 * directly to see the draw order, the other draws only the overlays. Screenshot requests and their
 * path checks are covered as well.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace Dyvo.Tests.Rendering;

public class NullBackendTests : RuntimeTest
{
    private readonly NullRenderBackend _backend = new();

    private RenderWorld World => RenderWorld.Of(Runtime);

    private static Camera MakeCamera(Vector3 position, Vector3 target)
    {
        var obj = new SceneObject("cam");
        obj.Transform.Position = position;
        obj.Transform.LookAt(target);
        return obj.AddComponent<Camera>();
    }

    private static MeshRenderer MakeRenderer(Mesh mesh, Vector3 position, string shader = Shader.Standard)
    {
        var obj = new SceneObject("thing");
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = obj.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(shader);
        return r;
    }

    /// <summary>
    /// The runtime runs first so that the backend draws the scene as it stands after this frame's
    /// updates. Rendering has to lie between BeginFrame and EndFrame.
    /// </summary>
    private void Frame()
    {
        Runtime.RunFrame(1f / 60f);
        _backend.BeginFrame();
        _backend.RenderCameras(World);
        _backend.EndFrame();
    }

    [Fact]
    public void A_mesh_is_uploaded_once_refreshed_when_changed_and_sent_whole_when_its_layout_changes()
    {
        MakeCamera(new Vector3(0, 0, -5), Vector3.Zero);
        var mesh = MeshBuilder.Box(Vector3.One);
        MakeRenderer(mesh, Vector3.Zero);

        Frame();
        Frame();
        // The second frame adds no upload, as the mesh has not changed.
        Assert.Equal((1, 0), (_backend.MeshUploads, _backend.MeshUpdates));

        var v = mesh.vertices;
        v[0] *= 1.2f;
        // The vertex count is unchanged, so the existing buffers are refreshed and only the update
        // count rises.
        mesh.vertices = v;
        Frame();
        Assert.Equal((1, 1), (_backend.MeshUploads, _backend.MeshUpdates));

        // Cutting the index list to two triangles changes the layout, so the mesh is sent whole
        // again: two uploads, still one update.
        mesh.SetTriangles(mesh.GetTriangles(0).Take(6).ToArray(), 0);
        Frame();
        Assert.Equal((2, 1), (_backend.MeshUploads, _backend.MeshUpdates));
    }

    [Fact]
    public void Only_what_the_camera_can_see_is_drawn()
    {
        MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        var box = MeshBuilder.Box(Vector3.One);
        MakeRenderer(box, Vector3.Zero);                       // in view
        MakeRenderer(box, new Vector3(0, 0, -20));             // behind the camera
        MakeRenderer(box, new Vector3(50, 0, 0));              // far to the side
        var hidden = MakeRenderer(box, new Vector3(1, 0, 0));  // in view but on a layer the camera skips
        hidden.SceneObject.Layer = 5;
        // 1 << 5 is the bit for layer 5; inverting it leaves the other layers visible.
        Camera.main!.cullingMask = ~(1 << 5);
        var off = MakeRenderer(box, new Vector3(-1, 0, 0));
        off.enabled = false;

        Frame();
        Assert.Equal(1, _backend.DrawCalls);
        // Only the boxes behind and to the side count as culled. The one on the skipped layer and
        // the disabled one are left out before the frustum test and do not show in this number.
        Assert.Equal(2, _backend.CulledRenderers);
    }

    [Fact]
    public void A_mesh_over_the_vertex_limit_draws_in_several_calls_and_a_destroyed_mesh_is_released()
    {
        MakeCamera(new Vector3(0, 30, -30), Vector3.Zero);
        var big = MeshBuilder.Plane(10f, 10f, 300, 240);
        MakeRenderer(big, Vector3.Zero);
        Frame();
        // Each chunk costs one draw call, so the count must match the splitter's own result.
        Assert.Equal(MeshChunks.Split(big).Count, _backend.DrawCalls);
        Assert.True(_backend.DrawCalls >= 2);

        SceneObject.Destroy(big);
        Frame();
        // One release for the whole mesh, although it was drawn in several chunks.
        Assert.Equal(1, _backend.MeshReleases);
    }

    [Fact]
    public void Every_enabled_camera_draws_and_particles_count_as_quads()
    {
        MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        var second = MakeCamera(new Vector3(0, 10, 0), Vector3.Zero);
        second.depth = 1;
        var off = MakeCamera(new Vector3(0, 0, 10), Vector3.Zero);
        off.enabled = false;
        var ps = new SceneObject("ps").AddComponent<ParticleSystem>();
        // Without this the system could emit by itself and add to the seven particles emitted
        // here.
        ps.main.playOnAwake = false;
        ps.Emit(7);

        Frame();
        Assert.Equal(2, _backend.CamerasRendered);
        // Seven particles seen by two enabled cameras make 7 × 2 = 14 quads; the count is per
        // camera, not per particle system.
        Assert.Equal(14, _backend.ParticleQuads);
    }

    [Fact]
    public void Transparent_items_draw_farthest_first_after_the_opaque_ones()
    {
        var camera = MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        var box = MeshBuilder.Box(Vector3.One);
        // From the camera at z = -10 the near box is 5 away and the far one 15. The near one is
        // created first, so creation order would give the wrong result.
        var near = MakeRenderer(box, new Vector3(0, 0, -5), Shader.Transparent);
        var far = MakeRenderer(box, new Vector3(0, 0, 5), Shader.Transparent);
        var solid = MakeRenderer(box, Vector3.Zero);
        var plan = new RenderPlan();
        plan.Build(camera, World);
        Assert.Equal(new[] { solid }, plan.Opaque.Select(i => i.Renderer));
        Assert.Equal(new[] { far, near }, plan.Transparent.Select(i => i.Renderer));
    }

    [Theory]
    [InlineData("shots/a.png", "not an absolute path")]
    [InlineData("/tmp/shot.jpg", "does not end in .png")]
    [InlineData("", "empty")]
    public void Screenshot_paths_that_are_not_absolute_png_files_are_refused(string path, string reason)
    {
        // A refused path gives false and a logged reason, not an exception. The .jpg case is
        // absolute, so it gets as far as the check on the ending.
        Assert.False(_backend.RequestScreenshot(path));
        Assert.True(Logs.Contains(reason, LogLevel.Error));
    }

    [Fact]
    public void A_screenshot_path_gets_its_folder_made()
    {
        string path = Path.Combine(DataDir, "Photos", "deep", "shot.png");
        // The folders are made when the request is accepted, before any frame is drawn.
        Assert.True(_backend.RequestScreenshot(path));
        Assert.True(Directory.Exists(Path.GetDirectoryName(path)));
    }

    [Fact]
    public void Overlays_draw_in_order_and_one_that_fails_does_not_stop_the_rest()
    {
        // Lets the runtime log the overlay's exception; otherwise it would be thrown on into the
        // test.
        Runtime.RethrowHookExceptions = false;
        var caption = new SceneObject("caption").AddComponent<ScreenText>();
        caption.text = "second";
        // Added first but ordered last, so the expected texts show sorting by order and not by
        // creation.
        caption.order = 2;
        World.AddOverlay(new ThrowingOverlay());
        var first = new SceneObject("first").AddComponent<ScreenText>();
        first.text = "first";
        first.order = 1;

        var draw = (NullDraw2D)_backend.Draw2D;
        _backend.BeginFrame();
        World.DrawOverlays(draw);
        Assert.Equal(new[] { "first", "second" }, draw.Texts);
        Assert.True(Logs.Contains("overlay", LogLevel.Error));
    }

    private sealed class ThrowingOverlay : IOverlay
    {
        /// <summary>
        /// Order 0 puts the failing overlay ahead of both texts, so they appear only if drawing
        /// carries on after the exception.
        /// </summary>
        public int OverlayOrder => 0;
        public void DrawOverlay(IDraw2D draw) => throw new InvalidOperationException("broken");
    }

    public override void Dispose()
    {
        // The backend goes first, while the runtime of the base class is still there.
        _backend.Dispose();
        base.Dispose();
    }
}
