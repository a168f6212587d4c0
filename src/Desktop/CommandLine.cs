/*
 * Turns an argument list into an immutable options record and builds the help text. TryParse walks
 * the arguments once: each option that needs a value gets it through TakeValue, which also moves
 * the shared index on, and each accepted option replaces the record with a changed copy. Rules
 * that tie several options together are checked after the walk, so the order of the options does
 * not matter. The first problem ends parsing with false and one sentence in the error. The help
 * text is put together on each call from the key bindings and the data folder path, with its long
 * lists folded by Wrap.
 */
using System.Globalization;
using Dyvo.Apps.Content;
using Dyvo.Platform.Input;
using Dyvo.Platform.Storage;

namespace Dyvo.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// Null when --scene was not given. The parser stores the name as typed and does not check it
    /// against the known scenes.
    /// </summary>
    public string? Scene { get; init; }
    /// <summary>Frames to run before quitting; 0 runs until the window closes.</summary>
    public int Frames { get; init; }
    /// <summary>Absolute PNG path for a picture of the last frame.</summary>
    public string? Screenshot { get; init; }
    /// <summary>
    /// Set by --headless alone. --run leaves it false and does not count on it, so code that
    /// decides whether to draw has to look at Run as well.
    /// </summary>
    public bool Headless { get; init; }
    /// <summary>Seconds of run time to run before quitting; 0 runs until the window closes (or the frame count).</summary>
    public float Seconds { get; init; }
    /// <summary>Scripted key presses (see <see cref="KeyScript"/>).</summary>
    public KeyScript? Keys { get; init; }
    /// <summary>Scripted pointer moves and presses (see <see cref="PointerScript"/>).</summary>
    public PointerScript? Pointer { get; init; }
    /// <summary>Window size in pixels; null keeps the default.</summary>
    public (int Width, int Height)? WindowSize { get; init; }
    /// <summary>Pictures to save once run time reaches each time, earliest first: (seconds, absolute PNG path).</summary>
    public IReadOnlyList<(float Time, string Path)> Shots { get; init; } = Array.Empty<(float, string)>();
    /// <summary>
    /// Parsing goes on after --help, so a later bad argument still fails. Help does lift two of the
    /// closing checks: --run without a scene and --screenshot without --frames.
    /// </summary>
    public bool Help { get; init; }
    /// <summary>Frames a second the window aims at; 0 leaves it to the scene (or 60).</summary>
    public int Fps { get; init; }
    /// <summary>A self-test, bench or probe of the scene to run headless; its result is the exit code.</summary>
    public string? Run { get; init; }
    /// <summary>List every scene's runs and quit.</summary>
    public bool ListRuns { get; init; }

    /// <summary>A scripted run steps a fixed frame time so that it replays exactly.</summary>
    public bool Scripted => Frames > 0 || Seconds > 0f || Keys is not null || Pointer is not null || Shots.Count > 0 || Screenshot is not null;
}

/// <summary>
/// Nothing in here prints or ends the process. Failures go back to the caller as false and a
/// message, and the texts as plain strings.
/// </summary>
public static class CommandLine
{
    /// <summary>Smallest window the driving display still fits, px.</summary>
    private const int MinWindowWidth = 320, MinWindowHeight = 180;
    /// <summary>Largest window side accepted, px.</summary>
    private const int MaxWindowSide = 16384;

    /// <summary>What follows an argument error, instead of the whole usage.</summary>
    public const string Hint = "Try 'dyvo --help' for the options, the scenes and the key names.";

