/*
 * Checks how the damage component undoes dents, lost wheels and flat tyres, and which repair route
 * it reports. The Damaged helper dents a car before any solver exists; a test can then attach a
 * ScriptedSolver, whose fields decide what the component is told and whose journal shows which
 * calls it made and in what order. Requests go in through repairNow and are acted on in the next
 * frame, so tests step frames before reading the route, the duration and the count of repaired
 * events. Loading and switching the component off take effect at once, without a frame.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Damage;

public class RepairTests : DamageTest
{
    /// <summary>
    /// A soft-body solver that owns the meshes and reports what it is told to; it journals every call the
    /// damage component makes of it.
    /// </summary>
    private sealed class ScriptedSolver : DYVO_DeformationSolver, IDYVO_DeformationSolver
    {
        /// <summary>
        /// The defaults describe a solver that owns the meshes and is at rest. Tests flip these
        /// fields between frames, and the component sees the new value when it next asks through
        /// the interface.
        /// </summary>
        public bool owns = true, live, settled = true, instant;
        /// <summary>
        /// Tests compare the whole list in order, so an unexpected extra call fails them just as a
        /// missing one does.
        /// </summary>
        public readonly List<string> calls = new();
        /// <summary>
        /// The class names the interface again, so these explicit members answer callers that hold
        /// the interface; a call through the base class type would not reach them.
        /// </summary>
        bool IDYVO_DeformationSolver.OwnsMeshes => owns;
        bool IDYVO_DeformationSolver.IslandsBuilt => true;
        bool IDYVO_DeformationSolver.HasLiveIslands => live;
        bool IDYVO_DeformationSolver.IsFullySettled => settled;
        bool IDYVO_DeformationSolver.InstantRepair => instant;
        float IDYVO_DeformationSolver.RepairSettleTimeout => 6f;
        void IDYVO_DeformationSolver.InjectImpact(Vector3 point, Vector3 normal, float impulse) => calls.Add($"inject {impulse:0.###}");
        void IDYVO_DeformationSolver.BeginRepair() => calls.Add("begin");
        bool IDYVO_DeformationSolver.RestoreRepairSnapshot() { calls.Add("restore"); return true; }
        bool IDYVO_DeformationSolver.SnapToAuthored() { calls.Add("snap"); return true; }
        void IDYVO_DeformationSolver.BakeAndSleepAll() => calls.Add("bake");
        bool IDYVO_DeformationSolver.RebindToLoadedState() { calls.Add("rebind"); return true; }
    }

    private int _repairedEvents;

    /// <summary>
    /// Leaves a car with a dented body and its front-left wheel off. The 1.1 s wait outlasts the
    /// first second, in which an overpushed wheel stays on, and the tenfold multiplier lets one hit
    /// push it past the limit. The repaired counter is hooked up here, so a test using this helper
    /// must not subscribe again, or each repair would count twice.
    /// </summary>
    private DemoCar Damaged(Action<DemoCar>? configure = null)
    {
        var car = Resting(c => { c.Damage!.wheelDamageMultiplier = 10f; configure?.Invoke(c); });
        DYVO_Events.OnDYVORepaired += _ => _repairedEvents++;
        Seconds(1.1f);
        Hit(car, new Vector3(-1.2f, 0.3f, 1.3f), 100000f);
        Frames(1);
        return car;
    }

    [Fact]
    public void A_direct_repair_restores_meshes_and_wheels_exactly_in_the_requesting_frame()
    {
        var car = Resting();
        var authored = Vertices(car);
        var authoredNormals = Normals(car);
        var damage = DamageOf(car);
        var homes = car.Wheels.Select(w => w.Transform.LocalPosition).ToArray();
        DYVO_Events.OnDYVORepaired += _ => _repairedEvents++;
        damage.wheelDamageMultiplier = 10f;
        Seconds(1.1f);
        Hit(car, new Vector3(-1.2f, 0.3f, 1.3f), 100000f);
        // Flattens a different wheel from the one knocked off, so that reattaching and reinflating
        // are checked separately.
        car.Wheels[2].Deflate();
        Frames(1);
        // Proves the damage took hold; on an untouched car the checks after the repair would pass
        // without any repair.
        Assert.False(car.PhysicsWheels[0].enabled);
        Assert.NotEqual(authored, Vertices(car));

        damage.repairNow = true;
        Frames(1);
        Assert.Equal(DYVO_Damage.RepairRoute.LegacySameFrame, damage.LastRepairRoute);
        Assert.Equal(0f, damage.LastRepairSeconds);
        Assert.Equal(authored, Vertices(car));
        Assert.Equal(authoredNormals, Normals(car));
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(homes[i], car.Wheels[i].Transform.LocalPosition);
            Assert.Equal(Quaternion.Identity, car.Wheels[i].Transform.LocalRotation);
            Assert.True(car.PhysicsWheels[i].enabled);
            Assert.False(car.Wheels[i].deflated);
        }
        Assert.All(damage.zoneHealth!, h => Assert.Equal(100f, h));
        Assert.Equal(1, _repairedEvents);
        Assert.True(damage.repaired);

        // Nothing left to repair: a second request does nothing.
        damage.repairNow = true;
        Frames(1);
        Assert.Equal(1, _repairedEvents);
    }

    private static ScriptedSolver AddSolver(DemoCar car)
    {
        var solver = new SceneObject("DYVO_DeformationSolver", car.Root.Transform).AddComponent<ScriptedSolver>();
        solver.Initialize(car.Controller);
        return solver;
    }

    /// <summary>
    /// 15,000 N s scales to 2 units (7,500 N s per unit), hence "inject 2". The scripted solver
    /// only records the impulse, so a moved vertex could only come from the component denting a
    /// mesh it does not own.
    /// </summary>
    [Fact]
    public void An_owning_solver_takes_the_impulse_and_leaves_the_vertices_alone()
    {
        var car = Resting();
        var solver = AddSolver(car);
        var authored = Vertices(car);
        Hit(car, new Vector3(0f, 0.5f, 2.1f), 15000f);
        Frames(1);
        Assert.Equal(new[] { "inject 2" }, solver.calls);
        Assert.Equal(authored, Vertices(car));
    }

    /// <summary>
    /// The journal must hold the snap alone: this route finishes without BeginRepair, and the hit
    /// in Damaged came before the solver was attached.
    /// </summary>
    [Fact]
    public void An_instant_solver_repair_snaps_in_the_requesting_frame()
    {
        var car = Damaged();
        var solver = AddSolver(car);
        solver.instant = true;
        var damage = DamageOf(car);
        damage.repairNow = true;
        Frames(1);
        Assert.Equal(new[] { "snap" }, solver.calls);
        Assert.Equal(DYVO_Damage.RepairRoute.InstantSnap, damage.LastRepairRoute);
        Assert.Equal(0f, damage.LastRepairSeconds);
        Assert.Equal(1, _repairedEvents);
        Assert.True(car.PhysicsWheels[0].enabled, "wheels come back on every route");
    }

    /// <summary>
    /// The route depends on whether the islands come to rest before the 6 s timeout and, if so,
    /// whether they count as settled. In the last row 1000 frames is only a ceiling, since the loop
    /// stops once the timeout ends the repair. Seconds are compared rounded to one decimal, so 0.22
    /// accepts what rounds to 0.2.
    /// </summary>
    [Theory]
    // live frames, settled at the end → route and the real seconds it took
    [InlineData(10, true, DYVO_Damage.RepairRoute.SettledClean, 0.22f)]
    [InlineData(10, false, DYVO_Damage.RepairRoute.SettledShortSnap, 0.22f)]
    [InlineData(1000, true, DYVO_Damage.RepairRoute.BackstopSnap, 6f)]
    public void A_springing_repair_finishes_by_how_the_body_comes_to_rest(int liveFrames, bool settled, DYVO_Damage.RepairRoute route, float seconds)
    {
        var car = Damaged();
        var solver = AddSolver(car);
        var damage = DamageOf(car);
        solver.live = true;
        solver.settled = settled;
        damage.repairNow = true;
        Frames(1);
        Assert.True(damage.RepairPending);
        Assert.False(damage.repaired);
        Assert.True(car.PhysicsWheels[0].enabled, "the wheel is back before the body");
        // Slow motion does not stretch the timeout: it counts real seconds.
        Time.TimeScale = 0.25f;
        for (int i = 0; i < liveFrames && damage.RepairPending; i++) Frames(1);
        // Bringing the islands to rest lets the first two rows finish before the timeout.
        solver.live = false;
        while (damage.RepairPending) Frames(1);
        Time.TimeScale = 1f;
        Assert.Equal(route, damage.LastRepairRoute);
        Assert.Equal(seconds, damage.LastRepairSeconds, 1);
        Assert.Equal(1, _repairedEvents);
        // GetZoneHealth returns a fraction: 1 here is the full health that zoneHealth holds as
        // 100.
        Assert.Equal(1f, damage.GetZoneHealth((int)DYVO_DamageZone.Front));
    }

    [Fact]
    public void Damage_during_a_springing_repair_restores_the_pre_repair_shape_and_raises_nothing()
    {
        var car = Damaged();
        var solver = AddSolver(car);
        solver.live = true;
        var damage = DamageOf(car);
        float health = damage.zoneHealth![(int)DYVO_DamageZone.Front];
        damage.repairNow = true;
        Frames(3);
        // Read after the repair has begun, so the single step expected below belongs to the new
        // hit.
        int stamp = damage.DamageStamp;
        Hit(car, new Vector3(0f, 0.5f, 2.1f), 15000f);
        Frames(2);
        Assert.Equal(DYVO_Damage.RepairRoute.Preempted, damage.LastRepairRoute);
        Assert.False(damage.RepairPending);
        Assert.Equal(stamp + 1, damage.DamageStamp);
        Assert.Equal(new[] { "begin", "inject 2", "restore" }, solver.calls);
        Assert.Equal(0, _repairedEvents);
        // Counted from the health before the repair request, not from 100: the abandoned repair
        // gives nothing back, and the 2-unit hit costs 6 points.
        Assert.Equal(health - 6f, damage.zoneHealth[(int)DYVO_DamageZone.Front], 4);
    }

    [Fact]
    public void A_solver_stood_down_mid_repair_drops_it_without_a_route()
    {
        var car = Damaged();
        var solver = AddSolver(car);
        solver.live = true;
        var damage = DamageOf(car);
        damage.repairNow = true;
        Frames(2);
        solver.owns = false;
        Frames(1);
        Assert.False(damage.RepairPending);
        Assert.Equal(DYVO_Damage.RepairRoute.None, damage.LastRepairRoute);
        Assert.Equal(0, _repairedEvents);
    }

    [Fact]
    public void A_load_during_a_springing_repair_abandons_it_then_rebinds_the_islands_to_the_loaded_dents()
    {
        var car = Damaged();
        var damage = DamageOf(car);
        // Saved before the solver is attached, so the journal below holds only what the repair and
        // the load caused.
        damage.Save();
        var solver = AddSolver(car);
        solver.live = true;
        damage.repairNow = true;
        Frames(2);
        Assert.True(damage.RepairPending);
        damage.Load();
        Assert.False(damage.RepairPending);
        // Load stops the moving islands with a bake before it rebinds them to the loaded dents;
        // the reverse order would fail here.
        Assert.Equal(new[] { "begin", "bake", "rebind" }, solver.calls);
        Assert.Equal(DYVO_Damage.RepairRoute.None, damage.LastRepairRoute);
        Assert.Equal(0, _repairedEvents);
    }

    [Fact]
    public void Switching_the_part_off_drops_requests_in_flight_and_bakes_the_islands()
    {
        var car = Damaged();
        var solver = AddSolver(car);
        solver.live = true;
        var damage = DamageOf(car);
        damage.repairNow = true;
        Frames(1);
        Assert.True(damage.RepairPending);
        // The asserts follow with no frame between, so the clean-up has to happen while the
        // component is being disabled.
        damage.enabled = false;
        Assert.False(damage.RepairPending);
        Assert.False(damage.repairNow);
        Assert.False(damage.deformingNow);
        Assert.Null(damage.cancellationTokenSource);
        Assert.Equal(new[] { "begin", "bake" }, solver.calls);
    }
}
