using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

// Handling helpers that push the body directly: lateral grip and steering forces per wheel with yaw damping,
// front grip relief while counter-steering, angular damping by speed, and the drift-angle limit.
public partial class DYVO_Stability
{
    // Tuning of the helpers.
    private const float WheelForceRiseRate = 5.5f;      // 1/s: the weight share follows the wheels' load
    private const float WheelForceFallRate = 12f;       // 1/s: and drops this fast in the air
    private const float YawDampingBlend = 0.5f;         // share of the yaw damping applied per step at full scale
    private const float YawDampingPerStrength = 0.1f;   // yaw-rate share damped per unit of steering-helper strength
    private const float HighSpeedAirborneLoss = 0.6f;   // strength lost over the safety range with a wheel in the air
    private const float GroundedShareExponent = 1.5f;   // shape of the scaling by the share of grounded wheels
    private const float LandingFadeRate = 4f;           // 1/s while the grounded wheel count changes
    private const float GroundedFollowRate = 12f;       // 1/s otherwise
    private const float GroundedSlewPerStep = 0.15f;    // most the scaling moves in one step
    private const float WheelShareOfWeight = 0.25f;     // a wheel carrying this share of the weight counts fully loaded
    private const float LateralGripAtRest = 2.5f;       // lateral grip per m/s of sideways speed at standstill...
    private const float LateralGripLossAtSpeed = 0.7f;  // ...less this much at full helper speed
    private const float SteerForcePerKg = 1.5f;         // N per kg of vehicle mass at full steer and strength
    private const float GripReliefRate = 10f;           // 1/s as the front grip is relieved
    private const float GripReturnRate = 6f;            // 1/s as it comes back while still sliding
    private const float GripRelaxRate = 8f;             // 1/s back to full grip once the slide is over
    private const float AngularDampingRate = 2f;        // 1/s the body's angular damping follows its target
    private const float AngularDragPerMille = 1000f;    // the strength is in thousandths per km/h
    private const float AirborneAngularDrag = 4f;       // factor on the angular drag in the air
    private const float MaxAngularDamping = 10f;        // 1/s, the most the helper asks for

    // ---- settings ----

    /// <summary>Strength of the steering helper's grip and steering forces, factor (0-1).</summary>
    public float steerHelperStrength = 0.025f;
    /// <summary>Strength of the front grip relief of the traction helper, factor (0-1).</summary>
    public float tractionHelperStrength = 0.05f;
    /// <summary>Angular damping per km/h, in thousandths, that the angular-drag helper aims for (0-1).</summary>
    public float angularDragHelperStrength = 0.075f;
    /// <summary>Helper strength at standstill, factor (0-1).</summary>
    public float minSpeedHelperStrength = 0.2f;
    /// <summary>Helper strength from <see cref="fullHelperSpeed"/> on, factor (0-1).</summary>
    public float maxSpeedHelperStrength = 1f;
    /// <summary>Speed at which the helpers reach full strength, km/h (1-300).</summary>
    public float fullHelperSpeed = 80f;
    /// <summary>Steer angle below which the steering helper adds no steering force, degrees (0-10).</summary>
    public float minSteerAngleForAssist = 1f;
    /// <summary>Speed from which the steering force fades in, km/h (0-steerAssistMaxSpeed).</summary>
    public float steerAssistMinSpeed = 10f;
    /// <summary>Speed at which the steering force is whole, km/h.</summary>
    public float steerAssistMaxSpeed = 60f;
    /// <summary>Speed above which the helpers weaken while a wheel is off the ground, km/h (0-300).</summary>
    public float highSpeedThreshold = 60f;
    /// <summary>Speed span above the threshold over which they lose 60 % of their strength, km/h (1-300).</summary>
    public float highSpeedSafetyRange = 80f;
    /// <summary>Rate at which a wheel's helper forces follow their targets, 1/s (twice this to fade out).</summary>
    public float steerHelperForceSmoothing = 15f;
    /// <summary>Body slide angle beyond which the drift-angle limiter damps the spin, degrees (0-90).</summary>
    public float maxDriftAngle = 30f;
    /// <summary>Spin damping rate of the drift-angle limiter past the angle, 1/s (0-20).</summary>
    public float driftAngleCorrectionFactor = 2f;

    // ---- run-time state ----

