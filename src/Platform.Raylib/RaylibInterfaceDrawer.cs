using System.Numerics;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;
using Font = Raylib_cs.Font;

namespace Dyvo.Platform.Raylib;

/// <summary>
/// The window's overlay drawing with what interface canvases need on top: textured triangles through the
/// batch, and text from the bundled DejaVu Sans (regular and bold) loaded at the pixel size it is drawn at, so
/// labels stay crisp at any canvas scale. Glyphs are placed by the advances of one large reference load, the
/// same numbers text layout measures with, so wrapping and carets match what is drawn.
/// </summary>
public sealed class RaylibInterfaceDrawer : IDraw2D, IInterfaceDraw, IFontMetrics, IDisposable
{
    public const string BoldFontFile = "DejaVuSans-Bold.ttf";
    private const int MetricsSize = 64;
    private const int MinPixelSize = 6, MaxPixelSize = 160;
    /// <summary>Loaded sizes kept per face; past this the nearest loaded size is scaled.</summary>
    private const int MaxLoadedSizes = 48;

    private readonly RaylibDraw2D _inner;
    private readonly Func<Texture, RlTexture?> _textures;
    private readonly Face _regular, _bold;
    private bool _disposed;

    internal RaylibInterfaceDrawer(RaylibDraw2D inner, Func<Texture, RlTexture?> textures)
    {
        _inner = inner;
        _textures = textures;
        string dir = Path.Combine(AppContext.BaseDirectory, "fonts");
        _regular = new Face(Path.Combine(dir, RaylibDraw2D.FontFile));
        _bold = new Face(Path.Combine(dir, BoldFontFile), fallback: _regular);
        FontMetrics.Current = this;
    }

    public int Width => _inner.Width;
    public int Height => _inner.Height;

    // ---- plain overlay drawing passes through ----
    public void Rect(Rect rect, Color color) => _inner.Rect(rect, color);
    public void RectOutline(Rect rect, float thickness, Color color) => _inner.RectOutline(rect, thickness, color);
    public void RoundedRect(Rect rect, float radius, Color color) => _inner.RoundedRect(rect, radius, color);
    public void Line(Vector2 from, Vector2 to, float thickness, Color color) => _inner.Line(from, to, thickness, color);
    public void Texture(Texture texture, Rect dest, Rect source, Color tint) => _inner.Texture(texture, dest, source, tint);
    public void Text(string text, Vector2 position, float size, Color color) => _inner.Text(text, position, size, color);
    public Vector2 MeasureText(string text, float size) => _inner.MeasureText(text, size);
    public void PushClip(Rect rect) => _inner.PushClip(rect);
    public void PopClip() => _inner.PopClip();

    // ---- interface drawing ----

    public void Triangles(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Texture? texture)
    {
        if (indices.Length < 3) return;
        uint id = texture is not null && _textures(texture) is { } tex ? tex.Id : Rlgl.GetTextureIdDefault();
        // Triangles go in as quads with the last corner repeated: the batch then keeps the texture it is given
        // (a change of drawing mode would reset it) and joins glyphs, rectangles and widgets into one call.
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            // Raylib culls triangles wound the other way round, and flips and negative scales reverse ours.
            ref readonly var a = ref vertices[indices[i]];
            ref readonly var b = ref vertices[indices[i + 1]];
            ref readonly var c = ref vertices[indices[i + 2]];
            float cross = (b.position.X - a.position.X) * (c.position.Y - a.position.Y) - (b.position.Y - a.position.Y) * (c.position.X - a.position.X);
            Rlgl.CheckRenderBatchLimit(4);
            Vertex(a);
            if (cross < 0f) { Vertex(b); Vertex(c); Vertex(c); }
            else { Vertex(c); Vertex(b); Vertex(b); }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(in UIVertex v)
    {
        var (r, g, b, a) = v.color.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
        Rlgl.Vertex2f(v.position.X, v.position.Y);
    }

    public void TextLine(string line, Vector2 origin, float pixelSize, float rotationDegrees, bool bold, Color color)
    {
        if (string.IsNullOrEmpty(line) || pixelSize < 1f) return;
        var face = bold ? _bold : _regular;
        var font = face.At(pixelSize, out float drawScale);
        var tint = RaylibDraw2D.ToRl(color);
        float metricScale = pixelSize / MetricsSize;
        float pad = font.GlyphPadding;
        float x = 0f;
        foreach (char ch in line)
        {
            int cp = ch;
            if (ch != ' ' && ch != '\t')
            {
                var info = RL.GetGlyphInfo(font, cp);
                var rec = RL.GetGlyphAtlasRec(font, cp);
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
                var dst = new Rectangle(origin.X, origin.Y, src.Width * drawScale, src.Height * drawScale);
                // The glyph's corner relative to the line origin; rotation turns about that origin.
                var offset = new Vector2(x + (info.OffsetX - pad) * drawScale, (info.OffsetY - pad) * drawScale);
                if (rotationDegrees == 0f)
                {
                    dst.X += MathF.Round(offset.X * 4f) / 4f;
                    dst.Y += MathF.Round(offset.Y);
                    RL.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, tint);
                }
                else RL.DrawTexturePro(font.Texture, src, dst, -offset, rotationDegrees, tint);
            }
            x += face.Advance(ch) * metricScale;
        }
    }

