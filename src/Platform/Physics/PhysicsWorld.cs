using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dyvo.Platform.Physics;

/// <summary>
/// The physics module of a runtime: a Jitter2 world behind our bodies, colliders, wheels and joints. Each
/// physics step (after every component's physics-step hook) it rebuilds changed shapes, takes poses that code
/// moved, applies wheel forces, steps Jitter2, writes the poses back to the objects, checks joints for breaks
/// and reports contacts and trigger zones. Queries are static and use the current runtime's world.
/// </summary>
public sealed partial class PhysicsWorld : IRuntimeModule
{
    internal readonly World J;
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _statics = new();
    private readonly HashSet<RigidBody> _dirtyBodies = new();
    private readonly HashSet<Collider> _dirtyStatics = new();
    private readonly List<RigidBody> _dirtyScratch = new();
    private readonly List<Collider> _dirtyStaticScratch = new();
    private readonly List<RigidBodyShape> _shapeScratch = new();
    internal readonly List<VehicleWheels> Vehicles = new();
    internal readonly Dictionary<ulong, Collider> ShapeOwners = new();
    internal readonly List<Joint> Joints = new();
    private readonly uint[] _layerCollides = new uint[Layers.Count];
    private readonly ContactTracker _contacts;

    internal PhysicsWorld(Runtime runtime)
    {
        // Jitter's regular solver orders its contacts differently from one process to the next, so the same drive
        // ends a little differently each run; the deterministic mode makes a recorded or scripted drive replay exactly.
        J = new World { AllowDeactivation = true, SubstepCount = 1, SolveMode = SolveMode.Deterministic };
        J.SolverIterations = (8, 4);
        Array.Fill(_layerCollides, uint.MaxValue);
        J.Gravity = new JVector(0f, -9.81f, 0f);
        _contacts = new ContactTracker(this);
        J.BroadPhaseFilter = new LayerFilter(this);
        J.NarrowPhaseFilter = _contacts;
    }

    /// <summary>The world of the current runtime, made on first use.</summary>
    public static PhysicsWorld Current
    {
        get
        {
            var runtime = Runtime.Require();
            return runtime.Physics ??= runtime.GetModule(static rt => new PhysicsWorld(rt));
        }
    }

    internal static PhysicsWorld? FindCurrent() => Runtime.Current?.FindModule<PhysicsWorld>();

    public int ModuleOrder => 0;

    public Vector3 gravity
    {
        get => J.Gravity.ToN();
        set
        {
            if (!value.IsFinite()) { Log.Warning($"Gravity {value} is not finite; ignored."); return; }
            J.Gravity = value.ToJ();
            foreach (var b in _bodies) b.Wake();
        }
    }

    /// <summary>Whether queries that say <see cref="QueryTriggerInteraction.UseGlobal"/> see triggers.</summary>
    public bool queriesHitTriggers { get; set; } = true;

    /// <summary>Velocity and position iterations of the contact solver.</summary>
    public (int Velocity, int Position) solverIterations
    {
        get => J.SolverIterations;
        set => J.SolverIterations = (Math.Max(1, value.Velocity), Math.Max(0, value.Position));
    }

    /// <summary>Jitter2 sub-steps per physics step.</summary>
    public int substepCount { get => J.SubstepCount; set => J.SubstepCount = Math.Max(1, value); }

    /// <summary>Whether resting bodies may fall asleep.</summary>
    public bool allowSleep { get => J.AllowDeactivation; set => J.AllowDeactivation = value; }

