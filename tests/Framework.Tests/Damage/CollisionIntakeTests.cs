/*
 * Checks how DYVO_Damage turns a contact into lost zone health, an event, a new stamp and a dent.
 * Most tests rest a demo car with Resting, fabricate a contact in the car's own frame through Hit,
 * which calls OnCollision directly, and then read the zone array and stamp back. Point and impulse
 * are therefore exact, and the expected health can be worked out by hand. The last two tests leave
 * that path: one drives the car into a solid wall under real physics, the other checks which
 * helper components are created at start.
 */
using System.Numerics;
using Dyvo.Platform;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Damage;

public class CollisionIntakeTests : DamageTest
{
    [Theory]
    // Impulse (N s) → health lost by the front zone: one unit of scaled impulse is 7,500 N s and costs 3 points.
    [InlineData(3000f, 0f)]          // 0.4 units: under the 0.5 floor, nothing at all
    [InlineData(3750f, 1.5f)]        // exactly the floor: 0.5 units
    [InlineData(15000f, 6f)]         // 2 units
    [InlineData(100000f, 30f)]       // 13.3 units, capped at 10
    public void The_impulse_is_scaled_floored_and_capped_before_it_costs_health(float impulse, float lost)
    {
        var car = Resting();
        var damage = DamageOf(car);
        int stamp = damage.DamageStamp;
        Hit(car, new Vector3(0f, 0.6f, 2.1f), impulse);
        Assert.Equal(100f - lost, damage.zoneHealth![(int)DYVO_DamageZone.Front], 4);
        // The stamp is compared with its value before the hit, because only the step matters: one
        // for a hit that costs something, none for a hit below the floor. The 3,000 N s row would
        // cost 1.2 points if the floor were missing.
        Assert.Equal(lost > 0f ? stamp + 1 : stamp, damage.DamageStamp);
        Assert.Equal(lost > 0f, damage.deformingNow);
    }

    [Theory]
    [InlineData(0f, 2.1f, DYVO_DamageZone.Front)]
    [InlineData(0.3f, -2.1f, DYVO_DamageZone.Rear)]
    [InlineData(0.9f, 0.2f, DYVO_DamageZone.Right)]
    [InlineData(-0.9f, -0.4f, DYVO_DamageZone.Left)]
    [InlineData(1f, 1f, DYVO_DamageZone.Front)]    // exactly 45 degrees counts along the car
    [InlineData(-1f, -1f, DYVO_DamageZone.Rear)]
    public void The_zone_is_the_quadrant_of_the_hit_in_the_cars_frame(float x, float z, DYVO_DamageZone zone)
    {
        // Turned and moved, so a world-frame quadrant would give other answers.
        var car = Resting(position: new Vector3(10f, 0.2f, -5f));
        // With a quarter turn the car's length lies along world X, so front and rear hits would be
        // taken for side hits if the quadrant were read from world axes.
        car.Root.Transform.Rotation = Rot.Euler(0f, 90f, 0f);
        var damage = DamageOf(car);
        var events = new List<(DYVO_DamageZone, float)>();
        DYVO_Events.OnDYVOZoneDamaged += (_, z2, h) => events.Add((z2, h));
        Hit(car, new Vector3(x, 0.6f, z), 15000f);
        // All four zones are checked, so a hit that leaked into a neighbouring zone fails too. The
        // cast relies on the enum values being the indices of zoneHealth.
        for (int i = 0; i < 4; i++) Assert.Equal(i == (int)zone ? 94f : 100f, damage.zoneHealth![i], 4);
        // The event carries the remaining health as a fraction, 94 / 100, and not the points lost.
        // Comparing the whole list also proves that one hit raises one event.
        Assert.Equal(new[] { (zone, 0.94f) }, events);
        Assert.Equal(0.94f, damage.GetZoneHealth((int)zone), 5);
        // The overall ratio is the mean loss of the four zones: 0.06 in one and 0 in three gives
        // 0.015.
        Assert.Equal(0.06f / 4f, damage.GetOverallDamageRatio(), 5);
    }

    [Fact]
    public void A_zone_at_zero_raises_nothing_and_without_other_effects_leaves_the_stamp()
    {
        // Dents and wheel damage are switched off because either could move the stamp by itself.
        // Zone health is then the one effect left to observe.
        var car = Resting(c => { c.Damage!.meshDeformation = false; c.Damage.wheelDamage = false; });
        var damage = DamageOf(car);
        int events = 0;
        DYVO_Events.OnDYVOZoneDamaged += (_, _, _) => events++;
        for (int i = 0; i < 4; i++) Hit(car, new Vector3(0f, 0.6f, -2.1f), 100000f);
        Assert.Equal(0f, damage.zoneHealth![(int)DYVO_DamageZone.Rear]);
        Assert.Equal(4, events);   // 100 → 70 → 40 → 10 → 0
        int stamp = damage.DamageStamp;
        // The fifth hit finds the zone already empty. Nothing is left to take, so neither the
        // event count nor the stamp may move.
        Hit(car, new Vector3(0f, 0.6f, -2.1f), 100000f);
        Assert.Equal(4, events);
        Assert.Equal(stamp, damage.DamageStamp);
        // One zone of four fully lost gives 1 / 4.
        Assert.Equal(0.25f, damage.GetOverallDamageRatio(), 6);
    }

