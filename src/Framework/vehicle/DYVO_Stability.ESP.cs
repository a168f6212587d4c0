using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

// Stability control: compares the measured yaw rate with the one the steering asks for and brakes one wheel to
// turn the body back toward it, with a traction cut in Normal mode.
public partial class DYVO_Stability
{
    // ---- settings ----

    /// <summary>Normal brakes and cuts engine torque; Sport only brakes.</summary>
    public ESPMode espMode = ESPMode.Sport;
    /// <summary>Strength of the stability braking and of its torque cut, factor (0-1).</summary>
    public float ESPIntensity = 0.5f;
    /// <summary>Half the yaw-rate error that engages stability control, deg/s (0-30).</summary>
    public float espDeadband = 6f;
    /// <summary>Half the yaw-rate error below which an engaged control releases, deg/s (0-espDeadband).</summary>
    public float espDeactivationDeadband = 2.5f;
    /// <summary>Shortest intervention once engaged, s (0-1).</summary>
    public float espMinInterventionTime = 0.055f;
    /// <summary>Stability brake torque from which the dashboard lamp lights, N m (0-1000).</summary>
    public float espMinNoticeableBrakeTorque = 75f;
    /// <summary>Shortest time the lamp stays lit, s (0-2).</summary>
    public float espUIMinHoldTime = 0.1f;
    /// <summary>Understeer gradient of the reference yaw rate, s^2/m (0-0.05).</summary>
    public float understeerGradient = 0.01f;
    /// <summary>Road friction coefficient assumed for the highest yaw rate the road can hold (0.1-1.5).</summary>
    public float estimatedMu = 0.85f;
    /// <summary>Yaw moment per rad/s of error beyond the band, per kg of vehicle mass (0-20).</summary>
    public float espPGain = 4f;
    /// <summary>Yaw moment per rad/s^2 of change of the error, per kg of vehicle mass (0-5).</summary>
    public float espDGain = 0.3f;
    /// <summary>Time constant of the filter on the reference yaw rate, s (0-2).</summary>
    public float yawRateTimeConstant = 0.25f;
    /// <summary>Time an oversteer or understeer decision holds unless the body slides, s (0-1).</summary>
    public float espModeCommitTime = 0.2f;
    /// <summary>Body sideslip angle that counts as a slide and engages the control, degrees (0-45).</summary>
    public float sideslipMaxAngle = 10f;
    /// <summary>Body sideslip rate that counts as a slide and engages the control, deg/s (0-90).</summary>
    public float sideslipMaxRate = 15f;
    /// <summary>Rate at which a wheel's stability brake follows its target, 1/s (twice this to fade out).</summary>
    public float espBrakeSmoothing = 2f;
    /// <summary>Share of the stability braking given back as a forward push, factor (0-1).</summary>
    public float preserveSpeedFactor = 1f;

    // ---- run-time state ----

    [NotAuthored] public bool ESPEngaged;
    [NotAuthored] public bool ESPIndicatorEngaged;
    // What the control saw in the last step, for the telemetry overlay; the wheel index is 0 FL, 1 FR, 2 RL, 3 RR.
    [NotAuthored] public float debugYawActualDegS;
    [NotAuthored] public float debugYawRefDegS;
    [NotAuthored] public float debugYawErrorDegS;
    [NotAuthored] public float debugSideslipAngleDeg;
    [NotAuthored] public float debugSideslipRateDegS;
    [NotAuthored] public int debugActiveWheelIndex = -1;
    [NotAuthored] public bool debugIsOversteer;
    // Each wheel's stability brake torque, N m, smoothed toward its target.
    [NotAuthored] public float smoothedESPFrontLeftBrake;
    [NotAuthored] public float smoothedESPFrontRightBrake;
    [NotAuthored] public float smoothedESPRearLeftBrake;
    [NotAuthored] public float smoothedESPRearRightBrake;
    // The controller: engagement with hysteresis, filtered reference (rad/s), sideslip (rad, rad/s), committed mode.
    [NotAuthored] public bool _espPersistentlyEngaged;
    [NotAuthored] public float _espEngagementTimer;
    [NotAuthored] public float _espUIHoldTimer;
    [NotAuthored] public float _prevYawError;
    [NotAuthored] public float _filteredYawRef;
    [NotAuthored] public float _sideslipAngle;
    [NotAuthored] public float _prevSideslipAngle;
    [NotAuthored] public float _sideslipRate;
    [NotAuthored] public bool _prevIsOversteer;
    [NotAuthored] public float _modeCommitTimer;
    // Geometry that turns a yaw moment into one wheel's brake torque, m; read at start.
    [NotAuthored] public float espWheelbase;
    [NotAuthored] public float espFrontTrackWidth;
    [NotAuthored] public float espRearTrackWidth;
    [NotAuthored] public float espFrontWheelRadius;
    [NotAuthored] public float espRearWheelRadius;
    [NotAuthored] public bool espGeometryCached;

