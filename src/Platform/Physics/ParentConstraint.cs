using System.Numerics;

namespace Dyvo.Platform.Physics;

/// <summary>
/// Makes this object follow <see cref="source"/> as if it were its child, at <see cref="translationOffset"/>
/// (in the source's frame) and <see cref="rotationOffset"/> (degrees, relative to the source's rotation),
/// blended by <see cref="weight"/>. It follows before every physics step and after every frame; a body on
/// this object is moved with it.
/// </summary>
[HookOrder(10000)]
public sealed class ParentConstraint : Component
{
    public Transform? source;
    public Vector3 translationOffset;
    public Vector3 rotationOffset;
    public float weight = 1f;
    public bool constraintActive = true;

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
