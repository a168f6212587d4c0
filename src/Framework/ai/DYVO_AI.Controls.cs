using System.Collections;
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Pathfinding;

namespace HalvekGames.DYVO;

/// <summary>
/// The driver's controls: steering toward the look-ahead point, a target speed from the corners and brake
/// zones ahead held by a speed regulator with extra brakes, stuck recovery and the obstacle-avoidance blend.
/// </summary>
public partial class DYVO_AI
{
    // Below this the driver never brakes on its own (stopping, zones and recovery aside), km/h.
    private const float BrakeFloorSpeed = 25f;
    // A brake request under this share is ignored, so that light corrections never drag against the throttle.
    private const float BrakeDeadband = 0.3f;
    // Time the car must stand against something with the throttle on before it backs out, s.
    private const float StuckTime = 2f;
    // Speed under which the car counts as standing, km/h.
    private const float StuckSpeed = 2f;
    // Throttle from which standing counts as being stuck (0-1).
    private const float StuckThrottle = 0.3f;
    // How long the recovery backs up, s of scaled time.
    private const float RecoveryTime = 1.5f;
    // An error against the integral by more than this bleeds it away: past the speed noise of cruising, km/h.
    private const float IntegralBleedBand = 5f;
    // Time constant of that bleed: a banked throttle is gone within about three of these, s.
    private const float IntegralBleedTime = 0.05f;
    // Avoidance steering below this is ignored (0-1).
    private const float AvoidanceSteerDeadband = 0.1f;

    private void Controls(DYVO_CarController car, NavMeshAgent agent, float h)
    {
        if (!agent.hasPath || stopNow)
        {
            SetInputs(0f, 0f, maxBrake);
            return;
        }
        if (reverseNow)
        {
            SetInputs(0f, 0f, 1f);
            return;
        }

        float v = MathF.Max(car.speed, 0f);
        float a = MathF.Max(minLookAhead, lookAheadPerKph * v);
        var aim = behaviour is BehaviourType.FollowTarget or BehaviourType.ChaseTarget ? PathLookAhead(a) : WaypointLookAhead(a);

        FutureState(out var futurePosition, out var futureRotation);
        var r = aim - futurePosition;
        var local = Vector3.Transform(r, Quaternion.Conjugate(futureRotation));
        float steer = Mathx.Clamp(MathF.Atan2(local.X, local.Z) * steerSensitivity, -1f, 1f);

        float scan = behaviour is BehaviourType.RaceWaypoints or BehaviourType.ChaseTarget ? raceLookAhead : a;
        float radius = TightestRadiusAhead(scan);
        float targetSpeed = CornerSpeed(radius);
        var zone = IsAlive(currentBrakeZone) ? currentBrakeZone : null;
        if (zone is not null) targetSpeed = MathF.Min(targetSpeed, zone.targetSpeed);

        float g = Mathx.Clamp01(agressiveness / 3f);
        float scale = 30f - 20f * g;
        float u = Regulate(targetSpeed - v, h, scale);
        float throttleCommand = Mathx.Clamp01(u / scale);
        float regulatorBrake = Mathx.Clamp01(-u / scale) * maxBrake;
        float feedForwardBrake = v > targetSpeed ? Mathx.Clamp01((v - targetSpeed) / targetSpeed) * brakeFeedForwardFactor : 0f;
        var forward = Vector3.Transform(Vector3.UnitZ, futureRotation);
        float heading = r.LengthSquared() > 0f ? Vec.Angle(r, forward) : 0f;
        float headingBrake = Mathx.Clamp01(heading / (55f * g + 20f)) * maxBrake;

        float b = MathF.Max(regulatorBrake, MathF.Max(feedForwardBrake, headingBrake));
        bool ignoreBrake = b < BrakeDeadband || v < BrakeFloorSpeed;
        if (ignoreBrake) b = 0f;
        float throttle = ignoreBrake ? throttleCommand * maxThrottle : 0f;

        if (zone is not null && v > zone.targetSpeed)
        {
            float z = zone.targetSpeed;
            b = MathF.Max(b, Mathx.Clamp01((v - z) / z) * maxBrake);
            throttle = 0f;
        }

        inputs.steerInput = steer;
        inputs.throttleInput = Mathx.Clamp01(throttle - (v >= BrakeFloorSpeed ? b : 0f));
        inputs.brakeInput = Mathx.Clamp01(b);
        inputs.handbrakeInput = 0f;
    }