    // Landing fade: the grounded scaling and wheel count of the last step.
    [NotAuthored] public float previousGroundedScaling = 1f;
    [NotAuthored] public int previousGroundedWheelCount = 4;
    // Per wheel, N, smoothed toward their targets.
    [NotAuthored] public Dictionary<DYVO_WheelCollider, Vector3> smoothedLateralForces = new();
    [NotAuthored] public Dictionary<DYVO_WheelCollider, Vector3> smoothedSteerForces = new();
    // Share of the weight on the wheels, smoothed (0-1).
    [NotAuthored] public float wheelForceFactor;
    // The front sideways stiffness factor the traction helper hands the front axle (0-1).
    [NotAuthored] public float smoothedTractionStiffness = 1f;

    /// <summary>Share of the vehicle's weight that rests on its grounded wheels, 0..1.</summary>
    public float GetWheelForceFactor() => ForceFactor(GroundLoad(out _));

    /// <summary>The load on the grounded wheels (N) and how many there are (0 without axles).</summary>
    private float GroundLoad(out int grounded)
    {
        grounded = 0;
        var car = CarController;
        if (car is null || car.Rigid is null || !Alive(AxleManager)) return 0f;
        var axles = AxleManager!.Axles;
        float sum = 0f;
        for (int i = 0; i < axles.Count; i++)
        {
            var axle = axles[i];
            if (!Alive(axle)) continue;
            if (TryGroundHit(axle.leftWheelCollider, out var left)) { sum += left.force; grounded++; }
            if (TryGroundHit(axle.rightWheelCollider, out var right)) { sum += right.force; grounded++; }
        }
        return sum;
    }

    private float ForceFactor(float load)
    {
        var rigid = CarController?.Rigid;
        if (rigid is null || !(load > 0f)) return 0f;
        float weight = rigid.mass * Gravity();
        return weight > 0f ? Mathx.Clamp01(load / weight) : 0f;
    }

    private static bool TryGroundHit(DYVO_WheelCollider? wheel, out WheelHit hit)
    {
        hit = default;
        if (!Alive(wheel)) return false;
        var physics = wheel!.PhysicsWheel;
        return Alive(physics) && physics!.GetGroundHit(out hit);
    }

    private void SteerHelper(DYVO_CarController car, float dt)
    {
        var rigid = car.Rigid;
        if (rigid is null || rigid.isKinematic || !Alive(AxleManager)) return;
        var axles = AxleManager!.Axles;
        if (axles.Count == 0) return;

        // One pass over the wheels gives both the weight share and the load the helpers divide among them.
        float totalForce = GroundLoad(out int grounded);
        Smooth(ref wheelForceFactor, grounded > 0 ? ForceFactor(totalForce) : 0f, Blend(dt, WheelForceRiseRate));
        if (!car.IsGrounded) wheelForceFactor -= dt * WheelForceFallRate;
        if (wheelForceFactor < 0f) { wheelForceFactor = 0f; return; }
        if (wheelForceFactor < 0.1f) return;

        int total = axles.Count * 2;
        if (totalForce < 0.1f || grounded == 0) return;

        float speed = car.absoluteSpeed;
        float strength = HelperStrength(speed, grounded == total);
        float scaling = GroundedScaling(dt, grounded, total, strength);

        Vector3 u = Transform.InverseTransformDirection(rigid.velocity);
        for (int i = 0; i < axles.Count; i++)
        {
            var axle = axles[i];
            if (!Alive(axle)) continue;
            if (Alive(axle.leftWheelCollider)) ApplyWheelSteerHelper(car, rigid, axle.leftWheelCollider!, u, totalForce, scaling, dt);
            if (Alive(axle.rightWheelCollider)) ApplyWheelSteerHelper(car, rigid, axle.rightWheelCollider!, u, totalForce, scaling, dt);
        }

        // Yaw damping, fading in with the weight on the wheels.
        float k = Mathx.Clamp01(scaling * wheelForceFactor * YawDampingBlend * currentStabilityFactor);
        var w = rigid.angularVelocity;
        float damped = w.Y * (1f - YawDampingPerStrength * steerHelperStrength * wheelForceFactor * scaling * currentStabilityFactor);
        w.Y += (damped - w.Y) * k;
        rigid.angularVelocity = w;
    }

