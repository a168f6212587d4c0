using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace Dyvo.Apps.Content;

/// <summary>Textures the content scenes make in code (there are no image assets).</summary>
public static class ProceduralTextures
{
    /// <summary>A square checkerboard of <paramref name="squares"/> by <paramref name="squares"/> cells, sampled without blending.</summary>
    public static Texture2D Checker(int size, int squares, Color a, Color b)
    {
        var tex = new Texture2D(size, size) { Name = "Checker" };
        int cell = Math.Max(1, size / squares);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            tex.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
        tex.Apply();
        tex.filterMode = FilterMode.Point;
        return tex;
    }

    /// <summary>
    /// One ring of a <see cref="WheelBlur"/> texture: out to <paramref name="Outer"/> (a share of the disc's
    /// radius, 0-1) it shows <paramref name="Grey"/> (0-1) at <paramref name="Alpha"/> (0-1).
    /// </summary>
    public readonly record struct BlurRing(float Outer, float Grey, float Alpha);

    /// <summary>Width of the soft step between two rings and of the disc's fading edge, share of the radius.</summary>
    private const float RingBlend = 0.04f;

    /// <summary>Concentric streaks across a blurred ring: how many over the radius, and how much they lighten and darken it.</summary>
    private const float StreakCount = 11f, StreakDepth = 0.1f;

    /// <summary>
    /// A spinning wheel's face as the eye sees it: concentric rings, the inner first, each a smeared grey with its
    /// own opacity, soft steps between them, faint streaks round, clear outside the disc. Every pixel depends on
    /// its distance from the centre alone, so the picture looks the same at any angle of spin.
    /// </summary>
    public static Texture2D WheelBlur(int size, ReadOnlySpan<BlurRing> rings)
    {
        var tex = new Texture2D(size, size) { Name = "Wheel blur" };
        float half = size * 0.5f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = (x + 0.5f - half) / half, dy = (y + 0.5f - half) / half;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            // Walk outward: each ring takes over from the one inside it across a soft step.
            float grey = rings[0].Grey, alpha = rings[0].Alpha;
            for (int i = 1; i < rings.Length; i++)
            {
                float t = SmoothStep(rings[i - 1].Outer - RingBlend, rings[i - 1].Outer + RingBlend, r);
                grey += (rings[i].Grey - grey) * t;
                alpha += (rings[i].Alpha - alpha) * t;
            }
            float outer = rings[^1].Outer;
            alpha *= 1f - SmoothStep(outer - RingBlend, outer, r);
            grey *= 1f + StreakDepth * MathF.Sin(r * StreakCount * MathF.Tau);
            grey = Math.Clamp(grey, 0f, 1f);
            tex.SetPixel(x, y, new Color(grey, grey, grey * 1.03f, alpha));
        }
        tex.Apply();
        return tex;
    }

    private static float SmoothStep(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