    /// <summary>The speed that keeps the car's sideways acceleration at <see cref="roadGrip"/> g on a turn of <paramref name="radius"/> m, km/h.</summary>
    public float CornerSpeed(float radius) =>
        DYVO_Units.KmhFromMs(MathF.Sqrt(roadGrip * DYVO_Units.StandardGravity * MathF.Max(radius, 1f)));

    /// <summary>
    /// One step of the speed regulator on the error <paramref name="e"/> (km/h). Two guards keep the integral
    /// from holding a command the error no longer asks for. It grows only into the headroom the proportional
    /// part leaves below a full command (<paramref name="scale"/>), so at the limit it holds just what reaches
    /// the limit, never a full command of its own. What it already holds is not cut when the headroom shrinks:
    /// a target that jumps for a step or two (a brake zone lost for a step, a path briefly without corners)
    /// saturates the proportional part alone, and cutting there would throw away the cruising throttle the
    /// slow integral took many seconds to build. And once the error has turned against it by
    /// more than <see cref="IntegralBleedBand"/> (a corner ahead after a straight below target, or the car back
    /// under target after braking), it decays with the time constant <see cref="IntegralBleedTime"/>: a driver 30 km/h
    /// too fast for a corner lifts and brakes within a few steps instead of keeping the throttle banked on the
    /// straight. Inside the band the integral works as usual and holds the cruising throttle.
    /// </summary>
    public float Regulate(float e, float h, float scale)
    {
        float proportional = kp * e;
        float derivative = h > 0f ? kd * (e - lastSpeedError) / h : 0f;
        float held = pidIntegral;
        pidIntegral += e * h;
        if (ki > 0f)
        {
            float up = MathF.Max(MathF.Max(scale - proportional, 0f) / ki, held);
            float down = MathF.Min(MathF.Min(-scale - proportional, 0f) / ki, held);
            pidIntegral = Mathx.Clamp(pidIntegral, down, up);
        }
        if (e * pidIntegral < 0f && MathF.Abs(e) > IntegralBleedBand && h > 0f)
            pidIntegral *= MathF.Exp(-h / IntegralBleedTime);
        lastSpeedError = e;
        return proportional + ki * pidIntegral + derivative;
    }

    private void SetInputs(float steer, float throttle, float brake)
    {
        inputs.steerInput = steer;
        inputs.throttleInput = throttle;
        inputs.brakeInput = brake;
        inputs.handbrakeInput = 0f;
    }

    private void StuckHandling(DYVO_CarController car, float h)
    {
        if (car.canControl && !reverseNow && car.direction == 1 && MathF.Abs(car.speed) < StuckSpeed && inputs.throttleInput >= StuckThrottle)
        {
            stuckTimer += h;
            if (stuckTimer > StuckTime)
            {
                stuckTimer = 0f;
                StopRoutine(_recovery);
                _recovery = StartRoutine(Recover());
            }
            return;
        }
        stuckTimer = 0f;
    }

    private IEnumerator Recover()
    {
        var filter = CarController?.Inputs;
        if (filter is not null) filter.autoReverse = true;
        reverseNow = true;
        yield return new WaitForSeconds(RecoveryTime);
        reverseNow = false;
        if (filter is not null) filter.autoReverse = false;
        CarController?.Gearbox?.ShiftToGear(0);
        _recovery = null;
    }

    /// <summary>
    /// Adds the avoidance part's steering (twice, when it is worth acting on) and its brake. The brake counts
    /// whatever the steering: an obstacle off to the side, such as a car crossing ahead, asks for braking with
    /// no steering at all.
    /// </summary>
    private void BlendAvoidance()
    {
        if (!IsAlive(obstacleAvoidance)) obstacleAvoidance = GetComponent<DYVO_AIDynamicObstacleAvoidance>();
        var avoid = obstacleAvoidance;
        if (avoid is null || !avoid.IsActiveAndEnabled || stuckTimer >= StuckTime) return;
        if (MathF.Abs(avoid.steerInput) >= AvoidanceSteerDeadband)
            inputs.steerInput = Mathx.Clamp(inputs.steerInput + 2f * avoid.steerInput, -1f, 1f);
        inputs.brakeInput = MathF.Max(inputs.brakeInput, avoid.brakeInput);
    }
}
