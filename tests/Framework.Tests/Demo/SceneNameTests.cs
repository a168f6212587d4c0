/*
 * Checks which names open a scene: registry references, paths and the plain names given to users.
 * The constructor registers all application scenes, AppScenes.Resolve turns a name into a scene or
 * null, and Scenes.Load then opens it. xUnit creates a new instance for each case, so registration
 * and the clearing in Dispose wrap every single name.
 */
using Dyvo.Apps.Content;
using Dyvo.Apps.Demo;
using Dyvo.Platform;
using Dyvo.Tests;

namespace Dyvo.Framework.Tests.Demo;

public class SceneNameTests : RuntimeTest
{
    public SceneNameTests() => AppScenes.Register();

    public override void Dispose()
    {
        // The list is shared by the whole process, so it is emptied for the tests that follow.
        Scenes.Clear();
        base.Dispose();
    }

    /// <summary>Every demo registry entry that has a scene, by its reference and by its path.</summary>
    public static TheoryData<string, string> DemoReferencesAndPaths()
    {
        var data = new TheoryData<string, string>();
        foreach (var e in DemoScenes.Entries)
        {
            // An entry without a Build is skipped, except the customization one, which opens all
            // the same: its scene is the garage, as the last test shows.
            if (e.Build is null && e.Reference != "demo_Customization") continue;
            data.Add(e.Reference, e.Path);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(DemoReferencesAndPaths))]
    public void A_demo_scene_opens_by_its_registry_name_and_by_its_path(string reference, string path)
    {
        var byName = AppScenes.Resolve(reference);
        var byPath = AppScenes.Resolve(path);
        Assert.NotNull(byName);
        // Both names must lead to the same scene object, not to two equal registrations.
        Assert.Same(byName, byPath);
        Assert.Equal(path, byName!.Path);
        // Upper-casing the reference must change nothing: names are matched without regard to
        // case.
        Assert.Same(byName, AppScenes.Resolve(reference.ToUpperInvariant()));
    }

    // The names the README gives for --scene.
    [Theory]
    [InlineData("city_AIO")]
    [InlineData("TestTrack")]
    [InlineData("TestScene")]
    [InlineData("InterfaceSample")]
    [InlineData("NavigationTest")]
    [InlineData("NightScene")]
    [InlineData("NightTrack")]
    [InlineData("WallCrash")]
    [InlineData("AIRace")]
    [InlineData("Customization")]
    [InlineData("TunerShop")]
    [InlineData("demo_City")]
    [InlineData("demo_City_AI")]
    [InlineData("demo_CarSelection")]
    [InlineData("demo_APIBlank")]
    [InlineData("demo_BlankMobile")]
    [InlineData("demo_Damage")]
    [InlineData("demo_Customization")]
    [InlineData("demo_OverrideInputs")]
    [InlineData("demo_Transport")]
    [InlineData("demo_protototype")]
    [InlineData("demo_FeatureLab")]
    [InlineData("testtrack")]
    [InlineData("content/TestTrack")]
    public void Every_scene_the_readme_names_opens(string name)
    {
        var scene = AppScenes.Resolve(name);
        Assert.NotNull(scene);
        // Loads by the resolved scene's own name, not by the text given, which may be a path or
        // differ in case as "testtrack" does. The path check below then proves that the right
        // scene became active.
        Assert.True(Scenes.Load(scene!.Name));
        Runtime.RunFrame(0.02f);
        Assert.Equal(scene.Path, Scenes.ActiveScene.Path);
        Assert.Empty(Logs.Errors);
    }

    /// <summary>
    /// An unknown name gives null instead of an exception or a fallback to the default scene, and
    /// so does an empty one.
    /// </summary>
    [Theory]
    [InlineData("demo_Nowhere")]   // a registry-shaped name no entry has
    [InlineData("demo/Nowhere")]
    [InlineData("Nowhere")]
    [InlineData("")]
    public void A_name_of_no_built_scene_opens_nothing(string name) => Assert.Null(AppScenes.Resolve(name));

    [Fact]
    public void The_default_scene_comes_first_and_the_garage_opens_under_both_of_its_names()
    {
        // The order of Names matters: the default has to be at index 0.
        Assert.Equal(AppScenes.DefaultScene, AppScenes.Names()[0]);
        Assert.Same(AppScenes.Resolve(CustomizationScene.Name), AppScenes.Resolve("demo_Customization"));
    }
}
