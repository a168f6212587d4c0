using Dyvo.Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Dyvo.Platform.Raylib;

/// <summary>Settings for opening the window.</summary>
public sealed record WindowOptions(string Title = "DYVO", int Width = 1280, int Height = 720, bool Resizable = true,
    int TargetFps = 60, bool FullScreen = false, bool Antialias = true);

/// <summary>
/// The program window. Opening it without a usable display would crash the process inside the native library,
/// so <see cref="TryOpen"/> probes the display first and reports instead.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private bool _open;

    private RaylibWindow() { }

    /// <summary>Whether a window can be opened here (<see cref="DisplayProbe"/>).</summary>
    public static bool HasDisplay(out string reason) => DisplayProbe.HasDisplay(out reason);

    /// <summary>Opens the window, or returns null with the reason when there is no display or it fails.</summary>
    public static RaylibWindow? TryOpen(WindowOptions options, out string error)
    {
        // Held until the window has its own connection: closing the probe's would reset the server under it.
        using var display = DisplayProbe.Hold(out error);
        if (display is null) return null;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = 0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.Antialias) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title);
        if (!RL.IsWindowReady())
        {
            error = "The window could not be opened (no OpenGL 3.3 context?).";
            return null;
        }
        if (options.Resizable) RL.SetWindowMinSize(320, 180);
        RL.SetTargetFPS(Math.Max(0, options.TargetFps));
        // Escape belongs to the game, not to the window.
        RL.SetExitKey(KeyboardKey.Null);
        var window = new RaylibWindow { _open = true };
        if (options.FullScreen) window.ToggleFullscreen();
        Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        return window;
    }

    public bool IsOpen => _open;

    /// <summary>The user asked to close the window.</summary>
    public bool ShouldClose => _open && RL.WindowShouldClose();

    public string Title { set { if (_open) RL.SetWindowTitle(value); } }

    public int TargetFps { set { if (_open) RL.SetTargetFPS(Math.Max(0, value)); } }

    /// <summary>Seconds the last frame took, as measured by the window's clock.</summary>
    public float FrameTime => _open ? RL.GetFrameTime() : 0f;

    public void ToggleFullscreen()
    {
        if (!_open) return;
        RL.ToggleFullscreen();
        Screen.fullScreen = RL.IsWindowFullscreen();
    }

    /// <summary>Window shortcuts: F11 toggles full screen.</summary>
    public void HandleShortcuts()
    {
        if (_open && RL.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        RL.CloseWindow();
    }
}
