using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>
/// A trailer: its own body and wheels, hitched to a towing vehicle by a configurable joint whose connected body
/// becomes the vehicle's. While hitched its wheels stay awake and steer by their own slip, its yaw relative to
/// the vehicle is limited, and its lights follow the vehicle's switches; unhitched it stands on its legs and
/// its brakes. A hitch or an unhitch starts a one-second lockout against hitching again at once.
/// </summary>
public class DYVO_TrailerController : DYVO_GenericComponent
{
    /// <summary>One wheel of the trailer.</summary>
    [Serializable]
    public class TrailerWheel
    {
        /// <summary>The physics wheel.</summary>
        public PhysicsWheel? wheelCollider;
        /// <summary>The drawn wheel, put at the physics wheel's pose every frame.</summary>
        public Transform? wheelModel;
        /// <summary>Steers itself by its own sideways slip.</summary>
        public bool steering;
        /// <summary>Largest steer angle, degrees (0-90).</summary>
        public float maxSteerAngle = 40f;
        /// <summary>The physics wheel's resting local position; zero until captured.</summary>
        public Vector3 localPosition;
    }

    /// <summary>The joint's motions while hitched.</summary>
    [Serializable]
    public class JointRestrictions
    {
        public JointMotion motionX = JointMotion.Free;
        public JointMotion motionY = JointMotion.Free;
        public JointMotion motionZ = JointMotion.Free;
        public JointMotion angularMotionX = JointMotion.Limited;
        public JointMotion angularMotionY = JointMotion.Free;
        public JointMotion angularMotionZ = JointMotion.Limited;

        /// <summary>Takes the joint's current motions.</summary>
        public void Capture(ConfigurableJoint joint)
        {
            motionX = joint.xMotion;
            motionY = joint.yMotion;
            motionZ = joint.zMotion;
            angularMotionX = joint.angularXMotion;
            angularMotionY = joint.angularYMotion;
            angularMotionZ = joint.angularZMotion;
        }

        /// <summary>Puts these motions on the joint.</summary>
        public void Apply(ConfigurableJoint joint)
        {
            joint.xMotion = motionX;
            joint.yMotion = motionY;
            joint.zMotion = motionZ;
            joint.angularXMotion = angularMotionX;
            joint.angularYMotion = angularMotionY;
            joint.angularZMotion = angularMotionZ;
        }
    }

    /// <summary>The towing vehicle while hitched.</summary>
    public DYVO_CarController? carController;
    /// <summary>The trailer's body; found on the same object on first use.</summary>
    public RigidBody? _Rigid;
    /// <summary>The hitch; found on the same object on first use.</summary>
    public ConfigurableJoint? _Joint;
    /// <summary>The trailer's wheels.</summary>
    public TrailerWheel[] trailerWheels = Array.Empty<TrailerWheel>();
    /// <summary>Centre-of-mass marker, applied while hitched.</summary>
    public Transform? COM;
    /// <summary>Support legs, shown while unhitched.</summary>
    public SceneObject? legs;
    /// <summary>The trailer's own attacher box.</summary>
    public DYVO_TrailerAttacher? attacher;
    /// <summary>The camera takes the distance and height below instead of framing truck and trailer itself.</summary>
    public bool manualSetCameraDistanceAndHeight;
    /// <summary>Camera distance behind the rig, m (0 and up).</summary>
    public float TPSDistance = 20f;
    /// <summary>Camera height above the rig, m (0 and up).</summary>
    public float TPSHeight = 6f;
    /// <summary>Largest yaw between trailer and vehicle before the limiter pushes back, degrees (0-180).</summary>
    public float maxAngle = 90f;
    /// <summary>The joint's motions while hitched; captured from the authored joint at start.</summary>
    public JointRestrictions jointRestrictions = new();
    /// <summary>Centre marker below the trailer; made on first use.</summary>
    public Transform? _centerPosition;
    /// <summary>Hitch point on the trailer; made on first use.</summary>
    public Transform? trailerConnectionPoint;
    /// <summary>The trailer's lights, gathered at start.</summary>
    public List<DYVO_Light> allLights = new();

    // Whether the body is nearly at rest, the re-hitch lockout, and whether the joint holds a vehicle.
    [NotAuthored] public bool isSleeping;
    [NotAuthored] public float timer;
    [NotAuthored] public bool attached;

    // The limiter's counter-acceleration of the last physics step, signed about the trailer's up axis.
    [NotAuthored] public float yawCorrection;

