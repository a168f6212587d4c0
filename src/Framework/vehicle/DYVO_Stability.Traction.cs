using Dyvo.Platform;

namespace HalvekGames.DYVO;

// Traction control and anti-lock brakes: one-step cuts that the wheels turn into less motor or brake torque.
public partial class DYVO_Stability
{
    // ---- settings ----

    /// <summary>A driven wheel's forward slip from which traction control cuts its torque (0-1, slip ratio).</summary>
    public float engageTCSThreshold = 0.35f;
    /// <summary>Share of the motor torque a traction cut takes for the step, factor (0-1).</summary>
    public float TCSIntensity = 0.25f;
    /// <summary>Forward slip times brake input from which anti-lock releases a wheel's brake (0-1).</summary>
    public float engageABSThreshold = 0.5f;
    /// <summary>Share of the brake torque an anti-lock cut takes for the step, factor (0-1).</summary>
    public float ABSIntensity = 1f;

    // ---- run-time state ----

    [NotAuthored] public bool ABSEngaged;
    [NotAuthored] public bool TCSEngaged;

    private void UpdateTCS(DYVO_CarController car)
    {
        TCSEngaged = false;
        if (poweredAxles.Count == 0 || car.direction == 0) return;
        float cut = TCSIntensity * currentStabilityFactor;
        int direction = car.direction;
        for (int i = 0; i < poweredAxles.Count; i++)
        {
            var axle = poweredAxles[i];
            if (!Alive(axle)) continue;
            CutSpin(axle.leftWheelCollider);
            CutSpin(axle.rightWheelCollider);
        }

        void CutSpin(DYVO_WheelCollider? wheel)
        {
            if (!Alive(wheel) || !wheel!.isGrounded) return;
            float slip = wheel.ForwardSlip;
            // Only spin in the direction of travel: a wheel dragged backwards is not wheelspin.
            if (MathF.Abs(slip) < engageTCSThreshold || (slip < 0f ? -1 : 1) != direction) return;
            wheel.CutTractionTCS(cut);
            TCSEngaged = true;
        }
    }

    private void UpdateABS()
    {
        ABSEngaged = false;
        if (!Alive(AxleManager) || brakedAxles.Count == 0) return;
        float cut = ABSIntensity * currentStabilityFactor;
        for (int i = 0; i < brakedAxles.Count; i++)
        {
            var axle = brakedAxles[i];
            if (!Alive(axle)) continue;
            Release(axle, axle.leftWheelCollider);
            Release(axle, axle.rightWheelCollider);
        }

        void Release(DYVO_Axle axle, DYVO_WheelCollider? wheel)
        {
            if (!Alive(wheel) || !wheel!.isGrounded) return;
            if (MathF.Abs(wheel.ForwardSlip) * axle.brakeInput < engageABSThreshold) return;
            wheel.CutBrakeABS(cut);
            ABSEngaged = true;
        }
    }
}
