using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>
/// Turns a hard hit of the player's vehicle into a short slow-motion shot: picks a free vantage point around the
/// impact, takes the player camera under its own rig, slows the time scale and the physics step, lowers the
/// audio pitch, orbits and dollies in, and ends on one of five reasons before handing time and camera back. The
/// whole sequence runs on real time from the late frame, because it changes the time scale itself.
/// </summary>
public class DYVO_CrashCamera : DYVO_Singleton<DYVO_CrashCamera>
{
    /// <summary>True while a shot runs.</summary>
    public static bool IsActive;
    /// <summary>True from the time capture until the time scale is fully back; others leave time alone meanwhile.</summary>
    public static bool OwnsTimeNow;
    /// <summary>Heights of the candidate vantage points above the impact's horizon, degrees.</summary>
    public static readonly float[] CANDIDATE_ELEVATIONS = { 8f, 28f };

    private const string PitchParameter = "DYVO_Pitch";
    private const int SightlineCapacity = 32;

    [ResetStaticState]
    public static void ResetStatics()
    {
        IsActive = false;
        OwnsTimeNow = false;
    }

    // ---- settings ----

    /// <summary>The camera reacts to the player's collisions by itself.</summary>
    public bool autoTrigger = true;
    /// <summary>Velocity change of the impact that starts a shot, m/s (0-100).</summary>
    public float minimumDeltaV = 12f;
    /// <summary>Real time after a shot starts before another may, s (0-60).</summary>
    public float retriggerCooldown = 5f;
    /// <summary>Time scale and step factor during the shot (0.01-1).</summary>
    public float slowMotionScale = 0.25f;
    /// <summary>Real time a shot lasts at least, unless preempted, s (0-10).</summary>
    public float minimumDuration = 1f;
    /// <summary>Real time a shot lasts at most, s (0-10).</summary>
    public float maximumDuration = 3f;
    /// <summary>Real time over which the time scale eases back after the shot, s (0-5; 0 = at once).</summary>
    public float recoverDuration = 0.75f;
    /// <summary>Distance of the first ring of vantage points from the impact, m (0.5-50).</summary>
    public float shotDistance = 5f;
    /// <summary>Turn of the vantage point about the impact, degrees per real second (0-90).</summary>
    public float orbitSpeed = 7f;
    /// <summary>Layers that block a vantage point's sight line.</summary>
    public int occlusionMask = -1;
    /// <summary>Field of view of the shot, degrees (5-120).</summary>
    public float crashFOV = 21f;
    /// <summary>Audio pitch during the shot through the mixer's "DYVO_Pitch" (0.1-2; 1 = untouched).</summary>
    public float crashPitch = 0.65f;
    /// <summary>A fresh press of throttle, brake, steering or handbrake ends the shot.</summary>
    public bool cancelOnInput;

    // ---- run-time state ----

    public bool InSequence { get; private set; }
    // The running shot: its vehicle and the impact in the vehicle's space, so the point moves with the car.
    [NotAuthored] public DYVO_CarController? subject;
    [NotAuthored] public Vector3 localAnchorPoint;
    [NotAuthored] public Vector3 localAnchorNormal;
    [NotAuthored] public float shotAzimuth;
    [NotAuthored] public float shotElevation;
    [NotAuthored] public float shotStartDistance;
    [NotAuthored] public float sequenceStartUnscaled;
    [NotAuthored] public DYVO_Camera.CameraMode previousCameraMode;
    [NotAuthored] public bool cameraModePushed;
    // Time as it was before the shot, and the ease back to it.
    [NotAuthored] public float capturedTimeScale = 1f;
    [NotAuthored] public float capturedFixedDeltaTime = 0.02f;
    [NotAuthored] public bool timeCaptured;
    [NotAuthored] public bool recovering;
    [NotAuthored] public float recoverStartUnscaled;
    [NotAuthored] public float recoverFromScale;
    [NotAuthored] public string lastExitReason = "";
    // Inputs held when the shot began: holding one on does not cancel, pressing it anew does.
    [NotAuthored] public bool throttleHeldAtStart;
    [NotAuthored] public bool brakeHeldAtStart;
    [NotAuthored] public bool steerHeldAtStart;
    [NotAuthored] public bool handbrakeHeldAtStart;
    [NotAuthored] public bool audioApplied;
    [NotAuthored] public float lastTriggerUnscaled = -9999f;
    [NotAuthored] public float lastDeltaV;

    public float CapturedTimeScale => capturedTimeScale;
    public float CapturedFixedDeltaTime => capturedFixedDeltaTime;
    public bool IsRecoveringTime => recovering;
    public string LastExitReason => lastExitReason;
    public float LastDeltaV => lastDeltaV;

