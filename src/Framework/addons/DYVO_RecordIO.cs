using Dyvo.Platform;
using Dyvo.Platform.Storage;
using static HalvekGames.DYVO.DYVO_Recorder;

namespace HalvekGames.DYVO;

/// <summary>
/// Replay files: one compact JSON clip per file in the folder "Replays" of the per-user data folder. File errors
/// never reach the vehicle: they are logged and the game carries on.
/// </summary>
public static class DYVO_RecordIO
{
    public const string SubFolder = "Replays";

    /// <summary>Largest replay file read, bytes (64 MB: about a day of recording at 50 steps a second would be far more than any replay needs).</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    // Characters refused in file names on any desktop platform, so a replay folder copied between machines
    // keeps its names; the path separators among them keep a name from leaving the folder.
    private static readonly char[] Unsafe = "<>:\"/\\|?*".ToCharArray();

    /// <summary>The replay folder, made when missing.</summary>
    public static string Dir
    {
        get
        {
            string dir = FolderPath;
            try { Directory.CreateDirectory(dir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return dir;
        }
    }

    private static string FolderPath => Path.Combine(DataFolder.Path, SubFolder);

    /// <summary>True when the replay folder holds the file a clip of that name is first written under.</summary>
    internal static bool FileExistsFor(string name)
    {
        try { return File.Exists(Path.Combine(FolderPath, MakeSafeFileName(name) + ".json")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    /// <summary>
    /// Writes the clip as "name.json", replacing only a file that holds a recording of the same name; when a
    /// different recording has that file name (two names that become one once made safe), the clip goes to the
    /// first free "name_2.json", "name_3.json"... instead. Nothing without a clip.
    /// </summary>
    public static void Save(RecordedClip? clip)
    {
        if (clip is null) return;
        try
        {
            string dir = Dir;
            string stem = MakeSafeFileName(clip.recordName);
            string path = Path.Combine(dir, stem + ".json");
            for (int n = 2; File.Exists(path) && StoredName(path) != clip.recordName; n++)
                path = Path.Combine(dir, stem + "_" + n + ".json");
            if (!AtomicFile.TryWriteAllText(path, Json.Serialize(clip), out var error))
                Log.Warning("DYVO_RecordIO: failed to save replay '" + clip.recordName + "': " + error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("DYVO_RecordIO: failed to save replay '" + clip.recordName + "': " + e.Message);
        }
    }

    /// <summary>The file name a clip of that name is written under (without ".json"): empty becomes "record", unsafe characters "_".</summary>
    public static string MakeSafeFileName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "record";
        var invalid = Path.GetInvalidFileNameChars();
        var chars = name.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (Array.IndexOf(invalid, chars[i]) >= 0 || Array.IndexOf(Unsafe, chars[i]) >= 0 || char.IsControl(chars[i])) chars[i] = '_';
        string safe = new(chars);
        // "." and ".." name the folder itself or its parent.
        return safe.Trim('.').Length == 0 ? safe.Replace('.', '_') : safe;
    }

    /// <summary>
    /// Every clip in the replay folder, in the order the platform lists the files; a file that cannot be read or
    /// parsed, holds a frame that is null, or is larger than <see cref="MaxFileBytes"/>, is skipped with a warning
    /// (the file is left as it is). Does not make the folder.
    /// </summary>
    public static List<RecordedClip> LoadAll()
    {
        var clips = new List<RecordedClip>();
        string dir;
        try
        {
            dir = FolderPath;
            if (!Directory.Exists(dir)) return clips;
            foreach (string file in Directory.EnumerateFiles(dir, "*.json"))
                if (Read(file) is { } clip) clips.Add(clip);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("DYVO_RecordIO: failed to load replays: " + e.Message);
        }
        return clips;
    }

    private static RecordedClip? Read(string file)
    {
        try
        {
            long size = new FileInfo(file).Length;
            if (size > MaxFileBytes)
            {
                Log.Warning($"DYVO_RecordIO: skipped replay file '{Path.GetFileName(file)}': {size} bytes is over the {MaxFileBytes / (1024 * 1024)} MB limit.");
                return null;
            }
            if (Json.TryDeserialize<RecordedClip>(File.ReadAllText(file), out var clip, out var error))
            {
                clip.inputs ??= Array.Empty<VehicleInput>();
                clip.transforms ??= Array.Empty<VehicleTransform>();
                clip.rigids ??= Array.Empty<VehicleVelocity>();
                if (DYVO_RecordedFrames.MissingFrame(clip) is not { } hole) return clip;
                error = hole + " is null";
            }
            Log.Warning($"DYVO_RecordIO: skipped replay file '{Path.GetFileName(file)}': {error}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"DYVO_RecordIO: skipped replay file '{Path.GetFileName(file)}': {e.Message}");
        }
        return null;
    }

    // The recording a file holds, read only as far as its name; a file that cannot be read counts as another
    // recording, so it is left alone.
    private static string? StoredName(string path)
    {
        try
        {
            if (new FileInfo(path).Length > MaxFileBytes) return null;
            using var stream = File.OpenRead(path);
            using var doc = System.Text.Json.JsonDocument.Parse(stream);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && doc.RootElement.TryGetProperty("recordName", out var name) && name.ValueKind == System.Text.Json.JsonValueKind.String
                ? name.GetString() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException) { return null; }
    }
}
