using System.Diagnostics;
using System.Globalization;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Storage;
using Dyvo.Platform.Input;
using Dyvo.Platform.Panels;
using Dyvo.Platform.Raylib;
using Dyvo.Platform.Rendering;

namespace Dyvo.Desktop;

/// <summary>
/// The main loop: frame (the runtime's modules poll devices at the start of each frame), draw every camera, the
/// overlays and the immediate-mode panels, present. Interactive runs hand the runtime the real elapsed time;
/// scripted runs a fixed frame time, so that the same script replays the same frames. The window holds the
/// runtime's target frame rate.
/// </summary>
public sealed class DesktopHost
{
    /// <summary>Longest frame time handed to the runtime, so a stall (a breakpoint, a window drag) is not one huge step.</summary>
    private const float MaxFrameTime = 0.25f;
    /// <summary>Game time of one frame of a scripted run, seconds.</summary>
    public const float ScriptedFrameTime = 1f / 60f;
    /// <summary>Profiling scopes of the loop: the runtime's frame, and drawing it (without the wait for the next frame).</summary>
    public const string SimulateScope = "Frame", DrawScope = "Draw";
    /// <summary>Frames a second when the runtime asks for no particular rate.</summary>
    public const int DefaultFrameRate = 60;

    private readonly DesktopOptions _options;

    public DesktopHost(DesktopOptions options) => _options = options;

