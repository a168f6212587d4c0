using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Storage;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Demo;

/// <summary>
/// The demo's scenes and their registry "DYVO_DemoScenes": every scene the menu lists, with the path it loads.
/// A scene whose builder is not written yet keeps its registry entry but is not registered with the
/// application, so the menu can say it is not there yet.
/// </summary>
public static class DemoScenes
{
    /// <summary>One menu entry: the registry's reference name, the path it loads and the label shown.</summary>
    public sealed record Entry(string Reference, string Path, string Label, Action? Build);

    public const string MenuPath = "demo/CityAIO";

    public static readonly Entry[] Entries =
    {
        new("demo_protototype", "demo/Prototype", "Prototype", () => DemoPrototypeScene.Build()),
        new("city_AIO", MenuPath, "Demo menu", () => DemoMenuScene.Build()),
        new("demo_City", "demo/City", "City", () => DemoCityScene.Build()),
        new("demo_CarSelection", "demo/CarSelection", "Vehicle selection", () => DemoSelectionScene.Build()),
        new("demo_APIBlank", "demo/APIBlank", "API test (blank)", () => DemoBlankScene.Build(mobile: false)),
        new("demo_BlankMobile", "demo/BlankMobile", "Blank with touch controls", () => DemoBlankScene.Build(mobile: true)),
        new("demo_Damage", "demo/Damage", "Damage yard", () => DemoDamageScene.Build()),
        new("demo_Customization", CustomizationScene.Path, "Customization", null),
        new("demo_OverrideInputs", "demo/OverrideInputs", "Override inputs", () => DemoOverrideScene.Build()),
        new("demo_Transport", "demo/Transport", "Transport", () => DemoTransportScene.Build()),
        new("demo_City_AI", "demo/CityAI", "City with AI traffic", () => DemoCityAIScene.Build()),
        new(DemoStabilityTestScene.Name, "demo/StabilityTest", "Stability test", () => DemoStabilityTestScene.Build()),
        new(DemoFeatureLabScene.Reference, "demo/FeatureLab", "Feature lab", () => DemoFeatureLabScene.Build()),
    };

    /// <summary>Registers the demo scenes that exist and the scene registry with every entry's path.</summary>
    public static void Register()
    {
        foreach (var e in Entries)
            if (e.Build is { } build) Scenes.Register(e.Reference, e.Path, _ => build());
        DemoFeatureLabScene.RegisterRuns();
        var registry = new DYVO_DemoScenes();
        foreach (var e in Entries) SetReference(registry, e.Reference);
        registry.GetPaths();
        // Entries not registered as scenes keep their paths, so the menu names what they will load.
        foreach (var e in Entries) SetPathIfEmpty(registry, e);
        Assets.Register("DYVO_DemoScenes", registry);
        DemoStabilityTestScene.RegisterRuns();
    }

    /// <summary>True when the application can load the entry's scene.</summary>
    public static bool IsBuilt(Entry e) => Scenes.FindDefinition(e.Path) is not null;

    private static void SetReference(DYVO_DemoScenes registry, string reference) =>
        typeof(DYVO_DemoScenes).GetField(reference)!.SetValue(registry, reference);

    private static void SetPathIfEmpty(DYVO_DemoScenes registry, Entry e)
    {
        var field = typeof(DYVO_DemoScenes).GetField(PathField(e.Reference))!;
        if (string.IsNullOrEmpty((string?)field.GetValue(registry))) field.SetValue(registry, e.Path);
    }

    /// <summary>The registry's path field for a reference; the AI city's is named after the scene, not the reference.</summary>
    public static string PathField(string reference) => reference == "demo_City_AI" ? "path_demo_CityWithAI" : "path_" + reference;
}
