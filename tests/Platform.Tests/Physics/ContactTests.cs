/*
 * Checks which contact and zone hooks the physics step calls, on which objects, and with what
 * data. ContactLog and ZoneLog append each call to a list in the order heard; a test builds a
 * scene, runs fixed steps of 0.02 s, and then reads the lists and the body positions. Smasher
 * instead destroys the other object from inside the hook. Most numbers follow from the ground's
 * top lying at y = 0, so that a unit box rests with its centre at 0.5.
 */
using System.Numerics;
using Dyvo.Platform.Physics;
using Dyvo.Tests;

namespace Dyvo.Platform.Tests.Physics;

public class ContactTests : RuntimeTest
{
    private sealed class ContactLog : Component
    {
        /// <summary>
        /// Kept in call order; the tests rely on this when they take the first or last entry, or
        /// count on from the begin.
        /// </summary>
        public readonly List<(string Phase, Contact Contact, int Step)> Events = new();
        protected internal override void OnContactBegin(Contact c) => Events.Add(("begin", c, Time.FrameCount));
        protected internal override void OnContactStay(Contact c) => Events.Add(("stay", c, Time.FrameCount));
        protected internal override void OnContactEnd(Contact c) => Events.Add(("end", c, Time.FrameCount));
    }

    [Fact]
    public void DroppedBoxReportsImpulseOfItsMomentumWithNormalsTowardItself()
    {
        PhysicsScene.Ground();
        // The centre is at 1.5 and half the height is 0.5, so the underside falls exactly 1 m.
        var box = PhysicsScene.DynamicBox(new Vector3(0, 1.5f, 0), Vector3.One, 10f);
        var log = box.SceneObject.AddComponent<ContactLog>();
        Runtime.Steps(1.5f);

        // Also fails if the box bounces clear and lands again, since that would give a second
        // begin.
        var begin = Assert.Single(log.Events, e => e.Phase == "begin");
        Assert.NotEmpty(begin.Contact.Points);
        foreach (var p in begin.Contact.Points)
        {
            Assert.True(Vector3.Dot(p.Normal, Vector3.UnitY) > 0.99f, $"normal {p.Normal}");
            Assert.InRange(p.Point.Y, -0.05f, 0.05f);
        }
        // The ground stops 1 m of fall: m·sqrt(2gh), spread over the first steps of contact.
        float expected = 10f * MathF.Sqrt(2f * PhysicsScene.G * 1f);
        int first = log.Events.IndexOf(begin);
        float total = 0f;
        // Adds up the begin and up to two events after it, because the solver may take more than
        // one step to stop the box. Math.Min keeps the loop inside a shorter list.
        for (int i = first; i < Math.Min(first + 3, log.Events.Count); i++) total += log.Events[i].Contact.Impulse.Y;
        float supportPerStep = 10f * PhysicsScene.G * PhysicsScene.Dt;
        // Those steps also carry the box's weight, 10 · 9.81 · 0.02 ≈ 1.96 each, so two steps'
        // worth is taken off. The expected 44.3 then allows about 35.4 to 55.4.
        Assert.InRange(total - 2 * supportPerStep, expected * 0.8f, expected * 1.25f);
        Assert.True(begin.Contact.RelativeVelocity.Y < -3f, $"relative velocity {begin.Contact.RelativeVelocity}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LayerMatrixDecidesWhetherBodiesMeet(bool ignore)
    {
        var ground = PhysicsScene.Ground();
        ground.SceneObject.Layer = 9;
        var box = PhysicsScene.DynamicBox(new Vector3(0, 1f, 0), Vector3.One, 5f);
        box.SceneObject.Layer = 8;
        PhysicsWorld.Current.IgnoreLayerCollision(8, 9, ignore);
        // Asked with the layers swapped: the setting belongs to the pair, not to an order.
        Assert.Equal(ignore, PhysicsWorld.Current.GetIgnoreLayerCollision(9, 8));
        Runtime.Steps(1.5f);
        // Free fall for 1.5 s covers about 11 m, far past -3; a box that meets the ground rests at
        // 0.5.
        if (ignore) Assert.True(box.position.Y < -3f, $"fell to {box.position.Y}");
        else Assert.InRange(box.position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void BothSidesHearBeginStayAndEndOnceEach()
    {
        var ground = PhysicsScene.Ground();
        var groundLog = ground.SceneObject.AddComponent<ContactLog>();
        var box = PhysicsScene.DynamicBox(new Vector3(0, 0.6f, 0), Vector3.One, 5f);
        var log = box.SceneObject.AddComponent<ContactLog>();
        // The 0.1 m gap closes in about 0.14 s, or 7 steps of the 25, which leaves more than the
        // ten stays asked for below.
        Runtime.Steps(0.5f);
        box.position = new Vector3(0, 5f, 0);
        // Three steps are enough to report the end, yet far too few for the box to fall 4.5 m and
        // begin a second contact.
        Runtime.StepPhysics(3);

        foreach (var l in new[] { log, groundLog })
        {
            var phases = l.Events.Select(e => e.Phase).ToList();
            Assert.Equal("begin", phases[0]);
            Assert.Equal(1, phases.Count(p => p == "begin"));
            Assert.Equal(1, phases.Count(p => p == "end"));
            Assert.Equal("end", phases[^1]);
            Assert.True(phases.Count(p => p == "stay") > 10);
        }
        Assert.Same(ground, log.Events[0].Contact.Collider);
        // The ground has a collider but no RigidBody, so the box's side of the contact names none.
        Assert.Null(log.Events[0].Contact.RigidBody);
        Assert.Same(box, groundLog.Events[0].Contact.RigidBody);
        var stay = log.Events.First(e => e.Phase == "stay").Contact;
        var groundStay = groundLog.Events.First(e => e.Phase == "stay").Contact;
        Assert.True(stay.GetContact(0).Normal.Y > 0.99f);
        Assert.True(groundStay.GetContact(0).Normal.Y < -0.99f);
        // Resting: the ground carries the weight, an impulse of m·g·dt per step.
        Assert.InRange(stay.Impulse.Y, 5f * PhysicsScene.G * PhysicsScene.Dt * 0.8f, 5f * PhysicsScene.G * PhysicsScene.Dt * 1.2f);
        // One contact seen from both sides: the impulses are exact opposites, as the normals are.
        Assert.Equal(-stay.Impulse, groundStay.Impulse);
    }

    [Fact]
    public void ContactOnAChildColliderReachesTheChildAndTheBodyObject()
    {
        PhysicsScene.Ground();
        var root = new SceneObject("Body");
        // Kept inactive while it is put together, so the body, the child's collider and both logs
        // start as one finished object.
        root.SetActive(false);
        root.Transform.Position = new Vector3(0, 1f, 0);
        root.AddComponent<RigidBody>();
        var bodyLog = root.AddComponent<ContactLog>();
        var child = new SceneObject("Foot", root.Transform);
        // The sphere's lowest point is 0.5 + 0.25 = 0.75 below the root, which is the height the
        // root must come to rest at.
        child.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        child.AddComponent<SphereCollider>().radius = 0.25f;
        var childLog = child.AddComponent<ContactLog>();
        root.SetActive(true);
        Runtime.Steps(1f);
        Assert.Contains(bodyLog.Events, e => e.Phase == "begin");
        Assert.Contains(childLog.Events, e => e.Phase == "begin");
        Assert.InRange(root.Transform.Position.Y, 0.74f, 0.76f);
    }

    private sealed class ZoneLog : Component
    {
        public readonly List<(string Phase, Collider Other)> Events = new();
        protected internal override void OnZoneEnter(Collider c) => Events.Add(("enter", c));
        protected internal override void OnZoneStay(Collider c) => Events.Add(("stay", c));
        protected internal override void OnZoneExit(Collider c) => Events.Add(("exit", c));
    }

    [Fact]
    public void ABodyFallingThroughATriggerEntersStaysAndExitsWithoutTouchingIt()
    {
        var zoneObj = new SceneObject("Zone");
        zoneObj.Transform.Position = new Vector3(0, 0, 0);
        var zone = zoneObj.AddComponent<BoxCollider>();
        // Reaches from y = -1 to 1. The ball's underside starts at 1.8, so it begins outside and
        // has to enter.
        zone.size = new Vector3(4, 2, 4);
        zone.isTrigger = true;
        var zoneLog = zoneObj.AddComponent<ZoneLog>();
        var contacts = zoneObj.AddComponent<ContactLog>();
        var ball = new SceneObject("Ball");
        ball.SetActive(false);
        ball.Transform.Position = new Vector3(0, 2f, 0);
        var ballCollider = ball.AddComponent<SphereCollider>();
        ballCollider.radius = 0.2f;
        ball.AddComponent<RigidBody>();
        var ballLog = ball.AddComponent<ZoneLog>();
        ball.SetActive(true);
        Runtime.Steps(2f);

        Assert.True(ball.Transform.Position.Y < -5f, "nothing stops it");
        Assert.Empty(contacts.Events);
        // Pairs each log with the collider its hooks should be handed: the zone hears of the ball,
        // and the ball of the zone.
        foreach (var (log, other) in new[] { (zoneLog, (Collider)ballCollider), (ballLog, zone) })
        {
            var phases = log.Events.Select(e => e.Phase).ToList();
            Assert.Equal(new[] { "enter" }, phases.Take(1));
            Assert.Equal("exit", phases[^1]);
            Assert.Equal(1, phases.Count(p => p == "exit"));
            Assert.Contains("stay", phases);
            Assert.All(log.Events, e => Assert.Same(other, e.Other));
        }
    }

    [Fact]
    public void DestroyingATouchingBodyEndsTheContactForTheOtherSide()
    {
        var ground = PhysicsScene.Ground();
        var groundLog = ground.SceneObject.AddComponent<ContactLog>();
        var box = PhysicsScene.DynamicBox(new Vector3(0, 0.6f, 0), Vector3.One, 5f);
        Runtime.Steps(0.3f);
        SceneObject.Destroy(box.SceneObject);
        // A frame and five more steps pass before the check, so the end need not be reported
        // during the Destroy call itself.
        Runtime.RunFrames(1);
        Runtime.Steps(0.1f);
        Assert.Equal("end", groundLog.Events[^1].Phase);
        Assert.Equal(1, groundLog.Events.Count(e => e.Phase == "end"));
    }

    private sealed class Smasher : Component
    {
        protected internal override void OnContactBegin(Contact c) => SceneObject.DestroyImmediate(c.SceneObject);
        protected internal override void OnZoneEnter(Collider other) => SceneObject.DestroyImmediate(other.SceneObject);
    }

    [Fact]
    public void HooksMayDestroyWhatTheyTouchAtOnce()
    {
        var ground = PhysicsScene.Ground();
        ground.SceneObject.AddComponent<Smasher>();
        // Sits on the same object as Smasher, so it must still hear each begin although Smasher
        // destroys the box in its own hook.
        var log = ground.SceneObject.AddComponent<ContactLog>();
        for (int i = 0; i < 3; i++)
        {
            // The boxes are 2 m apart and 1 m wide, so they touch only the ground, and equal
            // heights make them land together.
            var box = PhysicsScene.DynamicBox(new Vector3(i * 2f, 0.6f, 0), Vector3.One, 1f);
            box.SceneObject.AddComponent<ContactLog>();
        }
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(20, 0, 0);
        var trigger = zone.AddComponent<SphereCollider>();
        trigger.radius = 2f;
        trigger.isTrigger = true;
        zone.AddComponent<Smasher>();
        // Both boxes start inside the trigger's radius of 2 and above the ground, so the zone's
        // Smasher gets them before they can land.
        PhysicsScene.DynamicBox(new Vector3(20, 1, 0), Vector3.One, 1f);
        PhysicsScene.DynamicBox(new Vector3(20.5f, 1, 0), Vector3.One, 1f);
        Runtime.Steps(1f);
        Assert.Empty(SceneObject.FindObjectsOfType<RigidBody>());
        // Only the three dropped boxes count; a fourth begin would mean that a box from the zone
        // had reached the ground.
        Assert.Equal(3, log.Events.Count(e => e.Phase == "begin"));
    }
}
