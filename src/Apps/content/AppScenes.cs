using Dyvo.Apps.Demo;
using Dyvo.Platform;

namespace Dyvo.Apps.Content;

/// <summary>
/// Every scene the desktop program opens, and how a name given on its command line finds one: by the name it
/// is registered under, by its path, or, for a demo scene, by its reference in the demo scene registry (the
/// garage is registered as "Customization" and listed by the demo as "demo_Customization"; both open it).
/// </summary>
public static class AppScenes
{
    /// <summary>The scene a plain start opens: the demo menu, which reaches every demo scene.</summary>
    public const string DefaultScene = "city_AIO";

    /// <summary>Registers every scene and the runs each offers, replacing whatever was registered before.</summary>
    public static void Register()
    {
        Scenes.Clear();
        Runs.SceneRuns.Clear();
        TestTrack.Register();
        TestScene.Register();
        InterfaceSample.Register();
        NavigationScene.Register();
        NightScene.Register();
        NightTrack.Register();
        AIRaceScene.Register();
        WallCrash.Register();
        CustomizationScene.Register();
        TunerShopScene.Register();
        DemoScenes.Register();
        Diagnostics.DiagnosticsScene.Register();
    }

    /// <summary>The registered scene names with <see cref="DefaultScene"/> first, when it is registered; the others keep their order.</summary>
    public static string[] Names()
    {
        var names = Scenes.Registered.Select(s => s.Name).ToArray();
        int at = Array.IndexOf(names, DefaultScene);
        if (at <= 0) return names;
        var ordered = new string[names.Length];
        ordered[0] = DefaultScene;
        Array.Copy(names, 0, ordered, 1, at);
        Array.Copy(names, at + 1, ordered, at + 1, names.Length - at - 1);
        return ordered;
    }

    /// <summary>
    /// The registered scene a user meant: an exact name, path or demo reference first, else the one scene whose
    /// name, path or reference differs only in case; nothing when none or several do.
    /// </summary>
    public static SceneDefinition? Resolve(string asked)
    {
        var exact = Candidates(asked, StringComparison.Ordinal).FirstOrDefault();
        if (exact is not null) return exact;
        var matches = Candidates(asked, StringComparison.OrdinalIgnoreCase).Distinct().ToArray();
        return matches.Length == 1 ? matches[0] : null;
    }

    private static IEnumerable<SceneDefinition> Candidates(string asked, StringComparison comparison)
    {
        foreach (var d in Scenes.Registered)
            if (string.Equals(d.Name, asked, comparison)) yield return d;
        foreach (var d in Scenes.Registered)
            if (string.Equals(d.Path, asked, comparison)) yield return d;
        foreach (var e in DemoScenes.Entries)
            if (string.Equals(e.Reference, asked, comparison) && Scenes.FindDefinition(e.Path) is { } d) yield return d;
    }
}
