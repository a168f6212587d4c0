using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

// Collision intake: one contact-begin of the body becomes a scaled impulse, a zone's health loss and the four
// effects (dent, wheel push, part and light damage).
public partial class DYVO_Damage
{
    /// <summary>Impulse of a contact in units of 7,500 N s: 0 below the minimum, at most 10.</summary>
    public float ScaleImpulse(float impulse)
    {
        float scaled = impulse / ImpulsePerUnit;
        if (scaled < minimumCollisionImpulse) return 0f;
        return MathF.Min(scaled, MaxScaledImpulse);
    }

    /// <summary>Called by the car controller for every contact-begin of the vehicle body.</summary>
    public void OnCollision(Contact collision)
    {
        if (!IsActiveAndEnabled || collision.Collider is null) return;
        if ((damageFilter & (1 << collision.SceneObject.Layer)) == 0) return;
        float impulse = ScaleImpulse(collision.Impulse.Length());
        if (!(impulse > 0f)) return;
        if (collision.ContactCount > 0) contactPoint = collision.GetContact(0);

        bool zoneChanged = trackZoneHealth && DamageZone(impulse);

        bool any = false;
        if (meshDeformation && meshHolders is { Length: > 0 }) { DamageMesh(impulse); any = true; }
        if (wheelDamage && CarController?.AllWheelColliders is { Length: > 0 }) { DamageWheel(impulse); any = true; }
        if (partDamage && parts is { Length: > 0 }) { DamagePart(impulse); any = true; }
        if (lightDamage && CarController?.Lights is { } hub && hub.lights.Count > 0) { DamageLight(impulse); any = true; }

        if (any)
        {
            deformingNow = true;
            deformed = false;
            repairNow = false;
            MarkDamaged();
        }
        else if (zoneChanged)
        {
            repairNow = false;
            MarkDamaged();
        }
    }

    /// <summary>The zone a world point falls in: front or rear where the hit is at least as far along the car as across it.</summary>
    public DYVO_DamageZone ZoneOf(Vector3 worldPoint)
    {
        var frame = CarController?.Transform ?? Transform;
        var local = frame.InverseTransformPoint(worldPoint);
        if (MathF.Abs(local.Z) >= MathF.Abs(local.X)) return local.Z >= 0f ? DYVO_DamageZone.Front : DYVO_DamageZone.Rear;
        return local.X >= 0f ? DYVO_DamageZone.Right : DYVO_DamageZone.Left;
    }

    // True when the hit zone's health changed.
    private bool DamageZone(float impulse)
    {
        if (zoneHealth is null || zoneHealth.Length < 4) zoneHealth = new[] { 100f, 100f, 100f, 100f };
        var zone = ZoneOf(contactPoint.Point);
        float before = zoneHealth[(int)zone];
        float after = Math.Clamp(before - impulse * zoneDamageMultiplier, 0f, 100f);
        zoneHealth[(int)zone] = after;
        if (Mathx.Approximately(before, after)) return false;
        var car = CarController;
        if (car is not null) DYVO_Events.Event_OnDYVOZoneDamaged(car, zone, after / 100f);
        return true;
    }

    /// <summary>Dents the body: through the solver when it owns the meshes, else by direct displacement of the stored vertices.</summary>
    public void DamageMesh(float impulse)
    {
        if (!initialized || CarController is null) return;
        if (originalMeshData is null || originalMeshData.Length == 0) CheckMeshData();
        if (SolverOwnsMeshes())
        {
            Solver!.InjectImpact(contactPoint.Point, contactPoint.Normal, deformationMultiplier * impulse);
            return;
        }
        DeformDirect(impulse);
    }

