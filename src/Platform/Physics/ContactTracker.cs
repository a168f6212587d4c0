/*
 * Collects what a physics step touched and then tells components about it, in two stages that
 * share one step counter. While the step runs, Filter stamps trigger overlaps and decides which
 * shape pairs may make contacts. Afterwards Dispatch advances the counter, gathers the contact
 * data of the given bodies into one state per collider pair, and reports contacts first, then
 * zones; an entry whose stamp is not current counts as ended. Hooks run in the middle of these
 * walks and may lead back into Forget, so the loops walk copies and recheck their entries.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Dyvo.Platform.Physics;

/// <summary>
/// Turns Jitter2's contacts into begin, stay and end reports per collider pair, and trigger overlaps into zone
/// enter, stay and exit. Triggers are caught in the narrow phase, where the pair is recorded and no contact is
/// made; other pairs go on to the triangle-edge filter so wheels and boxes do not snag on mesh seams.
/// </summary>
internal sealed class ContactTracker : INarrowPhaseFilter
{
    private readonly PhysicsWorld _world;
    private readonly TriangleEdgeCollisionFilter _edges = new();
    /// <summary>
    /// Keyed with the lower InstanceId first, so a pair finds the same state whichever way round
    /// Jitter2 lists its bodies.
    /// </summary>
    private readonly Dictionary<(Collider, Collider), PairState> _pairs = new();
    /// <summary>
    /// The value is the stamp of the last step whose narrow phase found the overlap. An entry here
    /// has not necessarily been reported yet; _entered records that.
    /// </summary>
    private readonly Dictionary<(Collider Trigger, Collider Other), int> _zones = new();
    private readonly List<(Collider, Collider)> _removeScratch = new();
    private readonly List<PairState> _eventScratch = new();
    /// <summary>
    /// Ended states wait here with their old field values and point lists, so Gather has to reset
    /// them when it takes one out.
    /// </summary>
    private readonly Stack<PairState> _pool = new();
    /// <summary>
    /// Number of the latest dispatch. It is raised before anything is gathered, so it is at least 1
    /// by then and a state stamped 0 reads as out of date.
    /// </summary>
    private int _stamp;

    public ContactTracker(PhysicsWorld world) => _world = world;

    /// <summary>
    /// Running record of one touching collider pair, kept across steps so that a first touch can be
    /// told from a continuing one.
    /// </summary>
    private sealed class PairState
    {
        public Collider A = null!, B = null!;   // A sits on Jitter2's first body of the arbiter
        public int Stamp;
        /// <summary>
        /// True once a Begin has been reported; it selects Stay from then on and decides whether an
        /// End is owed.
        /// </summary>
        public bool Touching;
        public Vector3 ImpulseOnA;
        public readonly List<(Vector3 Point, Vector3 NormalTowardA, float Separation)> Points = new();
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is IOwnedShape oa && shapeB is IOwnedShape ob)
        {
            var ca = oa.Owner;
            var cb = ob.Owner;
            if (ca.isTrigger || cb.isTrigger)
            {
                // Dispatch has not yet raised the counter when this runs, hence the + 1: with
                // _stamp at 7 the overlap is written as 8, Dispatch moves to 8 and finds it
                // current. If the next step does not see the overlap, 8 is compared with 9 and the
                // zone is left.
                if (ca.isTrigger) _zones[(ca, cb)] = _stamp + 1;
                // Two triggers need only the entry above, because ZoneReport tells both sides; a
                // second one would report every phase twice.
                if (cb.isTrigger && !ca.isTrigger) _zones[(cb, ca)] = _stamp + 1;
                return false;
            }
            // Pairs the broad phase let through before their layers (or a joint) stopped them colliding.
            if (!_world.LayersCollide(ca.SceneObject.Layer, cb.SceneObject.Layer) || !Collider.ExclusionsAllow(ca, cb) || _world.PairIgnored(ca.Owner, cb.Owner)) return false;
        }
        return _edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }

    /// <summary>
    /// Gives the moving body's Jitter2 body while the collider is registered with one, otherwise
    /// its own fixed body, or null when it has neither.
    /// </summary>
    private static JBody? BodyOf(Collider c) => c.Owner?.Body ?? c.Static?.Body;

    public void Dispatch(List<RigidBody> bodies)
    {
        _stamp++;
        foreach (var rb in bodies)
        {
            var body = rb.Body!;
            foreach (var arbiter in body.Contacts)
            {
                // An arbiter between two of our bodies is listed by both, so it is left to its
                // first body; reading it twice would double points and impulse. When the first
                // body is a fixed one without a RigidBody tag, the second body reports instead.
                if (arbiter.Body1 != body && arbiter.Body1.Tag is RigidBody) continue; // the other body reports it
                Gather(arbiter);
            }
        }
        DispatchContacts();
        DispatchZones();
    }

    private void Gather(Arbiter arbiter)
    {
        ref ContactData cd = ref arbiter.Handle.Data;
        // An arbiter can exist with no contact point in use; without this check such a pair would
        // count as touching.
        if ((cd.UsageMask & ContactData.MaskContactAll) == 0) return;
        if (!_world.ShapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !_world.ShapeOwners.TryGetValue(cd.Key.Key2, out var c2)) return;
        var b1 = arbiter.Body1;
        // The shape keys need not follow the body order, so the owners are swapped until c1 sits
        // on Body1. The sign of the normals and of ImpulseOnA depends on this.
        if (BodyOf(c1) != b1) (c1, c2) = (c2, c1);
        var key = c1.InstanceId < c2.InstanceId ? (c1, c2) : (c2, c1);
        if (!_pairs.TryGetValue(key, out var st))
        {
            st = _pool.Count > 0 ? _pool.Pop() : new PairState();
            st.A = c1;
            st.B = c2;
            // A state from the pool still holds true from its last contact, which would turn the
            // new pair's Begin into a Stay.
            st.Touching = false;
            st.Stamp = 0;
            _pairs[key] = st;
        }
        // Only the first arbiter of a pair in each step clears the state. Compound and mesh
        // colliders can have several arbiters for one pair, and the later ones add their points
        // and impulses to the same state. A and B are set again because the body order may differ
        // from last time.
        if (st.Stamp != _stamp)
        {
            st.Stamp = _stamp;
            st.Points.Clear();
            st.ImpulseOnA = Vector3.Zero;
            st.A = c1;
            st.B = c2;
        }
        var p1 = b1.Position.ToN();
        var p2 = arbiter.Body2.Position.ToN();
        Add(st, ref cd.Contact0, cd.UsageMask & ContactData.MaskContact0, p1, p2);
        Add(st, ref cd.Contact1, cd.UsageMask & ContactData.MaskContact1, p1, p2);
        Add(st, ref cd.Contact2, cd.UsageMask & ContactData.MaskContact2, p1, p2);
        Add(st, ref cd.Contact3, cd.UsageMask & ContactData.MaskContact3, p1, p2);
    }

    /// <summary>
    /// Adds one contact slot if its mask bit is set. The relative positions are offsets from each
    /// body's position, so adding p1 and p2 gives the world points on the two surfaces.
    /// </summary>
    private static void Add(PairState st, ref ContactData.Contact c, uint used, Vector3 p1, Vector3 p2)
    {
        if (used == 0) return;
        var n = c.Normal.ToN();
        var a = p1 + c.RelativePosition1.ToN();
        var b = p2 + c.RelativePosition2.ToN();
        // Jitter2's normal points from the first body toward the second, and its impulses push the second along it.
        st.Points.Add(((a + b) * 0.5f, -n, Vector3.Dot(b - a, n)));
        // The whole sum of normal and friction impulses is subtracted, since A is the first body
        // and receives the opposite of what pushes the second. Separation above is negative on
        // overlap: with n = (0, 1, 0), a at height 0.02 and b at 0, it is -0.02 and the reported
        // point lies at 0.01.
        st.ImpulseOnA -= n * c.Impulse + c.Tangent1.ToN() * c.TangentImpulse1 + c.Tangent2.ToN() * c.TangentImpulse2;
    }

    private void DispatchContacts()
    {
        _removeScratch.Clear();
        _eventScratch.Clear();
        // Sorts the pairs into scratch lists before any hook runs, because a hook that makes a
        // collider leave changes _pairs, which must not happen during its enumeration.
        foreach (var (key, st) in _pairs)
        {
            if (st.Stamp == _stamp) _eventScratch.Add(st);
            else _removeScratch.Add(key);
        }
        foreach (var st in _eventScratch)
        {
            if (st.Stamp != _stamp || st.A.IsDestroyed || st.B.IsDestroyed) continue; // recycled or gone after a hook
            bool begin = !st.Touching;
            st.Touching = true;
            Report(st, begin ? ContactPhase.Begin : ContactPhase.Stay);
        }
        foreach (var key in _removeScratch)
        {
            if (!_pairs.Remove(key, out var st)) continue; // forgotten by a hook meanwhile
            if (st.Touching)
            {
                // An End carries no points and no impulse; what the state still holds belongs to
                // an earlier step.
                st.Points.Clear();
                st.ImpulseOnA = Vector3.Zero;
                Report(st, ContactPhase.End);
            }
            // Pushed only after the report, so the state cannot be handed out again while it is
            // still being read.
            _pool.Push(st);
        }
    }

    private enum ContactPhase { Begin, Stay, End }

    private void Report(PairState st, ContactPhase phase)
    {
        // Skips building the contacts when neither side, nor the object of its body, has a
        // component that overrides a contact hook.
        if (!HasContactListener(st.A) && !HasContactListener(st.B)) return;
        var ra = st.A.attachedRigidBody;
        var rb = st.B.attachedRigidBody;
        // Takes the velocities from before the step, as the solver has already changed the current
        // ones. A collider without a body counts as still: if A came in at 5 m/s against a fixed
        // wall, A is told +5 and the wall -5 along that direction.
        var va = ra?.VelocityBeforeStep ?? Vector3.Zero;
        var vb = rb?.VelocityBeforeStep ?? Vector3.Zero;
        int n = st.Points.Count;
        // Up to four points (all a box ever makes) travel inside the contact; more need arrays of their own.
        ContactPoints.Four inlineA = default, inlineB = default;
        ContactPoint[]? moreA = n > ContactPoints.Inline ? new ContactPoint[n] : null;
        // Each side needs its own points, because the normal is negated and the two colliders
        // trade places.
        ContactPoint[]? moreB = n > ContactPoints.Inline ? new ContactPoint[n] : null;
        for (int i = 0; i < n; i++)
        {
            var (p, normal, sep) = st.Points[i];
            var a = new ContactPoint(p, normal, sep, st.A, st.B);
            var b = new ContactPoint(p, -normal, sep, st.B, st.A);
            if (moreA is not null) { moreA[i] = a; moreB![i] = b; }
            else { inlineA[i] = a; inlineB[i] = b; }
        }
        Deliver(st.A, new Contact(st.B, rb, va - vb, st.ImpulseOnA, new ContactPoints(n, inlineA, moreA)), phase);
        Deliver(st.B, new Contact(st.A, ra, vb - va, -st.ImpulseOnA, new ContactPoints(n, inlineB, moreB)), phase);
    }

    /// <summary>
    /// Reports to the collider's own object, then to its body's object if that is a different one,
    /// so a script on the body hears contacts of child colliders. The destroyed check is made per
    /// side, since a hook on the first side may have destroyed the second.
    /// </summary>
    private void Deliver(Collider self, in Contact contact, ContactPhase phase)
    {
        if (self.IsDestroyed) return;
        var obj = self.SceneObject;
        DeliverTo(obj, contact, phase);
        var bodyObj = self.attachedRigidBody?.SceneObject;
        if (bodyObj is not null && bodyObj != obj) DeliverTo(bodyObj, contact, phase);
    }

    private void DeliverTo(SceneObject obj, in Contact contact, ContactPhase phase)
    {
        var listeners = Listeners(obj, zones: false);
        try
        {
            foreach (var comp in listeners)
            {
                // Checked right before the call, since an earlier listener in this list may have
                // disabled or removed this one.
                if (!comp.IsActiveAndEnabled) continue;
                try
                {
                    switch (phase)
                    {
                        case ContactPhase.Begin: comp.OnContactBegin(contact); break;
                        case ContactPhase.Stay: comp.OnContactStay(contact); break;
                        default: comp.OnContactEnd(contact); break;
                    }
                }
                catch (Exception e) when (Runtime.Current is not { RethrowHookExceptions: true })
                {
                    Runtime.ReportHookException(comp, e);
                }
            }
        }
        finally { ReturnListeners(listeners); }
    }

    // A hook may add or remove components, or set off another delivery: each delivery walks its own copy of
    // the listeners, from a pool, so steady contact reports allocate nothing.
    private readonly Stack<List<Component>> _listenerLists = new();

    /// <summary>
    /// Picks components by type alone, disabled ones included; the delivery loops test whether each
    /// is active. The caller must hand the list back through ReturnListeners.
    /// </summary>
    private List<Component> Listeners(SceneObject obj, bool zones)
    {
        var list = _listenerLists.Count > 0 ? _listenerLists.Pop() : new List<Component>();
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (zones ? ListensToZones(comp.GetType()) : ListensToContacts(comp.GetType())) list.Add(comp);
        }
        return list;
    }

    private void ReturnListeners(List<Component> list)
    {
        list.Clear();
        _listenerLists.Push(list);
    }

    private void DispatchZones()
    {
        _zoneScratch.Clear();
        foreach (var (key, stamp) in _zones) _zoneScratch.Add((key, stamp));
        foreach (var (key, stamp) in _zoneScratch)
        {
            if (!_zones.ContainsKey(key)) continue; // forgotten by a hook meanwhile
            var (trigger, other) = key;
            bool seen = stamp == _stamp;
            // The stored stamp stays old while both rest. Once either wakes, the narrow phase must
            // find the overlap again or the zone is left.
            if (!seen && IsResting(trigger) && IsResting(other)) seen = true; // a sleeping pair is not tested, yet still overlaps
            if (seen)
            {
                bool enter = !_entered.Contains(key);
                // Marked before the report, so that if the enter hook removes one of the
                // colliders, Forget knows that an exit is owed.
                if (enter) _entered.Add(key);
                ZoneReport(trigger, other, enter ? 0 : 1);
            }
            else
            {
                _zones.Remove(key);
                // Both records go before the hook runs, so a Forget called from it cannot send the
                // exit a second time.
                if (_entered.Remove(key)) ZoneReport(trigger, other, 2);
            }
        }
    }

    private readonly List<((Collider, Collider) Key, int Stamp)> _zoneScratch = new();
    /// <summary>
    /// Zone pairs whose enter has been reported and whose exit has not.
    /// </summary>
    private readonly HashSet<(Collider, Collider)> _entered = new();

    private static bool IsResting(Collider c)
    {
        var b = BodyOf(c);
        return b is null || b.MotionType == MotionType.Static || !b.IsActive;
    }

    /// <summary>
    /// Phase 0 is enter, 1 is stay and 2 is exit. Both sides are told, each receiving the other's
    /// collider.
    /// </summary>
    private void ZoneReport(Collider trigger, Collider other, int phase)
    {
        ZoneDeliver(trigger, other, phase);
        ZoneDeliver(other, trigger, phase);
    }

    private void ZoneDeliver(Collider self, Collider other, int phase)
    {
        if (self.IsDestroyed) return;
        var obj = self.SceneObject;
        ZoneDeliverTo(obj, other, phase);
        var bodyObj = self.attachedRigidBody?.SceneObject;
        if (bodyObj is not null && bodyObj != obj) ZoneDeliverTo(bodyObj, other, phase);
    }

    private void ZoneDeliverTo(SceneObject obj, Collider other, int phase)
    {
        var listeners = Listeners(obj, zones: true);
        try
        {
            foreach (var comp in listeners)
            {
                if (!comp.IsActiveAndEnabled) continue;
                try
                {
                    switch (phase)
                    {
                        case 0: comp.OnZoneEnter(other); break;
                        case 1: comp.OnZoneStay(other); break;
                        default: comp.OnZoneExit(other); break;
                    }
                }
                catch (Exception e) when (Runtime.Current is not { RethrowHookExceptions: true })
                {
                    Runtime.ReportHookException(comp, e);
                }
            }
        }
        finally { ReturnListeners(listeners); }
    }

    /// <summary>Drops every pair of a collider that leaves the world; the other side hears the end.</summary>
    public void Forget(Collider c)
    {
        // Uses lists of its own instead of the scratch lists, because this can run from a hook
        // while Dispatch is walking those, and the hooks called below can bring it in again.
        var pairs = new List<(Collider, Collider)>();
        foreach (var (key, _) in _pairs)
            if (key.Item1 == c || key.Item2 == c) pairs.Add(key);
        foreach (var key in pairs)
        {
            // A hook run for an earlier key may already have dropped this pair.
            if (!_pairs.Remove(key, out var st)) continue;
            if (st.Touching)
            {
                var survivor = st.A == c ? st.B : st.A;
                // The contact names the leaving collider but has zero velocity, zero impulse and
                // no points.
                if (survivor.IsActiveAndEnabled && HasContactListener(survivor))
                    Deliver(survivor, new Contact(c, c.attachedRigidBody, Vector3.Zero, Vector3.Zero, default(ContactPoints)), ContactPhase.End);
            }
            _pool.Push(st);
        }
        var zones = new List<(Collider, Collider)>();
        foreach (var (key, _) in _zones)
            if (key.Item1 == c || key.Item2 == c) zones.Add(key);
        foreach (var key in zones)
        {
            _zones.Remove(key);
            // An overlap that was stamped but never reported as entered ends silently.
            if (_entered.Remove(key))
            {
                var survivor = key.Item1 == c ? key.Item2 : key.Item1;
                if (survivor.IsActiveAndEnabled) ZoneDeliver(survivor, c, 2);
            }
        }
    }

    public void Forget(RigidBody rb)
    {
        // Walks a copy, since the hooks that Forget runs may change the body's collider list.
        foreach (var c in rb.Colliders.ToArray()) Forget(c);
    }

    private static bool HasContactListener(Collider c)
    {
        if (c.IsDestroyed) return false;
        if (AnyListener(c.SceneObject)) return true;
        var b = c.attachedRigidBody?.SceneObject;
        return b is not null && b != c.SceneObject && AnyListener(b);
    }

    private static bool AnyListener(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (ListensToContacts(comps[i].GetType())) return true;
        return false;
    }

    /// <summary>
    /// Answers are cached per type and shared by all trackers, so the reflection in Overrides is
    /// not repeated for every contact of every step.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, bool> ContactListeners = new();
    private static readonly ConcurrentDictionary<Type, bool> ZoneListeners = new();

    private static bool ListensToContacts(Type t) => ContactListeners.GetOrAdd(t, static t =>
        Overrides(t, nameof(Component.OnContactBegin), typeof(Contact)) || Overrides(t, nameof(Component.OnContactStay), typeof(Contact)) ||
        Overrides(t, nameof(Component.OnContactEnd), typeof(Contact)));

    private static bool ListensToZones(Type t) => ZoneListeners.GetOrAdd(t, static t =>
        Overrides(t, nameof(Component.OnZoneEnter), typeof(Collider)) || Overrides(t, nameof(Component.OnZoneStay), typeof(Collider)) ||
        Overrides(t, nameof(Component.OnZoneExit), typeof(Collider)));

    /// <summary>
    /// Looks up the hook by name and exact parameter type. If the method found is still the one
    /// declared on Component, the type does not listen; an override inherited from a class in
    /// between counts as listening.
    /// </summary>
    private static bool Overrides(Type type, string name, Type parameter)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, new[] { parameter }, null);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
