using Dyvo.Apps.Content;
using Dyvo.Platform;
using HalvekGames.DYVO;

namespace Dyvo.Bench.Cameras;

/// <summary>
/// Cost of the player camera per frame on the test track, in each view that runs every frame (the chase view
/// with its occlusion sweep, the hood and wheel views): frames with the rig enabled and disabled are measured in
/// turns, fresh scenes each, and the cost is the median of the paired differences (with the spread of the
/// pairs); and the bytes the camera allocates per frame, which should be zero.
/// </summary>
public sealed class CameraBench : IBench
{
    public string Name => "Camera";

    private const int Pairs = 7;

    public void Run(TextWriter output)
    {
        output.WriteLine($"median of {Pairs} paired rounds of {BenchSupport.ClockName}, after a warm-up of {BenchSupport.FirstWarmup.TotalSeconds:0} s");
        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.Elapsed < BenchSupport.FirstWarmup) Measure(DYVO_Camera.CameraMode.TPS, cameraOn: true);
        foreach (var mode in new[] { DYVO_Camera.CameraMode.TPS, DYVO_Camera.CameraMode.FPS, DYVO_Camera.CameraMode.WHEEL })
        {
            var differences = new double[Pairs];
            double withTotal = 0, bytes = 0;
            for (int i = 0; i < Pairs; i++)
            {
                var with = Measure(mode, cameraOn: true);
                var without = Measure(mode, cameraOn: false);
                differences[i] = with.usPerFrame - without.usPerFrame;
                withTotal += with.usPerFrame;
                bytes += with.bytesPerFrame - without.bytesPerFrame;
            }
            Array.Sort(differences);
            double median = differences[Pairs / 2];
            output.WriteLine($"{mode,-6}: camera {median,7:0.0} us per frame (pairs {differences[0]:0.0} .. {differences[^1]:0.0}; frame {withTotal / Pairs:0} us); allocated per frame {bytes / Pairs,6:0} bytes");
        }
    }

    private static (double usPerFrame, double bytesPerFrame) Measure(DYVO_Camera.CameraMode mode, bool cameraOn)
    {
        using var quiet = BenchSupport.QuietLog();
        using var runtime = new Runtime();
        var track = TestTrack.Build();
        var car = track.Car.Controller;
        var camera = track.Camera;
        camera.TPSShake = true;
        camera.ChangeCamera(mode);

        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                car.throttleInput_P = 1f;
                runtime.RunFrame(1f / 60f);
            }
        }

        Frames(60);
        // The view the frames measured has settled in; switching the rig off now leaves everything else as it was.
        if (!cameraOn) camera.enabled = false;
        Frames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        double start = BenchSupport.ThreadMicroseconds();
        const int frames = 600;
        Frames(frames);
        double elapsed = BenchSupport.ThreadMicroseconds() - start;
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        return (elapsed / frames, bytes);
    }
}
