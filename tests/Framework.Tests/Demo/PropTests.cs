/*
 * Checks when a knocked-over prop is removed and how it is set up for collisions. Prop assembles
 * one with a child collider, and ContactBegin delivers a hit of a chosen impulse without
 * simulating a crash, so the threshold can be tested to the unit. The tests then run frames to
 * either side of the removal delay.
 */
using System.Numerics;
using System.Reflection;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Demo;

public class PropTests : RuntimeTest
{
    private const float Step = 0.02f;

    /// <summary>Hands a component a contact as the physics would, with the given impulse and relative speed.</summary>
    internal static void ContactBegin(Component target, Collider other, float impulse, float relativeSpeed = 0f)
    {
        var contact = new Contact(other, null, new Vector3(0f, 0f, relativeSpeed), new Vector3(impulse, 0f, 0f), Array.Empty<ContactPoint>());
        // The method is not public, hence the reflection. Looking it up on Component lets one
        // helper serve any component type.
        typeof(Component).GetMethod("OnContactBegin", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(target, new object[] { contact });
    }

    private static DYVO_Prop Prop(float destroyAfter)
    {
        var obj = new SceneObject("Cone");
        // Kept inactive while it is put together, so that the prop wakes with its colliders, body
        // and delay already in place.
        obj.SetActive(false);
        obj.AddComponent<BoxCollider>();
        new SceneObject("Base", obj.Transform).AddComponent<BoxCollider>();
        obj.AddComponent<RigidBody>();
        var prop = obj.AddComponent<DYVO_Prop>();
        prop.destroyAfterCollision = destroyAfter;
        obj.SetActive(true);
        return prop;
    }

    /// <summary>
    /// An impulse of 100 counts and 99 does not. A delay of zero or less means that the prop stays,
    /// however hard the hit.
    /// </summary>
    [Theory]
    [InlineData(99f, 3f, false)]
    [InlineData(100f, 3f, true)]
    [InlineData(5000f, 0f, false)]
    [InlineData(5000f, -1f, false)]
    public void A_prop_goes_only_after_a_hit_of_100_and_then_after_its_delay(float impulse, float destroyAfter, bool goes)
    {
        var prop = Prop(destroyAfter);
        var obj = prop.SceneObject;
        var other = new SceneObject("Car").AddComponent<BoxCollider>();
        Runtime.RunFrame(Step);
        ContactBegin(prop, other, impulse);

        Runtime.RunFrames(140, Step); // 2.8 s
        Assert.True(EngineObject.IsAlive(obj), "the prop went before its delay");
        // A second hard hit while it waits does not bring the removal forward or queue another.
        ContactBegin(prop, other, impulse);
        // The second hit came at 2.8 s. If it restarted the 3 s delay, the prop would still be
        // there now, at 3.2 s.
        Runtime.RunFrames(20, Step);  // 3.2 s
        Assert.Equal(goes, !EngineObject.IsAlive(obj));
        // Six more seconds would also reveal a removal that came late.
        Runtime.RunFrames(300, Step);
        Assert.Equal(goes, !EngineObject.IsAlive(obj));
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Wheel_colliders_pass_through_a_prop_and_it_sits_on_the_prop_layer()
    {
        var prop = Prop(3f);
        int wheels = Layers.NameToLayer(DYVO_Settings.Instance.DYVOWheelColliderLayer);
        // A missing layer must stop the test here: C# takes a shift count modulo 32, so -1 would
        // quietly test bit 31 below.
        Assert.True(wheels >= 0);
        foreach (var collider in prop.GetComponentsInChildren<Collider>(includeInactive: true))
            Assert.NotEqual(0, collider.excludeLayers & (1 << wheels));
        Assert.Equal(Layers.NameToLayer(DYVO_Settings.Instance.DYVOPropLayer), prop.SceneObject.Layer);
    }
}
