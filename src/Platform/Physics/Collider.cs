namespace Dyvo.Platform.Physics;

/// <summary>Base of every collider shape component.</summary>
public abstract class Collider : Component
{
    public bool isTrigger { get; set; }

    /// <summary>The body this collider moves with: its own object's or the nearest parent's.</summary>
    public RigidBody? attachedRigidBody => GetComponentInParent<RigidBody>(true);
}
