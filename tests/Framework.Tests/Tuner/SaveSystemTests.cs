/*
 * Checks that the tuner's progress survives restarts, damaged data, failed writes and a process
 * killed while saving. A restart is played by creating a second save system over the same store,
 * after a Preferences.Reload where the preferences must be read from disk again. Most tests fill
 * the record through CopyInto and Persist, then compare what the second system loads. Backends for
 * preferences and for a file meet real storage, and a memory backend serves for chosen texts and
 * refused operations. The logged warnings are part of the contract: none on a sound load, one on a
 * corrupt one.
 */
using Dyvo.Platform;
using Dyvo.Platform.Storage;
using Dyvo.Tests;
using HalvekGames.DYVO.Tuner;

namespace Dyvo.Framework.Tests.Tuner;

public class SaveSystemTests : RuntimeTest
{
    private const string Corrupt = "[DYVO Tuner] Save data was corrupt and has been reset. ";

    /// <summary>
    /// Built by hand from the data folder and the default name, so it also checks the path that the
    /// backend works out.
    /// </summary>
    private string FilePath => Path.Combine(DataDir, DYVOT_JsonFileBackend.DefaultFileName);

    /// <summary>
    /// Builds a new record on each call. The tests rely on that, since CopyInto hands over the
    /// lists themselves and a later change to the save must not reach the expected record.
    /// </summary>
    private static DYVOT_SaveData Sample() => new()
    {
        version = 1, balance = 12345, initialized = true,
        globalOwned = { "wheels:wheel_1", "tuning:unlock" },
        vehicleUpgrades = { new() { vehicleId = Shop.Car, engineLevel = 2, brakeLevel = 1, handlingLevel = 3, speedLevel = 5 } },
        vehicleFinishes = { new() { vehicleId = Shop.Car, active = true, metallic = 0.8f, smoothness = 0.5f, clearcoat = 1.5f, finishId = "finish_metallic" } },
    };

    public static TheoryData<string> Backends => new() { "preferences", "file" };

    private static IDYVOT_SaveBackend Backend(string kind) => kind == "file" ? new DYVOT_JsonFileBackend() : new DYVOT_PreferencesBackend();

    [Theory]
    [MemberData(nameof(Backends))]
    public void Both_backends_round_trip_a_record_through_the_disk(string kind)
    {
        var save = new DYVOT_SaveSystem(Backend(kind));
        CopyInto(save.Data, Sample());
        save.Persist();
        Preferences.Reload(); // as a restart: the store is read from disk again

        var again = new DYVOT_SaveSystem(Backend(kind)).Data;
        // Comparing the serialised text covers all stored fields and their order in one go.
        Assert.Equal(Json.Serialize(Sample()), Json.Serialize(again));
        // Each backend may write to its own store only: no file from the preferences, no key from
        // the file backend.
        Assert.Equal(kind == "file", File.Exists(FilePath));
        Assert.Equal(kind == "preferences", Preferences.HasKey(DYVOT_PreferencesBackend.DefaultKey));
        Assert.Empty(Logs.Warnings);
    }

    /// <summary>
    /// Pins the names and order of the stored fields. Renaming a field would make records already
    /// on disk load without its value.
    /// </summary>
    [Fact]
    public void The_stored_form_names_the_fields_in_order()
    {
        string text = Json.Serialize(Sample());
        Assert.StartsWith("{\"version\":1,\"balance\":12345,\"initialized\":true,\"globalOwned\":[\"wheels:wheel_1\",\"tuning:unlock\"],\"vehicleUpgrades\":[{\"vehicleId\":", text);
        Assert.Contains("\"vehicleFinishes\":[{\"vehicleId\":\"" + Shop.Car + "\",\"active\":true,\"metallic\":0.8,", text);
    }

