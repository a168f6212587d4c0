using System.Collections;
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Storage;
using HalvekGames.DYVO;
using static Dyvo.Apps.Diagnostics.ProbeText;
using Mode = HalvekGames.DYVO.DYVO_Camera.CameraMode;

namespace Dyvo.Apps.Diagnostics;

/// <summary>
/// The probe of the player camera's pivot: in every mode the target offers (chase, top, and the hood and wheel
/// views where the car has them), with collision effects on and off, the pivot must rest at the mode's base
/// 2 s of real time after the change, and again 4 s after a collision shake. One case a mode and switch.
/// </summary>
public sealed class DYVO_CameraModeProbe : DYVO_Probe
{
    public sealed class CaseResult
    {
        /// <summary>The mode's name ("TPS", "TOP", "FPS", "WHEEL").</summary>
        public string cameraMode = "";
        public bool collisionEffects;
        /// <summary>Where the pivot should sit in its parent's space.</summary>
        public Vector3 expectedBase;
        public Vector3 settledPivotLocalPos;
        public float settledError;
        /// <summary>Distance from the base after the shake died away; -1 without a shake.</summary>
        public float postShakeError = -1f;
        public bool pass;
        public string note = "";
    }

    public sealed class ProbeReport
    {
        public string vehicleName = "";
        public List<CaseResult> cases = new();
        public bool allPass;
    }

    /// <summary>Real seconds a mode is given to settle (0.1-30).</summary>
    public float settleSeconds = 2f;
    /// <summary>Real seconds a collision shake is given to die away (0.1-30).</summary>
    public float shakeDecaySeconds = 4f;
    /// <summary>Largest accepted distance of the pivot from its base, m (0-5).</summary>
    public float positionTolerance = 0.25f;
    public DYVO_Camera? cam;

    private const float ShakeIntensity = 1f;

    private ProbeReport? _report;
    private bool _captured;
    private Mode _foundMode;
    private bool _foundEffects;

    protected override IEnumerator RunBody()
    {
        cam = SceneObject.FindObjectOfType<DYVO_Camera>();
        if (cam is null || cam.pivot is null)
        {
            Log.Error(Prefix + "no DYVO_Camera (with pivot) in the scene.", this);
            EndWithoutReport();
            yield break;
        }
        var vehicle = cam.cameraTarget.playerVehicle;
        if (!EngineObject.IsAlive(vehicle))
        {
            Log.Error(Prefix + "DYVO_Camera has no player vehicle.", this);
            EndWithoutReport();
            yield break;
        }
        _report = new ProbeReport { vehicleName = vehicle!.SceneObject.Name };
        _captured = true;
        _foundMode = cam.cameraMode;
        _foundEffects = cam.enableCollisionEffects;

        var modes = new List<Mode> { Mode.TPS, Mode.TOP };
        if (cam.cameraTarget.HoodCamera is not null) modes.Add(Mode.FPS);
        if (cam.cameraTarget.WheelCamera is not null) modes.Add(Mode.WHEEL);
        foreach (var mode in modes)
            foreach (bool effects in new[] { true, false })
            {
                CaseResult? result = null;
                yield return RunCase(mode, effects, r => result = r);
                _report.cases.Add(result!);
            }
    }

    protected override void RestoreAll()
    {
        if (!_captured) return;
        _captured = false;
        if (!EngineObject.IsAlive(cam)) return;
        cam!.enableCollisionEffects = _foundEffects;
        cam.ChangeCamera(_foundMode);
    }

    protected override void RecordAbort(string detail) =>
        _report?.cases.Add(new CaseResult { pass = false, note = "run aborted: " + detail });

    protected override void Report()
    {
        if (_report is null) return;
        _report.allPass = true;
        foreach (var c in _report.cases) if (!c.pass) _report.allPass = false;
        string? path = WriteReportFile("CameraModeProbe_", Json.Serialize(_report, indented: true));
        var lines = new List<ProbeLine>();
        foreach (var c in _report.cases)
            lines.Add(new ProbeLine(c.cameraMode + (c.collisionEffects ? " effects on" : " effects off"), c.pass, false, c.note));
        Publish(path, _report.allPass, lines);
        if (path is not null)
            Log.Info(Prefix + (_report.allPass ? "ALL PASS" : "FAILURES") + " (" + _report.cases.Count + " cases). Report: " + path, this);
    }

    /// <summary>Where the pivot rests in <paramref name="mode"/>: the top view's distance back, the parent's origin otherwise.</summary>
    public Vector3 ExpectedBase(Mode mode) => mode == Mode.TOP ? new Vector3(0f, 0f, -cam!.topCameraDistance) : Vector3.Zero;

    public IEnumerator RunCase(Mode mode, bool effects, Action<CaseResult> done)
    {
        var r = new CaseResult { cameraMode = mode.ToString(), collisionEffects = effects };
        cam!.enableCollisionEffects = effects;
        cam.ChangeCamera(mode);
        yield return WaitReal(settleSeconds);
        var pivot = cam.pivot!.Transform;
        r.expectedBase = ExpectedBase(mode);
        r.settledPivotLocalPos = pivot.LocalPosition;
        r.settledError = Vector3.Distance(r.settledPivotLocalPos, r.expectedBase);
        bool settled = r.settledError <= positionTolerance;
        bool tookMode = cam.cameraMode == mode;
        if (effects)
        {
            cam.TriggerCollisionShake(ShakeIntensity);
            yield return WaitReal(shakeDecaySeconds);
            r.postShakeError = Vector3.Distance(pivot.LocalPosition, ExpectedBase(mode));
            r.pass = settled && r.postShakeError <= positionTolerance;
        }
        else
        {
            r.pass = settled;
        }
        if (!tookMode)
        {
            // A pivot measured against a mode the camera never entered proves nothing.
            r.pass = false;
            r.note = "Camera did not take the requested mode " + mode + " (it is in " + cam.cameraMode + ").";
        }
        else if (!settled)
            r.note = "Pivot settled " + F3(r.settledError) + " away from the expected base \u2014 collision system is stomping the mode-authored pivot offset.";
        else if (r.pass)
            r.note = "OK";
        else
            r.note = "Pivot did not return to the mode base after a collision shake (error " + F3(r.postShakeError) + ").";
        done(r);
    }
}
