using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dyvo.Platform.Physics;

/// <summary>
/// A joint with each of its three linear and three angular axes locked, limited or free. The joint frame is
/// <see cref="axis"/> (X, the twist axis), <see cref="secondaryAxis"/> (Y) and their cross product (Z), in this
/// object's frame. Linear axes become point-on-plane constraints; angular ones a fixed angle (all locked), a
/// hinge (only X moves), or a swing cone plus a twist limit. A limited axis with a spring above zero is soft:
/// no hard stop, but a spring and damper push it back once it passes the limit.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    public Vector3 axis = Vector3.UnitX;
    public Vector3 secondaryAxis = Vector3.UnitY;
    /// <summary>Read <see cref="axis"/> and <see cref="secondaryAxis"/> in world axes instead of this object's.</summary>
    public bool configuredInWorldSpace;
    public JointMotion xMotion = JointMotion.Free;
    public JointMotion yMotion = JointMotion.Free;
    public JointMotion zMotion = JointMotion.Free;
    public JointMotion angularXMotion = JointMotion.Free;
    public JointMotion angularYMotion = JointMotion.Free;
    public JointMotion angularZMotion = JointMotion.Free;
    /// <summary>Metres from the anchor on every limited linear axis.</summary>
    public SoftJointLimit linearLimit;
    public SoftJointLimitSpring linearLimitSpring;
    /// <summary>Degrees, at most 0.</summary>
    public SoftJointLimit lowAngularXLimit;
    /// <summary>Degrees, at least 0.</summary>
    public SoftJointLimit highAngularXLimit;
    public SoftJointLimit angularYLimit;
    public SoftJointLimit angularZLimit;
    public SoftJointLimitSpring angularXLimitSpring;
    public SoftJointLimitSpring angularYZLimitSpring;
    /// <summary>After each step, puts this body back onto a locked joint that has drifted further than the tolerances below.</summary>
    public JointProjectionMode projectionMode = JointProjectionMode.None;
    /// <summary>Drift of the locked anchor tolerated before projection, m (0 and up).</summary>
    public float projectionDistance = 0.1f;
    /// <summary>Drift of the locked rotation tolerated before projection, degrees (0 and up).</summary>
    public float projectionAngle = 180f;

    private JBody? _b1, _b2;
    private Vector3 _localAnchor1, _localAnchor2;
    private Quaternion _frame1Local = Quaternion.Identity;   // joint frame in body 1's axes
    private Quaternion _frame2Local = Quaternion.Identity;   // the same frame in body 2's axes at build time

    private static Quaternion FrameOf(Vector3 x, Vector3 y)
    {
        if (x.LengthSquared() < 1e-8f) x = Vector3.UnitX;
        x = Vector3.Normalize(x);
        y -= x * Vector3.Dot(y, x);
        if (y.LengthSquared() < 1e-8f) y = MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY - x * x.Y : Vector3.UnitZ - x * x.Z;
        y = Vector3.Normalize(y);
        var z = Vector3.Cross(x, y);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    internal override void Build(PhysicsWorld world, JBody b1, JBody b2, List<Constraint> linear, List<Constraint> angular)
    {
        _b1 = b1;
        _b2 = b2;
        var frameWorld = configuredInWorldSpace ? FrameOf(axis, secondaryAxis) : Transform.Rotation * FrameOf(axis, secondaryAxis);
        var ax = Vector3.Transform(Vector3.UnitX, frameWorld);
        var ay = Vector3.Transform(Vector3.UnitY, frameWorld);
        var az = Vector3.Transform(Vector3.UnitZ, frameWorld);
        var a1 = Transform.TransformPoint(anchor);
        var a2 = WorldConnectedAnchor;
        var q1 = b1.Orientation.ToN();
        var q2 = b2.Orientation.ToN();
        _frame1Local = Quaternion.Inverse(q1) * frameWorld;
        _frame2Local = Quaternion.Inverse(q2) * frameWorld;
        _localAnchor1 = Vector3.Transform(a1 - b1.Position.ToN(), Quaternion.Inverse(q1));
        _localAnchor2 = Vector3.Transform(a2 - b2.Position.ToN(), Quaternion.Inverse(q2));

        float l = MathF.Max(linearLimit.limit, 0f);
        bool softLinear = linearLimitSpring.spring > 0f;
        if (xMotion == JointMotion.Locked && yMotion == JointMotion.Locked && zMotion == JointMotion.Locked)
        {
            var ball = world.J.CreateConstraint<BallSocket>(b1, b2);
            ball.Initialize(a1.ToJ());
            linear.Add(ball);
        }
        else
        {
            AddPlane(world, b1, b2, ax, a1, a2, xMotion, l, softLinear, linear);
            AddPlane(world, b1, b2, ay, a1, a2, yMotion, l, softLinear, linear);
            AddPlane(world, b1, b2, az, a1, a2, zMotion, l, softLinear, linear);
        }

        bool xLocked = angularXMotion == JointMotion.Locked;
        bool swingLocked = angularYMotion == JointMotion.Locked && angularZMotion == JointMotion.Locked;
        if (xLocked && swingLocked)
        {
            var fa = world.J.CreateConstraint<FixedAngle>(b1, b2);
            fa.Initialize();
            angular.Add(fa);
            return;
        }
        var xLimit = TwistLimit();
        if (swingLocked)
        {
            var hinge = world.J.CreateConstraint<HingeAngle>(b1, b2);
            hinge.Initialize(ax.ToJ(), angularXMotion == JointMotion.Limited && angularXLimitSpring.spring <= 0f ? xLimit : AngularLimit.Full);
            angular.Add(hinge);
            return;
        }
        bool swingFree = angularYMotion == JointMotion.Free || angularZMotion == JointMotion.Free;
        if (!swingFree && angularYZLimitSpring.spring <= 0f)
        {
            float swing = MathF.Max(
                angularYMotion == JointMotion.Locked ? 0f : MathF.Abs(angularYLimit.limit),
                angularZMotion == JointMotion.Locked ? 0f : MathF.Abs(angularZLimit.limit));
            var cone = world.J.CreateConstraint<ConeLimit>(b1, b2);
            cone.Initialize(ax.ToJ(), AngularLimit.FromDegree(0f, MathF.Max(swing, 0.01f)));
            angular.Add(cone);
        }
        if (angularXMotion != JointMotion.Free && !(angularXMotion == JointMotion.Limited && angularXLimitSpring.spring > 0f))
        {
            var twist = world.J.CreateConstraint<TwistAngle>(b1, b2);
            twist.Initialize(ax.ToJ(), ax.ToJ(), xLocked ? AngularLimit.Fixed : xLimit);
            angular.Add(twist);
        }
    }

    /// <summary>
    /// The X limits for Jitter2's hinge and twist constraints, which measure the connected body's turn relative
    /// to ours: mirrored, so that a positive limit is a positive (right-handed) turn of this body about the axis,
    /// as the soft limits below measure it.
    /// </summary>
    private AngularLimit TwistLimit()
    {
        float lo = MathF.Min(lowAngularXLimit.limit, highAngularXLimit.limit);
        float hi = MathF.Max(lowAngularXLimit.limit, highAngularXLimit.limit);
        return AngularLimit.FromDegree(-hi, -lo);
    }

    private static void AddPlane(PhysicsWorld world, JBody b1, JBody b2, Vector3 axisWorld, Vector3 a1, Vector3 a2,
        JointMotion motion, float limit, bool soft, List<Constraint> linear)
    {
        if (motion == JointMotion.Free || (motion == JointMotion.Limited && soft)) return;
        var plane = world.J.CreateConstraint<PointOnPlane>(b1, b2);
        plane.Initialize(axisWorld.ToJ(), a1.ToJ(), a2.ToJ(), motion == JointMotion.Locked ? LinearLimit.Fixed : new LinearLimit(-limit, limit));
        linear.Add(plane);
    }

    /// <summary>
    /// Projection: the solver leaves a heavily loaded joint a little apart, which a locked panel shows as sag;
    /// this moves our own body back onto its locked anchor and rotation once the drift passes the tolerances.
    /// </summary>
    internal override void Project()
    {
        if (projectionMode == JointProjectionMode.None || _b1 is null || _b2 is null) return;
        var own = OwnBody;
        if (own is null || own.isKinematic) return;
        var q1 = _b1.Orientation.ToN();
        var q2 = _b2.Orientation.ToN();
        bool moved = false;
        if (projectionMode == JointProjectionMode.PositionAndRotation && angularXMotion == JointMotion.Locked &&
            angularYMotion == JointMotion.Locked && angularZMotion == JointMotion.Locked)
        {
            var target = Quaternion.Normalize(q2 * _frame2Local * Quaternion.Inverse(_frame1Local));
            float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(target, q1)), 0f, 1f)) * (180f / MathF.PI);
            if (angle > MathF.Max(projectionAngle, 0f) && float.IsFinite(target.W + target.X + target.Y + target.Z))
            {
                q1 = target;
                _b1.Orientation = q1.ToJ();
                moved = true;
            }
        }
        if (xMotion == JointMotion.Locked && yMotion == JointMotion.Locked && zMotion == JointMotion.Locked)
        {
            var p1 = _b1.Position.ToN() + Vector3.Transform(_localAnchor1, q1);
            var p2 = _b2.Position.ToN() + Vector3.Transform(_localAnchor2, q2);
            var error = p2 - p1;
            if (error.Length() > MathF.Max(projectionDistance, 0f) && error.IsFinite())
            {
                _b1.Position = (_b1.Position.ToN() + error).ToJ();
                moved = true;
            }
        }
        if (moved) own.Transform.SetPositionAndRotation(_b1.Position.ToN() - Vector3.Transform(own.AppliedCenterOfMass, q1), q1);
    }

    /// <summary>Soft limits: springs and dampers that act only past the limit.</summary>
    internal override void ApplySoftLimits(float dt)
    {
        if (_b1 is null || _b2 is null) return;
        bool linearSoft = linearLimitSpring.spring > 0f;
        bool twistSoft = angularXMotion == JointMotion.Limited && angularXLimitSpring.spring > 0f;
        bool swingSoft = angularYZLimitSpring.spring > 0f && angularYMotion != JointMotion.Free && angularZMotion != JointMotion.Free && !(angularYMotion == JointMotion.Locked && angularZMotion == JointMotion.Locked);
        if (!linearSoft && !twistSoft && !swingSoft) return;

        var q1 = _b1.Orientation.ToN();
        var q2 = _b2.Orientation.ToN();
        var frame = q1 * _frame1Local;
        if (linearSoft)
        {
            var p1 = _b1.Position.ToN() + Vector3.Transform(_localAnchor1, q1);
            var p2 = _b2.Position.ToN() + Vector3.Transform(_localAnchor2, q2);
            var v1 = _b1.Velocity.ToN() + Vector3.Cross(_b1.AngularVelocity.ToN(), p1 - _b1.Position.ToN());
            var v2 = _b2.Velocity.ToN() + Vector3.Cross(_b2.AngularVelocity.ToN(), p2 - _b2.Position.ToN());
            for (int i = 0; i < 3; i++)
            {
                var motion = i == 0 ? xMotion : i == 1 ? yMotion : zMotion;
                if (motion != JointMotion.Limited) continue;
                var dir = Vector3.Transform(i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ, frame);
                float d = Vector3.Dot(p1 - p2, dir);
                float excess = MathF.Abs(d) - MathF.Max(linearLimit.limit, 0f);
                if (excess <= 0f) continue;
                float rate = Vector3.Dot(v1 - v2, dir) * MathF.Sign(d);
                float f = linearLimitSpring.spring * excess + linearLimitSpring.damper * MathF.Max(rate, 0f);
                var force = -dir * MathF.Sign(d) * f;
                RigidBody.Accumulate(_b1, force, p1);
                RigidBody.Accumulate(_b2, -force, p2);
            }
        }
        if (twistSoft || swingSoft)
        {
            // Rotation of body 1's joint frame relative to body 2's, split into swing and twist about X.
            var rel = Quaternion.Inverse(q2 * _frame2Local) * frame;
            if (rel.W < 0f) rel = -rel;
            var twistQ = Quaternion.Normalize(new Quaternion(rel.X, 0f, 0f, rel.W));
            float twistDeg = 2f * MathF.Atan2(twistQ.X, twistQ.W) * (180f / MathF.PI);
            var swingQ = rel * Quaternion.Inverse(twistQ);
            var relW = _b1.AngularVelocity.ToN() - _b2.AngularVelocity.ToN();
            var ax = Vector3.Transform(Vector3.UnitX, frame);
            var torque = Vector3.Zero;
            if (twistSoft)
            {
                float lo = MathF.Min(lowAngularXLimit.limit, highAngularXLimit.limit), hi = MathF.Max(lowAngularXLimit.limit, highAngularXLimit.limit);
                float excess = twistDeg > hi ? twistDeg - hi : twistDeg < lo ? twistDeg - lo : 0f;
                if (excess != 0f)
                {
                    float w = Vector3.Dot(relW, ax);
                    torque -= ax * (angularXLimitSpring.spring * excess * (MathF.PI / 180f) + angularXLimitSpring.damper * w);
                }
            }
            if (swingSoft)
            {
                float swingDeg = 2f * MathF.Acos(Math.Clamp(swingQ.W, -1f, 1f)) * (180f / MathF.PI);
                float limit = MathF.Max(MathF.Abs(angularYLimit.limit), MathF.Abs(angularZLimit.limit));
                var swingAxis = new Vector3(swingQ.X, swingQ.Y, swingQ.Z);
                if (swingDeg > limit && swingAxis.LengthSquared() > 1e-10f)
                {
                    var axisWorld = Vector3.Transform(Vector3.Normalize(swingAxis), q2 * _frame2Local);
                    float w = Vector3.Dot(relW, axisWorld);
                    torque -= axisWorld * (angularYZLimitSpring.spring * (swingDeg - limit) * (MathF.PI / 180f) + angularYZLimitSpring.damper * MathF.Max(w, 0f));
                }
            }
            if (torque != Vector3.Zero && torque.IsFinite())
            {
                RigidBody.AccumulateTorque(_b1, torque);
                RigidBody.AccumulateTorque(_b2, -torque);
            }
        }
    }
}
