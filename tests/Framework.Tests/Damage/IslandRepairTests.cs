/*
 * Checks the ways an island leaves its dented shape: a gradual repair, restoring the state from
 * before a repair, snapping to the authored shape, and rebinding to loaded vertices. BeginRepair
 * stores a snapshot, points the anchors at the authored positions and wakes the island; the
 * following steps then pull the particles back. The snapshot lasts until it is restored or dropped
 * by a snap or a freeze. A frozen island refuses these changes until Unfreeze is called.
 */
using System.Numerics;
using Dyvo.Tests;
using Island = HalvekGames.DYVO.DYVO_DeformationIsland;

namespace Dyvo.Framework.Tests.Damage;

public class IslandRepairTests : RuntimeTest
{
    /// <summary>
    /// Returns a plate that has settled and sleeps with a dent of more than 3 cm. The assertions
    /// stop a test from running on a flat plate, where a repair would have nothing to do. The
    /// caller disposes the island.
    /// </summary>
    private static Island DentedPlate()
    {
        var island = IslandRig.Island(IslandRig.Plate(1f, 10));
        Assert.True(island.InjectImpact(Vector3.Zero, -Vector3.UnitY, 0.4f, 5f, 0.02f));
        Assert.True(IslandRig.StepsUntilAsleep(island, IslandRig.Defaults(), 400) > 0);
        Assert.True(island.MaxDisplacementFromAuthored() > 0.03f);
        return island;
    }

    [Fact]
    public void A_repair_springs_back_and_restoring_returns_exactly_to_the_first_pre_repair_state()
    {
        var island = DentedPlate();
        // Copies, because the repair steps change the island's own data.
        var anchors = island.ParticleAnchors.ToArray();
        var positions = island.ParticlePositions.ToArray();
        var rest = island.ConstraintRestLengths.ToArray();

        island.BeginRepair();
        Assert.True(island.HasRepairSnapshot);
        Assert.True(island.IsAwake);
        Assert.Equal(island.ParticleAuthoredPositions.ToArray(), island.ParticleAnchors.ToArray());
        // A lower compliance makes the anchors stiffer, so the plate returns faster. Plasticity is
        // suspended so that the way back is not itself kept as a new deformation.
        var repair = IslandRig.Defaults() with { anchorComplianceScale = 0.1f, suspendPlasticity = true, suspendAwakeTimeout = true };
        for (int i = 0; i < 10; i++) island.Step(repair);
        island.BeginRepair();   // a second repair before the first completes keeps the first snapshot
        for (int i = 0; i < 10; i++) island.Step(repair);
        // After 20 steps less than half of the deepest dent may be left, so the restore below has
        // a real change to undo.
        Assert.True(island.MaxDisplacementFromAuthored() < 0.5f * positions.Max(x => -x.Y));

        Assert.True(island.RestoreRepairSnapshot());
        Assert.False(island.HasRepairSnapshot);
        Assert.False(island.IsAwake);
        Assert.Equal(anchors, island.ParticleAnchors.ToArray());
        Assert.Equal(positions, island.ParticlePositions.ToArray());
        Assert.Equal(rest, island.ConstraintRestLengths.ToArray());
        // Previous positions equal to the positions mean no velocity is left over from the repair.
        Assert.Equal(positions, island.ParticlePreviousPositions.ToArray());
        // The first restore used up the snapshot, so a second has nothing to return to.
        Assert.False(island.RestoreRepairSnapshot());
        island.Dispose();
    }

    [Fact]
    public void A_repair_left_to_run_brings_the_shape_back_to_its_authored_form()
    {
        var island = DentedPlate();
        island.BeginRepair();
        // The wake timeout has to be off here: 2000 steps are 40 s, and the default limit of 3 s
        // would put the island to sleep after 150 steps, perhaps before the shape is back.
        var repair = IslandRig.Defaults() with { anchorComplianceScale = 0.1f, suspendPlasticity = true, suspendAwakeTimeout = true };
        Assert.True(IslandRig.StepsUntilAsleep(island, repair, 2000) > 0);
        Assert.True(island.IsWithinAuthored(0.002f), $"{island.MaxDisplacementFromAuthored()} m left");
        island.Dispose();
    }