    /// <summary>Helper strength by speed; weaker at high speed while not every wheel touches the ground.</summary>
    public float HelperStrength(float speed, bool allGrounded)
    {
        float t = fullHelperSpeed != 0f ? Mathx.Clamp01(speed / fullHelperSpeed) : 0f;
        float strength = minSpeedHelperStrength + (maxSpeedHelperStrength - minSpeedHelperStrength) * t;
        if (speed > highSpeedThreshold && !allGrounded)
            strength *= 1f - HighSpeedAirborneLoss * Mathx.Clamp01((speed - highSpeedThreshold) / highSpeedSafetyRange);
        return strength;
    }

    /// <summary>
    /// Scaling by the share of grounded wheels, slewed so that a landing fades the helper in over several steps
    /// instead of kicking the body.
    /// </summary>
    public float GroundedScaling(float dt, int grounded, int total, float strength)
    {
        float share = total > 0 ? (float)grounded / total : 0f;
        float target = MathF.Pow(share, GroundedShareExponent) * strength;
        float rate = grounded != previousGroundedWheelCount ? LandingFadeRate : GroundedFollowRate;
        float blended = previousGroundedScaling + (target - previousGroundedScaling) * Blend(dt, rate);
        float scaling = previousGroundedScaling + Mathx.Clamp(blended - previousGroundedScaling, -GroundedSlewPerStep, GroundedSlewPerStep);
        previousGroundedScaling = scaling;
        previousGroundedWheelCount = grounded;
        return scaling;
    }

    private void ApplyWheelSteerHelper(DYVO_CarController car, RigidBody rigid, DYVO_WheelCollider wheel, Vector3 u, float totalForce, float scaling, float dt)
    {
        if (!TryGroundHit(wheel, out var hit)) return;
        float speed = car.absoluteSpeed;
        float f = hit.force;
        if (f < 5f + 10f * Mathx.Clamp01(speed / 100f)) return;

        float weight = rigid.mass * Gravity();
        float load = weight > 0f ? Mathx.Clamp01(f / (weight * WheelShareOfWeight)) : 0f;
        float t = fullHelperSpeed != 0f ? Mathx.Clamp01(speed / fullHelperSpeed) : 0f;
        float w = f / totalForce * steerHelperStrength * scaling * load * currentStabilityFactor;
        float k = Blend(dt, steerHelperForceSmoothing);
        Vector3 right = Transform.Right;

        // Lateral grip against the body's sideways velocity (deliberately without a mass factor).
        Vector3 lateralTarget = -right * (u.X * w * (LateralGripAtRest - LateralGripLossAtSpeed * t));
        ref var lateral = ref CollectionsMarshal.GetValueRefOrAddDefault(smoothedLateralForces, wheel, out _);
        Smooth(ref lateral, lateralTarget, k);
        rigid.AddForceAtPosition(lateral, hit.point);

        float steerAngle = car.steerAngle;
        if (MathF.Abs(steerAngle) > minSteerAngleForAssist)
        {
            float ratio = SteerRatio(car, steerAngle) * MathF.Sign(steerAngle);
            float span = steerAssistMaxSpeed - steerAssistMinSpeed;
            float blend = span != 0f ? Mathx.Clamp01((speed - steerAssistMinSpeed) / span) : 0f;
            Vector3 steerTarget = right * (w * ratio * blend * SteerForcePerKg * rigid.mass);
            ref var steer = ref CollectionsMarshal.GetValueRefOrAddDefault(smoothedSteerForces, wheel, out _);
            Smooth(ref steer, steerTarget, k);
            rigid.AddForceAtPosition(steer, hit.point);
        }
        else
        {
            ref var steer = ref CollectionsMarshal.GetValueRefOrNullRef(smoothedSteerForces, wheel);
            if (!Unsafe.IsNullRef(ref steer)) Smooth(ref steer, Vector3.Zero, Blend(dt, steerHelperForceSmoothing * 2f));
        }
    }

    /// <summary>
    /// How far the wheels are steered, 0..1, of the angle the current input would reach at full lock (the
    /// speed-dependent steering curve lowers that maximum).
    /// </summary>
    private float SteerRatio(DYVO_CarController car, float steerAngle)
    {
        float maximum = Alive(frontAxle) ? frontAxle!.maxSteerAngle : 40f;
        if (MathF.Abs(car.steerInput_P) > 0.01f) maximum = MathF.Abs(steerAngle / car.steerInput_P);
        return maximum > 0f ? Mathx.Clamp01(MathF.Abs(steerAngle) / maximum) : 1f;
    }

