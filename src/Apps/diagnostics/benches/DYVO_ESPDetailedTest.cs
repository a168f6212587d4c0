using System.Collections;
using Dyvo.Platform;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Diagnostics;

/// <summary>
/// The stability-control bench: eight scripted scenarios that examine the vehicle's stability control
/// (switching hysteresis, the sideslip trigger, Sport against Normal, the speed-preserving factor, spin
/// recovery, a double lane change, a coasting circle, lift-off oversteer), live graphs of what the control
/// does, and the samples of each scenario as CSV. Its inputs pass the input filter without the vehicle-side
/// shaping, and the five stability settings the scenarios touch are saved before a test and put back after it,
/// however it ends. This file holds its settings, run control and frame differences; the scenarios, verdicts,
/// graphs, panel and export sit in the partial files beside it.
/// </summary>
public partial class DYVO_ESPDetailedTest : DrivingBench
{
    // ---- settings ----

    /// <summary>Samples the graph ring holds, at least 100; 600 is 12 s at the 0.02 s step (100-10000).</summary>
    public int graphCapacity = 600;
    /// <summary>Least game time between two redraws of the graph images, s (0-1).</summary>
    public float graphRebuildInterval = 0.05f;
    /// <summary>Write the samples as CSV when a scenario completes.</summary>
    public bool autoExportCsvOnTestComplete;

    // ---- run-time state ----

    [NotAuthored] public List<Sample> samples = new();
    [NotAuthored] public List<TestResult> results = new();
    [NotAuthored] public System.Numerics.Vector2 resultsScroll;
    [NotAuthored] public bool showGraphs = true, showTelemetry = true;
    [NotAuthored] public string lastCsvPath = "";
    // The five stability settings as they were before the test in progress.
    [NotAuthored] public bool savedSettings;
    [NotAuthored] public DYVO_Stability.ESPMode savedESPMode = DYVO_Stability.ESPMode.Normal;
    [NotAuthored] public float savedPreserveSpeedFactor, savedESPIntensity, savedEspDeadband, savedEspDeactivationDeadband;
    [NotAuthored] private DetailedTestType _current;

    private const float ResetHeight = 0.8f;          // m above the marker a reset puts the vehicle
    private const float PauseBetweenScenarios = 0.75f; // s in the run-all sequence and between two runs of a scenario

    protected override float ResetLift => ResetHeight;

    protected override bool RawInputs => true;

    protected override void OnCreate()
    {
        base.OnCreate();
        SizeRing();
    }

    protected override void OnStart()
    {
        InitGraphTextures();
        base.OnStart();
    }

    protected override void OnDestroyed() => DestroyGraphTextures();

    protected override void OnPhysicsStep()
    {
        base.OnPhysicsStep();
        if (Alive is { Stability: not null }) PushGraphSample(TakeSample());
    }

    // ---- frame differences ----

    protected override void AfterSpawn()
    {
        savedSettings = false;
        DisableVehicleDamage();
    }

    /// <summary>Damage, and the loosening of body panels, off on the bench vehicle, which is then repaired.</summary>
    public void DisableVehicleDamage()
    {
        if (Alive is not { } car) return;
        if (car.GetComponentInChildren<DYVO_Damage>(includeInactive: true) is { } damage) damage.enabled = false;
        foreach (var part in car.GetComponentsInChildren<DYVO_DetachablePart>(includeInactive: true)) part.enabled = false;
        DYVO.Repair(car);
    }

    // A reset also lets go of any torque the wheels were left with.
    protected override void AfterReset(DYVO_CarController car)
    {
        if (car.AxleManager?.Axles is not { } axles) return;
        foreach (var axle in axles)
        {
            if (!EngineObject.IsAlive(axle)) continue;
            ZeroTorques(axle.leftWheelCollider);
            ZeroTorques(axle.rightWheelCollider);
        }

        static void ZeroTorques(DYVO_WheelCollider? wheel)
        {
            if (!EngineObject.IsAlive(wheel) || wheel!.PhysicsWheel is not { } physics) return;
            physics.brakeTorque = 0f;
            physics.motorTorque = 0f;
        }
    }

