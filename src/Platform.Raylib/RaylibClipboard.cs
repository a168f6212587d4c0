using Dyvo.Platform.Panels;
using RL = Raylib_cs.Raylib;

namespace Dyvo.Platform.Raylib;

/// <summary>The system clipboard through the window (only while it is open).</summary>
public sealed class RaylibClipboard : IClipboardBackend
{
    public string Text
    {
        get => RL.IsWindowReady() ? RL.GetClipboardText_() ?? "" : "";
        set { if (RL.IsWindowReady()) RL.SetClipboardText(value ?? ""); }
    }
}