    /// <summary>
    /// The rows are a later version, lists that are null, lists with null elements, and an unknown
    /// field. Version 7 is kept as 7, while a record without a version gets 1.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":7,\"balance\":10}", 7, 10)]
    [InlineData("{\"balance\":10,\"globalOwned\":null,\"vehicleUpgrades\":null,\"vehicleFinishes\":null}", 1, 10)]
    [InlineData("{\"balance\":10,\"globalOwned\":[\"a\",null],\"vehicleUpgrades\":[null],\"vehicleFinishes\":[null,{\"vehicleId\":null,\"finishId\":null}]}", 1, 10)]
    [InlineData("{\"balance\":10,\"somethingNew\":[1,2]}", 1, 10)]
    public void Records_of_any_version_or_with_null_or_absent_lists_load_with_lists_present(string text, int version, int balance)
    {
        var backend = new MemoryBackend { Text = text };
        var data = new DYVOT_SaveSystem(backend).Data;
        Assert.Equal((version, balance), (data.version, data.balance));
        Assert.All(data.globalOwned, k => Assert.NotNull(k));
        Assert.All(data.vehicleUpgrades, r => Assert.NotNull(r));
        // The record with null names in the third row must come out with empty strings, and the
        // null before it must be gone.
        Assert.All(data.vehicleFinishes, r => Assert.Equal(("", ""), (r.vehicleId, r.finishId)));
        Assert.Empty(Logs.Warnings);
        // Odd but readable records are not corrupt, so nothing may be put aside for them.
        Assert.Empty(backend.KeptAside);
    }

    [Fact]
    public void A_corrupt_preference_is_kept_aside_before_a_fresh_record_is_seeded_over_it()
    {
        Preferences.SetString(DYVOT_PreferencesBackend.DefaultKey, "{");
        var save = new DYVOT_SaveSystem(new DYVOT_PreferencesBackend());
        // The warning is due on construction, before anything is saved.
        Assert.Single(Logs.Warnings, w => w.StartsWith(Corrupt, StringComparison.Ordinal));
        Assert.Equal(0, save.Data.balance);

        // Returns true because the fresh record counts as not yet initialised. It also stores the
        // record, so from here on the bad text exists only in its copy.
        Assert.True(save.SeedStartingBalance(25000));

        string aside = Assert.Single(Preferences.Keys, k => k.StartsWith(DYVOT_PreferencesBackend.DefaultKey + ".corrupt-", StringComparison.Ordinal));
        Assert.Equal("{", Preferences.GetString(aside));
        // The reload shows that the copy was written to disk and is not just held in memory.
        Preferences.Reload();
        Assert.Equal("{", Preferences.GetString(aside));
        Assert.Equal(25000, new DYVOT_SaveSystem(new DYVOT_PreferencesBackend()).Data.balance);
    }

    [Fact]
    public void A_corrupt_file_is_renamed_beside_itself_before_a_fresh_record_is_written()
    {
        File.WriteAllText(FilePath, "not json");
        var save = new DYVOT_SaveSystem(new DYVOT_JsonFileBackend());
        Assert.Single(Logs.Warnings, w => w.StartsWith(Corrupt, StringComparison.Ordinal));
        save.SeedStartingBalance(25000);

        // The end of the name varies, so the file is searched for by its fixed beginning; Single
        // also rules out a second copy.
        string aside = Assert.Single(Directory.GetFiles(DataDir, DYVOT_JsonFileBackend.DefaultFileName + ".corrupt-*"));
        Assert.Equal("not json", File.ReadAllText(aside));
        Assert.Equal(25000, new DYVOT_SaveSystem(new DYVOT_JsonFileBackend()).Data.balance);
    }

    [Fact]
    public void When_the_bad_text_cannot_be_kept_aside_nothing_is_written_or_wiped_over_it()
    {
        // The backend holds unreadable text and refuses to keep it aside, which leaves that text
        // as the only copy there is.
        var backend = new MemoryBackend { Text = "[1,2", RefuseKeepAside = true };
        var save = new DYVOT_SaveSystem(backend);
        save.SeedStartingBalance(25000);
        save.Persist();
        save.Wipe();
        Assert.Equal("[1,2", backend.Text);
        // Seeding, saving and wiping were all tried, and none may have reached the store.
        Assert.Equal(0, backend.Writes);
        // Contains is used and not Single, because more than one of the calls above may log a
        // failed save.
        Assert.Contains(Logs.Warnings, w => w.StartsWith("[DYVO Tuner] Persist failed (progress kept in memory): ", StringComparison.Ordinal));
        Assert.Contains(Logs.Warnings, w => w.StartsWith("[DYVO Tuner] Save wipe failed: ", StringComparison.Ordinal));
        // The run goes on from memory.
        Assert.Equal(0, save.Data.balance);
    }

