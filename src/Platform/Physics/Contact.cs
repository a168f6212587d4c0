using System.Numerics;

namespace Dyvo.Platform.Physics;

/// <summary>One point of a contact between two colliders.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);

/// <summary>
/// What a contact hook receives: the other collider and body, the contact points with normals pointing from the
/// other object toward this one, the relative velocity, and the total impulse of the step.
/// </summary>
public sealed class Contact
{
    public Contact(Collider collider, RigidBody? otherBody, Vector3 relativeVelocity, Vector3 impulse, IReadOnlyList<ContactPoint> points)
    {
        Collider = collider;
        RigidBody = otherBody;
        RelativeVelocity = relativeVelocity;
        Impulse = impulse;
        Points = points;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other collider's body, if it has one.</summary>
    public RigidBody? RigidBody { get; }

    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public Vector3 RelativeVelocity { get; }
    public Vector3 Impulse { get; }
    public IReadOnlyList<ContactPoint> Points { get; }
    public int ContactCount => Points.Count;
    public ContactPoint GetContact(int index) => Points[index];
}
