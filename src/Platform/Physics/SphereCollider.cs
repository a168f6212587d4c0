/*
 * Turns an authored centre and radius into one Jitter2 sphere, with both setters calling
 * Invalidate once the new value is stored.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Dyvo.Platform.Physics;

/// <summary>A sphere around <see cref="center"/>; a non-uniform scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    [Authored] private Vector3 _center;
    [Authored] private float _radius = 0.5f;

    public Vector3 center { get => _center; set { _center = value; Invalidate(); } }

    public float radius { get => _radius; set { _radius = MathF.Max(0f, value); Invalidate(); } }

    internal override Bounds LocalBounds() => new(_center, new Vector3(_radius * 2f));

    internal override void BuildShapes(List<RigidBodyShape> sink, Matrix4x4 toFrame, bool dynamic)
    {
        Decompose(toFrame, out _, out var rot, out var scale);
        // Radius 0.5 under scale (1, 3, 2) gives 1.5; a zero radius still yields a 0.001 sphere.
        float r = MathF.Max(_radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), 1e-3f);
        // The centre takes the whole matrix, so its offset scales per axis, unlike the radius.
        sink.Add(Wrap(new SphereShape(r), Vector3.Transform(_center, toFrame), rot));
    }
}
