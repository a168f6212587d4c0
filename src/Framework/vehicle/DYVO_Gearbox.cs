using System.Collections;
using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// The gearbox between clutch and differentials: ratios, current gear and gear state, timed gear changes (no
/// torque passes during one), automatic shifting in two modes, and per-gear target speeds. Multiplies the
/// clutch's torque by the current ratio and gives every active differential an equal share.
/// </summary>
[HookOrder(DYVO_HookOrder.Gearbox)]
public class DYVO_Gearbox : DYVO_Component
{
    /// <summary>Its hooks are a function of its own fields, the vehicle's, the body, the wheels and the inputs.</summary>
    protected internal override bool RestsWithVehicle => true;

    public enum GearState { Park = 0, InReverseGear = 1, Neutral = 2, InForwardGear = 3 }

    public enum TransmissionType { Manual = 0, Automatic = 1, Automatic_DNRP = 2 }

    public enum SemiAutomaticDNRPGear { D = 0, N = 1, R = 2, P = 3 }

    public sealed class CurrentGearState
    {
        public GearState gearState = GearState.InForwardGear;
    }

    private static readonly float[][] PresetRatios =
    {
        new[] { 1.0f },
        new[] { 2.0f, 1.0f },
        new[] { 2.0f, 1.5f, 1.0f },
        new[] { 2.86f, 1.62f, 1.0f, 0.72f },
        new[] { 4.23f, 2.52f, 1.66f, 1.22f, 1.0f },
        new[] { 4.35f, 2.5f, 1.66f, 1.23f, 1.0f, 0.85f },
        new[] { 4.5f, 2.5f, 1.66f, 1.23f, 1.0f, 0.9f, 0.8f },
        new[] { 4.6f, 2.5f, 1.86f, 1.43f, 1.23f, 1.05f, 0.9f, 0.72f },
    };

    // ---- settings: ratios ----

    /// <summary>Gear, input and state are held by <see cref="OverrideGear"/>; the gearbox's own step leaves them.</summary>
    public bool overrideGear;
    /// <summary>Forward gear ratios, first to last, engine turns per output turn (each above 0; typically 4.5-0.7).</summary>
    public float[] gearRatios = { 4.35f, 2.5f, 1.66f, 1.23f, 1.0f, 0.85f };
    /// <summary>Reverse uses <see cref="reverseGearRatio"/> instead of the first gear's ratio.</summary>
    public bool useDedicatedReverseRatio;
    /// <summary>Reverse ratio when dedicated, engine turns per output turn (0 falls back to the first gear).</summary>
    public float reverseGearRatio;

    // ---- settings: state and shifting ----

    /// <summary>Held in neutral whatever else asks.</summary>
    public bool forceToNGear;
    /// <summary>Held in reverse whatever else asks.</summary>
    public bool forceToRGear;
    /// <summary>The gear state a reset starts from.</summary>
    public GearState defaultGearState = GearState.InForwardGear;
    /// <summary>Time a gear change takes, no torque passing, s of scaled game time (0-2).</summary>
    public float shiftingTime = 0.2f;
    /// <summary>Forward speed up to which reverse may be selected, km/h (0-100).</summary>
    public float maxSpeedToShiftReverse = 20f;
    /// <summary>The automatic keeps its short wait after a change (the frame hook counts it down).</summary>
    public bool dontShiftTimer = true;
    /// <summary>Shifting is automatic.</summary>
    public bool automaticTransmission = true;
    /// <summary>Manual, automatic, or automatic with a D/N/R/P selector.</summary>
    public TransmissionType transmissionType = TransmissionType.Automatic;
    /// <summary>The selector's position for <see cref="TransmissionType.Automatic_DNRP"/>.</summary>
    public SemiAutomaticDNRPGear automaticGearSelector = SemiAutomaticDNRPGear.D;
    /// <summary>Share of a gear's target speed the car and wheels must reach to shift up (0-1).</summary>
    public float shiftThreshold = 0.8f;
    /// <summary>Engine revolutions from which the automatic shifts up, rpm.</summary>
    public float shiftUpRPM = 5500f;
    /// <summary>Engine revolutions up to which the automatic shifts down, rpm (below shiftUpRPM).</summary>
    public float shiftDownRPM = 2750f;
    /// <summary>
    /// The automatic does not shift up while the stability control is engaged: the torque gap of a change in the
    /// middle of a correction would upset the balance being corrected. Off keeps every upshift on revolutions and speed.
    /// </summary>
    public bool holdGearDuringStabilityControl;
    /// <summary>Receivers of each active differential's share of the torque (the differentials).</summary>
    public DYVO_Event_Output outputEvent = new();

    // ---- run-time state ----