    private const float LockoutTime = 1f;              // s: no hitching again this soon after a hitch or an unhitch
    private const float ParkingBrakeTorque = 5000f;    // N m per wheel: holds a loaded trailer on a steep slope
    private const float YawLimitGain = 5f;             // rad/s^2 per degree beyond the limit
    private const float YawLimitDamping = 0.95f;       // factor on the spin each step past the limit
    private const float RestSpeedSqr = 0.01f;          // (m/s)^2 and (rad/s)^2: below both, the trailer counts as asleep
    private const float SteerShiftSideways = 0.01f;    // m per degree of steer: the wheel moves in toward the turn
    private const float SteerShiftLengthwise = 0.015f; // m per degree of steer along the trailer
    private const float NearZeroSqr = 1e-10f;          // m^2: a position this close to zero counts as not set

    public RigidBody? Rigid
    {
        get
        {
            if (!IsAlive(_Rigid)) _Rigid = GetComponent<RigidBody>();
            return _Rigid;
        }
    }

    public ConfigurableJoint? Joint
    {
        get
        {
            if (!IsAlive(_Joint)) _Joint = GetComponent<ConfigurableJoint>();
            return _Joint;
        }
    }

    /// <summary>World position of the centre of the trailer's drawn bounds, kept as a child node made on first use.</summary>
    public Vector3 CenterPosition
    {
        get
        {
            if (_centerPosition is null || !IsAlive(_centerPosition.SceneObject))
            {
                var node = new SceneObject("_CenterPosition", Transform);
                node.Transform.SetPositionAndRotation(DYVO_GetBounds.GetBoundsCenter(Transform), Transform.Rotation);
                _centerPosition = node.Transform;
            }
            return _centerPosition!.Position;
        }
    }

    /// <summary>The hitch point on the trailer: a child node made on first use, placed at the attacher while unset.</summary>
    public Transform TrailerConnectionPoint
    {
        get
        {
            if (trailerConnectionPoint is null || !IsAlive(trailerConnectionPoint.SceneObject))
            {
                var node = new SceneObject("DYVO_TrailerConnectionPoint", Transform);
                node.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
                trailerConnectionPoint = node.Transform;
            }
            if (trailerConnectionPoint!.LocalPosition.LengthSquared() < NearZeroSqr && IsAlive(attacher))
                trailerConnectionPoint.Position = attacher!.Transform.Position;
            return trailerConnectionPoint;
        }
        set => trailerConnectionPoint = value;
    }

    // ---- lifecycle ----

    protected override void OnStart()
    {
        base.OnStart();
        var joint = Joint;
        if (joint is not null)
        {
            jointRestrictions.Capture(joint);
            joint.configuredInWorldSpace = true;
            joint.autoConfigureConnectedAnchor = false;
            joint.connectedAnchor = Vector3.Zero;
            joint.connectedBody = null;
        }
        else
        {
            Log.Warning("DYVO_TrailerController on '" + SceneObject.Name + "' has no configurable joint to hitch with.", this);
        }
        // Every trailer starts unhitched, on its legs, with the lockout running.
        DetachTrailer();
        GetAllLights();
    }

    // ---- hitching ----

    /// <summary>Hitches the trailer to <paramref name="vehicle"/>; refused while hitched or within the lockout.</summary>
    public void AttachTrailer(DYVO_CarController vehicle)
    {
        if (attached || timer > 0f || !IsAlive(vehicle)) return;
        var joint = Joint;
        var vehicleBody = vehicle.Rigid;
        if (joint is null || vehicleBody is null) return;
        carController = vehicle;
        timer = LockoutTime;
        if (vehicle.OtherAddonsManager?.TrailAttacher is { } towing) towing.attachedTrailer = this;

        joint.autoConfigureConnectedAnchor = false;
        float z = vehicle.Transform.InverseTransformPoint(TrailerConnectionPoint.Position).Z;
        joint.connectedAnchor = new Vector3(0f, 0f, z);
        jointRestrictions.Apply(joint);
        // Setting the body rebuilds the joint with the motions above.
        joint.connectedBody = vehicleBody;
        attached = true;

        if (legs is not null) legs.SetActive(false);
        if (Rigid is { } body) body.isKinematic = false;
    }

    /// <summary>Unhitches the trailer: the joint lets go, the legs come down, and the lockout starts.</summary>
    public void DetachTrailer()
    {
        if (carController?.OtherAddonsManager?.TrailAttacher is { } towing && towing.attachedTrailer == this) towing.attachedTrailer = null;
        carController = null;
        timer = LockoutTime;
        attached = false;
        var joint = Joint;
        if (joint is not null)
        {
            joint.autoConfigureConnectedAnchor = false;
            joint.connectedAnchor = Vector3.Zero;
            joint.xMotion = joint.yMotion = joint.zMotion = JointMotion.Free;
            joint.angularXMotion = joint.angularYMotion = joint.angularZMotion = JointMotion.Free;
            joint.connectedBody = null;
        }
        if (legs is not null) legs.SetActive(true);
        ApplyWheelTorques();
    }

    /// <summary>Gathers every light below the trailer, inactive ones included.</summary>
    public void GetAllLights()
    {
        allLights.Clear();
        allLights.AddRange(GetComponentsInChildren<DYVO_Light>(true));
    }

