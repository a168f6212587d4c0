using System.Collections;
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO;

/// <summary>
/// A body panel (bonnet, boot lid, door, bumper) on a configurable joint. Hits reported by the damage part
/// lower its strength; at the loose point the joint gets its authored freedoms back and the panel flaps, at the
/// detach point it is freed, unparented and hidden a while later. A repair restores the strength and puts the
/// panel back, locked, exactly where it was authored. The part's origin is moved to the hinge at creation, so
/// the panel swings about it.
/// </summary>
public class DYVO_DetachablePart : DYVO_Component
{
    /// <summary>What the panel is; selects how hard hits weaken it.</summary>
    public enum DetachablePartType
    {
        Hood = 0,
        Trunk = 1,
        Door = 2,
        Bumper_F = 3,
        Bumper_R = 4,
        Other = 5,
    }

    /// <summary>Damage factor of each type, in the order of <see cref="DetachablePartType"/>.</summary>
    public static readonly float[] damageMultipliers = { 1f, 1.2f, 0.8f, 1.5f, 1.5f, 1f };

    /// <summary>The hinge; found on the part's object on first use.</summary>
    public ConfigurableJoint? joint;
    /// <summary>The panel's body; found on the part's object on first use.</summary>
    public RigidBody? rigid;
    /// <summary>The joint and pose recorded at start.</summary>
    public DYVO_Joint jointProperties = new();
    /// <summary>Optional centre-of-mass marker below the part.</summary>
    public Transform? COM;
    /// <summary>Every collider below the part, inactive ones included; gathered at start.</summary>
    public Collider[] partColliders = Array.Empty<Collider>();
    /// <summary>Selects the damage factor.</summary>
    public DetachablePartType partType = DetachablePartType.Hood;
    /// <summary>Lock the joint at start.</summary>
    public bool lockAtStart = true;
    /// <summary>Current strength, points (0-orgStrength).</summary>
    public float strength = 100f;
    /// <summary>Strength at start, restored by a repair, points.</summary>
    public float orgStrength = 100f;
    /// <summary>May come off at the detach point; off, it only ever loosens.</summary>
    public bool isDetachable = true;
    /// <summary>Strength at or below which the joint loosens, points.</summary>
    public int loosePoint = 50;
    /// <summary>Strength at or below which the part comes off, points.</summary>
    public int detachPoint;
    /// <summary>Delay before a detached part is hidden, s of game time (0 and up).</summary>
    public float deactiveAfterSeconds = 5f;
    /// <summary>Torque per m/s of forward speed on a loose part, N m per m/s, in the part's frame.</summary>
    public Vector3 addTorqueAfterLoose;
    /// <summary>Apply the type's damage factor.</summary>
    public bool useDamageWeighting = true;
    /// <summary>Raised with every strength loss, with the points lost.</summary>
    public UIEvent<float> onDamaged = new();
    /// <summary>The part has come off.</summary>
    public bool broken;

    // One warning per part.
    [NotAuthored] private bool _warnedNoJoint;

    // Below this squared length the loose-part torque counts as none.
    private const float MinTorqueSqr = 1e-10f;
    // Strength lost per unit of part damage, points.
    private const float StrengthPerDamage = 5f;

    public ConfigurableJoint? Joint
    {
        get
        {
            if (!EngineObject.IsAlive(joint)) joint = GetComponent<ConfigurableJoint>();
            return joint;
        }
        set => joint = value;
    }

    public RigidBody? Rigid
    {
        get
        {
            if (!EngineObject.IsAlive(rigid)) rigid = GetComponent<RigidBody>();
            return rigid;
        }
    }

    public bool Broken => broken;

    // ---- creation ----

    protected override void OnCreate()
    {
        base.OnCreate();
        var hinge = Joint;
        if (hinge is null)
        {
            if (!_warnedNoJoint)
            {
                _warnedNoJoint = true;
                Log.Warning("Configurable Joint not found for " + SceneObject.Name + "!", this);
            }
            enabled = false;
            return;
        }

        Repivot(hinge);
        orgStrength = strength;
        partColliders = GetComponentsInChildren<Collider>(true);

        // The panel sits inside its own vehicle's body shape: it must not collide with it.
        int vehicleLayer = Layers.NameToLayer(DYVOSettings.DYVOLayer);
        if (vehicleLayer >= 0)
            foreach (var c in partColliders) c.excludeLayers |= 1 << vehicleLayer;

        var body = Rigid;
        if (COM is not null && body is not null) body.centerOfMass = Transform.InverseTransformPoint(COM.Position);

        jointProperties.GetProperties(hinge);
        if (lockAtStart) jointProperties.LockPart(hinge);

        int partLayer = Layers.NameToLayer(DYVOSettings.DYVODetachablePartLayer);
        if (partLayer >= 0) SetLayerRecursively(Transform, partLayer);
    }

