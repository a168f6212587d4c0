/*
 * Checks how a collision pushes wheels out of place and when a wheel comes off. Each test lands
 * hits at points given in the car's own space, then reads the wheel's stored pose or its offset
 * from rest. The stored pose changes during the hit itself, while the visible wheel follows in the
 * next frame. A wheel detaches only when its offset passes maximumDamage, that limit is above zero
 * and the first second is over.
 */
using System.Numerics;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Damage;

public class WheelDamageByCollisionTests : DamageTest
{
    // Beside the front-left wheel, outside the car.
    private static readonly Vector3 BesideFrontLeft = new(-1.2f, 0.3f, 1.3f);

    [Fact]
    public void A_wheel_pushed_past_the_limit_stays_on_during_the_grace_time_and_comes_off_after_it()
    {
        // Three times the push: about a metre for a blow of 10 units right beside the wheel.
        var car = Resting(c => c.Damage!.wheelDamageMultiplier = 3f);
        var damage = DamageOf(car);
        var wheel = car.Wheels[0];
        var detached = new List<DYVO_WheelCollider>();
        DYVO_Events.OnDYVOWheelDetached += (_, w) => detached.Add(w);

        // This blow alone exceeds the limit, so the grace time is all that keeps the wheel on.
        Hit(car, BesideFrontLeft, 100000f);
        Assert.True(damage.GetWheelDamageOffset(0) > damage.maximumDamage, "pushed past the limit");
        Assert.True(car.PhysicsWheels[0].enabled, "still on within the first second");
        Frames(1);
        Assert.Equal(damage.damagedWheelData![0].wheelPosition, wheel.Transform.LocalPosition);

        Seconds(1f);
        Hit(car, BesideFrontLeft, 100000f);
        Assert.False(car.PhysicsWheels[0].enabled);
        // The event must fire once, for this wheel only.
        Assert.Equal(new[] { wheel }, detached);
        Assert.True(car.PhysicsWheels[3].enabled, "the far wheel is out of reach");
        Assert.Equal(0f, damage.GetWheelDamageOffset(3));
    }

    /// <summary>
    /// A maximum of zero means no limit. Waiting 1.2 s rules out the grace time as the reason the
    /// wheel stays on.
    /// </summary>
    [Fact]
    public void Without_a_maximum_no_wheel_ever_comes_off()
    {
        var car = Resting(c => { c.Damage!.wheelDamageMultiplier = 10f; c.Damage.maximumDamage = 0f; });
        Seconds(1.2f);
        for (int i = 0; i < 5; i++) Hit(car, BesideFrontLeft, 100000f);
        Assert.True(car.PhysicsWheels[0].enabled);
        Assert.True(DamageOf(car).GetWheelDamageOffset(0) > 3f);
    }

    /// <summary>
    /// 75,000 N s is 10 units, so the full push is 10 / 30 = 0.333 m. At 1 m of a 2 m reach the
    /// squared ratio is 0.25, the factor 1 − 0.5 × 0.25 = 0.875 and the push about 0.292 m; at the
    /// full 2 m the factor would be 0.5.
    /// </summary>
    [Fact]
    public void The_push_is_the_impulse_over_thirty_halved_toward_the_edge_of_the_reach()
    {
        var car = Resting();
        var damage = DamageOf(car);
        var physics = car.PhysicsWheels[0];
        physics.GetWorldPose(out var centre, out _);
        // A contact straight out to the side of the wheel's box, 1 m from it: s = 1, reach 2 m → factor 1 − 0.5 / 4.
        var contact = centre + new Vector3(-(physics.radius + 1f), 0f, 0f);
        // Hit takes a point in the car's space, whereas the wheel pose is in world space.
        var local = car.Root.Transform.InverseTransformPoint(contact);
        var before = damage.damagedWheelData![0].wheelPosition;
        Hit(car, local, 75000f);
        float moved = Vector3.Distance(before, damage.damagedWheelData[0].wheelPosition);
        Assert.Equal(10f / 30f * (1f - 0.5f * 0.25f), moved, 4);
        // Toward the car's origin.
        Assert.True(Vector3.Dot(damage.damagedWheelData[0].wheelPosition - before, -Vector3.Normalize(local)) > 0.99f * moved);
    }

    /// <summary>
    /// The front-left wheel sits at position 1 of the list but owns entry 0 of the wheel data.
    /// Using the list position as the index would move wheel 1's entry instead, which the loop
    /// below would catch.
    /// </summary>
    [Fact]
    public void An_authored_wheel_list_moves_each_wheels_own_data_and_skips_strangers()
    {
        var other = Resting(name: "OtherCar", position: new Vector3(20f, 0.2f, 0f));
        var car = Resting(c =>
        {
            c.Damage!.automaticInstallation = false;
            c.Damage.meshHolders = new[] { c.BodyMesh };
            // The front-left wheel listed last, behind a wheel of another vehicle.
            c.Damage.wheels = new[] { other.Wheels[1], c.Wheels[0] };
        });
        var damage = DamageOf(car);
        var rest = damage.damagedWheelData!.Select(w => w.wheelPosition).ToArray();
        Hit(car, BesideFrontLeft, 75000f);
        Assert.NotEqual(rest[0], damage.damagedWheelData![0].wheelPosition);
        for (int i = 1; i < 4; i++) Assert.Equal(rest[i], damage.damagedWheelData[i].wheelPosition);
        // The other car's wheel is in the list, yet its own damage data must stay untouched.
        Assert.Equal(0f, DamageOf(other).GetWheelDamageOffset(1));
    }
}
