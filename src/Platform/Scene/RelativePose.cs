using System.Numerics;

namespace Dyvo.Platform;

/// <summary>
/// A transform's pose in the frame of one of its ancestors, kept until a pose between the two changes. A part
/// that places something relative to its vehicle every frame reads it here instead of going through world space
/// twice: the vehicle's own motion does not change it, so it is worked out again only when a part in between moves.
/// Keep it in a field and call it on the field (it is a mutable struct).
/// </summary>
public struct RelativePose
{
    private Transform? _of;
    private Transform? _in;
    private long _at;
    private bool _valid;
    private Vector3 _position;
    private Quaternion _rotation;

    /// <summary>
    /// The pose of <paramref name="of"/> in <paramref name="ancestor"/>'s frame (identity for the ancestor itself);
    /// false when <paramref name="ancestor"/> is not above it, or a scale in between (or of <paramref name="of"/>
    /// itself) is not one, where a pose alone does not say where its points go.
    /// </summary>
    public bool TryGet(Transform of, Transform ancestor, out Vector3 position, out Quaternion rotation)
    {
        if (_of != of || _in != ancestor || of.LastChangeBelow(ancestor) > _at)
        {
            _of = of;
            _in = ancestor;
            _at = Transform.ChangeClock;
            _valid = Compose(of, ancestor, out _position, out _rotation);
        }
        position = _position;
        rotation = _rotation;
        return _valid;
    }

    private static bool Compose(Transform of, Transform ancestor, out Vector3 position, out Quaternion rotation)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        // Outward from the transform itself, as a world pose is composed: each parent's pose applied to what is below it.
        for (var t = of; t != ancestor; t = t.Parent)
        {
            if (t is null || t.LocalScale != Vector3.One) return false;
            position = t.LocalPosition + Vector3.Transform(position, t.LocalRotation);
            rotation = t.LocalRotation * rotation;
        }
        rotation = Quaternion.Normalize(rotation);
        return true;
    }
}