    /// <summary>The help text, naming <paramref name="scenes"/> (the first is the default).</summary>
    public static string Usage(IReadOnlyList<string> scenes) => $"""
        Usage: dyvo [options]

          --scene NAME        open the scene NAME or at path NAME (demo/City), any case
                              (default: {(scenes.Count > 0 ? scenes[0] : "the first scene")})
          --frames N          run N frames, then quit
          --screenshot PATH   save the last frame as a PNG at PATH (needs --frames)
          --seconds S         run S seconds, then quit
          --keys SCRIPT       press keys on a schedule of run time, e.g. "w:0-4,d:1.5-2.5,c:3"
                              (KEY:START-END holds a key, KEY:T taps it for 0.1 s)
          --pointer SCRIPT    move and press the mouse on a schedule of run time, e.g. "1:640 360,1.2:down,1.4:up"
          --window WxH        open the window at W x H pixels, e.g. 960x540 (320x180 to 16384x16384)
          --shot T:PATH       save the frame at T seconds of run time as a PNG at PATH (repeatable)
          --fps N             frames a second the window aims at (default: the scene's, else 60)
          --headless          no window and no devices; simulate and draw nothing
          --run NAME          run the scene's self-test, bench or probe NAME headless (needs --scene); it
                              prints its checks, writes its report under the data folder and exits 0 only
                              when every check passed (--seconds bounds its run time, default 900)
          --list-runs         list the runs of every scene, one "SCENE NAME" a line
          --help              show this text

        Runs with --frames, --seconds, --keys or --shot step 1/60 s per frame, so the same script gives
        the same pictures; otherwise frames follow the clock. Run time goes on while the game's own time is
        slowed or stopped (the crash camera, photo mode).

        Scenes: {string.Join(", ", scenes)}

        Driving, with the keys in force (the shipped bindings and the rebinds stored in the data folder):
        {Wrap(Driving(), 100)}
        A gamepad drives too. F11 toggles full screen. On the test track H repairs the car, V hands the controls
        to the truck, G shows the telemetry and P enters photo mode (M changes its camera, Enter saves a picture,
        P leaves it). A recording shows the REC badge, a replay the REPLAY badge while the car drives itself.

        Keys are rebound in the driving display's Options (top right); the rebinds are kept as the preference
        "rebinds" in {DataFolder.Path}/{Preferences.FileName}. Set DYVO_DATA_DIR to an empty folder to start
        with the shipped bindings (and no other saved state).

        Key names for --keys (any case):
        {Wrap(KeyNames(), 100)}
        """;

    /// <summary>What each player control does, named by its keys in force.</summary>
    public static string Driving()
    {
        (string Action, string Does)[] controls =
        {
            ("Throttle", "throttle"), ("Brake", "brake"), ("Steering", "steer"), ("Handbrake", "handbrake"),
            ("NOS", "nitrous"), ("Clutch", "clutch"), ("Gear Shift Up", "shift up"), ("Gear Shift Down", "shift down"),
            ("Start/Stop Engine", "engine on/off"), ("Low Beam Lights", "low beams"),
            ("High Beam Lights", "high beams"), ("Indicator Left", "left indicator"), ("Indicator Right", "right indicator"),
            ("Indicator Hazard", "hazards"), ("Trail Detach", "unhitch the trailer"), ("Change Camera", "camera"),
            ("Look Back", "look back (chase view)"), ("Hold", "hold and move the mouse to orbit the chase view (the wheel zooms)"),
            ("Record", "record the drive (again: stop and save it)"), ("Replay", "replay the last recording (again: stop)"),
        };
        // The numbered gears share one entry, a range written from the keys of gears 1 and 6;
        // gears 2 to 5 are not looked up.
        string gears = $"{BoundKeys.First("Gear_N")}, {BoundKeys.First("Gear_1")}-{BoundKeys.First("Gear_6")}, {BoundKeys.First("Gear_R")}: neutral, gears 1-6, reverse";
        return string.Join("; ", controls.Select(c => $"{BoundKeys.All(c.Action)}: {c.Does}").Append(gears)) + ".";
    }

