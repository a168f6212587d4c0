using System.Diagnostics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using HalvekGames.DYVO;

namespace Dyvo.Bench.Cameras;

/// <summary>
/// Cost of the player camera per frame on the test track, in each view that runs every frame (the chase view
/// with its occlusion sweep, the hood and wheel views), measured as the difference between frames with the rig
/// enabled and disabled, and the bytes the camera allocates per frame, which should be zero.
/// </summary>
public sealed class CameraBench : IBench
{
    public string Name => "Camera";

    public void Run(TextWriter output)
    {
        foreach (var mode in new[] { DYVO_Camera.CameraMode.TPS, DYVO_Camera.CameraMode.FPS, DYVO_Camera.CameraMode.WHEEL })
        {
            // The least of three runs each, so one noisy run does not decide the difference.
            var (with, withBytes) = Best(mode, cameraOn: true);
            var (without, withoutBytes) = Best(mode, cameraOn: false);
            output.WriteLine($"{mode,-6}: camera {(with - without) * 1000.0,7:0.0} us per frame; allocated per frame {withBytes - withoutBytes,6:0} bytes");
        }
    }

    private static (double msPerFrame, double bytesPerFrame) Best(DYVO_Camera.CameraMode mode, bool cameraOn)
    {
        var best = Measure(mode, cameraOn);
        for (int i = 0; i < 2; i++)
        {
            var run = Measure(mode, cameraOn);
            if (run.msPerFrame < best.msPerFrame) best = run;
        }
        return best;
    }

    private static (double msPerFrame, double bytesPerFrame) Measure(DYVO_Camera.CameraMode mode, bool cameraOn)
    {
        Log.Sink = null;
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
        var watch = Stopwatch.StartNew();
        const int frames = 600;
        Frames(frames);
        watch.Stop();
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        return (watch.Elapsed.TotalMilliseconds / frames, bytes);
    }
}
