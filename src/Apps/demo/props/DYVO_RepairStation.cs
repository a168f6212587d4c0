using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>A service zone: a vehicle with damage that drives in is fully repaired.</summary>
public class DYVO_RepairStation : DYVO_GenericComponent
{
    protected override void OnZoneEnter(Collider other)
    {
        if (other.GetComponentInParent<DYVO_CarController>()?.Damage is { } damage) damage.repairNow = true;
    }
}
