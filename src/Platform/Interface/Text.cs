/*
 * Holds a text label that measures, breaks and places its own lines, then draws them one by one.
 * Setters only mark the layout stale through Changed; EnsureLayout does the work later, when a
 * reader such as Lines, LineOrigin, ShownFontSize or DrawInto needs it. It picks a size, fills the
 * line list through Walk and WrapParagraph, drops what does not fit and computes one origin per
 * line. Counting and breaking share the same walk, so best fit and preferred height agree with the
 * lines later produced at the same size and width.
 */
using System.Numerics;

namespace Dyvo.Platform.Interface;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>Where text (or children of a layout group) sit in their rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A text label drawn in the interface font. Lines break at explicit line breaks and, when wrapping, between
/// words (a word longer than the line is broken between characters); lines that do not fit the height are
/// dropped when truncating. Best fit picks the largest size between the limits at which everything fits.
/// The layout is made again only when the text, its style or the rectangle's size changed.
/// </summary>
public sealed class Text : MaskableGraphic, ILayoutElement
{
    [Authored] private string _text = "";
    // Fonts are shared between copies, like assets: the field is handed over by reference, not copied.
    private Font _font = Font.Default;
    [Authored] private int _fontSize = 14;
    [Authored] private FontStyle _fontStyle;
    [Authored] private TextAnchor _alignment;
    [Authored] private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    [Authored] private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    [Authored] private float _lineSpacing = 1f;
    [Authored] private bool _bestFit;
    [Authored] private int _minSize = 10, _maxSize = 40;

    /// <summary>
    /// Parallel lists: entry i of the origins belongs to line i, so both must be refilled together
    /// in EnsureLayout.
    /// </summary>
    private readonly List<string> _lines = new();
    private readonly List<Vector2> _lineOrigins = new();
    /// <summary>
    /// Starting one behind the current version makes the first read lay out.
    /// </summary>
    private int _laidOutVersion = -1, _version;
    private Vector2 _laidOutSize = new(float.NaN);
    private float _shownSize;

    /// <summary>
    /// Null becomes the empty string, so the measuring code can read the length and characters
    /// without checks.
    /// </summary>
    public string text { get => _text; set { value ??= ""; if (value == _text) return; _text = value; Changed(); } }
    public Font font { get => _font; set { _font = value ?? Font.Default; Changed(); } }
    /// <summary>Line height in canvas units (1 .. 300).</summary>
    public int fontSize { get => _fontSize; set { int v = Math.Clamp(value, 1, 300); if (v == _fontSize) return; _fontSize = v; Changed(); } }
    public FontStyle fontStyle { get => _fontStyle; set { if (value == _fontStyle) return; _fontStyle = value; Changed(); } }
    public TextAnchor alignment { get => _alignment; set { if (value == _alignment) return; _alignment = value; Changed(); } }
    public HorizontalWrapMode horizontalOverflow { get => _horizontalOverflow; set { _horizontalOverflow = value; Changed(); } }
    public VerticalWrapMode verticalOverflow { get => _verticalOverflow; set { _verticalOverflow = value; Changed(); } }
    /// <summary>Line distance as a multiple of the size (0.1 .. 10).</summary>
    public float lineSpacing { get => _lineSpacing; set { _lineSpacing = Math.Clamp(value, 0.1f, 10f); Changed(); } }
    public bool resizeTextForBestFit { get => _bestFit; set { _bestFit = value; Changed(); } }
    /// <summary>
    /// May be set above the maximum; the two limits are put in order when the layout is made.
    /// </summary>
    public int resizeTextMinSize { get => _minSize; set { _minSize = Math.Clamp(value, 1, 300); Changed(); } }
    public int resizeTextMaxSize { get => _maxSize; set { _maxSize = Math.Clamp(value, 1, 300); Changed(); } }

    public bool bold => _fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;

    /// <summary>The lines as last laid out (tests read them).</summary>
    public IReadOnlyList<string> Lines { get { EnsureLayout(); return _lines; } }
    /// <summary>Upper left corner of line <paramref name="i"/> in local canvas units.</summary>
    public Vector2 LineOrigin(int i) { EnsureLayout(); return _lineOrigins[i]; }
    /// <summary>The size the text is drawn at after best fit, canvas units.</summary>
    public float ShownFontSize { get { EnsureLayout(); return _shownSize; } }

