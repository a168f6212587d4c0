using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dyvo.Platform.Physics;

/// <summary>
/// Base of the joints: ties this object's <see cref="RigidBody"/> to <see cref="connectedBody"/> (or to the
/// world when there is none) at <see cref="anchor"/>, from Jitter2 constraints made when both bodies exist.
/// A joint whose constraint force or torque exceeds <see cref="breakForce"/> / <see cref="breakTorque"/> in a
/// step breaks: its constraints go, <see cref="Broken"/> is raised with the force, and the component is destroyed.
/// </summary>
public abstract class Joint : Component
{
    [Authored] private RigidBody? _connectedBody;
    public Vector3 anchor;
    /// <summary>Where the anchor sits on the connected body (its local frame, or world without one); computed when <see cref="autoConfigureConnectedAnchor"/>.</summary>
    public Vector3 connectedAnchor;
    public bool autoConfigureConnectedAnchor = true;
    public float breakForce = float.PositiveInfinity;
    public float breakTorque = float.PositiveInfinity;
    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool enableCollision;

    private readonly List<Constraint> _linear = new();
    private readonly List<Constraint> _angular = new();
    private bool _built;
    private bool _broken;
    private (RigidBody Own, RigidBody Other)? _ignoredPair;

    /// <summary>Raised once when the joint breaks, with the force (or torque) that broke it.</summary>
    public event Action<float>? Broken;

    public RigidBody? connectedBody
    {
        get => _connectedBody;
        set { _connectedBody = value; Rebuild(); }
    }

    /// <summary>The constraint force of the last step, N.</summary>
    public Vector3 currentForce { get; private set; }

    /// <summary>The constraint torque of the last step, N·m.</summary>
    public Vector3 currentTorque { get; private set; }

    internal RigidBody? OwnBody => GetComponent<RigidBody>();

    /// <summary>Rebuilds the constraints from the authored values (call after changing axes or motions).</summary>
    public void Rebuild()
    {
        if (!IsActiveAndEnabled) return;
        RemoveConstraints();
    }

    protected internal override void OnEnabled()
    {
        var w = PhysicsWorld.Current;
        if (!w.Joints.Contains(this)) w.Joints.Add(this);
    }

    protected internal override void OnDisabled()
    {
        RemoveConstraints();
        PhysicsWorld.FindCurrent()?.Joints.Remove(this);
    }

    protected internal override void OnDestroyed() => OnDisabled();

    internal void OnBodyRemoved(RigidBody rb)
    {
        if (OwnBody == rb || _connectedBody == rb) RemoveConstraints();
    }

    /// <summary>A joined body's centre of mass moved: the constraints are made again before the next step, where the bodies are now.</summary>
    internal void OnBodyReferenceMoved(RigidBody rb)
    {
        if (_built && (OwnBody == rb || _connectedBody == rb)) RemoveConstraints();
    }

    /// <summary>Before the step: make the constraints once both bodies are in the world, and apply soft limits.</summary>
    internal void BeforeStep(PhysicsWorld world, float dt)
    {
        if (_broken) return;
        if (!_built)
        {
            var own = OwnBody;
            if (own?.Body is null) return;
            if (_connectedBody is not null && _connectedBody.Body is null) return;
            var b2 = _connectedBody?.Body ?? world.J.NullBody;
            if (autoConfigureConnectedAnchor)
            {
                var worldAnchor = Transform.TransformPoint(anchor);
                connectedAnchor = _connectedBody is null ? worldAnchor : _connectedBody.Transform.InverseTransformPoint(worldAnchor);
            }
            Build(world, own.Body, b2, _linear, _angular);
            _built = true;
            if (!enableCollision && _connectedBody is not null)
            {
                world.IgnorePair(own, _connectedBody, true);
                _ignoredPair = (own, _connectedBody);
            }
        }
        ApplySoftLimits(dt);
    }

    internal void AfterStep(float dt)
    {
        if (!_built || _broken) return;
        Project();
        var f = Vector3.Zero;
        var t = Vector3.Zero;
        foreach (var c in _linear) f += ImpulseOf(c);
        foreach (var c in _angular) t += ImpulseOf(c);
        currentForce = f / dt;
        currentTorque = t / dt;
        float fm = currentForce.Length(), tm = currentTorque.Length();
        if (fm > breakForce || tm > breakTorque)
        {
            _broken = true;
            RemoveConstraints();
            float by = fm > breakForce ? fm : tm;
            try { Broken?.Invoke(by); }
            catch (Exception e) { Log.Error($"Joint break handler on '{Name}' failed: {e.Message}", this); }
            SceneObject.Destroy(this);
        }
    }

    private static Vector3 ImpulseOf(Constraint c) => c switch
    {
        BallSocket b => b.Impulse.ToN(),
        FixedAngle a => a.Impulse.ToN(),
        HingeAngle h => h.Impulse.ToN(),
        PointOnPlane p => new Vector3(p.Impulse, 0, 0),
        PointOnLine l => l.Impulse.ToN(),
        ConeLimit k => new Vector3(k.Impulse, 0, 0),
        TwistAngle tw => new Vector3(tw.Impulse, 0, 0),
        _ => Vector3.Zero,
    };

    private void RemoveConstraints()
    {
        var world = PhysicsWorld.FindCurrent();
        if (world is not null && !world.IsShutDown)
        {
            foreach (var c in _linear) if (c.IsValid) world.J.Remove(c);
            foreach (var c in _angular) if (c.IsValid) world.J.Remove(c);
            // Undo the pair that was actually ignored: the connected body or the collision flag may have changed since.
            if (_ignoredPair is var (a, b)) world.IgnorePair(a, b, false);
        }
        _ignoredPair = null;
        _linear.Clear();
        _angular.Clear();
        _built = false;
    }

    /// <summary>Adds the Jitter2 constraints between <paramref name="b1"/> (this body) and <paramref name="b2"/>.</summary>
    internal abstract void Build(PhysicsWorld world, JBody b1, JBody b2, List<Constraint> linear, List<Constraint> angular);

    internal virtual void ApplySoftLimits(float dt) { }

    /// <summary>After the step: puts the own body back onto the joint where the joint asks for it.</summary>
    internal virtual void Project() { }

    /// <summary>The connected anchor in world space.</summary>
    protected Vector3 WorldConnectedAnchor =>
        _connectedBody is null ? connectedAnchor : _connectedBody.Transform.TransformPoint(connectedAnchor);
}
