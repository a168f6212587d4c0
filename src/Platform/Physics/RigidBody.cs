using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dyvo.Platform.Physics;

/// <summary>
/// A simulated body. Its colliders are on its object and on child objects without a body of their own. The
/// object's pose is the body's pose: code that moves the object moves the body at the next step (or at once
/// with <see cref="SyncTransform"/>), and every step writes the simulated pose back to the object.
/// Velocities are world-space, angular ones in rad/s.
/// </summary>
public sealed class RigidBody : Component
{
    [Authored] private float _mass = 1f;
    [Authored] private float _linearDamping;
    [Authored] private float _angularDamping = 0.05f;
    [Authored] private float _maxAngularVelocity = 7f;
    [Authored] private bool _isKinematic;
    [Authored] private bool _useGravity = true;
    [Authored] private Vector3 _customCenterOfMass;
    [Authored] private bool _hasCustomCenterOfMass;
    [Authored] private Vector3 _customInertia;
    [Authored] private bool _hasCustomInertia;

    internal JBody? Body;
    internal PhysicsWorld? World;
    internal readonly List<Collider> Colliders = new();
    internal Vector3 AutoCenterOfMass;
    internal Vector3 AppliedCenterOfMass;   // the offset the shapes are placed with
    internal Vector3 VelocityBeforeStep;
    internal Vector3 AngularVelocityBeforeStep;
    internal bool HasMoveTarget, HasRotateTarget;
    internal Vector3 MoveTarget;
    internal Quaternion RotateTarget = Quaternion.Identity;
    internal VehicleWheels? Wheels;
    internal Vector3 AccForce, AccTorque;   // world-space, applied at the next step
    private Vector3 _pendingVelocity, _pendingAngularVelocity;
    private bool _hasPendingVelocity, _hasPendingAngularVelocity;

    /// <summary>
    /// Drawn pose between physics steps: the object shows a pose blended between the last two steps (or
    /// projected ahead) after each frame, and gets its simulated pose back before the next frame's logic.
    /// </summary>
    public RigidbodyInterpolation interpolation { get; set; }

    internal Vector3 PrevPosition, CurrPosition;
    internal Jitter2.LinearMath.JVector GoodPosition; // the solver's last finite pose, to fall back on
    internal Jitter2.LinearMath.JQuaternion GoodOrientation = Jitter2.LinearMath.JQuaternion.Identity;
    internal bool WarnedNonFinite;
    internal Quaternion PrevRotation = Quaternion.Identity, CurrRotation = Quaternion.Identity;
    internal bool HasPoses, ShowingDrawnPose;

    [Authored] private bool _useContinuousCollision;

    /// <summary>Continuous collision detection, so fast small bodies do not pass through thin ones.</summary>
    public bool useContinuousCollision
    {
        get => _useContinuousCollision;
        set
        {
            _useContinuousCollision = value;
            if (Body is not null) Body.EnableCcd = value;
        }
    }

