using System.Numerics;

namespace Dyvo.Platform.Physics;

/// <summary>
/// A wheel collider on its own object under a <see cref="RigidBody"/>: a suspension cast from the object's
/// position (plus <see cref="center"/>) along its down axis, a tyre with forward and sideways friction curves,
/// and a spinning wheel driven by motor, brake, damping and road torques.
/// <para>
/// Suspension: compression x runs from 0 (fully extended) to <see cref="suspensionDistance"/>. The force is
/// sprung mass × g + spring × (x − target position × travel) + damper × dx/dt, never below zero, along the
/// contact normal, applied <see cref="forceAppPointDistance"/> above the contact point. The sprung mass is this
/// wheel's share of the body's weight from where the centre of mass sits between the wheels, so the car rests
/// at the target position whatever the spring rate.
/// </para>
/// <para>
/// Slips. Forward slip is the slip ratio (ω r − v) / max(|v|, 1 m/s), with v the contact's speed along
/// the tyre: positive when the tread runs faster than the ground (wheelspin), −1 for a locked wheel sliding
/// forward. Sideways slip is the slip angle in radians, atan(v_side / max(|v|, 1 m/s)), positive when the
/// contact slides toward the wheel's right. Each force is curve(|slip|) × stiffness × load against the slip;
/// when both together would leave the friction ellipse (each curve's extremum value × stiffness × load as the
/// axes), both are scaled back onto it. Below walking pace the tyre holds the contact instead of trusting slips
/// of tiny speeds: sideways always, along the tyre while braked; the hold never exceeds static friction or,
/// along the tyre, what the brake can hold. The holds of all wheels on a body are solved together, so braked
/// wheels take up what free-rolling ones cannot give (a car on its handbrake alone stands still).
/// </para>
/// </summary>
public sealed class PhysicsWheel : Component
{
    public float radius = 0.34f;
    public float mass = 20f;
    public float suspensionDistance = 0.2f;
    public float forceAppPointDistance = 0.1f;
    public Vector3 center;
    public JointSpring suspensionSpring = new(50000f, 3500f, 0.4f);
    public WheelFrictionCurve forwardFriction = new(0.4f, 1f, 0.8f, 0.5f, 1f);
    public WheelFrictionCurve sidewaysFriction = new(0.35f, 1f, 0.5f, 0.75f, 1f);
    public float motorTorque;
    public float brakeTorque;
    /// <summary>Degrees about the wheel's up axis; positive steers right.</summary>
    public float steerAngle;
    public float wheelDampingRate = 0.25f;

    // run-time state
    internal VehicleWheels? Vehicle;
    internal float Omega;            // rad/s, positive rolls forward
    internal float Compression;      // m
    internal float SpinDegrees;
    internal float SprungMassValue;
    internal bool Grounded;
    internal WheelHit Hit;
    internal float LastBrake, LastSteer;

    /// <summary>Wheel speed in revolutions per minute, positive rolling forward.</summary>
    public float rpm => Omega * (60f / (2f * MathF.PI));

    public bool isGrounded => Grounded && IsActiveAndEnabled;

    /// <summary>The share of the body's mass this wheel carries (kg).</summary>
    public float sprungMass => SprungMassValue;

    public RigidBody? attachedRigidBody => Vehicle?.Body ?? GetComponentInParent<RigidBody>();

