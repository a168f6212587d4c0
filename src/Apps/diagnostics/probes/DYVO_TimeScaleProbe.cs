using System.Collections;
using Dyvo.Platform;
using Dyvo.Platform.Audio;
using Dyvo.Platform.Storage;
using HalvekGames.DYVO;
using static Dyvo.Apps.Diagnostics.ProbeText;

namespace Dyvo.Apps.Diagnostics;

/// <summary>
/// The probe of vehicle sound under a changed time scale: a steady throttle-on turn at time scales 1, 2, 0.2 and
/// 0.02, then a freeze. In every phase the engine must stay audible while it revs, one-shot sounds must not pile
/// up, the skid sound must be heard while the tyres slip lightly, and after the freeze the car must be heard
/// again within 2 s. One result a phase; every duration is real time, since the phases change the time scale.
/// </summary>
public sealed class DYVO_TimeScaleProbe : DYVO_Probe
{
    public sealed class PhaseResult
    {
        /// <summary>The phase's time scale; 0 for the freeze.</summary>
        public float timescale;
        public int ticks;
        public int engineAudibleEligibleTicks;
        public int engineSilentTicks;
        public float silentRatio;
        public int oneShotMax;
        public int oneShotResidue;
        public int lightSlipTicks;
        public int skidMutedDuringLightSlipTicks;
        public float maxSkidVolume;
        /// <summary>s of real time from unfreezing until the car was heard; 0 after a drive phase.</summary>
        public float recoverySeconds = -1f;
        public bool pass;
        public string note = "";
        /// <summary>The phase could not drive the car (it has no input part): recorded as passed, not judged.</summary>
        public bool skipped;
    }

    public sealed class ProbeReport
    {
        public string vehicleName = "";
        public List<PhaseResult> phases = new();
        public bool allPass;
        /// <summary>Phases that were not judged.</summary>
        public int skipped;
    }

    /// <summary>Real seconds of each drive phase (1-60).</summary>
    public float driveSeconds = 8f;
    /// <summary>Real seconds of the freeze (1-60).</summary>
    public float freezeSeconds = 5f;
    /// <summary>Steering held in the drive phases (-1..1, positive right).</summary>
    public float probeSteer = 0.5f;
    public DYVO_CarController? car;
    public DYVO_Input? carInput;

    private static readonly float[] DriveScales = { 1f, 2f, 0.2f, 0.02f };

    private const float SampleAfter = 2f;           // s real before a drive phase samples
    private const float WindDown = 3f;              // s real of coasting after a drive phase
    private const float EligibleRpm = 1200f;
    private const float AudibleVolume = 0.01f;
    private const float SkidHeardVolume = 0.005f;
    private const int SkidWindowTicks = 30;         // light-slip frames a skid verdict needs
    private const float LightSlipLow = 0.02f, LightSlipHigh = 0.35f;
    private const float RecoveryCap = 5f, RecoveryAllowed = 2f; // s real

    private ProbeReport? _report;
    private bool _captured;
    private float _foundTimeScale;
    private DYVO_Damage? _damage;
    private bool _foundDamageEnabled;

    protected override IEnumerator RunBody()
    {
        car = DYVO_SceneManager.ExistingInstance?.activePlayerVehicle;
        if (!EngineObject.IsAlive(car)) car = SceneObject.FindObjectOfType<DYVO_CarController>();
        if (car is null)
        {
            Log.Error(Prefix + "no DYVO_CarController in the scene.", this);
            EndWithoutReport();
            yield break;
        }
        carInput = car.SceneObject.GetComponentInChildren<DYVO_Input>(true);
        _damage = car.SceneObject.GetComponentInChildren<DYVO_Damage>(true);
        _captured = true;
        _foundTimeScale = Time.TimeScale;
        if (_damage is not null)
        {
            _foundDamageEnabled = _damage.enabled;
            _damage.enabled = false;
        }
        Log.Info(Prefix + "target vehicle '" + car.SceneObject.Name + "', input=" + (carInput is not null ? "ok" : "MISSING")
            + ", damage disabled=" + B(_damage is not null), this);

        _report = new ProbeReport { vehicleName = car.SceneObject.Name, allPass = true };
        car.SetEngine(true);
        car.Gearbox?.ShiftToGear(0);

        foreach (float scale in DriveScales)
        {
            PhaseResult? r = null;
            yield return DrivePhase(scale, x => r = x);
            Add(r!);
        }
        PhaseResult? freeze = null;
        yield return FreezePhase(x => freeze = x);
        Add(freeze!);
    }

    private void Add(PhaseResult r)
    {
        _report!.phases.Add(r);
        _report.allPass &= r.pass;
        if (r.skipped) _report.skipped++;
    }

    protected override void RestoreAll()
    {
        if (!_captured) return;
        _captured = false;
        Time.TimeScale = _foundTimeScale;
        if (EngineObject.IsAlive(carInput)) carInput!.DisableOverrideInputs();
        if (EngineObject.IsAlive(_damage)) _damage!.enabled = _foundDamageEnabled;
        _damage = null;
    }

    protected override void RecordAbort(string detail)
    {
        if (_report is null) return;
        _report.allPass = false;
        _report.phases.Add(new PhaseResult { pass = false, note = "run aborted: " + detail });
    }

    protected override void Report()
    {
        if (_report is null) return;
        string? path = WriteReportFile("report_", Json.Serialize(_report, indented: true));
        var lines = new List<ProbeLine>();
        foreach (var p in _report.phases)
            lines.Add(new ProbeLine("timescale " + G(p.timescale), p.pass, p.skipped, p.note.Length > 0 ? p.note : "OK"));
        Publish(path, _report.allPass, lines);
        if (path is not null) Log.Info(Prefix + "DONE allPass=" + B(_report.allPass) + " -> " + path, this);
    }

