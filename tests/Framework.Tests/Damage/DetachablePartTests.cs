/*
 * Damage is fed to the car's detachable panels straight through OnCollision, without a crash, and
 * the tests then check the joint, the strength, the parent and the visibility of the part. Most
 * tests start from RestingWithPanels and pick a panel by index: 0 is the bonnet, 1 the boot, 2 and
 * 3 the doors. Strength starts at 100; as it falls the joint goes from locked to limited, and at
 * zero a detachable part breaks off. Hiding and repair follow later, so Seconds and Frames must
 * run before their results can be read.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Damage;

public class DetachablePartTests : DamageTest
{
    /// <summary>
    /// The car is placed 0.2 m up, so a test that needs it standing still has to make the ground
    /// first and let time pass.
    /// </summary>
    private DemoCar PanelledCar() => DemoCar.Build(new DemoCar.Options { name = "PanelCar", position = new Vector3(0f, 0.2f, 0f), panels = true }, c =>
    {
        c.Controller.ineffectiveBehavior = true;
    });

    /// <summary>
    /// Ground comes before the car so there is something to land on, and the second of simulated
    /// time lets the drop finish before a test records any pose.
    /// </summary>
    private DemoCar RestingWithPanels()
    {
        Ground();
        var car = PanelledCar();
        Seconds(1f);
        return car;
    }

    /// <summary>
    /// One differing axis makes this false, so a loosened panel, with its hinge axis limited and
    /// the others locked, matches neither Locked nor Free.
    /// </summary>
    private static bool AllMotions(ConfigurableJoint j, JointMotion m) =>
        j.xMotion == m && j.yMotion == m && j.zMotion == m && j.angularXMotion == m && j.angularYMotion == m && j.angularZMotion == m;

    [Fact]
    public void A_panel_turns_about_its_hinge_is_locked_at_start_and_stays_on_its_hinge_at_rest()
    {
        var car = RestingWithPanels();
        var bonnet = car.Panels[0];
        var joint = bonnet.Joint!;
        // A zero anchor puts the joint at the part's own origin, which is why the origin has to
        // lie on the hinge line and the plate hangs on a child.
        Assert.Equal(Vector3.Zero, joint.anchor);
        Assert.False(joint.autoConfigureConnectedAnchor);
        Assert.True(AllMotions(joint, JointMotion.Locked));
        // The hinge was authored at the bonnet's rear edge, 0.62 m behind its centre: the origin is there now,
        // while the plate itself has not moved.
        var plate = bonnet.Transform.GetChild(0);
        Assert.Equal(0.62f, plate.LocalPosition.Z, 2);
        Assert.Equal(Layers.NameToLayer(DYVO_Settings.Instance.DYVODetachablePartLayer), plate.SceneObject.Layer);
        Assert.Single(bonnet.partColliders);
        Assert.Equal(4, car.Damage!.parts!.Length);

        // Taken in the car's frame after settling, so movement of the whole car does not count as
        // movement of the bonnet.
        var rest = bonnet.Transform.LocalPosition;
        Seconds(3f);
        Assert.True(Vector3.Distance(rest, bonnet.Transform.LocalPosition) < 0.01f, $"bonnet moved on its locked hinge to {bonnet.Transform.LocalPosition}");
    }

    /// <summary>
    /// Expected strength is 100 - amount × 5 × factor. The rows give factors of 1 for the hood (4 ×
    /// 5 = 20 lost), 1.5 for the front bumper (75 lost), 1.2 for the trunk (30) and 0.8 for the
    /// door (20). With weighting off the factor is 1, so 10 units take 50.
    /// </summary>
    [Theory]
    // type, part-damage amount, weighting, strength after
    [InlineData(DYVO_DetachablePart.DetachablePartType.Hood, 4f, true, 80f)]
    [InlineData(DYVO_DetachablePart.DetachablePartType.Bumper_F, 10f, true, 25f)]
    [InlineData(DYVO_DetachablePart.DetachablePartType.Trunk, 5f, true, 70f)]
    [InlineData(DYVO_DetachablePart.DetachablePartType.Door, 5f, true, 80f)]
    [InlineData(DYVO_DetachablePart.DetachablePartType.Bumper_R, 10f, false, 50f)]
    public void Strength_falls_by_five_per_unit_of_damage_times_the_type_factor(DYVO_DetachablePart.DetachablePartType type, float amount, bool weighting, float expected)
    {
        var car = RestingWithPanels();
        var part = car.Panels[0];
        // The bonnet stands in for each type. Its hinge was set up before the type changes, so the
        // joint checks below hold for every row.
        part.partType = type;
        part.useDamageWeighting = weighting;
        // The listener adds up the losses it is told of, so the total must equal the strength that
        // went missing.
        float reported = 0f;
        part.onDamaged.AddListener(loss => reported += loss);
        part.OnCollision(amount);
        Assert.Equal(expected, part.strength, 3);
        Assert.Equal(100f - expected, reported, 3);
        // Loose at or below the loose point: the authored hinge freedom comes back, the other axes stay locked.
        bool loose = expected <= part.loosePoint;
        Assert.Equal(loose ? JointMotion.Limited : JointMotion.Locked, part.Joint!.angularXMotion);
        Assert.Equal(JointMotion.Locked, part.Joint.xMotion);
    }

    [Fact]
    public void A_bonnet_loosens_detaches_at_zero_is_hidden_five_seconds_later_and_comes_back_locked_on_repair()
    {
        var car = RestingWithPanels();
        var bonnet = car.Panels[0];
        var authoredLocal = bonnet.Transform.LocalPosition;
        var authoredRotation = bonnet.Transform.LocalRotation;
        int detached = 0;
        // The event is static and outlives the test, so the handler filters on this car and this
        // bonnet, and the finally block must remove it or it would keep counting in later tests.
        DYVO_Events.onDYVOPartDetached onDetached = (v, p) => { if (v == car.Controller && p == bonnet) detached++; };
        DYVO_Events.OnDYVOPartDetached += onDetached;
        try
        {
            // 12 × 5 = 60 lost leaves 40: loose, but not broken.
            bonnet.OnCollision(12f);
            Assert.Equal(40f, bonnet.strength);
            Assert.False(bonnet.Broken);
            Assert.Equal(JointMotion.Limited, bonnet.Joint!.angularXMotion);
            Seconds(0.5f);
            // Loosening alone must not unparent the panel; that belongs to detaching.
            Assert.Same(car.Root.Transform, bonnet.Transform.Parent);

            // 8 × 5 = 40 takes exactly what is left, so this checks that zero itself already
            // breaks the part.
            bonnet.OnCollision(8f);
            Assert.Equal(0f, bonnet.strength);
            Assert.True(bonnet.Broken);
            Assert.Equal(1, detached);
            Assert.True(AllMotions(bonnet.Joint, JointMotion.Free));
            Assert.Null(bonnet.Transform.Parent);
            // A broken part takes no more damage.
            bonnet.OnCollision(50f);
            Assert.Equal(0f, bonnet.strength);

            // 4.8 s and then 5.2 s in total bracket the five second delay from both sides.
            Seconds(4.8f);
            Assert.True(bonnet.SceneObject.ActiveSelf);
            Seconds(0.4f);
            Assert.False(bonnet.SceneObject.ActiveSelf);

            // The repair step, as the repair key asks for it.
            car.Damage!.repaired = false;
            // The flags are only a request: the repair is carried out during the next frame, so a
            // frame must run before the checks.
            car.Damage.repairNow = true;
            Frames(1);
            Assert.False(bonnet.Broken);
            Assert.Equal(100f, bonnet.strength);
            Assert.True(bonnet.SceneObject.ActiveSelf);
            Assert.Same(car.Root.Transform, bonnet.Transform.Parent);
            Assert.True(AllMotions(bonnet.Joint!, JointMotion.Locked));
            Seconds(2f);
            Assert.True(Vector3.Distance(authoredLocal, bonnet.Transform.LocalPosition) < 0.01f, $"repaired bonnet at {bonnet.Transform.LocalPosition}");
            // A quaternion and its negative describe the same rotation, hence the absolute value.
            // A dot above 0.9999 allows about 1.6 degrees of difference.
            Assert.True(MathF.Abs(Quaternion.Dot(authoredRotation, bonnet.Transform.LocalRotation)) > 0.9999f);
            Assert.Equal(1, detached);
        }
        finally { DYVO_Events.OnDYVOPartDetached -= onDetached; }
    }

    [Fact]
    public void A_part_that_is_not_detachable_only_loosens_and_a_repair_before_the_delay_keeps_it_shown()
    {
        var car = RestingWithPanels();
        var door = car.Panels[2];
        door.isDetachable = false;
        // Even at the smallest factor in the strength table, 0.8, 30 units would take 120, so
        // strength has to stop at zero instead of going negative.
        door.OnCollision(30f);
        Assert.Equal(0f, door.strength);
        Assert.False(door.Broken);
        Assert.Equal(JointMotion.Limited, door.Joint!.angularXMotion);

        var boot = car.Panels[1];
        boot.OnCollision(30f);
        Assert.True(boot.Broken);
        // Repair comes 2 s after the break and the check 4 s after that, past the five second
        // mark, so a hide still pending from the break would show up here.
        Seconds(2f);
        boot.OnRepair();
        Seconds(4f);
        Assert.True(boot.SceneObject.ActiveSelf);
        Assert.False(boot.Broken);
    }

    [Fact]
    public void A_loose_door_swings_outward_within_its_limit()
    {
        var car = RestingWithPanels();
        foreach (int index in new[] { 2, 3 })
        {
            var door = car.Panels[index];
            // At the door factor of 0.8 this takes 60 and leaves 40, enough to loosen the door
            // without breaking it off.
            door.OnCollision(15f);
            // A shove outward at the trailing edge.
            float outward = index == 2 ? -1f : 1f;
            // The point is given in the door's frame, 1 m behind its hinge, but the impulse is
            // along world x. That is outward because the car stands unturned: -x for door 2, +x
            // for door 3.
            door.Rigid!.AddForceAtPosition(new Vector3(outward * 400f, 0f, 0f), door.Transform.TransformPoint(new Vector3(0f, 0f, -1f)), ForceMode.Impulse);
        }
        Seconds(1f);
        foreach (int index in new[] { 2, 3 })
        {
            var door = car.Panels[index];
            float outward = index == 2 ? -1f : 1f;
            var trailing = car.Root.Transform.InverseTransformPoint(door.Transform.TransformPoint(new Vector3(0f, 0f, -1f)));
            var hinge = door.Transform.LocalPosition;
            // Opened outward (trailing edge out past the hinge line), and no further than the 70 degree stop.
            Assert.True((trailing.X - hinge.X) * outward > 0.3f, $"door {index} trailing edge at {trailing}");
            // At 70 degrees a point 1 m behind the hinge is still about 0.34 m behind it; it would
            // draw level at 90.
            Assert.True(trailing.Z < hinge.Z, $"door {index} past its stop: {trailing}");
        }
    }

    [Theory]
    // torque per m/s of forward speed about the bonnet's x axis; whether it should open
    [InlineData(-8f, true)]    // 20 m/s gives 160 N m against its 61 N m of weight: up to the stop
    [InlineData(0f, false)]    // no torque: it lies shut
    public void A_loose_bonnet_is_lifted_by_its_torque_in_proportion_to_forward_speed(float perSpeed, bool opens)
    {
        // In the air with the car's own gravity off, the car keeps its 20 m/s while the bonnet keeps its weight.
        var car = DemoCar.Build(new DemoCar.Options { name = "GlidingCar", position = new Vector3(0f, 30f, 0f), panels = true }, c =>
        {
            c.Controller.ineffectiveBehavior = true;
            c.Body.useGravity = false;
        });
        Frames(5);
        var bonnet = car.Panels[0];
        bonnet.addTorqueAfterLoose = new Vector3(perSpeed, 0f, 0f);
        bonnet.OnCollision(12f);
        car.Body.velocity = new Vector3(0f, 0f, 20f);
        // Both bodies get the same velocity, otherwise the joint would jerk the bonnet and spoil
        // the angle.
        bonnet.Rigid!.velocity = new Vector3(0f, 0f, 20f);
        Seconds(1.5f);
        var front = car.Root.Transform.InverseTransformDirection(bonnet.Transform.Forward);
        // The bonnet's forward axis in the car's frame gives its pitch, and adding 7 makes the
        // shut position read zero. A negative torque about x turns +z towards +y, so it raises the
        // front edge.
        float lift = MathF.Atan2(front.Y, front.Z) * Mathx.Rad2Deg + 7f;   // the bonnet is authored 7 degrees nose down
        if (opens) Assert.InRange(lift, 50f, 75f);
        else Assert.InRange(lift, -3f, 3f);
    }

    [Fact]
    public void A_snapshot_restores_broken_parts_by_detaching_them_again_and_intact_ones_by_repairing()
    {
        var car = RestingWithPanels();
        var bonnet = car.Panels[0];
        int detached = 0;
        DYVO_Events.onDYVOPartDetached onDetached = (v, p) => { if (p == bonnet) detached++; };
        DYVO_Events.OnDYVOPartDetached += onDetached;
        try
        {
            // The saved broken flag wins over the saved strength: 70 would be an intact part, yet
            // it detaches and raises the event.
            bonnet.RestoreState(70f, savedBroken: true);
            Assert.True(bonnet.Broken);
            Assert.Equal(1, detached);
            // A saved strength above the maximum is cut to 100.
            bonnet.RestoreState(250f, savedBroken: false);
            Assert.False(bonnet.Broken);
            Assert.Equal(100f, bonnet.strength);
            Assert.True(AllMotions(bonnet.Joint!, JointMotion.Locked));
            // Restoring an intact part also sets the joint to suit its strength, so 30 comes back
            // loose, not locked.
            bonnet.RestoreState(30f, savedBroken: false);
            Assert.Equal(30f, bonnet.strength);
            Assert.Equal(JointMotion.Limited, bonnet.Joint!.angularXMotion);
        }
        finally { DYVO_Events.OnDYVOPartDetached -= onDetached; }
    }

    [Fact]
    public void A_part_without_a_joint_warns_and_stays_disabled()
    {
        Ground();
        var car = DemoCar.Build(new DemoCar.Options { name = "NoJointCar", position = new Vector3(0f, 0.2f, 0f) }, c =>
        {
            // The object's name matters, since the expected warning quotes it.
            var panel = new SceneObject("Loose", c.Root.Transform);
            panel.AddComponent<RigidBody>();
            panel.AddComponent<DYVO_DetachablePart>();
        });
        var part = car.Root.GetComponentInChildren<DYVO_DetachablePart>(true)!;
        Assert.False(part.enabled);
        Assert.Contains("Configurable Joint not found for Loose!", Logs.Warnings);
        // Calling OnCollision directly on the disabled part must still leave its strength
        // untouched.
        part.OnCollision(50f);
        Assert.Equal(100f, part.strength);
    }
}
