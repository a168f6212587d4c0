/*
 * Drives immediate-mode panels with a scripted mouse and keyboard. Bench draws its widgets anew in
 * OnImmediateGui and notes each rectangle from Gui.LastRect; the tests aim at those rectangles,
 * run frames and then read back its fields. The constructor therefore installs the test devices
 * and runs frames before a test uses a rectangle. The second class uses small components of its
 * own to check what one component's Gui state does to the next, how scrolling is carried from
 * frame to frame, and when a PanelFrame exists.
 */
using System.Numerics;
using Dyvo.Platform.Input;
using Dyvo.Platform.Panels;
using Dyvo.Tests;

namespace Dyvo.Platform.Tests.Panels;

/// <summary>Panels run headless: the same widgets and layout as in a window, driven by scripted devices.</summary>
public class PanelTests : RuntimeTest
{
    /// <summary>A bench-like panel: a button, a toggle and a text field in one area; it notes where each landed.</summary>
    private sealed class Bench : Component
    {
        public int Clicks;
        public bool Flag;
        public string Text = "race";
        public bool ControlsEnabled = true;
        /// <summary>
        /// Empty until OnImmediateGui has run once, so a test that builds its own Bench must run a
        /// frame before aiming at them.
        /// </summary>
        public Rect ButtonRect, ToggleRect, FieldRect;

        protected internal override void OnImmediateGui()
        {
            // Spans x 10 to 300 and y 10 to 410. The tests use points such as (600, 600) and (900,
            // 500) as places off the panel, so keep those outside if this grows.
            Gui.BeginArea(new Rect(10, 10, 290, 400));
            Gui.Label("DYVO Behavior Test", new PanelStyle { fontSize = 14, bold = true });
            Gui.Space(8);
            // Set after the heading and before the button, so the switch covers the three controls
            // that the tests click.
            Gui.Enabled = ControlsEnabled;
            if (Gui.Button("Spawn Vehicle", 0, 28)) Clicks++;
            // LastRect belongs to the widget drawn just before, so it has to be read before the
            // next Gui call replaces it.
            ButtonRect = Gui.LastRect;
            Flag = Gui.Toggle(Flag, " Auto-switch preset per suite");
            ToggleRect = Gui.LastRect;
            Gui.BeginRow();
            Gui.Label("Race:", null, 40);
            // The field is handed the current text and returns the edited one; storing the result
            // is what carries typing over to the next frame.
            Text = Gui.TextField(Text);
            FieldRect = Gui.LastRect;
            Gui.EndRow();
            Gui.EndArea();
        }
    }

    private readonly TestDeviceBackend _devices;
    private readonly Bench _bench;

    public PanelTests()
    {
        _devices = InputDevices.Of(Runtime).UseTestBackend();
        _bench = new SceneObject("Bench").AddComponent<Bench>();
        // Lets Bench draw, which fills the rectangles that the tests click on.
        Runtime.RunFrames(2);
    }

    /// <summary>
    /// Moves, presses and releases with frames in between, so the panel sees the pointer arrive
    /// before the button goes down and sees press and release as separate states. The pointer stays
    /// on the target afterwards.
    /// </summary>
    private void Click(Rect target)
    {
        _devices.SetMousePosition(target.center);
        Runtime.RunFrames(2);
        _devices.Press(MouseButton.Left);
        Runtime.RunFrames(2);
        _devices.Release(MouseButton.Left);
        Runtime.RunFrames(2);
    }

    [Fact]
    public void Controls_are_laid_out_top_to_bottom_inside_their_area()
    {
        Assert.True(_bench.ButtonRect.width > 250f, "a button without a width fills its area");
        Assert.InRange(_bench.ButtonRect.height, 27.5f, 28.5f);
        Assert.True(_bench.ToggleRect.yMin >= _bench.ButtonRect.yMax);
        Assert.True(_bench.FieldRect.yMin >= _bench.ToggleRect.yMax);
        // The row's label cell is 40 wide, so the field starts 40 in from the area's content edge.
        Assert.InRange(_bench.FieldRect.xMin - _bench.ButtonRect.xMin, 39.5f, 40.5f);
    }

