using System.Collections;
using System.Numerics;
using Dyvo.Platform;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Diagnostics;

/// <summary>
/// The behaviour bench: drives one vehicle through the race and drift suites of scripted manoeuvres by writing
/// its input override record, samples it once per physics step and judges each manoeuvre against fixed
/// thresholds. This file is the bench's frame (reset, spawn hygiene, inputs, sampling); the scripts and their
/// evaluation sit in the partial files beside it. The vehicle is handed to the bench in <see cref="vehicle"/>.
/// </summary>
public partial class DYVO_BehaviorTest : DYVO_GenericComponent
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

    /// <summary>Index into the demo-vehicle list the bench spawns from, clamped at every spawn (0 or more).</summary>
    public int selectedVehicleIndex = 2;
    /// <summary>The vehicle the bench drives.</summary>
    public DYVO_CarController? vehicle;
    /// <summary>Where resets put the vehicle (0.5 m above it); without one, 0.5 m above (0, 1, 0).</summary>
    public SceneObject? spawnPoint;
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

    // ---- run-time state ----

    // The suite in progress and what it gathered.
    [NotAuthored] public bool testRunning;
    [NotAuthored] public string testStatus = "Idle";
    [NotAuthored] public bool freeDriveMode;
    [NotAuthored] public List<TestSample> samples = new();
    [NotAuthored] public List<TestResult> results = new();
    [NotAuthored] private Routine? _suite;
    // The four inputs last handed over and their record: a preset change lets go of the record, and the bench
    // hands the same inputs over again (the filter keeps its override flag on but reads zeros).
    [NotAuthored] private DYVO_Inputs? _heldRecord;
    [NotAuthored] private float _heldThrottle, _heldBrake, _heldSteer, _heldHandbrake;

    private const float SpawnLift = 0.5f;            // m above the spawn marker
    private const float SlipSpeedFloorSqr = 0.1f;    // m²/s²: below this the slip angle reads 0
    private const float DegreesPerRadian = 57.29578f;
    private const float Gravity = 9.81f;             // m/s², as the lateral figure is defined

    protected override void OnCreate() => spawnPoint ??= SceneObject.Find("DYVO_SpawnPoint");

    /// <summary>The scaled game clock, seconds.</summary>
    private static float Now => Time.SinceStart;

    // ---- frame operations ----

    /// <summary>Damage and engine braking off, so every manoeuvre starts from the same car.</summary>
    public void ApplySpawnHygiene()
    {
        if (vehicle is null) return;
        if (disableDamageOnSpawn && vehicle.Damage is { } damage) damage.enabled = false;
        if (disableEngineBrakingOnSpawn && vehicle.Engine is { } engine) engine.engineBraking = false;
    }

    /// <summary>Back at the spawn pose at rest, control back to the player; gear, engine and wheels as they are.</summary>
    public void ResetVehicle()
    {
        if (vehicle is null) return;
        SpawnPose(out var position, out var rotation);
        vehicle.Transform.Position = position;
        vehicle.Transform.Rotation = rotation;
        if (vehicle.Rigid is { } body)
        {
            body.position = position;
            body.rotation = rotation;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        _heldRecord = null;
        vehicle.Inputs?.DisableOverrideInputs();
    }

    private void SpawnPose(out Vector3 position, out Quaternion rotation)
    {
        var marker = EngineObject.IsAlive(spawnPoint) ? spawnPoint!.Transform : null;
        position = (marker?.Position ?? new Vector3(0f, 1f, 0f)) + Vec.Up * SpawnLift;
        rotation = marker?.Rotation ?? Quaternion.Identity;
    }

    /// <summary>Makes these the vehicle's inputs, through a new override record.</summary>
    public void OverrideInputs(float throttle, float brake, float steer, float handbrake)
    {
        var filter = vehicle?.Inputs;
        if (filter is null) return;
        var record = new DYVO_Inputs { throttleInput = throttle, brakeInput = brake, steerInput = steer, handbrakeInput = handbrake };
        filter.OverrideInputs(record);
        _heldRecord = record;
        (_heldThrottle, _heldBrake, _heldSteer, _heldHandbrake) = (throttle, brake, steer, handbrake);
    }

    /// <summary>
    /// Hands the held inputs over again when the filter has let go of their record (a preset applied, a change
    /// of the vehicle's control flags); every wait and sample of the bench asks this first.
    /// </summary>
    public void KeepInputs()
    {
        var filter = vehicle?.Inputs;
        if (_heldRecord is null || filter is null || !filter.overridePlayerInputs) return;
        if (!ReferenceEquals(filter.inputs, _heldRecord)) OverrideInputs(_heldThrottle, _heldBrake, _heldSteer, _heldHandbrake);
    }

    /// <summary>Ends the override: the vehicle takes the player's input again.</summary>
    public void ReleaseInputs()
    {
        _heldRecord = null;
        vehicle?.Inputs?.DisableOverrideInputs();
    }

    /// <summary>Name of the handling preset in force on the vehicle.</summary>
    public string GetActiveBehaviorName()
    {
        if (vehicle is null) return "—";
        return vehicle.GetVehicleBehaviorType()?.behaviorName ?? "(none)";
    }

    /// <summary>
    /// Makes the named preset the global choice, as the facade's preset selection does; an unknown name is
    /// logged and leaves the handling as it is.
    /// </summary>
    public void SetBehavior(string presetName)
    {
        var presets = DYVOSettings.behaviorTypes;
        if (presets is not null)
            for (int i = 0; i < presets.Length; i++)
                if (presets[i] is not null && presets[i].behaviorName == presetName)
                {
                    DYVOSceneManager.SetBehavior(i);
                    return;
                }
        Log.Info("Behavior preset '" + presetName + "' not found.");
    }

    /// <summary>One sample of the vehicle now; <paramref name="startTime"/> is the manoeuvre's start on the clock.</summary>
    public TestSample TakeSample(float startTime)
    {
        var sample = new TestSample
        {
            time = Now - startTime,
            forwardSlip = new float[4], sidewaysSlip = new float[4], brakeTorque = new float[4], motorTorque = new float[4],
        };
        if (vehicle is null) return sample;
        sample.speed = vehicle.absoluteSpeed;
        sample.position = vehicle.Transform.Position;
        var body = vehicle.Rigid;
        float yaw = body?.angularVelocity.Y ?? 0f;
        sample.yawRate = yaw * DegreesPerRadian;
        sample.slipAngle = LiveSlipAngle();
        sample.lateralG = vehicle.absoluteSpeed / 3.6f * (body?.angularVelocity.Y ?? 0f) / Gravity;
        if (vehicle.Stability is { } stability)
        {
            sample.espEngaged = stability.ESPEngaged;
            sample.absEngaged = stability.ABSEngaged;
            sample.tcsEngaged = stability.TCSEngaged;
            FillWheelSample(ref sample, stability);
        }
        return sample;
    }

    /// <summary>Signed degrees from the vehicle's forward axis to its velocity about world up, positive to the right.</summary>
    public float LiveSlipAngle()
    {
        var body = vehicle?.Rigid;
        if (vehicle is null || body is null) return 0f;
        var v = body.velocity;
        if (v.LengthSquared() <= SlipSpeedFloorSqr) return 0f;
        var forward = vehicle.Transform.Forward;
        float lengths = MathF.Sqrt(forward.LengthSquared() * v.LengthSquared());
        if (lengths < 1e-15f) return 0f;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(forward, v) / lengths, -1f, 1f)) * DegreesPerRadian;
        // Seen from above: the velocity to the right of the forward axis is a positive angle.
        return Vector3.Dot(Vector3.Cross(forward, v), Vec.Up) < 0f ? -angle : angle;
    }

    /// <summary>Slips and torques of the four wheels, FL, FR, RL, RR; a missing wheel stays 0.</summary>
    public static void FillWheelSample(ref TestSample sample, DYVO_Stability stability)
    {
        FillWheel(ref sample, 0, stability.frontAxle?.leftWheelCollider);
        FillWheel(ref sample, 1, stability.frontAxle?.rightWheelCollider);
        FillWheel(ref sample, 2, stability.rearAxle?.leftWheelCollider);
        FillWheel(ref sample, 3, stability.rearAxle?.rightWheelCollider);

        static void FillWheel(ref TestSample sample, int index, DYVO_WheelCollider? wheel)
        {
            if (!EngineObject.IsAlive(wheel)) return;
            sample.forwardSlip[index] = wheel!.ForwardSlip;
            sample.sidewaysSlip[index] = wheel.SidewaysSlip;
            if (wheel.PhysicsWheel is { } physics)
            {
                sample.brakeTorque[index] = physics.brakeTorque;
                sample.motorTorque[index] = physics.motorTorque;
            }
        }
    }

    /// <summary>Full throttle until the speed (km/h) or the time-out (s) is reached; the throttle stays held.</summary>
    public IEnumerator AccelerateTo(float targetKmh, float timeout)
    {
        OverrideInputs(1f, 0f, 0f, 0f);
        float deadline = Now + timeout;
        while (vehicle is not null && vehicle.absoluteSpeed < targetKmh && Now < deadline)
        {
            KeepInputs();
            yield return null;
        }
    }

    /// <summary>Waits the given scaled seconds, keeping the held inputs in force.</summary>
    private IEnumerator Wait(float seconds)
    {
        float wake = Now + seconds;
        // The same tolerance as a timed wait: clock sums carry float error.
        while (Now + 1e-5f < wake)
        {
            KeepInputs();
            yield return null;
        }
    }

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

    /// <summary>Starts a suite unless one is running; without a vehicle nothing runs.</summary>
    public void RunSuite(Suite suite)
    {
        if (testRunning || vehicle is null) return;
        testRunning = true;
        samples.Clear();
        ApplySpawnHygiene();
        _suite = suite switch
        {
            Suite.Race => StartRoutine(RunRaceSuite()),
            Suite.Drift => StartRoutine(RunDriftSuite()),
            _ => null,
        };
        if (_suite is null) testRunning = false;
    }

    /// <summary>Cancels the suite in progress; no result for the manoeuvre it was in.</summary>
    public void StopActiveTest()
    {
        StopRoutine(_suite);
        _suite = null;
        ReleaseInputs();
        testStatus = "Stopped";
        testRunning = false;
    }
}
