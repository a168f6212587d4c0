using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>
/// What the three crash machines share: at start the machine's configurable joint is tied to a kinematic
/// hinge body made at the hinge point, so the machine swings, slides or spins about it; each machine then
/// drives its body every physics step.
/// </summary>
public abstract class DYVO_CrashMachine : DYVO_GenericComponent
{
    /// <summary>Where the hinge sits; made below the machine when missing.</summary>
    public Transform? hingePoint;
    [NotAuthored] public RigidBody? rigid;

    protected override void OnStart()
    {
        rigid = GetComponent<RigidBody>();
        if (hingePoint is null)
        {
            var point = new SceneObject("Hinge Point", Transform);
            hingePoint = point.Transform;
        }
        var hinge = new SceneObject("Hinge_" + SceneObject.Name);
        hinge.Transform.SetPositionAndRotation(hingePoint.Position, hingePoint.Rotation);
        var body = hinge.AddComponent<RigidBody>();
        body.isKinematic = true;
        body.useGravity = false;
        var joint = GetComponent<ConfigurableJoint>();
        if (joint is null)
        {
            Log.Info("Configurable Joint of the " + SceneObject.Name + " not found! Be sure this gameobject has Configurable Joint with right config.", this);
            enabled = false;
            return;
        }
        joint.autoConfigureConnectedAnchor = false;
        joint.connectedBody = body;
        joint.connectedAnchor = System.Numerics.Vector3.Zero;
    }

    protected override void OnPhysicsStep()
    {
        if (rigid is not null) Drive(rigid, Time.SinceStart);
    }

    /// <summary>One physics step of the machine's motion, at game time <paramref name="t"/> in seconds.</summary>
    protected abstract void Drive(RigidBody body, float t);
}