    /// <summary>Kilograms; values at or below zero are refused with a warning.</summary>
    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Log.Warning($"Rigid body mass must be positive, got {value} on '{Name}'; kept {_mass}.", this);
                return;
            }
            _mass = value;
            ApplyMassProperties();
        }
    }

    public float linearDamping { get => _linearDamping; set { _linearDamping = value > 0f ? value : 0f; } } // NaN: none
    public float angularDamping { get => _angularDamping; set { _angularDamping = value > 0f ? value : 0f; } }

    /// <summary>Alias of <see cref="linearDamping"/>.</summary>
    public float drag { get => linearDamping; set => linearDamping = value; }

    /// <summary>Alias of <see cref="angularDamping"/>.</summary>
    public float angularDrag { get => angularDamping; set => angularDamping = value; }

    public float maxAngularVelocity { get => _maxAngularVelocity; set => _maxAngularVelocity = MathF.Max(0f, value); }

    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            if (Body is not null) Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is not null) Body.AffectedByGravity = value;
        }
    }

    /// <summary>Centre of mass in the object's frame; automatic (from the colliders) until set.</summary>
    public Vector3 centerOfMass
    {
        get
        {
            if (!_hasCustomCenterOfMass) World?.Flush();
            return _hasCustomCenterOfMass ? _customCenterOfMass : AutoCenterOfMass;
        }
        set
        {
            if (!value.IsFinite()) { Log.Warning($"Centre of mass {value} on '{Name}' is not finite; ignored.", this); return; }
            if (_hasCustomCenterOfMass && _customCenterOfMass == value) return;
            _customCenterOfMass = value;
            _hasCustomCenterOfMass = true;
            ApplyCenterOfMass();
        }
    }

    /// <summary>The centre of mass in use, without rebuilding shapes first (for the world's own rebuild).</summary>
    internal Vector3 CurrentCenterOfMass => _hasCustomCenterOfMass ? _customCenterOfMass : AutoCenterOfMass;

    /// <summary>Back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        _hasCustomCenterOfMass = false;
        ApplyCenterOfMass();
    }

    /// <summary>Diagonal inertia tensor (kg·m²) about the centre of mass in the body's axes; automatic until set.</summary>
    public Vector3 inertiaTensor
    {
        get
        {
            if (_hasCustomInertia) return _customInertia;
            if (Body is null) return new Vector3(_mass);
            World?.Flush();
            var inv = Body.InverseInertia;
            return new Vector3(Inv(inv.M11), Inv(inv.M22), Inv(inv.M33));
        }
        set
        {
            if (!value.IsFinite() || value.X <= 0f || value.Y <= 0f || value.Z <= 0f)
            {
                Log.Warning($"Inertia tensor {value} on '{Name}' must be positive on every axis; ignored.", this);
                return;
            }
            _customInertia = value;
            _hasCustomInertia = true;
            ApplyMassProperties();
        }
    }

    /// <summary>True while the inertia tensor is the one computed from the colliders.</summary>
    public bool automaticInertiaTensor => !_hasCustomInertia;

    public void ResetInertiaTensor()
    {
        _hasCustomInertia = false;
        ApplyMassProperties();
    }

    private static float Inv(float v) => v > 0f ? 1f / v : 0f;

    // ---- state ----

    public Vector3 velocity
    {
        get => Body is not null ? Body.Velocity.ToN() : (_hasPendingVelocity ? _pendingVelocity : Vector3.Zero);
        set
        {
            if (!value.IsFinite()) { Log.Warning($"Velocity {value} on '{Name}' is not finite; ignored.", this); return; }
            if (Body is not null) { var change = value - Body.Velocity.ToN(); Body.Velocity = value.ToJ(); WakeFor(Body, change, Vector3.Zero); }
            else { _pendingVelocity = value; _hasPendingVelocity = true; }
        }
    }

    public Vector3 angularVelocity
    {
        get => Body is not null ? Body.AngularVelocity.ToN() : (_hasPendingAngularVelocity ? _pendingAngularVelocity : Vector3.Zero);
        set
        {
            if (!value.IsFinite()) { Log.Warning($"Angular velocity {value} on '{Name}' is not finite; ignored.", this); return; }
            if (Body is not null) { var change = value - Body.AngularVelocity.ToN(); Body.AngularVelocity = value.ToJ(); WakeFor(Body, Vector3.Zero, change); }
            else { _pendingAngularVelocity = value; _hasPendingAngularVelocity = true; }
        }
    }

    /// <summary>Velocity in the object's own axes.</summary>
    public Vector3 localVelocity
    {
        get => Transform.InverseTransformDirection(velocity);
        set => velocity = Transform.TransformDirection(value);
    }

    public Vector3 localAngularVelocity
    {
        get => Transform.InverseTransformDirection(angularVelocity);
        set => angularVelocity = Transform.TransformDirection(value);
    }

    /// <summary>The object's position (not the centre of mass).</summary>
    public Vector3 position
    {
        get => Transform.Position;
        set { Transform.Position = value; SyncTransform(); }
    }

    public Quaternion rotation
    {
        get => Transform.Rotation;
        set { Transform.Rotation = value; SyncTransform(); }
    }

    public Vector3 worldCenterOfMass
    {
        get
        {
            World?.Flush();
            return Body is not null ? Body.Position.ToN() : Transform.TransformPoint(centerOfMass);
        }
    }

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Body is null) return Vector3.Zero;
        return Body.Velocity.ToN() + Vector3.Cross(Body.AngularVelocity.ToN(), worldPoint - Body.Position.ToN());
    }

    /// <summary>Velocity of the body's material at a point given in the object's frame.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var b = Usable(force);
        if (b is null) return;
        switch (mode)
        {
            case ForceMode.Force:
                AccForce += force;
                break;
            case ForceMode.Acceleration:
                AccForce += force * _mass;
                break;
            case ForceMode.Impulse:
                b.Velocity += (force / _mass).ToJ();
                break;
            case ForceMode.VelocityChange:
                b.Velocity += force.ToJ();
                break;
        }
        WakeFor(b, VelocityChange(force, mode), Vector3.Zero);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 worldPosition, ForceMode mode = ForceMode.Force)
    {
        var b = Usable(force);
        if (b is null || !worldPosition.IsFinite()) return;
        var arm = worldPosition - b.Position.ToN();
        var torque = Vector3.Cross(arm, force);
        switch (mode)
        {
            case ForceMode.Force:
                AccForce += force;
                AccTorque += torque;
                break;
            case ForceMode.Acceleration:
                AccForce += force * _mass;
                AccTorque += torque * _mass;
                break;
            case ForceMode.Impulse:
                b.Velocity += (force / _mass).ToJ();
                b.AngularVelocity += ApplyInverseInertia(b, torque).ToJ();
                break;
            case ForceMode.VelocityChange:
                b.Velocity += force.ToJ();
                b.AngularVelocity += ApplyInverseInertia(b, torque * _mass).ToJ();
                break;
        }
        WakeFor(b, VelocityChange(force, mode), ApplyInverseInertia(b, VelocityChange(torque, mode) * _mass));
    }

    /// <summary>Torque in world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        var b = Usable(torque);
        if (b is null) return;
        switch (mode)
        {
            case ForceMode.Force:
                AccTorque += torque;
                break;
            case ForceMode.Acceleration:
                AccTorque += ApplyInertia(b, torque);
                break;
            case ForceMode.Impulse:
                b.AngularVelocity += ApplyInverseInertia(b, torque).ToJ();
                break;
            case ForceMode.VelocityChange:
                b.AngularVelocity += torque.ToJ();
                break;
        }
        WakeFor(b, Vector3.Zero, mode == ForceMode.Force || mode == ForceMode.Impulse
            ? ApplyInverseInertia(b, mode == ForceMode.Force ? torque * StepTime : torque)
            : mode == ForceMode.Acceleration ? torque * StepTime : torque);
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(torque), mode);

    private JBody? Usable(Vector3 v)
    {
        if (Body is null || Body.MotionType != MotionType.Dynamic) return null;
        if (!v.IsFinite())
        {
            Log.Warning($"Force or torque {v} on '{Name}' is not finite; ignored.", this);
            return null;
        }
        return Body;
    }

    /// <summary>Adds a force at a world point to the Jitter2 body's owner, if it is one of ours.</summary>
    internal static void Accumulate(JBody b, Vector3 force, Vector3 at)
    {
        if (b.Tag is not RigidBody rb) return;
        rb.AccForce += force;
        rb.AccTorque += Vector3.Cross(at - b.Position.ToN(), force);
        rb.Wake();
    }

    internal static void AccumulateTorque(JBody b, Vector3 torque)
    {
        if (b.Tag is not RigidBody rb) return;
        rb.AccTorque += torque;
        rb.Wake();
    }

    /// <summary>Turns the forces gathered since the last step into velocity, so this step already moves with them.</summary>
    internal void ApplyAccumulated(float dt)
    {
        var b = Body;
        if (b is null) return;
        if (AccForce == Vector3.Zero && AccTorque == Vector3.Zero) return;
        if (b.MotionType == MotionType.Dynamic)
        {
            b.Velocity += (AccForce * (dt / _mass)).ToJ();
            b.AngularVelocity += ApplyInverseInertia(b, AccTorque * dt).ToJ();
        }
        AccForce = Vector3.Zero;
        AccTorque = Vector3.Zero;
    }

    private static Vector3 ApplyInverseInertia(JBody b, Vector3 worldTorque)
    {
        var invWorld = b.Data.InverseInertiaWorld;
        var t = worldTorque.ToJ();
        return JVector.Transform(t, invWorld).ToN();
    }

    private static Vector3 ApplyInertia(JBody b, Vector3 worldAngularAcceleration)
    {
        var invWorld = b.Data.InverseInertiaWorld;
        if (!JSymmetricMatrix.Inverse(invWorld, out var world)) return Vector3.Zero;
        var a = worldAngularAcceleration.ToJ();
        return JVector.Transform(a, world).ToN();
    }

    // ---- movement ----

    /// <summary>Kinematic bodies travel to the position during the next step (pushing what they meet); others are placed there.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!position.IsFinite()) { Log.Warning($"MovePosition {position} on '{Name}' is not finite; ignored.", this); return; }
        if (_isKinematic && Body is not null) { MoveTarget = position; HasMoveTarget = true; Wake(); }
        else this.position = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        if (!float.IsFinite(rotation.W)) { Log.Warning($"MoveRotation on '{Name}' is not finite; ignored.", this); return; }
        if (_isKinematic && Body is not null) { RotateTarget = rotation; HasRotateTarget = true; Wake(); }
        else this.rotation = rotation;
    }

    /// <summary>Pushes the object's current pose to the body now (after a teleport by code).</summary>
    public void SyncTransform()
    {
        if (Body is null) return;
        World?.PushPose(this);
    }

    public void Sleep()
    {
        if (Body is null) return;
        Body.Velocity = JVector.Zero;
        Body.AngularVelocity = JVector.Zero;
        Body.SetActivationState(false);
    }

    public void WakeUp() => Wake();

    public bool IsSleeping() => Body is not null && !Body.IsActive;

    /// <summary>Activates the body and restarts its rest timer (an awake body near its rest time would drop off again).</summary>
    internal void Wake()
    {
        if (Body is null) return;
        Body.SetActivationState(true);
        WakeRequested = true;
    }

    /// <summary>Set by every wake; the wheels read it (and clear it) to tell a car woken this step from a parked one.</summary>
    internal bool WakeRequested;

    /// <summary>A push smaller than this share of the speeds a car sleeps below is one of its parts settling at rest.</summary>
    private const float NegligibleShare = 0.1f;

    /// <summary>
    /// Wakes the body for a push that changes its velocity by <paramref name="linear"/> and
    /// <paramref name="angular"/> within a step. A car (a body with wheels) is not woken, nor kept from falling
    /// asleep, by pushes too small to move it: its own parts (aerodynamics, anti-roll bars, aids) keep pushing
    /// with next to nothing while it is parked, and a parked car must sleep.
    /// </summary>
    private void WakeFor(JBody b, Vector3 linear, Vector3 angular)
    {
        if (Wheels is null) { Wake(); return; }
        var (angularLimit, linearLimit) = b.DeactivationThreshold;
        float l = linearLimit * NegligibleShare, a = angularLimit * NegligibleShare;
        if (linear.LengthSquared() > l * l || angular.LengthSquared() > a * a) Wake();
    }

    /// <summary>The change of velocity a force applied in <paramref name="mode"/> makes within one step.</summary>
    private Vector3 VelocityChange(Vector3 force, ForceMode mode) => mode switch
    {
        ForceMode.Force => force * (StepTime / _mass),
        ForceMode.Acceleration => force * StepTime,
        ForceMode.Impulse => force / _mass,
        _ => force,
    };

    private static float StepTime => Runtime.Current?.Clock.FixedDeltaTime ?? 0.02f;

    // ---- lifecycle ----

    protected internal override void OnEnabled() => PhysicsWorld.Current.Register(this);

    protected internal override void OnDisabled() => PhysicsWorld.FindCurrent()?.Unregister(this);

    protected internal override void OnDestroyed() => PhysicsWorld.FindCurrent()?.Unregister(this);

    /// <summary>Called by the world right after the Jitter2 body is made.</summary>
    internal void AttachBody(JBody body, PhysicsWorld world)
    {
        Body = body;
        World = world;
        body.Tag = this;
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.EnableCcd = _useContinuousCollision;
        if (_hasPendingVelocity) { body.Velocity = _pendingVelocity.ToJ(); _hasPendingVelocity = false; }
        if (_hasPendingAngularVelocity) { body.AngularVelocity = _pendingAngularVelocity.ToJ(); _hasPendingAngularVelocity = false; }
    }

    internal void DetachBody()
    {
        if (Body is not null)
        {
            _pendingVelocity = Body.Velocity.ToN();
            _pendingAngularVelocity = Body.AngularVelocity.ToN();
        }
        Body = null;
        World = null;
    }

    /// <summary>Places every shape relative to the centre of mass in use and sets mass and inertia.</summary>
    internal void ApplyCenterOfMass()
    {
        if (Body is null) return;
        var com = centerOfMass;
        var delta = com - AppliedCenterOfMass;
        if (delta == Vector3.Zero) { ApplyMassProperties(); return; }
        foreach (var shape in Body.Shapes)
            if (shape is TransformedShape ts) ts.Translation -= delta.ToJ();
        // The object stays where it is: the body's reference point moves with the centre of mass.
        Body.Position += Vector3.Transform(delta, Body.Orientation.ToN()).ToJ();
        AppliedCenterOfMass = com;
        ApplyMassProperties();
        // Joint constraints hold their anchors relative to the reference point that just moved: make them anew.
        if (World is { } world)
            for (int i = world.Joints.Count - 1; i >= 0; i--) world.Joints[i].OnBodyReferenceMoved(this);
    }

    internal void ApplyMassProperties()
    {
        if (Body is null) return;
        if (Body.Shapes.Count == 0)
        {
            var i = _hasCustomInertia ? _customInertia : new Vector3(_mass * 0.4f * 0.25f);
            var m = JSymmetricMatrix.CreateScale(i.ToJ());
            Body.SetMassInertia(m, _mass, false);
            return;
        }
        if (_hasCustomInertia)
        {
            var m = JSymmetricMatrix.CreateScale(_customInertia.ToJ());
            Body.SetMassInertia(m, _mass, false);
        }
        else
        {
            // Unit-density inertia of the solid shapes about the body's origin (the centre of mass), scaled to
            // the mass: trigger volumes ride along without weighing anything.
            var sum = JSymmetricMatrix.Zero;
            float total = 0f;
            for (int pass = 0; pass < 2 && total <= 0f; pass++)
            {
                foreach (var shape in Body.Shapes)
                {
                    if (pass == 0 && shape is IOwnedShape { Owner.isTrigger: true }) continue;
                    shape.CalculateMassInertia(out var inertia, out _, out float m);
                    if (!(m > 0f) || !float.IsFinite(m)) continue;
                    sum = JSymmetricMatrix.Add(sum, inertia);
                    total += m;
                }
            }
            var scaled = total > 0f ? JSymmetricMatrix.Multiply(sum, _mass / total) : JSymmetricMatrix.CreateScale(new JVector(_mass * 0.1f));
            if (!(scaled.Determinant() > 0f) || !float.IsFinite(scaled.M11)) scaled = JSymmetricMatrix.CreateScale(new JVector(_mass * 0.1f));
            Body.SetMassInertia(scaled, _mass, false);
        }
    }
}
