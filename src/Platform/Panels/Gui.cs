using System.Numerics;
using ImGuiNET;

namespace Dyvo.Platform.Panels;

/// <summary>
/// Immediate-mode controls for <c>OnImmediateGui</c> hooks: areas at fixed screen rectangles (each drawn as a box),
/// and inside them labels, buttons, toggles, text fields, sliders, textures and scroll views laid out top to
/// bottom, or left to right between <see cref="BeginRow"/> and <see cref="EndRow"/>. Sizes are in panel units:
/// pixels times <see cref="Scale"/>. Controls drawn while <see cref="Enabled"/> is false are greyed and ignore
/// input. A control's identity is its place among its area's controls, so draw the same controls in the same
/// order every frame. Texts are shown as given, except that "##" starts a hidden part (ImGui's id suffix).
/// </summary>
public static class Gui
{
    private const ImGuiWindowFlags AreaFlags = ImGuiWindowFlags.NoTitleBar | ImGuiWindowFlags.NoResize
        | ImGuiWindowFlags.NoMove | ImGuiWindowFlags.NoCollapse | ImGuiWindowFlags.NoSavedSettings
        | ImGuiWindowFlags.NoScrollbar | ImGuiWindowFlags.NoScrollWithMouse | ImGuiWindowFlags.NoBringToFrontOnFocus
        | ImGuiWindowFlags.NoFocusOnAppearing;

    private const int MaxAreas = 64;
    private static readonly string[] AreaNames = Enumerable.Range(0, MaxAreas).Select(i => $"##area{i}").ToArray();

    private static PanelFrame? _frame;
    private static readonly Stack<(ImFontPtr Font, float Scale)> Fonts = new();
    private static readonly Dictionary<int, Vector2> ScrollShown = new();
    private static int _areas, _openAreas, _openScrolls, _items, _scrolls;
    private static bool _inRow, _rowFirst, _warned;
    private static float _rowX, _itemX;
    private static float _scale = 1f;

