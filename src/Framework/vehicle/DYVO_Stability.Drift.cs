using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

// Drift assistance for vehicles whose behaviour preset has drift mode on: yaw torque from steering and
// throttle, forward and sideways pushes that keep a slide going, and rear and front grip lowered through the
// wheels' drift multipliers while the rear slides.
public partial class DYVO_Stability
{
    // ---- settings ----

    /// <summary>Yaw acceleration at full steer, before speed and ground factors, rad/s^2 (0-5).</summary>
    public float driftYawTorqueMultiplier = 0.7f;
    /// <summary>Share of the yaw that throttle adds by swinging the tail out, factor (0-2).</summary>
    public float driftThrottleYawFactor = 0.55f;
    /// <summary>Yaw multiplier while counter-steering against the slide (1 = none, 1-5).</summary>
    public float driftCounterSteerRecoveryBoost = 2f;
    /// <summary>Cap on the body's yaw rate during a drift, deg/s (0 = no cap).</summary>
    public float driftMaxAngularVelocity = 65f;
    /// <summary>Forward push per unit of rear sideways slip at full wheelspin, N (0-5000).</summary>
    public float driftForwardForceMultiplier = 1500f;
    /// <summary>Sideways push per unit of rear sideways slip at full wheelspin, N (0-5000).</summary>
    public float driftSidewaysForceMultiplier = 1750f;
    /// <summary>Forward push that keeps a drift going at full intensity and throttle, N (0-3000).</summary>
    public float driftMomentumMaintenanceForce = 800f;
    /// <summary>Speed from which the drift forces start, km/h (0-driftFullForceSpeed).</summary>
    public float driftMinSpeed = 20f;
    /// <summary>Speed from which the drift forces are whole, km/h.</summary>
    public float driftFullForceSpeed = 80f;
    /// <summary>Rate at which drift intensity, torque and forces follow their targets, 1/s (0-50).</summary>
    public float driftForceSmoothing = 8f;
    /// <summary>Rear sideways grip left at full drift intensity, factor (0-1).</summary>
    public float driftRearSidewaysStiffnessMin = 0.5f;
    /// <summary>Rear forward grip left at full drift intensity, factor (0-1).</summary>
    public float driftRearForwardStiffnessMin = 0.9f;
    /// <summary>Front sideways grip left at full drift intensity (reached at half of it), factor (0-1).</summary>
    public float driftFrontSidewaysStiffnessMin = 0.7f;
    /// <summary>Rate at which grip falls while drifting (intensity above 0.1), 1/s (0-50).</summary>
    public float driftFrictionResponseSpeed = 12f;
    /// <summary>Rate at which grip comes back after a drift, 1/s (0-50).</summary>
    public float driftFrictionRecoverySpeed = 10f;

    // ---- run-time state ----

    // Drift intensity from the rear wheels' sideways slip (0-1), and its smoothed value.
    [NotAuthored] public float driftIntensity;
    [NotAuthored] public float smoothedDriftIntensity;
    // Smoothed yaw acceleration (rad/s^2) and pushes (N) of the last step.
    [NotAuthored] public Vector3 smoothedDriftTorque;
    [NotAuthored] public Vector3 smoothedDriftForwardForce;
    [NotAuthored] public Vector3 smoothedDriftSidewaysForce;

    private const float DriftMinWheelLoad = 10f;   // N: a rear wheel lighter than this does not count
    private const float YawCapRate = 5f;              // 1/s the yaw rate is pulled back under the cap
    private const float FullWheelspinPerSlip = 4f;    // rear forward slip of 0.25 counts as full wheelspin
    private const float IntensityPerRootSlip = 1.5f;  // drift intensity per square root of rear sideways slip
    private const float CounterSteerSidePush = 0.4f;  // share of the sideways push left while counter-steering
    private const float DriftingFrom = 0.1f;          // drift intensity (0-1) from which grip falls rather than returns
    private const float FrontGripShare = 0.5f;        // the front loses grip at half the drift intensity

