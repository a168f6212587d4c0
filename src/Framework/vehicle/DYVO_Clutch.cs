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
    /// <summary>Its hooks are a function of its own fields, the vehicle's, the body, the wheels and the inputs.</summary>
    protected internal override bool RestsWithVehicle => true;

    /// <summary>Under a hard handbrake the clutch may press itself: handbrake input from which it counts (0-1).</summary>
    internal const float HardHandbrakeInput = 0.75f;

    // The automatic clutch's target: engaged from a tenth of throttle, or once the car rolls past a walking pace.
    private const float EngagedByThrottleGain = 10f;   // 1 / throttle: fully engaged from throttle 0.1
    private const float EngageFromSpeed = 5f;          // km/h: below this the clutch stays pressed at idle
    private const float EngageOverSpeed = 10f;         // km/h: span over which rolling engages it
    // Stall guard: with throttle and the engine under engageRPM the clutch slips up to a quarter more.
    private const float StallGuardThrottle = 0.1f;     // throttle (0-1) above which the guard acts
    private const float StallGuardSlip = 0.25f;        // extra press (0-1) at 100 rpm or more below engageRPM
    private const float StallGuardSpan = 100f;         // rpm below engageRPM for the full extra press
    private const float TravelRate = 2f;               // 1/s: pedal travel per second at zero inertia
    private const float SnapNear = 0.02f;              // within this of either end the pedal snaps to it

    // ---- settings ----

    /// <summary>The input is held by <see cref="OverrideInput"/> and the automatic clutch leaves it alone.</summary>
    public bool overrideClutch;
    /// <summary>Clutch pedal, 0 engaged (all torque passes) to 1 pressed (none); the automatic clutch writes it.</summary>
    public float clutchInput = 1f;
    /// <summary>Slowness of the automatic clutch, 0 (quick, 2 per second) to 1 (never moves).</summary>
    public float clutchInertia = 0.35f;
    /// <summary>The clutch follows throttle, speed and engine revolutions by itself.</summary>
    public bool automaticClutch = true;
    /// <summary>The clutch stays fully pressed whatever else asks.</summary>
    public bool forceToPressClutch;
    /// <summary>The automatic clutch presses fully while the gearbox shifts.</summary>
    public bool pressClutchWhileShiftingGears = true;
    /// <summary>The automatic clutch presses fully under a hard handbrake (input 0.75 or more).</summary>
    public bool pressClutchWhileHandbraking = true;
    /// <summary>Engine revolutions below which the automatic clutch slips more to keep the engine alive, rpm.</summary>
    public float engageRPM = 1200f;
    /// <summary>Receivers of the torque passed on each step (the gearbox).</summary>
    public DYVO_Event_Output outputEvent = new();

    // ---- run-time state ----

    // The automatic clutch's travel before snapping to fully engaged or pressed near the ends.
    [NotAuthored] public float clutchInputRaw = 1f;
    [NotAuthored, RestTolerance(0.005f)] public float receivedTorqueAsNM;
    [NotAuthored, RestTolerance(0.005f)] public float producedTorqueAsNM;
    [NotAuthored] public DYVO_Output output = new();

    /// <summary>
    /// The clutch's own rule for pressing fully: while shifting or under a hard handbrake, each when its flag
    /// allows. The engine asks the same rule when it judges how the clutch couples it to the wheels.
    /// </summary>
    internal bool PressedByRule(DYVO_CarController car) =>
        (pressClutchWhileShiftingGears && car.shiftingNow) || (pressClutchWhileHandbraking && IsHardHandbrake(car));

    private static bool IsHardHandbrake(DYVO_CarController car) =>
        car.handbrakeInput_P >= HardHandbrakeInput || car.handbrakeInput_V >= HardHandbrakeInput;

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
            float target = Mathx.Clamp01((1f - Mathx.Clamp01(EngagedByThrottleGain * t)) * (1f - Mathx.Clamp01((v - EngageFromSpeed) / EngageOverSpeed)));
            if (t > StallGuardThrottle && car.engineRPM < engageRPM)
                target = Mathx.Clamp01(target + StallGuardSlip * Mathx.Clamp01((engageRPM - car.engineRPM) / StallGuardSpan));

            if (PressedByRule(car))
            {
                clutchInput = clutchInputRaw = 1f;
            }
            else
            {
                clutchInputRaw = Mathx.MoveTowards(clutchInputRaw, target, TravelRate * (1f - clutchInertia) * dt);
                clutchInput = clutchInputRaw > 1f - SnapNear ? 1f : clutchInputRaw < SnapNear ? 0f : clutchInputRaw;
            }
        }

        if (forceToPressClutch) clutchInput = clutchInputRaw = 1f;
        else clutchInput = Mathx.Clamp01(clutchInput);
    }
}
