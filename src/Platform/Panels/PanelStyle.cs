namespace Dyvo.Platform.Panels;

/// <summary>
/// How a panel label or box looks. Benches build theirs once as copies of <see cref="PanelSkin"/>'s styles and
/// change what differs.
/// </summary>
public sealed class PanelStyle
{
    /// <summary>Text size, pixels before the panel scale (6 to 64).</summary>
    public float fontSize = 13f;
    public bool bold;
    public Color textColor = new(0.9f, 0.9f, 0.9f, 1f);
    /// <summary>Fill of a box or area drawn in this style.</summary>
    public Color background = new(0.08f, 0.08f, 0.1f, 0.82f);

    public PanelStyle() { }

    public PanelStyle(PanelStyle source)
    {
        ArgumentNullException.ThrowIfNull(source);
        fontSize = source.fontSize;
        bold = source.bold;
        textColor = source.textColor;
        background = source.background;
    }
}

/// <summary>The styles controls take when none is given.</summary>
public static class PanelSkin
{
    public static PanelStyle Label { get; } = new();
    public static PanelStyle Box { get; } = new();
}
