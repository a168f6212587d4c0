/*
 * Checks where interface rectangles end up: anchors, offsets and pivots, the canvas scaler, the
 * layout groups and size fitter, text wrapping and fitting, drawing order, and the number of
 * layout passes. A test usually builds rectangles under the root canvas, runs a frame so that
 * layout is done, and compares corners with numbers worked out by hand. The screen is 1280 x 720
 * unless a test resizes it, so a box anchored at the centre sits around (640, 360). World
 * rectangles are in screen pixels, while sizes read from a rectangle are in canvas units.
 */
using System.Numerics;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Rendering;

namespace Dyvo.Platform.Tests.Interface;

public class RectLayoutTests : InterfaceTestBase
{
    [Theory]
    // A 100 x 50 box pinned 10 units inside the top right corner stays there at every resolution.
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 1280)]
    public void Corner_anchored_box_keeps_its_inset_at_every_resolution(int w, int h)
    {
        Screen.SetSize(w, h);
        var box = Box("Box", Vector2.One, new Vector2(100, 50), new Vector2(-10, -10));
        // With the pivot in the top right corner, the (-10, -10) offset applies to that corner. At
        // 1280 x 720 the box covers 1170..1270 by 660..710. About a central pivot it would reach
        // 40 units past the right edge.
        box.pivot = Vector2.One;
        Frame();
        Assert.Equal(Rect.MinMax(w - 110, h - 60, w - 10, h - 10), WorldRect(box));
    }

    [Fact]
    public void Stretched_rect_takes_its_offsets_from_the_parent_edges()
    {
        var parent = Box("Parent", new Vector2(0.5f), new Vector2(400, 300), Vector2.Zero);
        var child = DefaultControls.CreateRect("Child", parent.Transform);
        // Offsets are distances from the anchors, so the anchors are set first. Both stretch to
        // the parent's corners, and a positive minimum or negative maximum moves an edge inwards.
        child.anchorMin = Vector2.Zero;
        child.anchorMax = Vector2.One;
        child.offsetMin = new Vector2(10, 20);
        child.offsetMax = new Vector2(-30, -40);
        Frame();
        // Parent spans 440..840 by 210..510; the child is inset by those offsets.
        Assert.Equal(Rect.MinMax(450, 230, 810, 470), WorldRect(child));
        // The size delta is the maximum offset minus the minimum: (-30 - 10, -40 - 20). Added to
        // the parent's 400 x 300 it gives the child's 360 x 240.
        Assert.Equal(new Vector2(-40, -60), child.sizeDelta);
        Assert.Equal(new Vector2(10, 20), child.offsetMin);
        Assert.Equal(new Vector2(-30, -40), child.offsetMax);
    }

    [Fact]
    public void Pivot_scale_and_rotation_move_the_corners_about_the_pivot()
    {
        var box = Box("Box", new Vector2(0.5f), new Vector2(100, 40), Vector2.Zero);
        // The pivot is the fixed point for scale and rotation. It stays at the screen centre, so
        // the box starts out reaching from there to the right.
        box.pivot = new Vector2(0f, 0.5f);
        box.Transform.LocalScale = new Vector3(-2f, 1f, 1f);
        Frame();
        // Flipped and doubled about its left middle point (the screen centre): it now extends 200 to the left.
        Assert.Equal(Rect.MinMax(440, 340, 640, 380), NormalisedWorldRect(box));
        box.Transform.LocalScale = Vector3.One;
        // A quarter turn carries the 100 units of width straight up from the pivot, y 360..460,
        // and spreads the height of 40 evenly to both sides, x 620..660.
        box.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        Frame();
        var r = NormalisedWorldRect(box);
        Assert.Equal(620f, r.xMin, 3);
        Assert.Equal(660f, r.xMax, 3);
        Assert.Equal(360f, r.yMin, 3);
        Assert.Equal(460f, r.yMax, 3);
    }

    /// <summary>
    /// A negative scale or a rotation moves corner 0 away from the lower left, so WorldRect would
    /// return swapped edges. This takes the smallest and largest of the four corners instead, and
    /// rounds to three decimals so that rectangles can be compared exactly.
    /// </summary>
    private static Rect NormalisedWorldRect(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in c) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
        return Rect.MinMax(MathF.Round(x0, 3), MathF.Round(y0, 3), MathF.Round(x1, 3), MathF.Round(y1, 3));
    }

    /// <summary>
    /// The factor is (w / 1920)^(1 - match) x (h / 1080)^match. For 3840 x 1080 the ratios are 2
    /// and 1, so match 0 gives 2, match 1 gives 1, and 0.5 gives the square root of 2.
    /// </summary>
    [Theory]
    // Reference 1920 x 1080, match 0.5: the factor is the geometric mean of the width and height ratios.
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1280, 720, 0.5f, 0.6666667f)]
    [InlineData(3840, 1080, 0.5f, 1.4142135f)]
    [InlineData(3840, 1080, 0f, 2f)]
    [InlineData(3840, 1080, 1f, 1f)]
    public void Scaler_blends_width_and_height_ratios_in_log_space(int w, int h, float match, float expected)
    {
        var scaler = Canvas.GetComponent<CanvasScaler>()!;
        // The base class fixes the canvas at one unit per pixel, so scaling has to be switched on
        // here before the reference size and match have an effect.
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920, 1080);
        scaler.matchWidthOrHeight = match;
        Screen.SetSize(w, h);
        Frame();
        Assert.Equal(expected, Canvas.scaleFactor, 4);
        // The root rectangle covers the screen in canvas units.
        Assert.Equal(w / expected, Root.rect.width, 2);
        Assert.Equal(h / expected, Root.rect.height, 2);
        Assert.Equal(Rect.MinMax(0, 0, w, h), RoundRect(WorldRect(Root)));
    }

    /// <summary>
    /// Dividing by the scale and multiplying back leaves small float errors, so the corners are
    /// rounded before the exact comparison.
    /// </summary>
    private static Rect RoundRect(Rect r) => Rect.MinMax(MathF.Round(r.xMin, 2), MathF.Round(r.yMin, 2), MathF.Round(r.xMax, 2), MathF.Round(r.yMax, 2));

    [Fact]
    public void Resizing_the_screen_lays_the_canvas_out_again()
    {
        // The box hangs from the lower right corner, so its centre stays 25 from the right edge:
        // 1280 - 25 = 1255 before and 1000 - 25 = 975 after.
        var box = Box("Box", new Vector2(1f, 0f), new Vector2(50, 50), new Vector2(-25, 25));
        Frame();
        Assert.Equal(new Vector2(1255, 25), Centre(box));
        Screen.SetSize(1000, 500);
        Frame();
        Assert.Equal(new Vector2(975, 25), Centre(box));
    }

    [Fact]
    public void Vertical_layout_stacks_children_and_the_fitter_grows_the_content()
    {
        var list = Box("List", new Vector2(0.5f), new Vector2(300, 10), Vector2.Zero);
        // A pivot on the top edge keeps the top at y 360 while the fitter changes the height, so
        // the list grows downwards.
        list.pivot = new Vector2(0.5f, 1f);
        var layout = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.padding = new RectOffset(10, 10, 10, 10);
        layout.spacing = 5;
        layout.childForceExpandHeight = false;
        list.SceneObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var rows = new RectTransform[3];
        for (int i = 0; i < 3; i++)
        {
            rows[i] = DefaultControls.CreateRect("Row" + i, list.Transform);
            rows[i].SceneObject.AddComponent<LayoutElement>().preferredHeight = 30;
        }
        Frame();
        // 10 + 3 x 30 + 2 x 5 + 10 = 120 high, hanging from the screen centre.
        Assert.Equal(120f, list.rect.height, 3);
        for (int i = 0; i < 3; i++)
            Assert.Equal(Rect.MinMax(500, 360 - 10 - 35 * i - 30, 780, 360 - 10 - 35 * i), WorldRect(rows[i]));

        // An inactive row gives up its height and its spacing: 10 + 2 x 30 + 5 + 10 = 85. The
        // third row moves up into the second place.
        rows[1].SceneObject.SetActive(false);
        Frame();
        Assert.Equal(85f, list.rect.height, 3);
        Assert.Equal(360 - 10 - 35 - 30, WorldRect(rows[2]).yMin, 3);
    }

    [Fact]
    public void Rows_made_from_a_template_keep_their_layout_sizes()
    {
        var list = Box("List", new Vector2(0.5f), new Vector2(300, 200), Vector2.Zero);
        var layout = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        // Two rows of 30 leave most of the 200 units free. Forced expansion is off so that the
        // rows keep their preferred height instead of sharing that space.
        layout.childForceExpandHeight = false;
        var template = new SceneObject("Row");
        template.AddComponent<RectTransform>();
        var size = template.AddComponent<LayoutElement>();
        (size.preferredHeight, size.flexibleWidth) = (30f, 1f);
        template.MakeTemplate();
        var rows = new[] { SceneObject.Instantiate(template, list.Transform), SceneObject.Instantiate(template, list.Transform) };
        Frame();
        // The copied element must carry the template's value, and the layout must then use it. The
        // last check has the second row start where the first ends, as no spacing is set.
        Assert.Equal(30f, rows[0].GetComponent<LayoutElement>()!.preferredHeight);
        Assert.Equal(30f, rows[1].GetComponent<RectTransform>()!.rect.height, 3);
        Assert.Equal(WorldRect(rows[0].GetComponent<RectTransform>()!).yMin, WorldRect(rows[1].GetComponent<RectTransform>()!).yMax, 3);
    }

    [Fact]
    public void Horizontal_layout_shares_the_surplus_by_flexible_size()
    {
        var bar = Box("Bar", new Vector2(0.5f), new Vector2(400, 40), Vector2.Zero);
        var layout = bar.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.childForceExpandWidth = false;
        var a = DefaultControls.CreateRect("A", bar.Transform);
        var ea = a.SceneObject.AddComponent<LayoutElement>();
        ea.preferredWidth = 100;
        var b = DefaultControls.CreateRect("B", bar.Transform);
        var eb = b.SceneObject.AddComponent<LayoutElement>();
        eb.preferredWidth = 100;
        eb.flexibleWidth = 1;
        var c = DefaultControls.CreateRect("C", bar.Transform);
        var ec = c.SceneObject.AddComponent<LayoutElement>();
        ec.preferredWidth = 50;
        ec.flexibleWidth = 3;
        // A sets no flexible width and stays at 100. B gets 100 + 150 / 4 = 137.5 and C gets 50 +
        // 150 x 3 / 4 = 162.5, which together fill the 400.
        Frame();
        // 150 left over after the preferred 250: B takes a quarter, C three quarters.
        Assert.Equal(100f, a.rect.width, 3);
        Assert.Equal(137.5f, b.rect.width, 3);
        Assert.Equal(162.5f, c.rect.width, 3);
        Assert.Equal(440f + 100f + 137.5f, WorldRect(c).xMin, 3);
        Assert.Equal(40f, c.rect.height, 3);
    }

    [Fact]
    public void Grid_fills_rows_of_fixed_columns_and_reports_its_height()
    {
        var grid = Box("Grid", new Vector2(0f, 1f), new Vector2(200, 10), Vector2.Zero);
        grid.pivot = new Vector2(0f, 1f);
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(50, 40);
        g.spacing = new Vector2(10, 5);
        // The width of 200 has room for three columns (3 x 50 + 2 x 10 = 170), so the count of two
        // must come from the constraint.
        g.constraint = GridConstraint.FixedColumnCount;
        g.constraintCount = 2;
        grid.SceneObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var cells = new RectTransform[5];
        for (int i = 0; i < 5; i++) cells[i] = DefaultControls.CreateRect("Cell" + i, grid.Transform);
        Frame();
        // Five cells in two columns need three rows, the last one half full. Cell 4 opens that
        // row, 2 x (40 + 5) = 90 below the top.
        Assert.Equal(3 * 40 + 2 * 5, grid.rect.height, 3);
        Assert.Equal(Rect.MinMax(60, 720 - 40, 110, 720), WorldRect(cells[1]));
        Assert.Equal(Rect.MinMax(0, 720 - 130, 50, 720 - 90), WorldRect(cells[4]));
    }

    [Fact]
    public void Text_wraps_between_words_and_truncates_what_does_not_fit()
    {
        // Headless metrics: every character 0.55 of the size wide, 5.5 units at size 10.
        var label = DefaultControls.CreateText("Label", Root.Transform, "hello world foo bar", 10, Color.White, TextAnchor.UpperLeft);
        DefaultControls.Place(label.rectTransform, new Vector2(0.5f), new Vector2(60, 20), Vector2.Zero);
        Frame();
        // A line of 60 units holds ten characters: "hello world" has eleven and needs 60.5, so it
        // breaks, while "world foo" needs 49.5. The height of 20 has room for two lines, so "bar"
        // is dropped.
        Assert.Equal(new[] { "hello", "world foo" }, label.Lines);
        label.verticalOverflow = VerticalWrapMode.Overflow;
        // No frame is run after the change, so reading the lines has to take the new overflow mode
        // into account at once.
        Assert.Equal(new[] { "hello", "world foo", "bar" }, label.Lines);
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(new[] { "hello world foo bar" }, label.Lines);
        Assert.Equal(19 * 5.5f, label.preferredWidth, 3);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        var label = DefaultControls.CreateText("Label", Root.Transform, "ABCDEFGHIJ", 30, Color.White);
        DefaultControls.Place(label.rectTransform, new Vector2(0.5f), new Vector2(120, 40), Vector2.Zero);
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = 8;
        label.resizeTextMaxSize = 30;
        // Ten characters of 0.55 x size must fit 120 units: size 21 (115.5) fits, 22 (121) does not.
        Assert.Equal(21f, label.ShownFontSize);
    }

    [Fact]
    public void Labels_are_drawn_in_hierarchy_order_and_hidden_ones_not_at_all()
    {
        var a = DefaultControls.CreateText("A", Root.Transform, "first", 14, Color.White);
        var b = DefaultControls.CreateText("B", Root.Transform, "second", 14, Color.White);
        var group = Box("Group", new Vector2(0.5f), new Vector2(100, 100), Vector2.Zero);
        var c = DefaultControls.CreateText("C", group.Transform, "faded", 14, Color.White);
        var cg = group.SceneObject.AddComponent<CanvasGroup>();
        Frame();
        Assert.Equal(new[] { "first", "second", "faded" }, Drawn.Texts);
        // Moving B to the front of the siblings draws it first. The group's zero alpha leaves out
        // the label inside it, although that label is still active.
        b.Transform.SetSiblingIndex(0);
        cg.alpha = 0f;
        Frame();
        Assert.Equal(new[] { "second", "first" }, Drawn.Texts);
        a.SceneObject.SetActive(false);
        Frame();
        Assert.Equal(new[] { "second" }, Drawn.Texts);
        _ = c;
    }

    [Fact]
    public void Nothing_is_laid_out_again_while_nothing_changes()
    {
        Box("Box", new Vector2(0.5f), new Vector2(10, 10), Vector2.Zero);
        // The new box needs layout, so two frames let that settle before the count is taken.
        Frame(2);
        var system = InterfaceSystem.Of(Runtime);
        int passes = system.LayoutPasses;
        Frame(5);
        Assert.Equal(passes, system.LayoutPasses);
        DefaultControls.CreateRect("New", Root.Transform);
        Frame();
        // One added rectangle costs exactly one more pass, so the earlier standstill was not a
        // layout that had stopped working.
        Assert.Equal(passes + 1, system.LayoutPasses);
    }
}