    [NotAuthored] public int currentGear;
    // 1 while a gear is engaged, 0 in park, neutral and during a change.
    [NotAuthored] public float gearInput;
    [NotAuthored] public CurrentGearState currentGearState = new();
    [NotAuthored] public bool shiftingNow;
    // Counts down from 1 after a change (s); the automatic waits while it is above 0.02.
    [NotAuthored] public float lastTimeShifted;
    // Per gear: km/h at maximum revolutions, and the engine's maximum revolutions over the ratio.
    [NotAuthored] public float[]? targetSpeeds;
    [NotAuthored] public float[]? gearRPMs;
    [NotAuthored] public float receivedTorqueAsNM;
    [NotAuthored] public float producedTorqueAsNM;
    [NotAuthored] public DYVO_Output output = new();

    private Routine? _shiftRoutine;

    // ---- properties ----

    public float CurrentGearRatio
    {
        get
        {
            if (gearRatios is null || gearRatios.Length == 0) return 0f;
            if (currentGearState.gearState == GearState.InReverseGear) return -ReverseGearRatio;
            return gearRatios[Mathx.Clamp(currentGear, 0, gearRatios.Length - 1)];
        }
    }

    public float ReverseGearRatio
    {
        get
        {
            if (useDedicatedReverseRatio && reverseGearRatio > 0f) return reverseGearRatio;
            return gearRatios is { Length: > 0 } ? gearRatios[0] : 0f;
        }
    }

    public float LastForwardGearRatio => gearRatios is { Length: > 0 } ? gearRatios[^1] : 0f;

    public bool IsInReverseGear => currentGearState.gearState == GearState.InReverseGear;

    /// <summary>An <c>Automatic_DNRP</c> box with its selector on P.</summary>
    public bool IsParked => transmissionType == TransmissionType.Automatic_DNRP && automaticGearSelector == SemiAutomaticDNRPGear.P;

    /// <summary>
    /// Per gear, the speed in km/h at the engine's maximum revolutions. The array is reused while the number of
    /// gears stays the same: wheels read it every step.
    /// </summary>
    public float[] TargetSpeeds
    {
        get
        {
            int count = gearRatios?.Length ?? 0;
            if (targetSpeeds is null || targetSpeeds.Length != count) targetSpeeds = new float[count];
            var car = CarController;
            float max = car?.maximumSpeed ?? 0f;
            float last = LastForwardGearRatio;
            for (int i = 0; i < count; i++)
                targetSpeeds[i] = gearRatios![i] != 0f ? max / gearRatios[i] * last : 0f;
            return targetSpeeds;
        }
    }

    /// <summary>Per gear, the engine's maximum revolutions divided by the gear's ratio.</summary>
    public float[]? GearRPMs
    {
        get
        {
            if (gearRatios is null) return null;
            // Refilled in place: reading the figures every step allocates nothing.
            var result = gearRPMs is { } kept && kept.Length == gearRatios.Length ? kept : new float[gearRatios.Length];
            var engine = CarController?.GetComponentInChildren<DYVO_Engine>(true);
            for (int i = 0; i < result.Length; i++)
                result[i] = engine is not null && gearRatios[i] != 0f ? engine.maxEngineRPM / gearRatios[i] : 0f;
            gearRPMs = result;
            return result;
        }
    }

    // ---- operations ----

    public void ShiftToGear(int gear)
    {
        if (shiftingNow || !IsActiveAndEnabled) return;
        // One gear change object serves every shift: started again, it reuses its routine, so shifting allocates nothing.
        _gearChange ??= new GearChange(this);
        _gearChange.Begin(gear);
        _shiftRoutine = StartRoutine(_gearChange);
    }

    public void ShiftUp()
    {
        if (shiftingNow || forceToNGear) return;
        if (transmissionType == TransmissionType.Automatic_DNRP && automaticGearSelector != SemiAutomaticDNRPGear.D) return;
        if (IsInReverseGear) { ShiftToGear(0); return; }
        if (gearRatios is not null && currentGear + 1 < gearRatios.Length) ShiftToGear(currentGear + 1);
    }

    public void ShiftDown()
    {
        if (shiftingNow || forceToNGear) return;
        if (transmissionType == TransmissionType.Automatic_DNRP && automaticGearSelector != SemiAutomaticDNRPGear.D) return;
        if (currentGear - 1 >= 0) ShiftToGear(currentGear - 1);
        else ShiftReverse();
    }

    public void ShiftReverse()
    {
        if (shiftingNow) return;
        if (transmissionType == TransmissionType.Automatic_DNRP && automaticGearSelector != SemiAutomaticDNRPGear.R) return;
        var car = CarController;
        if (car is null || car.speed > maxSpeedToShiftReverse) return;
        ShiftToGear(-1);
    }

    public void ShiftToN()
    {
        if (shiftingNow) return;
        currentGearState.gearState = currentGearState.gearState == GearState.Neutral ? GearState.InForwardGear : GearState.Neutral;
    }

    public void OverrideGear(int gear, float input, GearState state)
    {
        currentGear = gear;
        gearInput = input;
        currentGearState.gearState = state;
        overrideGear = true;
    }

    public void DisableOverride() => overrideGear = false;