    private const float EspMinSpeed = 4f;           // m/s: below this the reference fades and nothing brakes
    private const float SideslipFilterRate = 12f;   // 1/s
    private const float YawRefDecayRate = 5f;       // 1/s below the minimum speed
    private const float SideslipFromSpeed = 0.5f;   // m/s of forward speed below which sideslip reads 0
    private const float TractionCutGain = 4f;       // torque cut per unit of severity at full intensity
    private const float OversteerCutShare = 0.5f;   // share of the cut kept while oversteering
    private const float FrontDriveOversteerCutShare = 0.4f; // and of that again on a front-driven car

    private void UpdateESP(DYVO_CarController car, float dt)
    {
        ESPEngaged = false;
        ESPIndicatorEngaged = false;

        var front = frontAxle;
        var rear = rearAxle;
        var rigid = car.Rigid;
        if (!Alive(front) || !Alive(rear) || !Alive(front!.leftWheelCollider) || !Alive(front.rightWheelCollider)
            || !Alive(rear!.leftWheelCollider) || !Alive(rear.rightWheelCollider) || rigid is null)
        {
            ClearDebug();
            return;
        }
        if (!espGeometryCached) CacheESPGeometry();

        float v = DYVO_Units.MsFromKmh(car.absoluteSpeed);
        float steerDeg = front.steerAngle;
        float yawRate = rigid.angularVelocity.Y;
        Vector3 u = Transform.InverseTransformDirection(rigid.velocity);

        // Sideslip of the body, filtered, and its rate.
        float rawSideslip = MathF.Abs(u.Z) > SideslipFromSpeed ? MathF.Atan2(u.X, MathF.Abs(u.Z)) : 0f;
        Smooth(ref _sideslipAngle, rawSideslip, Blend(dt, SideslipFilterRate));
        _sideslipRate = (_sideslipAngle - _prevSideslipAngle) / MathF.Max(dt, 0.0001f);
        _prevSideslipAngle = _sideslipAngle;
        debugYawActualDegS = yawRate * Mathx.Rad2Deg;
        debugSideslipAngleDeg = _sideslipAngle * Mathx.Rad2Deg;
        debugSideslipRateDegS = _sideslipRate * Mathx.Rad2Deg;

        if (v < EspMinSpeed)
        {
            FadeESPBrakes(dt);
            _espPersistentlyEngaged = false;
            _espEngagementTimer = _espUIHoldTimer = _modeCommitTimer = _prevYawError = 0f;
            Smooth(ref _filteredYawRef, 0f, Blend(dt, YawRefDecayRate));
            debugYawRefDegS = debugYawErrorDegS = 0f;
            debugActiveWheelIndex = -1;
            debugIsOversteer = false;
            return;
        }

        // Reference yaw rate of a steady turn, capped by what the road can hold.
        float limit = estimatedMu * DYVO_Units.StandardGravity / v;
        float reference = v * (steerDeg * Mathx.Deg2Rad) / (espWheelbase + v * v * understeerGradient);
        reference = Mathx.Clamp(reference, -limit, limit);
        Smooth(ref _filteredYawRef, reference, Mathx.Clamp01(dt / MathF.Max(yawRateTimeConstant + dt, 0.0001f)));
        float error = yawRate - _filteredYawRef;
        float errorDeg = MathF.Abs(error) * Mathx.Rad2Deg;
        debugYawRefDegS = _filteredYawRef * Mathx.Rad2Deg;
        debugYawErrorDegS = error * Mathx.Rad2Deg;

        // Engagement with hysteresis: a wider band to engage than to release.
        float engageBand = 2f * espDeadband;
        float releaseBand = MathF.Min(2f * espDeactivationDeadband, 2f * espDeadband);
        float band = _espPersistentlyEngaged ? releaseBand : engageBand;
        float sideslipDeg = MathF.Abs(_sideslipAngle) * Mathx.Rad2Deg;
        float sideslipRateDeg = MathF.Abs(_sideslipRate) * Mathx.Rad2Deg;
        bool sideslipTrigger = sideslipDeg > sideslipMaxAngle || sideslipRateDeg > sideslipMaxRate;

        if (sideslipDeg > sideslipMaxAngle || errorDeg >= band || sideslipRateDeg > sideslipMaxRate)
        {
            if (!_espPersistentlyEngaged)
            {
                _espEngagementTimer = espMinInterventionTime;
                band = engageBand;
            }
            _espPersistentlyEngaged = true;
        }
        else if (_espPersistentlyEngaged && _espEngagementTimer > 0f)
        {
            _espEngagementTimer -= dt;
            sideslipTrigger = false;
        }
        else
        {
            FadeESPBrakes(dt);
            _espPersistentlyEngaged = false;
            _espUIHoldTimer = 0f;
            _prevYawError = 0f;
            _modeCommitTimer = 0f;
            debugActiveWheelIndex = -1;
            debugIsOversteer = false;
            return;
        }
        ESPEngaged = true;

        // Oversteer or understeer, committed for a while unless the body slides.
        bool counterSteer = MathF.Abs(steerDeg) > 0.5f && MathF.Abs(yawRate) > 0.05f && steerDeg * yawRate < 0f;
        bool oversteer = MathF.Abs(_filteredYawRef) < 0.02f || sideslipTrigger || counterSteer || _filteredYawRef * error > 0f;
        if (oversteer != _prevIsOversteer && !sideslipTrigger && _modeCommitTimer > 0f)
            oversteer = _prevIsOversteer;
        else if (oversteer == _prevIsOversteer)
            _modeCommitTimer = MathF.Max(0f, _modeCommitTimer - dt);
        else
            _modeCommitTimer = espModeCommitTime;
        _prevIsOversteer = debugIsOversteer = oversteer;

        SendTractionCut(errorDeg, band, oversteer, front, rear);

        // Yaw moment from the error and its rate of change.
        float excess = MathF.Max(0f, MathF.Abs(error) - band * Mathx.Deg2Rad);
        float errorRate = (error - _prevYawError) / MathF.Max(dt, 0.0001f);
        float mass = rigid.mass;
        float moment = ESPIntensity * currentStabilityFactor * (excess * mass * espPGain + mass * espDGain * MathF.Abs(errorRate));
        _prevYawError = error;

        // Which side the turn is on: s > 0 is a right turn.
        float side;
        if (sideslipTrigger || counterSteer) side = yawRate;
        else if (MathF.Abs(steerDeg) > 0.5f) side = steerDeg;
        else if (MathF.Abs(car.steerAngle) > 0.5f) side = car.steerAngle;
        else side = yawRate;

        BrakeOneWheel(dt, moment, side, oversteer, front, rear);
        UpdateIndicator(dt);
        PreserveSpeed(car, rigid);
    }

