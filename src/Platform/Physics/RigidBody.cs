namespace Dyvo.Platform.Physics;

/// <summary>A simulated body; its colliders are on its object and its children.</summary>
public sealed class RigidBody : Component
{
}
