using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>
/// A strip that flattens every tyre rolling over it. Each wheel counts once per crossing: it is deflated and
/// the vehicle marked damaged when it enters the strip's bounds, not again on every step it stays there (which
/// would keep clearing a repair the player asked for).
/// </summary>
public class DYVO_SpikeStrip : DYVO_GenericComponent
{
    public Collider? col;

    // The wheels inside the bounds at the last step, so that a wheel is handled once per crossing.
    [NotAuthored] private readonly HashSet<DYVO_WheelCollider> inside = new();

    protected override void OnCreate()
    {
        col = GetComponent<Collider>();
        if (col is not null) col.isTrigger = true;
    }

    protected override void OnZoneStay(Collider other)
    {
        if (!IsActiveAndEnabled || col is null) return;
        var vehicle = other.GetComponentInParent<DYVO_CarController>();
        if (vehicle is null) return;
        var bounds = col.bounds;
        foreach (var wheel in vehicle.AllWheelColliders)
        {
            if (!bounds.Contains(wheel.Transform.Position))
            {
                inside.Remove(wheel);
                continue;
            }
            if (!inside.Add(wheel)) continue;
            wheel.Deflate();
            if (vehicle.Damage is { } damage)
            {
                damage.deformingNow = true;
                damage.deformed = false;
                damage.repairNow = false;
                damage.MarkDamaged();
            }
        }
    }

    protected override void OnZoneExit(Collider other)
    {
        if (other.GetComponentInParent<DYVO_CarController>() is { } vehicle)
            foreach (var wheel in vehicle.AllWheelColliders) inside.Remove(wheel);
    }
}