    private void TractionHelper(DYVO_CarController car, float dt)
    {
        var rigid = car.Rigid;
        var front = frontAxle;
        if (!car.IsGrounded || rigid is null || rigid.isKinematic || !Alive(front)) return;

        Vector3 up = Transform.Up;
        Vector3 v = rigid.velocity;
        v -= up * Vector3.Dot(v, up);
        float target = 1f;
        bool relax = v.LengthSquared() < 0.0001f;
        if (!relax)
        {
            Vector3 d = Vec.Normalized(v);
            float slide = MathF.Asin(Mathx.Clamp(Vector3.Dot(Vector3.Cross(Transform.Forward, d), up), -1f, 1f));
            // Acts only while the front wheels point into the slide.
            relax = slide * front!.steerAngle <= 0f;
            if (!relax)
            {
                float t = fullHelperSpeed != 0f ? Mathx.Clamp01(car.absoluteSpeed / fullHelperSpeed) : 0f;
                float maximum = front.maxSteerAngle;
                if (MathF.Abs(car.steerInput_P) > 0.01f) maximum = MathF.Abs(front.steerAngle / car.steerInput_P);
                float steerRatio = maximum > 0f ? Mathx.Clamp01(MathF.Abs(front.steerAngle) / maximum) : 1f;
                float k = Mathx.Clamp01((0.7f + 0.5f * t) * (0.4f + 0.6f * steerRatio) * MathF.Abs(rigid.angularVelocity.Y)
                                        * tractionHelperStrength * currentStabilityFactor);
                target = TractionStiffnessTarget(t, k);
                Smooth(ref smoothedTractionStiffness, target, Blend(dt, target < smoothedTractionStiffness ? GripReliefRate : GripReturnRate));
                front.tractionHelpedSidewaysStiffness = smoothedTractionStiffness;
                return;
            }
        }
        Smooth(ref smoothedTractionStiffness, 1f, Blend(dt, GripRelaxRate));
        front!.tractionHelpedSidewaysStiffness = smoothedTractionStiffness;
    }

    /// <summary>Front sideways stiffness factor: from 1 down to a floor of 0.3 at standstill and 0.15 at full helper speed.</summary>
    public static float TractionStiffnessTarget(float speedShare, float intensity) =>
        1f + ((0.3f - 0.15f * speedShare) - 1f) * intensity;

    private void AngularDragHelper(DYVO_CarController car, float dt)
    {
        var rigid = car.Rigid;
        if (rigid is null || rigid.isKinematic) return;
        float target = AngularDragTarget(car.absoluteSpeed, car.IsGrounded, car.steerInput_V, car.steerInput_P);
        rigid.angularDamping += (target * currentStabilityFactor - rigid.angularDamping) * Blend(dt, AngularDampingRate);
    }

    /// <summary>Angular damping the helper aims for, before the handbrake factor.</summary>
    public float AngularDragTarget(float speed, bool grounded, float steerInputVehicle, float steerInputPlayer)
    {
        float a = speed * angularDragHelperStrength / AngularDragPerMille;
        if (!grounded) a *= AirborneAngularDrag;
        float target = MaxAngularDamping * Mathx.Clamp01(a);
        // Less damping while the wheels still lag behind the driver's steering, so the car answers it.
        float lag = (MathF.Abs(steerInputVehicle) - MathF.Abs(steerInputPlayer)) * 100f;
        if (lag > 0.05f) target *= 1f - 0.6f * Mathx.Clamp01((MathF.Min(lag, 1f) - 0.1f) / 0.9f);
        return target;
    }

    private void LimitDriftAngle(DYVO_CarController car, float dt)
    {
        var rigid = car.Rigid;
        if (rigid is null || !car.IsGrounded) return;
        float angle = DriftAngle(rigid.velocity);
        if (MathF.Abs(angle) > maxDriftAngle)
            rigid.angularVelocity *= 1f - Mathx.Clamp01(dt * driftAngleCorrectionFactor * groundedFactor * currentStabilityFactor);
    }

    /// <summary>Signed angle, degrees, from the part's forward axis to a velocity, about the world up axis.</summary>
    public float DriftAngle(Vector3 velocity)
    {
        Vector3 forward = Vec.ProjectOnPlane(Transform.Forward, Vec.Up);
        Vector3 flat = Vec.ProjectOnPlane(velocity, Vec.Up);
        return Vec.SignedAngle(forward, flat, Vec.Up);
    }
}
