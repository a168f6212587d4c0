using System.Collections;
using System.Globalization;
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO;

/// <summary>
/// The on-screen panel of photo mode: enters and leaves it, switches the photo camera, sets the field of view,
/// takes a picture with the panel hidden and, on touch screens, feeds two joysticks and two elevation buttons
/// to the photo camera. It only calls photo mode and mirrors its state.
/// </summary>
public class DYVO_UI_PhotoMode : DYVO_UIComponent
{
    /// <summary>Hidden while photo mode is on, each restored to its own state afterwards.</summary>
    public SceneObject[]? hideWhilePhotoMode;
    /// <summary>The photo-mode controls, shown while photo mode is on.</summary>
    public SceneObject? photoModeOverlay;
    /// <summary>Hidden while a picture is taken.</summary>
    public SceneObject? hideWhileCapturing;
    public Text? modeLabel;
    public Slider? fovSlider;
    public Text? fovLabel;
    /// <summary>Parent of the touch joysticks and hold buttons.</summary>
    public SceneObject? mobileJoysticksRoot;
    public DYVO_UI_Joystick? leftJoystick, rightJoystick;

    [NotAuthored] public bool[]? priorActiveStates;
    [NotAuthored] public bool feedingTouch;
    [NotAuthored] public bool elevateUpHeld, elevateDownHeld;
    [NotAuthored] public bool suppressFOVCallback;

    /// <summary>Real time the panel stays hidden after the capture was asked for, s.</summary>
    private const float CaptureHideTime = 0.25f;

    private static DYVO_PhotoMode Photo => DYVO_PhotoMode.Instance;

    public void TogglePhotoMode()
    {
        var photo = Photo;
        if (photo.InPhotoMode)
        {
            photo.ExitPhotoMode();
            SetPhotoUIActive(false);
            feedingTouch = false;
            return;
        }
        photo.EnterPhotoMode();
        if (!photo.InPhotoMode) return;
        SetPhotoUIActive(true);
        RefreshModeLabel();
        InitFovSlider();
        feedingTouch = true;
    }

    public void CycleCameraMode()
    {
        Photo.CyclePhotoCameraMode();
        RefreshModeLabel();
    }

    public void SetOrbitMode()
    {
        Photo.SetCameraMode(DYVO_PhotoMode.PhotoCameraMode.Orbit);
        RefreshModeLabel();
    }

    public void SetFreeCamMode()
    {
        Photo.SetCameraMode(DYVO_PhotoMode.PhotoCameraMode.FreeCam);
        RefreshModeLabel();
    }

    public void OnFOVChanged(float value)
    {
        if (suppressFOVCallback) return;
        Photo.SetFieldOfView(value);
        UpdateFovLabel(value);
    }

    public void Capture() => StartRoutine(CaptureRoutine());

    private IEnumerator CaptureRoutine()
    {
        SetActive(hideWhileCapturing, false);
        yield return null;
        Photo.CapturePhoto();
        yield return new WaitForSecondsRealtime(CaptureHideTime);
        SetActive(hideWhileCapturing, true);
    }

    public void StartElevateUp() => elevateUpHeld = true;
    public void StopElevateUp() => elevateUpHeld = false;
    public void StartElevateDown() => elevateDownHeld = true;
    public void StopElevateDown() => elevateDownHeld = false;

    public void SetPhotoUIActive(bool photoActive)
    {
        if (hideWhilePhotoMode is not null)
        {
            if (photoActive)
            {
                priorActiveStates = new bool[hideWhilePhotoMode.Length];
                for (int i = 0; i < hideWhilePhotoMode.Length; i++)
                {
                    var o = hideWhilePhotoMode[i];
                    priorActiveStates[i] = IsAlive(o) && o.ActiveSelf;
                    if (IsAlive(o)) o.SetActive(false);
                }
            }
            else
            {
                for (int i = 0; i < hideWhilePhotoMode.Length; i++)
                {
                    var o = hideWhilePhotoMode[i];
                    if (!IsAlive(o)) continue;
                    o.SetActive(priorActiveStates is null || i >= priorActiveStates.Length || priorActiveStates[i]);
                }
            }
        }
        SetActive(photoModeOverlay, photoActive);
        SetActive(mobileJoysticksRoot, photoActive && DYVOSettings is { } s && s.mobileControllerEnabled);
    }

    public void RefreshModeLabel()
    {
        if (modeLabel is not null) modeLabel.text = "Camera: " + Photo.CurrentModeName;
    }

    public void InitFovSlider()
    {
        if (fovSlider is null) return;
        var photo = Photo;
        suppressFOVCallback = true;
        fovSlider.wholeNumbers = false;
        fovSlider.minValue = photo.minFOV;
        fovSlider.maxValue = photo.maxFOV;
        fovSlider.SetValueWithoutNotify(photo.fieldOfView);
        suppressFOVCallback = false;
        photo.SetFieldOfView(fovSlider.value);
        UpdateFovLabel(fovSlider.value);
    }

    /// <summary>Whole degrees, halves to even (42.5 shows 42, 43.5 shows 44).</summary>
    public void UpdateFovLabel(float value)
    {
        if (fovLabel is not null)
            fovLabel.text = ((int)MathF.Round(value, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnFrame()
    {
        if (!feedingTouch) return;
        var photo = Photo;
        if (!photo.InPhotoMode)
        {
            SetPhotoUIActive(false);
            feedingTouch = false;
            return;
        }
        if (mobileJoysticksRoot is not null && mobileJoysticksRoot.ActiveInHierarchy)
        {
            photo.touchLeftStick = Stick(leftJoystick);
            photo.touchRightStick = Stick(rightJoystick);
            photo.touchElevation = (elevateUpHeld ? 1f : 0f) - (elevateDownHeld ? 1f : 0f);
        }
        else
        {
            photo.touchLeftStick = photo.touchRightStick = Vector2.Zero;
            photo.touchElevation = 0f;
        }
    }

    private static Vector2 Stick(DYVO_UI_Joystick? stick) =>
        stick is not null && IsAlive(stick) ? new Vector2(stick.inputHorizontal, stick.inputVertical) : Vector2.Zero;
}