    // ---- every physics step ----

    protected override void OnPhysicsStep()
    {
        base.OnPhysicsStep();
        var joint = Joint;
        attached = joint is not null && joint.connectedBody is not null;
        var body = Rigid;
        if (attached && body is not null && COM is not null)
        {
            var com = Transform.InverseTransformPoint(COM.Position);
            if (Vector3.DistanceSquared(body.centerOfMass, com) >= NearZeroSqr) body.centerOfMass = com;
        }
        ApplyWheelTorques();
        yawCorrection = 0f;
        if (carController is not null && body is not null) LimitYaw(carController, body);
    }

    /// <summary>
    /// Hitched, the wheels get a trace of the vehicle's throttle (it keeps them awake) and no brake. Without a
    /// hitched vehicle they hold the trailer on its parking brake, so a trailer left on a slope stays there.
    /// </summary>
    private void ApplyWheelTorques()
    {
        bool towed = carController is not null && attached;
        float motor = towed ? carController!.throttleInput_V : 0f;
        float brake = towed ? 0f : ParkingBrakeTorque;
        foreach (var wheel in trailerWheels)
        {
            var physics = wheel.wheelCollider;
            if (!IsAlive(physics)) continue;
            physics!.motorTorque = motor;
            physics.brakeTorque = brake;
        }
    }

    private void LimitYaw(DYVO_CarController vehicle, RigidBody body)
    {
        var forward = vehicle.Transform.InverseTransformDirection(Transform.Forward);
        float angle = MathF.Atan2(forward.X, forward.Z) * Mathx.Rad2Deg;
        yawCorrection = YawCorrection(angle, maxAngle);
        if (yawCorrection == 0f) return;
        body.AddRelativeTorque(new Vector3(0f, yawCorrection, 0f), ForceMode.Acceleration);
        body.angularVelocity *= YawLimitDamping;
    }

    /// <summary>
    /// The limiter's counter-acceleration about the trailer's up axis for a yaw of <paramref name="angle"/>
    /// degrees seen from the vehicle: none up to <paramref name="maxAngle"/>, then 5 per degree beyond it,
    /// against the yaw.
    /// </summary>
    public static float YawCorrection(float angle, float maxAngle)
    {
        float excess = MathF.Abs(angle) - maxAngle;
        if (!(excess > 0f)) return 0f;
        return -MathF.Sign(angle) * YawLimitGain * excess;
    }

    // ---- every frame ----

    protected override void OnFrame()
    {
        base.OnFrame();
        var body = Rigid;
        isSleeping = body is not null && body.velocity.LengthSquared() < RestSpeedSqr && body.angularVelocity.LengthSquared() < RestSpeedSqr;
        if (timer > 0f) timer = Math.Clamp(timer - Time.DeltaTime, 0f, LockoutTime);
        if (!isSleeping && trailerWheels.Length > 0) AlignWheels(body);
        UpdateLights();
    }

    private void AlignWheels(RigidBody? body)
    {
        float slipSum = 0f;
        int slipCount = 0;
        bool backwards = body is not null && Transform.InverseTransformDirection(body.velocity).Z <= 0f;
        foreach (var wheel in trailerWheels)
        {
            var physics = wheel.wheelCollider;
            if (!IsAlive(physics) || wheel.wheelModel is null) continue;
            physics!.GetWorldPose(out var pos, out var rot);
            wheel.wheelModel.SetPositionAndRotation(pos, rot);
            if (!wheel.steering) continue;
            if (physics.GetGroundHit(out var hit)) slipSum += backwards ? -hit.sidewaysSlip : hit.sidewaysSlip;
            slipCount++;
        }
        float slip = slipCount > 0 ? slipSum / slipCount : slipSum;
        foreach (var wheel in trailerWheels)
        {
            var physics = wheel.wheelCollider;
            if (!wheel.steering || !IsAlive(physics)) continue;
            var t = physics!.Transform;
            if (wheel.localPosition.LengthSquared() < NearZeroSqr) wheel.localPosition = t.LocalPosition;
            float steer = Math.Clamp(physics.steerAngle + slip, -wheel.maxSteerAngle, wheel.maxSteerAngle);
            physics.steerAngle = steer;
            // Turned wheels move in toward the turn; the left ones forward, the right ones back.
            float along = wheel.localPosition.X < 0f ? SteerShiftLengthwise * steer : -SteerShiftLengthwise * steer;
            t.LocalPosition = wheel.localPosition + new Vector3(-SteerShiftSideways * steer, 0f, along);
        }
    }

    private void UpdateLights()
    {
        var vehicle = attached ? carController : null;
        foreach (var light in allLights)
            if (IsAlive(light)) light.CarController = vehicle;
    }
}