    /// <summary>
    /// Folds a list greedily, breaking only at spaces, so a word longer than the width is never
    /// split. Each line brings its own two-space indent, because the raw string in Usage strips
    /// indentation from its own text only, not from text inserted into it.
    /// </summary>
    private static string Wrap(string list, int width)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder("  ");
        foreach (string word in list.Split(' '))
        {
            // The + 1 counts the space appended after each word. With width 100, a line of 90 and
            // a word of 9 make exactly 100 and still fit; a word of 10 starts a new line. The
            // trailing space is trimmed on output, so a folded line shows at most 99 characters.
            if (line.Length + word.Length + 1 > width) { lines.Add(line.ToString().TrimEnd()); line.Clear().Append("  "); }
            line.Append(word).Append(' ');
        }
        // The loop stores a line only when the next word overflows it, so the last line is still
        // pending here.
        lines.Add(line.ToString().TrimEnd());
        return string.Join("\n", lines);
    }

    /// <summary>The key names a script accepts, runs of numbered keys shortened ("F1-F12").</summary>
    public static string KeyNames()
    {
        var names = new List<string>();
        // GetValues returns the keys in order of their numeric value, not of declaration. The
        // shortening below relies on that order, since it joins only neighbours.
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        for (int i = 0; i < keys.Length; i++)
        {
            string name = keys[i].ToString();
            // The name without its trailing digits: "F12" gives "F". A name that has no digits
            // equals its stem and so never starts a run.
            string stem = name.TrimEnd("0123456789".ToCharArray());
            int j = i;
            if (stem.Length < name.Length)
                while (j + 1 < keys.Length && keys[j + 1].ToString().TrimEnd("0123456789".ToCharArray()) == stem) j++;
            // A range needs at least three keys. From F1 the look-ahead reaches F12, one entry
            // "F1-F12" is added, and i jumps to F12 so the loop goes on with the key after it.
            // With only two neighbours j is i + 1, and each is listed by its own name.
            if (j > i + 1) { names.Add($"{name}-{keys[j]}"); i = j; }
            else names.Add(name);
        }
        // The short form "0-9" is not an enum name, so the loop cannot produce it. It goes right
        // behind the digit range; if that entry were absent, IndexOf would give -1 and the text
        // would land at the front instead of throwing.
        names.Insert(names.IndexOf("Digit0-Digit9") + 1, "0-9");
        return string.Join(", ", names);
    }

    /// <summary>Reads the arguments; false with a message for anything it does not understand.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error)
    {
        // Starting from the defaults means the caller gets a record even on failure, holding
        // whatever was read before the error. Only a true result makes it complete.
        options = new DesktopOptions();
        error = "";
        // TakeValue advances i past a consumed value, so this loop sees option names only, plus
        // stray words. An option given twice keeps its last value, except --shot, which collects.
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Names match exactly and in lower case. A joined form such as "--frames=10" matches
            // no case and ends in the unknown-argument error.
            switch (arg)
            {
                case "--help" or "-h" or "-?":
                    options = options with { Help = true };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--run":
                    if (!TakeValue(args, ref i, arg, out var run, out error)) return false;
                    options = options with { Run = run };
                    break;
                case "--list-runs":
                    options = options with { ListRuns = true };
                    break;
                case "--scene":
                    if (!TakeValue(args, ref i, arg, out var scene, out error)) return false;
                    options = options with { Scene = scene };
                    break;
                case "--frames":
                    // The case sections of a switch share one scope, so each value needs a
                    // variable name of its own.
                    if (!TakeValue(args, ref i, arg, out var text, out error)) return false;
                    // NumberStyles.None takes digits only: "+5", "-3" and " 5" fail, and so does a
                    // number too large for int. Zero is refused because Frames uses 0 for "no
                    // limit".
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    {
                        error = $"--frames needs a whole number of at least 1, not '{text}'.";
                        return false;
                    }
                    options = options with { Frames = frames };
                    break;
                case "--seconds":
                    if (!TakeValue(args, ref i, arg, out var secondsText, out error)) return false;
                    // Written as !(seconds > 0f) so that NaN, which fails every comparison, is
                    // refused too. The finite check stops infinity, which a value such as "1e40"
                    // becomes when parsed as float. The invariant culture makes "0.5" valid on any
                    // system and "0,5" an error.
                    if (!float.TryParse(secondsText, NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds) || !(seconds > 0f) || !float.IsFinite(seconds))
                    {
                        error = $"--seconds needs a positive number, not '{secondsText}'.";
                        return false;
                    }
                    options = options with { Seconds = seconds };
                    break;
                case "--keys":
                    if (!TakeValue(args, ref i, arg, out var script, out error)) return false;
                    // The script parser words its own complaint; the prefix added below tells the
                    // user which option it concerns.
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
                    // The length test comes first, so parts[1] is read only when it exists.
                    // "960x540" gives two parts; "960x540x2" gives three and fails, and "x540"
                    // fails on its empty width. Both limits are inclusive.
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int ww)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int wh)
                        || ww < MinWindowWidth || wh < MinWindowHeight || ww > MaxWindowSide || wh > MaxWindowSide)
                    {
                        error = $"--window needs WIDTHxHEIGHT from {MinWindowWidth}x{MinWindowHeight} to {MaxWindowSide}x{MaxWindowSide}, not '{sizeText}'.";
                        return false;
                    }
                    options = options with { WindowSize = (ww, wh) };
                    break;
                case "--shot":
                    if (!TakeValue(args, ref i, arg, out var shotText, out error)) return false;
                    // Only the first colon separates, so the path may hold more:
                    // "2.5:C:\out\a.png" splits into 2.5 and "C:\out\a.png".
                    int colon = shotText.IndexOf(':');
                    // colon <= 0 covers both a missing colon (-1) and an empty time (0), and it
                    // has to come before the slice, which would throw on -1. Time 0 is allowed;
                    // NaN fails the negated comparison.
                    if (colon <= 0 || !float.TryParse(shotText[..colon], NumberStyles.Float, CultureInfo.InvariantCulture, out float at) || !(at >= 0f))
                    {
                        error = $"--shot needs SECONDS:PATH, not '{shotText}'.";
                        return false;
                    }
                    if (!TryPngPath(shotText[(colon + 1)..], "--shot", out var shotPath, out error)) return false;
                    // Sorting on each addition keeps the earliest-first promise of Shots, which
                    // the closing check needs when it takes the last entry as the latest. OrderBy
                    // is stable, so pictures at the same time stay in command-line order.
                    var shots = options.Shots.Append((at, shotPath)).OrderBy(s => s.Item1).ToArray();
                    options = options with { Shots = shots };
                    break;
                case "--fps":
                    if (!TakeValue(args, ref i, arg, out var fpsText, out error)) return false;
                    // Zero is refused because Fps uses it for "leave it to the scene".
                    if (!int.TryParse(fpsText, NumberStyles.None, CultureInfo.InvariantCulture, out int fps) || fps < 1 || fps > 1000)
                    {
                        error = $"--fps needs a whole number from 1 to 1000, not '{fpsText}'.";
                        return false;
                    }
                    options = options with { Fps = fps };
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, arg, out var rawPath, out error)) return false;
                    if (!TryPngPath(rawPath, "--screenshot", out var path, out error)) return false;
                    options = options with { Screenshot = path };
                    break;
                default:
                    // Stray words land here as well: in "--headless foo", the "foo" is reported,
                    // since --headless takes no value.
                    error = $"Unknown argument '{arg}'.";
                    return false;
            }
        }
        if (options.Run is not null && options.Scene is null && !options.Help)
        {
            error = "--run needs --scene SCENE: a run belongs to its scene.";
            return false;
        }
        // --seconds is missing from this list on purpose of the rule, since it bounds the run's
        // time. Unlike its neighbours, this check also applies when --help is given.
        if (options.Run is not null && (options.Frames > 0 || options.Screenshot is not null || options.Shots.Count > 0 || options.Keys is not null || options.Pointer is not null))
        {
            error = "--run drives its scene itself and draws nothing: it takes no --frames, --screenshot, --shot, --keys or --pointer.";
            return false;
        }
        // Frames is 0 only when --frames was not given, as the parser demands at least 1.
        // --seconds does not stand in for it: "--screenshot a.png --seconds 5" is refused.
        if (options.Screenshot is not null && options.Frames == 0 && !options.Help)
        {
            error = "--screenshot needs --frames N: the picture is taken of the last frame.";
            return false;
        }
        // A picture after the end would never be taken; say so now rather than failing at the end of the run.
        if (options.Seconds > 0f && options.Shots.Count > 0 && options.Shots[^1].Time > options.Seconds)
        {
            // With --seconds 5 a shot at 8 is refused, while one at exactly 5 passes. The
            // invariant culture prints the numbers with the decimal point the user has to type.
            error = $"--shot at {options.Shots[^1].Time.ToString(CultureInfo.InvariantCulture)} s comes after the run ends (--seconds {options.Seconds.ToString(CultureInfo.InvariantCulture)}).";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Makes the path absolute and checks its ending, without testing whether the folder exists or
    /// can be written to. The option name is passed in only for the messages.
    /// </summary>
    private static bool TryPngPath(string raw, string option, out string path, out string error)
    {
        error = "";
        // An out parameter must be set before any return, and the catch below returns before
        // GetFullPath has delivered anything.
        path = raw;
        try
        {
            // Relative paths are resolved against the current directory at parsing time, so a
            // later change of directory does not move the picture. An empty path, as in "--shot
            // 2:", throws ArgumentException and becomes an ordinary error message.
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

    /// <summary>
    /// Expects i at the option's name. On success i stands on the value, so the caller's loop steps
    /// to the next option; on failure i is unchanged.
    /// </summary>
    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string name, out string value, out string error)
    {
        error = "";
        // A following word that starts with "--" counts as the next option, so "--frames
        // --headless" reports a missing value instead of swallowing --headless. A single dash
        // passes: "--frames -5" gets through here and then fails the number check with its more
        // exact message.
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
