using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>
/// A box trigger with a speed limit for AI drivers: while a vehicle's origin is inside the box its AI driver
/// holds the zone's target speed; leaving clears the driver's zone.
/// </summary>
public class DYVO_AIBrakeZone : DYVO_GenericComponent
{
    /// <summary>The zone's box, the box collider on this object (taken at creation).</summary>
    public BoxCollider? trigger;
    /// <summary>Speed an AI driver holds inside the zone, km/h (1-400).</summary>
    public float targetSpeed = 50f;

    protected override void OnCreate() => trigger = GetComponent<BoxCollider>();

    protected override void OnZoneStay(Collider other)
    {
        if (!enabled || trigger is null || !IsAlive(trigger)) return;
        var ai = DriverOf(other, out var vehicle);
        if (ai is null) return;
        // The vehicle's origin, not merely some part of its body, must be in the box.
        if (trigger.bounds.Contains(vehicle!.Transform.Position)) ai.currentBrakeZone = this;
    }

    protected override void OnZoneExit(Collider other)
    {
        if (!enabled) return;
        DriverOf(other, out _)?.ExitedBrakeZone();
    }

    private static DYVO_AI? DriverOf(Collider other, out DYVO_CarController? vehicle)
    {
        vehicle = other is null ? null : other.GetComponentInParent<DYVO_CarController>(true);
        return vehicle?.OtherAddonsManager?.AI;
    }
}
