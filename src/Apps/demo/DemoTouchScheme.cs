using Dyvo.Platform;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Demo;

/// <summary>
/// Switches the touch controls on while its scene is loaded and gives the player's own choice back when the
/// scene goes: the run-time settings outlive scene loads, so the mobile demo must not leave them on for the rest.
/// </summary>
public sealed class DemoTouchScheme : Component
{
    private bool wasEnabled;
    private DYVO_Settings.MobileController previousController;

    protected override void OnCreate()
    {
        var settings = DYVO_RuntimeSettings.DYVOSettingsInstance;
        wasEnabled = settings.mobileControllerEnabled;
        previousController = settings.mobileController;
        settings.mobileControllerEnabled = true;
        DYVO.SetMobileController(DYVO_Settings.MobileController.TouchScreen);
    }

    protected override void OnDestroyed()
    {
        var settings = DYVO_RuntimeSettings.DYVOSettingsInstance;
        settings.mobileControllerEnabled = wasEnabled;
        settings.mobileController = previousController;
    }
}
