using Dyvo.Platform;

namespace HalvekGames.DYVO;

// Traction control and anti-lock brakes: one-step cuts that the wheels turn into less motor or brake torque.
public partial class DYVO_Stability
{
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
