using System.Collections;
using System.Numerics;
using Dyvo.Platform;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Diagnostics;

/// <summary>
/// The behaviour bench: drives one vehicle through the race and drift suites of scripted manoeuvres by writing
/// its input override record, samples it once per physics step and judges each manoeuvre against fixed
/// thresholds, on the frame every bench shares. This file holds its records, spawn hygiene and sampling; the
/// scripts, verdicts, report and panel sit in the partial files beside it.
/// </summary>
public partial class DYVO_BehaviorTest : DrivingBench
{
    public enum Suite
    {
        None = 0,
        Race = 1,
        Drift = 2,
    }

    /// <summary>One physics step of the vehicle as the bench sees it.</summary>
    public struct TestSample
    {
        /// <summary>Seconds since the manoeuvre's start time (scaled clock).</summary>
        public float time;
        /// <summary>km/h.</summary>
        public float speed;
        public Vector3 position;
        /// <summary>Degrees from the forward axis to the velocity, positive to the right; 0 nearly at rest.</summary>
        public float slipAngle;
        /// <summary>Degrees per second, positive turning right.</summary>
        public float yawRate;
        /// <summary>Speed times yaw rate, in g, signed as the yaw rate.</summary>
        public float lateralG;
        public bool espEngaged, absEngaged, tcsEngaged;
        /// <summary>Per wheel: FL, FR, RL, RR.</summary>
        public float[] forwardSlip, sidewaysSlip;
        /// <summary>Per wheel, N m applied to the physics wheel.</summary>
        public float[] brakeTorque, motorTorque;
    }

    /// <summary>A manoeuvre's verdict; the metrics keep the order they were added in.</summary>
    public sealed record TestResult(Suite suite, string testName, bool passed, string summary, string detail,
        OrderedDictionary<string, float> metrics);

    // ---- settings ----

    /// <summary>Handling preset selected before the race suite.</summary>
    public string racePresetName = "Race";
    /// <summary>Handling preset selected before the drift suite.</summary>
    public string driftPresetName = "Drift";
    /// <summary>Select each suite's preset before running it.</summary>
    public bool autoSwitchPresetPerSuite = true;
    /// <summary>Spawn hygiene: the vehicle's damage part is switched off.</summary>
    public bool disableDamageOnSpawn = true;
    /// <summary>Spawn hygiene: the engine does not brake the car off throttle.</summary>
    public bool disableEngineBrakingOnSpawn = true;
    /// <summary>Write the report when a suite completes.</summary>
    public bool autoExportOnSuiteComplete = true;

    // ---- run-time state ----

    // What the suite in progress or the last one gathered.
    [NotAuthored] public List<TestSample> samples = new();
    [NotAuthored] public List<TestResult> results = new();
    [NotAuthored] public System.Numerics.Vector2 resultsScroll;
    [NotAuthored] public string lastReportPath = "";
    [NotAuthored] public Suite lastReportSuite = Suite.None;

    private const float Gravity = 9.81f;             // m/s², as the lateral figure is defined

    public DYVO_BehaviorTest() => selectedVehicleIndex = 2;

    // ---- frame operations ----

    protected override void AfterSpawn() => ApplySpawnHygiene();

    /// <summary>Damage and engine braking off, so every manoeuvre starts from the same car.</summary>
    public void ApplySpawnHygiene()
    {
        if (Alive is not { } car) return;
        if (disableDamageOnSpawn && car.Damage is { } damage) damage.enabled = false;
        if (disableEngineBrakingOnSpawn && car.Engine is { } engine) engine.engineBraking = false;
    }

    /// <summary>Name of the handling preset in force on the vehicle.</summary>
    public string GetActiveBehaviorName()
    {
        if (Alive is not { } car) return "—";
        return car.GetVehicleBehaviorType()?.behaviorName ?? "(none)";
    }

    /// <summary>One sample of the vehicle now; <paramref name="startTime"/> is the manoeuvre's start on the clock.</summary>
    public TestSample TakeSample(float startTime)
    {
        var sample = new TestSample
        {
            time = Now - startTime,
            forwardSlip = new float[4], sidewaysSlip = new float[4], brakeTorque = new float[4], motorTorque = new float[4],
        };
        if (Alive is not { } car) return sample;
        sample.speed = car.absoluteSpeed;
        sample.position = car.Transform.Position;
        sample.yawRate = YawRate(car);
        sample.slipAngle = SlipAngle(car);
        sample.lateralG = car.absoluteSpeed / 3.6f * (car.Rigid?.angularVelocity.Y ?? 0f) / Gravity;
        if (car.Stability is { } stability)
        {
            sample.espEngaged = stability.ESPEngaged;
            sample.absEngaged = stability.ABSEngaged;
            sample.tcsEngaged = stability.TCSEngaged;
            FillWheelSample(ref sample, stability);
        }
        return sample;
    }

    /// <summary>Slips and torques of the four wheels, FL, FR, RL, RR; a missing wheel stays 0.</summary>
    public static void FillWheelSample(ref TestSample sample, DYVO_Stability stability) =>
        FillWheels(stability, sample.forwardSlip, sample.sidewaysSlip, sample.brakeTorque, sample.motorTorque);

    /// <summary>Full throttle until the speed (km/h) or the time-out (s) is reached; the throttle stays held.</summary>
    public IEnumerator AccelerateTo(float targetKmh, float timeout) => AccelerateTo(targetKmh, 1f, timeout);

    public static float Average(List<float>? values)
    {
        if (values is null || values.Count == 0) return 0f;
        float sum = 0f;
        foreach (float v in values) sum += v;
        return sum / values.Count;
    }

    public static float MaxAbs(List<float>? values)
    {
        float max = 0f;
        if (values is null) return max;
        foreach (float v in values) max = MathF.Max(max, MathF.Abs(v));
        return max;
    }

    public static TestResult MakeFailedResult(Suite suite, string testName, string summary, string detail) =>
        new(suite, testName, false, summary, detail, new OrderedDictionary<string, float>());

    // ---- suites ----

    /// <summary>
    /// Starts a suite unless one is running; without a vehicle one spawn is tried, and a vehicle without an
    /// input part gets the one failed "setup" result instead of five verdicts on what it did undriven.
    /// </summary>
    public void RunSuite(Suite suite)
    {
        if (testRunning || suite is not (Suite.Race or Suite.Drift)) return;
        if (Alive is null) SpawnVehicle();
        if (Alive is null) return;
        _runSuite = suite;
        samples.Clear();
        if (!CheckDrivable())
        {
            if (autoExportOnSuiteComplete) TryExport(suite);
            return;
        }
        ApplySpawnHygiene();
        BeginRun(suite == Suite.Race ? RunRaceSuite() : RunDriftSuite());
    }

    /// <summary>Cancels the suite in progress; no result for the manoeuvre it was in, no report.</summary>
    public void StopActiveTest() => CancelRun("Stopped");

    public override int ResultCount => results.Count;

    public override (string name, bool passed, string summary, string detail) ResultAt(int index)
    {
        var r = results[index];
        return (r.testName, r.passed, r.summary, r.detail);
    }

    /// <summary>The last report written; null before one is (or after an export without results).</summary>
    public override string? ReportPath => File.Exists(lastReportPath) ? lastReportPath : null;

    protected override void AddSetupResult(string summary, string detail)
    {
        results.Clear();
        RecordRun();
        results.Add(MakeFailedResult(_runSuite, "setup", summary, detail));
    }

    protected override void AddBrokenResult(string summary, string detail) =>
        results.Add(MakeFailedResult(_runSuite, "run", summary, detail));
}
