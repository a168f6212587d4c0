using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO;

/// <summary>The garage's panel switcher: one panel per kind of upgrade, its button usable only when the player's vehicle has that manager.</summary>
public class DYVO_UI_Customizer : DYVO_UIComponent
{
    public SceneObject? paints, wheels, customization, upgrades, spoilers, sirens, decals, neons;
    public Button? paintsButton, wheelsButton, customizationButton, upgradesButton, spoilersButton, sirensButton, decalsButton, neonsButton;

    public void OpenCustomizationPanel(SceneObject? panel)
    {
        CloseCustomizationPanels();
        if (IsAlive(panel)) panel!.SetActive(true);
    }

    public void CloseCustomizationPanels()
    {
        foreach (var panel in new[] { paints, wheels, customization, upgrades, spoilers, sirens, decals, neons })
            if (IsAlive(panel)) panel!.SetActive(false);
    }

    /// <summary>Each button is usable exactly when the player's vehicle has the matching manager; none without a vehicle.</summary>
    protected override void OnFrame()
    {
        var c = DYVO_UI_CustomizationTarget.Customizer(this);
        Set(paintsButton, c?.PaintManager);
        Set(wheelsButton, c?.WheelManager);
        Set(customizationButton, c?.CustomizationManager);
        Set(upgradesButton, c?.UpgradeManager);
        Set(spoilersButton, c?.SpoilerManager);
        Set(sirensButton, c?.SirenManager);
        Set(decalsButton, c?.DecalManager);
        Set(neonsButton, c?.NeonManager);
    }

    private static void Set(Button? button, Component? manager)
    {
        if (button is not null) button.interactable = manager is not null;
    }
}