    // ---- layer matrix ----

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA >= Layers.Count || (uint)layerB >= Layers.Count)
        {
            Log.Warning($"IgnoreLayerCollision: layers must be 0..31, got {layerA} and {layerB}.");
            return;
        }
        if (ignore)
        {
            _layerCollides[layerA] &= ~(1u << layerB);
            _layerCollides[layerB] &= ~(1u << layerA);
            _filtersChanged = true;
        }
        else
        {
            _layerCollides[layerA] |= 1u << layerB;
            _layerCollides[layerB] |= 1u << layerA;
        }
        foreach (var b in _bodies) b.Wake();
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (uint)layerA < Layers.Count && (uint)layerB < Layers.Count && (_layerCollides[layerA] & (1u << layerB)) == 0;

    internal bool LayersCollide(int a, int b) => (_layerCollides[a] & (1u << b)) != 0;

    private readonly HashSet<(RigidBody, RigidBody)> _ignoredPairs = new();

    /// <summary>Stops (or restarts) collisions between two bodies, as joints do for the bodies they join.</summary>
    internal void IgnorePair(RigidBody a, RigidBody b, bool ignore)
    {
        var key = a.InstanceId < b.InstanceId ? (a, b) : (b, a);
        if (ignore) { _ignoredPairs.Add(key); _filtersChanged = true; }
        else _ignoredPairs.Remove(key);
    }

    private readonly List<Arbiter> _arbiterScratch = new();
    private bool _filtersChanged;

    /// <summary>An object moved to another layer: its contacts are checked against the matrix before the next step.</summary>
    internal void LayerChanged() => _filtersChanged = true;

    /// <summary>
    /// The broad phase only filters pairs when they first meet: contacts already made between bodies that may no
    /// longer collide are dropped here, or a box resting on ground it should now fall through would stay put.
    /// </summary>
    private void DropFilteredContacts()
    {
        _arbiterScratch.Clear();
        foreach (var rb in _bodies)
        {
            var jb = rb.Body;
            if (jb is null) continue;
            foreach (var arbiter in jb.Contacts) _arbiterScratch.Add(arbiter);
        }
        foreach (var arbiter in _arbiterScratch)
        {
            if (!ObjectOf(arbiter.Body1, out var a, out var ra) || !ObjectOf(arbiter.Body2, out var b, out var rb)) continue;
            if (LayersCollide(a.Layer, b.Layer) && !PairIgnored(ra, rb)) continue;
            JBody body1 = arbiter.Body1, body2 = arbiter.Body2;   // the arbiter is recycled once removed
            J.Remove(arbiter);
            body1.SetActivationState(true);
            body2.SetActivationState(true);
        }
        _arbiterScratch.Clear();
    }

    private static bool ObjectOf(JBody body, out SceneObject obj, out RigidBody? rigidBody)
    {
        // A body carries its RigidBody; the fixed body of a collider without one carries the collider.
        rigidBody = body.Tag as RigidBody;
        obj = rigidBody?.SceneObject ?? (body.Tag as Collider)?.SceneObject!;
        return obj is not null;
    }

    internal bool PairIgnored(RigidBody? a, RigidBody? b)
    {
        if (_ignoredPairs.Count == 0 || a is null || b is null) return false;
        return _ignoredPairs.Contains(a.InstanceId < b.InstanceId ? (a, b) : (b, a));
    }

    // ---- registration ----

    internal void Register(RigidBody rb)
    {
        if (_shutDown) return;
        if (rb.Body is not null) return;
        var body = J.CreateRigidBody();
        rb.AttachBody(body, this);
        _bodies.Add(rb);
        // Colliders below that were static or belonged to a body further up now belong to this one.
        foreach (var c in rb.GetComponentsInChildren<Collider>())
            if (c.IsActiveAndEnabled && c.FindBody() == rb) Attach(c, rb);
        RebuildBody(rb);
        PushPose(rb);
        foreach (var w in rb.GetComponentsInChildren<PhysicsWheel>())
            if (w.IsActiveAndEnabled && w.Vehicle is null && w.GetComponentInParent<RigidBody>() == rb) Register(w);
    }

    internal void Unregister(RigidBody rb)
    {
        if (_shutDown) return;
        if (rb.Body is null) return;
        var body = rb.Body;
        var colliders = rb.Colliders.ToArray();
        foreach (var c in colliders) Detach(c);
        for (int i = Joints.Count - 1; i >= 0; i--) Joints[i].OnBodyRemoved(rb);
        _bodies.Remove(rb);
        _dirtyBodies.Remove(rb);
        if (rb.Wheels is { } vw)
        {
            Vehicles.Remove(vw);
            foreach (var w in vw.Wheels) w.Vehicle = null;
            rb.Wheels = null;
        }
        rb.DetachBody();
        J.Remove(body);
        _contacts.Forget(rb);
        // Colliders that stay alive find their new owner (a body above, or none).
        foreach (var c in colliders)
            if (c.IsActiveAndEnabled) Register(c);
    }

    internal void Register(Collider c)
    {
        if (_shutDown) return;
        Detach(c);
        var owner = c.FindBody();
        if (owner is not null && owner.Body is not null) Attach(c, owner);
        else
        {
            var body = J.CreateRigidBody();
            body.MotionType = MotionType.Static;
            c.Static = new StaticBody(body, c);
            body.Tag = c;
            _statics.Add(c);
            _dirtyStatics.Add(c);
        }
    }

    /// <summary>
    /// An object was moved under another parent: each live collider in its tree that now sits below another
    /// body than the one holding its shapes (or below a body while it is a fixed shape, or below none while it
    /// is part of one) is registered again, so it moves and collides with the body it is drawn with.
    /// </summary>
    internal void ParentChanged(Transform moved)
    {
        if (_shutDown) return;
        foreach (var c in moved.SceneObject.GetComponentsInChildren<Collider>())
        {
            if (!c.IsActiveAndEnabled) continue;
            var wanted = c.FindBody();
            bool placed = wanted?.Body is not null ? c.Owner == wanted : c.Owner is null && c.Static is not null;
            if (!placed) Register(c);
        }
    }

    internal void Unregister(Collider c)
    {
        if (_shutDown) return;
        Detach(c);
        _contacts.Forget(c);
    }

    internal VehicleWheels VehicleOf(RigidBody rb)
    {
        if (rb.Wheels is null)
        {
            rb.Wheels = new VehicleWheels(this, rb);
            Vehicles.Add(rb.Wheels);
        }
        return rb.Wheels;
    }

    internal void Register(PhysicsWheel w)
    {
        if (_shutDown) return;
        Unregister(w);
        var rb = w.GetComponentInParent<RigidBody>();
        if (rb is null || rb.Body is null)
        {
            Log.Warning($"Wheel '{w.Name}' has no active rigid body above it; it does nothing.", w);
            return;
        }
        var v = VehicleOf(rb);
        v.Wheels.Add(w);
        v.MountsChanged();
        w.Vehicle = v;
        rb.Wake();
    }

    internal void Unregister(PhysicsWheel w)
    {
        if (_shutDown) return;
        if (w.Vehicle is null) return;
        w.Vehicle.Wheels.Remove(w);
        w.Vehicle.MountsChanged();
        w.Vehicle.Body.Wake();
        w.Vehicle = null;
    }

    private void Attach(Collider c, RigidBody rb)
    {
        if (c.Owner == rb) return;
        Detach(c);
        c.Owner = rb;
        rb.Colliders.Add(c);
        _dirtyBodies.Add(rb);
    }

    private void Detach(Collider c)
    {
        if (c.Owner is { } owner)
        {
            owner.Colliders.Remove(c);
            c.Owner = null;
            ForgetShapes(c);
            if (owner.Body is not null) _dirtyBodies.Add(owner);
        }
        if (c.Static is { } st)
        {
            J.Remove(st.Body);
            c.Static = null;
            ForgetShapes(c);
            _statics.Remove(c);
            _dirtyStatics.Remove(c);
        }
    }

    private void ForgetShapes(Collider c)
    {
        foreach (var s in c.Shapes) ShapeOwners.Remove(s.ShapeId);
        c.Shapes.Clear();
    }

    internal void MarkDirty(Collider c)
    {
        if (_shutDown) return;
        if (c.Owner is not null) _dirtyBodies.Add(c.Owner);
        else if (c.Static is not null) _dirtyStatics.Add(c);
        else Register(c);
    }

    /// <summary>Rebuilds shapes that changed since the last step; queries call it so they see fresh shapes.</summary>
    internal void Flush()
    {
        if (_flushing) return;
        _flushing = true;
        try { FlushDirty(); }
        finally { _flushing = false; }
    }

    private bool _flushing;

    private void FlushDirty()
    {
        if (_dirtyBodies.Count > 0)
        {
            _dirtyScratch.Clear();
            _dirtyScratch.AddRange(_dirtyBodies);
            _dirtyBodies.Clear();
            foreach (var rb in _dirtyScratch) if (rb.Body is not null) RebuildBody(rb);
        }
        if (_dirtyStatics.Count > 0)
        {
            _dirtyStaticScratch.Clear();
            _dirtyStaticScratch.AddRange(_dirtyStatics);
            _dirtyStatics.Clear();
            foreach (var c in _dirtyStaticScratch) if (c.Static is not null) RebuildStatic(c);
        }
    }

    private static Matrix4x4 PoseMatrix(Transform t) =>
        Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);

    private static Matrix4x4 ToFrame(Collider c, Transform frame)
    {
        Matrix4x4.Invert(PoseMatrix(frame), out var inv);
        return c.Transform.LocalToWorldMatrix * inv;
    }

    private void RebuildBody(RigidBody rb)
    {
        var body = rb.Body!;
        if (body.Shapes.Count > 0) body.ClearShapes(MassInertiaUpdateMode.Preserve);
        var frame = rb.Transform;
        Vector3 weighted = Vector3.Zero;
        float total = 0f, totalTrig = 0f;
        Vector3 weightedTrig = Vector3.Zero;
        SurfaceMaterial? material = null;
        _shapeScratch.Clear();
        foreach (var c in rb.Colliders)
        {
            ForgetShapes(c);
            int start = _shapeScratch.Count;
            c.BuiltLocalChain = LocalChain(c.Transform, frame);
            c.BuildShapes(_shapeScratch, ToFrame(c, frame), dynamic: true);
            for (int i = start; i < _shapeScratch.Count; i++)
            {
                var s = _shapeScratch[i];
                c.Shapes.Add(s);
                ShapeOwners[s.ShapeId] = c;
                s.CalculateMassInertia(out _, out var com, out var m);
                if (!(m > 0f) || !float.IsFinite(m)) continue;
                if (c.isTrigger) { weightedTrig += com.ToN() * m; totalTrig += m; }
                else { weighted += com.ToN() * m; total += m; }
            }
            if (!c.isTrigger && material is null) material = c.sharedMaterial;
        }
        rb.AutoCenterOfMass = total > 0f ? weighted / total : totalTrig > 0f ? weightedTrig / totalTrig : Vector3.Zero;
        var applied = rb.CurrentCenterOfMass;
        foreach (var s in _shapeScratch)
            if (s is TransformedShape ts) ts.Translation -= applied.ToJ();
        if (_shapeScratch.Count > 0) body.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
        _shapeScratch.Clear();
        rb.AppliedCenterOfMass = applied;
        body.Friction = material?.friction ?? DefaultFriction;
        body.Restitution = material?.bounciness ?? 0f;
        rb.ApplyMassProperties();
        PushPose(rb);
    }

    internal const float DefaultFriction = 0.6f;

    /// <summary>A collider moved, turned or scaled relative to its body (or the body's object was scaled): its shapes are stale.</summary>
    private static bool CollidersMovedInFrame(RigidBody rb)
    {
        var frame = rb.Transform;
        foreach (var c in rb.Colliders)
        {
            if (!c.Transform.hasChanged) continue;
            if (!NearlyEqual(LocalChain(c.Transform, frame), c.BuiltLocalChain)) return true;
        }
        return false;
    }

    /// <summary>
    /// The local poses from <paramref name="t"/> up to (not including) the body's object, then the body's own scale:
    /// built from local values only, so it does not drift with the body's place in the world.
    /// </summary>
    private static Matrix4x4 LocalChain(Transform t, Transform frame)
    {
        var m = Matrix4x4.Identity;
        for (var p = t; p is not null && p != frame; p = p.Parent)
            m *= Matrix4x4.CreateScale(p.LocalScale) * Matrix4x4.CreateFromQuaternion(p.LocalRotation) * Matrix4x4.CreateTranslation(p.LocalPosition);
        return m * Matrix4x4.CreateScale(frame.LossyScale);
    }

    private static bool NearlyEqual(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float eps = 1e-4f;
        return MathF.Abs(a.M11 - b.M11) < eps && MathF.Abs(a.M12 - b.M12) < eps && MathF.Abs(a.M13 - b.M13) < eps &&
               MathF.Abs(a.M21 - b.M21) < eps && MathF.Abs(a.M22 - b.M22) < eps && MathF.Abs(a.M23 - b.M23) < eps &&
               MathF.Abs(a.M31 - b.M31) < eps && MathF.Abs(a.M32 - b.M32) < eps && MathF.Abs(a.M33 - b.M33) < eps &&
               MathF.Abs(a.M41 - b.M41) < eps && MathF.Abs(a.M42 - b.M42) < eps && MathF.Abs(a.M43 - b.M43) < eps;
    }

    private void RebuildStatic(Collider c)
    {
        var st = c.Static!;
        var body = st.Body;
        if (body.Shapes.Count > 0) body.ClearShapes(MassInertiaUpdateMode.Preserve);
        ForgetShapes(c);
        _shapeScratch.Clear();
        c.BuildShapes(_shapeScratch, ToFrame(c, c.Transform), dynamic: false);
        c.Shapes.AddRange(_shapeScratch);
        foreach (var s in _shapeScratch) ShapeOwners[s.ShapeId] = c;
        if (_shapeScratch.Count > 0) body.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
        _shapeScratch.Clear();
        body.Friction = c.sharedMaterial?.friction ?? DefaultFriction;
        body.Restitution = c.sharedMaterial?.bounciness ?? 0f;
        body.Position = c.Transform.Position.ToJ();
        body.Orientation = c.Transform.Rotation.ToJ();
        st.BuiltScale = c.Transform.LossyScale;
        c.Transform.hasChanged = false;
    }

    /// <summary>Moves the Jitter2 body to the object's pose (a teleport: velocities are kept).</summary>
    internal void PushPose(RigidBody rb)
    {
        var body = rb.Body;
        if (body is null) return;
        var t = rb.Transform;
        var rot = t.Rotation;
        body.Orientation = rot.ToJ();
        body.Position = (t.Position + Vector3.Transform(rb.AppliedCenterOfMass, rot)).ToJ();
        rb.Wake();
        t.hasChanged = false;
        // A pose set by code is where the body is now: an interpolating body neither snaps back to the simulated
        // pose it was showing nor draws a slide from where it was.
        rb.ShowingDrawnPose = false;
        rb.PrevPosition = rb.CurrPosition = t.Position;
        rb.PrevRotation = rb.CurrRotation = rot;
    }

    // ---- the step ----

    void IRuntimeModule.Simulate(float dt)
    {
        if (!(dt > 0f) || _shutDown) return;
        RestoreSimulatedPoses();
        Flush();
        if (_filtersChanged)
        {
            _filtersChanged = false;
            DropFilteredContacts();
        }

        foreach (var c in _statics)
        {
            var t = c.Transform;
            if (!t.hasChanged) continue;
            if (c is TerrainCollider || t.LossyScale != c.Static!.BuiltScale) { RebuildStatic(c); continue; }
            var body = c.Static!.Body;
            body.Position = t.Position.ToJ();
            body.Orientation = t.Rotation.ToJ();
            t.hasChanged = false;
        }
        foreach (var c in _statics)
            if (c is TerrainCollider tc && tc.IsStale) RebuildStatic(c);

        foreach (var rb in _bodies)
            if (CollidersMovedInFrame(rb)) _dirtyBodies.Add(rb);
        Flush();

        foreach (var rb in _bodies)
        {
            var body = rb.Body!;
            if (rb.Transform.hasChanged) PushPose(rb);
            SetDamping(body, rb, dt);
            if (rb.isKinematic) DriveKinematic(rb, body, dt);
            var w = body.AngularVelocity;
            float max = rb.maxAngularVelocity;
            float w2 = w.LengthSquared();
            if (w2 > max * max && w2 > 0f) body.AngularVelocity = w * (max / MathF.Sqrt(w2));
            if (rb.interpolation != RigidbodyInterpolation.None)
            {
                rb.PrevPosition = rb.Transform.Position;
                rb.PrevRotation = rb.Transform.Rotation;
            }
            rb.VelocityBeforeStep = body.Velocity.ToN();
            rb.AngularVelocityBeforeStep = body.AngularVelocity.ToN();
        }

        for (int i = Joints.Count - 1; i >= 0; i--)
            if (i < Joints.Count) Joints[i].BeforeStep(this, dt);
        StepVehicles(dt);
        foreach (var rb in _bodies) rb.ApplyAccumulated(dt);
        GuardBodies();
        J.Step(dt, multiThread: false);
        GuardBodies();
        foreach (var v in Vehicles) v.AfterStep();

        foreach (var rb in _bodies)
        {
            var body = rb.Body!;
            if (rb.HasMoveTarget || rb.HasRotateTarget) FinishKinematic(rb, body);
            if (!body.IsActive && !rb.Transform.hasChanged) continue;
            var rot = body.Orientation.ToN();
            var t = rb.Transform;
            t.SetPositionAndRotation(body.Position.ToN() - Vector3.Transform(rb.AppliedCenterOfMass, rot), rot);
        }
        foreach (var rb in _bodies)
        {
            // Clearing a flag that is clear changes nothing but costs an atomic count: most bodies are asleep.
            if (rb.Transform.hasChanged) rb.Transform.hasChanged = false;
            if (rb.interpolation == RigidbodyInterpolation.None) continue;
            rb.CurrPosition = rb.Transform.Position;
            rb.CurrRotation = rb.Transform.Rotation;
            rb.HasPoses = true;
        }

        for (int i = Joints.Count - 1; i >= 0; i--)
            if (i < Joints.Count) Joints[i].AfterStep(dt); // a break handler may remove joints
        _contacts.Dispatch(_bodies);

        // After the frame's last step, interpolating bodies show where they are drawn until the next step.
        var clock = Runtime.Current?.Clock;
        if (clock is not null && clock.Accumulator < clock.FixedDeltaTime - 1e-5f) ShowDrawnPoses(clock.Accumulator, clock.FixedDeltaTime);
    }

    private static void SetDamping(JBody body, RigidBody rb, float dt)
    {
        // Our damping is a rate (1/s) like an engine drag; Jitter2 wants the fraction lost per step.
        float lin = 1f - 1f / (1f + rb.linearDamping * dt);
        float ang = 1f - 1f / (1f + rb.angularDamping * dt);
        body.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    private static void DriveKinematic(RigidBody rb, JBody body, float dt)
    {
        if (rb.HasMoveTarget)
            body.Velocity = ((rb.MoveTarget + Vector3.Transform(rb.AppliedCenterOfMass, body.Orientation.ToN()) - body.Position.ToN()) / dt).ToJ();
        if (rb.HasRotateTarget)
        {
            var q = body.Orientation.ToN();
            var delta = rb.RotateTarget * Quaternion.Inverse(q);
            if (delta.W < 0f) delta = -delta;
            float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
            var axis = new Vector3(delta.X, delta.Y, delta.Z);
            float len = axis.Length();
            body.AngularVelocity = len > 1e-6f ? (axis / len * (angle / dt)).ToJ() : JVector.Zero;
        }
    }

    private static void FinishKinematic(RigidBody rb, JBody body)
    {
        var rot = rb.HasRotateTarget ? rb.RotateTarget : body.Orientation.ToN();
        var pos = rb.HasMoveTarget ? rb.MoveTarget : body.Position.ToN() - Vector3.Transform(rb.AppliedCenterOfMass, body.Orientation.ToN());
        body.Orientation = rot.ToJ();
        body.Position = (pos + Vector3.Transform(rb.AppliedCenterOfMass, rot)).ToJ();
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        rb.HasMoveTarget = rb.HasRotateTarget = false;
    }

    /// <summary>A frame that runs no physics step still moves interpolating bodies along by its time.</summary>
    void IRuntimeModule.BeforeFrame()
    {
        var clock = Runtime.Current?.Clock;
        if (clock is null || _shutDown) return;
        float predicted = clock.Accumulator + clock.FrameDeltaTime;
        if (predicted < clock.FixedDeltaTime - 1e-5f) ShowDrawnPoses(predicted, clock.FixedDeltaTime);
    }

    /// <summary>Simulated poses back before a step; a pose the code set meanwhile wins.</summary>
    private void RestoreSimulatedPoses()
    {
        foreach (var rb in _bodies)
        {
            if (!rb.ShowingDrawnPose) continue;
            rb.ShowingDrawnPose = false;
            var t = rb.Transform;
            if (t.hasChanged) continue;
            t.SetPositionAndRotation(rb.CurrPosition, rb.CurrRotation);
            t.hasChanged = false;
        }
    }

    /// <summary>Interpolating bodies show the pose for <paramref name="ahead"/> seconds past their last step.</summary>
    private void ShowDrawnPoses(float ahead, float step)
    {
        ahead = Math.Clamp(ahead, 0f, step);
        foreach (var rb in _bodies)
        {
            if (rb.interpolation == RigidbodyInterpolation.None || !rb.HasPoses || rb.Body is null || !rb.Body.IsActive) continue;
            var t = rb.Transform;
            if (t.hasChanged) continue; // moved by code: leave it
            Vector3 pos;
            Quaternion rot;
            if (rb.interpolation == RigidbodyInterpolation.Interpolate)
            {
                float a = step > 0f ? ahead / step : 1f;
                pos = Vector3.Lerp(rb.PrevPosition, rb.CurrPosition, a);
                rot = Quaternion.Slerp(rb.PrevRotation, rb.CurrRotation, a);
            }
            else
            {
                pos = rb.CurrPosition + rb.Body.Velocity.ToN() * ahead;
                var w = rb.Body.AngularVelocity.ToN();
                float angle = w.Length() * ahead;
                rot = angle > 1e-7f ? Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), angle) * rb.CurrRotation) : rb.CurrRotation;
            }
            t.SetPositionAndRotation(pos, rot);
            t.hasChanged = false;
            rb.ShowingDrawnPose = true;
        }
    }

    void IRuntimeModule.SceneUnloading(Scene scene) { }

    private bool _shutDown;
    internal bool IsShutDown => _shutDown;

    void IRuntimeModule.Shutdown()
    {
        _shutDown = true;
        // Objects still alive are torn down after the modules; their bodies must not reach into a disposed world.
        foreach (var rb in _bodies) rb.DetachBody();
        _bodies.Clear();
        J.Dispose();
    }

    /// <summary>Keeps pairs whose layers do not collide, and bodies a joint holds together, out of the narrow phase.</summary>
    private sealed class LayerFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IOwnedShape a || proxyB is not IOwnedShape b) return true;
            var ca = a.Owner;
            var cb = b.Owner;
            if (!world.LayersCollide(ca.SceneObject.Layer, cb.SceneObject.Layer) || !Collider.ExclusionsAllow(ca, cb)) return false;
            return !world.PairIgnored(ca.Owner, cb.Owner);
        }
    }
}

/// <summary>The fixed Jitter2 body of a collider that has no rigid body above it.</summary>
internal sealed class StaticBody(JBody body, Collider owner)
{
    public JBody Body { get; } = body;
    public Collider Owner { get; } = owner;
    public Vector3 BuiltScale;
}
