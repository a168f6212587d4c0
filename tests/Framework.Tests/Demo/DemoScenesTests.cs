/*
 * Loads the demo's scenes into a headless runtime and checks what stands in them once they run:
 * the first vehicle on its wheels and undamaged, the menu's buttons, the touch controls. Each test
 * fills the process-wide scene list through RegisterAll, loads a scene by path and then advances
 * time itself, frame by frame. Tests that need a vehicle call DemoWait first, because the warm-up
 * spans many frames and background builds. Dispose empties the list again, so the tests depend on
 * neither their order nor their neighbours.
 */
using Dyvo.Apps.Content;
using Dyvo.Apps.Demo;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using Dyvo.Tests;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Demo;

public class DemoScenesTests : RuntimeTest
{
    /// <summary>
    /// Clearing first gives the same list whatever ran before. The customization scene has a
    /// registration of its own, and the menu test opens that scene through its button, so both
    /// calls are needed.
    /// </summary>
    private void RegisterAll()
    {
        Scenes.Clear();
        CustomizationScene.Register();
        DemoScenes.Register();
    }

    public override void Dispose()
    {
        // The scene list is process-wide: leave none of the demo's scenes behind for the next test.
        Scenes.Clear();
        base.Dispose();
    }

    /// <summary>
    /// xUnit reads this before a test instance exists, so it can rest only on the static registry
    /// and not on RegisterAll. Entries whose Build is null are left out.
    /// </summary>
    public static TheoryData<string> BuiltScenes =>
        new(DemoScenes.Entries.Where(e => e.Build is not null).Select(e => e.Path));

    [Theory]
    [MemberData(nameof(BuiltScenes))]
    public void Every_demo_scene_builds_and_runs_ten_seconds_with_its_vehicle_without_an_error(string path)
    {
        RegisterAll();
        Assert.True(Scenes.Load(path));
        DemoWait.UntilReady(Runtime);
        // 500 frames of 0.02 s make the ten seconds; the warm-up frames spent in UntilReady come
        // on top.
        Runtime.RunFrames(500, 0.02f);
        Assert.Empty(Logs.Errors);
        if (SceneObject.FindObjectOfType<DYVO_CarSelectionExample>() is { } stand)
        {
            // The stand shows one vehicle, the stored one, and nobody drives it yet.
            Assert.False(stand.IsWarmingUp);
            // The list can hold vehicles that are hidden, so the predicate counts only those
            // switched on.
            Assert.Single(stand.spawnedVehicles, v => v!.SceneObject.ActiveSelf);
            return;
        }
        var player = DYVO_SceneManager.Instance.activePlayerVehicle;
        Assert.NotNull(player);
        // The demo manager's scenes, the benches and the laboratory's vehicle selector start with the first registry
        // vehicle; the prototype ground with its first prototype.
        bool registryFirst = SceneObject.FindObjectOfType<DYVO_Demo>() is not null
            || SceneObject.FindObjectOfType<Dyvo.Apps.Diagnostics.BenchChooser>() is not null
            || SceneObject.FindObjectOfType<Dyvo.Apps.FeatureLab.DYVO_FeatureLabVehicleSelector>() is not null;
        string first = registryFirst ? DemoVehicles.Names[0] : DemoPrototypes.Names[0];
        Assert.Equal(first, player!.SceneObject.Name);
        // The band leaves room for ride height and uneven ground, yet catches a car that fell
        // through: seconds of free fall would put it far below -1.
        Assert.True(player.Transform.Position.Y is > -1f and < 3f, $"the player's vehicle stands on the ground, at {player.Transform.Position}");
        // It arrived on its wheels: a car dropped from too high lands on its body, with sparks and a dent.
        Assert.Equal(0f, player.Damage?.GetOverallDamageRatio() ?? 0f);
    }

