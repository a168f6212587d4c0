namespace Dyvo.Platform.Rendering;

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>
/// The size of the output surface in pixels. The window backend writes it every frame; headless runs keep the
/// default so that screen-space code (projections, layouts) behaves the same in tests.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public static int width { get; private set; } = DefaultWidth;
    public static int height { get; private set; } = DefaultHeight;

    /// <summary>Window in full-screen mode (set by the window backend).</summary>
    public static bool fullScreen { get; internal set; }

    public const float DefaultDpi = 96f;
    private static Rect? _safeArea;
    private static ScreenOrientation? _orientation;

    /// <summary>Pixels per inch of the display (the window backend writes it; 96 when unknown).</summary>
    public static float dpi { get; private set; } = DefaultDpi;

    /// <summary>
    /// The part of the screen clear of notches and rounded corners, pixels with the origin at the bottom left:
    /// the whole surface unless one was set (touch platforms, tests).
    /// </summary>
    public static Rect safeArea => _safeArea ?? new Rect(0, 0, width, height);

    /// <summary>How the device is held: set where the platform knows, else landscape when wider than high.</summary>
    public static ScreenOrientation orientation =>
        _orientation ?? (width >= height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait);

    /// <summary>Sets the safe area, or null for the whole surface.</summary>
    public static void SetSafeArea(Rect? area) => _safeArea = area;

    public static void SetOrientation(ScreenOrientation? value) => _orientation = value;

    /// <summary>Values at or below zero (or not finite) mean unknown and give the default.</summary>
    public static void SetDpi(float value) => dpi = value > 0f && float.IsFinite(value) ? value : DefaultDpi;

    /// <summary>Sets the surface size; sizes below one pixel are clamped so that aspect ratios stay finite.</summary>
    public static void SetSize(int newWidth, int newHeight)
    {
        width = Math.Max(1, newWidth);
        height = Math.Max(1, newHeight);
    }

    [ResetStaticState]
    private static void Reset()
    {
        width = DefaultWidth;
        height = DefaultHeight;
        fullScreen = false;
        dpi = DefaultDpi;
        _safeArea = null;
        _orientation = null;
    }
}
