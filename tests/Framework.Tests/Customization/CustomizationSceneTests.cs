/*
 * Builds the garage scene and works it through its buttons, as a player would. It follows a click
 * from the panel switch through the upgrade button to the text on screen and the loadout in
 * Preferences.
 */
using Dyvo.Apps.Content;
using Dyvo.Apps.Demo;
using Dyvo.Platform;
using Dyvo.Platform.Storage;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Customization;

public class CustomizationSceneTests : RuntimeTest
{
    [Fact]
    public void The_garage_offers_every_panel_and_its_clicks_are_stored()
    {
        var car = CustomizationScene.Build();
        Runtime.RunFrames(3);
        var switcher = SceneObject.FindObjectOfType<DYVO_UI_Customizer>()!;
        Assert.All(new[] { switcher.paintsButton, switcher.wheelsButton, switcher.customizationButton, switcher.upgradesButton,
                           switcher.spoilersButton, switcher.sirensButton, switcher.decalsButton, switcher.neonsButton }, b => Assert.True(b!.interactable));
        Assert.True(switcher.paints!.ActiveSelf);
        // Opening the garage on a fresh car paints nothing.
        Assert.Equal(new Color(1f, 1f, 1f, 0f), car.Customizer!.GetLoadout().paint);

        switcher.upgradesButton!.onClick.Invoke();
        // Opening one panel has to close the one shown before it.
        Assert.True(switcher.upgrades!.ActiveSelf && !switcher.paints.ActiveSelf);
        var engine = SceneObject.FindObjectsOfType<DYVO_UI_Upgrade>().First(u => u.upgradeClass == DYVO_UI_Upgrade.UpgradeClass.Engine);
        engine.OnClick();
        engine.OnClick();
        // The text gives the present value and that of the next level. Two clicks bring the engine
        // to level 2, while the untouched handling below still starts from 100.
        Assert.Equal("339 > 349 Nm", engine.statText!.text);
        var handling = SceneObject.FindObjectsOfType<DYVO_UI_Upgrade>().First(u => u.upgradeClass == DYVO_UI_Upgrade.UpgradeClass.Handling);
        Assert.Equal("100 > 104%", handling.statText!.text);
        // Read back from the store rather than the live loadout, so the test fails if a click
        // changes the car without saving.
        var stored = DYVO_CustomizationLoadout.FromJson(Preferences.GetString(DemoCarCustomization.KeyPrefix + DemoVehicles.Names[0]), out _)!;
        Assert.Equal(2, stored.engineLevel);
    }
}
