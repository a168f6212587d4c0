using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// The stored registry "DYVO_DemoScenes": for each demo scene a reference (the registered scene's name) and the
/// path that run-time code loads. The paths are written by <see cref="GetPaths"/> while authoring; play reads
/// only the paths.
/// </summary>
public sealed class DYVO_DemoScenes
{
    private static readonly DYVO_StoredAsset<DYVO_DemoScenes> instance = new("DYVO_DemoScenes", defaultsWhenMissing: false);

    /// <summary>The registry, loaded by name on first use and again while it is missing; nothing without one.</summary>
    public static DYVO_DemoScenes? Instance => instance.Get();

    public int instanceId;

    public string demo_protototype = "", city_AIO = "", demo_City = "", demo_CarSelection = "", demo_APIBlank = "",
        demo_BlankMobile = "", demo_Damage = "", demo_Customization = "", demo_OverrideInputs = "", demo_Transport = "",
        demo_City_AI = "", demo_StabilityTest = "", demo_FeatureLab = "";

    public string path_demo_protototype = "", path_city_AIO = "", path_demo_City = "", path_demo_CarSelection = "",
        path_demo_APIBlank = "", path_demo_BlankMobile = "", path_demo_Damage = "", path_demo_Customization = "",
        path_demo_OverrideInputs = "", path_demo_Transport = "", path_demo_CityWithAI = "", path_demo_StabilityTest = "",
        path_demo_FeatureLab = "";

    /// <summary>Authoring: each path becomes its reference's registered path, or empty text without a reference.</summary>
    public void GetPaths()
    {
        path_demo_protototype = PathOf(demo_protototype);
        path_city_AIO = PathOf(city_AIO);
        path_demo_City = PathOf(demo_City);
        path_demo_CarSelection = PathOf(demo_CarSelection);
        path_demo_APIBlank = PathOf(demo_APIBlank);
        path_demo_BlankMobile = PathOf(demo_BlankMobile);
        path_demo_Damage = PathOf(demo_Damage);
        path_demo_Customization = PathOf(demo_Customization);
        path_demo_OverrideInputs = PathOf(demo_OverrideInputs);
        path_demo_Transport = PathOf(demo_Transport);
        path_demo_CityWithAI = PathOf(demo_City_AI);
        path_demo_StabilityTest = PathOf(demo_StabilityTest);
        path_demo_FeatureLab = PathOf(demo_FeatureLab);
    }

    /// <summary>Authoring: every reference and every path becomes empty text.</summary>
    public void Clean()
    {
        demo_protototype = city_AIO = demo_City = demo_CarSelection = demo_APIBlank = demo_BlankMobile = demo_Damage =
            demo_Customization = demo_OverrideInputs = demo_Transport = demo_City_AI = demo_StabilityTest = demo_FeatureLab = "";
        path_demo_protototype = path_city_AIO = path_demo_City = path_demo_CarSelection = path_demo_APIBlank =
            path_demo_BlankMobile = path_demo_Damage = path_demo_Customization = path_demo_OverrideInputs =
            path_demo_Transport = path_demo_CityWithAI = path_demo_StabilityTest = path_demo_FeatureLab = "";
    }

    private static string PathOf(string reference) =>
        string.IsNullOrEmpty(reference) ? "" : Scenes.FindDefinition(reference)?.Path ?? "";

    [ResetStaticState]
    private static void Forget() => instance.Forget();
}
