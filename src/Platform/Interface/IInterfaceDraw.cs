using System.Numerics;
using Dyvo.Platform.Rendering;

namespace Dyvo.Platform.Interface;

/// <summary>A corner of a drawn interface triangle: screen pixels (origin top left, y down), colour, texture coordinate.</summary>
public struct UIVertex
{
    public Vector2 position;
    public Color color;
    /// <summary>0..1 across the texture, v = 0 at its bottom row.</summary>
    public Vector2 uv;

    public UIVertex(Vector2 position, Color color, Vector2 uv)
    {
        this.position = position;
        this.color = color;
        this.uv = uv;
    }
}

/// <summary>
/// What canvases need from the screen to draw: textured triangles, lines of text in the interface font, and
/// rectangular clipping. A window backend offers it on its overlay drawing; anything else is drawn through
/// <see cref="Draw2DInterfaceAdapter"/>.
/// </summary>
public interface IInterfaceDraw
{
    int Width { get; }
    int Height { get; }

    /// <summary>Triangles by index triples; <paramref name="texture"/> null draws plain colour.</summary>
    void Triangles(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Texture? texture);

    /// <summary>
    /// One line of text with its top left corner at <paramref name="origin"/>, <paramref name="pixelSize"/>
    /// pixels from line to line, turned by <paramref name="rotationDegrees"/> clockwise on screen.
    /// </summary>
    void TextLine(string line, Vector2 origin, float pixelSize, float rotationDegrees, bool bold, Color color);

    /// <summary>Limits drawing to a screen rectangle until <see cref="PopClip"/>; nested clips intersect.</summary>
    void PushClip(Rect rect);
    void PopClip();
}

/// <summary>
/// Draws interface triangles through a plain <see cref="IDraw2D"/> as their screen bounds (exact for the
/// unrotated rectangles most widgets are), and text as axis-aligned lines. Headless runs use it.
/// </summary>
public sealed class Draw2DInterfaceAdapter : IInterfaceDraw
{
    private IDraw2D _draw;

    public Draw2DInterfaceAdapter(IDraw2D draw) => _draw = draw;

    public IDraw2D Target { get => _draw; set => _draw = value; }
    public int Width => _draw.Width;
    public int Height => _draw.Height;

    public void Triangles(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Texture? texture)
    {
        if (vertices.Length == 0 || indices.Length < 3) return;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (int i in indices)
        {
            var p = vertices[i].position;
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        var rect = Rect.MinMax(x0, y0, x1, y1);
        if (texture is null) _draw.Rect(rect, vertices[0].color);
        else _draw.Texture(texture, rect, new Rect(0, 0, 1, 1), vertices[0].color);
    }

    public void TextLine(string line, Vector2 origin, float pixelSize, float rotationDegrees, bool bold, Color color) =>
        _draw.Text(line, origin, pixelSize, color);

    public void PushClip(Rect rect) => _draw.PushClip(rect);
    public void PopClip() => _draw.PopClip();
}
