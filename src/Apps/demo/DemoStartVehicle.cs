using Dyvo.Platform;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Demo;

/// <summary>
/// Puts the player into the demo manager's selected vehicle once its warm-up is over: the demo scenes open
/// with the vehicle the player chose last, without a button press.
/// </summary>
public sealed class DemoStartVehicle : Component
{
    public DYVO_Demo? demo;

    protected override void OnFrame()
    {
        if (!IsAlive(demo) || demo!.IsWarmingUp || demo.spawnInProgress) return;
        demo.Spawn();
        enabled = false;
    }
}