    /// <summary>Pushes wheels near the contact toward the vehicle and tears off those pushed beyond <see cref="maximumDamage"/>.</summary>
    public void DamageWheel(float impulse)
    {
        var car = CarController;
        if (!initialized || car is null) return;
        if (originalWheelData is null || damagedWheelData is null) CheckWheelData();
        var all = car.AllWheelColliders;
        var frame = car.Transform;
        var contact = contactPoint.Point;
        var toContact = contact - frame.Position;
        float distance = toContact.Length();
        var push = distance > DirectionEpsilon ? toContact / distance : Vector3.Zero;
        float radiusSq = wheelDamageRadius * wheelDamageRadius;

        var list = wheels ?? Array.Empty<DYVO_WheelCollider?>();
        for (int w = 0; w < list.Length; w++)
        {
            var wheel = list[w];
            if (!EngineObject.IsAlive(wheel) || !wheel!.SceneObject.ActiveInHierarchy) continue;
            // The wheel data follows the vehicle's wheels, which an authored list need not.
            int i = Array.IndexOf(all, wheel);
            if (i < 0 || i >= originalWheelData!.Length || i >= damagedWheelData!.Length) continue;
            var physics = wheel.PhysicsWheel;
            if (physics is null) continue;

            float s = (WheelBounds(physics).ClosestPoint(contact) - contact).LengthSquared();
            if (!(s < radiusSq)) continue;
            float amount = wheelDamageMultiplier * impulse / 30f * (1f - 0.5f * Mathx.Clamp01(s / radiusSq));

            var entry = damagedWheelData[i];
            var world = frame.TransformPoint(entry.wheelPosition) - push * amount;
            var moved = frame.InverseTransformPoint(world);
            bool pastLimit = maximumDamage > 0f && Vector3.Distance(moved, originalWheelData[i].wheelPosition) > maximumDamage;
            if (pastLimit && wheelDetachment && wheel.SceneObject.ActiveInHierarchy && Time.SinceStart - _spawnTime > spawnDetachGrace)
                DetachWheel(wheel);
            entry.wheelPosition = moved;
        }
    }

    // The physics wheel has no collider of its own: its box is the cube round the tyre at the wheel's centre.
    private static Bounds WheelBounds(PhysicsWheel physics)
    {
        physics.GetWorldPose(out var centre, out _);
        float d = 2f * physics.radius;
        return new Bounds(centre, new Vector3(d, d, d));
    }

    /// <summary>Weakens detachable parts near the contact, half as much at the edge of the reach as at the contact.</summary>
    public void DamagePart(float impulse)
    {
        if (!initialized || CarController is null || parts is null) return;
        var contact = contactPoint.Point;
        float radiusSq = partDamageRadius * partDamageRadius;
        foreach (var part in parts)
        {
            if (!EngineObject.IsAlive(part) || !part!.SceneObject.ActiveInHierarchy) continue;
            var first = part.partColliders is { Length: > 0 } colliders ? colliders[0] : null;
            var near = EngineObject.IsAlive(first) ? first!.bounds.ClosestPoint(contact) : part.Transform.Position;
            float s = (near - contact).LengthSquared();
            if (s <= radiusSq) part.OnCollision(partDamageMultiplier * impulse * Falloff(s, radiusSq));
        }
    }

    /// <summary>Weakens lights strictly inside the reach.</summary>
    public void DamageLight(float impulse)
    {
        if (!initialized || CarController is null || lights is null) return;
        var contact = contactPoint.Point;
        float radiusSq = lightDamageRadius * lightDamageRadius;
        foreach (var light in lights)
        {
            if (!EngineObject.IsAlive(light) || !light!.SceneObject.ActiveInHierarchy) continue;
            float s = (light.Transform.Position - contact).LengthSquared();
            if (s < radiusSq) light.OnCollision(lightDamageMultiplier * impulse * Falloff(s, radiusSq));
        }
    }

    private static float Falloff(float sqrDistance, float sqrRadius) =>
        1f - 0.5f * Mathx.Clamp01(sqrRadius > 0f ? sqrDistance / sqrRadius : 1f);

    /// <summary>Tears one wheel off and raises the wheel-detached event.</summary>
    public void DetachWheel(DYVO_WheelCollider wheel)
    {
        var car = CarController;
        if (car is null || !initialized || !EngineObject.IsAlive(wheel) || !wheel.enabled) return;
        wheel.DetachWheel();
        DYVO_Events.Event_OnDYVOWheelDetached(car, wheel);
    }
}
