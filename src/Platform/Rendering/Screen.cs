namespace Dyvo.Platform.Rendering;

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
    }
}
