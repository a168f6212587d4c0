using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Demo;

/// <summary>
/// The blank demo ground with the input override panel: with the override on, the sliders drive the
/// player's vehicle in place of the keyboard or pad.
/// </summary>
public static class DemoOverrideScene
{
    public sealed class Parts
    {
        public DemoBlankScene.Parts World = null!;
        public DYVO_UI_OverrideVehicleExample Panel = null!;
    }

    public static Parts Build()
    {
        var parts = new Parts { World = DemoBlankScene.World() };
        parts.World.Hud = DrivingHud.Build();
        parts.Panel = DemoTestPanels.Override();
        var caption = new SceneObject("Caption").AddComponent<ScreenText>();
        caption.text = "DYVO override inputs   Enable override: the sliders drive the vehicle   Disable override: the controls again";
        caption.size = 16f;
        return parts;
    }
}
