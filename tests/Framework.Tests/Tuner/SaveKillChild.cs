using Dyvo.Platform;
using Dyvo.Platform.Storage;
using HalvekGames.DYVO.Tuner;

/// <summary>
/// The child process of the killed-save test: the runtime calls <see cref="Initialize"/> before anything else
/// when this assembly is named in DOTNET_STARTUP_HOOKS. With the test's folder in
/// <see cref="FolderVariable"/> it saves a large record over and over into that folder, marking the first
/// complete save, until the parent kills it; without it, it does nothing.
/// </summary>
internal static class StartupHook
{
    public const string FolderVariable = "DYVOT_KILLED_SAVE_FOLDER";
    public const string ReadyFile = "first-save-done";
    /// <summary>Keys per record: enough that one save takes many writes of the file stream.</summary>
    public const int Keys = 20000;

    public static void Initialize()
    {
        string? folder = Environment.GetEnvironmentVariable(FolderVariable);
        if (string.IsNullOrEmpty(folder)) return;
        Log.Sink = null;
        DataFolder.Override(folder);
        var save = new DYVOT_SaveSystem(new DYVOT_JsonFileBackend());
        for (int i = 0; i < Keys; i++) save.Data.globalOwned.Add("paint:paint_" + i.ToString("D6", System.Globalization.CultureInfo.InvariantCulture));
        for (int round = 1; ; round++)
        {
            save.Data.balance = round;
            save.Persist();
            if (round == 1) File.WriteAllText(Path.Combine(folder, ReadyFile), "");
        }
    }
}
