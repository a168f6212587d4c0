using System.Diagnostics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Raylib;
using Dyvo.Platform.Rendering;

namespace Dyvo.Bench;

/// <summary>
/// The night street (eight cars, about sixty point and spot lights in view) at each quality level: frame time
/// of the runtime frame plus drawing, the panel frame included. Headless this measures planning and the
/// per-object light pick on the null backend; with a display, Raylib drawing at 1280 x 720 as well.
/// </summary>
public sealed class NightLightsBench : IBench
{
    private const int WarmupFrames = 20;
    private const int MeasuredFrames = 100;

    public string Name => "NightLights";

    public void Run(TextWriter output)
    {
        for (int level = 0; level < QualitySettings.names.Count; level++) Measure(output, "null", level, () => new NullRenderBackend());
        using var window = BenchSupport.OpenWindow(output, "DYVO night bench");
        if (window is null) return;
        for (int level = 0; level < QualitySettings.names.Count; level++) Measure(output, "raylib", level, () => new RaylibRenderBackend());
    }

    private static void Measure(TextWriter output, string label, int level, Func<IRenderBackend> makeBackend)
    {
        using var runtime = new Runtime();
        using var backend = makeBackend();
        using var quiet = BenchSupport.QuietLog();
        NightScene.Build();
        QualitySettings.SetQualityLevel(level);
        var world = RenderWorld.Of(runtime);
        var times = new double[MeasuredFrames];
        var sw = new Stopwatch();
        for (int f = 0; f < WarmupFrames + MeasuredFrames; f++)
        {
            sw.Restart();
            runtime.RunFrame(1f / 60f);
            backend.BeginFrame();
            backend.RenderCameras(world);
            world.DrawOverlays(backend.Draw2D);
            backend.DrawPanels(runtime.FindModule<Dyvo.Platform.Panels.PanelFrame>());
            backend.EndFrame();
            sw.Stop();
            if (f >= WarmupFrames) times[f - WarmupFrames] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        int inView = backend switch { NullRenderBackend n => n.LightsInView, RaylibRenderBackend r => r.LightsInView, _ => 0 };
        output.WriteLine($"{label,-6} {QualitySettings.names[level],-6} ({QualitySettings.Current.LightsPerObject,2} lights an object, {inView} in view): " +
                         $"median {times[MeasuredFrames / 2],7:F2} ms, p95 {times[(int)(MeasuredFrames * 0.95)],7:F2} ms");
    }
}
