/*
 * Keeps a text label in a screen corner by registering with the runtime's RenderWorld while
 * enabled; DrawOverlays then calls DrawOverlay, which measures and places the text afresh on each
 * call.
 */
using System.Numerics;

namespace Dyvo.Platform.Rendering;

public enum ScreenCorner { TopLeft, TopRight, BottomLeft, BottomRight }

/// <summary>A line (or lines) of text kept in a corner of the screen.</summary>
public sealed class ScreenText : Component, IOverlay
{
    public string text = "";
    public ScreenCorner corner = ScreenCorner.TopLeft;
    /// <summary>Distance from the corner in pixels.</summary>
    public Vector2 margin = new(16f, 16f);
    public float size = 20f;
    public Color color = Color.White;
    /// <summary>Drawn behind the text when its alpha is above 0.</summary>
    public Color background = new(0f, 0f, 0f, 0.45f);
    public int order;

    public int OverlayOrder => order;

    public void DrawOverlay(IDraw2D draw)
    {
        if (string.IsNullOrEmpty(text)) return;
        Vector2 extent = draw.MeasureText(text, size);
        float x = corner is ScreenCorner.TopLeft or ScreenCorner.BottomLeft ? margin.X : draw.Width - margin.X - extent.X;
        // Y runs down from the top, so bottom corners subtract margin and text height: 720 - 16 -
        // 24 puts the text at 680.
        float y = corner is ScreenCorner.TopLeft or ScreenCorner.TopRight ? margin.Y : draw.Height - margin.Y - extent.Y;
        if (background.a > 0f)
        {
            // The box grows outward into the margin without moving the text: size 20 pads 8 pixels
            // left and right, 4.8 above and below.
            float pad = size * 0.4f;
            draw.RoundedRect(new Rect(x - pad, y - pad * 0.6f, extent.X + pad * 2f, extent.Y + pad * 1.2f), pad, background);
        }
        draw.Text(text, new Vector2(x, y), size, color);
    }

    protected internal override void OnEnabled() => RenderWorld.Of(Runtime.Require()).AddOverlay(this);
    /// <summary>
    /// Does nothing when the runtime or its world is absent, whereas enabling requires a runtime.
    /// </summary>
    protected internal override void OnDisabled() => Runtime.Current?.FindModule<RenderWorld>()?.RemoveOverlay(this);
}
