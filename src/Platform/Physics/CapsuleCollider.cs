/*
 * Describes a capsule by radius, total height and axis, and turns it into one Jitter2 shape. The
 * setters keep the values in range, while the relation between height and radius is settled only
 * when bounds or shapes are made. A capsule too short for its caps becomes a sphere in both.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Dyvo.Platform.Physics;

/// <summary>A capsule of total <see cref="height"/> (caps included) along the local axis <see cref="direction"/> (0 X, 1 Y, 2 Z).</summary>
public sealed class CapsuleCollider : Collider
{
    [Authored] private Vector3 _center;
    [Authored] private float _radius = 0.5f;
    [Authored] private float _height = 2f;
    [Authored] private int _direction = 1;

    public Vector3 center { get => _center; set { _center = value; Invalidate(); } }

    public float radius { get => _radius; set { _radius = MathF.Max(0f, value); Invalidate(); } }

    public float height { get => _height; set { _height = MathF.Max(0f, value); Invalidate(); } }

    /// <summary>
    /// Out-of-range axes go to the nearest valid one: -1 gives 0, 5 gives 2.
    /// </summary>
    public int direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); Invalidate(); } }

    internal override Bounds LocalBounds()
    {
        var size = new Vector3(_radius * 2f);
        // Never shorter than the two caps: radius 0.5 with height 0.2 gives a cube of side 1.
        float h = MathF.Max(_height, _radius * 2f);
        if (_direction == 0) size.X = h; else if (_direction == 1) size.Y = h; else size.Z = h;
        return new Bounds(_center, size);
    }

    internal override void BuildShapes(List<RigidBodyShape> sink, Matrix4x4 toFrame, bool dynamic)
    {
        Decompose(toFrame, out _, out var rot, out var scale);
        float axisScale = _direction == 0 ? scale.X : _direction == 1 ? scale.Y : scale.Z;
        // The cross-section must stay round, so the larger of the two sideways scales sets the
        // radius.
        float sideScale = _direction == 0 ? MathF.Max(scale.Y, scale.Z) : _direction == 1 ? MathF.Max(scale.X, scale.Z) : MathF.Max(scale.X, scale.Y);
        float r = MathF.Max(_radius * sideScale, 1e-3f);
        // Jitter2 takes the straight part without caps. Radius 0.5 and height 2 at scale 1 leave
        // 1; doubling only the sideways scale makes r 1 and leaves 0, hence a sphere.
        float length = MathF.Max(_height * axisScale - 2f * r, 0f);
        // Jitter2's capsule lies along Y.
        var axisRot = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        RigidBodyShape shape = length > 1e-4f ? new CapsuleShape(r, length) : new SphereShape(r);
        // The right-hand rotation applies first: Y is turned onto the chosen axis, then the
        // object's rotation follows.
        sink.Add(Wrap(shape, Vector3.Transform(_center, toFrame), rot * axisRot));
    }
}
