using Dyvo.Apps.Demo;
using Dyvo.Platform;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Demo;

/// <summary>
/// The demo's warm-up waits on the soft bodies' island builds, which run on background tasks: headless frames
/// outrun them on a busy machine, so each frame first joins the builds then under way. The wait then depends on
/// frames alone, never on how fast the machine is.
/// </summary>
internal static class DemoWait
{
    /// <summary>Most frames the demo takes to warm its pool and put its first vehicle out (60 s of game time).</summary>
    private const int FrameLimit = 3000;

    /// <summary>Runs frames until the scene's demo manager or selection stand has its first vehicle out.</summary>
    public static void UntilReady(Runtime runtime)
    {
        for (int frame = 0; frame < FrameLimit; frame++)
        {
            JoinIslandBuilds();
            runtime.RunFrame(0.02f);
            var start = SceneObject.FindObjectOfType<DemoStartVehicle>(includeInactive: true);
            var stand = SceneObject.FindObjectOfType<DYVO_CarSelectionExample>();
            bool demoReady = start is null || !start.enabled && start.demo is { spawnInProgress: false };
            bool standReady = stand is null || !stand.IsWarmingUp;
            if (demoReady && standReady) return;
        }
        throw new Xunit.Sdk.XunitException($"The demo had no vehicle out after {FrameLimit} frames.");
    }

    /// <summary>Waits for the island builds under way in the scene, so the next frame sees them done.</summary>
    public static void JoinIslandBuilds()
    {
        foreach (var solver in SceneObject.FindObjectsOfType<DYVO_DeformationSolver>(includeInactive: true))
        {
            if (solver.asyncBlueprintWork is not { } work) continue;
            foreach (var item in work)
                try { item.task?.Wait(); } catch (AggregateException) { }
        }
    }
}
