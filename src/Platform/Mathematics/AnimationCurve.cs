/*
 * Stores keyframes sorted by time and evaluates the curve between them. Every path that sets keys
 * (constructors, the property setter, the factories, adding and moving) goes through Sorted, or
 * removes from an already sorted array, because Evaluate scans forward and relies on ascending
 * times. Arrays are copied on the way in and out, so callers can't disturb the order from outside.
 */
using System.Text.Json.Serialization;

namespace Dyvo.Platform;

/// <summary>One key of a curve: time, value and the slopes on each side.</summary>
public struct Keyframe
{
    public float time;
    public float value;
    /// <summary>
    /// Tangents are slopes in value per unit of time, not angles. An infinite one facing a segment
    /// makes that segment a step.
    /// </summary>
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
    }
}

/// <summary>
/// A keyed curve evaluated like an authored animation curve: cubic Hermite between keys using the keys'
/// tangents, and held at the first or last key's value beyond them.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve() => _keys = Array.Empty<Keyframe>();

    public AnimationCurve(params Keyframe[] keys) => _keys = Sorted(keys);

    [JsonInclude]
    public Keyframe[] keys
    {
        get => (Keyframe[])_keys.Clone();
        set => _keys = Sorted(value ?? Array.Empty<Keyframe>());
    }

    [JsonIgnore] public int length => _keys.Length;

    /// <summary>
    /// Returns a copy of the struct; use MoveKey to change a stored key.
    /// </summary>
    [JsonIgnore] public Keyframe this[int index] => _keys[index];

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        Linear(timeStart, value, timeEnd, value);

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        // Equal times would divide by zero below, so the curve becomes one key that holds
        // valueStart.
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart, 0f, 0f), new Keyframe(timeEnd, valueEnd, 0f, 0f));

    /// <summary>A curve through the points with straight segments (tangents along each segment).</summary>
    public static AnimationCurve Polyline(params (float time, float value)[] points)
    {
        // Give the points in ascending time: slopes are taken between neighbours as passed, before
        // the constructor sorts. For (0,0), (1,2), (3,2) the middle key gets 2 coming in and 0
        // going out.
        var keys = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            float inSlope = i > 0 ? Slope(points[i - 1], points[i]) : 0f;
            float outSlope = i < points.Length - 1 ? Slope(points[i], points[i + 1]) : 0f;
            keys[i] = new Keyframe(points[i].time, points[i].value, inSlope, outSlope);
        }
        return new AnimationCurve(keys);

        static float Slope((float t, float v) a, (float t, float v) b) => b.t == a.t ? 0f : (b.v - a.v) / (b.t - a.t);
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        var list = new List<Keyframe>(_keys);
        // Times are compared exactly; a taken time leaves the curve unchanged and returns -1.
        if (list.Any(k => k.time == key.time)) return -1;
        list.Add(key);
        _keys = Sorted(list.ToArray());
        return Array.FindIndex(_keys, k => k.time == key.time);
    }

    public void MoveKey(int index, Keyframe key)
    {
        _keys[index] = key;
        // Sorting again may give the key a different index, so don't reuse the old one.
        _keys = Sorted(_keys);
    }

    public void RemoveKey(int index)
    {
        var list = new List<Keyframe>(_keys);
        list.RemoveAt(index);
        _keys = list.ToArray();
    }

    public float Evaluate(float time)
    {
        var k = _keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1 || time <= k[0].time) return k[0].value;
        if (time >= k[^1].time) return k[^1].value;

        // The end checks above guarantee a key later than time, so this scan stays in bounds.
        int hi = 1;
        while (k[hi].time < time) hi++;
        Keyframe a = k[hi - 1], b = k[hi];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        // An infinite slope would turn the sum below into infinity or NaN, so the segment holds
        // its left value.
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;

        float t = (time - a.time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2f * t3 - 3f * t2 + 1f;
        float h10 = t3 - 2f * t2 + t;
        float h01 = -2f * t3 + 3f * t2;
        float h11 = t3 - t2;
        // Tangents are scaled by dt because t runs 0..1 over the segment. With keys (0,0) and
        // (2,10) and both slopes 5, time 0.5 gives t = 0.25 and 1.40625 + 1.5625 - 0.46875 = 2.5,
        // on the straight line.
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    public AnimationCurve Clone() => new(_keys);

    private static Keyframe[] Sorted(Keyframe[] keys)
    {
        // Sorting a copy leaves the caller's array alone and gives the curve its own.
        var copy = (Keyframe[])keys.Clone();
        Array.Sort(copy, (x, y) => x.time.CompareTo(y.time));
        return copy;
    }
}
