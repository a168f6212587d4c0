using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>Curve construction shared by the presets and authored data.</summary>
public static class DYVO_Curves
{
    /// <summary>
    /// A smooth curve through the points: each inner key's slope is that of the chord between its neighbours,
    /// the end keys take the slope of their one segment. For monotone data like the steering keys this stays
    /// monotone, so the curve never rises between two falling keys.
    /// </summary>
    public static AnimationCurve Smooth(params (float time, float value)[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var keys = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            float slope;
            if (points.Length < 2) slope = 0f;
            else if (i == 0) slope = Slope(points[0], points[1]);
            else if (i == points.Length - 1) slope = Slope(points[i - 1], points[i]);
            else slope = Slope(points[i - 1], points[i + 1]);
            keys[i] = new Keyframe(points[i].time, points[i].value, slope, slope);
        }
        return new AnimationCurve(keys);
    }

    /// <summary>The same curve with every value (and slope) divided by its first key's value; unchanged when that is 0.</summary>
    public static AnimationCurve NormalizedToFirstKey(AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        var keys = curve.keys;
        if (keys.Length == 0 || keys[0].value == 0f) return curve.Clone();
        float scale = 1f / keys[0].value;
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i].value *= scale;
            keys[i].inTangent *= scale;
            keys[i].outTangent *= scale;
        }
        return new AnimationCurve(keys);
    }

    private static float Slope((float time, float value) a, (float time, float value) b) =>
        b.time == a.time ? 0f : (b.value - a.value) / (b.time - a.time);
}
