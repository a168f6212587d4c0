/*
 * Checks how solvers turn car meshes into deformation islands over several steps. Most tests
 * create cars whose build is still pending, then advance it with JoinBlueprints and Frames, or
 * with BuildNow, and read the solver's flags, its island count and the logged warnings. They cover
 * the build slots shared between solvers, the synchronous fallback when a background blueprint
 * throws, and changes to the mesh while a blueprint is pending. BlueprintBuilder is static, so a
 * test that replaces it must put the old one back.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Damage;

public class IslandBuildTests : SoftBodyTest
{
    // Demo cars with two extra body panels each (three deformable meshes), built together so that every
    // solver starts its build in the same step.
    private List<DemoCar> Fleet(int count, bool async, int perStep)
    {
        if (Wall is null) Resting(c => c.Damage = null);
        var cars = new List<DemoCar>();
        // Car i stands at x = 8i, so a fleet of ten spans 72 m in one row.
        for (int i = 0; i < count; i++)
            cars.Add(Car(c =>
            {
                c.Controller.ineffectiveBehavior = true;
                c.Damage!.softBodyDeformation = true;
                for (int p = 0; p < 2; p++)
                {
                    var panel = new SceneObject("Panel" + p, c.Root.Transform);
                    // The panels sit at z = -0.5 and z = 0.5, both 1.2 m above the car's root.
                    panel.Transform.LocalPosition = new Vector3(0f, 1.2f, p - 0.5f);
                    panel.AddComponent<MeshFilter>().sharedMesh = DemoCarMeshes.Wheel(0.3f, 0.2f);
                    panel.AddComponent<MeshRenderer>();
                }
                var solver = new SceneObject("DYVO_DeformationSolver", c.Damage.Transform).AddComponent<DYVO_DeformationSolver>();
                solver.asyncIslandBuild = async;
                solver.islandsPerBuildStep = perStep;
            }, new Vector3(i * 8f, 0.2f, 40f), name: "Car" + i));
        return cars;
    }

    /// <summary>
    /// A solver in mid-build is counted by its results so far and a finished one by its islands, so
    /// publishing does not make the total drop. Ten finished cars with three islands each give 30.
    /// </summary>
    private static int Finished(List<DemoCar> cars) =>
        cars.Sum(c => SolverOf(c).BuildInProgress ? SolverOf(c).buildResults!.Count : SolverOf(c).IslandCount);

    /// <summary>
    /// With 2 islands per solver and step, ten solvers could finish 20 in a step on their own
    /// limits; the shared budget has to hold them to 4. At that rate 30 islands need at least 8
    /// steps.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 2)]
    [InlineData(false, 0)]     // 0 = all that are ready, still within the shared slots
    public void Ten_solvers_finish_no_more_islands_per_step_than_the_shared_build_slots(bool async, int perStep)
    {
        // The bounds of 4 below rest on this setting, so a changed default fails here first.
        Assert.Equal(4, DYVO_Settings.Instance.deformationBuildBudget);
        var cars = Fleet(10, async, perStep);
        var perStepFinished = new List<int>();
        int last = 0;
        // The cap of 40 steps makes a stuck build end in a failed assertion, not an endless loop.
        for (int step = 0; step < 40 && cars.Any(c => !SolverOf(c).built); step++)
        {
            foreach (var c in cars) JoinBlueprints(SolverOf(c));
            Frames(1);
            int now = Finished(cars);
            perStepFinished.Add(now - last);
            last = now;
        }
        Assert.All(cars, c => Assert.Equal(3, SolverOf(c).IslandCount));
        // The lower bound matters too: a solver that lost results it had already finished would
        // give a negative difference.
        Assert.All(perStepFinished, n => Assert.InRange(n, 0, 4));
        // The differences add up to the last total, 10 cars × 3 meshes = 30.
        Assert.Equal(30, perStepFinished.Sum());
        // At least one step must use all four slots; a build that only trickled along would pass
        // the range check above.
        Assert.Equal(4, perStepFinished.Max());
        if (perStep == 2) Assert.All(cars, c => Assert.False(SolverOf(c).BuildInProgress));
        Assert.DoesNotContain(Logs.Warnings, w => w.Contains("async island build"));
    }

    [Fact]
    public void A_failing_background_blueprint_warns_once_and_the_same_build_finishes_synchronously()
    {
        // The builder is shared by every solver, so it is kept here and restored in the finally
        // block even when an assertion throws.
        var original = DYVO_DeformationSolver.BlueprintBuilder;
        DYVO_DeformationSolver.BlueprintBuilder = _ => throw new InvalidOperationException("no topology");
        try
        {
            var car = SoftCar(solverSetup: s => s.asyncIslandBuild = true, waitForBuild: false);
            var solver = SolverOf(car);
            BuildNow(solver);
            // The builder still throws at this point, so this island has to come from the
            // synchronous path.
            Assert.Equal(1, solver.IslandCount);
            var warning = Assert.Single(Logs.Warnings, w => w.Contains("async island build"));
            Assert.Equal("DYVO_DeformationSolver on 'DYVO_DeformationSolver' could not continue its async island build because background topology construction failed (InvalidOperationException: no topology). This spawn will use the synchronous incremental fallback.", warning);
            // A second build of the same solver does not warn again.
            solver.enabled = false;
            solver.maxParticlesPerMesh = 500;
            solver.enabled = true;
            BuildNow(solver);
            // The log still holds the first build's warning, so a single match means that the
            // second build, run with the same throwing builder, added none.
            Assert.Single(Logs.Warnings, w => w.Contains("async island build"));
        }
        finally
        {
            DYVO_DeformationSolver.BlueprintBuilder = original;
        }
    }

    [Fact]
    public void A_dent_made_while_the_islands_build_is_carried_by_the_published_islands()
    {
        var car = SoftCar(solverSetup: s => s.asyncIslandBuild = true, waitForBuild: false);
        var solver = SolverOf(car);
        // Where async builds are not supported the test goes on, since a dent must survive a
        // synchronous build as well.
        Assert.True(solver.AsyncBuildActive || !DYVO_DeformationSolver.AsyncIslandBuildSupported);
        // Dented directly while the blueprints are still out (they were prefetched from the undented shape).
        var authored = Vertices(car);
        FrontHit(car);
        // Cloned so that later writes to the damage data cannot change the shape compared against.
        var dented = (Vector3[])DamageOf(car).damagedMeshData![0].meshVerts.Clone();
        // Without a real dent the comparisons below would hold for an undented mesh too.
        Assert.True(MaxOffset(authored, dented) > 0.01f);
        BuildNow(solver);
        Frames(1);
        var island = solver.GetIsland(0)!;
        var rebuilt = new Vector3[dented.Length];
        // WriteBack fills one position per mesh vertex, so its result can be compared with the
        // dented vertices index by index.
        Assert.True(island.WriteBack(rebuilt));
        Assert.True(MaxOffset(dented, rebuilt) < 1e-5f);
        Assert.True(MaxOffset(dented, Vertices(car)) < 1e-5f);    // and the mesh shows it
    }

    [Fact]
    public void Swapping_a_mesh_under_a_pending_blueprint_aborts_and_a_fresh_build_publishes()
    {
        // Without async support there is no pending blueprint to invalidate, so nothing is
        // checked.
        if (!DYVO_DeformationSolver.AsyncIslandBuildSupported) return;
        var car = SoftCar(solverSetup: s => s.asyncIslandBuild = true, waitForBuild: false);
        var solver = SolverOf(car);
        JoinBlueprints(solver);
        // A mesh of the same shape (a skin change, say): the damage data still fits, the pending blueprint does not.
        var swapped = car.BodyMesh.sharedMesh!.Clone();
        // The swap must come after the blueprint was requested and before the next frame, which is
        // where the solver notices the mismatch.
        car.BodyMesh.sharedMesh = swapped;
        Frames(1);
        Assert.False(solver.built);
        Assert.False(solver.BuildInProgress);      // aborted, not fallen back
        BuildNow(solver);
        // Compared by reference: the clone has equal vertices, so comparing contents could not
        // tell it from the old mesh.
        Assert.Same(swapped, solver.GetIsland(0)!.BoundMeshHolder!.sharedMesh);
        Assert.DoesNotContain(Logs.Warnings, w => w.Contains("async island build"));
    }

    [Fact]
    public void A_vehicle_whose_only_mesh_is_a_wheel_builds_no_island_and_dents_nothing_through_the_solver()
    {
        var car = SoftCar(c =>
        {
            c.BodyMesh.SceneObject.SetActive(false);
            c.Damage!.processInactiveObjects = false;
            c.Damage.automaticInstallation = false;
            // The wheel's filter is the only holder listed, which leaves the solver no body mesh
            // to work on.
            c.Damage.meshHolders = new MeshFilter?[] { c.Wheels[0].wheelModel!.SceneObject.GetComponent<MeshFilter>() };
        }, waitForBuild: false);
        var solver = SolverOf(car);
        Frames(3);
        // A build that yields nothing still counts as done: built is true while IslandsBuilt stays
        // false, so code that needs islands must test the latter.
        Assert.True(solver.built);
        Assert.False(solver.IslandsBuilt);
        Assert.False(DamageOf(car).SolverOwnsMeshes());
    }
}
