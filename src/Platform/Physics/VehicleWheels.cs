using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dyvo.Platform.Physics;

/// <summary>
/// The wheels of one body and their per-body settings (spin sub-steps). Each physics step, before Jitter2
/// steps, it casts every enabled wheel and works out suspension and tyre forces, solves the crawl hold of all
/// wheels together (<see cref="CrawlHold"/>), then adds the forces to the body.
/// </summary>
internal sealed class VehicleWheels
{
    private const float SlipFloor = 1f;          // m/s: slip denominators never go below walking pace
    private const float HoldSpeed = 0.3f;        // m/s: below this a braked tyre holds instead of sliding
    private const float LateralHoldSpeed = 1f;   // m/s: sideways hold fades out up to this speed
    private const float CastLift = 0.5f;         // the cast starts this many radii above the mount
    private const float MinGroundFacing = 0.1f;  // cosine: the ground must face the wheel at least this much
    private const float RollingHold = 0.015f;    // share of the load an unbraked tyre resists a crawl with
    private const float ParkAfter = 2f;          // s: how long a car stands still before it goes to sleep

    private readonly PhysicsWorld _world;
    internal readonly List<PhysicsWheel> Wheels = new();
    public RigidBody Body { get; }
    private PhysicsWheel[] _mounts = Array.Empty<PhysicsWheel>();
    private WheelContact[] _contacts = Array.Empty<WheelContact>();
    private readonly CrawlHold _hold = new();
    private bool _mountsDirty = true;
    public float SpeedThreshold = 5f;
    public int StepsBelow = 4;
    public int StepsAbove = 4;

    public VehicleWheels(PhysicsWorld world, RigidBody body)
    {
        _world = world;
        Body = body;
        // Our wheels decide when a car is at rest; Jitter2's default thresholds would freeze a slow crawl.
        if (body.Body is { } jb)
        {
            jb.DeactivationThreshold = (0.05f, 0.03f);
            jb.DeactivationTime = TimeSpan.FromSeconds(1.0);
        }
    }

    public void Configure(float speedThreshold, int below, int above)
    {
        SpeedThreshold = float.IsFinite(speedThreshold) ? MathF.Max(0f, speedThreshold) : SpeedThreshold;
        StepsBelow = Math.Clamp(below, 1, 100);
        StepsAbove = Math.Clamp(above, 1, 100);
    }

    public void Step(float dt)
    {
        var jb = Body.Body;
        if (jb is null || Wheels.Count == 0 || jb.MotionType != MotionType.Dynamic) return;

        // Anything that asks the car to move wakes it. A parked car (at rest long enough for its island to sleep)
        // costs no wheel work: its wheels keep the contact they had, so it wakes exactly where it stood, when its
        // input changes, something touches it or a real push arrives.
        bool woken = Body.WakeRequested;
        Body.WakeRequested = false;
        foreach (var w in Wheels)
        {
            if (w.motorTorque != 0f || w.brakeTorque != w.LastBrake || w.steerAngle != w.LastSteer) woken = true;
            w.LastBrake = w.brakeTorque;
            w.LastSteer = w.steerAngle;
        }
        if (_gravityHeld && (woken || (jb.IsActive && _parking == 0))) Unpark(jb);
        if (woken)
        {
            Body.Wake();
            Body.WakeRequested = false;
            _restTime = 0f;
        }
        else if (!jb.IsActive || _parking > 0 || Park(jb, dt))
        {
            // What its parts pushed with while it sleeps would otherwise pile up into a jolt on waking. A body already
            // at rest is left untouched: most parked cars, every step.
            Body.AccForce = Vector3.Zero;
            Body.AccTorque = Vector3.Zero;
            if (!AtRest(jb.Velocity)) jb.Velocity = JVector.Zero;
            if (!AtRest(jb.AngularVelocity)) jb.AngularVelocity = JVector.Zero;
            return;
        }

        ComputeSprungMasses(jb);
        float speed = jb.Velocity.ToN().Length();
        int substeps = speed < SpeedThreshold ? StepsBelow : StepsAbove;
        var g = _world.gravity;
        if (_contacts.Length < Wheels.Count) _contacts = new WheelContact[Wheels.Count];
        for (int i = 0; i < Wheels.Count; i++) Simulate(Wheels[i], ref _contacts[i], jb, dt, substeps, g);
        _hold.Solve(_contacts, Wheels.Count, Body, jb, dt, jb.AffectedByGravity ? g : Vector3.Zero);
        for (int i = 0; i < Wheels.Count; i++) Apply(Wheels[i], ref _contacts[i], jb, dt);
    }