    private void SendTractionCut(float errorDeg, float band, bool oversteer, DYVO_Axle front, DYVO_Axle rear)
    {
        if (espMode == ESPMode.Sport) return;
        float severity = Mathx.Clamp01((errorDeg - band) / MathF.Max(band, 1f));
        float cut = ESPIntensity * currentStabilityFactor * severity * TractionCutGain;
        if (oversteer)
        {
            cut *= OversteerCutShare;
            // Cutting the driven front of an oversteering car would take away the grip that pulls it straight.
            if (front.isPower && !rear.isPower) cut *= FrontDriveOversteerCutShare;
        }
        if (cut <= 0.001f) return;
        for (int i = 0; i < poweredAxles.Count; i++)
        {
            var axle = poweredAxles[i];
            if (!Alive(axle)) continue;
            if (Alive(axle.leftWheelCollider)) axle.leftWheelCollider!.CutTractionESP(cut);
            if (Alive(axle.rightWheelCollider)) axle.rightWheelCollider!.CutTractionESP(cut);
        }
    }

    private void BrakeOneWheel(float dt, float moment, float side, bool oversteer, DYVO_Axle front, DYVO_Axle rear)
    {
        var axle = oversteer ? front : rear;
        if (!axle.isBrake)
        {
            FadeESPBrakes(dt);
            debugActiveWheelIndex = -1;
            return;
        }

        float track = oversteer ? espFrontTrackWidth : espRearTrackWidth;
        float radius = oversteer ? espFrontWheelRadius : espRearWheelRadius;
        float torque = MathF.Min(2f * moment * radius / track, axle.maxBrakeTorque);

        // Oversteer brakes the outer front wheel, understeer the inner rear wheel.
        int index = oversteer ? (side > 0f ? 0 : 1) : (side > 0f ? 3 : 2);
        var chosen = WheelAt(index);
        if (chosen is null || !chosen.isGrounded)
        {
            torque = 0f;
            index = -1;
        }
        debugActiveWheelIndex = index;

        float targetLeft = index is 0 or 2 ? torque : 0f;
        float targetRight = index is 1 or 3 ? torque : 0f;
        float k = Blend(dt, espBrakeSmoothing);
        float fade = Blend(dt, espBrakeSmoothing * 2f);
        float left, right;
        if (oversteer)
        {
            Smooth(ref smoothedESPFrontLeftBrake, targetLeft, k);
            Smooth(ref smoothedESPFrontRightBrake, targetRight, k);
            Smooth(ref smoothedESPRearLeftBrake, 0f, fade);
            Smooth(ref smoothedESPRearRightBrake, 0f, fade);
            left = smoothedESPFrontLeftBrake;
            right = smoothedESPFrontRightBrake;
        }
        else
        {
            Smooth(ref smoothedESPRearLeftBrake, targetLeft, k);
            Smooth(ref smoothedESPRearRightBrake, targetRight, k);
            Smooth(ref smoothedESPFrontLeftBrake, 0f, fade);
            Smooth(ref smoothedESPFrontRightBrake, 0f, fade);
            left = smoothedESPRearLeftBrake;
            right = smoothedESPRearRightBrake;
        }

        ApplyBrake(axle, axle.leftWheelCollider, left);
        ApplyBrake(axle, axle.rightWheelCollider, right);

        static void ApplyBrake(DYVO_Axle axle, DYVO_WheelCollider? wheel, float torque)
        {
            if (!Alive(wheel)) return;
            wheel!.AddBrakeTorque(torque);
            // A braked wheel that is also driven would fight its own brake.
            if (axle.isPower && torque > 1f) wheel.motorTorque = 0f;
        }
    }