    /// <summary>The impact point in the world, moving with the car; the rig's own position without a subject.</summary>
    public Vector3 AnchorPoint => EngineObject.IsAlive(subject) ? subject!.Transform.TransformPoint(localAnchorPoint) : Transform.Position;

    /// <summary>The impact normal in the world; world forward without a subject.</summary>
    public Vector3 AnchorNormal => EngineObject.IsAlive(subject) ? subject!.Transform.TransformDirection(localAnchorNormal) : Vec.Forward;

    // ---- hooks ----

    protected override void OnEnabled()
    {
        base.OnEnabled();
        DYVO_Events.OnDYVOCollision += OnVehicleCollision;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        DYVO_Events.OnDYVOCollision -= OnVehicleCollision;
        EndSequence();
        ForceRestoreTimeImmediate();
    }

    protected override void OnAppQuit() => ForceRestoreTimeImmediate();

    protected override void OnLateFrame()
    {
        if (recovering) RecoverTime();
        if (!InSequence) return;
        if (ExitReason() is { } reason)
        {
            lastExitReason = reason;
            EndSequence();
            return;
        }
        UpdateShot();
    }

    private void OnVehicleCollision(DYVO_CarController vehicle, Contact collision)
    {
        if (!autoTrigger || collision.ContactCount < 1) return;
        var first = collision.GetContact(0);
        EvaluateImpact(vehicle, collision.Impulse.Length(), first.Point, first.Normal);
    }

    // ---- starting ----

    /// <summary>The trigger test for a hit: true when it started a shot.</summary>
    public bool EvaluateImpact(DYVO_CarController? vehicle, float impulse, Vector3 worldPoint, Vector3 worldNormal)
    {
        if (!EngineObject.IsAlive(vehicle) || InSequence || DYVO_PhotoMode.IsActive) return false;
        var manager = DYVO_SceneManager.ExistingInstance;
        if (manager is null || manager.activePlayerVehicle != vehicle) return false;
        var body = vehicle!.Rigid;
        if (body is null || body.mass <= 0f) return false;

        lastDeltaV = impulse / body.mass;
        if (lastDeltaV < minimumDeltaV) return false;
        float now = Time.RealSinceStart;
        if (now - lastTriggerUnscaled < retriggerCooldown) return false;
        if (!BeginSequence(vehicle, worldPoint, worldNormal)) return false;
        lastTriggerUnscaled = now;
        return true;
    }

    /// <summary>Starts a shot of <paramref name="vehicle"/> at the impact; false when none can be framed.</summary>
    public bool BeginSequence(DYVO_CarController? vehicle, Vector3 worldPoint, Vector3 worldNormal)
    {
        if (InSequence || !EngineObject.IsAlive(vehicle)) return false;
        var camera = DYVO_SceneManager.ExistingInstance?.activePlayerCamera;
        if (!EngineObject.IsAlive(camera) || !camera!.useCrashCameraMode) return false;

        subject = vehicle;
        localAnchorPoint = vehicle!.Transform.InverseTransformPoint(worldPoint);
        localAnchorNormal = vehicle.Transform.InverseTransformDirection(worldNormal);
        if (!SelectShot(worldPoint, worldNormal, out var position))
        {
            subject = null;
            return false;
        }

        Transform.Position = position;
        var delta = position - worldPoint;
        shotStartDistance = delta.Length();
        shotAzimuth = MathF.Atan2(delta.X, delta.Z) * Mathx.Rad2Deg;
        shotElevation = MathF.Asin(Mathx.Clamp(delta.Y / MathF.Max(shotStartDistance, 0.001f), -1f, 1f)) * Mathx.Rad2Deg;
        sequenceStartUnscaled = Time.RealSinceStart;
        Transform.LookAt(worldPoint);

        previousCameraMode = camera.cameraMode;
        cameraModePushed = true;
        camera.cameraMode = DYVO_Camera.CameraMode.CRASH;
        camera.ResetCamera();

        CaptureAndSlowTime();
        CaptureInputBaseline();
        ApplyAudioPitch();

        InSequence = true;
        IsActive = true;
        DYVO_Events.Event_OnDYVOCrashCamStarted(vehicle, worldPoint);
        return true;
    }

    // ---- framing ----