    /// <summary>"FWD", "RWD", "AWD" by the powered axles, or "---".</summary>
    public string GetDrivetrainLabel()
    {
        if (Alive is not { } car) return "---";
        bool front = car.FrontAxle is { isPower: true }, rear = car.RearAxle is { isPower: true };
        return front && rear ? "AWD" : front ? "FWD" : rear ? "RWD" : "---";
    }

    // ---- the five stability settings ----

    /// <summary>Keeps a copy of the settings the scenarios change (once, until it is restored).</summary>
    public void SaveStabilitySettings()
    {
        if (savedSettings || Alive?.Stability is not { } s) return;
        savedESPMode = s.espMode;
        savedPreserveSpeedFactor = s.preserveSpeedFactor;
        savedESPIntensity = s.ESPIntensity;
        savedEspDeadband = s.espDeadband;
        savedEspDeactivationDeadband = s.espDeactivationDeadband;
        savedSettings = true;
    }

    /// <summary>Writes the copy back and forgets it.</summary>
    public void RestoreStabilitySettings()
    {
        if (!savedSettings || Alive?.Stability is not { } s) return;
        savedSettings = false;
        s.espMode = savedESPMode;
        s.preserveSpeedFactor = savedPreserveSpeedFactor;
        s.ESPIntensity = savedESPIntensity;
        s.espDeadband = savedEspDeadband;
        s.espDeactivationDeadband = savedEspDeactivationDeadband;
    }

    // ---- running ----

    /// <summary>Starts one scenario unless a test runs; earlier results stay.</summary>
    public void RunTest(DetailedTestType type)
    {
        if (!CanStartStabilityTest()) return;
        _current = type;
        samples.Clear();
        if (!CheckDrivable()) return;
        SaveStabilitySettings();
        BeginRun(ThenRelease(Scenario(type)));
    }

    /// <summary>Starts the eight scenarios in a row; the bench stays locked through the pauses between them.</summary>
    public void RunAllTests()
    {
        if (!CanStartStabilityTest()) return;
        _current = DetailedTestType.Hysteresis;
        if (!CheckDrivable()) return;
        SaveStabilitySettings();
        BeginRun(RunAllSequential());
    }

    /// <summary>Cancels the test in progress; the settings are put back, no result and no file are made.</summary>
    public void StopCurrentTest() => CancelRun("Stopped");

    protected override void OnRunEnded() => RestoreStabilitySettings();

    private IEnumerator RunAllSequential()
    {
        results.Clear();
        for (int i = 0; i <= (int)DetailedTestType.LiftOffOversteer; i++)
        {
            if (i > 0) yield return Wait(PauseBetweenScenarios);
            SaveStabilitySettings();
            yield return Scenario((DetailedTestType)i);
        }
        ReleaseInputs();
        testStatus = "All detailed ESP tests complete";
    }

    private IEnumerator Scenario(DetailedTestType type)
    {
        _current = type;
        return type switch
        {
            DetailedTestType.Hysteresis => TestHysteresis(),
            DetailedTestType.SideslipSpinRisk => TestSideslipSpinRisk(),
            DetailedTestType.SportVsNormal => TestSportVsNormal(),
            DetailedTestType.PreserveSpeed => TestPreserveSpeed(),
            DetailedTestType.SpinRecovery => TestSpinRecovery(),
            DetailedTestType.MooseTest => TestMoose(),
            DetailedTestType.Skidpad => TestSkidpad(),
            _ => TestLiftOffOversteer(),
        };
    }

    public override int ResultCount => results.Count;

    public override (string name, bool passed, string summary, string detail) ResultAt(int index)
    {
        var r = results[index];
        return (r.name, r.passed, r.summary, r.detail);
    }

    public override string? ReportPath => File.Exists(lastCsvPath) ? lastCsvPath : null;

    protected override void AddSetupResult(string summary, string detail)
    {
        results.Clear();
        results.Add(new TestResult(_current, false, summary, detail) { name = "setup" });
    }

    protected override void AddBrokenResult(string summary, string detail) =>
        results.Add(new TestResult(_current, false, summary, detail) { name = "run" });
}
