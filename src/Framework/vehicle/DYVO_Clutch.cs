using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// The clutch between engine and gearbox: 0 engaged (all torque passes), 1 pressed (none). The automatic clutch
/// follows throttle, speed and engine revolutions at its own rate and presses fully while shifting or under a
/// hard handbrake. Passes the engine's torque on scaled by engagement.
/// </summary>
[HookOrder(DYVO_HookOrder.Clutch)]
public class DYVO_Clutch : DYVO_Component
{
    public bool overrideClutch;
    public float clutchInput = 1f;
    [NotAuthored] public float clutchInputRaw = 1f;
    public float clutchInertia = 0.35f;
    public bool automaticClutch = true;
    public bool forceToPressClutch;
    public bool pressClutchWhileShiftingGears = true;
    public bool pressClutchWhileHandbraking = true;
    public float engageRPM = 1200f;
    [NotAuthored] public float receivedTorqueAsNM;
    [NotAuthored] public float producedTorqueAsNM;
    public DYVO_Event_Output outputEvent = new();
    [NotAuthored] public DYVO_Output output = new();

    public void ReceiveOutput(DYVO_Output output) => receivedTorqueAsNM = output.NM;

    public void OverrideInput(float value)
    {
        clutchInput = clutchInputRaw = value;
        overrideClutch = true;
    }

    public void DisableOverride() => overrideClutch = false;

    protected override void RegisterWith(DYVO_CarController car) => car.Clutch = this;

    public override void Reload()
    {
        receivedTorqueAsNM = producedTorqueAsNM = 0f;
        clutchInput = clutchInputRaw = 1f;
    }

    protected override void OnPhysicsStep()
    {
        if (!overrideClutch) UpdateInput(Time.DeltaTime);
        producedTorqueAsNM = receivedTorqueAsNM * (1f - clutchInput);
        output ??= new DYVO_Output();
        output.NM = producedTorqueAsNM;
        outputEvent.Invoke(output);
    }

    private void UpdateInput(float dt)
    {
        var car = CarController;
        if (automaticClutch && car is not null)
        {
            float t = car.throttleInput_P;
            float v = car.absoluteSpeed;
            bool handbraking = car.handbrakeInput_P >= 0.75f || car.handbrakeInput_V >= 0.75f;
            float target = Mathx.Clamp01((1f - Mathx.Clamp01(10f * t)) * (1f - Mathx.Clamp01((v - 5f) / 10f)));
            if (t > 0.1f && car.engineRPM < engageRPM)
                target = Mathx.Clamp01(target + 0.25f * Mathx.Clamp01((engageRPM - car.engineRPM) / 100f));

            if ((pressClutchWhileShiftingGears && car.shiftingNow) || (pressClutchWhileHandbraking && handbraking))
            {
                clutchInput = clutchInputRaw = 1f;
            }
            else
            {
                clutchInputRaw = Mathx.MoveTowards(clutchInputRaw, target, 2f * (1f - clutchInertia) * dt);
                clutchInput = clutchInputRaw > 0.98f ? 1f : clutchInputRaw < 0.02f ? 0f : clutchInputRaw;
            }
        }

        if (forceToPressClutch) clutchInput = clutchInputRaw = 1f;
        else clutchInput = Mathx.Clamp01(clutchInput);
    }
}