    /// <summary>Wheel by the debug index: 0 front left, 1 front right, 2 rear left, 3 rear right.</summary>
    private DYVO_WheelCollider? WheelAt(int index)
    {
        var axle = index < 2 ? frontAxle : rearAxle;
        if (!Alive(axle)) return null;
        var wheel = index % 2 == 0 ? axle!.leftWheelCollider : axle!.rightWheelCollider;
        return Alive(wheel) ? wheel : null;
    }

    private float LargestESPBrake() =>
        MathF.Max(MathF.Max(smoothedESPFrontLeftBrake, smoothedESPFrontRightBrake), MathF.Max(smoothedESPRearLeftBrake, smoothedESPRearRightBrake));

    private void UpdateIndicator(float dt)
    {
        bool lamp = false;
        if (_espPersistentlyEngaged)
        {
            if (LargestESPBrake() >= espMinNoticeableBrakeTorque)
            {
                _espUIHoldTimer = espUIMinHoldTime;
                lamp = true;
            }
            else
            {
                _espUIHoldTimer = MathF.Max(0f, _espUIHoldTimer - dt);
                lamp = _espUIHoldTimer > 0f;
            }
        }
        else _espUIHoldTimer = 0f;
        ESPIndicatorEngaged = lamp;
    }

    /// <summary>Gives the stability braking back as a forward push, so steering by the brakes does not slow the car.</summary>
    private void PreserveSpeed(DYVO_CarController car, RigidBody rigid)
    {
        if (preserveSpeedFactor <= 0.001f || !(LargestESPBrake() > 0f) || car.direction == 0) return;
        float force = (smoothedESPFrontLeftBrake + smoothedESPFrontRightBrake) / MathF.Max(espFrontWheelRadius, 0.01f)
                    + (smoothedESPRearLeftBrake + smoothedESPRearRightBrake) / MathF.Max(espRearWheelRadius, 0.01f);
        if (force > 0f) rigid.AddForce(Transform.Forward * (force * car.direction * preserveSpeedFactor));
    }

    /// <summary>Lets all four stability brakes fall toward zero without applying them.</summary>
    private void FadeESPBrakes(float dt)
    {
        float k = Blend(dt, espBrakeSmoothing * 2f);
        Smooth(ref smoothedESPFrontLeftBrake, 0f, k);
        Smooth(ref smoothedESPFrontRightBrake, 0f, k);
        Smooth(ref smoothedESPRearLeftBrake, 0f, k);
        Smooth(ref smoothedESPRearRightBrake, 0f, k);
    }
}
