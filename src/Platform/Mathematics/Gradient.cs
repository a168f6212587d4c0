namespace Dyvo.Platform;

/// <summary>A colour key of a gradient: the colour at a time (0-1).</summary>
public readonly record struct GradientColorKey(Color color, float time);

/// <summary>An opacity key of a gradient: the alpha at a time (0-1).</summary>
public readonly record struct GradientAlphaKey(float alpha, float time);

/// <summary>
/// Colour over 0..1 from sorted colour and alpha keys, blended linearly between neighbours and held beyond the
/// first and last keys. Without colour keys it is white, without alpha keys opaque.
/// </summary>
public sealed class Gradient
{
    public GradientColorKey[] colorKeys = Array.Empty<GradientColorKey>();
    public GradientAlphaKey[] alphaKeys = Array.Empty<GradientAlphaKey>();

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        colorKeys = colors;
        alphaKeys = alphas;
    }

    public Color Evaluate(float time)
    {
        Color c = Color.White;
        if (colorKeys.Length > 0)
        {
            int i = 0;
            while (i < colorKeys.Length && colorKeys[i].time <= time) i++;
            if (i == 0) c = colorKeys[0].color;
            else if (i == colorKeys.Length) c = colorKeys[^1].color;
            else
            {
                var (a, b) = (colorKeys[i - 1], colorKeys[i]);
                c = Color.Lerp(a.color, b.color, Fraction(a.time, b.time, time));
            }
        }
        float alpha = 1f;
        if (alphaKeys.Length > 0)
        {
            int i = 0;
            while (i < alphaKeys.Length && alphaKeys[i].time <= time) i++;
            if (i == 0) alpha = alphaKeys[0].alpha;
            else if (i == alphaKeys.Length) alpha = alphaKeys[^1].alpha;
            else
            {
                var (a, b) = (alphaKeys[i - 1], alphaKeys[i]);
                alpha = a.alpha + (b.alpha - a.alpha) * Fraction(a.time, b.time, time);
            }
        }
        c.a = alpha;
        return c;
    }

    private static float Fraction(float from, float to, float t) => to > from ? Mathx.Clamp01((t - from) / (to - from)) : 0f;
}
