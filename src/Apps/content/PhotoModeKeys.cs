using Dyvo.Platform;
using Dyvo.Platform.Input;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Content;

/// <summary>
/// Photo mode from the keyboard: P enters and leaves it, M changes the photo camera (orbit, free, automatic
/// orbit), Enter saves a picture. With a photo panel in the scene the keys go through it, so the panel shows and
/// hides the driving screens as its buttons do. In the free camera W/S/A/D, Q/E and Left Shift fly it and the
/// right mouse button turns it.
/// </summary>
public sealed class PhotoModeKeys : Component
{
    public Key toggleKey = Key.P;
    public Key modeKey = Key.M;
    public Key captureKey = Key.Enter;

    protected override void OnFrame()
    {
        var keys = InputDevices.Get().Keyboard;
        var photo = DYVO_PhotoMode.ExistingInstance;
        var panel = SceneObject.FindObjectOfType<DYVO_UI_PhotoMode>();
        if (keys.WasPressedThisFrame(toggleKey))
        {
            if (panel is not null) panel.TogglePhotoMode();
            else if (DYVO_PhotoMode.IsActive) DYVO.ExitPhotoMode();
            else DYVO.EnterPhotoMode();
            return;
        }
        if (!DYVO_PhotoMode.IsActive || photo is null) return;
        if (keys.WasPressedThisFrame(modeKey))
        {
            if (panel is not null) panel.CycleCameraMode();
            else DYVO.CyclePhotoCameraMode();
        }
        if (keys.WasPressedThisFrame(captureKey))
        {
            if (panel is not null) panel.Capture();
            else DYVO.CapturePhoto();
        }
    }
}
