using System.Collections;
using System.Numerics;
using Dyvo.Platform;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Diagnostics;

/// <summary>
/// What every driving bench shares: it spawns one demo vehicle at the "DYVO_SpawnPoint" marker through the
/// facade, drives it only through its input override record, reads it back (slip angle, wheel slips and
/// torques) and runs one test routine at a time. A run always ends with the bench unlocked: by itself, by
/// Stop, or when the routine dies or the vehicle disappears under it, which the bench notices before the
/// routine would touch the vehicle again and reports as a failed result.
/// </summary>
public abstract class DrivingBench : DYVO_GenericComponent
{
    /// <summary>Index into the demo-vehicle list the bench spawns from, clamped at every spawn (0 or more).</summary>
    public int selectedVehicleIndex;
    /// <summary>The vehicle the bench spawned and drives.</summary>
    public DYVO_CarController? vehicle;
    /// <summary>The spawn marker; its pose is read at every spawn and reset. Without one: (0, 1, 0), no rotation.</summary>
    public SceneObject? spawnPoint;

    // A test in progress owns the vehicle's inputs; the panel locks most controls meanwhile.
    [NotAuthored] public bool testRunning;
    [NotAuthored] public string testStatus = "Idle";
    [NotAuthored] public bool freeDriveMode;
    [NotAuthored] private Routine? _run;
    [NotAuthored] private bool _started;
    // The four inputs last handed over and their record: a preset change lets go of the record, and the bench
    // hands the same inputs over again (the filter keeps its override flag on but reads zeros).
    [NotAuthored] private DYVO_Inputs? _heldRecord;
    [NotAuthored] private float _heldThrottle, _heldBrake, _heldSteer, _heldHandbrake;

    /// <summary>Height above the marker a spawned vehicle appears at, m.</summary>
    public const float SpawnLift = 0.5f;
    private const float SlipSpeedFloorSqr = 0.1f;    // m²/s²: below this the slip angle reads 0
    public const float DegreesPerRadian = 57.29578f;
    private static readonly Vector3 NoMarkerPosition = new(0f, 1f, 0f);

    /// <summary>Height above the marker a reset puts the vehicle at, m.</summary>
    protected virtual float ResetLift => SpawnLift;

    /// <summary>
    /// True when the bench's inputs should pass the input filter without its vehicle-side shaping (automatic
    /// reverse, counter-steer, steering limiter): the filter's external-override switch is set with each override.
    /// </summary>
    protected virtual bool RawInputs => false;

    /// <summary>The log prefix of the bench's own messages.</summary>
    protected string LogPrefix => "[" + GetType().Name + "] ";

    /// <summary>The scaled game clock, seconds.</summary>
    protected static float Now => Time.SinceStart;

    /// <summary>The vehicle, when it still exists.</summary>
    protected DYVO_CarController? Alive => EngineObject.IsAlive(vehicle) ? vehicle : null;

    protected override void OnCreate() => spawnPoint ??= SceneObject.Find("DYVO_SpawnPoint");

    protected override void OnStart()
    {
        _started = true;
        TakeOver();
    }

    // A bench switched on again (the scene's chooser) takes the player's place again with a fresh vehicle.
    protected override void OnEnabled()
    {
        if (_started) TakeOver();
    }

    // A bench already driving the player's vehicle (a run started it before the bench's first frame) keeps it.
    private void TakeOver()
    {
        if (Alive is null || !ReferenceEquals(DYVOSceneManager.activePlayerVehicle, vehicle)) SpawnVehicle();
    }

    protected override void OnDisabled()
    {
        if (testRunning) CancelRun("Stopped");
    }

    protected override void OnPhysicsStep() => WatchRun();

    protected override void OnFrame() => WatchRun();

    // ---- spawning and resets ----

