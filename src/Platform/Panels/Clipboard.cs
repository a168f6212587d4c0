namespace Dyvo.Platform.Panels;

/// <summary>Where copied text goes; the desktop window puts in the system clipboard.</summary>
public interface IClipboardBackend
{
    string Text { get; set; }
}

/// <summary>The system clipboard, or a process-local one when no window provides it (headless runs, tests).</summary>
public static class Clipboard
{
    private sealed class Local : IClipboardBackend
    {
        public string Text { get; set; } = "";
    }

    private static IClipboardBackend _backend = new Local();

    public static IClipboardBackend Backend
    {
        get => _backend;
        set => _backend = value ?? new Local();
    }

    public static string Text
    {
        get => _backend.Text ?? "";
        set => _backend.Text = value ?? "";
    }

    [ResetStaticState]
    internal static void Reset() => _backend = new Local();
}
