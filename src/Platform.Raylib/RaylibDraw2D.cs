/*
 * Draws 2D overlay shapes, textures and text straight through Raylib, in screen pixels with the
 * origin at the top left. The constructor picks the font once, and drawing and measuring both use
 * it. Textures are looked up for each call through the function handed in, and a texture without a
 * GPU copy is skipped. Clips form a stack whose top is the active scissor rectangle, so PushClip
 * and PopClip must be paired within a frame; ResetClips drops whatever is left over.
 */
using System.Numerics;
using Dyvo.Platform.Rendering;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlRect = Raylib_cs.Rectangle;

namespace Dyvo.Platform.Raylib;

/// <summary>Overlay drawing through Raylib, text in the bundled TrueType font.</summary>
public sealed class RaylibDraw2D : IDraw2D, IDisposable
{
    public const string FontFile = "DejaVuSans.ttf";
    private const int FontBaseSize = 48;

    /// <summary>
    /// Holds rectangles already cut to the clips around them, so the top alone describes the active
    /// area.
    /// </summary>
    private readonly Stack<Rect> _clips = new();
    private readonly Func<Texture, Raylib_cs.Texture2D?> _textures;
    private Raylib_cs.Font _font;
    /// <summary>
    /// True only for a font loaded from the file. The built-in font belongs to Raylib and must not
    /// be unloaded here.
    /// </summary>
    private bool _ownFont;

    internal RaylibDraw2D(Func<Texture, Raylib_cs.Texture2D?> textures)
    {
        _textures = textures;
        string path = Path.Combine(AppContext.BaseDirectory, "fonts", FontFile);
        if (File.Exists(path))
        {
            // Codepoints 32 to 255, which are printable ASCII and Latin-1. Other characters have
            // no glyph of their own in this font.
            int[] codepoints = Enumerable.Range(32, 224).ToArray();
            _font = RL.LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
            _ownFont = RL.IsFontValid(_font);
            if (_ownFont) RL.SetTextureFilter(_font.Texture, Raylib_cs.TextureFilter.Bilinear);
        }
        if (!_ownFont)
        {
            Log.Warning($"Font '{path}' could not be loaded; using Raylib's built-in font.");
            _font = RL.GetFontDefault();
        }
    }

    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();

    public void Rect(Rect rect, Color color) => RL.DrawRectangleRec(ToRl(rect), ToRl(color));

    public void RectOutline(Rect rect, float thickness, Color color) => RL.DrawRectangleLinesEx(ToRl(rect), thickness, ToRl(color));

    /// <summary>
    /// An empty rectangle returns early, which also avoids dividing by zero. For a 200 by 40
    /// rectangle, radius 10 gives roundness 10 / 20 = 0.5, and any radius of 20 or more gives full
    /// half-circle ends.
    /// </summary>
    public void RoundedRect(Rect rect, float radius, Color color)
    {
        float shorter = MathF.Min(rect.width, rect.height);
        if (shorter <= 0f) return;
        // Raylib takes roundness as a fraction of the shorter side's half.
        float roundness = Mathx.Clamp01(radius / (shorter * 0.5f));
        RL.DrawRectangleRounded(ToRl(rect), roundness, 8, ToRl(color));
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color color) => RL.DrawLineEx(from, to, thickness, ToRl(color));

    public void Texture(Texture texture, Rect dest, Rect source, Color tint)
    {
        if (_textures(texture) is not { } tex) return;
        // Rows run bottom-up in our textures and top-down on screen: a negative source height flips.
        var src = new RlRect(source.x * tex.Width, source.y * tex.Height, source.width * tex.Width, -source.height * tex.Height);
        RL.DrawTexturePro(tex, src, ToRl(dest), Vector2.Zero, 0f, ToRl(tint));
    }

    public void Text(string text, Vector2 position, float size, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        RL.DrawTextEx(_font, text, position, size, Spacing(size), ToRl(color));
    }

    /// <summary>
    /// Uses the same font and spacing as Text, so the measured size matches what is drawn.
    /// </summary>
    public Vector2 MeasureText(string text, float size) =>
        string.IsNullOrEmpty(text) ? Vector2.Zero : RL.MeasureTextEx(_font, text, size, Spacing(size));

    /// <summary>
    /// A nested clip can only shrink the visible area. With an outer x range of 0 to 100, pushing
    /// 50 to 150 leaves 50 to 100; pushing 150 to 200 gives a width of -50, which becomes 0.
    /// </summary>
    public void PushClip(Rect rect)
    {
        if (_clips.Count > 0)
        {
            var outer = _clips.Peek();
            rect = Platform.Rect.MinMax(MathF.Max(rect.xMin, outer.xMin), MathF.Max(rect.yMin, outer.yMin),
                MathF.Min(rect.xMax, outer.xMax), MathF.Min(rect.yMax, outer.yMax));
            if (rect.width < 0) rect.width = 0;
            if (rect.height < 0) rect.height = 0;
        }
        _clips.Push(rect);
        ApplyClip(rect);
    }

    /// <summary>
    /// Raylib's scissor does not nest: ending it removes clipping altogether, so the enclosing
    /// rectangle has to be applied again. A pop on an empty stack does nothing.
    /// </summary>
    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        RL.EndScissorMode();
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
    }

    internal void ResetClips()
    {
        if (_clips.Count > 0) RL.EndScissorMode();
        _clips.Clear();
    }

    private static void ApplyClip(Rect r) => RL.BeginScissorMode((int)r.x, (int)r.y, (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));

    /// <summary>
    /// Letter spacing grows with the text: 1 pixel at size 48, half a pixel at size 24.
    /// </summary>
    private static float Spacing(float size) => size / 48f;

    internal static RlRect ToRl(Rect r) => new(r.x, r.y, r.width, r.height);

    internal static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    /// <summary>
    /// Clearing the flag makes a second call harmless.
    /// </summary>
    public void Dispose()
    {
        if (_ownFont) RL.UnloadFont(_font);
        _ownFont = false;
    }
}
