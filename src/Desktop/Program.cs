using Dyvo.Apps.Content;
using Dyvo.Platform;

namespace Dyvo.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"dyvo: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitCodes.BadArguments;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return ExitCodes.Ok;
        }

        using var runtime = new Runtime();
        RegisterScenes();
        string scene = options.Scene ?? Scenes.Registered[0].Name;
        if (Scenes.FindDefinition(scene) is null)
        {
            Console.Error.WriteLine($"dyvo: no scene named '{scene}'. Known scenes: {string.Join(", ", Scenes.Registered.Select(s => s.Name))}.");
            return ExitCodes.UnknownScene;
        }
        Scenes.Load(scene);
        return new DesktopHost(options).Run(runtime, scene);
    }

    /// <summary>Every scene the program can open; the first is the default.</summary>
    private static void RegisterScenes()
    {
        Scenes.Clear();
        TestTrack.Register();
        TestScene.Register();
        InterfaceSample.Register();
    }
}
