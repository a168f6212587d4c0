using System.Numerics;

namespace Dyvo.Platform.Rendering;

/// <summary>
/// Flat drawing over the rendered scene for the user interface. Coordinates are pixels with the origin at the
/// top left of the output, y down. Text size is the line height in pixels.
/// </summary>
public interface IDraw2D
{
    int Width { get; }
    int Height { get; }

    void Rect(Rect rect, Color color);
    void RectOutline(Rect rect, float thickness, Color color);
    /// <summary>Corner radius in pixels (clamped to half the shorter side).</summary>
    void RoundedRect(Rect rect, float radius, Color color);
    void Line(Vector2 from, Vector2 to, float thickness, Color color);
    /// <summary>Draws <paramref name="source"/> (0..1 texture coordinates, v = 0 at the bottom row) into <paramref name="dest"/>.</summary>
    void Texture(Texture texture, Rect dest, Rect source, Color tint);
    void Text(string text, Vector2 position, float size, Color color);
    /// <summary>Width and height in pixels that <see cref="Text"/> would cover.</summary>
    Vector2 MeasureText(string text, float size);
    /// <summary>Limits drawing to <paramref name="rect"/> until <see cref="PopClip"/> (nested clips intersect).</summary>
    void PushClip(Rect rect);
    void PopClip();
}

public static class Draw2DExtensions
{
    public static void Texture(this IDraw2D draw, Texture texture, Rect dest) => draw.Texture(texture, dest, new Rect(0, 0, 1, 1), Color.White);
}