    /// <summary>After Jitter2's step: a car on its way to sleep is put back where it stood.</summary>
    public void AfterStep()
    {
        if (_parking == 0 || Body.Body is not { } jb) return;
        if (!jb.IsActive) { _parking = 0; return; } // asleep: touching it now would wake it
        jb.Position = _parkedPosition;
        jb.Orientation = _parkedOrientation;
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        if (--_parking > 0) jb.SetActivationState(false);
        else Unpark(jb); // Jitter2 kept it awake: carry on as before
    }

    /// <summary>Gives a car that slept (or tried to) its gravity back.</summary>
    private void Unpark(JBody jb)
    {
        _parking = 0;
        _gravityHeld = false;
        jb.AffectedByGravity = Body.useGravity;
    }

    // Whether the car's gravity is switched off for its sleep (switching it back on wakes it, so it waits for that).
    private bool _gravityHeld;

    // Steps a car stands held while Jitter2 carries out its request to sleep (it takes one or two).
    private const int ParkingSteps = 3;
    private int _parking;
    private JVector _parkedPosition;
    private JQuaternion _parkedOrientation;

    private float _restTime;

    /// <summary>
    /// Puts a car to sleep once it has stood still, untouched by anything moving, for <see cref="ParkAfter"/>.
    /// Jitter2 cannot tell on its own: each step the wheels' support lifts the body by what gravity then takes
    /// away, so the speed it checks never stays below the threshold. Jitter2 carries out a request to sleep only after
    /// another step, so until then the car stands without gravity, support or speed: it sleeps where it stood.
    /// </summary>
    private bool Park(JBody jb, float dt)
    {
        var (angularLimit, linearLimit) = jb.DeactivationThreshold;
        bool still = jb.Velocity.ToN().LengthSquared() < linearLimit * linearLimit &&
                     jb.AngularVelocity.ToN().LengthSquared() < angularLimit * angularLimit;
        for (int i = 0; still && i < Wheels.Count; i++)
        {
            var w = Wheels[i];
            if (MathF.Abs(w.Omega) * MathF.Max(w.radius, 0.01f) >= linearLimit || (w.Grounded && Moving(w.Hit.collider?.Owner?.Body))) still = false;
        }
        if (still)
            foreach (var arbiter in jb.Contacts)
                if (Moving(arbiter.Body1 == jb ? arbiter.Body2 : arbiter.Body1)) { still = false; break; }
        _restTime = still ? _restTime + dt : 0f;
        if (_restTime < ParkAfter) return false;
        _restTime = 0f;
        // Jitter2 only grants the request if the car is still when a step begins, so the wheels stop lifting it;
        // what gravity does to it until it sleeps is undone after each step.
        _parking = ParkingSteps;
        _parkedPosition = jb.Position;
        _parkedOrientation = jb.Orientation;
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        jb.AffectedByGravity = false;
        _gravityHeld = true;
        jb.SetActivationState(false);
        return true;
    }

    // Every component zero (either sign); a NaN is not at rest.
    private static bool AtRest(JVector v) => v.X == 0f && v.Y == 0f && v.Z == 0f;

    private static bool Moving(JBody? b) => b is not null && b.MotionType != MotionType.Static && b.IsActive;

    /// <summary>The set of wheels on the body changed: recount the weight split.</summary>
    public void MountsChanged() => _mountsDirty = true;

