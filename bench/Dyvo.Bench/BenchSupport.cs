using System.Diagnostics;
using Dyvo.Platform;

namespace Dyvo.Bench;

/// <summary>What the benchmarks share: a quiet log while they run, the timing of a run of frames, a window to draw in.</summary>
internal static class BenchSupport
{
    /// <summary>A 1280 x 720 window for drawing benchmarks, or null (with the reason printed) where none can open.</summary>
    public static Dyvo.Platform.Raylib.RaylibWindow? OpenWindow(TextWriter output, string title)
    {
        if (!Dyvo.Platform.Raylib.RaylibWindow.HasDisplay(out var reason))
        {
            output.WriteLine($"raylib: skipped ({reason})");
            return null;
        }
        var window = Dyvo.Platform.Raylib.RaylibWindow.TryOpen(
            new Dyvo.Platform.Raylib.WindowOptions(title, 1280, 720, Resizable: false, TargetFps: 0, Antialias: false), out var error);
        if (window is null) output.WriteLine($"raylib: skipped ({error})");
        return window;
    }

    /// <summary>Silences the console log until disposed (the demo cars log at creation).</summary>
    public static IDisposable QuietLog() => new Quiet();

    /// <summary>Runs <paramref name="warmup"/> frames, then times <paramref name="measured"/> more; per unit (car) and step.</summary>
    public static (double MicrosPerUnitStep, double BytesPerStep) TimeFrames(Runtime runtime, int warmup, int measured, float step, int units)
    {
        runtime.RunFrames(warmup, step);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < measured; i++) runtime.RunFrame(step);
        watch.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return (watch.Elapsed.TotalMicroseconds / measured / units, (double)allocated / measured);
    }

    private sealed class Quiet : IDisposable
    {
        private readonly Action<LogEntry>? _sink = Log.Sink;
        public Quiet() => Log.Sink = null;
        public void Dispose() => Log.Sink = _sink;
    }
}
