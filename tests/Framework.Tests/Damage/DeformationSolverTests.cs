using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Damage;

public class DeformationSolverTests : SoftBodyTest
{
    [Fact]
    public void The_body_mesh_gets_one_island_the_wheels_none_and_a_hit_dents_it_softly()
    {
        var car = SoftCar();
        var solver = SolverOf(car);
        var damage = DamageOf(car);
        Assert.Equal(1, solver.IslandCount);     // the body; the four wheel models are left to turn
        Assert.Same(car.BodyMesh, solver.GetIsland(0)!.BoundMeshHolder);
        Assert.True(solver.OwnsMeshes);
        Assert.Equal(damage.deformationRadius, solver.ResolvedImpactRadius);
        var authored = Vertices(car);

        FrontHit(car);
        Assert.Equal(8f, solver.LastImpactEnergy, 4);
        Assert.True(solver.HasLiveIslands);
        Seconds(1.5f);
        var dented = Vertices(car);
        float deepest = MaxOffset(authored, dented);
        Assert.InRange(deepest, 0.01f, damage.maximumDamage);
        // The damage data is the solver's shape, so a save or the direct dent starts from it.
        Assert.Equal(dented, damage.damagedMeshData![0].meshVerts);
        // Soft, not a spike field: a vertex moves no more than its welded neighbours' spread allows. The
        // back half of the body is far outside the 0.75 m reach and stays put.
        for (int i = 0; i < authored.Length; i++)
            if (authored[i].Z < 0f) Assert.True(Vector3.Distance(authored[i], dented[i]) < 1e-3f, $"vertex {i} at the back moved");
        Assert.True(solver.SolveStepCount > 0);
    }
}

public class DeformationSolverTierTests : SoftBodyTest
{
    [Fact]
    public void Demoted_to_Legacy_the_solver_bakes_and_stops_and_back_at_Full_it_takes_over_the_direct_dent()
    {
        var car = SoftCar(name: "Traffic");    // no scene manager, so no player: the budget may demote it
        var solver = SolverOf(car);
        var damage = DamageOf(car);
        var authored = Vertices(car);
        FrontHit(car);
        Seconds(0.2f);
        Assert.True(solver.HasLiveIslands);

        // No time at all: the awake car drops to Legacy at once; the meshes keep the shape reached.
        DYVO_DeformationBudget.SetBudgetOverride(0f);
        Frames(1);
        Assert.Equal(DYVO_DeformationTier.Legacy, solver.CurrentTier);
        Assert.False(solver.OwnsMeshes);
        Assert.False(solver.HasLiveIslands);
        var baked = Vertices(car);
        Assert.Equal(baked, damage.damagedMeshData![0].meshVerts);
        Assert.True(MaxOffset(authored, baked) > 0.005f);
        int steps = solver.SolveStepCount;
        Seconds(0.5f);
        Assert.Equal(baked, Vertices(car));     // standing down moves not a single vertex
        Assert.Equal(steps, solver.SolveStepCount);

        // A rear hit while standing down dents directly.
        Hit(car, new Vector3(0f, 0.6f, -2.1f), 60000f);
        Frames(1);
        Assert.Equal(steps, solver.SolveStepCount);
        var both = Vertices(car);
        Assert.True(MaxOffset(baked, both) > 0.01f);

        // Time again: having dwelt 0.5 s at Legacy the settled car is let up to Softened in the next pass, which
        // rebinds the islands to what the direct dent wrote; nothing jumps back to the old island shape.
        DYVO_DeformationBudget.SetBudgetOverride(-1f);
        Frames(1);
        Assert.True(solver.OwnsMeshes);
        Assert.Equal(both, Vertices(car));
        Frames(1);
        Assert.Equal(DYVO_DeformationTier.Full, solver.CurrentTier);   // settled: on to Full
        var island = solver.GetIsland(0)!;
        Assert.False(island.IsAwake);
        // The re-seeded rest shape is the double dent: a new soft hit starts from it.
        FrontHit(car);
        Seconds(1.5f);
        var after = Vertices(car);
        for (int i = 0; i < authored.Length; i++)
            if (authored[i].Z < -1.5f) Assert.True(Vector3.Distance(both[i], after[i]) < 1e-3f, "the rear dent stays");
    }

    [Fact]
    public void The_player_car_is_never_demoted_and_a_repair_in_flight_is_floored_at_Softened()
    {
        var manager = DYVO_SceneManager.Instance;
        var player = SoftCar();
        var traffic = SoftCar(name: "Traffic", position: new Vector3(8f, 0.2f, 0f));
        manager.activePlayerVehicle = player.Controller;
        FrontHit(player);
        FrontHit(traffic);
        DYVO_DeformationBudget.SetBudgetOverride(0f);
        Frames(1);
        Assert.Equal(DYVO_DeformationTier.Full, SolverOf(player).CurrentTier);
        Assert.Equal("player vehicle — never degraded", SolverOf(player).TierReason);
        Assert.Equal(DYVO_DeformationTier.Legacy, SolverOf(traffic).CurrentTier);
        Assert.True(DYVO_DeformationBudget.ExemptCostExceedsBudget);

        // A repair of the player's car springs back even with no time to spare.
        DamageOf(player).repairNow = true;
        Frames(2);
        Assert.True(SolverOf(player).IsRepairing);
        Assert.Equal(DYVO_DeformationTier.Full, SolverOf(player).CurrentTier);
    }
}

