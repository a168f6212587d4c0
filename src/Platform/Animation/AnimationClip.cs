namespace Dyvo.Platform.Animation;

/// <summary>A transform value an animation curve drives: one axis of local position, rotation (Euler degrees) or scale.</summary>
public enum TransformChannel { PositionX, PositionY, PositionZ, RotationX, RotationY, RotationZ, ScaleX, ScaleY, ScaleZ }

/// <summary>One curve of a clip: which object below the animator (a path of child names, "" for itself) and which value.</summary>
public sealed record ClipCurve(string Path, TransformChannel Channel, AnimationCurve Curve);

/// <summary>
/// Keyed transform curves over time. A clip lasts until its last key; a looping clip starts over there, a
/// non-looping one holds its last pose.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipCurve> _curves = new();

    public AnimationClip(string name, bool loop = false)
    {
        this.name = name ?? "";
        this.loop = loop;
    }

    public string name { get; }
    public bool loop { get; set; }
    public IReadOnlyList<ClipCurve> Curves => _curves;

    /// <summary>Seconds from the first key (0) to the last key of any curve.</summary>
    public float length { get; private set; }

    /// <summary>Sets the curve of <paramref name="channel"/> on the object at <paramref name="path"/>, replacing an earlier one.</summary>
    public void SetCurve(string path, TransformChannel channel, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        path ??= "";
        _curves.RemoveAll(c => c.Path == path && c.Channel == channel);
        _curves.Add(new ClipCurve(path, channel, curve));
        length = 0f;
        foreach (var c in _curves)
            if (c.Curve.length > 0) length = MathF.Max(length, c.Curve[c.Curve.length - 1].time);
    }

    /// <summary>The clip's own time for <paramref name="seconds"/> since it started.</summary>
    public float LocalTime(float seconds)
    {
        if (length <= 0f) return 0f;
        if (!loop) return Math.Clamp(seconds, 0f, length);
        float t = seconds % length;
        return t < 0f ? t + length : t;
    }
}
