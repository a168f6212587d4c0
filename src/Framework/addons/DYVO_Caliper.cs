using System.Numerics;
using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// Keeps a brake caliper at its wheel: it follows steering, caster and camber on a pivot of its own, but never
/// the wheel's spin.
/// </summary>
public class DYVO_Caliper : DYVO_GenericComponent
{
    /// <summary>The wheel the caliper sits on (required).</summary>
    public DYVO_WheelCollider? wheelCollider;

    // The pivot that carries the caliper and the caliper's rotation on it.
    [NotAuthored] public SceneObject? newPivot;
    [NotAuthored] public Quaternion defLocalRotation = Quaternion.Identity;

    protected override void OnCreate()
    {
        if (SceneObject.IsTemplate) return;
        if (wheelCollider is null)
        {
            Log.Error("WheelCollider is not selected for this caliper named " + SceneObject.Name, this);
            enabled = false;
            return;
        }
        newPivot = new SceneObject("Pivot_" + SceneObject.Name, wheelCollider.Transform);
        newPivot.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        Transform.SetParent(newPivot.Transform, true);
        defLocalRotation = Transform.LocalRotation;
    }

    protected override void OnLateFrame()
    {
        var wheel = wheelCollider;
        if (wheel is null || newPivot is null || wheel.wheelModel is not { } model || wheel.PhysicsWheel is not { } physics) return;
        float side = wheel.Transform.LocalPosition.X >= 0f ? 1f : -1f;
        var pivot = newPivot.Transform;
        pivot.Position = model.Position;
        pivot.Position += pivot.Up * (physics.suspensionDistance / 2f);
        pivot.LocalRotation = defLocalRotation * Rot.Euler(side * wheel.caster, physics.steerAngle, side * wheel.camber);
    }
}
