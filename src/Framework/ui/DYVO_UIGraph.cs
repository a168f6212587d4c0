using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO;

/// <summary>
/// A custom-drawn interface element plotting several line series from ring buffers, with background, grid and
/// an automatic or fixed vertical range. Pushing a sample allocates nothing; the mesh is rebuilt after a frame
/// in which something changed.
/// </summary>
public class DYVO_UIGraph : MaskableGraphic
{
    /// <summary>Ring-buffer length of every series, samples (2 or more).</summary>
    public int maxSamples = 256;
    /// <summary>Fits the vertical range to the samples; otherwise <see cref="fixedRange"/>.</summary>
    public bool autoRange = true;
    /// <summary>Vertical range when not automatic: minimum, maximum (in the samples' unit).</summary>
    public Vector2 fixedRange = new(0f, 1f);
    public bool showGrid = true;
    public Color gridColor = new(1f, 1f, 1f, 0.1f);
    /// <summary>Grid divisions across and up (0 or more; 0 draws the edge line only).</summary>
    public int gridLinesX = 4, gridLinesY = 4;
    public Color backgroundColor = new(0f, 0f, 0f, 0.5f);
    public List<GraphSeries> series = new();
    [NotAuthored] public bool _dirty;

    private const float AutoRangeMargin = 0.05f;   // of the data span, each side
    private const float FlatRangeHalf = 0.5f;      // half height of the range around flat data
    private const float MinSegmentLength = 0.001f; // canvas units: shorter joins are skipped

    public sealed class GraphSeries
    {
        public string label = "Series";
        public Color color = new(0f, 1f, 0f, 1f);
        /// <summary>Line width, canvas units (above 0).</summary>
        public float lineWidth = 1.5f;
        public float[]? samples;
        /// <summary>Index of the next write.</summary>
        public int head;
        /// <summary>Valid samples.</summary>
        public int count;
    }

    private void EnsureBuffer(GraphSeries s)
    {
        if (s.samples is not null && s.samples.Length == maxSamples) return;
        s.samples = new float[Math.Max(1, maxSamples)];
        s.head = s.count = 0;
    }

    public void PushSample(int seriesIndex, float value)
    {
        if ((uint)seriesIndex >= (uint)series.Count) return;
        Write(series[seriesIndex], value);
        _dirty = true;
    }

    public void PushSamples(ReadOnlySpan<float> values)
    {
        int n = Math.Min(values.Length, series.Count);
        for (int i = 0; i < n; i++) Write(series[i], values[i]);
        _dirty = true;
    }

    private void Write(GraphSeries s, float value)
    {
        EnsureBuffer(s);
        int length = s.samples!.Length;
        s.samples[s.head] = value;
        s.head = (s.head + 1) % length;
        if (s.count < length) s.count++;
    }

    public void Clear()
    {
        foreach (var s in series)
        {
            s.head = s.count = 0;
            if (s.samples is not null) Array.Clear(s.samples);
        }
        _dirty = true;
    }

    /// <summary>
    /// Fills a series with a curve sampled at <paramref name="resolution"/> points from xMin to xMax. A longer
    /// curve raises <see cref="maxSamples"/>, and then every other series is remade at the new length at once:
    /// a buffer left at the old length would be read past its end when drawn before its next write.
    /// </summary>
    public void SetStaticCurve(int seriesIndex, AnimationCurve? curve, float xMin, float xMax, int resolution)
    {
        if ((uint)seriesIndex >= (uint)series.Count || curve is null || resolution <= 0) return;
        if (resolution > maxSamples)
        {
            maxSamples = resolution;
            foreach (var other in series) EnsureBuffer(other);
        }
        var s = series[seriesIndex];
        s.samples = new float[maxSamples];
        for (int k = 0; k < resolution; k++)
        {
            // One point stands at xMin rather than dividing by zero.
            float t = resolution > 1 ? Mathx.Clamp01(k / (float)(resolution - 1)) : 0f;
            s.samples[k] = curve.Evaluate(xMin + (xMax - xMin) * t);
        }
        s.count = resolution;
        s.head = resolution % maxSamples;
        _dirty = true;
    }