    /// <summary>
    /// Moves the part's origin to the joint's anchor, leaving every child where it is in the world, so the panel
    /// turns about its hinge; the joint's anchor is then the origin and its connected anchor stays where it was.
    /// </summary>
    private void Repivot(ConfigurableJoint hinge)
    {
        var hingeWorld = Transform.TransformPoint(hinge.anchor);
        var temp = new SceneObject("TempContainerForRepivot");
        temp.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        var children = new List<Transform>(Transform.Children);
        foreach (var child in children) child.SetParent(temp.Transform, worldPositionStays: true);
        Transform.Position = hingeWorld;
        foreach (var child in children) child.SetParent(Transform, worldPositionStays: true);
        SceneObject.Destroy(temp);

        if (hinge.autoConfigureConnectedAnchor)
        {
            var other = hinge.connectedBody;
            hinge.connectedAnchor = other is null ? hingeWorld : other.Transform.InverseTransformPoint(hingeWorld);
        }
        hinge.anchor = Vector3.Zero;
        hinge.autoConfigureConnectedAnchor = false;
        Rigid?.SyncTransform();
    }

    private static void SetLayerRecursively(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        foreach (var child in t.Children) SetLayerRecursively(child, layer);
    }

    // ---- every step ----

    protected override void OnPhysicsStep()
    {
        base.OnPhysicsStep();
        if (broken || strength > loosePoint || addTorqueAfterLoose.LengthSquared() < MinTorqueSqr) return;
        var body = Rigid;
        if (body is null) return;
        // A loose bonnet or door flaps harder the faster the car goes.
        float forward = body.localVelocity.Z;
        body.AddRelativeTorque(addTorqueAfterLoose * forward);
    }

    // ---- damage ----

    /// <summary>A hit of the given part-damage amount from the damage component.</summary>
    public void OnCollision(float amount)
    {
        if (!enabled || broken) return;
        float factor = useDamageWeighting ? damageMultipliers[(int)partType] : 1f;
        float loss = amount * StrengthPerDamage * factor;
        strength = MathF.Max(strength - loss, 0f);
        onDamaged.Invoke(loss);
        CheckJoint();
    }

    /// <summary>Loosens or frees the joint for the current strength; nothing once broken.</summary>
    public void CheckJoint()
    {
        if (broken) return;
        var hinge = Joint;
        var constraint = GetComponent<ParentConstraint>();
        if (isDetachable && strength <= detachPoint)
        {
            broken = true;
            if (hinge is not null) jointProperties.LoosePart(hinge);
            Transform.SetParent(null, worldPositionStays: true);
            StartRoutine(HideAfterDelay());
            var car = CarController;
            if (car is not null) DYVO_Events.Event_OnDYVOPartDetached(car, this);
            if (constraint is not null) constraint.constraintActive = false;
            return;
        }
        if (strength <= loosePoint)
        {
            if (hinge is not null) jointProperties.SetRecordedMotions(hinge);
            if (constraint is not null)
            {
                constraint.translationAxes = ConstraintAxes.Y;
                constraint.rotationAxes = ConstraintAxes.None;
                constraint.constraintActive = true;
            }
        }
    }

    private IEnumerator HideAfterDelay()
    {
        yield return new WaitForSeconds(deactiveAfterSeconds);
        if (broken) SceneObject.SetActive(false);
    }

    // ---- repair and snapshots ----

    /// <summary>Back to full strength, re-attached where it was authored and locked.</summary>
    public void OnRepair()
    {
        broken = false;
        strength = orgStrength;
        var hinge = Joint ?? (Joint = SceneObject.AddComponent<ConfigurableJoint>());
        jointProperties.SetProperties(hinge);
        jointProperties.LockPart(hinge);
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        MatchVehicleMotion();
        if (GetComponent<ParentConstraint>() is { } constraint)
        {
            constraint.translationAxes = ConstraintAxes.All;
            constraint.rotationAxes = ConstraintAxes.All;
            constraint.constraintActive = true;
        }
        StartRoutine(SmoothFirstSteps());
    }

    // A panel brought back from tumbling on the road would otherwise carry its old speed into the locked joint
    // and shove the car.
    private void MatchVehicleMotion()
    {
        var body = Rigid;
        var vehicle = CarController?.Rigid;
        if (body is null || vehicle is null) return;
        body.velocity = vehicle.GetPointVelocity(Transform.Position);
        body.angularVelocity = vehicle.angularVelocity;
    }

    // Interpolated for the one step in which the panel jumps back onto its hinge, so the jump is drawn smoothly.
    private IEnumerator SmoothFirstSteps()
    {
        yield return WaitForPhysicsStep.Instance;
        if (Rigid is { } body) body.interpolation = RigidbodyInterpolation.Interpolate;
        yield return WaitForPhysicsStep.Instance;
        if (Rigid is { } after) after.interpolation = RigidbodyInterpolation.None;
    }

    /// <summary>The state a damage snapshot recorded: a part saved as broken comes off again, one saved intact is repaired.</summary>
    public void RestoreState(float savedStrength, bool savedBroken)
    {
        // A part hidden after coming off is inactive but still enabled, and a snapshot may bring it back.
        if (!enabled) return;
        if (broken && !savedBroken) OnRepair();
        strength = savedBroken ? 0f : Math.Clamp(savedStrength, 0f, orgStrength);
        CheckJoint();
    }
}
