/*
 * Tests the photo-mode panel of the built test track by calling its methods directly instead of
 * clicking. Entering goes through TogglePhotoMode, after which the tests read the panel's objects
 * and labels and the state of the photo-mode singleton. Values that the panel passes on per frame,
 * such as touch input, are read after a frame has run.
 */
using System.Numerics;
using Dyvo.Platform;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Interface;

/// <summary>The test track's photo-mode panel: what it hides and brings back, its labels and its touch feed.</summary>
public class PhotoPanelTests : TestTrackTest
{
    private DYVO_UI_PhotoMode Panel => _track.Photo;

    [Fact]
    public void Photo_mode_hides_the_driving_screens_and_leaving_it_elsewhere_restores_each_as_it_was()
    {
        var hidden = Panel.hideWhilePhotoMode!;
        // The touch controls are off on the desktop: they must come back off, not on.
        Assert.False(_track.Touch.Container.SceneObject.ActiveSelf);
        // The states are copied before entering, because the list mixes active and inactive
        // objects and each must return to its own.
        bool[] before = Array.ConvertAll(hidden, o => o.ActiveSelf);

        Panel.TogglePhotoMode();
        Assert.True(DYVO_PhotoMode.IsActive);
        Assert.All(hidden, o => Assert.False(o.ActiveSelf));
        Assert.True(Panel.photoModeOverlay!.ActiveSelf);
        Assert.False(Panel.mobileJoysticksRoot!.ActiveSelf, "no touch joysticks on the desktop");
        Assert.Equal("Camera: Orbit", Panel.modeLabel!.text);
        Panel.CycleCameraMode();
        Assert.Equal("Camera: Free Cam", Panel.modeLabel.text);

        // Leaves through the facade, not the panel, so the panel has to notice by itself; the
        // frame that follows gives it the chance.
        DYVO.ExitPhotoMode();
        Runtime.RunFrame(Step);
        Assert.False(Panel.photoModeOverlay.ActiveSelf);
        Assert.Equal(before, Array.ConvertAll(hidden, o => o.ActiveSelf));
        Assert.False(Panel.feedingTouch);
    }

    [Theory]
    [InlineData(42.5f, "42")]
    [InlineData(43.5f, "44")]
    [InlineData(42.6f, "43")]
    public void The_field_of_view_label_rounds_halves_to_even(float fov, string shown)
    {
        Panel.TogglePhotoMode();
        Panel.fovSlider!.value = fov;
        Assert.Equal(shown, Panel.fovLabel!.text);
        // Just the label is rounded: 42.5 shows as "42" while the camera still gets 42.5.
        Assert.Equal(fov, DYVO_PhotoMode.Instance.fieldOfView, 4);
    }

    [Fact]
    public void With_touch_on_both_elevation_buttons_cancel_and_the_sticks_feed_the_photo_camera()
    {
        DYVO_RuntimeSettings.DYVOSettingsInstance.mobileControllerEnabled = true;
        Panel.TogglePhotoMode();
        Assert.True(Panel.mobileJoysticksRoot!.ActiveInHierarchy);
        Panel.StartElevateUp();
        Runtime.RunFrame(Step);
        Assert.Equal(1f, DYVO_PhotoMode.Instance.touchElevation);
        // The up button was not let go, so both are held and 1 - 1 gives 0.
        Panel.StartElevateDown();
        Panel.leftJoystick!.inputVector = new Vector2(0.3f, -0.4f);
        Runtime.RunFrame(Step);
        Assert.Equal(0f, DYVO_PhotoMode.Instance.touchElevation);
        Assert.Equal(new Vector2(0.3f, -0.4f), DYVO_PhotoMode.Instance.touchLeftStick);
    }

    [Fact]
    public void A_capture_hides_the_panel_for_the_shot_and_shows_it_again_on_real_time()
    {
        Panel.TogglePhotoMode();
        Panel.Capture();
        Assert.False(Panel.hideWhileCapturing!.ActiveSelf);
        // Photo mode stops game time; the panel comes back on real time all the same.
        Runtime.RunFrames(30, Step);
        Assert.True(Panel.hideWhileCapturing.ActiveSelf);
    }
}
