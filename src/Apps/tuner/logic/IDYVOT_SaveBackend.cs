namespace HalvekGames.DYVO.Tuner;

/// <summary>Where the save record's JSON text is kept.</summary>
public interface IDYVOT_SaveBackend
{
    /// <summary>The stored text, or nothing when no record is stored.</summary>
    string? Read();

    /// <summary>Stores the text, replacing what was there.</summary>
    void Write(string text);

    /// <summary>Removes the stored record.</summary>
    void Delete();

    bool Exists();

    /// <summary>
    /// Keeps the stored text, which could not be read as a record, under a name of its own so that the next
    /// write does not destroy it. The name it went to, or nothing when it could not be kept aside; the save
    /// system then writes and deletes nothing over it for the rest of the run.
    /// </summary>
    string? KeepAside();
}
