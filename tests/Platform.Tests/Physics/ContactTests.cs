using System.Numerics;
using Dyvo.Platform.Physics;
using Dyvo.Tests;

namespace Dyvo.Platform.Tests.Physics;

public class ContactTests : RuntimeTest
{
    private sealed class ContactLog : Component
    {
        public readonly List<(string Phase, Contact Contact, int Step)> Events = new();
        protected internal override void OnContactBegin(Contact c) => Events.Add(("begin", c, Time.FrameCount));
        protected internal override void OnContactStay(Contact c) => Events.Add(("stay", c, Time.FrameCount));
        protected internal override void OnContactEnd(Contact c) => Events.Add(("end", c, Time.FrameCount));
    }

    [Fact]
    public void DroppedBoxReportsImpulseOfItsMomentumWithNormalsTowardItself()
    {
        PhysicsScene.Ground();
        var box = PhysicsScene.DynamicBox(new Vector3(0, 1.5f, 0), Vector3.One, 10f);
        var log = box.SceneObject.AddComponent<ContactLog>();
        Runtime.Steps(1.5f);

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
        for (int i = first; i < Math.Min(first + 3, log.Events.Count); i++) total += log.Events[i].Contact.Impulse.Y;
        float supportPerStep = 10f * PhysicsScene.G * PhysicsScene.Dt;
        Assert.InRange(total - 2 * supportPerStep, expected * 0.8f, expected * 1.25f);
        Assert.True(begin.Contact.RelativeVelocity.Y < -3f, $"relative velocity {begin.Contact.RelativeVelocity}");
    }
}
