/*
 * Builds the triangles for a sprite or a plain coloured rectangle. The property setters mark the
 * mesh dirty, Graphic.Rebuild later calls OnPopulateMesh, and that chooses between one whole
 * rectangle, the nine patches of Sliced and the partial shapes of Filled, which leaves round fills
 * to Radial. Positions and texture coordinates are cut together, so a partial fill uncovers the
 * picture instead of squeezing it. The sprite's size is also offered to layout as the preferred
 * size.
 */
using System.Numerics;
using Dyvo.Platform.Rendering;

namespace Dyvo.Platform.Interface;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite (or plain colour) stretched over the rectangle: whole, nine-sliced with fixed borders, or filled
/// part way (left to right, bottom to top, or round from an edge).
/// </summary>
public sealed class Image : MaskableGraphic, ILayoutElement
{
    [Authored] private Sprite? _sprite;
    [Authored] private ImageType _type;
    [Authored] private FillMethod _fillMethod = FillMethod.Radial360;
    [Authored] private float _fillAmount = 1f;
    [Authored] private int _fillOrigin;
    [Authored] private bool _fillClockwise = true;
    [Authored] private float _pixelsPerUnitMultiplier = 1f;
    /// <summary>
    /// Scratch space reused by Radial, which needs at most 6 entries: the two ends of the sweep and
    /// four corners.
    /// </summary>
    private readonly float[] _angles = new float[8];

