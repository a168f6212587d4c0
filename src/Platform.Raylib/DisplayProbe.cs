using System.Runtime.InteropServices;

namespace Dyvo.Platform.Raylib;

/// <summary>
/// Whether a window can be opened here. The window library talks X11 on Linux and crashes the process when the
/// display it is given cannot be opened, so the display is opened once here first, through libX11 itself.
/// Wayland sessions reach it through Xwayland's DISPLAY.
/// <para>
/// An X server resets when its last client leaves and refuses connections while it does (a virtual display
/// under load takes long enough for the window library to walk into it). <see cref="Hold"/> therefore keeps
/// the probe's connection open until the window has its own.
/// </para>
/// </summary>
public static partial class DisplayProbe
{
    private const string Advice = "Run under a desktop session, under xvfb-run, or with --headless.";
    /// <summary>Tries at opening the display, and the pause between them: half a second in all for a server to come back from a reset.</summary>
    private const int OpenAttempts = 6;
    private static readonly TimeSpan RetryPause = TimeSpan.FromMilliseconds(100);

    /// <summary>Whether a window can be opened here; the probe's connection is closed again.</summary>
    public static bool HasDisplay(out string reason)
    {
        using var held = Hold(out reason);
        return held is not null;
    }

    /// <summary>
    /// Opens the display and keeps it open until disposed, so that the server stays up for the window opened
    /// meanwhile; null with the reason when there is no display.
    /// </summary>
    public static IDisposable? Hold(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new Connection(IntPtr.Zero);
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = string.IsNullOrEmpty(wayland)
                ? $"No display found (neither DISPLAY nor WAYLAND_DISPLAY is set). {Advice}"
                : $"No display found (WAYLAND_DISPLAY '{wayland}' is set but DISPLAY is not; the window needs an X11 display such as Xwayland's). {Advice}";
            return null;
        }
        if (OpenX11(out string why) is { } connection) return connection;
        reason = $"No display found (DISPLAY '{display}' cannot be opened{why}). {Advice}";
        return null;
    }

    private static Connection? OpenX11(out string why)
    {
        why = "";
        try
        {
            // A server resetting after its last client left (the program run just before) refuses for a moment.
            for (int attempt = 1; ; attempt++)
            {
                IntPtr handle = XOpenDisplay(IntPtr.Zero);
                if (handle != IntPtr.Zero) return new Connection(handle);
                if (attempt == OpenAttempts) return null;
                Thread.Sleep(RetryPause);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = ": libX11 is missing";
            return null;
        }
    }

    /// <summary>An open X11 connection (none off X11), closed once.</summary>
    private sealed class Connection : IDisposable
    {
        private IntPtr _handle;

        public Connection(IntPtr handle) => _handle = handle;

        public void Dispose()
        {
            if (_handle != IntPtr.Zero) XCloseDisplay(_handle);
            _handle = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
