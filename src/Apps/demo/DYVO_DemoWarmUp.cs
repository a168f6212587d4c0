using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>
/// What the demo's waits on a vehicle's soft body share: finding the solver, whether it still has work, and a
/// warm-up's temporary changes to the vehicle (unlimited island building, a frozen body) with their undoing.
/// </summary>
public sealed class DYVO_DemoWarmUp
{
    /// <summary>The vehicle's deformation solver, searched below it with inactive objects included.</summary>
    public static DYVO_DeformationSolver? SolverOf(DYVO_CarController? vehicle) =>
        EngineObject.IsAlive(vehicle) ? vehicle!.GetComponentInChildren<DYVO_DeformationSolver>(true) : null;

    /// <summary>
    /// True while the solver runs and has islands still to build. A build that found no mesh to make islands
    /// from publishes nothing, which never reads as <c>IslandsBuilt</c>; that counts as done here.
    /// </summary>
    public static bool StillBuilding(DYVO_DeformationSolver? solver) =>
        EngineObject.IsAlive(solver) && solver!.IsActiveAndEnabled && !Settled(solver);

    /// <summary>No solver, or one whose build is over: islands published, or nothing there to make them from.</summary>
    public static bool Settled(DYVO_DeformationSolver? solver) =>
        !EngineObject.IsAlive(solver) || solver!.IslandsBuilt || NothingToBuild(solver);

    /// <summary>
    /// The solver has no body mesh to make islands from: its build published none (every mesh was a wheel's or
    /// empty), or the damage part, once set up, kept no mesh at all (none readable), so no build ever starts.
    /// </summary>
    public static bool NothingToBuild(DYVO_DeformationSolver solver)
    {
        if (solver.built) return solver.IslandCount == 0;
        return !solver.BuildInProgress && solver.CarController?.Damage is { initialized: true } damage
            && damage.meshHolders is not { Length: > 0 };
    }

    private DYVO_DeformationSolver? solver;
    private int islandsPerBuildStep;
    private bool hadSolver;
    private RigidBody? body;
    private bool wasKinematic;
    private bool frozeBody;

    /// <summary>The solver being warmed, or nothing.</summary>
    public DYVO_DeformationSolver? Solver => solver;

    /// <summary>
    /// Lets the vehicle's solver build every island in each step and, when asked, holds the body still so that
    /// a vehicle parked high above the scene does not fall through the wait.
    /// </summary>
    public void Begin(DYVO_CarController vehicle, bool freeze)
    {
        End();
        solver = SolverOf(vehicle);
        if (EngineObject.IsAlive(solver) && solver!.IsActiveAndEnabled)
        {
            islandsPerBuildStep = solver.islandsPerBuildStep;
            hadSolver = true;
            solver.islandsPerBuildStep = 0;
        }
        if (freeze && vehicle.Rigid is { } rigid && EngineObject.IsAlive(rigid))
        {
            body = rigid;
            wasKinematic = rigid.isKinematic;
            rigid.velocity = System.Numerics.Vector3.Zero;
            rigid.angularVelocity = System.Numerics.Vector3.Zero;
            rigid.isKinematic = true;
            frozeBody = true;
        }
    }

    /// <summary>Gives back what <see cref="Begin"/> changed; safe to call twice and after an interrupted wait.</summary>
    public void End()
    {
        if (hadSolver && EngineObject.IsAlive(solver)) solver!.islandsPerBuildStep = islandsPerBuildStep;
        if (frozeBody && EngineObject.IsAlive(body)) body!.isKinematic = wasKinematic;
        hadSolver = false;
        frozeBody = false;
        solver = null;
        body = null;
    }
}