    /// <summary>
    /// Splits the body's mass over the wheels so that their loads balance the weight about the centre of mass:
    /// the least-squares split with Σw = 1 and Σw·x = x_com, Σw·z = z_com in the body's frame.
    /// </summary>
    private void ComputeSprungMasses(JBody jb)
    {
        if (_mountsDirty)
        {
            // Every wheel mounted on the body takes its share, enabled or not: a wheel switched off (torn away)
            // leaves its corner unsupported rather than handing its load to the others.
            _mounts = Body.GetComponentsInChildren<PhysicsWheel>(includeInactive: false)
                .Where(w => !w.IsDestroyed && w.GetComponentInParent<RigidBody>() == Body).ToArray();
            _mountsDirty = false;
            _splitValid = false;
            _pointsAt = -1;
        }
        var mounts = _mounts;
        if (mounts.Length == 0) return;
        // The split depends only on where the mounts sit in the body's frame, the centre of mass and the mass:
        // worked out again when one of them moves, not every step.
        if (_mountPoints.Length != mounts.Length)
        {
            _mountPoints = new Vector3[mounts.Length];
            _mountCentres = new Vector3[mounts.Length];
            _splitValid = false;
            _pointsAt = -1;
        }
        var t = Body.Transform;
        var com = Body.CurrentCenterOfMass;
        float total = Body.mass;
        bool same = _splitValid && com == _splitCom && total == _splitMass;
        // A mount point needs working out only when its centre or a pose between it and the body has changed since
        // the last time: the body's own motion does not move it in the body's frame.
        long now = Transform.ChangeClock;
        for (int i = 0; i < mounts.Length; i++)
        {
            var w = mounts[i];
            if (_pointsAt >= 0 && w.center == _mountCentres[i] && w.Transform.LastChangeBelow(t) <= _pointsAt) continue;
            var p = InBody(w.Transform, t, w.center);
            if (p != _mountPoints[i]) same = false;
            _mountPoints[i] = p;
            _mountCentres[i] = w.center;
        }
        _pointsAt = now;
        if (same) return;
        _splitValid = true;
        _splitCom = com;
        _splitMass = total;
        int n = 0;
        float sx = 0, sz = 0, sxx = 0, szz = 0, sxz = 0;
        foreach (var point in _mountPoints)
        {
            var p = point - com;
            n++;
            sx += p.X; sz += p.Z; sxx += p.X * p.X; szz += p.Z * p.Z; sxz += p.X * p.Z;
        }
        // Solve (A Aᵀ) λ = b with A rows (1, x_i, z_i), b = (1, 0, 0) since positions are relative to the COM.
        var m = new Matrix4x4(n, sx, sz, 0, sx, sxx, sxz, 0, sz, sxz, szz, 0, 0, 0, 0, 1);
        bool ok = Matrix4x4.Invert(m, out var inv) && MathF.Abs(m.GetDeterminant()) > 1e-6f;
        float sum = 0f;
        for (int i = 0; i < mounts.Length; i++)
        {
            var w = mounts[i];
            float share;
            if (ok)
            {
                var p = _mountPoints[i] - com;
                // λ = inv · (1, 0, 0); weight = λ0 + λ1 x + λ2 z
                share = inv.M11 + inv.M21 * p.X + inv.M31 * p.Z;
            }
            else share = 1f / n;
            share = MathF.Max(0f, share);
            w.SprungMassValue = share;
            sum += share;
        }
        foreach (var w in mounts) w.SprungMassValue = sum > 0f ? w.SprungMassValue / sum * total : total / n;
    }

    private Vector3[] _mountPoints = Array.Empty<Vector3>();
    private Vector3[] _mountCentres = Array.Empty<Vector3>();
    private long _pointsAt = -1;
    private Vector3 _splitCom;
    private float _splitMass;
    private bool _splitValid;

    /// <summary>
    /// A point of <paramref name="t"/>'s frame in the body's frame, from the local poses in between: the same
    /// point a world round trip gives, without walking up to the scene's root twice.
    /// </summary>
    private static Vector3 InBody(Transform t, Transform body, Vector3 point)
    {
        if (t == body) return point;
        for (var p = t; p is not null && p != body; p = p.Parent)
            point = p.LocalPosition + Vector3.Transform(point * p.LocalScale, p.LocalRotation);
        return point;
    }

