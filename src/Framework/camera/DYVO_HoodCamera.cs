using System.Collections;
using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>
/// Marks where the main camera sits in the hood view; the camera rig is parented under it. The anchor may carry
/// its own rigid body on a configurable joint to the vehicle body, a sprung head camera.
/// </summary>
public class DYVO_HoodCamera : DYVO_Component
{
    /// <summary>Switches the anchor body's interpolation off one physics step after the view arrives, so it does not lag a frame behind.</summary>
    public void FixShake()
    {
        if (!SceneObject.ActiveInHierarchy || !enabled) return;
        StartRoutine(FixShakeDelayed());
    }

    private IEnumerator FixShakeDelayed()
    {
        var body = GetComponent<RigidBody>();
        if (body is null) yield break;
        yield return WaitForPhysicsStep.Instance;
        if (EngineObject.IsAlive(body)) body.interpolation = RigidbodyInterpolation.None;
    }

    /// <summary>A joint left without a connected body is tied to the vehicle, or removed with the anchor's body when there is none.</summary>
    public void CheckJoint()
    {
        var joint = GetComponent<ConfigurableJoint>();
        if (joint is null || joint.connectedBody is not null) return;
        var vehicle = CarController;
        var vehicleBody = vehicle?.Rigid;
        if (vehicleBody is not null)
        {
            joint.connectedBody = vehicleBody;
            return;
        }
        Log.Error("The configurable joint of the hood camera on " + Transform.Root.SceneObject.Name
                  + " has no connected body; removing the joint and the rigid body of the hood camera.", this);
        SceneObject.DestroyImmediate(joint);
        var body = GetComponent<RigidBody>();
        if (body is not null) SceneObject.DestroyImmediate(body);
    }

    protected override void OnStart()
    {
        base.OnStart();
        CheckJoint();
    }
}
