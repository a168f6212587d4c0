using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

/// <summary>
/// Owns the vehicle's centre of mass (the "COM" marker) and inertia tensor, and applies the body forces that do
/// not come from the wheels: downforce at each wheel, air drag, a constant rolling resistance, and optionally
/// the reset of a vehicle left on its side or roof. Speeds are in m/s, forces in newtons.
/// </summary>
[HookOrder(DYVO_HookOrder.AeroDynamics)]
public class DYVO_AeroDynamics : DYVO_Component
{
    /// <summary>Its hooks are a function of its own fields, the vehicle's, the body, the wheels and the inputs.</summary>
    protected internal override bool RestsWithVehicle => true;

    public enum InertiaTensorMode { Multiplier = 0, AbsoluteOverride = 1 }

    /// <summary>Smallest inertia tensor component applied, kg m^2; keeps the solver away from zero.</summary>
    public const float MinInertiaComponent = 0.0001f;

    // ---- settings: mass ----

    /// <summary>The centre-of-mass marker as authored; see <see cref="COM"/>.</summary>
    public Transform? com;
    /// <summary>The body's centre of mass follows the marker every step, not only at start.</summary>
    public bool dynamicCOM;
    /// <summary>The inertia tensor is replaced or scaled instead of left to the colliders.</summary>
    public bool overrideInertiaTensor;
    /// <summary>Scale the computed tensor, or use <see cref="inertiaTensorAbsolute"/> as it is.</summary>
    public InertiaTensorMode inertiaTensorMode = InertiaTensorMode.Multiplier;
    /// <summary>Factor per axis on the computed tensor (each above 0; 1 = unchanged).</summary>
    public Vector3 inertiaTensorScale = Vector3.One;
    /// <summary>Tensor used in absolute mode, kg m^2 per axis (each at least 0.0001).</summary>
    public Vector3 inertiaTensorAbsolute = new(2000f, 2030f, 400f);

    // ---- settings: forces ----

    /// <summary>Downforce, 0.15 N per (m/s)^2 of forward speed per unit, spread over the wheels (0-100).</summary>
    public float downForce = 10f;
    /// <summary>Air drag, 0.025 N per (m/s)^2 of forward speed per unit, at the centre of mass (0-100).</summary>
    public float airResistance = 10f;
    /// <summary>Rolling resistance on the ground, 20 N per unit against the motion (0-100).</summary>
    public float wheelResistance = 10f;
    /// <summary>The body's linear damping fades out with the vehicle-side throttle.</summary>
    public bool ignoreRigidbodyDragOnAccelerate;

    // ---- settings: recovery ----

    /// <summary>A vehicle left on its side or roof below 8 km/h is put back on its wheels.</summary>
    public bool autoReset = true;
    /// <summary>Time on its side or roof before the reset, s (0-30).</summary>
    public float autoResetTime = 3f;

    // ---- run-time state ----

    // Tensors last computed and applied, kg m^2.
    [NotAuthored] public Vector3 lastAutoInertiaTensor = Vector3.One;
    [NotAuthored] public Vector3 lastAppliedInertiaTensor = Vector3.One;
    [NotAuthored] public float autoResetTimer;
    // The body's own linear damping, read on the first step (below 0 until then).
    [NotAuthored] public float defaultDrag = -1f;

    /// <summary>Downforce per unit of <see cref="downForce"/> and per (m/s)^2 of speed, N; the laboratory shows the force it gives.</summary>
    public const float DownforcePerUnit = 0.15f;
    private const float DragPerUnit = 0.025f;           // N per (m/s)^2 per unit of airResistance
    private const float RollingResistancePerUnit = 20f; // N per unit of wheelResistance
    private const float RollingFrom = 0.1f;             // m/s of forward speed from which rolling resistance acts
    private const float ResetBelowSpeed = 8f;           // km/h
    private const float ResetLift = 3f;                 // m the vehicle is lifted when put back

    /// <summary>The centre-of-mass marker: the authored one, the child "COM", or a new child placed by <see cref="RecalculateCOM"/>.</summary>
    public Transform COM
    {
        get
        {
            if (com is not null && !com.SceneObject.IsDestroyed) return com;
            for (int i = 0; i < Transform.ChildCount; i++)
            {
                var child = Transform.GetChild(i);
                if (child.SceneObject.Name == "COM") return com = child;
            }
            com = new SceneObject("COM", Transform).Transform;
            RecalculateCOM();
            return com;
        }
        set => com = value;
    }

    protected override void RegisterWith(DYVO_CarController car) => car.AeroDynamics = this;

    public override void Reload() => autoResetTimer = 0f;

    /// <summary>Authoring reset: the marker is placed again from the drawn body.</summary>
    public void OnValidateAuthoring() => RecalculateCOM();

