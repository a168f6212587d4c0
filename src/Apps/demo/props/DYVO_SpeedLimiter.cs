using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>
/// A zone that slows vehicles down: inside, a body's linear drag grows with its speed (0.02 per km/h); on the
/// way out each body gets back the drag it had when it came in. The drag is kept per body, so two vehicles
/// that share the zone never swap their own values.
/// </summary>
public class DYVO_SpeedLimiter : DYVO_GenericComponent
{
    /// <summary>Linear drag per km/h of the vehicle's speed inside the zone, 1/s per km/h.</summary>
    public const float DragPerKmh = 0.02f;

    [NotAuthored] private readonly Dictionary<RigidBody, float> defaultDrags = new();

    protected override void OnZoneStay(Collider other)
    {
        var vehicle = other.GetComponentInParent<DYVO_CarController>();
        if (vehicle?.Rigid is not { } body) return;
        if (!defaultDrags.ContainsKey(body)) defaultDrags[body] = body.drag;
        body.drag = vehicle.absoluteSpeed * DragPerKmh;
    }

    protected override void OnZoneExit(Collider other)
    {
        var vehicle = other.GetComponentInParent<DYVO_CarController>();
        if (vehicle?.Rigid is not { } body || !defaultDrags.Remove(body, out float drag)) return;
        body.drag = drag;
    }
}