    /// <summary>
    /// A new sprite can change the preferred size, so layout is marked dirty too; the shape setters
    /// below affect only the mesh.
    /// </summary>
    public Sprite? sprite { get => _sprite; set { if (_sprite == value) return; _sprite = value; SetAllDirty(); } }
    public ImageType type { get => _type; set { _type = value; SetVerticesDirty(); } }
    public FillMethod fillMethod { get => _fillMethod; set { _fillMethod = value; SetVerticesDirty(); } }
    /// <summary>Share of the image shown when filled (0 .. 1).</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set { float v = Mathx.Clamp01(value); if (v == _fillAmount) return; _fillAmount = v; SetVerticesDirty(); }
    }
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetVerticesDirty(); } }
    public bool fillClockwise { get => _fillClockwise; set { _fillClockwise = value; SetVerticesDirty(); } }
    /// <summary>Larger values draw sliced borders thinner (above 0).</summary>
    public float pixelsPerUnitMultiplier { get => _pixelsPerUnitMultiplier; set { _pixelsPerUnitMultiplier = MathF.Max(0.01f, value); SetVerticesDirty(); } }

    public override Texture? mainTexture => _sprite?.texture;

    public float minWidth => 0f;
    public float minHeight => 0f;
    /// <summary>
    /// Sprite pixels are scaled by 100 / pixelsPerUnit: a sprite 64 pixels wide at 50 pixels per
    /// unit prefers 128 canvas units. Without a sprite the preferred size is 0.
    /// </summary>
    public float preferredWidth => _sprite is null ? 0f : _sprite.rect.width * 100f / _sprite.pixelsPerUnit;
    public float preferredHeight => _sprite is null ? 0f : _sprite.rect.height * 100f / _sprite.pixelsPerUnit;
    public float flexibleWidth => -1f;
    public float flexibleHeight => -1f;
    /// <summary>
    /// Below the 1 of LayoutElement, so sizes set by hand on the same object win over the sprite's.
    /// </summary>
    public int layoutPriority => 0;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = rectTransform.rect;
        Rect uv = _sprite?.UV ?? new Rect(0, 0, 1, 1);
        switch (_type)
        {
            // A sliced image without a sprite or with no borders falls through to the default and
            // is drawn as one rectangle.
            case ImageType.Sliced when _sprite is not null && _sprite.border != Vector4.Zero:
                Sliced(vh, r, uv);
                break;
            case ImageType.Filled:
                Filled(vh, r, uv);
                break;
            default:
                vh.AddRect(r, color, uv);
                break;
        }
    }

    /// <summary>
    /// Cuts the rectangle at four x and four y positions into nine patches. Borders are ordered
    /// left, bottom, right, top; corners keep their size while the edges and the middle stretch.
    /// </summary>
    private void Sliced(VertexHelper vh, Rect r, Rect uv)
    {
        var s = _sprite!;
        // Converts border pixels to canvas units on the same scale as the preferred size, then
        // divides by the multiplier: a 10 pixel border at 100 pixels per unit and multiplier 2 is
        // 5 units thick.
        float unit = 100f / s.pixelsPerUnit / _pixelsPerUnitMultiplier;
        Vector4 b = s.border * unit;
        // Borders wider than the rectangle shrink in proportion so the corners meet.
        float sx = b.X + b.Z > r.width && b.X + b.Z > 0f ? r.width / (b.X + b.Z) : 1f;
        float sy = b.Y + b.W > r.height && b.Y + b.W > 0f ? r.height / (b.Y + b.W) : 1f;
        // Left and right borders of 30 each on a width of 40 are scaled by 40 / 60 to 20 each, so
        // the two inner positions meet and the middle column has no width.
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + b.X * sx, r.xMax - b.Z * sx, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + b.Y * sy, r.yMax - b.W * sy, r.yMax };
        float tw = s.texture.width, th = s.texture.height;
        // Texture cuts use the unscaled border in pixels of the whole texture, so a border drawn
        // thinner still shows all of its picture.
        Span<float> us = stackalloc float[] { uv.xMin, uv.xMin + s.border.X / tw, uv.xMax - s.border.Z / tw, uv.xMax };
        Span<float> vs = stackalloc float[] { uv.yMin, uv.yMin + s.border.Y / th, uv.yMax - s.border.W / th, uv.yMax };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                // Patches without area are left out, such as the left column when the left border
                // is 0.
                if (xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f) continue;
                vh.AddRect(Rect.MinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]), color, Rect.MinMax(us[x], vs[y], us[x + 1], vs[y + 1]));
            }
    }

    private void Filled(VertexHelper vh, Rect r, Rect uv)
    {
        float f = _fillAmount;
        // An empty fill leaves the mesh without vertices, and DrawInto then returns without
        // drawing.
        if (f <= 0f) return;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                // At fill 0.25 a rectangle 200 wide shows a strip of 50 with a quarter of the
                // texture's width, taken from the same side as the origin.
                float w = r.width * f, uw = uv.width * f;
                vh.AddRect(_fillOrigin == 1 ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height), color,
                    _fillOrigin == 1 ? new Rect(uv.xMax - uw, uv.y, uw, uv.height) : new Rect(uv.x, uv.y, uw, uv.height));
                break;
            }
            case FillMethod.Vertical:
            {
                float h = r.height * f, uh = uv.height * f;
                vh.AddRect(_fillOrigin == 1 ? new Rect(r.x, r.yMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h), color,
                    _fillOrigin == 1 ? new Rect(uv.x, uv.yMax - uh, uv.width, uh) : new Rect(uv.x, uv.y, uv.width, uh));
                break;
            }
            default:
                Radial(vh, r, uv, f);
                break;
        }
    }

    /// <summary>
    /// A fan from the centre to the rectangle's outline, swept from the origin edge by the fill. The outline is
    /// straight between corners, so the fan needs a point only at the sweep's ends and at each corner it passes.
    /// </summary>
    private void Radial(VertexHelper vh, Rect r, Rect uv, float fill)
    {
        // UV divides by the width and height, so a rectangle without area must stop here.
        if (r.width <= 0f || r.height <= 0f) return;
        // Angles are in degrees, counterclockwise from the right. The mask keeps the origin in 0
        // to 3, so 5 acts as 1.
        float start = (_fillOrigin & 3) switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        float sweep = fill * 360f * (_fillClockwise ? -1f : 1f);
        Vector2 c = r.center;
        // Angle from the centre to the upper right corner: 45 for a square, about 26.6 for 200 by
        // 100. The other three corners follow by symmetry.
        float cornerAngle = MathF.Atan2(r.height, r.width) * Mathx.Rad2Deg;
        int n = 0;
        _angles[n++] = 0f;
        Span<float> corners = stackalloc float[] { cornerAngle, 180f - cornerAngle, 180f + cornerAngle, 360f - cornerAngle };
        // Corner offsets along the sweep, in sweep order.
        Span<float> along = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            float d = _fillClockwise ? start - corners[i] : corners[i] - start;
            // The double remainder brings negative offsets into 0 to 360. For a square filled
            // clockwise from the bottom, the corner at 315 gives 270 - 315 = -45, which becomes
            // 315.
            along[i] = ((d % 360f) + 360f) % 360f;
        }
        // The order of the corners depends on origin and direction, and the fan needs its points
        // in sweep order to avoid overlapping triangles.
        along.Sort();
        float total = MathF.Abs(sweep);
        // The strict comparisons leave out a corner that falls on an end of the sweep, which would
        // add a triangle without area. In the square example a fill of 0.5 sweeps 180 and keeps 45
        // and 135, giving the points 0, 45, 135 and 180.
        foreach (float a in along) if (a > 0f && a < total) _angles[n++] = a;
        _angles[n++] = total;
        int centre = vh.currentVertCount;
        vh.AddVert(new Vector3(c, 0f), color, UV(c, r, uv));
        for (int i = 0; i < n; i++)
        {
            // Offsets are unsigned, so the direction is applied only here.
            float deg = start + (_fillClockwise ? -_angles[i] : _angles[i]);
            var p = Outline(r, c, deg * Mathx.Deg2Rad);
            vh.AddVert(new Vector3(p, 0f), color, UV(p, r, uv));
            // Outline point i is vertex centre + i + 1. The first point has no predecessor, so n
            // points make n - 1 triangles.
            if (i > 0) vh.AddTriangle(centre, centre + i, centre + i + 1);
        }
    }

    /// <summary>
    /// Follows a ray from the centre to the first side it meets: the smaller of the distances to
    /// the vertical and horizontal sides. For 200 by 100 at 45 degrees these are about 141.4 and
    /// 70.7, so the point lies on the top side, 50 right of and 50 above the centre. A ray almost
    /// parallel to a pair of sides ignores that pair, which avoids dividing by nearly zero.
    /// </summary>
    private static Vector2 Outline(Rect r, Vector2 c, float radians)
    {
        float dx = MathF.Cos(radians), dy = MathF.Sin(radians);
        float hw = r.width * 0.5f, hh = r.height * 0.5f;
        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return new Vector2(c.X + dx * t, c.Y + dy * t);
    }

    /// <summary>
    /// Maps a point to the texture by its relative place in the rectangle, so the centre of r gives
    /// the centre of uv. The width and height of r must not be 0.
    /// </summary>
    private static Vector2 UV(Vector2 p, Rect r, Rect uv) =>
        new(uv.x + (p.X - r.x) / r.width * uv.width, uv.y + (p.Y - r.y) / r.height * uv.height);
}