    [Fact]
    public void A_save_cut_off_before_its_rename_leaves_the_old_file_whole()
    {
        var save = new DYVOT_SaveSystem(new DYVOT_JsonFileBackend());
        CopyInto(save.Data, Sample());
        save.Persist();
        string old = File.ReadAllText(FilePath);
        // What a process killed mid-save leaves behind: the temporary file, half written, beside the old one.
        File.WriteAllText(FilePath + ".tmp", old[..(old.Length / 2)]);

        Assert.Equal(old, File.ReadAllText(FilePath));
        // Loading reads the real file and pays no attention to the temporary one beside it.
        Assert.Equal(12345, new DYVOT_SaveSystem(new DYVOT_JsonFileBackend()).Data.balance);
        // The next save replaces the leftover and the record.
        save.Data.balance = 1;
        // This save finds a .tmp file already in its way and must write over it instead of
        // failing.
        save.Persist();
        Assert.Equal(1, new DYVOT_SaveSystem(new DYVOT_JsonFileBackend()).Data.balance);
        Assert.Empty(Logs.Warnings);
    }

    [Fact]
    public void A_process_killed_while_saving_leaves_a_whole_record()
    {
        // The test assembly plays two parts in the child: it is the program that dotnet is told to
        // run and the startup hook loaded before it.
        string assembly = typeof(StartupHook).Assembly.Location;
        // Prefers the dotnet host named in the environment and otherwise takes the one found on
        // the path.
        var start = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            ArgumentList = { "exec", assembly },
            UseShellExecute = false,
        };
        // The runtime calls StartupHook.Initialize before the program's entry point. Its save loop
        // has no end, so the child never gets as far as running tests of its own.
        start.Environment["DOTNET_STARTUP_HOOKS"] = assembly;
        // Set for the child alone; it makes the child save into the very folder this test reads
        // afterwards.
        start.Environment[StartupHook.FolderVariable] = DataDir;
        using var child = System.Diagnostics.Process.Start(start)!;
        try
        {
            // The child saves in a loop from its first complete save on; it is killed at whatever point of a
            // save it has reached, a few saves later.
            string ready = Path.Combine(DataDir, StartupHook.ReadyFile);
            // The wait ends with the marker file, with the child's exit or after two minutes,
            // whichever comes first. WaitForExit(20) is the pause between looks and returns early
            // if the child ends.
            var limit = DateTime.UtcNow.AddMinutes(2);
            while (!File.Exists(ready) && !child.HasExited && DateTime.UtcNow < limit) child.WaitForExit(20);
            Assert.True(File.Exists(ready), "the child never finished its first save");
            // Gives the child time for further saves, so that the kill falls while a whole record
            // is already on disk.
            child.WaitForExit(150);
        }
        finally
        {
            // Stands in the finally block because the child would otherwise go on saving after a
            // failed assertion. The wait that follows makes sure it is gone before its files are
            // read.
            if (!child.HasExited) child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }

