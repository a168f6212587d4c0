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
    /// <summary>Seconds of game time to run before quitting; 0 runs until the window closes (or the frame count).</summary>
    public float Seconds { get; init; }
    /// <summary>Scripted key presses (see <see cref="KeyScript"/>).</summary>
    public KeyScript? Keys { get; init; }
    /// <summary>Scripted pointer moves and presses (see <see cref="PointerScript"/>).</summary>
    public PointerScript? Pointer { get; init; }
    /// <summary>Window size in pixels; null keeps the default.</summary>
    public (int Width, int Height)? WindowSize { get; init; }
    /// <summary>Pictures to save once game time reaches each time, earliest first: (seconds, absolute PNG path).</summary>
    public IReadOnlyList<(float Time, string Path)> Shots { get; init; } = Array.Empty<(float, string)>();
    public bool Help { get; init; }
}

public static class CommandLine
{
    public const string Usage = """
        Usage: dyvo [options]

          --scene NAME        open the scene NAME (default: the first registered scene)
          --frames N          run N frames, then quit
          --screenshot PATH   save the last frame as a PNG at PATH (needs --frames)
          --seconds S         run S seconds of game time, then quit
          --keys SCRIPT       press keys on a schedule of game time, e.g. "w:0-4,d:1.5-2.5,c:3"
          --pointer SCRIPT    move and press the mouse on a schedule of game time, e.g. "1:640 360,1.2:down,1.4:up"
          --window WxH        open the window at W x H pixels, e.g. 960x540
          --shot T:PATH       save the frame at T seconds of game time as a PNG at PATH (repeatable)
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
                case "--seconds":
                    if (!TakeValue(args, ref i, arg, out var secondsText, out error)) return false;
                    if (!float.TryParse(secondsText, NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds) || !(seconds > 0f) || !float.IsFinite(seconds))
                    {
                        error = $"--seconds needs a positive number, not '{secondsText}'.";
                        return false;
                    }
                    options = options with { Seconds = seconds };
                    break;
                case "--keys":
                    if (!TakeValue(args, ref i, arg, out var script, out error)) return false;
                    if (!KeyScript.TryParse(script, out var keys, out var keyError))
                    {
                        error = $"--keys: {keyError}";
                        return false;
                    }
                    options = options with { Keys = keys };
                    break;
                case "--pointer":
                    if (!TakeValue(args, ref i, arg, out var pointerText, out error)) return false;
                    if (!PointerScript.TryParse(pointerText, out var pointer, out var pointerError))
                    {
                        error = $"--pointer: {pointerError}";
                        return false;
                    }
                    options = options with { Pointer = pointer };
                    break;
                case "--window":
                    if (!TakeValue(args, ref i, arg, out var sizeText, out error)) return false;
                    var parts = sizeText.Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int ww)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int wh) || ww < 320 || wh < 180 || ww > 16384 || wh > 16384)
                    {
                        error = $"--window needs WIDTHxHEIGHT of at least 320x180, not '{sizeText}'.";
                        return false;
                    }
                    options = options with { WindowSize = (ww, wh) };
                    break;
                case "--shot":
                    if (!TakeValue(args, ref i, arg, out var shotText, out error)) return false;
                    int colon = shotText.IndexOf(':');
                    if (colon <= 0 || !float.TryParse(shotText[..colon], NumberStyles.Float, CultureInfo.InvariantCulture, out float at) || !(at >= 0f))
                    {
                        error = $"--shot needs SECONDS:PATH, not '{shotText}'.";
                        return false;
                    }
                    if (!TryPngPath(shotText[(colon + 1)..], "--shot", out var shotPath, out error)) return false;
                    var shots = options.Shots.Append((at, shotPath)).OrderBy(s => s.Item1).ToArray();
                    options = options with { Shots = shots };
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, arg, out var rawPath, out error)) return false;
                    if (!TryPngPath(rawPath, "--screenshot", out var path, out error)) return false;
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

    private static bool TryPngPath(string raw, string option, out string path, out string error)
    {
        error = "";
        path = raw;
        try
        {
            path = Path.GetFullPath(raw);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"{option} path '{raw}' is not valid: {e.Message}";
            return false;
        }
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            error = $"{option} path '{path}' must end in .png.";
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