    /// <summary>
    /// Replaces the player's vehicle by a fresh copy of the selected demo template. Without a registry nothing
    /// happens; an empty slot keeps the current vehicle and says so.
    /// </summary>
    public void SpawnVehicle()
    {
        var templates = DYVO_DemoVehicles.Instance?.vehicles;
        if (templates is null || templates.Length == 0) return;
        selectedVehicleIndex = Math.Clamp(selectedVehicleIndex, 0, templates.Length - 1);
        var template = templates[selectedVehicleIndex];
        if (!EngineObject.IsAlive(template))
        {
            Log.Warning(LogPrefix + "Demo vehicle slot " + selectedVehicleIndex + " is empty; the current vehicle stays.");
            return;
        }
        SpawnPose(SpawnLift, out var position, out var rotation);
        var current = DYVOSceneManager.activePlayerVehicle;
        if (EngineObject.IsAlive(current))
        {
            DYVO.DeRegisterPlayerVehicle();
            SceneObject.Destroy(current!.SceneObject);
        }
        _heldRecord = null;
        vehicle = DYVO.SpawnJQV(template, position, rotation, true, true, true);
        AfterSpawn();
    }

    /// <summary>What a bench does to every vehicle it spawns.</summary>
    protected virtual void AfterSpawn() { }