    public int Run(Runtime runtime, string scene)
    {
        RaylibWindow? window = null;
        IRenderBackend backend;
        if (_options.Headless)
        {
            backend = new NullRenderBackend();
        }
        else
        {
            // The loop keeps the frame rate itself (the runtime may change it at any frame); the window does not wait.
            var size = _options.WindowSize ?? (1280, 720);
            window = RaylibWindow.TryOpen(new WindowOptions(Title: $"DYVO - {scene}", Width: size.Item1, Height: size.Item2, TargetFps: 0,
                Antialias: QualitySettings.Current.AntiAliasing > 0), out var error);
            if (window is null)
            {
                Console.Error.WriteLine($"dyvo: {error}");
                return ExitCodes.NoDisplay;
            }
            backend = new RaylibRenderBackend();
            Clipboard.Backend = new RaylibClipboard();
            InputDevices.Of(runtime).Backend = new RaylibDevices();
        }
        // Sound needs only the audio device, not the window; without one the mix goes on silently.
        using var audio = _options.Headless ? null : new RaylibAudioDevice(runtime);
        audio?.Open();

        // Keyboard, mouse and gamepads come from the window; a key script presses on top of them.
        IDeviceBackend devices = window is null ? NullDeviceBackend.Instance : new RaylibDevices();
        if (_options.Keys is { } keys) devices = keys.Over(devices, () => runtime.Clock.UnscaledTime);
        if (_options.Pointer is { } pointer) devices = pointer.Over(devices, () => runtime.Clock.UnscaledTime);
        InputDevices.Of(runtime).Backend = devices;
        int nextShot = 0;
        var shots = _options.Shots;

        var world = RenderWorld.Of(runtime);
        if (_options.Fps > 0) runtime.Clock.TargetFrameRate = _options.Fps;
        int appliedRate = 0;
        var pacer = new FramePacer();
        var profiler = Profiler.Of(runtime);
        double firstFrameEnd = 0;
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frame = 0;
        bool screenshotFailed = false;
        string? saved = null;
        try
        {
            while (!runtime.QuitRequested && window?.ShouldClose != true)
            {
                double now = clock.Elapsed.TotalSeconds;
                float dt = _options.Scripted ? ScriptedFrameTime : (float)Math.Min(now - last, MaxFrameTime);
                last = now;
                int rate = FrameRate(runtime.Clock);
                appliedRate = rate;

                window?.HandleShortcuts();
                profiler.Begin(SimulateScope);
                runtime.RunFrame(dt);
                profiler.End();
                audio?.Update();

                profiler.Begin(DrawScope);
                backend.BeginFrame();
                backend.RenderCameras(world);
                world.DrawOverlays(backend.Draw2D);
                backend.DrawPanels(runtime.FindModule<PanelFrame>());
                profiler.End();
                frame++;
                bool lastFrame = (_options.Frames > 0 && frame >= _options.Frames)
                                 || (_options.Seconds > 0f && runtime.Clock.UnscaledTime >= _options.Seconds);
                if (lastFrame && _options.Screenshot is { } path && !backend.RequestScreenshot(path)) screenshotFailed = true;
                string? shot = null;
                if (nextShot < shots.Count && runtime.Clock.UnscaledTime >= shots[nextShot].Time)
                {
                    shot = shots[nextShot++].Path;
                    if (!backend.RequestScreenshot(shot)) screenshotFailed = true;
                }
                // A capture the game asked for (photo mode) waits for a frame the run's own pictures leave free.
                else if (!lastFrame && ScreenCapture.TryTake(out var capture)) backend.RequestScreenshot(capture.Path, capture.SuperSize);
                backend.EndFrame();
                // Unattended headless runs go as fast as they can; everything else keeps the target rate.
                if (window is not null || !(_options.Frames > 0 || _options.Seconds > 0f)) pacer.EndFrame(rate);
                if (frame == 1)
                {
                    firstFrameEnd = clock.Elapsed.TotalSeconds;
                    // The scene has loaded the stored rebinds by now: say which scripted keys they took away.
                    if (_options.Keys is { } script) WarnOfRebound(script);
                }
                if (shot is not null && backend.LastScreenshot != shot) screenshotFailed = true;
                if (lastFrame) { saved = backend.LastScreenshot; break; }
            }
            if (window is not null && frame > 0 && (_options.Frames > 0 || _options.Seconds > 0f))
                Log.Info(FramePacer.Report(frame, clock.Elapsed.TotalSeconds - firstFrameEnd, appliedRate));
            runtime.Quit();
        }
        finally
        {
            backend.Dispose();
            window?.Dispose();
        }
        if (screenshotFailed) return ExitCodes.ScreenshotFailed;
        // Headless runs draw no picture, so a screenshot asked of them fails too.
        if (_options.Screenshot is { } finalShot && saved != finalShot) return ExitCodes.ScreenshotFailed;
        // A timed picture whose time never came was not taken either.
        if (nextShot < shots.Count)
        {
            Console.Error.WriteLine($"dyvo: no picture for {shots[nextShot].Time.ToString("0.###", CultureInfo.InvariantCulture)} s: the run ended at " +
                                    $"{runtime.Clock.UnscaledTime.ToString("0.00", CultureInfo.InvariantCulture)} s of run time.");
            return ExitCodes.ScreenshotFailed;
        }
        return ExitCodes.Ok;
    }

    /// <summary>One line for each scripted key whose shipped action the stored bindings moved to another key.</summary>
    private static void WarnOfRebound(KeyScript script)
    {
        foreach (var key in script.Presses.Select(p => p.Key).Distinct())
            foreach (var (action, now) in BoundKeys.NoLongerOn(key))
                Console.Error.WriteLine($"dyvo: --keys presses {key}, which is not bound to {action} under the stored bindings ({action}: {now}); " +
                                        $"set {DataFolder.EnvironmentVariable} to an empty folder to run with the shipped bindings.");
    }

    /// <summary>The rate the loop holds: the runtime's target, or the default when it names none.</summary>
    public static int FrameRate(Clock clock) => clock.TargetFrameRate > 0 ? clock.TargetFrameRate : DefaultFrameRate;
}

public static class ExitCodes
{
    public const int Ok = 0;
    public const int BadArguments = 2;
    public const int NoDisplay = 3;
    public const int UnknownScene = 4;
    public const int ScreenshotFailed = 5;
    /// <summary>A run finished with a failed check, checked nothing, or could not start.</summary>
    public const int RunFailed = 6;
    /// <summary>A run stopped before it finished: out of time or interrupted.</summary>
    public const int RunUnfinished = 7;
}