    /// <summary>Screen pixels per panel unit for everything drawn after (0.1 to 10); 1 at the start of a frame.</summary>
    public static float Scale
    {
        get => _scale;
        set => _scale = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 10f) : 1f;
    }

    /// <summary>Controls react to input only while this is true; true at the start of a frame.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Width left in the current row or area, in panel units; 0 outside an area.</summary>
    public static float AvailableWidth => Ready(false) && _openAreas > 0 ? ImGui.GetContentRegionAvail().X / _scale : 0f;

    /// <summary>Screen rectangle of the last control drawn, in pixels (tests aim the pointer with it).</summary>
    internal static Rect LastRect
    {
        get
        {
            if (!Ready(false) || _openAreas == 0) return default;
            var min = ImGui.GetItemRectMin();
            var max = ImGui.GetItemRectMax();
            return Rect.MinMax(min.X, min.Y, max.X, max.Y);
        }
    }

    /// <summary>Puts text on the clipboard (the system's when a window provides it).</summary>
    public static void CopyToClipboard(string text) => Clipboard.Text = text;

    // ---- areas ----

    /// <summary>Starts an area: a box at <paramref name="rect"/> (panel units from the top left) holding what follows.</summary>
    public static void BeginArea(Rect rect, PanelStyle? box = null)
    {
        if (!Ready(true)) return;
        if (_areas >= MaxAreas) { Warn($"More than {MaxAreas} panel areas in one frame; the rest are not drawn."); return; }
        EndRow();
        float s = _scale;
        ImGui.SetNextWindowPos(new Vector2(rect.x * s, rect.y * s));
        ImGui.SetNextWindowSize(new Vector2(MathF.Max(rect.width, 1f) * s, MathF.Max(rect.height, 1f) * s));
        ImGui.PushStyleColor(ImGuiCol.WindowBg, ToVector((box ?? PanelSkin.Box).background));
        ImGui.PushStyleVar(ImGuiStyleVar.WindowPadding, new Vector2(6f * s, 4f * s));
        ImGui.PushStyleVar(ImGuiStyleVar.WindowMinSize, Vector2.One);
        ImGui.Begin(AreaNames[_areas++], AreaFlags);
        ImGui.PopStyleVar(2);
        ImGui.PopStyleColor();
        ImGui.PushStyleVar(ImGuiStyleVar.ItemSpacing, new Vector2(4f * s, 3f * s));
        ImGui.PushStyleVar(ImGuiStyleVar.FramePadding, new Vector2(5f * s, 3f * s));
        PushFont(PanelSkin.Label.fontSize, false);
        _openAreas++;
        _items = 0;
    }

    public static void EndArea()
    {
        if (!Ready(true) || _openAreas == 0) return;
        while (_openScrolls > 0) EndScroll();
        EndRow();
        PopFont();
        ImGui.PopStyleVar(2);
        ImGui.End();
        _openAreas--;
    }

    /// <summary>A box at <paramref name="rect"/> with <paramref name="text"/> centred at its top.</summary>
    public static void Box(Rect rect, string text = "", PanelStyle? style = null)
    {
        BeginArea(rect, style);
        if (_openAreas > 0 && !string.IsNullOrEmpty(text))
        {
            var st = style ?? PanelSkin.Label;
            PushFont(st.fontSize, st.bold);
            float w = ImGui.CalcTextSize(text).X;
            ImGui.SetCursorPosX(MathF.Max(0f, (rect.width * _scale - w) * 0.5f));
            ImGui.PushStyleColor(ImGuiCol.Text, ToVector(st.textColor));
            ImGui.TextUnformatted(text);
            ImGui.PopStyleColor();
            PopFont();
        }
        EndArea();
    }

    // ---- layout ----

    /// <summary>Following controls go left to right; a control given a width takes exactly that much of the row.</summary>
    public static void BeginRow()
    {
        if (!InArea()) return;
        EndRow();
        _inRow = true;
        _rowFirst = true;
        _rowX = ImGui.GetCursorPosX();
    }

    public static void EndRow() => _inRow = false;

    /// <summary>A gap of <paramref name="units"/>: downwards, or to the right inside a row.</summary>
    public static void Space(float units)
    {
        if (!InArea() || !(units > 0f)) return;
        if (_inRow) { _rowX += units * _scale; return; }
        float gap = units * _scale - ImGui.GetStyle().ItemSpacing.Y;
        ImGui.Dummy(new Vector2(1f, MathF.Max(0f, gap)));
    }

    /// <summary>
    /// Starts a scrolling region <paramref name="height"/> high (0: the rest of the area) showing its contents from
    /// <paramref name="position"/>; returns the position after this frame's wheel and drag, to pass in next frame.
    /// </summary>
    public static Vector2 BeginScroll(Vector2 position, float height = 0f)
    {
        if (!InArea()) return position;
        EndRow();
        int key = (_areas << 8) | (_scrolls++ & 0xff);
        ImGui.PushID(_items++);
        ImGui.BeginChild(1u, new Vector2(0f, height > 0f ? height * _scale : 0f), false);
        // The caller moved the view: follow it; otherwise the view keeps what the user scrolled to.
        if (!ScrollShown.TryGetValue(key, out var shown) || shown != position)
        {
            ImGui.SetScrollX(MathF.Max(0f, position.X) * _scale);
            ImGui.SetScrollY(MathF.Max(0f, position.Y) * _scale);
        }
        var now = new Vector2(ImGui.GetScrollX(), ImGui.GetScrollY()) / _scale;
        if (shown != position && ScrollShown.ContainsKey(key)) now = position;
        ScrollShown[key] = now;
        _openScrolls++;
        return now;
    }

    public static void EndScroll()
    {
        if (!Ready(true) || _openScrolls == 0) return;
        EndRow();
        ImGui.EndChild();
        ImGui.PopID();
        _openScrolls--;
    }

    // ---- controls ----

    /// <summary>A line of text; inside a row, <paramref name="width"/> above 0 is the cell it takes.</summary>
    public static void Label(string text, PanelStyle? style = null, float width = 0f)
    {
        if (!BeforeItem()) return;
        var st = style ?? PanelSkin.Label;
        PushFont(st.fontSize, st.bold);
        ImGui.PushStyleColor(ImGuiCol.Text, ToVector(st.textColor));
        ImGui.TextUnformatted(text ?? "");
        ImGui.PopStyleColor();
        PopFont();
        AfterItem(width, spaced: false);
    }

    /// <summary>A push button; true in the frame it is clicked (released over it) while enabled. Width 0 fills the area's width (outside rows).</summary>
    public static bool Button(string text, float width = 0f, float height = 0f)
    {
        if (!BeginControl(out bool enabled)) return false;
        bool clicked = ImGui.Button(text ?? "", ItemSize(width, height));
        EndControl(width);
        return clicked && enabled;
    }

    /// <summary>A check box with <paramref name="text"/> beside it; returns the value after this frame's clicks.</summary>
    public static bool Toggle(bool value, string text)
    {
        if (!BeginControl(out bool enabled)) return value;
        bool next = value;
        ImGui.Checkbox(text ?? "", ref next);
        EndControl(0f);
        return enabled ? next : value;
    }

    /// <summary>A one-line text field; returns the text after this frame's typing. Width 0 fills the rest of the area.</summary>
    public static string TextField(string? text, float width = 0f, int maxLength = 256)
    {
        text ??= "";
        if (!BeginControl(out bool enabled)) return text;
        ImGui.SetNextItemWidth(width > 0f ? width * _scale : -float.Epsilon);
        string edited = text;
        ImGui.InputText("", ref edited, (uint)Math.Clamp(maxLength, 1, 4096));
        EndControl(width);
        return enabled ? edited : text;
    }

    /// <summary>A horizontal slider from <paramref name="min"/> to <paramref name="max"/>; returns the value after this frame's drag.</summary>
    public static float Slider(float value, float min, float max, float width = 0f)
    {
        if (!BeginControl(out bool enabled)) return value;
        ImGui.SetNextItemWidth(width > 0f ? width * _scale : -float.Epsilon);
        float next = value;
        ImGui.SliderFloat("", ref next, min, max, "%.2f");
        EndControl(width);
        return enabled ? next : value;
    }

    /// <summary>A texture (a graph, a preview) <paramref name="width"/> x <paramref name="height"/> units, upright.</summary>
    public static void Texture(Rendering.Texture texture, float width, float height)
    {
        if (texture is null || texture.IsDestroyed || !BeforeItem()) return;
        // Our textures keep their bottom row first: the top of the picture is v = 1.
        ImGui.Image(_frame!.TextureId(texture), new Vector2(width * _scale, height * _scale), new Vector2(0f, 1f), new Vector2(1f, 0f));
        AfterItem(width, spaced: true);
    }

    // ---- frame plumbing ----

    internal static void BeginFrame(PanelFrame frame)
    {
        _frame = frame;
        _areas = _openAreas = _openScrolls = _items = _scrolls = 0;
        _inRow = false;
        _warned = false;
        _scale = 1f;
        Enabled = true;
        Fonts.Clear();
    }

    internal static void CloseOpen(Component component)
    {
        if (_frame is null) return;
        int left = _openAreas + _openScrolls;
        while (_openAreas > 0) EndArea();
        _scrolls = 0;
        if (left > 0) Log.Warning($"'{component.Name}' left {left} panel area(s) or scroll view(s) open; they were closed.", component);
        // The next component starts from the defaults, whatever this one changed.
        _scale = 1f;
        Enabled = true;
    }

    internal static void EndFrame()
    {
        while (_openAreas > 0) EndArea();
        _frame = null;
    }

    private static bool Ready(bool warn)
    {
        if (_frame is { InFrame: true }) return true;
        if (warn && !_warned)
        {
            _warned = true;
            Log.Warning("Panel controls are drawn only from OnImmediateGui.");
        }
        return false;
    }

    private static bool InArea()
    {
        if (!Ready(true)) return false;
        if (_openAreas > 0) return true;
        Warn("Panel controls need an area: call Gui.BeginArea first.");
        return false;
    }

    private static void Warn(string message)
    {
        if (_warned) return;
        _warned = true;
        Log.Warning(message);
    }

    private static bool BeforeItem()
    {
        if (!InArea()) return false;
        if (_inRow)
        {
            if (!_rowFirst) ImGui.SameLine(_rowX, 0f);
            _rowFirst = false;
        }
        _itemX = ImGui.GetCursorPosX();
        return true;
    }

    /// <summary>Opens an input control: its identity in the area, and greyed and inert while not enabled.</summary>
    private static bool BeginControl(out bool enabled)
    {
        enabled = Enabled;
        if (!BeforeItem()) return false;
        ImGui.PushID(_items++);
        ImGui.BeginDisabled(!enabled);
        return true;
    }

    private static void EndControl(float width)
    {
        ImGui.EndDisabled();
        ImGui.PopID();
        AfterItem(width, spaced: true);
    }

    private static void AfterItem(float width, bool spaced)
    {
        if (!_inRow) return;
        float used = width > 0f ? width * _scale : ImGui.GetItemRectSize().X;
        _rowX = _itemX + used + (spaced || width <= 0f ? ImGui.GetStyle().ItemSpacing.X : 0f);
    }

    private static Vector2 ItemSize(float width, float height) =>
        new(width > 0f ? width * _scale : _inRow ? 0f : -float.Epsilon, height > 0f ? height * _scale : 0f);

    private static void PushFont(float size, bool bold)
    {
        var (font, scale) = PanelFonts.Pick(size * _scale, bold);
        font.Scale = scale;
        ImGui.PushFont(font);
        Fonts.Push((font, scale));
    }

    /// <summary>Fonts are shared between sizes: the face popped back to must get its own scale again first.</summary>
    private static void PopFont()
    {
        if (Fonts.Count == 0) return;
        Fonts.Pop();
        if (Fonts.TryPeek(out var previous)) previous.Font.Scale = previous.Scale;
        ImGui.PopFont();
    }

    private static Vector4 ToVector(Color c) => new(c.r, c.g, c.b, c.a);
}
