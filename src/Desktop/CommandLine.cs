using System.Globalization;

namespace Dyvo.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    public string? Scene { get; init; }
    /// <summary>Frames to run before quitting; 0 runs until the window closes.</summary>
    public int Frames { get; init; }
    /// <summary>Absolute PNG path for a picture of the last frame.</summary>
    public string? Screenshot { get; init; }
    public bool Headless { get; init; }
    public bool Help { get; init; }
}

public static class CommandLine
{
    public const string Usage = """
        Usage: dyvo [options]

          --scene NAME        open the scene NAME (default: the first registered scene)
          --frames N          run N frames, then quit
          --screenshot PATH   save the last frame as a PNG at PATH (needs --frames)
          --headless          no window and no devices; simulate and draw nothing
          --help              show this text

        Keys: F11 toggles full screen.
        """;

    /// <summary>Reads the arguments; false with a message for anything it does not understand.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error)
    {
        options = new DesktopOptions();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--help" or "-h" or "-?":
                    options = options with { Help = true };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--scene":
                    if (!TakeValue(args, ref i, arg, out var scene, out error)) return false;
                    options = options with { Scene = scene };
                    break;
                case "--frames":
                    if (!TakeValue(args, ref i, arg, out var text, out error)) return false;
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    {
                        error = $"--frames needs a whole number of at least 1, not '{text}'.";
                        return false;
                    }
                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, arg, out var path, out error)) return false;
                    try
                    {
                        path = Path.GetFullPath(path);
                    }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                    {
                        error = $"--screenshot path '{path}' is not valid: {e.Message}";
                        return false;
                    }
                    if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = $"--screenshot path '{path}' must end in .png.";
                        return false;
                    }
                    options = options with { Screenshot = path };
                    break;
                default:
                    error = $"Unknown argument '{arg}'.";
                    return false;
            }
        }
        if (options.Screenshot is not null && options.Frames == 0 && !options.Help)
        {
            error = "--screenshot needs --frames N: the picture is taken of the last frame.";
            return false;
        }
        return true;
    }

    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string name, out string value, out string error)
    {
        error = "";
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = "";
            error = $"{name} needs a value.";
            return false;
        }
        value = args[++i];
        return true;
    }
}