        var data = new DYVOT_SaveSystem(new DYVOT_JsonFileBackend()).Data;
        Assert.Empty(Logs.Warnings);
        // The balance is the number of the save round. Which round the kill hit is not known, but
        // the first one was complete.
        Assert.True(data.balance >= 1);
        // All 20000 keys must be there; a file cut off part way would have fewer or would not load
        // at all.
        Assert.Equal(StartupHook.Keys, data.globalOwned.Count);
    }

    [Fact]
    public void Seeding_grants_the_starting_balance_once()
    {
        var save = new DYVOT_SaveSystem(new DYVOT_PreferencesBackend());
        // Without a configuration the starting balance is 25000, as the stored record below shows.
        Assert.True(save.SeedStartingBalance(DYVOT_EconomyConfig.StartingBalanceOf(null)));
        Preferences.Reload();
        var stored = new DYVOT_SaveSystem(new DYVOT_PreferencesBackend());
        Assert.Equal((1, true, 25000, 0, 0, 0), (stored.Data.version, stored.Data.initialized, stored.Data.balance,
            stored.Data.globalOwned.Count, stored.Data.vehicleUpgrades.Count, stored.Data.vehicleFinishes.Count));
        // A second creation, with the configuration changed meanwhile, keeps the balance.
        stored.Data.balance = 700;
        stored.Persist();
        // The stored record is already initialised, so seeding answers false and the 99999 is
        // ignored.
        Assert.False(new DYVOT_SaveSystem(new DYVOT_PreferencesBackend()).SeedStartingBalance(99999));
        Assert.Equal(700, new DYVOT_SaveSystem(new DYVOT_PreferencesBackend()).Data.balance);
    }

    [Fact]
    public void A_progress_reset_stores_a_fresh_seeded_record_and_tells_the_balance_first()
    {
        var save = new DYVOT_SaveSystem(new DYVOT_PreferencesBackend());
        CopyInto(save.Data, Sample());
        save.Persist();
        var wallet = new DYVOT_Wallet(save);
        var ownership = new DYVOT_OwnershipStore(save);
        var journal = new List<string>();
        wallet.OnBalanceChanged += () => journal.Add("balance");
        ownership.OnOwnershipChanged += () => journal.Add("ownership");

        // The wallet and ownership store are handed in so that their listeners hear of the reset.
        save.ResetProgress(DYVOT_EconomyConfig.StartingBalanceOf(new DYVOT_EconomyConfig { startingBalance = 300 }), wallet, ownership);

        // The order matters to listeners: whoever reacts to the ownership event can already rely
        // on the new balance.
        Assert.Equal(new[] { "balance", "ownership" }, journal);
        // The wallet was created before the reset, so it has to read the current record and not
        // one it took at the start.
        Assert.Equal(300, wallet.Balance);
        Assert.False(ownership.IsOwnedGlobal("wheels:wheel_1"));
        var stored = new DYVOT_SaveSystem(new DYVOT_PreferencesBackend()).Data;
        Assert.Equal((true, 300), (stored.initialized, stored.balance));
        Assert.Empty(stored.globalOwned);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void A_wipe_without_persist_leaves_the_store_empty_and_a_fresh_record_in_memory(string kind)
    {
        var backend = Backend(kind);
        var save = new DYVOT_SaveSystem(backend);
        CopyInto(save.Data, Sample());
        save.Persist();
        // Makes sure there was something to wipe, or the check after the wipe would prove nothing.
        Assert.True(backend.Exists());
        save.Wipe();
        Assert.False(backend.Exists());
        // Memory goes back to an untouched record, not yet seeded, and it is not saved: the store
        // stays empty until the next Persist.
        Assert.Equal(Json.Serialize(new DYVOT_SaveData()), Json.Serialize(save.Data));
    }

    [Fact]
    public void Empty_names_fall_back_to_the_defaults_and_a_name_outside_the_data_folder_is_refused()
    {
        Assert.Equal(DYVOT_PreferencesBackend.DefaultKey, new DYVOT_PreferencesBackend("").Key);
        Assert.Equal(DYVOT_PreferencesBackend.DefaultKey, new DYVOT_PreferencesBackend(null).Key);
        Assert.Equal(FilePath, new DYVOT_JsonFileBackend("").Path);
        // The name climbs two folders up and out of the data folder, so the backend logs a warning
        // and uses the default file.
        Assert.Equal(FilePath, new DYVOT_JsonFileBackend("../../escape.json").Path);
        Assert.Single(Logs.Warnings, w => w.StartsWith("[DYVO Tuner] Save file name '../../escape.json' is not usable", StringComparison.Ordinal));
        // Without a backend or settings the preferences are used; the file backend has to be
        // switched on in the settings.
        Assert.IsType<DYVOT_PreferencesBackend>(new DYVOT_SaveSystem().Backend);
        Assert.IsType<DYVOT_PreferencesBackend>(DYVOT_SaveSystem.ChooseBackend(null));
        Assert.IsType<DYVOT_JsonFileBackend>(DYVOT_SaveSystem.ChooseBackend(new DYVOT_Settings { useJsonFileBackend = true }));
    }

    /// <summary>
    /// Fills the record in place, field by field, and passes the lists on by reference. A field
    /// added to the save data must be added here too, or the round trip test would lose the value
    /// that Sample gives it.
    /// </summary>
    private static void CopyInto(DYVOT_SaveData target, DYVOT_SaveData source)
    {
        target.version = source.version;
        target.balance = source.balance;
        target.initialized = source.initialized;
        target.globalOwned = source.globalOwned;
        target.vehicleUpgrades = source.vehicleUpgrades;
        target.vehicleFinishes = source.vehicleFinishes;
    }
}