    [Fact]
    public void Snapping_puts_everything_at_the_authored_shape_and_sleeps()
    {
        var island = DentedPlate();
        // Starting a repair first gives the snap a snapshot to drop and an awake island to put to
        // sleep.
        island.BeginRepair();
        Assert.True(island.SnapToAuthored());
        Assert.False(island.HasRepairSnapshot);
        Assert.False(island.IsAwake);
        var authored = island.ParticleAuthoredPositions.ToArray();
        Assert.Equal(authored, island.ParticlePositions.ToArray());
        Assert.Equal(authored, island.ParticlePreviousPositions.ToArray());
        Assert.Equal(authored, island.ParticleAnchors.ToArray());
        // Exactly zero, as the authored positions are taken over and not approached by solving.
        Assert.Equal(0f, island.MaxDisplacementFromAuthored());
        island.Wake();
        island.Step(IslandRig.Defaults());
        Assert.Equal(authored, island.ParticlePositions.ToArray());   // rest lengths are the authored ones too
        island.Dispose();
    }

    [Fact]
    public void A_frozen_island_is_never_stepped_pushed_repaired_or_snapped_until_unfrozen()
    {
        var island = DentedPlate();
        // Frozen in the middle of a repair, to show that the freeze drops the snapshot and ends
        // the wake state.
        island.BeginRepair();
        island.Freeze();
        Assert.True(island.IsFrozen);
        Assert.False(island.HasRepairSnapshot);
        Assert.False(island.IsAwake);
        // Taken after the freeze, so a refused call that still changed something would show in the
        // comparisons below.
        var positions = island.ParticlePositions.ToArray();
        var anchors = island.ParticleAnchors.ToArray();

        island.Wake();
        Assert.False(island.IsAwake);
        Assert.False(island.Step(IslandRig.Defaults()));
        Assert.False(island.InjectImpact(Vector3.Zero, -Vector3.UnitY, 0.4f, 5f, 0.02f));
        island.BeginRepair();
        Assert.False(island.HasRepairSnapshot);
        Assert.False(island.SnapToAuthored());
        Assert.Equal(positions, island.ParticlePositions.ToArray());
        Assert.Equal(anchors, island.ParticleAnchors.ToArray());

        island.Unfreeze();
        // The same call was refused above, so the freeze alone was blocking it.
        Assert.True(island.SnapToAuthored());
        island.Dispose();
    }

    [Fact]
    public void Rebinding_to_loaded_vertices_makes_them_the_rest_shape_and_a_short_array_changes_nothing()
    {
        var mesh = IslandRig.Plate(1f, 6);
        var island = IslandRig.Island(mesh);
        var authored = mesh.vertices;
        var loaded = (Vector3[])authored.Clone();
        // The vertices sink by 0.05 m at the centre and less further out: at a corner the squared
        // length is 0.5, which gives 0.025 m.
        for (int v = 0; v < loaded.Length; v++) loaded[v].Y -= 0.05f * (1f - loaded[v].LengthSquared());

        var positions = island.ParticlePositions.ToArray();
        // One vertex too few, then no authored array: both are refused, and the positions must
        // stay untouched.
        Assert.False(island.RebindToLoadedState(authored, loaded[..^1]));
        Assert.False(island.RebindToLoadedState(null, loaded));
        Assert.Equal(positions, island.ParticlePositions.ToArray());

        // Woken first, so that the sleep checked after the rebind is the rebind's own doing.
        island.Wake();
        Assert.True(island.RebindToLoadedState(authored, loaded));
        Assert.False(island.IsAwake);
        var output = new Vector3[loaded.Length];
        Assert.True(island.WriteBack(output));
        Assert.Equal(loaded, output);

        island.Wake();
        // 30 steps are 0.6 s. Anchors or rest lengths left at the flat shape would pull the loaded
        // dip out in that time.
        for (int i = 0; i < 30; i++) island.Step(IslandRig.Defaults());
        Assert.True(island.WriteBack(output));
        for (int v = 0; v < loaded.Length; v++) Assert.True(Vector3.Distance(loaded[v], output[v]) < 1e-5f, $"vertex {v} sprang back");
        island.Dispose();
    }
}
