namespace Dyvo.Platform.Storage;

/// <summary>
/// The per-user data folder: <c>$DYVO_DATA_DIR</c> when set (tests use it), else <c>$XDG_DATA_HOME/dyvo</c>,
/// else <c>~/.local/share/dyvo</c> on Linux and the platform's application-data folder elsewhere.
/// </summary>
public static class DataFolder
{
    private static string? _override;

    public const string EnvironmentVariable = "DYVO_DATA_DIR";

    private static string? _checkedPath;
    private static bool _usable;

    /// <summary>The folder, made when missing; a folder that cannot be made is reported (see <see cref="IsUsable"/>), never thrown.</summary>
    public static string Path
    {
        get
        {
            string path = _override ?? Resolve();
            _ = Check(path);
            return path;
        }
    }

    /// <summary>
    /// True when the folder exists or could be made and takes a file. Otherwise false, with one error per
    /// folder: the caller keeps its data in memory for the run.
    /// </summary>
    public static bool IsUsable => Check(_override ?? Resolve());

    /// <summary>Redirects the folder (null restores the default).</summary>
    public static void Override(string? path) => _override = path;

    private static bool Check(string path)
    {
        if (string.Equals(path, _checkedPath, StringComparison.Ordinal)) return _usable;
        _checkedPath = path;
        try
        {
            Directory.CreateDirectory(path);
            using (new FileStream(System.IO.Path.Combine(path, ".write-check"), FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            _usable = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _usable = false;
            Log.Error($"DYVO: the data folder '{path}' cannot be made or written ({e.Message}); nothing is saved this run.");
        }
        return _usable;
    }

    [ResetStaticState]
    private static void ForgetCheck() => _checkedPath = null;

    /// <summary>Full path of a file in the folder; the name must stay inside it.</summary>
    public static string Combine(string relativePath)
    {
        string root = System.IO.Path.GetFullPath(Path);
        string full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, relativePath));
        string rootWithSep = root.EndsWith(System.IO.Path.DirectorySeparatorChar) ? root : root + System.IO.Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new ArgumentException($"'{relativePath}' leaves the data folder.", nameof(relativePath));
        return full;
    }

    public static bool Exists(string relativePath) => File.Exists(Combine(relativePath));

    /// <summary>Whole-file read; null when the file does not exist or cannot be read.</summary>
    public static string? ReadAllText(string relativePath)
    {
        string path = Combine(relativePath);
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (IOException e) { Log.Warning($"Could not read '{path}': {e.Message}"); return null; }
        catch (UnauthorizedAccessException e) { Log.Warning($"Could not read '{path}': {e.Message}"); return null; }
    }

    /// <summary>Whole-file write through a temporary file renamed into place.</summary>
    public static bool WriteAllText(string relativePath, string text) => AtomicFile.WriteAllText(Combine(relativePath), text);

    public static bool Delete(string relativePath)
    {
        string path = Combine(relativePath);
        try { if (File.Exists(path)) File.Delete(path); return true; }
        catch (IOException e) { Log.Warning($"Could not delete '{path}': {e.Message}"); return false; }
    }

    private static string Resolve()
    {
        string? env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return env;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg)) return System.IO.Path.Combine(xdg, "dyvo");
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "dyvo");
        }
        return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "dyvo");
    }
}
