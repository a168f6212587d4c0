/*
 * Drives the default input actions with a scripted key and stick on a test device, and reports
 * time and allocated bytes per frame. Each frame sets the device state, polls it, then updates the
 * actions, in that order, so the update sees that frame's input.
 */
using System.Diagnostics;
using Dyvo.Platform;
using Dyvo.Platform.Input;

namespace Dyvo.Bench;

/// <summary>Frame cost of the player controls: device poll plus every action of the default asset, and its allocations.</summary>
public sealed class InputActionsBench : IBench
{
    public string Name => "InputActions";

    public void Run(TextWriter output)
    {
        using var runtime = new Runtime();
        var devices = InputDevices.Of(runtime);
        var device = devices.UseTestBackend();
        var asset = DefaultInputActions.Create();
        asset.Enable();
        int performed = 0;
        foreach (var a in asset.AllActions) a.performed += _ => performed++;

        const int frames = 20_000;
        void Frame(int f)
        {
            // A 16-frame cycle: W goes down at frame 0, up at frame 8 and down again at 16.
            if ((f & 15) == 0) device.Press(Key.W); else if ((f & 15) == 8) device.Release(Key.W);
            device.SetLeftStick(new System.Numerics.Vector2(MathF.Sin(f * 0.01f), 0f));
            devices.Poll();
            InputActionSystem.Update(devices);
        }

        // Warm-up, run before either counter is read.
        for (int f = 0; f < 1000; f++) Frame(f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++) Frame(f);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"{asset.AllActions.Count()} actions: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F2} us per frame, " +
                         $"{(double)allocated / frames:F1} bytes allocated per frame ({performed} callbacks)");
    }
}
