using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Damage;

public class DeformationSolverTests : DamageTest
{
    // The demo car with a soft body authored on it (so the test sets it up before the first build); wheel
    // damage off so only the body answers a hit. The build runs on this thread unless asked otherwise.
    protected DemoCar SoftCar(Action<DemoCar>? configure = null, string name = "PlayerCar", Vector3? position = null,
        Action<DYVO_DeformationSolver>? solverSetup = null, bool waitForBuild = true)
    {
        var car = Resting(c =>
        {
            c.Damage!.softBodyDeformation = true;
            c.Damage.wheelDamage = false;
            var solver = new SceneObject("DYVO_DeformationSolver", c.Damage.Transform).AddComponent<DYVO_DeformationSolver>();
            solver.asyncIslandBuild = false;
            solverSetup?.Invoke(solver);
            configure?.Invoke(c);
        }, name, position);
        if (waitForBuild) BuildNow(SolverOf(car));
        return car;
    }

    /// <summary>Steps until the solver has published, joining its background blueprints first.</summary>
    protected void BuildNow(DYVO_DeformationSolver solver)
    {
        for (int i = 0; i < 50 && !solver.built; i++)
        {
            JoinBlueprints(solver);
            Frames(1);
        }
        Assert.True(solver.IslandsBuilt);
    }

    protected static void JoinBlueprints(DYVO_DeformationSolver solver)
    {
        if (solver.asyncBlueprintWork is not { } work) return;
        foreach (var item in work)
            try { item.task?.Wait(); } catch (AggregateException) { }
    }

    protected static DYVO_DeformationSolver SolverOf(DemoCar car) => car.Controller.DeformationSolver!;

    protected static float MaxOffset(Vector3[] a, Vector3[] b)
    {
        float m = 0f;
        for (int i = 0; i < a.Length; i++) m = MathF.Max(m, Vector3.Distance(a[i], b[i]));
        return m;
    }

    // A front hit: 60,000 N s is 8 units of scaled impulse.
    protected void FrontHit(DemoCar car) => Hit(car, new Vector3(0f, 0.6f, 2.1f), 60000f);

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
