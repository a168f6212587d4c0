using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>
/// A configurable joint's settings and its panel's pose, recorded at start so that a repair can put a panel that
/// came off back exactly as it was authored: same parent, same local pose, same motions and limits.
/// </summary>
[Serializable]
public class DYVO_Joint
{
    public RigidBody? connectedBody;
    public Vector3 anchor;
    public Vector3 axis;
    public JointMotion jointMotionAngularX;
    public JointMotion jointMotionAngularY;
    public JointMotion jointMotionAngularZ;
    public JointMotion jointMotionX;
    public JointMotion jointMotionY;
    public JointMotion jointMotionZ;
    public SoftJointLimit linearLimit;
    public SoftJointLimit lowAngularXLimit;
    public SoftJointLimit highAngularXLimit;
    public SoftJointLimit angularYLimit;
    public SoftJointLimit angularZLimit;
    public Vector3 orgLocalPosition;
    public Quaternion orgLocalRotation = Quaternion.Identity;
    public Transform? orgParent;

    /// <summary>Records the joint's connected body, anchor, axis, motions and limits, and its object's local pose and parent.</summary>
    public void GetProperties(ConfigurableJoint joint)
    {
        connectedBody = joint.connectedBody;
        anchor = joint.anchor;
        axis = joint.axis;
        jointMotionAngularX = joint.angularXMotion;
        jointMotionAngularY = joint.angularYMotion;
        jointMotionAngularZ = joint.angularZMotion;
        jointMotionX = joint.xMotion;
        jointMotionY = joint.yMotion;
        jointMotionZ = joint.zMotion;
        linearLimit = joint.linearLimit;
        lowAngularXLimit = joint.lowAngularXLimit;
        highAngularXLimit = joint.highAngularXLimit;
        angularYLimit = joint.angularYLimit;
        angularZLimit = joint.angularZLimit;
        var t = joint.Transform;
        orgLocalPosition = t.LocalPosition;
        orgLocalRotation = t.LocalRotation;
        orgParent = t.Parent;
    }

    /// <summary>
    /// Puts the joint's object back under its recorded parent at its recorded local pose, then restores the joint's
    /// settings, projecting fully so the panel sits exactly on its hinge.
    /// </summary>
    public void SetProperties(ConfigurableJoint joint)
    {
        var t = joint.Transform;
        t.SetParent(orgParent, worldPositionStays: false);
        t.SetLocalPositionAndRotation(orgLocalPosition, orgLocalRotation);
        joint.GetComponent<RigidBody>()?.SyncTransform();
        joint.anchor = anchor;
        joint.axis = axis;
        joint.angularXMotion = jointMotionAngularX;
        joint.angularYMotion = jointMotionAngularY;
        joint.angularZMotion = jointMotionAngularZ;
        joint.xMotion = jointMotionX;
        joint.yMotion = jointMotionY;
        joint.zMotion = jointMotionZ;
        joint.linearLimit = linearLimit;
        joint.lowAngularXLimit = lowAngularXLimit;
        joint.highAngularXLimit = highAngularXLimit;
        joint.angularYLimit = angularYLimit;
        joint.angularZLimit = angularZLimit;
        joint.projectionMode = JointProjectionMode.PositionAndRotation;
        joint.projectionDistance = 0f;
        joint.projectionAngle = 0f;
        // Setting the body rebuilds the constraints from the values above.
        joint.connectedBody = connectedBody;
    }

    /// <summary>Every axis locked: the panel is held fast.</summary>
    public void LockPart(ConfigurableJoint joint) => SetAll(joint, JointMotion.Locked);

    /// <summary>Every axis free: the panel is held by nothing.</summary>
    public void LoosePart(ConfigurableJoint joint) => SetAll(joint, JointMotion.Free);

    /// <summary>The recorded (authored) motions back on the joint: the panel moves as far as it was built to.</summary>
    public void SetRecordedMotions(ConfigurableJoint joint)
    {
        joint.angularXMotion = jointMotionAngularX;
        joint.angularYMotion = jointMotionAngularY;
        joint.angularZMotion = jointMotionAngularZ;
        joint.xMotion = jointMotionX;
        joint.yMotion = jointMotionY;
        joint.zMotion = jointMotionZ;
        joint.Rebuild();
    }

    private static void SetAll(ConfigurableJoint joint, JointMotion motion)
    {
        joint.xMotion = joint.yMotion = joint.zMotion = motion;
        joint.angularXMotion = joint.angularYMotion = joint.angularZMotion = motion;
        joint.Rebuild();
    }
}