    /// <summary>The best free vantage point around the impact, nearer ring only when the outer one has none.</summary>
    public bool SelectShot(Vector3 anchor, Vector3 normal, out Vector3 position)
    {
        position = default;
        var reference = EngineObject.IsAlive(subject) ? subject!.Transform.Position : anchor;
        var n = SafeNormal(normal);
        for (int ring = 0; ring < 2; ring++)
        {
            float distance = ring == 0 ? shotDistance : shotDistance / 2f;
            bool found = false;
            float best = float.NegativeInfinity;
            for (int azimuth = 0; azimuth < 360; azimuth += 30)
            {
                foreach (float elevation in CANDIDATE_ELEVATIONS)
                {
                    var candidate = CandidatePosition(anchor, azimuth, elevation, distance);
                    if (candidate.Y < anchor.Y - 0.5f) continue;
                    if (IsInsideSomething(candidate) || IsSightlineBlocked(candidate, anchor, out bool crossesSubject)) continue;
                    var d = SafeNormal(anchor - candidate);
                    var v = SafeNormal(reference - candidate);
                    float score = -Vector3.Dot(n, d) + 0.6f * Vector3.Dot(d, v) - 0.5f * ring - (crossesSubject ? 10f : 0f);
                    if (score > best)
                    {
                        best = score;
                        position = candidate;
                        found = true;
                    }
                }
            }
            if (found) return true;
        }
        return false;
    }

    /// <summary>The point <paramref name="distance"/> from the anchor, raised by the elevation and turned by the azimuth (degrees).</summary>
    public static Vector3 CandidatePosition(Vector3 anchor, float azimuth, float elevation, float distance) =>
        anchor + distance * Vector3.Transform(Vec.Forward, Rot.Euler(-elevation, azimuth, 0f));

    public bool IsSightlineBlocked(Vector3 from, Vector3 to) => IsSightlineBlocked(from, to, out _);

    /// <summary>
    /// True when something other than the subject lies between the points; <paramref name="crossesSubject"/> says
    /// whether the line passes through the subject itself.
    /// </summary>
    public bool IsSightlineBlocked(Vector3 from, Vector3 to, out bool crossesSubject)
    {
        crossesSubject = false;
        var line = to - from;
        float distance = line.Length();
        if (distance <= float.Epsilon) return false;
        var hits = PhysicsWorld.RaycastAll(from, line / distance, distance, occlusionMask, QueryTriggerInteraction.Ignore);
        if (hits.Length >= SightlineCapacity) return true;
        var root = EngineObject.IsAlive(subject) ? subject!.Transform : null;
        foreach (var hit in hits)
        {
            // The impact point lies on the surfaces that met: reaching one of them is reaching the point.
            if (hit.distance >= distance - SurfaceTolerance) continue;
            if (root is not null && hit.collider is { } collider && collider.Transform.IsChildOf(root)) crossesSubject = true;
            else return true;
        }
        return false;
    }

    /// <summary>
    /// True when the point lies in or against a collider (the car's body, a wall): a ray cast from inside a shape
    /// does not meet it, so a sight line alone would let the camera sit inside the car.
    /// </summary>
    private bool IsInsideSomething(Vector3 point) =>
        PhysicsWorld.OverlapSphere(point, CameraClearance, occlusionMask, QueryTriggerInteraction.Ignore).Length > 0;

    private const float CameraClearance = 0.3f; // m: room round the lens, a little more than its near clip plane

    private const float SurfaceTolerance = 0.05f; // m: a hit this close to the line's end is the surface the line ends on

    private static Vector3 SafeNormal(Vector3 v)
    {
        float length = v.Length();
        return length <= 0.00001f ? Vector3.Zero : v / length;
    }

    // ---- the shot ----

    private string? ExitReason()
    {
        if (!EngineObject.IsAlive(subject) || DYVO_PhotoMode.IsActive) return "preempted";
        if (DYVO_SceneManager.ExistingInstance?.activePlayerVehicle != subject) return "vehicle-changed";
        float t = Time.RealSinceStart - sequenceStartUnscaled;
        if (t >= maximumDuration) return "duration";
        if (cancelOnInput && subject!.Inputs is { } inputs && NewInputPress(inputs)) return "input";
        if (t < minimumDuration) return null;
        var solver = subject!.DeformationSolver;
        IDYVO_DeformationSolver? deformation = solver;
        if (deformation is not null && deformation.IslandsBuilt && deformation.IsFullySettled) return "settled";
        return null;
    }

    private void UpdateShot()
    {
        var anchor = AnchorPoint;
        shotAzimuth += orbitSpeed * Time.UnscaledDeltaTime;
        float t = Time.RealSinceStart - sequenceStartUnscaled;
        float a = Mathx.Clamp01(t / MathF.Max(maximumDuration, 0.001f));
        float eased = 1f - (1f - a) * (1f - a);
        float distance = shotStartDistance * (1f - 0.25f * eased);
        var candidate = anchor + distance * Vector3.Transform(Vec.Forward, Rot.Euler(-shotElevation, shotAzimuth, 0f));
        if (!IsInsideSomething(candidate) && !IsSightlineBlocked(candidate, anchor)) Transform.Position = candidate;
        Transform.LookAt(anchor);
    }

    // ---- ending ----