    /// <summary>
    /// Casts the wheel, works out its load, spins it against the road and records the free tyre forces and what
    /// the crawl hold may use; forces reach the body in <see cref="Apply"/>, after the hold is solved.
    /// </summary>
    private void Simulate(PhysicsWheel w, ref WheelContact c, JBody jb, float dt, int substeps, Vector3 gravity)
    {
        c = default;
        if (!w.SettingsAreFinite())
        {
            w.Grounded = false;
            w.Hit = default;
            return;
        }
        var wt = w.Transform;
        var rot = wt.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        // A wheel mounted at its object's origin (the usual case) reads the kept world position, which the parts
        // that ran before this step have mostly brought up to date: the same point without walking the chain again.
        var mount = w.center == Vector3.Zero ? wt.Position : wt.TransformPoint(w.center);
        float r = MathF.Max(w.radius, 0.01f);
        float travel = MathF.Max(w.suspensionDistance, 0f);
        float inertia = MathF.Max(0.5f * MathF.Max(w.mass, 0.01f) * r * r, 1e-4f);

        float lift = r * CastLift;
        var start = mount + up * lift;
        bool hit = _world.WheelCast(Body, w.SceneObject.Layer, start, -up, r, lift + travel, out _, out var hitNormal, out float lambda, out var hitCollider);
        // A surface that does not face the wheel cannot carry it: on its roof a car's casts start inside the
        // ground and find its face pointing the other way, and the wheels must not keep driving it along.
        if (hit && Vector3.Dot(hitNormal, up) < MinGroundFacing) hit = false;
        float previousCompression = w.Compression;

        if (!hit)
        {
            w.Grounded = false;
            w.Compression = 0f;
            w.Hit = default;
            SpinFree(w, dt, inertia);
            return;
        }

        // The sweep's own contact point is not reliable on a flat face (it can land anywhere on the face, a metre
        // off), and a load applied there kicks the body about its roll and pitch axes. The tyre touches the ground
        // one radius from its centre against the normal, which the sweep does report exactly.
        var hitPoint = start - up * lambda - hitNormal * r;
        float extension = lambda - lift; // distance from mount to wheel centre along the axis
        float x = travel - extension;    // compression; beyond the travel the spring keeps pushing (bump stop)
        float dx = (x - previousCompression) / dt;
        if (!w.Grounded) dx = 0f; // landing: no damper spike from the jump in compression
        w.Compression = x;

        var spring = w.suspensionSpring;
        float target = Math.Clamp(spring.targetPosition, 0f, 1f) * travel;
        float load = w.SprungMassValue * gravity.Length() + spring.spring * (x - target) + spring.damper * dx;
        if (!(load > 0f) || !float.IsFinite(load)) load = 0f;

        // Tyre frame on the ground plane.
        var steer = Rot.AngleAxis(w.steerAngle, Vector3.UnitY);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot * steer);
        var n = hitNormal;
        var fwdG = fwd - n * Vector3.Dot(fwd, n);
        float fl = fwdG.Length();
        fwdG = fl > 1e-5f ? fwdG / fl : Vector3.Normalize(Vector3.Cross(Vector3.Transform(Vector3.UnitX, rot), n));
        var sideG = Vector3.Cross(n, fwdG);

        var bodyPos = jb.Position.ToN();
        var v = jb.Velocity.ToN() + Vector3.Cross(jb.AngularVelocity.ToN(), hitPoint - bodyPos);
        var ground = hitCollider?.Owner?.Body;
        var groundVelocity = Vector3.Zero;
        if (ground is not null && ground.MotionType != MotionType.Static)
            groundVelocity = ground.Velocity.ToN() + Vector3.Cross(ground.AngularVelocity.ToN(), hitPoint - ground.Position.ToN());
        v -= groundVelocity;
        float vx = Vector3.Dot(v, fwdG);
        float vy = Vector3.Dot(v, sideG);

        var fc = w.forwardFriction;
        var sc = w.sidewaysFriction;
        float fxMax = MathF.Max(fc.extremumValue * fc.stiffness, 0f) * load;
        float fyMax = MathF.Max(sc.extremumValue * sc.stiffness, 0f) * load;
        float denom = MathF.Max(MathF.Abs(vx), SlipFloor);