    [Fact]
    public void A_button_counts_one_click_per_press_and_release_over_it()
    {
        Click(_bench.ButtonRect);
        Assert.Equal(1, _bench.Clicks);

        // Held down for many frames: still the one click, given on release.
        _devices.Press(MouseButton.Left);
        // The pointer is still over the button from Click above, so this press needs no move of
        // its own.
        Runtime.RunFrames(10);
        Assert.Equal(1, _bench.Clicks);
        _devices.Release(MouseButton.Left);
        Runtime.RunFrames(2);
        Assert.Equal(2, _bench.Clicks);

        // Pressed elsewhere and released over the button is no click.
        _devices.SetMousePosition(new Vector2(600, 600));
        Runtime.RunFrames(2);
        _devices.Press(MouseButton.Left);
        Runtime.RunFrames(2);
        _devices.SetMousePosition(_bench.ButtonRect.center);
        Runtime.RunFrames(2);
        _devices.Release(MouseButton.Left);
        Runtime.RunFrames(2);
        Assert.Equal(2, _bench.Clicks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_toggle_flips_when_clicked_and_a_disabled_one_does_not(bool enabled)
    {
        _bench.ControlsEnabled = enabled;
        // One frame redraws the controls with the new setting before the first click lands.
        Runtime.RunFrames(1);
        Click(_bench.ToggleRect);
        Assert.Equal(enabled, _bench.Flag);
        Click(_bench.ButtonRect);
        Assert.Equal(enabled ? 1 : 0, _bench.Clicks);
        // An enabled toggle goes from false to true and back to false; a disabled one has stayed
        // false, so both cases end alike.
        Click(_bench.ToggleRect);
        Assert.False(_bench.Flag);
    }

    [Fact]
    public void A_text_field_takes_typed_text_once_clicked_into()
    {
        // Nothing has been clicked yet, so the field has no focus and the typed letters must not
        // reach it.
        _devices.Type("xyz");
        Runtime.RunFrames(2);
        Assert.Equal("race", _bench.Text);

        Click(_bench.FieldRect);
        // End puts the caret behind the last letter, so the result does not depend on where in the
        // word the click placed it.
        _devices.Press(Key.End);
        Runtime.RunFrames(2);
        _devices.Release(Key.End);
        _devices.Type("_v2");
        Runtime.RunFrames(2);
        Assert.Equal("race_v2", _bench.Text);
        _devices.Press(Key.Backspace);
        Runtime.RunFrames(1);
        _devices.Release(Key.Backspace);
        Runtime.RunFrames(2);
        Assert.Equal("race_v", _bench.Text);
    }

    [Fact]
    public void The_panel_frame_reports_the_pointer_over_a_panel()
    {
        // Present because the constructor has already run frames with a panel component in the
        // scene.
        var frame = Runtime.FindModule<PanelFrame>()!;
        _devices.SetMousePosition(_bench.ButtonRect.center);
        Runtime.RunFrames(2);
        Assert.True(frame.WantsPointer);
        _devices.SetMousePosition(new Vector2(900, 500));
        Runtime.RunFrames(2);
        Assert.False(frame.WantsPointer);
        // The pointer has left but the panel is still drawn: the two flags answer different
        // questions.
        Assert.True(frame.HasDrawData);

        // Bench is the only panel component here, so disabling it leaves nothing to draw.
        _bench.enabled = false;
        Runtime.RunFrames(1);
        Assert.False(frame.HasDrawData);
    }
}

/// <summary>
/// Has no constructor that adds a panel, unlike PanelTests; the test that expects no PanelFrame
/// depends on that.
/// </summary>
public class PanelFrameTests : RuntimeTest
{
    /// <summary>
    /// Leaves an area and a scroll view open, which makes the 2 in the expected warning, and also a
    /// scale of 2.
    /// </summary>
    private sealed class Leaky : Component
    {
        protected internal override void OnImmediateGui()
        {
            Gui.Scale = 2f;
            Gui.BeginArea(new Rect(0, 0, 100, 100));
            Gui.BeginScroll(Vector2.Zero);
            Gui.Label("left open");
        }
    }

    private sealed class After : Component
    {
        public float SeenScale;
        public Vector2 Scroll = new(0, 0);
        protected internal override void OnImmediateGui()
        {
            SeenScale = Gui.Scale;
            Gui.BeginArea(new Rect(200, 0, 100, 60));
            Scroll = Gui.BeginScroll(Scroll);
            // Twenty rows would have to be 3 high or less to fit the area's height of 60, so there
            // is content to scroll.
            for (int i = 0; i < 20; i++) Gui.Label($"row {i}");
            Gui.EndScroll();
            Gui.EndArea();
        }
    }

    [Fact]
    public void Without_panel_components_no_panel_context_is_made()
    {
        new SceneObject("Plain").AddComponent<Camera2>();
        Runtime.RunFrames(3);
        Assert.Null(Runtime.FindModule<PanelFrame>());
    }

    private sealed class Camera2 : Component { }

    [Fact]
    public void What_one_component_leaves_open_is_closed_before_the_next_draws()
    {
        new SceneObject("Leaky").AddComponent<Leaky>();
        var after = new SceneObject("After").AddComponent<After>();
        Runtime.RunFrames(2);
        Assert.Contains(Logs.Warnings, m => m.Contains("'Leaky' left 2 panel area(s)"));
        // SeenScale starts at 0, so a 1 shows both that After has drawn and that Leaky's scale of
        // 2 did not reach it.
        Assert.Equal(1f, after.SeenScale);
    }

    [Fact]
    public void A_scroll_view_keeps_the_position_it_is_handed_and_the_wheel_moves_it()
    {
        var devices = InputDevices.Of(Runtime).UseTestBackend();
        var after = new SceneObject("After").AddComponent<After>();
        after.Scroll = new Vector2(0, 40);
        Runtime.RunFrames(3);
        Assert.Equal(40f, after.Scroll.Y, 0.5f);

        // The middle of After's area, which spans x 200 to 300 and y 0 to 60, so the wheel acts on
        // its scroll view.
        devices.SetMousePosition(new Vector2(250, 30));
        Runtime.RunFrames(1);
        devices.Scroll(new Vector2(0, -1));
        Runtime.RunFrames(3);
        // The start was 40 with a tolerance of 0.5, so 45 can only be reached by a real move; a
        // wheel step of -1 raises Y.
        Assert.True(after.Scroll.Y > 45f, $"scrolled to {after.Scroll.Y}");
    }

    [Fact]
    public void Copying_puts_the_text_on_the_clipboard()
    {
        Gui.CopyToClipboard("/tmp/report.json");
        Assert.Equal("/tmp/report.json", Clipboard.Text);
    }
}
