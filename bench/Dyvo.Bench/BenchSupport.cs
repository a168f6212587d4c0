using System.Diagnostics;
using Dyvo.Platform;

namespace Dyvo.Bench;

/// <summary>What the vehicle benchmarks share: a quiet log while they run, and the timing of a run of frames.</summary>
internal static class BenchSupport
{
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
