/*
 * Checks the pieces that shop screens are built on: easing maths, theme roles, the accessors of
 * the screen base class, label texts, the panel intro and the layout. Each test builds its own
 * scene objects, then either calls the component directly or steps the runtime with a frame length
 * it chooses, so that the expected alphas and positions follow from plain arithmetic. The intro
 * tests share the Panel helper, which leaves a panel at rest and started up before PlayIn is
 * called. Where a controller matters, it is added to the scene first and found by the components
 * through its own instance.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Rendering;
using Dyvo.Tests;
using HalvekGames.DYVO.Tuner;

namespace Dyvo.Framework.Tests.Tuner;

/// <summary>What every shop screen stands on: the easings, the theme binder, the texts, the panel intro and the responsive layout.</summary>
public class ScreenFoundationTests : RuntimeTest
{
    /// <summary>A screen component with nothing of its own, to reach the base's accessors.</summary>
    private sealed class Probe : DYVOT_UIComponent { }

    /// <summary>
    /// The rows follow 1 - (1 - t)^3: at 0.5 that is 1 - 0.125 = 0.875. The outer rows hold the
    /// clamp, for the bare cubic would give -7 at t = -1 and 2 at t = 2.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.875f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void Ease_out_cubic_runs_from_0_to_1_fast_out_of_the_start(float t, float expected) =>
        Assert.Equal(expected, DYVOT_UITween.EaseOutCubic(t), 5);

    [Fact]
    public void Smoothing_takes_1_minus_e_to_the_minus_speed_dt_of_the_way_on_real_time()
    {
        Runtime.RunFrames(1, 0.1f);
        // The second frame runs with game time stopped, so a Smooth that read the scaled frame
        // time would not move at all and return 0.
        Time.TimeScale = 0f;
        Runtime.RunFrames(1, 0.1f);
        // Speed 8 over 0.1 s of real time: 1 - e^-0.8 = 0.55067 of the way, game time stopped or not.
        Assert.Equal(5.5067f, DYVOT_UITween.Smooth(0f, 10f, 8f), 3);
        // Green runs the other way, from 1 to 0, and so ends at 1 - 0.55067 = 0.44933. Alpha is
        // blended like the other channels. The channels are rounded below because a tuple is
        // compared exactly, without a tolerance.
        var c = DYVOT_UITween.Smooth(new Color(0f, 1f, 0f, 0f), new Color(1f, 0f, 1f, 1f), 8f);
        Assert.Equal((0.55067f, 0.44933f, 0.55067f, 0.55067f), (MathF.Round(c.r, 5), MathF.Round(c.g, 5), MathF.Round(c.b, 5), MathF.Round(c.a, 5)));
        // The time scale is static, so it is put back to 1 before the test ends.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void The_theme_binder_gives_each_role_its_colour_sprite_and_font()
    {
        // Only the panel sprite gets a border, 2 on each side. That difference decides between the
        // sliced and the simple image type checked at the end.
        var theme = new DYVOT_Theme
        {
            panelSprite = Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), new Vector4(2f, 2f, 2f, 2f)),
            cardSprite = Sprite.Create(new Texture2D(8, 8)),
            headingFont = new Font("Heading"),
            bodyFont = new Font("Body"),
        };
        (DYVOT_ThemeRole Role, Color Colour, Sprite? Sprite, Font? Font)[] table =
        {
            (DYVOT_ThemeRole.PanelBg, theme.panel, theme.panelSprite, null),
            (DYVOT_ThemeRole.CardBg, theme.cardBg, theme.cardSprite, null),
            (DYVOT_ThemeRole.AccentButton, theme.accent, null, null),
            (DYVOT_ThemeRole.HeadingText, theme.text, null, theme.headingFont),
            (DYVOT_ThemeRole.BodyText, theme.text, null, theme.bodyFont),
            (DYVOT_ThemeRole.DimText, theme.textDim, null, theme.bodyFont),
            (DYVOT_ThemeRole.PriceText, theme.price, null, theme.headingFont),
            (DYVOT_ThemeRole.TextOnAccent, theme.textOnAccent, null, theme.headingFont),
            (DYVOT_ThemeRole.SuccessText, theme.success, null, theme.bodyFont),
            (DYVOT_ThemeRole.ErrorText, theme.error, null, theme.bodyFont),
            (DYVOT_ThemeRole.LockOverlay, theme.lockedTint, null, null),
            (DYVOT_ThemeRole.Border, theme.panelBorder, null, null),
            (DYVOT_ThemeRole.Background, theme.background, null, null),
        };
        // A start colour for both widgets: whichever one a role does not address must still have
        // it afterwards.
        var grey = new Color(0.5f, 0.5f, 0.5f, 1f);
        // Each role is applied to an image and to a label, each with its own binder, so one pass
        // shows that the right kind of widget changes and the other kind does not. A row with a
        // font counts as a text role. The holder is named after its role, which lets the image
        // type checks below find it by name.
        foreach (var (role, colour, sprite, font) in table)
        {
            var holder = new SceneObject(role.ToString());
            var image = holder.AddComponent<Image>();
            image.color = grey;
            var labelHolder = new SceneObject(role + " Label");
            var label = labelHolder.AddComponent<Text>();
            label.color = grey;
            holder.AddComponent<DYVOT_ThemeBinder>().role = role;
            labelHolder.AddComponent<DYVOT_ThemeBinder>().role = role;
            holder.GetComponent<DYVOT_ThemeBinder>()!.Apply(theme);
            labelHolder.GetComponent<DYVOT_ThemeBinder>()!.Apply(theme);

            bool textRole = font is not null;
            // A role of the other kind leaves the widget as it was.
            Assert.Equal(textRole ? grey : colour, image.color);
            // The sprite is compared for text roles too: their row has none, so the image must
            // still be without one.
            Assert.Equal(textRole ? colour : grey, label.color);
            Assert.Same(sprite, image.sprite);
            if (textRole) Assert.Same(font, label.font);
        }
        // Sliced only with a border.
        Assert.Equal(ImageType.Sliced, SceneObject.Find("PanelBg")!.GetComponent<Image>()!.type);
        Assert.Equal(ImageType.Simple, SceneObject.Find("CardBg")!.GetComponent<Image>()!.type);
        // No theme, no change.
        var untouched = new SceneObject("Untouched").AddComponent<Image>();
        untouched.color = grey;
        // Apply has to accept null, the theme a screen has while there is no controller.
        untouched.SceneObject.AddComponent<DYVOT_ThemeBinder>().Apply(null);
        Assert.Equal(grey, untouched.color);
    }

    [Fact]
    public void Without_a_controller_a_screen_has_no_session_theme_or_economy_and_money_prints_as_digits()
    {
        // The probe is made before any controller exists and asked again after one has started.
        // Its accessors must therefore look the controller up when asked, and not hold on to the
        // null they found first.
        var probe = new SceneObject("Screen").AddComponent<Probe>();
        Assert.Null(probe.Session);
        Assert.Null(probe.Theme);
        Assert.Null(probe.Economy);
        Assert.Equal("1500", probe.FormatMoney(1500));

        DemoTunerShop.Install();
        new SceneObject("Shop").AddComponent<DYVOT_TunerController>();
        Runtime.RunFrames(1);
        Assert.NotNull(probe.Session);
        Assert.Same(DYVOT_Settings.Instance!.theme, probe.Theme);
        Assert.Equal("$1,500", probe.FormatMoney(1500));
    }

    [Fact]
    public void Every_category_has_its_label_and_a_value_outside_them_its_number()
    {
        // The array is indexed by the number of the category, so its order must follow the enum. A
        // category added without a label here ends the loop with an index out of range.
        string[] labels = { "PAINT", "WHEELS", "ENGINE", "BRAKES", "HANDLING", "SPEED", "SPOILER", "SIREN", "DECALS", "NEON", "TUNING" };
        foreach (var category in Enum.GetValues<DYVOT_Category>()) Assert.Equal(labels[(int)category], DYVOT_Strings.CategoryLabel(category));
        // The labels cover 0 to 10, so 11 and -1 are the nearest values outside on either side.
        // Both must come back as digits instead of throwing.
        Assert.Equal("11", DYVOT_Strings.CategoryLabel((DYVOT_Category)11));
        Assert.Equal("-1", DYVOT_Strings.CategoryLabel((DYVOT_Category)(-1)));
        Assert.Equal("Cart is empty.\nClick an item you don't own yet to stage it here.", DYVOT_Strings.CartEmpty);
    }

    /// <summary>
    /// Builds a panel resting at (100, 50), with a controller only when a theme is given. The place
    /// is set before the animator is added and the frame is run, so the animator can't record
    /// another one as its rest position.
    /// </summary>
    private (DYVOT_PanelAnimator Panel, RectTransform Rect) Panel(DYVOT_Theme? theme = null)
    {
        if (theme is not null) new SceneObject("Shop").AddComponent<DYVOT_TunerController>().themeOverride = theme;
        var canvas = DefaultControls.CreateCanvas("Canvas", new Vector2(1280, 720));
        var rect = DefaultControls.CreateRect("Panel", canvas.Transform);
        rect.anchoredPosition = new Vector2(100f, 50f);
        var panel = rect.SceneObject.AddComponent<DYVOT_PanelAnimator>();
        Runtime.RunFrames(1);
        return (panel, rect);
    }

    [Fact]
    public void A_panel_fades_and_slides_in_after_its_delay_and_a_replay_keeps_its_place()
    {
        var (panel, rect) = Panel();
        panel.PlayIn(0.1f);
        var group = rect.SceneObject.GetComponent<CanvasGroup>()!;
        // PlayIn sets the start pose at once, without waiting for a frame: transparent and 24
        // units below the rest position, 50 - 24 = 26.
        Assert.Equal((0f, new Vector2(100f, 26f)), (group.alpha, rect.anchoredPosition));
        // This frame only uses up the delay of 0.1 s, so the panel is still fully transparent
        // after it.
        Runtime.RunFrames(1, 0.1f);
        Assert.Equal(0f, group.alpha);
        // Half way through the 0.25 s intro: eased 0.875 of the way, 21 of the 24 units up.
        Runtime.RunFrames(1, 0.125f);
        Assert.True(panel.IsPlaying);
        Assert.Equal(0.875f, group.alpha, 4);
        Assert.Equal(47f, rect.anchoredPosition.Y, 3);
        // Played again while playing: from transparent, the place it rests at unchanged.
        panel.PlayIn(-1f);
        // The negative delay is raised to 0. The panel stood at 47 when it was replayed; had that
        // been taken as its rest position, each interrupted intro would move it further down.
        Assert.Equal((0f, 0f), (group.alpha, panel.delay));
        Assert.Equal(new Vector2(100f, 50f), panel.authoredPos);
        // Twenty frames are a third of a second, longer than the intro of 0.25 s.
        Runtime.RunFrames(20, 1f / 60f);
        Assert.False(panel.IsPlaying);
        Assert.Equal((1f, new Vector2(100f, 50f)), (group.alpha, rect.anchoredPosition));
    }

    [Fact]
    public void Without_animations_a_panel_shows_at_once_and_a_zero_intro_plays_over_one_hundredth()
    {
        var (panel, rect) = Panel(new DYVOT_Theme { enableAnimations = false });
        // With animations off the delay of half a second is ignored too: the panel is opaque and
        // in place as soon as the call returns.
        panel.PlayIn(0.5f);
        Assert.False(panel.IsPlaying);
        Assert.Equal((1f, new Vector2(100f, 50f)), (rect.SceneObject.GetComponent<CanvasGroup>()!.alpha, rect.anchoredPosition));

        // The theme is swapped on the running controller, and the next PlayIn must take its
        // duration from the new one. A zero is raised to 0.01 s, which the single frame of 0.02 s
        // then outlasts.
        DYVOT_TunerController.Instance!.themeOverride = new DYVOT_Theme { panelIntroDuration = 0f };
        panel.PlayIn(0f);
        Assert.Equal(0.01f, panel.duration);
        Runtime.RunFrames(1, 0.02f);
        Assert.False(panel.IsPlaying);
    }

    /// <summary>
    /// Each row gives the screen size, the safe area in pixels and the two anchors expected. An
    /// anchor is the pixel edge divided by the screen size: in the notch row the right edge is 44 +
    /// 2312 = 2356 of 2400, and the top is 34 + 1046 = 1080 of 1080, hence 1.
    /// </summary>
    public static TheoryData<int, int, Rect, Vector2, Vector2> SafeAreas() => new()
    {
        // Whole screen: anchors 0..1.
        { 1280, 720, new Rect(0, 0, 1280, 720), Vector2.Zero, Vector2.One },
        // A notch of 44 px on the left and 34 px of home bar at the bottom of a phone held sideways.
        { 2400, 1080, new Rect(44, 34, 2312, 1046), new Vector2(44f / 2400f, 34f / 1080f), new Vector2(2356f / 2400f, 1f) },
        // No screen (headless, minimised): the anchors stay as they were, not NaN.
        { 0, 0, new Rect(0, 0, 0, 0), new Vector2(0.1f, 0.2f), new Vector2(0.9f, 0.8f) },
        { 1280, 0, new Rect(0, 0, 1280, 0), new Vector2(0.1f, 0.2f), new Vector2(0.9f, 0.8f) },
    };

    [Theory]
    [MemberData(nameof(SafeAreas))]
    public void The_safe_area_root_follows_the_safe_area(int width, int height, Rect safe, Vector2 min, Vector2 max)
    {
        var canvas = DefaultControls.CreateCanvas("Canvas", new Vector2(1280, 720));
        var root = DefaultControls.CreateRect("Safe", canvas.Transform);
        // These anchors are also the expected values of the rows without a screen, so the two
        // places must change together.
        root.anchorMin = new Vector2(0.1f, 0.2f);
        root.anchorMax = new Vector2(0.9f, 0.8f);
        root.offsetMin = new Vector2(3f, 3f);
        var layout = canvas.SceneObject.AddComponent<DYVOT_ResponsiveLayout>();
        layout.safeAreaRoot = root;
        layout.Apply(width, height, safe);
        Assert.Equal(min, root.anchorMin);
        Assert.Equal(max, root.anchorMax);
        Assert.True(float.IsFinite(root.anchorMin.X) && float.IsFinite(root.anchorMax.Y));
        // The size is recorded even when a zero width or height left the anchors alone.
        Assert.Equal((width, height), (layout.lastWidth, layout.lastHeight));
    }

    /// <summary>
    /// The limit lies at a ratio of width to height from 1.15, still compact, to below 1.16,
    /// already wide. The rows of zero height agree with a height counted as at least 1: 100 / 1 is
    /// wide, 1 / 1 is compact.
    /// </summary>
    [Theory]
    [InlineData(1150, 1000, true)]
    [InlineData(1160, 1000, false)]
    [InlineData(720, 1280, true)]
    [InlineData(1280, 720, false)]
    [InlineData(100, 0, false)]
    [InlineData(1, 0, true)]
    public void Portrait_and_nearly_square_screens_get_the_compact_layout(int width, int height, bool compact)
    {
        var canvas = DefaultControls.CreateCanvas("Canvas", new Vector2(1280, 720));
        var strip = DefaultControls.CreateRect("Strip", canvas.Transform);
        var layout = canvas.SceneObject.AddComponent<DYVOT_ResponsiveLayout>();
        // The empty entry comes first on purpose: if the layout stopped or threw at it, the strip
        // after it would never be placed.
        layout.managedRects.Add(null);
        layout.managedRects.Add(new DYVOT_ResponsiveLayout.ManagedRect
        {
            rect = strip,
            wideAnchorMin = new Vector2(0.3f, 0f), wideAnchorMax = new Vector2(1f, 0.25f), wideOffsetMin = new Vector2(10f, 10f), wideOffsetMax = new Vector2(-10f, 0f),
            compactAnchorMin = Vector2.Zero, compactAnchorMax = new Vector2(1f, 0.3f), compactOffsetMin = new Vector2(4f, 4f), compactOffsetMax = new Vector2(-4f, 0f),
        });
        layout.Apply(width, height, new Rect(0, 0, width, height));
        Assert.Equal(compact, layout.IsCompact);
        // The anchor and the offset checked here differ between the two sets, so using the wrong
        // set for either one fails.
        Assert.Equal(compact ? Vector2.Zero : new Vector2(0.3f, 0f), strip.anchorMin);
        Assert.Equal(compact ? new Vector2(-4f, 0f) : new Vector2(-10f, 0f), strip.offsetMax);
    }
}