        // Sideways force does not depend on the wheel's spin. It never pushes harder than what stops this wheel's
        // share of the sideways motion within this step (the slip-angle law is far too stiff at low speed for a
        // 50 Hz step). Near standstill the body-wide hold takes over from it.
        float shareFraction = Body.mass > 0f ? w.SprungMassValue / Body.mass : 0f;
        float mSide = shareFraction * EffectiveMass(jb, hitPoint - bodyPos, sideG);
        float share = MathF.Max(w.SprungMassValue, 1f);
        float alpha = MathF.Atan(vy / denom);
        float fy = -Signum(alpha) * sc.Evaluate(alpha) * sc.stiffness * load;
        float cancelY = -(mSide * vy / dt + share * Vector3.Dot(gravity, sideG));
        if (Signum(fy) == Signum(cancelY) && MathF.Abs(fy) > MathF.Abs(cancelY)) fy = cancelY;

        // Spin the wheel in sub-steps against the road; the body gets the average force.
        float h = dt / substeps;
        float motor = w.motorTorque;
        float brake = MathF.Max(w.brakeTorque, 0f);
        float damping = MathF.Max(w.wheelDampingRate, 0f);
        float omega = float.IsFinite(w.Omega) ? w.Omega : 0f;
        float fxSum = 0f;
        // Each sub-step starts from the slip and road force the previous one ended on.
        float kappa = (omega * r - vx) / denom;
        float fx = Signum(kappa) * fc.Evaluate(kappa, out float slope) * fc.stiffness * load;
        float brakeStep = brake * h / inertia;
        for (int i = 0; i < substeps; i++)
        {
            // Linearised implicit step: the road torque grows with ω, which explicit steps cannot follow.
            float dFdOmega = MathF.Max(slope, 0f) * fc.stiffness * load * r / denom;
            float torque = motor - fx * r - damping * omega;
            omega += torque * h / inertia / (1f + h * (dFdOmega * r + damping) / inertia);
            omega = MathF.Abs(omega) <= brakeStep ? 0f : omega - Signum(omega) * brakeStep;
            // The body gets the road force that goes with the wheel speed the sub-step ended on.
            kappa = (omega * r - vx) / denom;
            fx = Signum(kappa) * fc.Evaluate(kappa, out slope) * fc.stiffness * load;
            fxSum += fx;
        }

        c.Grounded = true;
        c.Point = hitPoint;
        c.At = hitPoint + up * w.forceAppPointDistance;
        c.Normal = n;
        c.Forward = fwdG;
        c.Side = sideG;
        c.GroundVelocity = groundVelocity;
        c.Load = load;
        c.Fx = fxSum / substeps;
        c.Fy = fy;
        c.FxMax = fxMax;
        c.FyMax = fyMax;
        c.Omega = omega;
        c.Vx = vx;
        c.Radius = r;
        c.Braked = brake > MathF.Abs(motor);
        c.Ground = ground;
        c.Slip = kappa;
        c.Alpha = alpha;
        c.Collider = hitCollider;

        // Sideways the tyre holds the contact below walking pace, fading out up to it.
        c.SideBlend = load > 0f ? Math.Clamp(1f - MathF.Abs(vx) / LateralHoldSpeed, 0f, 1f) : 0f;
        c.SideLimit = fyMax;