    /// <summary>
    /// Back at the spawn pose at rest; gear, engine and wheels as they are. Outside a run control goes back to
    /// the player; inside one the bench keeps the vehicle on a zero override, so nobody drives it between tests.
    /// </summary>
    public void ResetVehicle()
    {
        var car = Alive;
        if (car is null) return;
        SpawnPose(ResetLift, out var position, out var rotation);
        car.Transform.Position = position;
        car.Transform.Rotation = rotation;
        if (car.Rigid is { } body)
        {
            body.position = position;
            body.rotation = rotation;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        if (testRunning) HoldStill();
        else ReleaseInputs();
        AfterReset(car);
    }

    protected virtual void AfterReset(DYVO_CarController car) { }

    /// <summary>The marker's pose, <paramref name="lift"/> m above it.</summary>
    protected void SpawnPose(float lift, out Vector3 position, out Quaternion rotation)
    {
        var marker = EngineObject.IsAlive(spawnPoint) ? spawnPoint!.Transform : null;
        position = (marker?.Position ?? NoMarkerPosition) + Vec.Up * lift;
        rotation = marker?.Rotation ?? Quaternion.Identity;
    }

    // ---- inputs ----

    /// <summary>Makes these the vehicle's inputs, through a new override record.</summary>
    public void OverrideInputs(float throttle, float brake, float steer, float handbrake)
    {
        var filter = Alive?.Inputs;
        if (filter is null) return;
        if (RawInputs) filter.overrideExternalInputs = true;
        var record = new DYVO_Inputs { throttleInput = throttle, brakeInput = brake, steerInput = steer, handbrakeInput = handbrake };
        filter.OverrideInputs(record);
        _heldRecord = record;
        (_heldThrottle, _heldBrake, _heldSteer, _heldHandbrake) = (throttle, brake, steer, handbrake);
    }

    /// <summary>All four inputs at zero, held: the pauses of a run, which the player must not drive through.</summary>
    public void HoldStill() => OverrideInputs(0f, 0f, 0f, 0f);

    /// <summary>
    /// Hands the held inputs over again when the filter has let go of their record (a preset applied, a change
    /// of the vehicle's control flags); every wait and sample of a bench asks this first.
    /// </summary>
    public void KeepInputs()
    {
        var filter = Alive?.Inputs;
        if (_heldRecord is null || filter is null || !filter.overridePlayerInputs) return;
        if (!ReferenceEquals(filter.inputs, _heldRecord)) OverrideInputs(_heldThrottle, _heldBrake, _heldSteer, _heldHandbrake);
    }

    /// <summary>Ends the override: the vehicle takes the player's input again.</summary>
    public void ReleaseInputs()
    {
        _heldRecord = null;
        var filter = Alive?.Inputs;
        if (filter is null) return;
        if (RawInputs) filter.overrideExternalInputs = false;
        filter.DisableOverrideInputs();
    }

    /// <summary>The free-drive switch: turning it on hands the vehicle to the player.</summary>
    public void ToggleFreeDrive()
    {
        freeDriveMode = !freeDriveMode;
        if (freeDriveMode) ReleaseInputs();
    }

    // ---- routines ----

    /// <summary>Throttle held straight ahead until the speed (km/h) or the time-out (s) is reached; the throttle stays held.</summary>
    public IEnumerator AccelerateTo(float targetKmh, float throttle, float timeout)
    {
        OverrideInputs(throttle, 0f, 0f, 0f);
        float deadline = Now + timeout;
        while (Alive is { } car && car.absoluteSpeed < targetKmh && Now < deadline)
        {
            KeepInputs();
            yield return null;
        }
    }

    /// <summary>Waits the given scaled seconds, keeping the held inputs in force.</summary>
    protected IEnumerator Wait(float seconds)
    {
        float wake = Now + seconds;
        // The same tolerance as a timed wait: clock sums carry float error.
        while (Now + 1e-5f < wake)
        {
            KeepInputs();
            yield return null;
        }
    }

    /// <summary>Starts <paramref name="body"/> as the bench's run; the bench stays locked until it ends.</summary>
    protected void BeginRun(IEnumerator body)
    {
        testRunning = true;
        // The run owns the vehicle from its first frame: the pauses before its first drive included.
        HoldStill();
        _run = StartRoutine(Guarded(body));
    }

    private IEnumerator Guarded(IEnumerator body)
    {
        yield return body;
        _run = null;
        testRunning = false;
    }

    /// <summary>
    /// True when a test of the stability aids may start: no test running, a vehicle (one spawn is tried) and
    /// its stability part; without that part the status says so.
    /// </summary>
    protected bool CanStartStabilityTest()
    {
        if (testRunning) return false;
        if (Alive is null) SpawnVehicle();
        if (Alive is not { } car) return false;
        if (car.Stability is not null) return true;
        testStatus = "Vehicle has no Stability component";
        return false;
    }

    /// <summary>A single test as a run: the vehicle goes back to the player when it ends.</summary>
    protected IEnumerator ThenRelease(IEnumerator test)
    {
        yield return test;
        ReleaseInputs();
    }

    /// <summary>Cancels the run with every routine it is waiting on; no result for the test in progress.</summary>
    protected void CancelRun(string status)
    {
        StopRoutine(_run);
        _run = null;
        ReleaseInputs();
        testStatus = status;
        testRunning = false;
        OnRunEnded();
    }

    /// <summary>What a bench puts back when a run ends early (stopped, broken).</summary>
    protected virtual void OnRunEnded() { }

    /// <summary>Appends the failed result that stands for a run that broke off (vehicle gone, routine died).</summary>
    protected abstract void AddBrokenResult(string summary, string detail);

    /// <summary>Appends the failed result of a run that cannot drive: the vehicle has no input part.</summary>
    protected abstract void AddSetupResult(string summary, string detail);

    // Runs before any routine resumes in a step or frame: a vehicle destroyed at the end of the last frame is
    // caught here, before a manoeuvre reads it again.
    private void WatchRun()
    {
        if (!testRunning || _run is null) return;
        if (Alive is null)
            BreakRun("Bench vehicle lost", "The bench vehicle was destroyed during the run; the run stopped.");
        else if (_run.IsDone)
            BreakRun("Run stopped on an error", "The test routine stopped on an error (see the log); the run stopped.");
    }

    private void BreakRun(string summary, string detail)
    {
        Log.Error(LogPrefix + summary + ": " + detail);
        CancelRun("Stopped: " + summary);
        AddBrokenResult(summary, detail);
    }

    /// <summary>
    /// True when the vehicle can be driven; otherwise the one failed "setup" result names the missing input
    /// part, so a vehicle nobody drives is never judged on what it did undriven.
    /// </summary>
    protected bool CheckDrivable()
    {
        var car = Alive;
        if (car?.Inputs is not null) return true;
        string name = car is null ? "(none)" : car.SceneObject.Name;
        AddSetupResult("Vehicle has no input part", "'" + name + "' has no DYVO_Input, so the bench cannot drive it; nothing was run.");
        testStatus = "Vehicle has no input part";
        return false;
    }

    // ---- results, as a runner reports them ----

    /// <summary>Number of results of the last run.</summary>
    public abstract int ResultCount { get; }

    /// <summary>Result <paramref name="index"/> of the last run: its name, verdict and texts.</summary>
    public abstract (string name, bool passed, string summary, string detail) ResultAt(int index);

    /// <summary>The file the last run wrote, when the bench writes one.</summary>
    public virtual string? ReportPath => null;

    // ---- reading the vehicle ----

    /// <summary>Signed degrees from the vehicle's forward axis to its velocity about world up, positive to the right.</summary>
    public float LiveSlipAngle() => Alive is { } car ? SlipAngle(car) : 0f;

    /// <summary>Signed degrees from the forward axis to the velocity about world up, positive to the right; 0 nearly at rest.</summary>
    public static float SlipAngle(DYVO_CarController car)
    {
        var body = car.Rigid;
        if (body is null) return 0f;
        var v = body.velocity;
        if (v.LengthSquared() <= SlipSpeedFloorSqr) return 0f;
        var forward = car.Transform.Forward;
        float lengths = MathF.Sqrt(forward.LengthSquared() * v.LengthSquared());
        if (lengths < 1e-15f) return 0f;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(forward, v) / lengths, -1f, 1f)) * DegreesPerRadian;
        // Seen from above: the velocity to the right of the forward axis is a positive angle.
        return Vector3.Dot(Vector3.Cross(forward, v), Vec.Up) < 0f ? -angle : angle;
    }

    /// <summary>Yaw rate about world up, degrees per second, positive turning right.</summary>
    public static float YawRate(DYVO_CarController car) => (car.Rigid?.angularVelocity.Y ?? 0f) * DegreesPerRadian;

    /// <summary>The four wheels in bench order FL, FR, RL, RR, from the stability part's axles; missing ones are null.</summary>
    public static DYVO_WheelCollider? Wheel(DYVO_Stability stability, int index)
    {
        var wheel = index switch
        {
            0 => stability.frontAxle?.leftWheelCollider,
            1 => stability.frontAxle?.rightWheelCollider,
            2 => stability.rearAxle?.leftWheelCollider,
            3 => stability.rearAxle?.rightWheelCollider,
            _ => null,
        };
        return EngineObject.IsAlive(wheel) ? wheel : null;
    }

    /// <summary>Slips and torques of the four wheels, FL, FR, RL, RR; a missing wheel stays 0.</summary>
    public static void FillWheels(DYVO_Stability stability, float[] forwardSlip, float[] sidewaysSlip, float[] brakeTorque, float[] motorTorque)
    {
        for (int i = 0; i < 4; i++)
        {
            if (Wheel(stability, i) is not { } wheel) continue;
            forwardSlip[i] = wheel.ForwardSlip;
            sidewaysSlip[i] = wheel.SidewaysSlip;
            if (wheel.PhysicsWheel is { } physics)
            {
                brakeTorque[i] = physics.brakeTorque;
                motorTorque[i] = physics.motorTorque;
            }
        }
    }

    /// <summary>A figure in fixed-point notation with the current locale's decimal separator, as panels and verdicts show them.</summary>
    public static string Fixed(float value, int decimals) => value.ToString("F" + decimals, System.Globalization.CultureInfo.CurrentCulture);

    public static readonly string[] WheelNames = { "FL", "FR", "RL", "RR" };

    /// <summary>The object name of the registry's template at the index, "---" for an empty slot; null without a registry.</summary>
    public static string? TemplateName(int index)
    {
        var templates = DYVO_DemoVehicles.Instance?.vehicles;
        if (templates is null || index < 0 || index >= templates.Length) return null;
        return EngineObject.IsAlive(templates[index]) ? templates[index]!.SceneObject.Name : "---";
    }
}
