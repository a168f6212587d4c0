using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Damage;

/// <summary>The demo car with a soft body, and helpers to build, join and measure it.</summary>
public abstract class SoftBodyTest : DamageTest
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

}
