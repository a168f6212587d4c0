/*
 * Measures whole frames of a scene whose 1, 10 or 50 objects share one mesh and one material. Run
 * builds the mesh once, and Measure sets up a new runtime, backend and scene for each row. The
 * null backend goes first; the Raylib rows follow only if a window opens, and it stays open until
 * they are done.
 */
using System.Diagnostics;
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Raylib;
using Dyvo.Platform.Rendering;

namespace Dyvo.Bench;

/// <summary>
/// Frame time for 1, 10 and 50 copies of a 20,000-triangle mesh: runtime frame, camera planning and culling,
/// and drawing. Headless this measures the null backend (scene traversal and bookkeeping); with a display
/// it also measures Raylib drawing.
/// </summary>
public sealed class RenderBench : IBench
{
    private const int WarmupFrames = 30;
    private const int MeasuredFrames = 200;

    public string Name => "Render";

    public void Run(TextWriter output)
    {
        var mesh = Terrain();
        output.WriteLine($"mesh: {mesh.GetIndexSpan(0).Length / 3} triangles, {mesh.vertexCount} vertices");
        foreach (int copies in new[] { 1, 10, 50 }) Measure(output, "null", copies, mesh, () => new NullRenderBackend());

        using var window = BenchSupport.OpenWindow(output, "DYVO render bench");
        if (window is null) return;
        foreach (int copies in new[] { 1, 10, 50 }) Measure(output, "raylib", copies, mesh, () => new RaylibRenderBackend());
    }

    private static void Measure(TextWriter output, string label, int copies, Mesh mesh, Func<IRenderBackend> makeBackend)
    {
        using var runtime = new Runtime();
        using var backend = makeBackend();
        // Build is not given the runtime, so the runtime has to exist before the scene objects are
        // created.
        Build(copies, mesh);
        var world = RenderWorld.Of(runtime);
        var times = new double[MeasuredFrames];
        var sw = new Stopwatch();
        long allocatedBefore = 0;
        for (int f = 0; f < WarmupFrames + MeasuredFrames; f++)
        {
            // Read at the first measured frame, which leaves the 30 warm-up frames out. Only the
            // calling thread's allocations are counted.
            if (f == WarmupFrames) allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            runtime.RunFrame(1f / 60f);
            backend.BeginFrame();
            backend.RenderCameras(world);
            backend.EndFrame();
            sw.Stop();
            if (f >= WarmupFrames) times[f - WarmupFrames] = sw.Elapsed.TotalMilliseconds;
        }
        long allocatedPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / MeasuredFrames;
        // Sorting puts the p95 at index 200 x 0.95 = 190.
        Array.Sort(times);
        double mean = times.Average();
        output.WriteLine($"{label,-6} {copies,3} copies ({copies * 20_000,9:N0} triangles): mean {mean,7:F3} ms, p95 {times[(int)(MeasuredFrames * 0.95)],7:F3} ms, {allocatedPerFrame,6} B allocated a frame");
    }

    /// <summary>Copies on a grid in front of one camera, all in view, lit by a sun.</summary>
    private static void Build(int copies, Mesh mesh)
    {
        var cam = new SceneObject("cam") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 40f, -60f);
        cam.Transform.LookAt(new Vector3(0f, 0f, 20f));
        cam.AddComponent<Camera>().farClipPlane = 500f;
        var sun = new SceneObject("sun");
        sun.Transform.Rotation = Rot.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>().type = LightType.Directional;
        var material = new Material { color = new Color(0.6f, 0.7f, 0.5f) };
        int side = (int)MathF.Ceiling(MathF.Sqrt(copies));
        for (int i = 0; i < copies; i++)
        {
            var obj = new SceneObject($"copy {i}");
            // Columns are centred on X = 0 and rows run away from the camera. 50 copies give side
            // 8, so X goes from -38.5 to 38.5 and Z from 0 to 66; a spacing of 11 leaves a gap of
            // 1 between the 10-wide meshes.
            obj.Transform.Position = new Vector3((i % side - (side - 1) * 0.5f) * 11f, 0f, (i / side) * 11f);
            obj.AddComponent<MeshFilter>().sharedMesh = mesh;
            obj.AddComponent<MeshRenderer>().sharedMaterial = material;
        }
    }

    /// <summary>A 100 x 100 grid (20,000 triangles) raised into hills.</summary>
    private static Mesh Terrain()
    {
        // 100 x 100 cells of two triangles make the 20,000 that Measure multiplies by the copies
        // in its report, so the two must change together.
        var mesh = MeshBuilder.Plane(10f, 10f, 100, 100, "Bench terrain");
        var v = mesh.vertices;
        for (int i = 0; i < v.Length; i++) v[i].Y = MathF.Sin(v[i].X * 1.3f) * MathF.Cos(v[i].Z * 0.9f) * 0.8f;
        mesh.vertices = v;
        // Normals have to follow the new heights; those of the flat plane would light the hills as
        // if they were level.
        mesh.RecalculateNormals();
        return mesh;
    }
}