    private void Drift(DYVO_CarController car, float dt)
    {
        var rigid = car.Rigid;
        if (groundedFactor < 0.1f || rigid is null) return;

        var rear = rearAxle;
        var rl = Alive(rear) ? rear!.leftWheelCollider : null;
        var rr = Alive(rear) ? rear!.rightWheelCollider : null;
        bool leftCounts = RearWheelCounts(rl);
        bool rightCounts = RearWheelCounts(rr);
        if (!leftCounts && !rightCounts)
        {
            ResetDriftFriction();
            return;
        }

        float forwardSlip = ((leftCounts ? rl!.ForwardSlip : 0f) + (rightCounts ? rr!.ForwardSlip : 0f)) / 2f;
        float sidewaysSlip = ((leftCounts ? rl!.SidewaysSlip : 0f) + (rightCounts ? rr!.SidewaysSlip : 0f)) / 2f;

        float k = Blend(dt, driftForceSmoothing);
        Smooth(ref smoothedDriftIntensity, DriftIntensityTarget(sidewaysSlip), k);
        driftIntensity = smoothedDriftIntensity;

        float speedFactor = DriftSpeedFactor(car.absoluteSpeed);
        var aero = car.AeroDynamics;
        Transform? com = aero is not null ? aero.COM : null;
        Vector3 forcePoint = com is not null ? com.Position : Transform.Position;
        float direction = car.direction;
        float throttle = MathF.Abs(car.throttleInput_P);

        float yaw = DriftYaw(car.steerInput_P, sidewaysSlip, throttle, direction, out float sideFactor);
        var torqueTarget = new Vector3(0f, yaw * driftYawTorqueMultiplier * speedFactor * groundedFactor, 0f);
        Smooth(ref smoothedDriftTorque, torqueTarget, k);
        rigid.AddRelativeTorque(smoothedDriftTorque, ForceMode.Acceleration);

        // Keeps a drift from spinning up without bound.
        if (driftMaxAngularVelocity > 0f)
        {
            float limit = driftMaxAngularVelocity * Mathx.Deg2Rad;
            var w = rigid.angularVelocity;
            if (MathF.Abs(w.Y) > limit)
            {
                w.Y += (MathF.Sign(w.Y) * limit - w.Y) * Blend(dt, YawCapRate);
                rigid.angularVelocity = w;
            }
        }

        float share = leftCounts && rightCounts ? 1f : 0.5f;
        float spin = Mathx.Clamp01(MathF.Abs(forwardSlip) * FullWheelspinPerSlip);
        float scale = speedFactor * direction * groundedFactor * share;

        Vector3 forwardTarget = Transform.Forward * ((MathF.Abs(sidewaysSlip) * driftForwardForceMultiplier * spin
                                                     + driftMomentumMaintenanceForce * driftIntensity * throttle) * scale);
        Smooth(ref smoothedDriftForwardForce, forwardTarget, k);
        rigid.AddForceAtPosition(smoothedDriftForwardForce, forcePoint);

        Vector3 sidewaysTarget = Transform.Right * (driftSidewaysForceMultiplier * sidewaysSlip * spin * sideFactor * scale);
        Smooth(ref smoothedDriftSidewaysForce, sidewaysTarget, k);
        rigid.AddForceAtPosition(smoothedDriftSidewaysForce, forcePoint);

        ApplyDriftFriction(dt);
    }

    private static bool RearWheelCounts(DYVO_WheelCollider? wheel) => TryGroundHit(wheel, out var hit) && hit.force > DriftMinWheelLoad;

    /// <summary>Drift intensity from the rear wheels' mean sideways slip, 0..1.</summary>
    public static float DriftIntensityTarget(float sidewaysSlip) => Mathx.Clamp01(MathF.Sqrt(MathF.Abs(sidewaysSlip)) * IntensityPerRootSlip);

    /// <summary>Share of the drift forces by speed: 0 at <see cref="driftMinSpeed"/>, 1 from <see cref="driftFullForceSpeed"/>.</summary>
    public float DriftSpeedFactor(float speed) =>
        Mathx.Clamp01((speed - driftMinSpeed) / MathF.Max(driftFullForceSpeed - driftMinSpeed, 1f));

