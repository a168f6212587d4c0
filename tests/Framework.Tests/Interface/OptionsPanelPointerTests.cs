/*
 * Checks how the photo button, the options panel, the touch controls and the audio listener get
 * along on the built test track, using a scripted mouse and different window sizes. The base class
 * has already built the track and run three frames, so rectangles can be read at once. Clicks are
 * played through the device backend frame by frame, while the overlap tests compare screen
 * rectangles without clicking. Opening or closing the panel is followed by 0.3 s of frames before
 * its state is read.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Audio;
using Dyvo.Platform.Input;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Interface;

/// <summary>
/// The test track's options panel over the driving screen and the photo button: the open panel keeps the pointer
/// to itself, the photo button lies clear of its controls at any window shape, and photo mode keeps one listener.
/// </summary>
public class OptionsPanelPointerTests : TestTrackTest
{
    private SceneObject Options => _track.Hud.Options;
    /// <summary>
    /// Picks the last object named "Photo" from the list that photo mode hides. Last throws when
    /// there is no match, so renaming the button stops these tests at once.
    /// </summary>
    private RectTransform PhotoButton => _track.Photo.hideWhilePhotoMode!.Last(o => o.Name == "Photo").GetComponent<RectTransform>()!;

    /// <summary>
    /// Takes corners 0 and 2 as the lower left and upper right, which holds for rectangles that are
    /// not rotated.
    /// </summary>
    private static Rect ScreenRect(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return Rect.MinMax(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    /// <summary>A left click at a screen point given with y up, as interface rectangles are.</summary>
    private void Click(Vector2 at)
    {
        // Mouse positions count y from the top, so the height is turned round: y = 700 in a window
        // 720 high becomes 20. Move, press and release then get a frame each, so the interface
        // sees them as separate steps.
        _device.SetMousePosition(new Vector2(at.X, Screen.height - at.Y));
        Runtime.RunFrame(Step);
        _device.Press(MouseButton.Left);
        Runtime.RunFrame(Step);
        _device.Release(MouseButton.Left);
        Runtime.RunFrame(Step);
    }

    private void OpenOptions()
    {
        DYVO_InputManager.Options();
        Runtime.RunSeconds(0.3f, Step);
        Assert.True(Options.ActiveSelf);
    }

    [Fact]
    public void With_the_options_open_the_photo_button_takes_no_click_and_the_top_of_Close_closes_them()
    {
        OpenOptions();
        var photo = ScreenRect(PhotoButton);
        Click(photo.center);
        Assert.False(DYVO_PhotoMode.IsActive, "the photo button answered through the open options panel");
        Assert.True(Options.ActiveSelf);

        var close = ScreenRect(Options.Transform.Find("Close")!.SceneObject.GetComponent<RectTransform>()!);
        // Aims 3 pixels inside the top edge instead of at the centre, so anything that covers just
        // the upper strip of the button would make this fail.
        Click(new Vector2(close.center.X, close.yMax - 3f));
        Runtime.RunSeconds(0.3f, Step);
        Assert.False(Options.ActiveSelf);
        Assert.False(DYVO_PhotoMode.IsActive);

        // Closed, the same button enters photo mode.
        Click(photo.center);
        Assert.True(DYVO_PhotoMode.IsActive);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1200, 700)]
    [InlineData(1280, 600)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void The_photo_button_lies_clear_of_every_control_of_the_options_panel(int width, int height)
    {
        // The size is set before the panel opens, so the frames run while opening also lay it out
        // for the new window.
        Screen.SetSize(width, height);
        OpenOptions();
        var photo = ScreenRect(PhotoButton);
        var controls = Options.GetComponentsInChildren<Selectable>();
        // Guards against an empty list, with which the loop would pass without checking anything.
        Assert.NotEmpty(controls);
        foreach (var control in controls)
        {
            var r = ScreenRect(control.GetComponent<RectTransform>()!);
            // Rows scrolled out of the rebinding list's view are not on the screen to be hit.
            if (control.GetComponentInParent<RectMask2D>() is { } mask && !ScreenRect(mask.GetComponent<RectTransform>()!).Overlaps(r)) continue;
            Assert.False(photo.Overlaps(r), $"the photo button {photo} lies over '{control.SceneObject.Name}' {r} at {width} x {height}");
        }
    }

    [Fact]
    public void With_touch_controls_and_the_telemetry_shown_nothing_else_to_press_lies_under_the_photo_button()
    {
        DYVO_RuntimeSettings.DYVOSettingsInstance.mobileControllerEnabled = true;
        _track.Telemetry.Root.SetActive(true);
        Runtime.RunFrames(3, Step);
        Assert.True(_track.Touch.Container.SceneObject.ActiveInHierarchy);
        var button = PhotoButton;
        var photo = ScreenRect(button);
        // The width is multiplied by a float height to give an area in pixels; at 1280 x 720 the
        // limit used below is 460,800.
        float screen = Screen.width * (float)Screen.height;
        foreach (var target in SceneObject.FindObjectsOfType<Graphic>())
        {
            // Skips what cannot take a press: graphics that ignore raycasts, inactive ones, and
            // the photo button's own parts, which would overlap it in any case.
            if (!target.raycastTarget || !target.IsActiveAndEnabled || target.Transform.IsChildOf(button.Transform)) continue;
            var r = ScreenRect(target.rectTransform);
            // Screen-wide catchers (the touch drag area) lie under everything by design.
            if (r.width * r.height > screen / 2f) continue;
            Assert.False(photo.Overlaps(r), $"the photo button {photo} lies over '{target.SceneObject.Name}' {r}");
        }
    }

    [Fact]
    public void Photo_mode_hears_through_one_listener_and_hands_it_back_on_exit()
    {
        var mixer = AudioMixerModule.For(Runtime);
        Assert.Equal(1, mixer.ListenerCount);
        // The second round shows that leaving photo mode put things back well enough to enter it
        // again.
        for (int entry = 0; entry < 2; entry++)
        {
            Click(ScreenRect(PhotoButton).center);
            Assert.True(DYVO_PhotoMode.IsActive);
            Assert.Equal(1, mixer.ListenerCount);
            Assert.Equal("DYVO_PhotoCamera", mixer.ActiveListener!.SceneObject.Name);
            DYVO.ExitPhotoMode();
            Runtime.RunFrame(Step);
            Assert.Equal(1, mixer.ListenerCount);
            Assert.NotEqual("DYVO_PhotoCamera", mixer.ActiveListener!.SceneObject.Name);
        }
        // Reads the warnings of the whole run, so two listeners active for a moment between the
        // counts above would still be noticed if they were reported.
        Assert.DoesNotContain(Logs.Warnings, w => w.Contains("audio listeners are active", StringComparison.Ordinal));
    }
}
