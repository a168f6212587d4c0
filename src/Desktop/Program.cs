/*
 * Turns the command line into an exit code. Bad arguments, help and the run list return before any
 * scene is loaded. Otherwise the scene is resolved first, then the shared random source is
 * reseeded where the run must repeat, then the scene is loaded, and last a host steps the runtime:
 * RunHost for a named run, DesktopHost for the rest.
 */
using Dyvo.Apps.Content;
using Dyvo.Apps.Runs;
using Dyvo.Platform;

namespace Dyvo.Desktop;

public static class Program
{
    /// <summary>
    /// Changing it changes the random sequence that named and scripted runs replay.
    /// </summary>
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
        AppScenes.Register();
        var names = AppScenes.Names();
        if (options.Help)
        {
            // The help names the keys in force, so it reads the stored rebinds as a scene start would.
            if (HalvekGames.DYVO.DYVO_RuntimeSettings.DYVOSettingsInstance.autoSaveLoadInputRebind) HalvekGames.DYVO.DYVO_RebindSaveLoad.Load();
            Console.WriteLine(CommandLine.Usage(names));
            return ExitCodes.Ok;
        }
        if (options.ListRuns)
        {
            foreach (var run in SceneRuns.Registered) Console.WriteLine($"{run.Scene} {run.Name}");
            return ExitCodes.Ok;
        }
        var definition = AppScenes.Resolve(options.Scene ?? names[0]);
        if (definition is null)
        {
            Console.Error.WriteLine($"dyvo: no scene named '{options.Scene}'. Known scenes: {string.Join(", ", names)} (a scene also opens by its path, such as demo/City).");
            return ExitCodes.UnknownScene;
        }
        // A scene may be asked for by path, so the run lookup and the load use the resolved name.
        string scene = definition.Name;
        if (options.Run is { } runName)
        {
            var run = SceneRuns.Find(scene, runName);
            if (run is null)
            {
                var known = SceneRuns.NamesOf(scene).ToArray();
                Console.Error.WriteLine($"dyvo: scene '{scene}' has no run named '{runName}'. " +
                                        (known.Length > 0 ? $"Its runs: {string.Join(", ", known)}." : "It has no runs."));
                // Shares code 4 with an unknown scene; only the message tells them apart.
                return ExitCodes.UnknownScene;
            }
            // Reseeds whatever options.Scripted says, and before the load, so random draws made
            // while loading repeat too.
            RandomSource.Shared.Reseed(ScriptedRandomSeed);
            Scenes.Load(scene);
            return new RunHost(run, options.Seconds).Run(runtime);
        }
        // A scripted run replays exactly only if its random numbers (particles, tyre effects) repeat too.
        if (options.Scripted) RandomSource.Shared.Reseed(ScriptedRandomSeed);
        Scenes.Load(scene);
        return new DesktopHost(options).Run(runtime, scene);
    }
}
