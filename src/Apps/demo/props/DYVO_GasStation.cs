using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>A service zone that refills the fuel tank of a vehicle standing in it, every physics step.</summary>
public class DYVO_GasStation : DYVO_GenericComponent
{
    /// <summary>Refill rate, litres per second (at least 0).</summary>
    public float refillSpeed = 1f;

    protected override void OnZoneStay(Collider other)
    {
        var vehicle = other.GetComponentInParent<DYVO_CarController>();
        if (vehicle is null || vehicle.Damage is null) return;
        if (vehicle.OtherAddonsManager?.FuelTank is { } tank) tank.Refill(refillSpeed);
    }
}
