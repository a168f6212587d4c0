using System.Numerics;

namespace Dyvo.Platform.Interface;

/// <summary>Clips drawing and pointer hits below it to its rectangle (its screen bounds when turned).</summary>
public sealed class RectMask2D : Component
{
    private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>The clip in drawing pixels (origin top left) or screen pixels (origin bottom left).</summary>
    internal Rect ScreenClip(Canvas canvas, bool drawSpace)
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null) return new Rect(0, 0, 0, 0);
        rt.GetWorldCorners(_corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in _corners)
        {
            if (!canvas.WorldToDraw(c, out var d)) return new Rect(0, 0, 0, 0);
            x0 = MathF.Min(x0, d.X); x1 = MathF.Max(x1, d.X);
            y0 = MathF.Min(y0, d.Y); y1 = MathF.Max(y1, d.Y);
        }
        var draw = Rect.MinMax(x0, y0, x1, y1);
        return drawSpace ? draw : new Rect(draw.x, Rendering.Screen.height - draw.yMax, draw.width, draw.height);
    }
}
