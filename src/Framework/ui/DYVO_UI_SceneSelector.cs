using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>A button that loads one demo scene through the all-in-one demo menu.</summary>
public class DYVO_UI_SceneSelector : DYVO_UIComponent
{
    /// <summary>The demo scenes a selector can name; the online and enter-exit variants load nothing here.</summary>
    public enum DemoScene
    {
        AIO = 0, City = 1, CitySelectVehicle = 2, Damage = 3, Transport = 4, Blank = 5, BlankAPI = 6,
        BlankCustomization = 7, BlankOverrideInputs = 8, OnlineLobby = 9, OnlineCity = 10, CityEnterExitFPS = 11,
        CityEnterExitTPS = 12, BlankEnterExitFPS = 13, BlankEnterExitTPS = 14, DowntownRush = 15, OnlineDirect = 16,
        CityAI = 17, StabilityTest = 18, FeatureLab = 19,
    }

    public DemoScene demoScene;
    /// <summary>Not used.</summary>
    public string sceneIndex = "";

    public void OnClick()
    {
        var registry = DYVO_DemoScenes.Instance;
        if (registry is null)
        {
            Log.Error("DYVO_DemoScenes registry not found. Import the Demo Content package (Welcome Window > Demos) before using the scene selector.", this);
            return;
        }
        if (ScenePath(registry, demoScene) is not { } path) return;
        // Scenes without the demo menu have nothing to load through; say so instead of failing on it.
        if (DYVO_DemoAIO.Instance is not { } menu)
        {
            Log.Warning($"DYVO: no DYVO_DemoAIO in this scene; the scene selector cannot load '{path}'.", this);
            return;
        }
        menu.LoadScene(path);
    }

    /// <summary>The registry's path for a scene, or nothing for the scenes this selector does not load.</summary>
    public static string? ScenePath(DYVO_DemoScenes registry, DemoScene scene) => scene switch
    {
        DemoScene.AIO => registry.path_city_AIO,
        DemoScene.City => registry.path_demo_City,
        DemoScene.CitySelectVehicle => registry.path_demo_CarSelection,
        DemoScene.Damage => registry.path_demo_Damage,
        DemoScene.Transport => registry.path_demo_Transport,
        DemoScene.Blank => registry.path_demo_BlankMobile,
        DemoScene.BlankAPI => registry.path_demo_APIBlank,
        DemoScene.BlankCustomization => registry.path_demo_Customization,
        DemoScene.BlankOverrideInputs => registry.path_demo_OverrideInputs,
        DemoScene.CityAI => registry.path_demo_CityWithAI,
        DemoScene.StabilityTest => registry.path_demo_StabilityTest,
        DemoScene.FeatureLab => registry.path_demo_FeatureLab,
        _ => null,
    };
}
