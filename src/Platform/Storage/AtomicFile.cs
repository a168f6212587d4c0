namespace Dyvo.Platform.Storage;

/// <summary>Writes whole files so that a crash leaves either the old file or the new one, never half of either.</summary>
public static class AtomicFile
{
    /// <summary>Test hook: runs after the temporary file is written and before it is renamed into place.</summary>
    internal static Action<string>? BeforeRename;

    /// <summary>Test hook: runs before an unreadable file is moved aside (a folder that refuses the move throws here).</summary>
    internal static Action<string>? BeforeMoveAside;

    public static bool WriteAllText(string path, string text) => Logged(path, TryWriteAllText(path, text, out var error), error);

    public static bool WriteAllBytes(string path, byte[] bytes) => Logged(path, Write(path, stream => stream.Write(bytes), out var error), error);

    /// <summary>As <see cref="WriteAllText"/>, handing the failure to the caller instead of logging it.</summary>
    public static bool TryWriteAllText(string path, string text, out string? error) => Write(path, stream =>
    {
        using var writer = new StreamWriter(stream, leaveOpen: true);
        writer.Write(text);
        writer.Flush();
    }, out error);

    private static bool Logged(string path, bool written, string? error)
    {
        if (!written) Log.Error($"Could not save '{path}': {error}");
        return written;
    }

    private static bool Write(string path, Action<Stream> fill, out string? error)
    {
        string temp = path + ".tmp";
        error = null;
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fill(stream);
                stream.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Moves an unreadable file aside so that the next save does not destroy it: to <c>name.corrupt-</c> and a
    /// time stamp, with a count added when that name is taken, so an earlier copy is never replaced. The new
    /// path, or nothing when the file could not be moved.
    /// </summary>
    public static string? MoveAsideCorrupt(string path)
    {
        string stem = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (int n = 1; n <= 100; n++)
        {
            string target = n == 1 ? stem : $"{stem}-{n}";
            if (File.Exists(target)) continue;
            try
            {
                BeforeMoveAside?.Invoke(path);
                File.Move(path, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target) && File.Exists(path)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
        return null;
    }
}