    protected override void OnLateFrame()
    {
        if (!_dirty) return;
        _dirty = false;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = rectTransform.rect;
        float x0 = r.x, y0 = r.y, w = r.width, h = r.height;
        if (w <= 0f || h <= 0f) return;

        if (backgroundColor.a > 0f)
            Quad(vh, new Vector2(x0, y0), new Vector2(x0, y0 + h), new Vector2(x0 + w, y0 + h), new Vector2(x0 + w, y0), backgroundColor);

        if (showGrid)
        {
            for (int i = 0; i <= gridLinesY; i++)
            {
                float y = y0 + h * Fraction(i, gridLinesY);
                Quad(vh, new Vector2(x0, y - 0.5f), new Vector2(x0, y + 0.5f), new Vector2(x0 + w, y + 0.5f), new Vector2(x0 + w, y - 0.5f), gridColor);
            }
            for (int i = 0; i <= gridLinesX; i++)
            {
                float x = x0 + w * Fraction(i, gridLinesX);
                Quad(vh, new Vector2(x - 0.5f, y0), new Vector2(x - 0.5f, y0 + h), new Vector2(x + 0.5f, y0 + h), new Vector2(x + 0.5f, y0), gridColor);
            }
        }

        GetRange(out float lo, out float hi);
        foreach (var s in series)
        {
            if (s.samples is null || s.count < 2) continue;
            int length = s.samples.Length;
            int count = Math.Min(s.count, length);
            Vector2 previous = default;
            for (int k = 0; k < count; k++)
            {
                float value = s.samples[RingIndex(s.head - count + k, length)];
                var point = new Vector2(x0 + w * Mathx.Clamp01(k / (float)(count - 1)), y0 + h * Mathx.Clamp01((value - lo) / (hi - lo)));
                if (k > 0 && Vector2.Distance(previous, point) > MinSegmentLength) Segment(vh, previous, point, s.lineWidth, s.color);
                previous = point;
            }
        }
    }

    /// <summary>i over n, and 0 when there are no divisions.</summary>
    private static float Fraction(int i, int n) => n > 0 ? Mathx.Clamp01(i / (float)n) : 0f;

    /// <summary>A ring position kept in 0..length-1 however far back it reaches.</summary>
    private static int RingIndex(int i, int length) => ((i % length) + length) % length;

    private void GetRange(out float lo, out float hi)
    {
        if (!autoRange)
        {
            lo = fixedRange.X;
            hi = fixedRange.Y;
            if (!(hi > lo)) hi = lo + 1f;
            return;
        }
        lo = float.PositiveInfinity;
        hi = float.NegativeInfinity;
        foreach (var s in series)
        {
            if (s.samples is null) continue;
            int count = Math.Min(s.count, s.samples.Length);
            for (int k = 0; k < count; k++)
            {
                float v = s.samples[RingIndex(s.head - count + k, s.samples.Length)];
                if (v < lo) lo = v;
                if (v > hi) hi = v;
            }
        }
        if (float.IsPositiveInfinity(lo)) { lo = 0f; hi = 0f; }
        if (lo >= hi)
        {
            lo -= FlatRangeHalf;
            hi += FlatRangeHalf;
            return;
        }
        float margin = (hi - lo) * AutoRangeMargin;
        lo -= margin;
        hi += margin;
    }

    private static void Segment(VertexHelper vh, Vector2 a, Vector2 b, float width, Color color)
    {
        Vector2 d = Vector2.Normalize(b - a);
        Vector2 n = new Vector2(-d.Y, d.X) * (width * 0.5f);
        Quad(vh, a - n, a + n, b + n, b - n, color);
    }

    /// <summary>Four corners, one colour, triangles (a, b, c) and (a, c, d).</summary>
    private static void Quad(VertexHelper vh, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
    {
        int start = vh.currentVertCount;
        vh.AddVert(new Vector3(a, 0f), color, Vector2.Zero);
        vh.AddVert(new Vector3(b, 0f), color, Vector2.Zero);
        vh.AddVert(new Vector3(c, 0f), color, Vector2.Zero);
        vh.AddVert(new Vector3(d, 0f), color, Vector2.Zero);
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start, start + 2, start + 3);
    }
}
