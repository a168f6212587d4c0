using Dyvo.Platform;

namespace Dyvo.Apps.Demo;

/// <summary>
/// The scene the demo opens with: the demo city with the player's vehicle under the menu of demo scenes. The
/// menu object is made only on the first visit; it survives the loads after it.
/// </summary>
public static class DemoMenuScene
{
    public static DemoCityScene.Parts Build()
    {
        var parts = DemoCityScene.Build();
        if (HalvekGames.DYVO.DYVO_DemoAIO.Instance is null || !EngineObject.IsAlive(HalvekGames.DYVO.DYVO_DemoAIO.Instance)) DemoMenu.Build();
        return parts;
    }
}