    /// <summary>The last contact; false (and an empty record) when the wheel is in the air or disabled.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        if (!isGrounded)
        {
            hit = default;
            return false;
        }
        hit = Hit;
        return true;
    }

    /// <summary>Where the wheel's centre is, and its orientation with steering and spin.</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion quat)
    {
        var rot = Transform.Rotation;
        pos = CentreAt(rot);
        quat = rot * Rot.AngleAxis(steerAngle, Vector3.UnitY) * Rot.AngleAxis(SpinDegrees, Vector3.UnitX);
    }

    /// <summary>Where the wheel's centre is (the position of <see cref="GetWorldPose"/>, without working out the orientation).</summary>
    public Vector3 GetWorldPosition() => CentreAt(Transform.Rotation);

    /// <summary>Where the wheel's centre is in the wheel object's own frame (what <see cref="GetWorldPosition"/> gives in world space).</summary>
    public Vector3 LocalCentre => center - Vector3.UnitY * Extension;

    private Vector3 CentreAt(Quaternion rot)
    {
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var mount = Transform.TransformPoint(center);
        return mount - up * Extension;
    }

    // How far below the mount the centre hangs: the travel the suspension is not compressed by. A negative travel
    // counts as none, as the step reads it.
    private float Extension
    {
        get
        {
            float travel = MathF.Max(suspensionDistance, 0f);
            return travel - (isGrounded ? Math.Clamp(Compression, 0f, travel) : 0f);
        }
    }

    /// <summary>
    /// Sets the spin sub-steps of every wheel of this wheel's body: <paramref name="stepsBelowThreshold"/> while the
    /// body moves slower than <paramref name="speedThreshold"/> m/s, else <paramref name="stepsAboveThreshold"/>.
    /// </summary>
    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelowThreshold, int stepsAboveThreshold)
    {
        if (Vehicle is null)
        {
            var rb = GetComponentInParent<RigidBody>();
            if (rb is null || !rb.IsActiveAndEnabled)
            {
                Log.Warning($"Wheel '{Name}' has no rigid body above it; sub-steps not set.", this);
                return;
            }
            PhysicsWorld.Current.VehicleOf(rb).Configure(speedThreshold, stepsBelowThreshold, stepsAboveThreshold);
            return;
        }
        Vehicle.Configure(speedThreshold, stepsBelowThreshold, stepsAboveThreshold);
    }

    private bool _warnedBadSetting;

    /// <summary>False (with one warning) while a setting is NaN or infinite; such a wheel exerts no force.</summary>
    internal bool SettingsAreFinite()
    {
        string? bad =
            !float.IsFinite(radius) ? nameof(radius) :
            !float.IsFinite(mass) ? nameof(mass) :
            !float.IsFinite(suspensionDistance) ? nameof(suspensionDistance) :
            !float.IsFinite(forceAppPointDistance) ? nameof(forceAppPointDistance) :
            !center.IsFinite() ? nameof(center) :
            !float.IsFinite(suspensionSpring.spring) || !float.IsFinite(suspensionSpring.damper) || !float.IsFinite(suspensionSpring.targetPosition) ? nameof(suspensionSpring) :
            !Finite(forwardFriction) ? nameof(forwardFriction) :
            !Finite(sidewaysFriction) ? nameof(sidewaysFriction) :
            !float.IsFinite(motorTorque) ? nameof(motorTorque) :
            !float.IsFinite(brakeTorque) ? nameof(brakeTorque) :
            !float.IsFinite(steerAngle) ? nameof(steerAngle) :
            !float.IsFinite(wheelDampingRate) ? nameof(wheelDampingRate) : null;
        if (bad is null)
        {
            _warnedBadSetting = false;
            return true;
        }
        if (!_warnedBadSetting)
        {
            Log.Warning($"Wheel '{Name}' has a {bad} that is not a finite number; it exerts no force until that is fixed.", this);
            _warnedBadSetting = true;
        }
        return false;
    }

    private static bool Finite(WheelFrictionCurve c) =>
        float.IsFinite(c.extremumSlip) && float.IsFinite(c.extremumValue) && float.IsFinite(c.asymptoteSlip) &&
        float.IsFinite(c.asymptoteValue) && float.IsFinite(c.stiffness);

    protected internal override void OnEnabled() => PhysicsWorld.Current.Register(this);

    protected internal override void OnDisabled()
    {
        PhysicsWorld.FindCurrent()?.Unregister(this);
        Grounded = false;
        Hit = default;
    }

    protected internal override void OnDestroyed() => PhysicsWorld.FindCurrent()?.Unregister(this);
}
