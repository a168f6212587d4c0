namespace Dyvo.Platform.Interface;

/// <summary>How wide characters are in the interface font, so labels can wrap and align before anything is drawn.</summary>
public interface IFontMetrics
{
    /// <summary>Advance in pixels of <paramref name="c"/> at a line height of <paramref name="size"/> pixels.</summary>
    float Advance(char c, float size, bool bold);
}

/// <summary>
/// The metrics text layout uses. The window backend installs those of the real font when it opens; without a
/// window every character is 0.55 of the size wide, the same estimate the headless overlay drawing makes.
/// </summary>
public static class FontMetrics
{
    private sealed class FixedPitch : IFontMetrics
    {
        public float Advance(char c, float size, bool bold) => size * (bold ? 0.6f : 0.55f);
    }

    public static readonly IFontMetrics Estimate = new FixedPitch();

    public static IFontMetrics Current { get; set; } = Estimate;

    public static float Width(string text, int start, int length, float size, bool bold)
    {
        var m = Current;
        float w = 0f;
        for (int i = start; i < start + length; i++) w += m.Advance(text[i], size, bold);
        return w;
    }

    public static float Width(string text, float size, bool bold) => Width(text, 0, text.Length, size, bold);
}

/// <summary>A font asset for labels. Only the bundled sans-serif face is drawn; the name says which face a screen asked for.</summary>
public sealed class Font
{
    public Font(string name) => this.name = name;
    public string name { get; }
    public static Font Default { get; } = new("DejaVuSans");
    public override string ToString() => name;
}