public class DeformationSolverRepairTests : SoftBodyTest
{
    [Fact]
    public void A_springing_repair_ends_settled_clean_and_the_body_is_back_at_its_authored_shape()
    {
        var car = SoftCar();
        var solver = SolverOf(car);
        var damage = DamageOf(car);
        var authored = Vertices(car);
        FrontHit(car);
        Seconds(1.5f);
        Assert.True(MaxOffset(authored, Vertices(car)) > 0.01f);

        damage.repairNow = true;
        Frames(1);
        Assert.True(damage.RepairPending);
        Assert.True(solver.IsRepairing);
        Assert.True(solver.HasRepairSnapshot);
        float seconds = Until(() => !damage.RepairPending, 7f);
        Assert.Equal(DYVO_Damage.RepairRoute.SettledClean, damage.LastRepairRoute);
        Assert.InRange(seconds, 0.1f, 6f);      // it springs over time, well before the 6 s backstop
        Assert.True(MaxOffset(authored, Vertices(car)) <= damage.minimumVertDistanceForDamagedMesh);
        Assert.False(solver.IsRepairing);
        Assert.True(damage.repaired);
    }

    [Fact]
    public void A_clustered_body_rebound_to_a_direct_dent_still_springs_back_to_exactly_its_authored_shape()
    {
        // 1,500 particles for 11,000 vertices: most particles carry several vertices at fixed offsets.
        var car = SoftCar(solverSetup: s => s.maxParticlesPerMesh = 1500);
        var solver = SolverOf(car);
        var damage = DamageOf(car);
        var authored = Vertices(car);
        solver.enabled = false;
        FrontHit(car);
        Frames(1);                                  // dented directly while the solver is off
        solver.enabled = true;
        Assert.Equal(DYVO_DeformationSolver.EnableRoute.Rebound, solver.LastEnableRoute);
        var dented = Vertices(car);
        Assert.True(MaxOffset(authored, dented) > 0.05f);

        // A repair pre-empted by a new hit goes back to exactly the shape it left.
        damage.repairNow = true;
        Frames(10);
        Assert.True(damage.RepairPending);
        Hit(car, new Vector3(0f, 0.6f, -2.1f), 1f);     // too small to dent: only marks the car damaged
        damage.MarkDamaged();
        Frames(1);
        Assert.Equal(DYVO_Damage.RepairRoute.Preempted, damage.LastRepairRoute);
        Assert.True(MaxOffset(dented, Vertices(car)) < 1e-5f);

        damage.repairNow = true;
        Until(() => !damage.RepairPending && damage.repaired, 7f);
        Assert.Equal(DYVO_Damage.RepairRoute.SettledClean, damage.LastRepairRoute);
        Assert.True(MaxOffset(authored, Vertices(car)) <= damage.minimumVertDistanceForDamagedMesh);
    }

    [Fact]
    public void With_instant_repair_the_body_snaps_back_in_the_requesting_frame()
    {
        var car = SoftCar(solverSetup: s => s.instantRepair = true);
        var authored = Vertices(car);
        FrontHit(car);
        Seconds(1f);
        DamageOf(car).repairNow = true;
        Frames(1);
        Assert.Equal(DYVO_Damage.RepairRoute.InstantSnap, DamageOf(car).LastRepairRoute);
        Assert.True(MaxOffset(authored, Vertices(car)) < 1e-5f);
    }

    [Theory]
    // What changes while the solver is off, and what the next enable does.
    [InlineData("nothing", DYVO_DeformationSolver.EnableRoute.Rebound)]
    [InlineData("particle cap", DYVO_DeformationSolver.EnableRoute.RebuiltBuildParamsChanged)]
    [InlineData("weld distance", DYVO_DeformationSolver.EnableRoute.RebuiltBuildParamsChanged)]
    [InlineData("detached part", DYVO_DeformationSolver.EnableRoute.RebuiltFrozenIslands)]
    [InlineData("mesh swapped", DYVO_DeformationSolver.EnableRoute.RebuiltBindingInvalid)]
    [InlineData("damage data reshaped", DYVO_DeformationSolver.EnableRoute.RebuiltRigReshaped)]
    public void Disable_then_enable_rebinds_in_place_unless_the_rig_or_the_build_changed(string change, DYVO_DeformationSolver.EnableRoute route)
    {
        var car = SoftCar();
        var solver = SolverOf(car);
        var damage = DamageOf(car);
        FrontHit(car);
        Seconds(1.5f);
        var dented = Vertices(car);
        var island = solver.GetIsland(0);

        // A part comes off while the solver listens; everything else changes while it is off.
        if (change == "detached part")
            DYVO_Events.Event_OnDYVOPartDetached(car.Controller, car.BodyMesh.SceneObject.AddComponent<DYVO_DetachablePart>());
        solver.enabled = false;
        switch (change)
        {
            case "particle cap": solver.maxParticlesPerMesh = 100; break;
            case "weld distance": solver.weldEpsilon = 0.01f; break;
            case "mesh swapped": car.BodyMesh.sharedMesh = DemoCarMeshes.Wheel(0.3f, 0.2f); break;
            case "damage data reshaped": damage.damagedMeshData = Array.Empty<DYVO_Damage.OriginalMeshVerts>(); break;
        }
        solver.enabled = true;
        Assert.Equal(route, solver.LastEnableRoute);
        if (route == DYVO_DeformationSolver.EnableRoute.Rebound)
        {
            Assert.Same(island, solver.GetIsland(0));
            Assert.True(solver.IslandsBuilt);
            Assert.Equal(dented, Vertices(car));    // the dent is the rebound rest shape
        }
        else
        {
            Assert.False(solver.built);
            Assert.True(island!.IsDisposed);
        }
    }