    [Fact]
    public void A_contact_on_a_filtered_layer_or_while_disabled_changes_nothing()
    {
        var car = Resting();
        var damage = DamageOf(car);
        var before = Vertices(car);
        // The filter looks at the layer of the other collider, here the wall, so the wall is moved
        // to layer 9 and just that bit is cleared from the mask.
        Wall.Layer = 9;
        damage.damageFilter = Layers.AllLayers & ~(1 << 9);
        Hit(car, new Vector3(0f, 0.6f, 2.1f), 100000f);
        // The mask is opened again first, so that the second hit can be refused only because the
        // component is disabled.
        damage.damageFilter = Layers.AllLayers;
        damage.enabled = false;
        Hit(car, new Vector3(0f, 0.6f, 2.1f), 100000f);
        // A frame is run before the vertices are compared, so a dent that was queued by a hit and
        // written later would show up as well.
        Frames(1);
        Assert.All(damage.zoneHealth!, h => Assert.Equal(100f, h));
        Assert.Equal(0, damage.DamageStamp);
        Assert.Equal(before, Vertices(car));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_zone_outside_the_four_reads_as_undamaged_with_one_warning(int zone)
    {
        var car = Resting();
        var damage = DamageOf(car);
        // The front is damaged first. Otherwise a 1 from the out-of-range read could not be told
        // from the health of an intact zone; the valid index 0 reads 0.7 at the end.
        Hit(car, new Vector3(0f, 0.6f, 2.1f), 100000f);
        Assert.Equal(1f, damage.GetZoneHealth(zone));
        Assert.Equal(1f, damage.GetZoneHealth(zone));
        // Two reads of the same bad index must log a single warning, so a caller polling each
        // frame does not flood the log.
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("is not one of 0..3"));
        Assert.Equal(0.7f, damage.GetZoneHealth(0), 5);
    }

    [Fact]
    public void A_real_crash_into_a_wall_dents_the_front_and_costs_front_health()
    {
        var car = Resting();
        var damage = DamageOf(car);
        var wall = new SceneObject("Solid wall");
        wall.Transform.Position = new Vector3(0f, 0.7f, 8f);
        // Half the 0.6 m depth puts the near face at z = 7.7. At 12 m/s the car would cover 18 m
        // in the 1.5 s below if nothing stopped it.
        wall.AddComponent<Dyvo.Platform.Physics.BoxCollider>().size = new Vector3(6f, 1.4f, 0.6f);
        var authored = Vertices(car);
        car.Body.velocity = new Vector3(0f, 0f, 12f);
        Seconds(1.5f);
        Assert.True(damage.zoneHealth![(int)DYVO_DamageZone.Front] < 100f, "the front took the blow");
        Assert.Equal(100f, damage.zoneHealth[(int)DYVO_DamageZone.Rear]);
        var dented = Vertices(car);
        int moved = 0;
        float frontMost = float.NegativeInfinity;
        for (int i = 0; i < dented.Length; i++)
        {
            // Exact comparison is intended: a vertex outside the dent keeps its authored value bit
            // for bit.
            if (dented[i] == authored[i]) continue;
            moved++;
            // The authored position is used, since the dent itself pushes the nose back and would
            // blur where the moved vertex belongs.
            frontMost = MathF.Max(frontMost, authored[i].Z);
        }
        Assert.True(moved > 20, $"{moved} vertices moved");
        Assert.True(frontMost > 1.5f, "the dent is at the nose");
    }

    [Fact]
    public void Asked_for_at_start_the_part_adds_mechanical_damage_and_a_solver_once()
    {
        // Both options are set in the configure callback, before Resting runs its two frames, so
        // the component sees them when it starts.
        var car = Resting(c => { c.Damage!.mechanicalDamage = true; c.Damage.softBodyDeformation = true; });
        var damage = DamageOf(car);
        var mechanics = damage.Transform.Find("DYVO_DamageMechanics")?.SceneObject.GetComponent<DYVO_DamageMechanics>();
        var solver = damage.Transform.Find("DYVO_DeformationSolver")?.SceneObject.GetComponent<DYVO_DeformationSolver>();
        Assert.NotNull(mechanics);
        Assert.NotNull(solver);
        Assert.Same(car.Controller, mechanics!.CarController);
        Assert.Same(solver, car.Controller.DeformationSolver);
        // Inactive children are searched too, so a duplicate that was added and switched off would
        // still be counted.
        Assert.Single(car.Root.GetComponentsInChildren<DYVO_DamageMechanics>(true));
        // Its islands are not built until the solver has had a physics step, so the body is dented directly meanwhile.
        Assert.False(damage.SolverOwnsMeshes());
    }
}