        // Along the tyre it holds at a crawl with as much force as the brake (beyond any drive torque) can hold,
        // plus a rolling-resistance share of the load so an unbraked car does not creep on the flat. More than
        // that is needed on a slope, so an unbraked car rolls.
        float drive = MathF.Abs(motor);
        if (load > 0f && drive <= brake + RollingHold * load * r && MathF.Abs(vx) < HoldSpeed && MathF.Abs(omega * r) < HoldSpeed + MathF.Abs(vx))
        {
            c.ForwardHeld = true;
            c.ForwardLimit = MathF.Min(fxMax, MathF.Max(0f, brake - drive) / r + RollingHold * load);
        }
    }

    /// <summary>Hands the wheel's forces to the body (and to a moving ground) and stores what the wheel reports.</summary>
    private void Apply(PhysicsWheel w, ref WheelContact c, JBody jb, float dt)
    {
        if (!c.Grounded) return;
        float fx = c.Fx, fy = c.Fy;
        float omega = c.Omega;
        if (c.ForwardHeld)
        {
            fx = c.HoldX;
            if (MathF.Abs(c.HoldX) < c.ForwardLimit * 0.999f) omega = 0f; // the tyre stands on the ground
            else if (!c.Braked) omega = c.Vx / c.Radius;                 // rolling, not braked: it turns with the ground
        }
        if (c.SideBlend > 0f) fy = c.Fy * (1f - c.SideBlend) + c.HoldY * c.SideBlend;
        Ellipse(ref fx, ref fy, c.FxMax, c.FyMax);

        if (!float.IsFinite(omega)) omega = 0f;
        w.Omega = omega;
        w.SpinDegrees = Repeat360(w.SpinDegrees + omega * dt * (180f / MathF.PI));
        w.Grounded = true;
        w.Hit = new WheelHit
        {
            point = c.Point,
            normal = c.Normal,
            forwardDir = c.Forward,
            sidewaysDir = c.Side,
            force = c.Load,
            forwardSlip = c.Slip,
            sidewaysSlip = c.Alpha,
            collider = c.Collider,
        };

        var force = c.Normal * c.Load + c.Forward * fx + c.Side * fy;
        if (!force.IsFinite()) return;
        var bodyPos = jb.Position.ToN();
        Body.AccForce += force;
        Body.AccTorque += Vector3.Cross(c.At - bodyPos, force);
        var ground = c.Ground;
        if (ground is not null && ground.MotionType == MotionType.Dynamic && ground.Tag is RigidBody other)
        {
            other.AccForce -= force;
            other.AccTorque -= Vector3.Cross(c.Point - ground.Position.ToN(), force);
            other.Wake();
        }
    }

    /// <summary>1 / (1/m + (r × d)·I⁻¹(r × d)): the mass the body shows to a push along d at arm r from its centre.</summary>
    private static float EffectiveMass(JBody jb, Vector3 arm, Vector3 dir)
    {
        var rd = Vector3.Cross(arm, dir).ToJ();
        var inv = jb.Data.InverseInertiaWorld;
        var irn = JVector.Transform(rd, inv);
        float k = 1f / jb.Mass + JVector.Dot(rd, irn);
        return k > 1e-9f ? 1f / k : 0f;
    }

    private static void Ellipse(ref float fx, ref float fy, float fxMax, float fyMax)
    {
        float ex = fxMax > 0f ? fx / fxMax : (fx != 0f ? float.PositiveInfinity : 0f);
        float ey = fyMax > 0f ? fy / fyMax : (fy != 0f ? float.PositiveInfinity : 0f);
        float e = ex * ex + ey * ey;
        if (e <= 1f) return;
        if (float.IsInfinity(e))
        {
            if (fxMax <= 0f) fx = 0f;
            if (fyMax <= 0f) fy = 0f;
            Ellipse(ref fx, ref fy, fxMax, fyMax);
            return;
        }
        float s = 1f / MathF.Sqrt(e);
        fx *= s;
        fy *= s;
    }

    private static void SpinFree(PhysicsWheel w, float dt, float inertia)
    {
        float omega = w.Omega;
        float damping = MathF.Max(w.wheelDampingRate, 0f);
        omega = (omega + w.motorTorque * dt / inertia) / (1f + damping * dt / inertia);
        float brakeStep = MathF.Max(w.brakeTorque, 0f) * dt / inertia;
        omega = MathF.Abs(omega) <= brakeStep ? 0f : omega - Signum(omega) * brakeStep;
        if (!float.IsFinite(omega)) omega = 0f;
        w.Omega = omega;
        w.SpinDegrees = Repeat360(w.SpinDegrees + omega * dt * (180f / MathF.PI));
    }

    // MathF.Sign's values without its call and its throw on NaN (a NaN here reads as no direction).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Signum(float v) => v > 0f ? 1f : v < 0f ? -1f : 0f;

    private static float Repeat360(float deg)
    {
        deg %= 360f;
        return deg < 0f ? deg + 360f : deg;
    }
}
