using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// The fuel tank: a running engine burns fuel by throttle and revolutions; an empty tank raises the fuel-empty
/// event once and, when asked, keeps the engine stalled until it is refilled.
/// </summary>
public class DYVO_FuelTank : DYVO_Component
{
    /// <summary>Revolutions above which an engine held at closed throttle still burns its idle share, rpm.</summary>
    private const float TurningRPM = 100f;
    /// <summary>Revolutions that count as full burn when the engine names no usable maximum, rpm.</summary>
    private const float FallbackMaxRPM = 6000f;
    /// <summary>The smallest maximum the engine may name and still be trusted, rpm.</summary>
    private const float LowestTrustedMaxRPM = 1000f;
    private const float SecondsPerHour = 3600f;

    /// <summary>Fuel in the tank, litres (0..fuelTankCapacityDefault); authored as the tank's size.</summary>
    public float fuelTankCapacity = 60f;
    /// <summary>Share of the tank filled (0..1); authored as the fill at start.</summary>
    public float fuelTankFillAmount = 1f;
    /// <summary>Stall the engine while the tank is empty.</summary>
    public bool stopEngine = true;
    /// <summary>Size of the tank, litres; taken from <see cref="fuelTankCapacity"/> at start.</summary>
    public float fuelTankCapacityDefault = 60f;
    /// <summary>Burn at closed throttle, L/h (0..).</summary>
    public float baseLitersPerHour = 1f;
    /// <summary>Burn at full throttle and maximum revolutions, L/h (baseLitersPerHour..).</summary>
    public float maxLitersPerHour = 25f;
    /// <summary>Throttle a turning engine burns at least, for idling (0..1).</summary>
    public float minimalIdleThrottle = 0.05f;
    [NotAuthored] public float currentLitersPerHour;
    [NotAuthored] public bool _fuelEmptyFired;

    protected override void RegisterWith(DYVO_CarController car)
    {
        if (AddonDirectory(car) is { } addons) addons.FuelTank = this;
    }

    public override void Reload() { }

    /// <summary>Fills the tank to its size and re-arms the empty event.</summary>
    public void Refill()
    {
        fuelTankCapacity = fuelTankCapacityDefault;
        _fuelEmptyFired = false;
    }

    /// <summary>Adds <paramref name="litersPerSecond"/> for this frame, up to the tank's size; call it every frame while refuelling.</summary>
    public void Refill(float litersPerSecond)
    {
        fuelTankCapacity = MathF.Min(fuelTankCapacity + litersPerSecond * Time.DeltaTime, fuelTankCapacityDefault);
        if (fuelTankCapacity > 0f) _fuelEmptyFired = false;
    }

    protected override void OnStart()
    {
        base.OnStart();
        fuelTankCapacityDefault = fuelTankCapacity;
        fuelTankFillAmount = Mathx.Clamp01(fuelTankFillAmount);
        fuelTankCapacity = fuelTankCapacityDefault * fuelTankFillAmount;
    }

    protected override void OnFrame()
    {
        var car = CarController;
        var engine = car?.Engine;
        fuelTankFillAmount = fuelTankCapacityDefault > 0f ? Mathx.Clamp01(fuelTankCapacity / fuelTankCapacityDefault) : 0f;

        if (car is not null && engine is not null && engine.engineRunning)
        {
            currentLitersPerHour = Consumption(car.throttleInput_V, engine.engineRPM, car.engineRPM, engine.maxEngineRPM);
            fuelTankCapacity -= Time.DeltaTime * currentLitersPerHour / SecondsPerHour;
        }

        if (fuelTankCapacity <= 0f)
        {
            fuelTankCapacity = 0f;
            if (!_fuelEmptyFired && car is not null)
            {
                _fuelEmptyFired = true;
                DYVO_Events.Event_OnDYVOFuelEmpty(car);
            }
            if (stopEngine && engine is not null) engine.engineRunning = false;
        }
    }

    /// <summary>Litres per hour at a throttle and revolutions: the base burn plus the rest by throttle × revolution share.</summary>
    public float Consumption(float throttle, float engineTurningRPM, float rpm, float maxRPM)
    {
        if (throttle < minimalIdleThrottle && engineTurningRPM > TurningRPM) throttle = minimalIdleThrottle;
        float top = maxRPM > LowestTrustedMaxRPM ? maxRPM : FallbackMaxRPM;
        float share = Mathx.Clamp01(rpm / top);
        return baseLitersPerHour + (maxLitersPerHour - baseLitersPerHour) * Mathx.Clamp01(throttle * share);
    }
}
