using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// Takes the gearbox's share, multiplies it by the final drive ratio and splits it between the two wheels of its
/// one connected axle by their speed difference and its type, handing both shares straight to that axle (which
/// marks the axle powered). The open and limited types move torque from the faster wheel toward the slower one.
/// </summary>
[HookOrder(DYVO_HookOrder.Differential)]
public class DYVO_Differential : DYVO_Component
{
    /// <summary>Its hooks are a function of its own fields, the vehicle's, the body, the wheels and the inputs.</summary>
    protected internal override bool RestsWithVehicle => true;

    public enum DifferentialType { Open = 0, Limited = 1, FullLocked = 2, Direct = 3 }

    // ---- settings ----

    /// <summary>The shares are held by <see cref="OverrideDifferential"/>; the slip between the wheels is not measured.</summary>
    public bool overrideDifferential;
    /// <summary>Open and limited move torque from the faster wheel to the slower; locked and direct split evenly.</summary>
    public DifferentialType differentialType = DifferentialType.Limited;
    /// <summary>How much of the open transfer a limited differential holds back, percent (0-100).</summary>
    public float limitedSlipRatio = 80f;
    /// <summary>Final drive, gearbox output turns per wheel turn (above 0; typically 2.5-5).</summary>
    public float finalDriveRatio = 3.73f;
    /// <summary>The one axle this differential drives.</summary>
    public DYVO_Axle? connectedAxle;

    // ---- run-time state ----

    [NotAuthored] public float receivedTorqueAsNM;
    [NotAuthored] public float producedTorqueAsNM;
    // The wheels' speeds (rpm), their relative difference (0-1) and each side's signed share given away.
    [NotAuthored] public float leftWheelRPM;
    [NotAuthored] public float rightWheelRPM;
    [NotAuthored] public float wheelSlipRatio;
    [NotAuthored] public float leftWheelSlipRatio;
    [NotAuthored] public float rightWheelSlipRatio;
    // Torque handed to each wheel this step, N m.
    [NotAuthored] public float outputLeft;
    [NotAuthored] public float outputRight;

    public void ReceiveOutput(DYVO_Output output) => receivedTorqueAsNM = output.NM;

    /// <summary>Hands the given shares to the axle at once; they hold until the next physics step distributes again.</summary>
    public void OverrideDifferential(float left, float right)
    {
        overrideDifferential = true;
        outputLeft = left;
        outputRight = right;
        producedTorqueAsNM = left + right;
        var axle = connectedAxle;
        if (!EngineObject.IsAlive(axle)) return;
        axle!.isPower = true;
        axle.ReceiveOutput(left, right);
    }

    public void DisableOverride() => overrideDifferential = false;

    protected override void RegisterWith(DYVO_CarController car) => car.UpdateDifferentials();

    public override void Reload()
    {
        receivedTorqueAsNM = producedTorqueAsNM = 0f;
        leftWheelRPM = rightWheelRPM = 0f;
        wheelSlipRatio = leftWheelSlipRatio = rightWheelSlipRatio = 0f;
        outputLeft = outputRight = 0f;
    }

    protected override void OnPhysicsStep()
    {
        var axle = connectedAxle;
        if (!EngineObject.IsAlive(axle)) return;
        if (!overrideDifferential) CalculateSlip(axle!);

        float torque = receivedTorqueAsNM * finalDriveRatio;
        float sign = torque >= 0f ? 1f : -1f;
        float magnitude = MathF.Abs(torque);
        outputLeft = sign * (magnitude / 2f - leftWheelSlipRatio * magnitude);
        outputRight = sign * (magnitude / 2f - rightWheelSlipRatio * magnitude);
        producedTorqueAsNM = outputLeft + outputRight;
        axle!.isPower = true;
        axle.ReceiveOutput(outputLeft, outputRight);
    }

    private void CalculateSlip(DYVO_Axle axle)
    {
        float l = WheelRpm(axle.leftWheelCollider);
        float r = WheelRpm(axle.rightWheelCollider);
        leftWheelRPM = l;
        rightWheelRPM = r;
        float s = l + r > 0f ? Mathx.Clamp01(MathF.Abs(l - r) / (l + r)) : 0f;
        wheelSlipRatio = s;

        float transfer = differentialType switch
        {
            DifferentialType.Open => s,
            DifferentialType.Limited => s * (1f - limitedSlipRatio / 100f),
            _ => 0f,
        };
        if (transfer == 0f || Mathx.Approximately(l, r))
        {
            leftWheelSlipRatio = rightWheelSlipRatio = 0f;
            return;
        }
        // The faster side gives torque away, the slower side takes it.
        leftWheelSlipRatio = l > r ? transfer : -transfer;
        rightWheelSlipRatio = -leftWheelSlipRatio;
    }

    private static float WheelRpm(DYVO_WheelCollider? wheel)
    {
        if (!EngineObject.IsAlive(wheel) || !wheel!.IsActiveAndEnabled) return 0f;
        var physics = wheel.PhysicsWheel;
        return EngineObject.IsAlive(physics) ? MathF.Abs(physics!.rpm) : 0f;
    }
}
