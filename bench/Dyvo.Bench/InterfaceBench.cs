/*
 * Measures a 500-widget scroll list in two ways. MeasureBuild times construction and the first
 * layout pass, with a fresh runtime each round. Measure then runs whole frames, first steady and
 * then scrolling, through whichever render backend its factory makes. Both get their widgets from
 * Build. The null backend always runs, while the Raylib pass needs a display and an open window
 * and otherwise prints why it was skipped.
 */
using System.Diagnostics;
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Raylib;
using Dyvo.Platform.Rendering;

namespace Dyvo.Bench;

/// <summary>
/// 500 widgets (100 rows of label, button, toggle, slider and image) in a scroll view: building them, the
/// first layout pass, a steady frame (nothing changes: events, no layout, drawing), and a frame in which the
/// list scrolls (one layout pass of the whole canvas). Headless this draws through the null backend; with a
/// display also through Raylib.
/// </summary>
public sealed class InterfaceBench : IBench
{
    private const int Rows = 100;
    private const int BuildRounds = 5;
    private const int WarmupFrames = 60;
    private const int MeasuredFrames = 300;

    public string Name => "Interface";

    public void Run(TextWriter output)
    {
        using (BenchSupport.QuietLog()) MeasureBuild(output);
        Measure(output, "null", () => new NullRenderBackend());
        if (!RaylibWindow.HasDisplay(out var reason))
        {
            output.WriteLine($"raylib: skipped ({reason})");
            return;
        }
        // The window has to be open before the Raylib backend is made, and it stays open until Run
        // returns, after Measure has disposed that backend. A failed opening gives null and ends
        // in a skipped row rather than an exception.
        using var window = RaylibWindow.TryOpen(new WindowOptions("DYVO interface bench", 1280, 720, Resizable: false, TargetFps: 0, Antialias: false), out var error);
        if (window is null)
        {
            output.WriteLine($"raylib: skipped ({error})");
            return;
        }
        Measure(output, "raylib", () => new RaylibRenderBackend());
    }

    private static void MeasureBuild(TextWriter output)
    {
        var build = new double[BuildRounds];
        var layout = new double[BuildRounds];
        long buildBytes = 0, layoutBytes = 0;
        for (int round = 0; round < BuildRounds; round++)
        {
            // A new runtime each round means that every layout pass timed below is a first one. It
            // is created before the counters are read, so its own start-up is not counted.
            using var runtime = new Runtime();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            Build(out _);
            build[round] = sw.Elapsed.TotalMilliseconds;
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            Canvas.ForceUpdateCanvases();
            layout[round] = sw.Elapsed.TotalMilliseconds;
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            // Overwritten each round, so the printed sizes are those of the last round, while the
            // times are medians of all five.
            buildBytes = a1 - a0;
            layoutBytes = a2 - a1;
        }
        // Sorting puts the minimum at index 0 and the median at index 2 of 5.
        Array.Sort(build);
        Array.Sort(layout);
        output.WriteLine($"build {Rows * 5} widgets: median {build[BuildRounds / 2],7:F2} ms (min {build[0]:F2}), {buildBytes / 1024,6} KiB allocated");
        output.WriteLine($"first layout pass:     median {layout[BuildRounds / 2],7:F2} ms (min {layout[0]:F2}), {layoutBytes / 1024,6} KiB allocated");
    }

    /// <summary>
    /// The backend comes from a factory so that it is created after the runtime, and the using
    /// order disposes it before the runtime.
    /// </summary>
    private static void Measure(TextWriter output, string label, Func<IRenderBackend> makeBackend)
    {
        using var runtime = new Runtime();
        using var backend = makeBackend();
        var scroll = Build(out var content);
        var world = RenderWorld.Of(runtime);
        // Both passes share one widget tree, steady first, so the content has not been moved yet
        // when the steady frames run. While scrolling, the offset changes on every frame, climbing
        // from 0 to 199 and then wrapping to 0.
        foreach (bool scrolling in new[] { false, true })
        {
            var times = new double[MeasuredFrames];
            var sw = new Stopwatch();
            long before = 0;
            for (int f = 0; f < WarmupFrames + MeasuredFrames; f++)
            {
                // Read once, on the first measured frame, so the 60 warm-up frames do not count
                // towards the bytes per frame.
                if (f == WarmupFrames) before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                // Moving the content asks for a layout pass of the canvas, as a drag or the wheel would.
                if (scrolling) content.anchoredPosition = new Vector2(0f, f % 200);
                runtime.RunFrame(1f / 60f);
                backend.BeginFrame();
                backend.RenderCameras(world);
                world.DrawOverlays(backend.Draw2D);
                backend.EndFrame();
                sw.Stop();
                if (f >= WarmupFrames) times[f - WarmupFrames] = sw.Elapsed.TotalMilliseconds;
            }
            long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / MeasuredFrames;
            Array.Sort(times);
            // The times are sorted by now, so the 95th percentile is entry 285 of 300.
            output.WriteLine($"{label,-6} {(scrolling ? "scrolling frame" : "steady frame"),-15}: mean {times.Average(),7:F3} ms, p95 {times[(int)(MeasuredFrames * 0.95)],7:F3} ms, {bytes,6} B allocated a frame");
        }
        _ = scroll;
    }

    private static ScrollRect Build(out RectTransform content)
    {
        var canvas = DefaultControls.CreateCanvas("Bench Canvas", new Vector2(1280, 720));
        var scroll = DefaultControls.CreateScrollView("List", canvas.Transform, out content);
        DefaultControls.Fill(scroll.GetComponent<RectTransform>()!, 20f);
        // Inertia is off and movement unrestricted so that the position Measure writes to the
        // content decides where the list stands.
        scroll.inertia = false;
        scroll.movementType = MovementType.Unrestricted;
        for (int i = 0; i < Rows; i++)
        {
            var row = DefaultControls.CreateRect("Row " + i, content.Transform);
            // 100 rows of 32 units come to 3,200 before any spacing, far taller than the 720-unit
            // canvas, so there is something to scroll.
            row.SceneObject.AddComponent<LayoutElement>().preferredHeight = 32f;
            var h = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
            h.spacing = 8f;
            DefaultControls.CreateText("Label", row.Transform, "Row " + i, 16, DefaultControls.TextColor);
            DefaultControls.CreateButton("Button", row.Transform, "Press", DefaultControls.AccentColor, Color.Black);
            DefaultControls.CreateToggle("Toggle", row.Transform, "On", i % 2 == 0);
            // The cast avoids integer division, which would give 0 for every row. Row 25 gets 0.25
            // and the last row 0.99, inside the slider's range of 0 to 1.
            DefaultControls.CreateSlider("Slider", row.Transform, 0f, 1f, i / (float)Rows);
            DefaultControls.CreatePanel("Image", row.Transform, new Color(0.2f, 0.5f, 0.9f));
        }
        return scroll;
    }
}
