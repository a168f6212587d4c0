using Dyvo.Platform;
using Dyvo.Platform.Storage;

namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// The save record as one JSON file in the per-user data folder. Writes go through a temporary file renamed
/// into place, so a crash mid-save leaves the old file whole. No failure leaves the backend: each is logged.
/// A file that exists but cannot be read is moved aside, or, when it cannot be moved, left alone for the run.
/// </summary>
public sealed class DYVOT_JsonFileBackend : IDYVOT_SaveBackend
{
    public const string DefaultFileName = "dyvo_tuner_save.json";

    private readonly string path;
    private bool keptAsIs;

    public DYVOT_JsonFileBackend(string? fileName = null)
    {
        string name = string.IsNullOrEmpty(fileName) ? DefaultFileName : fileName;
        try { path = DataFolder.Combine(name); }
        catch (ArgumentException e)
        {
            // A name that would reach outside the data folder is never used as a path.
            Log.Warning("[DYVO Tuner] Save file name '" + name + "' is not usable (" + e.Message + "); using '" + DefaultFileName + "'.");
            path = DataFolder.Combine(DefaultFileName);
        }
    }

    public string Path => path;

    public string? Read()
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning("[DYVO Tuner] Save file read failed: " + e.Message);
            // The player's file is there but unreadable: the fresh record must not be written over it.
            if (KeepAside() is null) keptAsIs = true;
            return null;
        }
    }

    public void Write(string text)
    {
        if (keptAsIs)
        {
            Log.Warning("[DYVO Tuner] Save file write failed: '" + path + "' could not be read and is kept as it is this run.");
            return;
        }
        if (!AtomicFile.TryWriteAllText(path, text, out string? error)) Log.Warning("[DYVO Tuner] Save file write failed: " + error);
    }

    public void Delete()
    {
        if (keptAsIs)
        {
            Log.Warning("[DYVO Tuner] Save file delete failed: '" + path + "' could not be read and is kept as it is this run.");
            return;
        }
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[DYVO Tuner] Save file delete failed: " + e.Message);
        }
    }

    public bool Exists()
    {
        try { return File.Exists(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public string? KeepAside()
    {
        if (!Exists()) return null;
        string? moved = AtomicFile.MoveAsideCorrupt(path);
        if (moved is null) keptAsIs = true;
        return moved is null ? null : System.IO.Path.GetFileName(moved);
    }
}
