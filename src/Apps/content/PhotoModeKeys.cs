using Dyvo.Platform;
using Dyvo.Platform.Input;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Content;

/// <summary>
/// Photo mode from the keyboard, the test track's stand-in for the photo panel: P enters and leaves it, M
/// changes the photo camera (orbit, free, automatic orbit), Enter saves a picture. In the free camera W/S/A/D,
/// Q/E and Left Shift fly it and the right mouse button turns it.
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
        if (keys.WasPressedThisFrame(toggleKey))
        {
            if (DYVO_PhotoMode.IsActive) DYVO.ExitPhotoMode();
            else DYVO.EnterPhotoMode();
            return;
        }
        if (!DYVO_PhotoMode.IsActive || photo is null) return;
        if (keys.WasPressedThisFrame(modeKey)) DYVO.CyclePhotoCameraMode();
        if (keys.WasPressedThisFrame(captureKey)) DYVO.CapturePhoto();
    }
}
