using Dyvo.Platform;
using Dyvo.Platform.Panels;

namespace Dyvo.Apps.Diagnostics;

/// <summary>
/// The looks of a bench panel, built once as copies of the skin's label and box styles: the same roles and
/// colours on every bench, the sizes per bench.
/// </summary>
public sealed class BenchStyles
{
    private static readonly Color TitleColour = new(1f, 0.58f, 0f);
    private static readonly Color PassColour = new(0f, 1f, 0f);
    private static readonly Color FailColour = new(1f, 0.3f, 0.3f);
    private static readonly Color ActiveColour = new(1f, 235f / 255f, 4f / 255f);
    private static readonly Color LabelColour = new(0.85f, 0.85f, 0.85f);
    private static readonly Color SmallColour = new(0.7f, 0.7f, 0.7f);
    private static readonly Color GraphLabelColour = new(0.9f, 0.9f, 0.9f);

    public readonly PanelStyle title, header, pass, fail, active, label, smallLabel, graphLabel, box;

    /// <summary>
    /// Text sizes in pixels before the panel scale; <paramref name="flag"/> is the size of the pass, fail and
    /// active styles, null for the skin's own.
    /// </summary>
    public BenchStyles(float titleSize, float headerSize, float? flag, float labelSize, float smallSize, float graphLabelSize = 12f)
    {
        title = Text(titleSize, true, TitleColour);
        header = Text(headerSize, true, Color.White);
        pass = Text(flag, true, PassColour);
        fail = Text(flag, true, FailColour);
        active = Text(flag, true, ActiveColour);
        label = Text(labelSize, false, LabelColour);
        smallLabel = Text(smallSize, false, SmallColour);
        graphLabel = Text(graphLabelSize, true, GraphLabelColour);
        box = new PanelStyle(PanelSkin.Box);
    }

    /// <summary>The sizes the behaviour and stability benches use.</summary>
    public static BenchStyles Compact() => new(16f, 13f, null, 11f, 10f);

    private static PanelStyle Text(float? size, bool bold, Color colour)
    {
        var style = new PanelStyle(PanelSkin.Label) { bold = bold, textColor = colour };
        if (size is { } s) style.fontSize = s;
        return style;
    }
}
