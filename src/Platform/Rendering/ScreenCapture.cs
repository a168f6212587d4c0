namespace Dyvo.Platform.Rendering;

/// <summary>
/// Screen captures asked for by game code: the desktop loop hands each to its renderer, one a frame, and the
/// picture is written once that frame has been drawn. Headless runs draw nothing, so requests wait here unread.
/// </summary>
public static class ScreenCapture
{
    public readonly record struct Request(string Path, int SuperSize);

    private static readonly Queue<Request> Pending = new();
    private static readonly object Gate = new();

    /// <summary>Asks for the next drawn frame as PNG at <paramref name="path"/>, <paramref name="superSize"/> times the window size (1-8).</summary>
    public static void CaptureScreenshot(string path, int superSize = 1)
    {
        lock (Gate) Pending.Enqueue(new Request(path, Math.Clamp(superSize, 1, ScreenshotPath.MaxSuperSize)));
    }

    /// <summary>The oldest request not yet handed to a renderer.</summary>
    public static bool TryTake(out Request request)
    {
        lock (Gate) return Pending.TryDequeue(out request);
    }

    /// <summary>The requests waiting, oldest first.</summary>
    public static Request[] Waiting
    {
        get { lock (Gate) return Pending.ToArray(); }
    }

    [ResetStaticState]
    private static void Reset()
    {
        lock (Gate) Pending.Clear();
    }
}
