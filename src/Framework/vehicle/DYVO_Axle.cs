using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>
/// One axle with a left and a right wheel and four roles (powered, steered, braked, handbraked), each with a
/// multiplier. Every frame it copies the player-side inputs and checks the ground; every physics step it slews
/// the steer angle, turns brake and handbrake inputs into torques, applies the anti-roll bar and hands motor,
/// steering, brake and handbrake values to its wheels. Motor torque comes only from its differential.
/// </summary>
[HookOrder(DYVO_HookOrder.Axle)]
public class DYVO_Axle : DYVO_Component
{
    /// <summary>Its hooks are a function of its own fields, the vehicle's, the body, the wheels and the inputs.</summary>
    protected internal override bool RestsWithVehicle => true;

    // ---- settings: wheels ----

    /// <summary>Drawn model of the left wheel, turned and placed by the wheel.</summary>
    public Transform? leftWheelModel;
    /// <summary>Drawn model of the right wheel.</summary>
    public Transform? rightWheelModel;
    public DYVO_WheelCollider? leftWheelCollider;
    public DYVO_WheelCollider? rightWheelCollider;

    // ---- settings: roles ----

    /// <summary>Driven: the differential's torque reaches these wheels (the differential sets it too).</summary>
    public bool isPower;
    /// <summary>Steered by the player's steering input.</summary>
    public bool isSteer;
    /// <summary>Braked by the brake input.</summary>
    public bool isBrake;
    /// <summary>Braked by the handbrake input.</summary>
    public bool isHandbrake;
    /// <summary>Factor on the motor torque the differential hands over (1 = as sent, 0-2).</summary>
    public float powerMultiplier = 1f;
    /// <summary>Factor on the steer angle (1 = as steered; negative steers the other way, -1-1).</summary>
    public float steerMultiplier = 1f;
    /// <summary>Factor on the brake torque (0-2).</summary>
    public float brakeMultiplier = 1f;
    /// <summary>Factor on the handbrake torque (0-2).</summary>
    public float handbrakeMultiplier = 1f;

    // ---- settings: limits ----

    /// <summary>Brake torque of the axle at full brake, shared by its two wheels, N m (0-20000).</summary>
    public float maxBrakeTorque = 5000f;
    /// <summary>Steer angle at full lock, degrees (0-60).</summary>
    public float maxSteerAngle = 40f;
    /// <summary>Steering speed, in units of 150 degrees per second (0.1-5).</summary>
    public float steerSpeed = 1f;
    /// <summary>Anti-roll bar: force per unit of suspension travel difference, N (0-20000).</summary>
    public float antirollForce = 500f;

    // ---- run-time state ----

    // The player-side inputs copied every frame (0-1; steering -1-1).
    [NotAuthored] public float throttleInput;
    [NotAuthored] public float brakeInput;
    [NotAuthored] public float steerInput;
    [NotAuthored] public float handbrakeInput;
    // Degrees, slewed toward the input at the steering speed.
    [NotAuthored] public float steerAngle;
    [NotAuthored] public bool isGrounded;
    // Front sideways grip factor the traction helper hands the wheels (0-1).
    [NotAuthored] public float tractionHelpedSidewaysStiffness = 1f;
    // Torques of this step, N m.
    [NotAuthored] public float producedMotorTorqueNM_Left;
    [NotAuthored] public float producedMotorTorqueNM_Right;
    [NotAuthored] public float producedBrakeTorqueNM;
    [NotAuthored] public float producedHandbrakeTorqueNM;

    private const float SteerRate = 150f;          // degrees per second at a steering speed of 1
    private const float HandbrakeFrom = 0.2f;      // handbrake input (0-1) from which the handbrake acts

    // The power multiplier applies once to each value the differential hands over, not once per step.
    private bool _motorTorqueFresh;

    public void ReceiveOutput(float left, float right)
    {
        producedMotorTorqueNM_Left = left;
        producedMotorTorqueNM_Right = right;
        _motorTorqueFresh = true;
    }

    /// <summary>Joins the axle manager's list once; an axle without a manager switches off.</summary>
    protected override void RegisterWith(DYVO_CarController car)
    {
        var manager = car.AxleManager;
        if (manager is null) { enabled = false; return; }
        var list = manager.Axles;
        if (!list.Contains(this)) list.Add(this);
    }

    public override void Reload()
    {
        throttleInput = brakeInput = steerInput = handbrakeInput = 0f;
        steerAngle = 0f;
        producedMotorTorqueNM_Left = producedMotorTorqueNM_Right = 0f;
        producedBrakeTorqueNM = producedHandbrakeTorqueNM = 0f;
        tractionHelpedSidewaysStiffness = 1f;
        _motorTorqueFresh = false;
    }

    /// <summary>Authoring reset: replaces the wheels under the axle with two fresh ones wired to it.</summary>
    public void OnValidateAuthoring()
    {
        foreach (var old in GetComponentsInChildren<DYVO_WheelCollider>(true))
            if (!ReferenceEquals(old.SceneObject, SceneObject)) SceneObject.DestroyImmediate(old.SceneObject);
        leftWheelCollider = new SceneObject("WheelCollider_L", Transform).AddComponent<DYVO_WheelCollider>();
        rightWheelCollider = new SceneObject("WheelCollider_R", Transform).AddComponent<DYVO_WheelCollider>();
        leftWheelCollider.connectedAxle = this;
        rightWheelCollider.connectedAxle = this;
    }

