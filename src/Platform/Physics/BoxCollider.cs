/*
 * Describes a box in local units and turns it into one Jitter2 box shape, with the object's scale
 * folded into the sides.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Dyvo.Platform.Physics;

/// <summary>A box of <see cref="size"/> around <see cref="center"/> in the object's frame.</summary>
public sealed class BoxCollider : Collider
{
    [Authored] private Vector3 _center;
    [Authored] private Vector3 _size = Vector3.One;

    public Vector3 center { get => _center; set { _center = value; Invalidate(); } }

    /// <summary>
    /// Sides are kept non-negative: (-1, 2, 3) is stored as (1, 2, 3).
    /// </summary>
    public Vector3 size { get => _size; set { _size = Vector3.Abs(value); Invalidate(); } }

    internal override Bounds LocalBounds() => new(_center, _size);

    internal override void BuildShapes(List<RigidBodyShape> sink, Matrix4x4 toFrame, bool dynamic)
    {
        Decompose(toFrame, out _, out var rot, out var scale);
        // A flat side still gets 0.001 of thickness: size (2, 0, 1) at scale 1 becomes (2, 0.001,
        // 1).
        var s = Vector3.Max(_size * scale, new Vector3(1e-3f));
        sink.Add(Wrap(new BoxShape(s.ToJ()), Vector3.Transform(_center, toFrame), rot));
    }
}
