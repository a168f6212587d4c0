using Dyvo.Apps.Content;
using Dyvo.Apps.Runs;
using Dyvo.Platform;

namespace Dyvo.Desktop;

public static class Program
{
    private const int ScriptedRandomSeed = 1;

    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"dyvo: {error}");
            Console.Error.WriteLine(CommandLine.Hint);
            return ExitCodes.BadArguments;
        }

        using var runtime = new Runtime();
        RegisterScenes();
        var names = WithDefaultFirst(Scenes.Registered.Select(s => s.Name).ToArray());
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage(names));
            return ExitCodes.Ok;
        }
        if (options.ListRuns)
        {
            foreach (var run in SceneRuns.Registered) Console.WriteLine($"{run.Scene} {run.Name}");
            return ExitCodes.Ok;
        }
        string? scene = ResolveScene(options.Scene ?? names[0], names);
        if (scene is null)
        {
            Console.Error.WriteLine($"dyvo: no scene named '{options.Scene}'. Known scenes: {string.Join(", ", names)}.");
            return ExitCodes.UnknownScene;
        }
        if (options.Run is { } runName)
        {
            var run = SceneRuns.Find(scene, runName);
            if (run is null)
            {
                var known = SceneRuns.NamesOf(scene).ToArray();
                Console.Error.WriteLine($"dyvo: scene '{scene}' has no run named '{runName}'. " +
                                        (known.Length > 0 ? $"Its runs: {string.Join(", ", known)}." : "It has no runs."));
                return ExitCodes.UnknownScene;
            }
            RandomSource.Shared.Reseed(ScriptedRandomSeed);
            Scenes.Load(scene);
            return new RunHost(run, options.Seconds).Run(runtime);
        }
        // A scripted run replays exactly only if its random numbers (particles, tyre effects) repeat too.
        if (options.Scripted) RandomSource.Shared.Reseed(ScriptedRandomSeed);
        Scenes.Load(scene);
        return new DesktopHost(options).Run(runtime, scene);
    }

    /// <summary>The registered name a user meant: the exact name, else the one name that differs only in case.</summary>
    public static string? ResolveScene(string asked, IReadOnlyList<string> names)
    {
        if (names.Contains(asked)) return asked;
        var matches = names.Where(n => string.Equals(n, asked, StringComparison.OrdinalIgnoreCase)).ToArray();
        return matches.Length == 1 ? matches[0] : null;
    }

    /// <summary>The scene a plain start opens: the demo menu, which reaches every demo scene.</summary>
    public const string DefaultScene = "city_AIO";

    /// <summary>The scene names with <see cref="DefaultScene"/> first, when it is registered; the others keep their order.</summary>
    public static string[] WithDefaultFirst(string[] names)
    {
        int at = Array.IndexOf(names, DefaultScene);
        if (at <= 0) return names;
        var ordered = new string[names.Length];
        ordered[0] = DefaultScene;
        Array.Copy(names, 0, ordered, 1, at);
        Array.Copy(names, at + 1, ordered, at + 1, names.Length - at - 1);
        return ordered;
    }

    /// <summary>Every scene the program can open.</summary>
    private static void RegisterScenes()
    {
        Scenes.Clear();
        SceneRuns.Clear();
        TestTrack.Register();
        TestScene.Register();
        InterfaceSample.Register();
        NavigationScene.Register();
        NightScene.Register();
        NightTrack.Register();
        AIRaceScene.Register();
        WallCrash.Register();
        CustomizationScene.Register();
        Dyvo.Apps.Demo.DemoScenes.Register();
        Dyvo.Apps.Diagnostics.DiagnosticsScene.Register();
    }
}
