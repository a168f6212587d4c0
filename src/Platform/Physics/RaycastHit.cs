/*
 * Derives a hit's body and transform from its collider at each read.
 */
using System.Numerics;

namespace Dyvo.Platform.Physics;

/// <summary>One hit of a query.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;

    public readonly RigidBody? rigidbody => collider?.attachedRigidBody;
    /// <summary>
    /// A collider under a body yields the body's transform, not its own.
    /// </summary>
    public readonly Transform? transform => collider is null ? null : (rigidbody?.Transform ?? collider.Transform);
}
