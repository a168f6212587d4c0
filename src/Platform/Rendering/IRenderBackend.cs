namespace Dyvo.Platform.Rendering;

/// <summary>
/// Draws what the scene holds. A frame is <see cref="BeginFrame"/>, <see cref="RenderCameras"/>, any
/// <see cref="Draw2D"/> calls (interface), <see cref="DrawPanels"/>, then <see cref="EndFrame"/>, which presents.
/// </summary>
public interface IRenderBackend : IDisposable
{
    string Name { get; }

    /// <summary>Overlay drawing, valid between <see cref="BeginFrame"/> and <see cref="EndFrame"/>.</summary>
    IDraw2D Draw2D { get; }

    /// <summary>Starts a frame; the output size is written to <see cref="Screen"/> here.</summary>
    void BeginFrame();

    /// <summary>Draws every enabled camera of <paramref name="world"/> in depth order.</summary>
    void RenderCameras(RenderWorld world);

    /// <summary>Draws the runtime's immediate-mode panels over everything drawn so far (after the overlays).</summary>
    void DrawPanels(Panels.PanelFrame? frame);

    /// <summary>
    /// Saves the next presented frame as PNG at <paramref name="fullPath"/> (an absolute path ending in
    /// ".png"), <paramref name="superSize"/> times the output size in each direction (1 to 8); false with a
    /// logged reason when the path is not acceptable.
    /// </summary>
    bool RequestScreenshot(string fullPath, int superSize = 1);

    /// <summary>The path of the last screenshot written successfully, or null.</summary>
    string? LastScreenshot { get; }

    /// <summary>Finishes the frame: takes a requested screenshot, then presents.</summary>
    void EndFrame();
}

/// <summary>Checks shared by the backends for screenshot paths.</summary>
public static class ScreenshotPath
{
    public const int MaxSuperSize = 8;

    /// <summary>Multipliers below 1 mean 1; large ones are capped so a typo cannot ask for gigabytes.</summary>
    public static int ClampSuperSize(int superSize) => Math.Clamp(superSize, 1, MaxSuperSize);

    /// <summary>
    /// Accepts only absolute paths ending in ".png" whose folder exists or can be made; relative paths would
    /// land wherever the program was started from.
    /// </summary>
    public static bool TryPrepare(string? fullPath, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(fullPath)) { error = "Screenshot path is empty."; return false; }
        if (!Path.IsPathFullyQualified(fullPath)) { error = $"Screenshot path '{fullPath}' is not an absolute path."; return false; }
        if (!fullPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { error = $"Screenshot path '{fullPath}' does not end in .png."; return false; }
        try
        {
            var dir = Path.GetDirectoryName(fullPath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = $"Screenshot folder for '{fullPath}' cannot be created: {e.Message}";
            return false;
        }
        return true;
    }
}