    public float Advance(char c, float size, bool bold) => (bold ? _bold : _regular).Advance(c) * size / MetricsSize;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (FontMetrics.Current == this) FontMetrics.Current = FontMetrics.Estimate;
        _bold.Dispose();
        _regular.Dispose();
    }

    /// <summary>One typeface: its loads by pixel size and the advances of the reference load.</summary>
    private sealed class Face : IDisposable
    {
        private static readonly int[] Codepoints = Enumerable.Range(32, 224).ToArray();
        private readonly string _path;
        private readonly Face? _fallback;
        private readonly Dictionary<int, Font> _sizes = new();
        private readonly float[] _advance = new float[256];
        private readonly bool _valid;

        public Face(string path, Face? fallback = null)
        {
            _path = path;
            _fallback = fallback;
            var metrics = Load(MetricsSize);
            _valid = metrics is not null;
            if (metrics is { } m)
            {
                _sizes[MetricsSize] = m;
                for (int c = 0; c < 256; c++)
                {
                    var info = RL.GetGlyphInfo(m, c < 32 ? '?' : c);
                    _advance[c] = info.AdvanceX > 0 ? info.AdvanceX : RL.GetGlyphAtlasRec(m, c).Width;
                }
            }
            else if (fallback is null) Log.Warning($"Font '{path}' could not be loaded; interface text uses Raylib's built-in font.");
            else Log.Warning($"Font '{path}' could not be loaded; bold interface text uses the regular face.");
        }

        public float Advance(char c)
        {
            if (!_valid) return _fallback?.Advance(c) ?? MetricsSize * 0.55f;
            return c < 256 ? _advance[c] : _advance['?'];
        }

        /// <summary>The load that draws <paramref name="pixelSize"/> best, and the scale to draw it at.</summary>
        public Font At(float pixelSize, out float scale)
        {
            if (!_valid)
            {
                if (_fallback is not null) return _fallback.At(pixelSize, out scale);
                var d = RL.GetFontDefault();
                scale = pixelSize / d.BaseSize;
                return d;
            }
            int size = Math.Clamp((int)MathF.Round(pixelSize), MinPixelSize, MaxPixelSize);
            if (!_sizes.TryGetValue(size, out var font))
            {
                if (_sizes.Count < MaxLoadedSizes && Load(size) is { } loaded) { font = loaded; _sizes[size] = font; }
                else font = Nearest(size);
            }
            scale = pixelSize / font.BaseSize;
            return font;
        }

        private Font Nearest(int size)
        {
            int best = MetricsSize;
            foreach (int s in _sizes.Keys) if (Math.Abs(s - size) < Math.Abs(best - size)) best = s;
            return _sizes[best];
        }

        private Font? Load(int size)
        {
            if (!File.Exists(_path)) return null;
            var font = RL.LoadFontEx(_path, size, Codepoints, Codepoints.Length);
            if (!RL.IsFontValid(font)) return null;
            RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return font;
        }

        public void Dispose()
        {
            foreach (var f in _sizes.Values) RL.UnloadFont(f);
            _sizes.Clear();
        }
    }
}
