/*
 * Runs the layout manager through edit sessions on the test track and checks the controls' rects,
 * their enabled states, the static editing flag and the stored preferences. A session is opened
 * with EnterEditMode or a toggle, DragControl moves a control by scripted touches, and the way the
 * session ends decides whether the new place is stored or undone. Captures taken beforehand serve
 * as the reference to compare with. Nothing happens between frames, so touches and safe-area
 * changes are followed by RunFrame before their effect is read.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Input;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Rendering;
using Dyvo.Platform.Storage;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Interface;

/// <summary>The touch-layout editor and the safe area on the test track's touch controls, moved with a finger.</summary>
public class TouchLayoutTests : TouchTrackTest
{
    private DYVO_UI_MobileLayoutManager Layout => _track.Touch.Layout;
    private RectTransform Container => _track.Touch.Container;
    /// <summary>
    /// Builds keys such as prefix + "Throttle_x". It has to match what the manager writes, or the
    /// checks that a key is absent would pass without testing anything.
    /// </summary>
    private static string Key(string name, string axis) => DYVO_UI_MobileLayoutManager.prefPrefix + name + "_" + axis;

    /// <summary>A finger presses the control at its centre, drags its centre to a screen point (y up) and lifts.</summary>
    private void DragControl(Component control, Vector2 to)
    {
        // Read once before the press, because the control's centre moves with the finger during
        // the drag and the path must keep its fixed start.
        Vector2 from = Centre(control);
        _device.AddTouch(9, Down(from));
        Runtime.RunFrames(2, Step);
        // The drag begins past the threshold, 12 px on: the grab is taken there, so the finger ends 12 px past the
        // point the control is to reach.
        var grab = new Vector2(12f, 0f);
        _device.MoveTouch(9, Down(from + grab));
        Runtime.RunFrame(Step);
        // Four steps, one frame each, at a quarter, half, three quarters and the whole way, so the
        // drag is seen as continued motion. The last step puts the finger at the target plus the
        // grab offset.
        for (int i = 1; i <= 4; i++)
        {
            _device.MoveTouch(9, Down(Vector2.Lerp(from, to, i / 4f) + grab));
            Runtime.RunFrame(Step);
        }
        _device.RemoveTouch(9);
        Runtime.RunFrames(2, Step);
    }

    [Fact]
    public void A_session_ending_after_drags_stores_thirds_anchored_fractions_that_a_reload_restores_and_defaults_clear()
    {
        var car = _track.Car.Controller;
        var throttle = Touch.throttle!.GetComponent<RectTransform>()!;
        var brake = Touch.brake!.GetComponent<RectTransform>()!;
        var factory = DYVO_UI_MobileLayoutManager.Capture(throttle);

        // Entering the session takes the controls away from driving at once: the car stops
        // accepting input and the touch inputs are disabled, so dragging the throttle cannot
        // accelerate the car.
        Layout.EnterEditMode();
        Runtime.RunFrame(Step);
        Assert.True(DYVO_UI_MobileLayoutManager.IsAnyEditing);
        Assert.True(_track.Touch.EditorOverlay.ActiveSelf);
        Assert.False(car.canControl, "nothing drives the car while the controls are being moved");
        Assert.False(Touch.enabled);

        float w = Container.rect.width, h = Container.rect.height;
        // The two x values straddle one third (0.3333): 0.34 falls in the middle column and 0.33
        // in the left one. In height, 0.5 is the middle row and 0.8 the top one, hence the anchors
        // (0.5, 0.5) and (0, 1). Container sizes serve directly as screen pixels here, which
        // relies on the container starting at the screen's corner with a scale of one.
        DragControl(Touch.throttle, new Vector2(0.34f * w, 0.5f * h));
        DragControl(Touch.brake!, new Vector2(0.33f * w, 0.8f * h));
        Assert.Equal(new Vector2(0.5f, 0.5f), throttle.anchorMin);
        Assert.Equal(new Vector2(0f, 1f), brake.anchorMin);
        Assert.False(Preferences.HasKey(DYVO_UI_MobileLayoutManager.versionKey), "nothing is stored before the session ends");

        Layout.ExitEditMode();
        Runtime.RunFrame(Step);
        Assert.False(DYVO_UI_MobileLayoutManager.IsAnyEditing);
        Assert.True(car.canControl);
        Assert.True(Touch.enabled);
        Assert.Equal(1, Preferences.GetInt(DYVO_UI_MobileLayoutManager.versionKey));
        Assert.Equal(0.34f, Preferences.GetFloat(Key("Throttle", "x")), 3);
        Assert.Equal(0.5f, Preferences.GetFloat(Key("Throttle", "y")), 3);
        Assert.Equal(0.33f, Preferences.GetFloat(Key("Brake", "x")), 3);

        // Back to the authored place, then the store is read from disk again as a new run would.
        DYVO_UI_MobileLayoutManager.Restore(throttle, factory);
        Preferences.Reload();
        Layout.LoadLayout();
        // The control was put back to its authored place before the load, so 0.34 can only have
        // come from the stored value and not from the earlier drag.
        Assert.Equal(0.34f, Layout.GetNormalized(throttle).X, 3);
        Assert.Equal(new Vector2(0.5f, 0.5f), throttle.anchorMax);

        Layout.RestoreDefaults();
        Assert.Equal(factory, DYVO_UI_MobileLayoutManager.Capture(throttle));
        // Reading the store again shows that the defaults also removed the keys on disk, not just
        // in memory.
        Preferences.Reload();
        Assert.False(Preferences.HasKey(Key("Throttle", "x")));
        Assert.False(Preferences.HasKey(DYVO_UI_MobileLayoutManager.versionKey));
    }

    [Fact]
    public void Cancelling_after_a_drag_restores_the_session_start_and_a_session_without_drags_writes_nothing()
    {
        var throttle = Touch.throttle!.GetComponent<RectTransform>()!;
        var before = DYVO_UI_MobileLayoutManager.Capture(throttle);
        Layout.EnterEditMode();
        DragControl(Touch.throttle, new Vector2(600f, 300f));
        Assert.NotEqual(before, DYVO_UI_MobileLayoutManager.Capture(throttle));
        Layout.CancelEditMode();
        Assert.Equal(before, DYVO_UI_MobileLayoutManager.Capture(throttle));

        // The first toggle opens a session and the second ends it the saving way. With no drag in
        // between there is nothing to store, so even the version key stays absent, which also
        // shows that the cancelled drag left nothing behind.
        Layout.ToggleEditMode();
        Layout.ToggleEditMode();
        Preferences.Reload();
        Assert.False(Preferences.HasKey(DYVO_UI_MobileLayoutManager.versionKey));
    }

    [Fact]
    public void The_session_shows_the_schemes_controls_and_gives_back_each_controls_own_state()
    {
        Assert.False(Touch.joystick!.SceneObject.ActiveSelf);
        // Switched off before the session opens, so that the end of the session has a state to
        // give back that differs from the throttle's. Enabling every control on exit would fail
        // here.
        Touch.brake!.enabled = false;
        Layout.EnterEditMode();
        Assert.True(Touch.steeringWheel!.SceneObject.ActiveSelf);
        Assert.False(Touch.left!.SceneObject.ActiveSelf);
        Assert.False(Touch.joystick.SceneObject.ActiveSelf);
        Assert.NotNull(Touch.throttle!.GetComponent<DYVO_UI_DraggableControl>());
        Layout.ExitEditMode();
        Assert.False(Touch.brake.enabled, "a control switched off before the session stays off");
        Assert.True(Touch.throttle.enabled);
        // The drag component stays on the control after the session and is only disabled, so its
        // presence does not mean that editing is on.
        Assert.False(Touch.throttle.GetComponent<DYVO_UI_DraggableControl>()!.enabled);
    }

    [Fact]
    public void A_stored_layout_of_another_format_version_is_discarded()
    {
        var throttle = Touch.throttle!.GetComponent<RectTransform>()!;
        var before = DYVO_UI_MobileLayoutManager.Capture(throttle);
        // Sessions store version 1, so 2 stands for a foreign format. The position beside it is
        // well formed, which leaves the version as the only ground for refusing it, and the load
        // deletes the keys as well as ignoring them.
        Preferences.SetInt(DYVO_UI_MobileLayoutManager.versionKey, 2);
        Preferences.SetFloat(Key("Throttle", "x"), 0.5f);
        Preferences.SetFloat(Key("Throttle", "y"), 0.5f);
        Layout.LoadLayout();
        Assert.Equal(before, DYVO_UI_MobileLayoutManager.Capture(throttle));
        Assert.False(Preferences.HasKey(Key("Throttle", "x")));
        Assert.False(Preferences.HasKey(DYVO_UI_MobileLayoutManager.versionKey));
    }

    [Theory]
    // normalised x, control width, expected: inside the padded room it stays, at the edge it stops at the padding,
    // and a control wider than the room is centred.
    [InlineData(0.5f, 110f, 0.5f)]
    [InlineData(0.0f, 110f, (55f + 12f) / 1280f)]
    [InlineData(1.0f, 110f, 1f - (55f + 12f) / 1280f)]
    [InlineData(0.1f, 1400f, 0.5f)]
    public void Clamping_keeps_a_control_inside_the_padded_container(float n, float width, float expected)
    {
        var throttle = Touch.throttle!.GetComponent<RectTransform>()!;
        throttle.sizeDelta = new Vector2(width, throttle.sizeDelta.Y);
        // The limits are half the width plus 12 px of padding from either edge: for 110 px, 67 /
        // 1280 = 0.0523 and 0.9477. At 1400 px the lower limit (712 px) would lie beyond the upper
        // one (568 px), so the result is 0.5 whatever x was asked for.
        Assert.Equal(expected, Layout.ClampNormalized(throttle, new Vector2(n, 0.5f)).X, 4);
    }

    [Fact]
    public void A_notch_moves_the_safe_area_anchors_and_padding_never_closes_the_area()
    {
        var safe = Container.GetComponent<DYVO_UI_MobileSafeArea>()!;
        // Insets of 88 px on the left and 44 px on the right leave 1148 px, so the anchors run
        // from 88 / 1280 to 1236 / 1280.
        Screen.SetSafeArea(new Rect(88f, 0f, 1280f - 88f - 44f, 720f));
        Runtime.RunFrame(Step);
        Assert.Equal(88f / 1280f, Container.anchorMin.X, 5);
        Assert.Equal(1f - 44f / 1280f, Container.anchorMax.X, 5);
        Assert.Equal(0f, Container.anchorMin.Y);

        // 30 px of padding on a 40-px-high area shrinks it by 19.5 px per side, leaving one pixel.
        safe.extraPadding = 30f;
        Screen.SetSafeArea(new Rect(0f, 340f, 1280f, 40f));
        Runtime.RunFrame(Step);
        // Padding of 30 px per side would need 60 of the 40 px, so it is cut to (40 - 1) / 2 =
        // 19.5 and the area runs from 359.5 to 360.5. The cap works per axis: across the 1280 px
        // width the full 30 px still apply.
        Assert.Equal((340f + 19.5f) / 720f, Container.anchorMin.Y, 5);
        Assert.Equal((380f - 19.5f) / 720f, Container.anchorMax.Y, 5);
        Assert.Equal(30f / 1280f, Container.anchorMin.X, 5);
    }

    [Fact]
    public void Ending_either_of_two_editors_clears_the_shared_editing_flag()
    {
        var second = new SceneObject("Second Layout").AddComponent<DYVO_UI_MobileLayoutManager>();
        second.controlsContainer = Container;
        Runtime.RunFrame(Step);
        Layout.EnterEditMode();
        Assert.True(DYVO_UI_MobileLayoutManager.IsAnyEditing);
        second.ToggleEditMode();
        second.ToggleEditMode();
        // The flag is a single static value and not a count of open sessions, so the second
        // editor's exit clears it while the first is still editing. Only IsEditing tells the state
        // of one given editor.
        Assert.False(DYVO_UI_MobileLayoutManager.IsAnyEditing);
        Assert.True(Layout.IsEditing);
    }
}