    public float minWidth => 0f;
    public float minHeight => 0f;
    /// <summary>The widest explicit line without wrapping, at the set size.</summary>
    public float preferredWidth
    {
        get
        {
            float best = 0f;
            int start = 0;
            // Runs one step past the last character so that the final line, which has no line
            // break after it, is measured too.
            for (int i = 0; i <= _text.Length; i++)
            {
                if (i < _text.Length && _text[i] != '\n') continue;
                best = MathF.Max(best, FontMetrics.Width(_text, start, i - start, _fontSize, bold));
                start = i + 1;
            }
            return best;
        }
    }
    /// <summary>The height of every line wrapped at the current width, at the set size.</summary>
    public float preferredHeight
    {
        get
        {
            // Uses the current width when wrapping, so the width has to be settled before this is
            // read.
            float width = _horizontalOverflow == HorizontalWrapMode.Wrap ? rectTransform.rect.width : float.MaxValue;
            int lines = CountLines(_fontSize, width);
            // Spacing applies only between lines: three lines at size 14 and spacing 1.5 give 14 +
            // 2 * 21 = 56.
            return lines == 0 ? 0f : _fontSize + (lines - 1) * _fontSize * _lineSpacing;
        }
    }
    public float flexibleWidth => -1f;
    public float flexibleHeight => -1f;
    public int layoutPriority => 0;

    private void Changed()
    {
        // Only the version moves here, so several changes in a row cost a single layout at the
        // next read.
        _version++;
        SetAllDirty();
    }

    private void EnsureLayout()
    {
        var r = rectTransform.rect;
        if (_laidOutVersion == _version && _laidOutSize == r.size) return;
        _laidOutVersion = _version;
        _laidOutSize = r.size;
        float size = _fontSize;
        if (_bestFit)
        {
            int lo = Math.Min(_minSize, _maxSize), hi = Math.Max(_minSize, _maxSize);
            size = lo;
            // Tries whole sizes from the largest down and stops at the first that fits; if none
            // does, the smallest limit stays in force even though the text is too big.
            for (int s = hi; s >= lo; s--)
                if (Fits(s, r.width, r.height)) { size = s; break; }
        }
        _shownSize = size;
        BreakLines(size, _horizontalOverflow == HorizontalWrapMode.Wrap ? r.width : float.MaxValue);
        float step = size * _lineSpacing;
        int count = _lines.Count;
        if (_verticalOverflow == VerticalWrapMode.Truncate)
        {
            // The first line needs the full size, each further one a step: height 50 with size and
            // step 14 gives 1 + floor(36 / 14) = 3. The small addition keeps an exact fit from
            // losing a line to rounding, and a height below one size keeps no line.
            int fit = r.height >= size ? 1 + (int)MathF.Floor((r.height - size) / step + 1e-4f) : 0;
            if (count > fit) { _lines.RemoveRange(fit, count - fit); count = fit; }
        }
        float block = count == 0 ? 0f : size + (count - 1) * step;
        // Relies on the declared order of TextAnchor, three columns per row: MiddleRight is 5, so
        // column 2 and row 1.
        int col = (int)_alignment % 3, row = (int)_alignment / 3;
        // Y grows upwards, so the block hangs down from its top edge; block is measured after
        // truncation, so only the kept lines are aligned.
        float top = row switch { 0 => r.yMax, 1 => r.center.Y + block * 0.5f, _ => r.yMin + block };
        _lineOrigins.Clear();
        for (int i = 0; i < count; i++)
        {
            float w = FontMetrics.Width(_lines[i], size, bold);
            float x = col switch { 0 => r.xMin, 1 => r.center.X - w * 0.5f, _ => r.xMax - w };
            _lineOrigins.Add(new Vector2(x, top - i * step));
        }
    }

    private bool Fits(float size, float width, float height)
    {
        float w = _horizontalOverflow == HorizontalWrapMode.Wrap ? width : float.MaxValue;
        int lines = CountLines(size, w);
        // Height limits best fit even when vertical overflow is allowed.
        if (lines > 0 && size + (lines - 1) * size * _lineSpacing > height + 1e-3f) return false;
        // preferredWidth is measured at the set size, so it is scaled: 120 units at size 14 count
        // as 240 at size 28.
        if (_horizontalOverflow == HorizontalWrapMode.Overflow && preferredWidth * size / _fontSize > width + 1e-3f) return false;
        // Wrapping would split a word that is too long and still pass the height test, so a size
        // that forces such a split is refused.
        return !(_horizontalOverflow == HorizontalWrapMode.Wrap && LongestWord(size) > width + 1e-3f);
    }

