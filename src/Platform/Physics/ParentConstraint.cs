using System.Numerics;

namespace Dyvo.Platform.Physics;

/// <summary>
/// Makes this object follow <see cref="source"/> as if it were its child, at <see cref="translationOffset"/>
/// (in the source's frame) and <see cref="rotationOffset"/> (degrees, relative to the source's rotation),
/// blended by <see cref="weight"/>, on the world axes named by <see cref="translationAxes"/> and
/// <see cref="rotationAxes"/> (the others keep the object's own value). It follows before every physics step and
/// after every frame; a body on this object is moved with it.
/// </summary>
[HookOrder(10000)]
public sealed class ParentConstraint : Component
{
    public Transform? source;
    public Vector3 translationOffset;
    public Vector3 rotationOffset;
    public float weight = 1f;
    public bool constraintActive = true;
    /// <summary>World axes of position that follow the source.</summary>
    public ConstraintAxes translationAxes = ConstraintAxes.All;
    /// <summary>Axes of rotation (as angles about X, Y and Z) that follow the source.</summary>
    public ConstraintAxes rotationAxes = ConstraintAxes.All;

    /// <summary>Sets the source and captures the current pose relative to it as the offset, then activates.</summary>
    public void ActivateWithCurrentOffset(Transform newSource)
    {
        source = newSource;
        translationOffset = newSource.InverseTransformPoint(Transform.Position);
        rotationOffset = Rot.ToEuler(Quaternion.Inverse(newSource.Rotation) * Transform.Rotation);
        constraintActive = true;
        Follow();
    }

    protected internal override void OnPhysicsStep() => Follow();

    protected internal override void OnLateFrame() => Follow();

    private void Follow()
    {
        if (!constraintActive || source is null || source.SceneObject.IsDestroyed) return;
        float w = Mathx.Clamp01(weight);
        if (w <= 0f) return;
        var pos = source.TransformPoint(translationOffset);
        var rot = source.Rotation * Rot.Euler(rotationOffset);
        if (translationAxes != ConstraintAxes.All)
        {
            var own = Transform.Position;
            pos = new Vector3(
                (translationAxes & ConstraintAxes.X) != 0 ? pos.X : own.X,
                (translationAxes & ConstraintAxes.Y) != 0 ? pos.Y : own.Y,
                (translationAxes & ConstraintAxes.Z) != 0 ? pos.Z : own.Z);
        }
        if (rotationAxes == ConstraintAxes.None) rot = Transform.Rotation;
        else if (rotationAxes != ConstraintAxes.All)
        {
            var own = Rot.ToEuler(Transform.Rotation);
            var target = Rot.ToEuler(rot);
            rot = Rot.Euler(
                (rotationAxes & ConstraintAxes.X) != 0 ? target.X : own.X,
                (rotationAxes & ConstraintAxes.Y) != 0 ? target.Y : own.Y,
                (rotationAxes & ConstraintAxes.Z) != 0 ? target.Z : own.Z);
        }
        if (w < 1f)
        {
            pos = Vector3.Lerp(Transform.Position, pos, w);
            rot = Quaternion.Slerp(Transform.Rotation, rot, w);
        }
        if (Vector3.DistanceSquared(pos, Transform.Position) < 1e-12f && MathF.Abs(Quaternion.Dot(rot, Transform.Rotation)) > 1f - 1e-9f) return;
        Transform.SetPositionAndRotation(pos, rot);
        GetComponent<RigidBody>()?.SyncTransform();
    }
}

/// <summary>A set of the three axes.</summary>
[Flags]
public enum ConstraintAxes
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
    All = X | Y | Z,
}