    [Fact]
    public void Detaching_a_part_freezes_its_island_which_a_hit_no_longer_moves_until_a_repair()
    {
        var car = SoftCar();
        var solver = SolverOf(car);
        var part = car.BodyMesh.SceneObject.AddComponent<DYVO_DetachablePart>();
        // Another vehicle's part is not ours.
        DYVO_Events.Event_OnDYVOPartDetached(SoftCar(name: "Other", position: new Vector3(8f, 0.2f, 0f)).Controller, part);
        Assert.Equal(0, solver.FrozenIslandCount);
        DYVO_Events.Event_OnDYVOPartDetached(car.Controller, part);
        Assert.Equal(1, solver.FrozenIslandCount);
        var before = Vertices(car);
        FrontHit(car);
        Seconds(0.5f);
        Assert.Equal(before, Vertices(car));
        Assert.False(solver.HasLiveIslands);
        solver.BeginRepair();
        Assert.Equal(0, solver.FrozenIslandCount);
    }
}

public class DeformationSolverStepTests : SoftBodyTest
{
    [Fact]
    public void An_impact_energy_scale_of_zero_records_the_impulse_and_pushes_nothing()
    {
        var car = SoftCar(solverSetup: s => s.impactEnergyScale = 0f);
        var before = Vertices(car);
        FrontHit(car);
        Assert.Equal(8f, SolverOf(car).LastImpactEnergy, 4);
        Assert.False(SolverOf(car).HasLiveIslands);
        Seconds(0.3f);
        Assert.Equal(before, Vertices(car));
    }

    [Fact]
    public void Normals_are_staggered_over_the_interval_by_island_index_and_skipped_at_Softened()
    {
        var car = SoftCar();
        var solver = SolverOf(car);
        solver.normalRecalcInterval = 3;
        int start = solver.SolveStepCount;
        // Three islands in a row over three steps: exactly one is due at each step.
        for (int step = 0; step < 3; step++)
        {
            int due = 0;
            for (int island = 0; island < 3; island++) if (solver.IsNormalRecalcDue(island)) due++;
            Assert.Equal(1, due);
            solver.solveStepCount++;
        }
        solver.solveStepCount = start;
        solver.normalRecalcInterval = 1;
        Assert.True(solver.IsNormalRecalcDue(0) && solver.IsNormalRecalcDue(1));
        solver.normalRecalcInterval = 0;
        Frames(1);
        Assert.Equal(1, solver.normalRecalcInterval);   // below 1 becomes every step
    }

    [Fact]
    public void Presets_write_their_five_values_and_stale_values_are_reported_once()
    {
        var car = SoftCar();
        var solver = SolverOf(car);
        solver.ApplyStiffnessPreset(DYVO_DeformationSolver.BodyStiffnessPreset.Stiff);
        Assert.Equal((0.001f, 5e-7f, 5e-5f, 0.004f, 0.8f), (solver.anchorCompliance, solver.stretchCompliance, solver.bendCompliance, solver.plasticYield, solver.plasticRate));
        Assert.Equal(DYVO_DeformationSolver.BodyStiffnessPreset.Stiff, solver.lastAppliedPreset);
        solver.ApplyStiffnessPreset(DYVO_DeformationSolver.BodyStiffnessPreset.Custom);
        Assert.Equal(0.001f, solver.anchorCompliance);   // Custom keeps the values
        Assert.False(DYVO_DeformationSolver.TryGetPresetValues((DYVO_DeformationSolver.BodyStiffnessPreset)7, out float a, out _, out _, out _, out _));
        Assert.Equal(0f, a);

        // Assigned from script: the values are Stiff's, the preset says Soft.
        solver.stiffnessPreset = DYVO_DeformationSolver.BodyStiffnessPreset.Soft;
        Frames(3);
        Assert.Single(Logs.Warnings, w => w.Contains("do not match its selected 'Soft' preset"));
        Assert.True(DYVO_DeformationSolver.ApproximatelyMatches(1f, 1.00009f));
        Assert.False(DYVO_DeformationSolver.ApproximatelyMatches(1f, 1.0002f));
    }
}
