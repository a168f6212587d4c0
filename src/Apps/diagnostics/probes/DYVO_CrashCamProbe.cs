using System.Collections;
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using HalvekGames.DYVO;
using static Dyvo.Apps.Diagnostics.ProbeText;
using Mode = HalvekGames.DYVO.DYVO_Camera.CameraMode;

namespace Dyvo.Apps.Diagnostics;

/// <summary>
/// The crash camera's probe: drives the crash camera directly on the player's vehicle and judges camera mode,
/// time scale and physics step with their exact restores, the trigger threshold and cooldown, the facade's
/// trigger, shot choice round occluders, the shot's motion, the exit rules, the mixer pitch and the hand-over to
/// photo mode (27 checks in nine sections). The sections are in the partial file beside this one.
/// </summary>
public partial class DYVO_CrashCamProbe : DYVO_CheckProbe
{
    public DYVO_CarController? car;
    public DYVO_Camera? cam;
    public DYVO_CrashCamera? crashCam;

    private const string Declined = "BeginSequence declined - no viable shot in this scene.";
    private const float IdleWaitCap = 10f;          // s of real time an idle wait gives up after
    private const float MinimumAnchorReach = 2f;    // m: the anchor lies at least this plus AnchorMargin ahead
    private const float AnchorMargin = 1f;          // m beyond the body's furthest forward point

    // What the run found, put back by RestoreAll whatever way the run ends.
    private bool _captured;
    private float _foundTimeScale, _foundFixedStep;
    private bool _foundAutoTrigger, _foundCancelOnInput;
    private float _foundMinimumDuration, _foundMaximumDuration;
    private bool _photoModeEnteredByUs;
    private DYVO_Input? _overriddenInputs;
    private SceneObject? _occluder;

    protected override IEnumerator RunBody()
    {
        results.Clear();
        var manager = DYVO_SceneManager.ExistingInstance;
        car = manager?.activePlayerVehicle;
        cam = manager?.activePlayerCamera;
        if (!EngineObject.IsAlive(car) || !EngineObject.IsAlive(cam))
        {
            Check("setup", false, "No active player vehicle or camera in scene.");
            yield break;
        }
        crashCam = DYVO_CrashCamera.Instance;
        Capture();
        crashCam.autoTrigger = false;

        yield return SectionCameraMode();
        yield return WaitForTimeIdle();
        yield return SectionTimeRestore();
        yield return WaitForTimeIdle();
        yield return SectionTrigger();
        yield return WaitForTimeIdle();
        yield return SectionFacade();
        yield return WaitForTimeIdle();
        yield return SectionShotSelection();
        yield return WaitForTimeIdle();
        yield return SectionCameraMotion();
        yield return WaitForTimeIdle();
        yield return SectionExit();
        yield return WaitForTimeIdle();
        yield return SectionAudio();
        yield return WaitForTimeIdle();
        yield return SectionPhotoModeInterplay();
        yield return WaitForTimeIdle();

        crashCam.autoTrigger = false;
        if (crashCam.InSequence) crashCam.EndSequence();
        yield return WaitForTimeIdle();
    }

    private void Capture()
    {
        _captured = true;
        _foundTimeScale = Time.TimeScale;
        _foundFixedStep = Time.FixedDeltaTime;
        _foundAutoTrigger = crashCam!.autoTrigger;
        _foundCancelOnInput = crashCam.cancelOnInput;
        _foundMinimumDuration = crashCam.minimumDuration;
        _foundMaximumDuration = crashCam.maximumDuration;
    }

    /// <summary>
    /// Everything back as the run found it: no occluder, no input override, out of photo mode, no shot, time
    /// scale and step, and the crash camera's switches and durations (its automatic trigger included, so that a
    /// run in a game scene does not leave the game's crash camera off).
    /// </summary>
    protected override void RestoreAll()
    {
        if (EngineObject.IsAlive(_occluder)) SceneObject.DestroyImmediate(_occluder);
        _occluder = null;
        ReleaseInputs();
        if (_photoModeEnteredByUs && DYVO_PhotoMode.IsActive) DYVO.ExitPhotoMode();
        _photoModeEnteredByUs = false;
        if (!_captured) return;
        _captured = false;
        if (EngineObject.IsAlive(crashCam))
        {
            if (crashCam!.InSequence || crashCam.IsRecoveringTime) crashCam.EndSequenceImmediate();
            crashCam.autoTrigger = _foundAutoTrigger;
            crashCam.cancelOnInput = _foundCancelOnInput;
            crashCam.minimumDuration = _foundMinimumDuration;
            crashCam.maximumDuration = _foundMaximumDuration;
        }
        Time.TimeScale = _foundTimeScale;
        Time.FixedDeltaTime = _foundFixedStep;
    }

    // ---- shared steps ----

    /// <summary>One metre beyond the body's furthest forward point, and never less than 3 m ahead of the vehicle.</summary>
    public Vector3 SyntheticAnchorAhead()
    {
        var p = car!.Transform.Position;
        var f = car.Transform.Forward;
        float reach = 0f;
        foreach (var collider in car.GetComponentsInChildren<Collider>())
        {
            if (collider.isTrigger || !collider.IsActiveAndEnabled) continue;
            var b = collider.bounds;
            var c = b.center;
            var e = b.extents;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3(c.X + ((i & 1) == 0 ? -e.X : e.X), c.Y + ((i & 2) == 0 ? -e.Y : e.Y), c.Z + ((i & 4) == 0 ? -e.Z : e.Z));
                reach = MathF.Max(reach, Vector3.Dot(f, corner - p));
            }
        }
        return p + f * (MathF.Max(reach, MinimumAnchorReach) + AnchorMargin);
    }

    private Vector3 Backward => -car!.Transform.Forward;

    private bool Begin() => crashCam!.BeginSequence(car, SyntheticAnchorAhead(), Backward);

    /// <summary>Until the crash camera is neither in a shot nor easing time back (10 s real at most), then one frame.</summary>
    public IEnumerator WaitForTimeIdle()
    {
        float t0 = Time.RealSinceStart;
        while ((crashCam!.InSequence || crashCam.IsRecoveringTime) && Time.RealSinceStart - t0 < IdleWaitCap) yield return null;
        yield return null;
    }

    private IEnumerator RecoveryWait() => WaitReal(crashCam!.recoverDuration + 0.3f);

    private void Override(float throttle)
    {
        var inputs = car!.Inputs;
        if (inputs is null) return;
        inputs.OverrideInputs(new DYVO_Inputs { throttleInput = throttle });
        _overriddenInputs = inputs;
    }

    private void ReleaseInputs()
    {
        if (EngineObject.IsAlive(_overriddenInputs)) _overriddenInputs!.DisableOverrideInputs();
        _overriddenInputs = null;
    }

    private void EnterPhotoMode()
    {
        if (!DYVO_PhotoMode.IsActive) _photoModeEnteredByUs = true;
        DYVO.EnterPhotoMode();
    }

    private void ExitPhotoMode()
    {
        DYVO.ExitPhotoMode();
        _photoModeEnteredByUs = false;
    }
}