    /// <summary>The marker goes 30 % of the way up the vehicle's drawn height, on the part's vertical axis.</summary>
    public void RecalculateCOM()
    {
        var marker = COM;
        var car = SceneObject.GetComponentInParent<DYVO_CarController>(true);
        var fallback = new Vector3(0f, -0.25f, 0f);
        if (car is null)
        {
            marker.LocalPosition = fallback;
            return;
        }
        bool any = false;
        Bounds union = default;
        foreach (var renderer in car.GetComponentsInChildren<MeshRenderer>())
        {
            if (!renderer.IsActiveAndEnabled) continue;
            var b = renderer.bounds;
            if (any) union.Encapsulate(b);
            else union = b;
            any = true;
        }
        if (!any)
        {
            marker.LocalPosition = fallback;
            return;
        }
        float half = union.extents.Y;
        float y = Transform.InverseTransformPoint(union.center).Y - half + 0.6f * half;
        marker.LocalPosition = new Vector3(0f, y, 0f);
    }

    public void SetCOMOffset(Vector3 localOffset)
    {
        var marker = COM;
        marker.LocalPosition = localOffset;
        ApplyCenterOfMass();
    }

    private void ApplyCenterOfMass()
    {
        var body = CarController?.Rigid;
        if (body is null) return;
        // The body takes its centre of mass in its own frame, which is the vehicle's.
        body.centerOfMass = body.Transform.InverseTransformPoint(COM.Position);
    }

    public static Vector3 ClampInertia(Vector3 tensor) =>
        new(MathF.Max(tensor.X, MinInertiaComponent), MathF.Max(tensor.Y, MinInertiaComponent), MathF.Max(tensor.Z, MinInertiaComponent));

    public void RecomputeInertia()
    {
        var body = CarController?.Rigid;
        if (body is null) return;
        if (overrideInertiaTensor)
        {
            body.ResetInertiaTensor();
            var auto = body.inertiaTensor;
            lastAutoInertiaTensor = auto;
            Vector3 tensor;
            if (inertiaTensorMode == InertiaTensorMode.Multiplier)
            {
                var scale = inertiaTensorScale == Vector3.Zero ? Vector3.One : inertiaTensorScale;
                scale = Vector3.Max(scale, new Vector3(0.05f));
                tensor = auto * scale;
            }
            else tensor = inertiaTensorAbsolute == Vector3.Zero ? auto : inertiaTensorAbsolute;
            body.inertiaTensor = ClampInertia(tensor);
        }
        else
        {
            if (!body.automaticInertiaTensor) body.ResetInertiaTensor();
            lastAutoInertiaTensor = body.inertiaTensor;
        }
        lastAppliedInertiaTensor = body.inertiaTensor;
    }

    protected override void OnStart()
    {
        base.OnStart();
        ApplyCenterOfMass();
        RecomputeInertia();
    }

    protected override void OnPhysicsStep()
    {
        var car = CarController;
        var body = car?.Rigid;
        if (car is null || body is null) return;

        if (dynamicCOM) ApplyCenterOfMass();
        if (defaultDrag < 0f) defaultDrag = body.linearDamping;
        if (ignoreRigidbodyDragOnAccelerate) body.linearDamping = defaultDrag * (1f - car.throttleInput_V);

        var velocity = body.velocity;
        float v = Transform.InverseTransformDirection(velocity).Z;
        bool grounded = car.IsGrounded;

        if (grounded)
        {
            var wheels = car.AllWheelColliders;
            int n = wheels.Length;
            var down = -Transform.Up;
            for (int i = 0; i < n; i++)
            {
                var w = wheels[i];
                if (!EngineObject.IsAlive(w)) continue;
                body.AddForceAtPosition(down * (v * v * downForce * DownforcePerUnit / n), w.Transform.Position);
            }
        }

        if (velocity.LengthSquared() > 0.01f)
        {
            float speed = velocity.Length();
            var direction = speed < 0.00001f ? Vector3.Zero : velocity / speed;
            body.AddForceAtPosition(-direction * (v * v * airResistance * DragPerUnit), COM.Position);
        }

        if (grounded && MathF.Abs(v) > RollingFrom)
            body.AddRelativeForce(new Vector3(0f, 0f, v > 0f ? -RollingResistancePerUnit * wheelResistance : RollingResistancePerUnit * wheelResistance));

        if (autoReset) CheckUpsideDown(car, body);
    }

    private void CheckUpsideDown(DYVO_CarController car, RigidBody body)
    {
        if (MathF.Abs(car.speed) >= ResetBelowSpeed || body.isKinematic) return;
        float roll = Rot.ToEuler(car.Transform.Rotation).Z;
        if (!(roll > 60f && roll < 300f)) return;
        autoResetTimer += Time.DeltaTime;
        if (autoResetTimer <= autoResetTime) return;
        float heading = Rot.ToEuler(car.Transform.Rotation).Y;
        var position = car.Transform.Position + Vector3.UnitY * ResetLift;
        var rotation = Rot.Euler(0f, heading, 0f);
        car.Transform.Position = position;
        car.Transform.Rotation = rotation;
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
        autoResetTimer = 0f;
    }
}
