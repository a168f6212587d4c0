using System.Diagnostics;
using Dyvo.Apps.Demo;
using Dyvo.Platform;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Demo;

/// <summary>
/// The demo's warm-up waits on the soft bodies' island builds, which run on background tasks and so take real
/// time, not frames: on a busy machine a fixed count of frames can end before the first vehicle is out.
/// </summary>
internal static class DemoWait
{
    /// <summary>Runs frames until the scene's demo manager or selection stand has its first vehicle out (30 s of real time at most).</summary>
    public static void UntilReady(Runtime runtime)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            runtime.RunFrame(0.02f);
            var start = SceneObject.FindObjectOfType<DemoStartVehicle>(includeInactive: true);
            var stand = SceneObject.FindObjectOfType<DYVO_CarSelectionExample>();
            bool demoReady = start is null || !start.enabled && start.demo is { spawnInProgress: false };
            bool standReady = stand is null || !stand.IsWarmingUp;
            if (demoReady && standReady) return;
        }
    }
}