    /// <summary>Ends a running shot: the camera's mode comes back, the step at once, the time scale over the recovery.</summary>
    public void EndSequence()
    {
        if (!InSequence) return;
        var former = subject;
        var camera = DYVO_SceneManager.ExistingInstance?.activePlayerCamera;
        if (cameraModePushed && EngineObject.IsAlive(camera))
        {
            camera!.cameraMode = previousCameraMode;
            camera.ResetCamera();
        }
        cameraModePushed = false;
        subject = null;
        RestoreTime();
        ClearAudioPitch();
        InSequence = false;
        IsActive = false;
        if (EngineObject.IsAlive(former)) DYVO_Events.Event_OnDYVOCrashCamEnded(former!);
    }

    /// <summary>Ends the shot and puts time back at once, without the ease.</summary>
    public void EndSequenceImmediate()
    {
        EndSequence();
        ForceRestoreTimeImmediate();
    }

    /// <summary>Time scale, step and pitch back at once.</summary>
    public void ForceRestoreTimeImmediate()
    {
        if (timeCaptured)
        {
            Time.TimeScale = capturedTimeScale;
            Time.FixedDeltaTime = capturedFixedDeltaTime;
            timeCaptured = false;
        }
        else if (recovering)
        {
            Time.TimeScale = capturedTimeScale;
        }
        recovering = false;
        OwnsTimeNow = false;
        ClearAudioPitch();
    }

    public void ResetCooldownForTesting() => lastTriggerUnscaled = -9999f;

    // ---- time ----

    private void CaptureAndSlowTime()
    {
        if (timeCaptured) return;
        if (recovering)
        {
            Time.TimeScale = capturedTimeScale;
            recovering = false;
        }
        capturedTimeScale = Time.TimeScale;
        capturedFixedDeltaTime = Time.FixedDeltaTime;
        timeCaptured = true;
        Time.TimeScale = capturedTimeScale * slowMotionScale;
        Time.FixedDeltaTime = capturedFixedDeltaTime * slowMotionScale;
        OwnsTimeNow = true;
    }

    private void RestoreTime()
    {
        if (!timeCaptured) return;
        Time.FixedDeltaTime = capturedFixedDeltaTime;
        if (recoverDuration > 0f)
        {
            recovering = true;
            recoverStartUnscaled = Time.RealSinceStart;
            recoverFromScale = Time.TimeScale;
        }
        else
        {
            Time.TimeScale = capturedTimeScale;
            OwnsTimeNow = false;
        }
        timeCaptured = false;
    }

    private void RecoverTime()
    {
        float elapsed = Time.RealSinceStart - recoverStartUnscaled;
        if (elapsed >= recoverDuration)
        {
            Time.TimeScale = capturedTimeScale;
            recovering = false;
            OwnsTimeNow = false;
        }
        else
        {
            Time.TimeScale = Mathx.Lerp(recoverFromScale, capturedTimeScale, Mathx.Clamp01(elapsed / recoverDuration));
        }
    }

    // ---- input ----

    private void CaptureInputBaseline()
    {
        var inputs = subject?.Inputs;
        throttleHeldAtStart = inputs is not null && inputs.throttleInput > InputPressed;
        brakeHeldAtStart = inputs is not null && inputs.brakeInput > InputPressed;
        steerHeldAtStart = inputs is not null && MathF.Abs(inputs.steerInput) > InputPressed;
        handbrakeHeldAtStart = inputs is not null && inputs.handbrakeInput > InputPressed;
    }

    private const float InputPressed = 0.1f; // input (0-1) beyond which a pedal or the steering counts as pressed

    private bool NewInputPress(DYVO_Input inputs)
    {
        bool throttle = inputs.throttleInput > InputPressed, brake = inputs.brakeInput > InputPressed;
        bool steer = MathF.Abs(inputs.steerInput) > InputPressed, handbrake = inputs.handbrakeInput > InputPressed;
        if (!throttle) throttleHeldAtStart = false;
        if (!brake) brakeHeldAtStart = false;
        if (!steer) steerHeldAtStart = false;
        if (!handbrake) handbrakeHeldAtStart = false;
        return (throttle && !throttleHeldAtStart) || (brake && !brakeHeldAtStart)
            || (steer && !steerHeldAtStart) || (handbrake && !handbrakeHeldAtStart);
    }

    // ---- audio ----

    private static Dyvo.Platform.Audio.AudioMixer? Mixer => DYVO_Settings.Instance.audioMixer?.audioMixer;

    private void ApplyAudioPitch()
    {
        if (MathF.Abs(crashPitch - 1f) <= 1e-6f * MathF.Max(MathF.Abs(crashPitch), 1f)) return;
        var mixer = Mixer;
        if (mixer is null) return;
        audioApplied = mixer.SetFloat(PitchParameter, crashPitch);
    }

    private void ClearAudioPitch()
    {
        if (!audioApplied) return;
        Mixer?.ClearFloat(PitchParameter);
        audioApplied = false;
    }
}