    /// <summary>
    /// Yaw term of drift assistance before the multiplier: steering (boosted while counter-steering against the
    /// slide) plus throttle that swings the tail further out. <paramref name="sideFactor"/> is the share of the
    /// sideways push that a counter-steer leaves.
    /// </summary>
    public float DriftYaw(float steerInput, float sidewaysSlip, float throttle, float direction, out float sideFactor)
    {
        float steer = Mathx.Clamp(steerInput, -1f, 1f);
        // Sideways slip is positive when the tyre slides to its right: in a left-hand drift the tail slides
        // right, the driver counter-steers right (the same sign as the slip) and a tail swung further out is
        // more yaw to the left (the opposite sign).
        float slipSign = sidewaysSlip < 0f ? -1f : 1f;
        float boost = 1f;
        sideFactor = 1f;
        if (steer != 0f && MathF.Sign(steer) == slipSign && MathF.Abs(sidewaysSlip) > 0.1f)
        {
            boost = driftCounterSteerRecoveryBoost;
            sideFactor = CounterSteerSidePush;
        }
        return boost * steer * direction - slipSign * driftThrottleYawFactor * driftIntensity * MathF.Abs(throttle) * direction;
    }

    /// <summary>Moves every wheel's drift multipliers toward the grip the current drift intensity asks for.</summary>
    public void ApplyDriftFriction(float dt)
    {
        if (!Alive(AxleManager)) return;
        var axles = AxleManager!.Axles;
        if (axles.Count == 0) return;
        float k = Blend(dt, driftIntensity > DriftingFrom ? driftFrictionResponseSpeed : driftFrictionRecoverySpeed);
        for (int i = 0; i < axles.Count; i++)
        {
            var axle = axles[i];
            if (!Alive(axle)) continue;
            var reference = Alive(axle.leftWheelCollider) ? axle.leftWheelCollider : axle.rightWheelCollider;
            if (!Alive(reference)) continue;
            float forwardTarget, sidewaysTarget;
            if (reference!.Transform.LocalPosition.Z < 0f)
            {
                float intensity = Mathx.Clamp01(driftIntensity);
                forwardTarget = 1f + (driftRearForwardStiffnessMin - 1f) * intensity;
                sidewaysTarget = 1f + (driftRearSidewaysStiffnessMin - 1f) * intensity;
            }
            else
            {
                float intensity = Mathx.Clamp01(driftIntensity * FrontGripShare);
                forwardTarget = 1f;
                sidewaysTarget = 1f + (driftFrontSidewaysStiffnessMin - 1f) * intensity;
            }
            MoveMultipliers(axle.leftWheelCollider, forwardTarget, sidewaysTarget, k);
            MoveMultipliers(axle.rightWheelCollider, forwardTarget, sidewaysTarget, k);
        }

        static void MoveMultipliers(DYVO_WheelCollider? wheel, float forward, float sideways, float k)
        {
            if (!Alive(wheel)) return;
            wheel!.driftForwardStiffnessMultiplier += (forward - wheel.driftForwardStiffnessMultiplier) * k;
            wheel.driftSidewaysStiffnessMultiplier += (sideways - wheel.driftSidewaysStiffnessMultiplier) * k;
        }
    }

    /// <summary>No drift: intensity 0 and full grip on every wheel.</summary>
    public void ResetDriftFriction()
    {
        driftIntensity = smoothedDriftIntensity = 0f;
        if (!Alive(AxleManager)) return;
        var axles = AxleManager!.Axles;
        for (int i = 0; i < axles.Count; i++)
        {
            var axle = axles[i];
            if (!Alive(axle)) continue;
            if (Alive(axle.leftWheelCollider)) ResetWheel(axle.leftWheelCollider!);
            if (Alive(axle.rightWheelCollider)) ResetWheel(axle.rightWheelCollider!);
        }

        static void ResetWheel(DYVO_WheelCollider wheel)
        {
            wheel.driftForwardStiffnessMultiplier = 1f;
            wheel.driftSidewaysStiffnessMultiplier = 1f;
        }
    }
}