    [Fact]
    public void The_next_demo_scene_starts_from_the_stored_selection()
    {
        RegisterAll();
        // Has to be stored before the load, since the scene picks its vehicle while starting.
        // Index 1 differs from the default first vehicle, so a selection that was ignored would
        // show.
        Dyvo.Platform.Storage.Preferences.SetInt(DYVO_Demo.SelectedVehiclePreference, 1);
        Scenes.Load("demo/APIBlank");
        DemoWait.UntilReady(Runtime);
        Runtime.RunFrames(500, 0.02f);
        Assert.Equal(DemoVehicles.Names[1], DYVO_SceneManager.Instance.activePlayerVehicle?.SceneObject.Name);
    }

    [Fact]
    public void The_menu_lists_every_demo_scene_and_greys_out_those_not_built_yet()
    {
        RegisterAll();
        Scenes.Load(DemoScenes.MenuPath);
        Runtime.RunFrame(0.02f);
        var menu = DYVO_DemoAIO.Instance!;
        // Buttons carry their entry's reference as object name. The search includes inactive
        // objects, and the prefix keeps other buttons out of the count.
        var buttons = menu.SceneObject.GetComponentsInChildren<Button>(true).Where(b => b.SceneObject.Name.StartsWith("demo_", StringComparison.Ordinal)).ToArray();
        // One registry entry has no button.
        Assert.Equal(DemoScenes.Entries.Length - 1, buttons.Length);
        foreach (var b in buttons)
        {
            // Single throws when a button matches no entry or more than one, so this also checks
            // that names and references pair up.
            var entry = DemoScenes.Entries.Single(e => e.Reference == b.SceneObject.Name);
            string label = b.GetComponentInChildren<Text>()!.text;
            Assert.Equal(DemoScenes.IsBuilt(entry), b.interactable);
            Assert.Equal(!DemoScenes.IsBuilt(entry), label.EndsWith(DemoMenu.NotBuiltSuffix, StringComparison.Ordinal));
        }
        // The loop above only compares with IsBuilt and would pass if nothing were built; these
        // three names must be built.
        Assert.True(buttons.Single(b => b.SceneObject.Name == "demo_APIBlank").interactable);
        Assert.True(buttons.Single(b => b.SceneObject.Name == "demo_StabilityTest").interactable);
        Assert.True(buttons.Single(b => b.SceneObject.Name == "demo_FeatureLab").interactable);

        // Into a scene and back: the same menu, the back button only away from the menu scene.
        buttons.Single(b => b.SceneObject.Name == "demo_Customization").onClick.Invoke();
        Runtime.RunFrames(2, 0.02f);
        Assert.Equal(CustomizationScene.Path, Scenes.ActiveScene.Path);
        // The menu object has to outlive the scene change, hence the check for the same instance
        // and not just for some menu.
        Assert.Same(menu, DYVO_DemoAIO.Instance);
        Assert.True(menu.back!.ActiveSelf);
        Assert.False(menu.content!.ActiveSelf);
        Assert.False(menu.loading!.ActiveSelf);
        menu.LoadScene(DemoScenes.MenuPath);
        Runtime.RunFrames(2, 0.02f);
        Assert.Same(menu, DYVO_DemoAIO.Instance);
        // Loading the menu scene again must not leave a second menu beside the one that was
        // carried over.
        Assert.Single(SceneObject.FindObjectsOfType<DYVO_DemoAIO>());
        Assert.True(menu.content.ActiveSelf);
        Assert.False(menu.back.ActiveSelf);
    }

    [Fact]
    public void The_mobile_scene_shows_the_touch_controls_and_leaves_the_players_choice_behind_it()
    {
        RegisterAll();
        var settings = DYVO_RuntimeSettings.DYVOSettingsInstance;
        // Starts from false so that the true seen below can only come from the scene.
        settings.mobileControllerEnabled = false;
        Scenes.Load("demo/BlankMobile");
        Runtime.RunFrame(0.02f);
        Assert.True(settings.mobileControllerEnabled);
        Assert.Equal(DYVO_Settings.MobileController.TouchScreen, settings.mobileController);

        // The settings object is shared between scenes, so leaving the mobile scene must bring
        // back the false set above.
        Scenes.Load("demo/APIBlank");
        Runtime.RunFrame(0.02f);
        Assert.False(settings.mobileControllerEnabled);
    }
}
