using System.Runtime.InteropServices;

namespace Dyvo.Platform.Raylib;

/// <summary>
/// Whether a window can be opened here. The window library talks X11 on Linux and crashes the process when the
/// display it is given cannot be opened, so the display is opened once here first, through libX11 itself.
/// Wayland sessions reach it through Xwayland's DISPLAY.
/// </summary>
public static partial class DisplayProbe
{
    private const string Advice = "Run under a desktop session, under xvfb-run, or with --headless.";

    public static bool HasDisplay(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = string.IsNullOrEmpty(wayland)
                ? $"No display found (neither DISPLAY nor WAYLAND_DISPLAY is set). {Advice}"
                : $"No display found (WAYLAND_DISPLAY '{wayland}' is set but DISPLAY is not; the window needs an X11 display such as Xwayland's). {Advice}";
            return false;
        }
        if (CanOpenX11(out string why)) return true;
        reason = $"No display found (DISPLAY '{display}' cannot be opened{why}). {Advice}";
        return false;
    }

    private static bool CanOpenX11(out string why)
    {
        why = "";
        try
        {
            IntPtr handle = XOpenDisplay(IntPtr.Zero);
            if (handle == IntPtr.Zero) return false;
            XCloseDisplay(handle);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = ": libX11 is missing";
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
