using System.Diagnostics;
using Dyvo.Platform;
using Dyvo.Platform.Input;
using Dyvo.Platform.Raylib;
using Dyvo.Platform.Rendering;

namespace Dyvo.Desktop;

/// <summary>
/// The main loop: frame with the real elapsed time (the runtime's modules poll devices at the start of each
/// frame), draw every camera, the overlays and the immediate-mode panels, present.
/// </summary>
public sealed class DesktopHost
{
    /// <summary>Longest frame time handed to the runtime, so a stall (a breakpoint, a window drag) is not one huge step.</summary>
    private const float MaxFrameTime = 0.25f;
    private const float HeadlessFrameTime = 1f / 60f;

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
            var size = _options.WindowSize ?? (1280, 720);
            window = RaylibWindow.TryOpen(new WindowOptions(Title: $"DYVO - {scene}", Width: size.Item1, Height: size.Item2), out var error);
            if (window is null)
            {
                Console.Error.WriteLine($"dyvo: {error}");
                return ExitCodes.NoDisplay;
            }
            backend = new RaylibRenderBackend();
            InputDevices.Of(runtime).Backend = new RaylibDevices();
        }
        // Sound needs only the audio device, not the window; without one the mix goes on silently.
        using var audio = _options.Headless ? null : new RaylibAudioDevice(runtime);
        audio?.Open();

        // Keyboard, mouse and gamepads come from the window; a key script presses on top of them.
        IDeviceBackend devices = window is null ? NullDeviceBackend.Instance : new RaylibDevices();
        if (_options.Keys is { } keys) devices = keys.Over(devices, () => runtime.Clock.ScaledTime);
        if (_options.Pointer is { } pointer) devices = pointer.Over(devices, () => runtime.Clock.ScaledTime);
        InputDevices.Of(runtime).Backend = devices;
        int nextShot = 0;
        var shots = _options.Shots;

        var world = RenderWorld.Of(runtime);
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
                bool bounded = _options.Frames > 0 || _options.Seconds > 0f;
                float dt = _options.Headless && bounded ? HeadlessFrameTime : (float)Math.Min(now - last, MaxFrameTime);
                last = now;

                window?.HandleShortcuts();
                runtime.RunFrame(dt);
                audio?.Update();

                backend.BeginFrame();
                backend.RenderCameras(world);
                world.DrawOverlays(backend.Draw2D);
                runtime.RunImmediateGui();
                frame++;
                bool lastFrame = (_options.Frames > 0 && frame >= _options.Frames)
                                 || (_options.Seconds > 0f && runtime.Clock.ScaledTime >= _options.Seconds);
                if (lastFrame && _options.Screenshot is { } path && !backend.RequestScreenshot(path)) screenshotFailed = true;
                string? shot = null;
                if (nextShot < shots.Count && runtime.Clock.ScaledTime >= shots[nextShot].Time)
                {
                    shot = shots[nextShot++].Path;
                    if (!backend.RequestScreenshot(shot)) screenshotFailed = true;
                }
                backend.EndFrame();
                if (shot is not null && backend.LastScreenshot != shot) screenshotFailed = true;
                if (lastFrame) { saved = backend.LastScreenshot; break; }
                if (_options.Headless && _options.Frames == 0) PaceHeadless(clock, now);
            }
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
        if (nextShot < shots.Count) return ExitCodes.ScreenshotFailed;
        return ExitCodes.Ok;
    }

    /// <summary>Without a window nothing waits for the display: hold real time at 60 frames a second.</summary>
    private static void PaceHeadless(Stopwatch clock, double frameStart)
    {
        double wait = HeadlessFrameTime - (clock.Elapsed.TotalSeconds - frameStart);
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
}

public static class ExitCodes
{
    public const int Ok = 0;
    public const int BadArguments = 2;
    public const int NoDisplay = 3;
    public const int UnknownScene = 4;
    public const int ScreenshotFailed = 5;
}
