/*
 * A four-float colour value with arithmetic, byte conversion and hue-saturation-value conversion.
 * The operators work on each component, alpha included, and don't clamp, so results may leave
 * 0..1; ToBytes clamps when bytes are needed. HSVToRGB and RGBToHSV share a hue circle of six
 * sectors, so a change to the sector order in one must be matched in the other.
 */
using System.Numerics;

namespace Dyvo.Platform;

/// <summary>Linear RGBA colour with components in 0..1 (HDR values above 1 allowed for emission).</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Red => new(1, 0, 0);
    public static Color Green => new(0, 1, 0);
    public static Color Blue => new(0, 0, 1);
    /// <summary>
    /// Not pure (1, 1, 0), so comparing with that colour gives false.
    /// </summary>
    public static Color Yellow => new(1, 0.92f, 0.016f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);
    public static Color Clear => new(0, 0, 0, 0);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Mathx.Clamp01(t);
        return new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    /// <summary>
    /// Alpha is scaled too: Red * 2 has alpha 2.
    /// </summary>
    public static Color operator *(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a * f);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public readonly Vector4 ToVector4() => new(r, g, b, a);

    /// <summary>Bytes 0..255 for drawing, clamped.</summary>
    public readonly (byte R, byte G, byte B, byte A) ToBytes() =>
        ((byte)(Mathx.Clamp01(r) * 255f + 0.5f), (byte)(Mathx.Clamp01(g) * 255f + 0.5f),
         (byte)(Mathx.Clamp01(b) * 255f + 0.5f), (byte)(Mathx.Clamp01(a) * 255f + 0.5f));

    /// <summary>The opaque colour of hue <paramref name="h"/> (turns, 0-1, wrapped), saturation and value (0-1).</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        // Keeps the fractional turn, so -0.25 becomes 0.75.
        h -= MathF.Floor(h);
        float x = h * 6f;
        // A tiny negative hue can round up to exactly 1 and give x = 6; the remainder brings it
        // back to sector 0.
        int sector = (int)x % 6;
        float f = x - MathF.Floor(x);
        // p is the lowest channel, q falls across the sector and t rises. Hue 1/12 with s = v = 1
        // gives sector 0, f = 0.5, t = 0.5 and so (1, 0.5, 0).
        float p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        return sector switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    /// <summary>Hue (turns, 0-1), saturation and value (0-1) of a colour's red, green and blue; the inverse of <see cref="HSVToRGB"/>. Grey has hue 0, black saturation 0.</summary>
    public static void RGBToHSV(Color rgb, out float h, out float s, out float v)
    {
        float max = MathF.Max(rgb.r, MathF.Max(rgb.g, rgb.b));
        float min = MathF.Min(rgb.r, MathF.Min(rgb.g, rgb.b));
        float delta = max - min;
        v = max;
        s = max > 0f ? delta / max : 0f;
        // All channels are equal, so hue is undefined and the division by delta below must be
        // skipped.
        if (delta <= 0f)
        {
            h = 0f;
            return;
        }
        // The largest channel picks the base (0, 2 or 4) and the other two give an offset of
        // -1..1. For (1, 0.5, 0) that is 0.5, a hue of 1/12.
        float sector = max == rgb.r ? (rgb.g - rgb.b) / delta
            : max == rgb.g ? 2f + (rgb.b - rgb.r) / delta
            : 4f + (rgb.r - rgb.g) / delta;
        h = sector / 6f;
        // Only hues between magenta and red come out negative: (1, 0, 0.5) gives -1/12, which
        // becomes 11/12.
        if (h < 0f) h += 1f;
    }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// Exact comparison without tolerance, so colours that differ only by rounding are unequal.
    /// </summary>
    public readonly bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}
