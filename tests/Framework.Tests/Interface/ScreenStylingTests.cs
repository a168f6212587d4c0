/*
 * Covers the widgets that restyle a screen: button transitions, the text highlighter, sprite
 * themes and the page fader. Each test builds controls on a bare canvas, adds the component under
 * test, then sends pointer events straight to the handlers or switches objects on and off. Fades
 * are checked by running a known number of frames and comparing colour, scale or opacity with a
 * worked value. Several tests set the time scale to zero first, so that progress can come just
 * from real time.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Rendering;
using Dyvo.Platform.Storage;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Interface;

/// <summary>Button transitions, the text highlighter, themes and the page fader, on real time.</summary>
public class ScreenStylingTests : RuntimeTest
{
    private const float Step = 1f / 60f;
    private readonly Canvas _canvas;

    public ScreenStylingTests() => _canvas = DefaultControls.CreateCanvas("UI", new Vector2(1280, 720));

    /// <summary>
    /// Labels are made with a grey of 0.5 at full alpha, the base for the expected tints in the
    /// tests below.
    /// </summary>
    private Button MakeButton(string name, Transform? parent = null) =>
        DefaultControls.CreateButton(name, parent ?? _canvas.Transform, name, Color.Gray, new Color(0.5f, 0.5f, 0.5f, 1f));

    private static PointerEventData Pointer(InputButton button = InputButton.Left) => new(EventSystem.current) { button = button };

    private static DYVO_UI_ButtonTransitionHandler HandlerOf(Selectable s) => s.GetComponent<DYVO_UI_ButtonTransitionHandler>()!;

    /// <summary>
    /// Includes inactive children, so a label is found even when its object is switched off.
    /// </summary>
    private static Text LabelOf(Button b) => b.GetComponentInChildren<Text>(includeInactive: true)!;

    [Fact]
    public void Hover_scales_and_brightens_and_settles_within_a_fraction_of_a_second()
    {
        var button = MakeButton("Play");
        // Added after the button exists: the component gives handlers to the controls it finds
        // right away, and the next line already relies on that.
        var transition = _canvas.SceneObject.AddComponent<DYVO_UI_ButtonTransition>();
        var h = HandlerOf(button);
        h.OnPointerEnter(Pointer());
        Runtime.RunFrames(9, Step); // 0.15 s
        Assert.Equal(1.02f, button.Transform.LocalScale.X, 4);
        Assert.Equal(0.65f, LabelOf(button).color.r, 3); // 0.5 x 1.3
        Assert.False(h.registered, "a settled handler leaves the moving list");

        // The pointer is still over the button, so the press has to win over the hover: the scale
        // falls from 1.02 to 0.97.
        h.OnPointerDown(Pointer());
        Runtime.RunFrames(9, Step);
        Assert.Equal(0.97f, button.Transform.LocalScale.X, 4);
        Assert.Equal(0.375f, LabelOf(button).color.r, 3); // 0.5 x 0.75

        // Blend mode moves toward the press colour by 60 %.
        transition.labelTintMode = DYVO_UI_ButtonTransition.LabelTintMode.BlendToColor;
        // The handler had settled under the old tint mode, so its target is worked out afresh and
        // the pointer steps are replayed before the new tint is read.
        h.Evaluate();
        h.OnPointerExit(Pointer());
        h.OnPointerEnter(Pointer());
        h.OnPointerDown(Pointer());
        Runtime.RunFrames(15, Step);
        // From 0.5 toward 1 by 60 % gives 0.8.
        Assert.Equal(0.5f + (1f - 0.5f) * 0.6f, LabelOf(button).color.r, 3);

        h.OnPointerExit(Pointer());
        Runtime.RunFrames(9, Step);
        // Compared without a tolerance: the scale must end exactly at one, not merely come close
        // to it.
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        Assert.Equal(0.5f, LabelOf(button).color.r, 3);
    }

    [Fact]
    public void A_disabled_button_dims_its_label_and_a_right_press_does_not_scale()
    {
        var disabled = MakeButton("Off");
        var other = MakeButton("On");
        disabled.interactable = false;
        _canvas.SceneObject.AddComponent<DYVO_UI_ButtonTransition>();
        Runtime.RunFrames(12, Step);
        // After 0.2 s the label's alpha has gone from 1 to 0.45; the colour itself is not checked.
        Assert.Equal(0.45f, LabelOf(disabled).color.a, 3);
        HandlerOf(disabled).OnPointerEnter(Pointer());
        Runtime.RunFrames(12, Step);
        Assert.Equal(Vector3.One, disabled.Transform.LocalScale);

        HandlerOf(other).OnPointerDown(Pointer(InputButton.Right));
        Runtime.RunFrames(12, Step);
        Assert.Equal(Vector3.One, other.Transform.LocalScale);
    }

    [Fact]
    public void Targets_skip_highlighted_buttons_and_nested_labels_belong_to_the_nested_control()
    {
        var plain = MakeButton("Plain");
        var highlighted = MakeButton("Highlighted");
        // The highlighter has to be on the button before the transition component is added, since
        // the targets are gathered at that moment.
        highlighted.SceneObject.AddComponent<DYVO_UI_ButtonTextHighlighter>();
        var outer = MakeButton("Outer");
        var toggle = DefaultControls.CreateToggle("Inner", outer.Transform, "Inner label", false);
        var transition = _canvas.SceneObject.AddComponent<DYVO_UI_ButtonTransition>();

        Assert.NotNull(HandlerOf(plain));
        Assert.Null(highlighted.GetComponent<DYVO_UI_ButtonTransitionHandler>());
        var innerLabel = toggle.GetComponentInChildren<Text>(includeInactive: true)!;
        // The toggle is a child of the outer button, so a plain search through children would give
        // its label to both handlers, and both would tint it.
        Assert.DoesNotContain(innerLabel, HandlerOf(outer).labels);
        Assert.Contains(innerLabel, HandlerOf(toggle).labels);

        // A control made later gets its handler at the next rescan, two seconds of real time on.
        var late = MakeButton("Late");
        // One frame is far short of the two-second rescan, so the new button must still be without
        // a handler.
        Runtime.RunFrame(Step);
        Assert.Null(late.GetComponent<DYVO_UI_ButtonTransitionHandler>());
        Time.TimeScale = 0f;
        Runtime.RunSeconds(2.1f, Step);
        Assert.NotNull(late.GetComponent<DYVO_UI_ButtonTransitionHandler>());
        Assert.True(transition.IsTargeted(late));

        // A copy of a handled control carries a handler without owner; the rescan takes it in.
        var copy = SceneObject.Instantiate(plain.SceneObject, _canvas.Transform).GetComponent<Button>()!;
        // The copied handler is already on the object, so a check for a missing component would
        // pass it by; the empty owner is what marks it as not yet taken in.
        Assert.Null(HandlerOf(copy).owner);
        Runtime.RunSeconds(2.1f, Step);
        Assert.Same(transition, HandlerOf(copy).owner);
        HandlerOf(copy).OnPointerEnter(Pointer());
        Runtime.RunSeconds(0.2f, Step);
        Assert.Equal(1.02f, copy.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void The_text_highlighter_fades_its_label_on_real_time()
    {
        var button = MakeButton("Menu");
        var hl = button.SceneObject.AddComponent<DYVO_UI_ButtonTextHighlighter>();
        // The resting colour is read from the label when the component is added, and it is what
        // later fades return to.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), hl.defaultTextColor);
        Time.TimeScale = 0f;
        hl.OnPointerEnter(Pointer());
        Runtime.RunSeconds(1f, Step);
        Assert.Equal(0f, LabelOf(button).color.r, 3);
        hl.OnPointerExit(Pointer());
        Runtime.RunSeconds(1f, Step);
        Assert.Equal(0.5f, LabelOf(button).color.r, 3);
        hl.OnPointerEnter(Pointer());
        Runtime.RunFrames(3, Step);
        // Switched off 0.05 s into a fade, the label must jump back to its resting colour at once,
        // with no further frame run.
        hl.enabled = false;
        Assert.Equal(hl.defaultTextColor, LabelOf(button).color);
        Assert.False(hl.hovering);
    }

    [Fact]
    public void Themes_swap_sprites_and_theme_zero_restores_every_authored_one()
    {
        static Sprite S(string name) { var s = Sprite.Create(Texture2D.Solid(Color.White), Rect.MinMax(0, 0, 4, 4)); s.Name = name; return s; }
        var a = S("a");
        var b = S("b");
        var a2 = S("a2");
        var a3 = S("a3");
        var b3 = S("b3");
        var imgA = DefaultControls.CreatePanel("A", _canvas.Transform, Color.White);
        imgA.sprite = a;
        var imgB = DefaultControls.CreatePanel("B", _canvas.Transform, Color.White);
        imgB.sprite = b;
        imgB.SceneObject.SetActive(false); // inactive images are themed too

        var applier = _canvas.SceneObject.AddComponent<DYVO_UI_ThemeApplier>();
        applier.themes = new[]
        {
            new DYVO_UI_Theme { spritePairs = new[] { new DYVO_UI_Theme.SpritePair { original = a, themed = a2 } } },
            new DYVO_UI_Theme
            {
                spritePairs = new[]
                {
                    new DYVO_UI_Theme.SpritePair { original = a, themed = a3 },
                    new DYVO_UI_Theme.SpritePair { original = a, themed = a2 }, // the first pair wins
                    new DYVO_UI_Theme.SpritePair { original = b, themed = b3 },
                },
            },
        };
        // Theme numbers start at 1, with 0 meaning the authored look, so 2 selects the second
        // entry of the array.
        applier.SetTheme(2);
        Assert.Same(a3, imgA.sprite);
        Assert.Same(b3, imgB.sprite);
        Assert.Equal(2, Preferences.GetInt(DYVO_UI_ThemeApplier.themePrefKey, -1));
        // Theme 1 has no pair for b, so that image must fall back to its authored sprite and not
        // keep b3. Matching therefore has to start from the authored sprite, not from the one now
        // shown.
        applier.SetTheme(1);
        Assert.Same(a2, imgA.sprite);
        Assert.Same(b, imgB.sprite);
        applier.SetTheme(0);
        Assert.Same(a, imgA.sprite);
        Assert.Same(b, imgB.sprite);
        // There are two themes, so 5 becomes 2.
        applier.SetTheme(5); // clamped to the last theme
        Assert.Equal(2, applier.activeTheme);
    }

    [Fact]
    public void The_page_fader_rises_past_its_own_opacity_and_ends_there_and_fades_out_on_real_time()
    {
        var panel = DefaultControls.CreateRect("Panel", _canvas.Transform).SceneObject;
        panel.SetActive(false);
        var group = panel.AddComponent<CanvasGroup>();
        // Set before the panel is first activated, because the fader takes this value as the
        // opacity to end on and then starts from 0.
        group.alpha = 0.8f;
        var fader = panel.AddComponent<DYVO_UI_PageFader>();
        Time.TimeScale = 0f;

        panel.SetActive(true);
        Assert.Equal(0.8f, fader.defAlpha);
        Assert.Equal(0f, group.alpha);
        float highest = 0f;
        for (int i = 0; i < 11; i++)
        {
            Runtime.RunFrame(0.02f);
            // The last of the eleven frames is left out of the peak, as by then, at 0.22 s, the
            // opacity has been set back to 0.8.
            if (i < 10) highest = MathF.Max(highest, group.alpha);
        }
        Assert.True(highest > 0.8f, $"peak {highest}: the fade runs to full opacity");
        Assert.Equal(0.8f, group.alpha);

        fader.FadeOutAndDisable();
        // Five frames make 0.1 s and halve the opacity from 0.8 to 0.4. Six more bring the total
        // to 0.22 s, past the end of the fade, where the panel switches itself off.
        Runtime.RunFrames(5, 0.02f);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0.4f, group.alpha, 3);
        Runtime.RunFrames(6, 0.02f);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void Closing_a_panel_that_is_not_shown_deactivates_it_at_once()
    {
        var parent = DefaultControls.CreateRect("Parent", _canvas.Transform).SceneObject;
        var panel = DefaultControls.CreateRect("Panel", parent.Transform).SceneObject;
        panel.AddComponent<CanvasGroup>();
        var fader = panel.AddComponent<DYVO_UI_PageFader>();
        // With the parent inactive no fade could run its course on the panel. ActiveSelf is read
        // afterwards because it is the panel's own flag, which the parent does not change.
        parent.SetActive(false);
        fader.FadeOutAndDisable();
        Assert.False(panel.ActiveSelf);
    }
}
