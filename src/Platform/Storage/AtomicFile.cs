namespace Dyvo.Platform.Storage;

/// <summary>Writes whole files so that a crash leaves either the old file or the new one, never half of either.</summary>
public static class AtomicFile
{
    /// <summary>Test hook: runs after the temporary file is written and before it is renamed into place.</summary>
    internal static Action<string>? BeforeRename;

    public static bool WriteAllText(string path, string text)
    {
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(text);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (IOException e)
        {
            Log.Error($"Could not save '{path}': {e.Message}");
            return false;
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Error($"Could not save '{path}': {e.Message}");
            return false;
        }
    }

    public static bool WriteAllBytes(string path, byte[] bytes)
    {
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (IOException e)
        {
            Log.Error($"Could not save '{path}': {e.Message}");
            return false;
        }
    }

    /// <summary>Moves an unreadable file aside as <c>.corrupt</c> so the next save does not destroy the evidence.</summary>
    public static void MoveAsideCorrupt(string path)
    {
        try { File.Move(path, path + ".corrupt", overwrite: true); }
        catch (IOException) { }
    }
}