    // ---- phases ----

    public IEnumerator DrivePhase(float scale, Action<PhaseResult> done)
    {
        var r = new PhaseResult { timescale = scale };
        Time.TimeScale = scale;
        var inputs = new DYVO_Inputs();
        float elapsed = 0f;
        while (elapsed < driveSeconds)
        {
            elapsed += Time.UnscaledDeltaTime;
            inputs.throttleInput = 1f;
            inputs.brakeInput = 0f;
            inputs.steerInput = probeSteer;
            inputs.handbrakeInput = 0f;
            carInput?.OverrideInputs(inputs);
            if (elapsed > SampleAfter)
            {
                r.ticks++;
                SampleEngineAudio(r);
                SampleOneShots(r);
                SampleSkid(r);
            }
            yield return null;
        }
        Time.TimeScale = 1f;
        if (carInput is not null)
        {
            inputs.throttleInput = 0f;
            inputs.steerInput = 0f;
            carInput.OverrideInputs(inputs);
        }
        float wound = 0f;
        while (wound < WindDown)
        {
            wound += Time.UnscaledDeltaTime;
            yield return null;
        }
        r.oneShotResidue = CountOneShots();
        r.silentRatio = r.engineAudibleEligibleTicks > 0 ? (float)r.engineSilentTicks / r.engineAudibleEligibleTicks : 0f;
        r.recoverySeconds = 0f;
        bool skidHeard = r.lightSlipTicks < SkidWindowTicks || r.maxSkidVolume > SkidHeardVolume;
        r.pass = r.silentRatio <= 0f && r.oneShotResidue == 0 && skidHeard;
        if (r.lightSlipTicks < SkidWindowTicks) r.note += "skid sampler inconclusive (light-slip window too short); ";
        if (!skidHeard) r.note += "SKID MUTED DURING LIGHT SLIP (TS-01); ";
        if (r.silentRatio > 0f) r.note += "ENGINE SILENCE (regression); ";
        if (carInput is null)
        {
            // Nothing drove the car, so the phase says nothing about sound while driving.
            r.pass = true;
            r.skipped = true;
            r.note = "SKIPPED - the vehicle has no DYVO_Input to drive it; " + r.note;
        }
        done(r);
    }

    public IEnumerator FreezePhase(Action<PhaseResult> done)
    {
        var r = new PhaseResult { timescale = 0f };
        Time.TimeScale = 0f;
        float elapsed = 0f;
        int atFreeze = CountOneShots();
        while (elapsed < freezeSeconds)
        {
            elapsed += Time.UnscaledDeltaTime;
            r.ticks++;
            SampleOneShots(r);
            yield return null;
        }
        int accumulated = CountOneShots() - atFreeze;
        Time.TimeScale = 1f;
        carInput?.OverrideInputs(new DYVO_Inputs { throttleInput = 1f });
        float recovery = 0f;
        while (true)
        {
            recovery += Time.UnscaledDeltaTime;
            if (MaxVehicleVolume() > AudibleVolume) break;
            yield return null;
            if (recovery >= RecoveryCap) break;
        }
        r.recoverySeconds = recovery;
        r.oneShotResidue = Math.Max(accumulated, 0);
        r.pass = accumulated < 1 && recovery <= RecoveryAllowed;
        r.note = (r.pass ? "" : "freeze phase failed: ") + "recovery=" + F2(recovery) + "s, accumulatedOneShots=" + accumulated;
        done(r);
    }

    // ---- samplers ----

    /// <summary>The loudest playing sound of the vehicle (active objects, sources with a clip); 0 when none plays.</summary>
    public float MaxVehicleVolume()
    {
        float loudest = 0f;
        foreach (var source in car!.GetComponentsInChildren<AudioSource>())
            if (source.IsActiveAndEnabled && source.clip is not null && source.isPlaying) loudest = MathF.Max(loudest, source.volume);
        return loudest;
    }

    public void SampleEngineAudio(PhaseResult r)
    {
        var engine = car!.Engine;
        if (engine is null || engine.engineRPM < EligibleRpm) return;
        r.engineAudibleEligibleTicks++;
        if (MaxVehicleVolume() < AudibleVolume) r.engineSilentTicks++;
    }

    /// <summary>One-shot sound objects alive in the scene.</summary>
    public static int CountOneShots() => SceneObject.FindObjectsOfType<DYVO_AudioSourceAutoDestroy>().Length;

    public void SampleOneShots(PhaseResult r) => r.oneShotMax = Math.Max(r.oneShotMax, CountOneShots());

    public void SampleSkid(PhaseResult r)
    {
        var frictions = DYVO_GroundMaterials.Instance?.frictions;
        if (frictions is null || frictions.Length == 0 || frictions[0] is null) return;
        float threshold = frictions[0].slip;
        float excess = 0f, skidVolume = 0f;
        foreach (var wheel in car!.GetComponentsInChildren<DYVO_WheelCollider>())
        {
            if (!wheel.IsActiveAndEnabled) continue;
            excess = MathF.Max(excess, wheel.TotalSlip - threshold);
            if (EngineObject.IsAlive(wheel.skidAudioSource)) skidVolume = MathF.Max(skidVolume, wheel.skidAudioSource!.volume);
        }
        r.maxSkidVolume = MathF.Max(r.maxSkidVolume, skidVolume);
        if (excess > LightSlipLow && excess < LightSlipHigh)
        {
            r.lightSlipTicks++;
            if (skidVolume <= 0f) r.skidMutedDuringLightSlipTicks++;
        }
    }
}