    private static bool Assigned(DYVO_WheelCollider? wheel) => EngineObject.IsAlive(wheel);

    private bool IsParked => CarController?.Gearbox is { IsParked: true };

    protected override void OnFrame()
    {
        var car = CarController;
        if (car is not null)
        {
            throttleInput = car.throttleInput_P;
            steerInput = car.steerInput_P;
            brakeInput = car.brakeInput_P;
            handbrakeInput = car.handbrakeInput_P;
        }
        if (Assigned(leftWheelCollider) && Assigned(rightWheelCollider))
            isGrounded = OnGround(leftWheelCollider!) || OnGround(rightWheelCollider!);

        static bool OnGround(DYVO_WheelCollider w)
        {
            var p = w.PhysicsWheel;
            return EngineObject.IsAlive(p) && p!.enabled && p.isGrounded;
        }
    }

    protected override void OnPhysicsStep()
    {
        float dt = Time.DeltaTime;
        if (Assigned(leftWheelCollider)) leftWheelCollider!.connectedAxle = this;
        if (Assigned(rightWheelCollider)) rightWheelCollider!.connectedAxle = this;

        steerAngle = Mathx.MoveTowards(steerAngle, steerInput * maxSteerAngle, SteerRate * steerSpeed * dt);
        producedBrakeTorqueNM = brakeInput * maxBrakeTorque;
        producedHandbrakeTorqueNM = handbrakeInput * maxBrakeTorque;

        AntiRoll();

        producedBrakeTorqueNM *= brakeMultiplier;
        producedHandbrakeTorqueNM *= handbrakeMultiplier;
        if (_motorTorqueFresh)
        {
            producedMotorTorqueNM_Left *= powerMultiplier;
            producedMotorTorqueNM_Right *= powerMultiplier;
            _motorTorqueFresh = false;
        }

        if (isPower)
        {
            if (Assigned(leftWheelCollider)) leftWheelCollider!.AddMotorTorque(producedMotorTorqueNM_Left);
            if (Assigned(rightWheelCollider)) rightWheelCollider!.AddMotorTorque(producedMotorTorqueNM_Right);
        }
        if (isSteer)
        {
            float angle = steerMultiplier * steerAngle;
            if (Assigned(leftWheelCollider)) leftWheelCollider!.ApplySteering(angle);
            if (Assigned(rightWheelCollider)) rightWheelCollider!.ApplySteering(angle);
        }
        bool parked = IsParked;
        if (isBrake)
        {
            if (parked) producedBrakeTorqueNM = maxBrakeTorque;
            if (Assigned(leftWheelCollider)) leftWheelCollider!.AddBrakeTorque(producedBrakeTorqueNM / 2f);
            if (Assigned(rightWheelCollider)) rightWheelCollider!.AddBrakeTorque(producedBrakeTorqueNM / 2f);
        }
        if (isHandbrake && handbrakeInput >= HandbrakeFrom)
        {
            if (parked) producedHandbrakeTorqueNM = maxBrakeTorque;
            if (Assigned(leftWheelCollider)) leftWheelCollider!.AddHandbrakeTorque(producedHandbrakeTorqueNM / 2f);
            if (Assigned(rightWheelCollider)) rightWheelCollider!.AddHandbrakeTorque(producedHandbrakeTorqueNM / 2f);
        }
    }

    /// <summary>Pushes the body down on the more compressed side and up on the other, by the travel difference.</summary>
    private void AntiRoll()
    {
        if (!Assigned(leftWheelCollider) || !Assigned(rightWheelCollider)) return;
        var left = leftWheelCollider!;
        var right = rightWheelCollider!;
        var pl = left.PhysicsWheel;
        var pr = right.PhysicsWheel;
        if (!EngineObject.IsAlive(pl) || !EngineObject.IsAlive(pr) || !pl!.enabled || !pr!.enabled) return;
        if (left.wheelHit.collider is null || right.wheelHit.collider is null) return;
        if (left.wheelHit.point == System.Numerics.Vector3.Zero || right.wheelHit.point == System.Numerics.Vector3.Zero) return;
        if (!(pl.suspensionDistance > 0f) || !(pr.suspensionDistance > 0f)) return;

        float travelLeft = Travel(left, pl);
        float travelRight = Travel(right, pr);
        float force = (travelLeft - travelRight) * antirollForce;
        if (!float.IsFinite(force)) return;

        var body = CarController?.Rigid;
        if (body is null) return;
        if (left.isGrounded) body.AddForceAtPosition(left.Transform.Up * -force, left.Transform.Position);
        if (right.isGrounded) body.AddForceAtPosition(right.Transform.Up * force, right.Transform.Position);

        static float Travel(DYVO_WheelCollider w, PhysicsWheel p)
        {
            if (!w.isGrounded) return 1f;
            float y = w.Transform.InverseTransformPoint(w.wheelHit.point).Y;
            return (-y - p.radius) / p.suspensionDistance;
        }
    }
}
