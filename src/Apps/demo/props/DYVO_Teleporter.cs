using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>A zone that moves a vehicle driving into it to the spawn point.</summary>
public class DYVO_Teleporter : DYVO_GenericComponent
{
    public Transform? spawnPoint;

    protected override void OnZoneEnter(Collider other)
    {
        if (other.isTrigger || spawnPoint is null) return;
        if (other.GetComponentInParent<DYVO_CarController>() is { } vehicle) DYVO.Transport(vehicle, spawnPoint.Position, spawnPoint.Rotation);
    }
}