    public void InitGears(int count)
    {
        if (count >= 1 && count <= PresetRatios.Length) gearRatios = (float[])PresetRatios[count - 1].Clone();
        else gearRatios = new float[Math.Max(count, 0)];
    }

    public void ReceiveOutput(DYVO_Output output) => receivedTorqueAsNM = output.NM;

    protected override void RegisterWith(DYVO_CarController car) => car.Gearbox = this;

    public override void Reload()
    {
        if (_shiftRoutine is not null) { StopRoutine(_shiftRoutine); _shiftRoutine = null; }
        shiftingNow = false;
        lastTimeShifted = 0f;
        currentGearState.gearState = defaultGearState;
        currentGear = 0;
        gearInput = 0f;
        receivedTorqueAsNM = producedTorqueAsNM = 0f;
    }

    private GearChange? _gearChange;

    /// <summary>
    /// A gear change: shifting for the shifting time (scaled seconds), then in the new gear. Written out by hand
    /// rather than as an iterator so that one object (and its wait) serves every shift.
    /// </summary>
    private sealed class GearChange(DYVO_Gearbox gearbox) : IEnumerator
    {
        private WaitForSeconds? _wait;
        private int _gear, _state;

        public object? Current { get; private set; }

        public void Begin(int gear)
        {
            _gear = gear;
            _state = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            var g = gearbox;
            switch (_state)
            {
                case 0:
                    g.shiftingNow = true;
                    if (_wait is null || _wait.Seconds != g.shiftingTime) _wait = new WaitForSeconds(g.shiftingTime);
                    Current = _wait;
                    _state = 1;
                    return true;
                case 1:
                    _state = 2;
                    Current = null;
                    g.lastTimeShifted = 1f;
                    g.currentGearState.gearState = _gear == -1 ? GearState.InReverseGear : GearState.InForwardGear;
                    g.shiftingNow = false;
                    int count = g.gearRatios?.Length ?? 0;
                    g.currentGear = count > 0 ? Mathx.Clamp(_gear, 0, count - 1) : 0;
                    g._shiftRoutine = null;
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => _state = 0;
    }

    // ---- hooks ----

    protected override void OnFrame()
    {
        if (lastTimeShifted > 0f) lastTimeShifted -= Time.DeltaTime;
        lastTimeShifted = Mathx.Clamp(lastTimeShifted, 0f, 10f);
    }

    protected override void OnPhysicsStep()
    {
        if (!overrideGear)
        {
            switch (transmissionType)
            {
                case TransmissionType.Automatic:
                    Automatic();
                    break;
                case TransmissionType.Automatic_DNRP:
                    currentGearState.gearState = automaticGearSelector switch
                    {
                        SemiAutomaticDNRPGear.D => GearState.InForwardGear,
                        SemiAutomaticDNRPGear.N => GearState.Neutral,
                        SemiAutomaticDNRPGear.R => GearState.InReverseGear,
                        _ => GearState.Park,
                    };
                    Automatic();
                    break;
            }
            if (forceToNGear) currentGearState.gearState = GearState.Neutral;
            if (forceToRGear) currentGearState.gearState = GearState.InReverseGear;
            if (shiftingNow) currentGearState.gearState = GearState.Neutral;
            var state = currentGearState.gearState;
            gearInput = state is GearState.Park or GearState.Neutral ? 0f : 1f;
        }

        producedTorqueAsNM = receivedTorqueAsNM * CurrentGearRatio * gearInput;
        int active = CarController?.ActiveDifferentials ?? 0;
        output ??= new DYVO_Output();
        output.NM = active < 1 ? 0f : producedTorqueAsNM / active;
        outputEvent.Invoke(output);
    }

    /// <summary>The first gear whose target speed lies above the signed speed; gear 0 when there is none.</summary>
    public int EligibleGear()
    {
        var speeds = TargetSpeeds;
        float speed = CarController?.speed ?? 0f;
        for (int i = 0; i < speeds.Length; i++)
            if (speeds[i] > speed) return i;
        return 0;
    }

    private void Automatic()
    {
        var car = CarController;
        if (car is null || gearRatios is null || gearRatios.Length == 0) return;
        float rpm = car.engineRPM;
        var speeds = TargetSpeeds;
        bool reverse = IsInReverseGear;

        bool up = false;
        if (currentGear >= 0 && currentGear < gearRatios.Length && !reverse && rpm >= shiftUpRPM && !shiftingNow)
        {
            float needed = speeds[currentGear] * shiftThreshold;
            up = car.wheelRPM2Speed >= needed && car.speed >= needed
                 && !(holdGearDuringStabilityControl && car.Stability is { ESPEngaged: true });
        }

        int eligible = EligibleGear();
        bool down = currentGear >= 1 && !reverse && rpm <= shiftDownRPM && eligible != currentGear;

        if (!dontShiftTimer) lastTimeShifted = 0f;
        if (shiftingNow || lastTimeShifted > 0.02f) return;

        if (down) ShiftToGear(eligible);
        if (up) ShiftUp();
    }
}