    private float LongestWord(float size)
    {
        float best = 0f, w = 0f;
        foreach (char c in _text)
        {
            if (c is ' ' or '\n') { best = MathF.Max(best, w); w = 0f; }
            else w += FontMetrics.Current.Advance(c, size, bold);
        }
        // The last word has no separator after it and is compared here.
        return MathF.Max(best, w);
    }

    private int CountLines(float size, float width) => Walk(size, width, null);

    private void BreakLines(float size, float width)
    {
        _lines.Clear();
        Walk(size, width, _lines);
    }

    /// <summary>Breaks the text into lines, adding them to <paramref name="sink"/> when given; returns the count.</summary>
    private int Walk(float size, float width, List<string>? sink)
    {
        string t = _text;
        if (t.Length == 0) return 0;
        var m = FontMetrics.Current;
        bool b = bold;
        int start = 0, count = 0;
        // Start may equal the length, so a text ending in a line break gets a final empty line:
        // "a\n" counts as two.
        while (start <= t.Length)
        {
            int end = t.IndexOf('\n', start);
            if (end < 0) end = t.Length;
            count += WrapParagraph(t, start, end, size, width, m, b, sink);
            start = end + 1;
        }
        return count;
    }

    private static int WrapParagraph(string t, int start, int end, float size, float width, IFontMetrics m, bool b, List<string>? sink)
    {
        // An empty paragraph still counts as a line, which keeps blank lines in the height.
        if (start == end) { Emit(t, start, 0, sink); return 1; }
        int count = 0;
        int lineStart = start;
        while (lineStart < end)
        {
            float w = 0f;
            int i = lineStart, lastBreak = -1;
            while (i < end)
            {
                float a = m.Advance(t[i], size, b);
                // The first character of a line is accepted even when wider than the line; without
                // that the outer loop would never advance.
                if (w + a > width + 1e-3f && i > lineStart) break;
                if (t[i] == ' ') lastBreak = i;
                w += a;
                i++;
            }
            count++;
            if (i >= end) { Emit(t, lineStart, end - lineStart, sink); return count; }
            // Cuts at the last space seen, else between characters. With equal advances and room
            // for five, "one two" stops at index 5 and cuts at 3, giving "one" and then "two".
            int cut = lastBreak > lineStart ? lastBreak : i;
            Emit(t, lineStart, TrimEnd(t, lineStart, cut) - lineStart, sink);
            lineStart = cut;
            while (lineStart < end && t[lineStart] == ' ') lineStart++;
        }
        return count;
    }

    /// <summary>
    /// Without a sink lines are only counted and no strings are made; a line that is the whole text
    /// reuses that string.
    /// </summary>
    private static void Emit(string t, int start, int length, List<string>? sink) =>
        sink?.Add(start == 0 && length == t.Length ? t : t.Substring(start, length));

    private static int TrimEnd(string t, int start, int end)
    {
        while (end > start && t[end - 1] == ' ') end--;
        return end;
    }

    /// <summary>
    /// The mesh stays empty because the glyphs are drawn through TextLine in DrawInto.
    /// </summary>
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    internal override void DrawInto(IInterfaceDraw ui, Canvas canvas, float alpha)
    {
        EnsureLayout();
        if (_lines.Count == 0) return;
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        Color c = color * CurrentTint;
        c.a *= alpha;
        for (int i = 0; i < _lines.Count; i++)
        {
            Vector2 o = _lineOrigins[i];
            // Three points are projected per line: the origin, one unit to its right for the
            // direction, and one font size below it for the height in draw units. Scale and
            // rotation of the transform and canvas thus reach the text, and a line is skipped if
            // any point cannot be projected.
            if (!canvas.WorldToDraw(Vector3.Transform(new Vector3(o, 0f), m), out var p0)) continue;
            if (!canvas.WorldToDraw(Vector3.Transform(new Vector3(o.X + 1f, o.Y, 0f), m), out var px)) continue;
            if (!canvas.WorldToDraw(Vector3.Transform(new Vector3(o.X, o.Y - _shownSize, 0f), m), out var py)) continue;
            float pixelSize = Vector2.Distance(p0, py);
            if (pixelSize < 0.5f) continue;
            Vector2 dir = px - p0;
            float rotation = MathF.Atan2(dir.Y, dir.X) * Mathx.Rad2Deg;
            // Tiny angles left by rounding are passed as exactly zero.
            ui.TextLine(_lines[i], p0, pixelSize, MathF.Abs(rotation) < 0.01f ? 0f : rotation, bold, c);
        }
    }
}
