/*
 * Covers what is kept on disk: preferences, whole files in the data folder, JSON assets and the
 * serializer beneath them. Preferences live in memory until Save or Quit writes them, and Reload
 * replaces them with what the file holds, so a Reload before a read is what proves that a value
 * reached the disk. Some tests set static hooks or folders and put them back in a finally block,
 * because later tests use the same statics.
 */
using Dyvo.Platform;
using Dyvo.Platform.Storage;
using Dyvo.Tests;

namespace Dyvo.Platform.Tests.Storage;

public class StorageTests : RuntimeTest
{
    [Fact]
    public void Preferences_round_trip_through_the_file_and_keep_types_apart()
    {
        Preferences.SetInt("laps", 3);
        Preferences.SetFloat("volume", 0.25f);
        Preferences.SetString("name", "Zoë \"fast\"");
        Assert.True(Preferences.Save());

        Preferences.Reload();
        Assert.Equal(3, Preferences.GetInt("laps"));
        Assert.Equal(0.25f, Preferences.GetFloat("volume"));
        Assert.Equal("Zoë \"fast\"", Preferences.GetString("name"));
        // The key exists but holds a float, so an int read returns the caller's default instead of
        // converting 0.25.
        Assert.Equal(7, Preferences.GetInt("volume", 7));
        Assert.Equal("none", Preferences.GetString("missing", "none"));
        Assert.True(Preferences.HasKey("laps"));

        Preferences.DeleteKey("laps");
        Assert.False(Preferences.HasKey("laps"));
        Preferences.DeleteAll();
        Preferences.Save();
        Preferences.Reload();
        Assert.Empty(Preferences.Keys);
    }

    [Fact]
    public void Unsaved_preferences_reach_the_disk_at_quit()
    {
        Preferences.SetString("car", "coupe");
        // Nothing calls Save here, so the value can reach the file only through Quit.
        Runtime.Quit();
        Preferences.Reload();
        Assert.Equal("coupe", Preferences.GetString("car"));
    }

    [Fact]
    public void A_crash_between_writing_and_renaming_leaves_the_old_file_intact()
    {
        Preferences.SetInt("score", 1);
        Preferences.Save();
        string path = DataFolder.Combine(Preferences.FileName);
        string before = File.ReadAllText(path);

        Preferences.SetInt("score", 2);
        // The hook runs once the new content is written but before it takes the old file's place.
        // Throwing there stands for a crash, and Save reports it by returning false.
        AtomicFile.BeforeRename = _ => throw new IOException("power cut");
        try { Assert.False(Preferences.Save()); }
        finally { AtomicFile.BeforeRename = null; }

        Assert.Equal(before, File.ReadAllText(path));
        // Memory still holds 2 after the failed save; only reading the file again brings back 1.
        Preferences.Reload();
        Assert.Equal(1, Preferences.GetInt("score"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    public void A_corrupt_preferences_file_is_moved_aside_and_the_store_starts_empty(string content)
    {
        // The second case is valid JSON but not an object, and has to be treated as corrupt just
        // like text that does not parse.
        string path = DataFolder.Combine(Preferences.FileName);
        File.WriteAllText(path, content);
        Preferences.Reload();

        Assert.False(Preferences.HasKey("a"));
        Assert.True(Logs.Contains("moved aside", LogLevel.Warning));
        // The name ends in a suffix that varies, hence the pattern. The damaged content must
        // survive unchanged so that it can still be recovered.
        string aside = Assert.Single(Directory.GetFiles(DataFolder.Path, Preferences.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));

        Preferences.SetInt("a", 1);
        Assert.True(Preferences.Save());
        Preferences.Reload();
        Assert.Equal(1, Preferences.GetInt("a"));
    }

    [Theory]
    [InlineData("{\"a\": 5, \"b\": {\"type\": \"int\", \"value\": \"2\"}}")]
    [InlineData("{\"a\": {\"type\": \"colour\", \"value\": \"x\"}, \"b\": {\"type\": \"int\", \"value\": \"2\"}}")]
    public void An_entry_of_an_unknown_kind_is_kept_as_read_through_a_save(string content)
    {
        string path = DataFolder.Combine(Preferences.FileName);
        File.WriteAllText(path, content);
        Preferences.Reload();

        // One unreadable entry must not cost the others: b loads, a falls back to the default with
        // a warning, and the file is not moved aside.
        Assert.Equal(2, Preferences.GetInt("b"));
        Assert.Equal(0, Preferences.GetInt("a"));
        Assert.True(Logs.Contains("'a'", LogLevel.Warning));
        Assert.Empty(Directory.GetFiles(DataFolder.Path, "*.corrupt*"));

        // Changing another key makes the save write new content, which is when an entry that was
        // not understood could get lost.
        Preferences.SetInt("b", 3);
        Assert.True(Preferences.Save());
        var saved = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        // Compares the JSON values and not the text, so a change in spacing does not matter.
        Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(System.Text.Json.Nodes.JsonNode.Parse(content)!["a"], saved["a"]));
        Preferences.Reload();
        Assert.Equal(3, Preferences.GetInt("b"));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/etc/passwd")]
    public void Data_folder_paths_cannot_leave_the_folder(string name)
    {
        // A rooted name needs refusing as much as the dots do, because Path.Combine returns a
        // rooted second part as it stands.
        Assert.Throws<ArgumentException>(() => DataFolder.Combine(name));
    }

    [Fact]
    public void Whole_file_text_round_trips_in_the_data_folder()
    {
        Assert.Null(DataFolder.ReadAllText("Replays/none.json"));
        // The Replays folder is not created by the test, so the write has to make it.
        Assert.True(DataFolder.WriteAllText("Replays/one.json", "{}"));
        Assert.Equal("{}", DataFolder.ReadAllText("Replays/one.json"));
        Assert.False(File.Exists(DataFolder.Combine("Replays/one.json") + ".tmp"));
    }

    /// <summary>
    /// The initial values double as the expected defaults for a broken or absent asset, and for
    /// fields a file leaves out, such as gears.
    /// </summary>
    public class Tuning
    {
        public float grip = 1f;
        public int level;
        public Mode mode = Mode.Street;
        public System.Numerics.Vector3 offset;
        public List<float> gears = new() { 3.5f, 2f };
        public enum Mode { Street, Track }
    }

    [Fact]
    public void Assets_load_from_the_folder_fall_back_to_defaults_and_copy_independently()
    {
        string folder = Path.Combine(DataDir, "assets");
        Directory.CreateDirectory(folder);
        Assets.Folder = folder;
        try
        {
            // Holds a key that Tuning lacks, which must be ignored and not fail the load.
            File.WriteAllText(Path.Combine(folder, "Good.json"),
                "{\"grip\": 1.5, \"level\": 2, \"mode\": 1, \"offset\": {\"x\": 1, \"y\": 2, \"z\": 3}, \"unknown\": true}");
            File.WriteAllText(Path.Combine(folder, "Bad.json"), "{\"grip\": ");

            var good = Assets.Load<Tuning>("Good");
            Assert.Equal(1.5f, good.grip);
            Assert.Equal(Tuning.Mode.Track, good.mode);
            Assert.Equal(new System.Numerics.Vector3(1, 2, 3), good.offset);
            // A second load returns the cached instance, so everyone who loads the asset shares
            // one object.
            Assert.Same(good, Assets.Load<Tuning>("Good"));
            Assert.True(Assets.IsAsset(good));

            var bad = Assets.Load<Tuning>("Bad");
            Assert.Equal(1f, bad.grip);
            Assert.True(Logs.Contains("Bad.json", LogLevel.Warning));

            Assert.False(Assets.TryLoad<Tuning>("Absent", out _));
            // Load always hands back an object, here one with default values, while TryLoad just
            // above reports that the file is absent.
            Assert.Equal(1f, Assets.Load<Tuning>("Absent").grip);
            Assert.False(Assets.TryLoad<Tuning>("../Good", out _));

            var copy = Assets.RuntimeCopy(good);
            copy.grip = 9f;
            // Adding to the list shows that the copy is deep; with a shared list the asset would
            // end up with 3 gears.
            copy.gears.Add(1f);
            Assert.Equal(1.5f, good.grip);
            Assert.Equal(2, good.gears.Count);
            Assert.False(Assets.IsAsset(copy));
        }
        finally
        {
            Assets.Folder = null!;
            // Drops the cached assets along with the folder, so that a later load cannot get an
            // instance from this test.
            Assets.Unload();
        }
    }

    [Fact]
    public void Json_writes_enums_as_numbers_and_public_fields()
    {
        string text = Json.Serialize(new Tuning { mode = Tuning.Mode.Track, level = 4 });
        Assert.Contains("\"mode\":1", text);
        Assert.Contains("\"level\":4", text);
        Assert.True(Json.TryDeserialize<Tuning>(text, out var back, out _));
        Assert.Equal(Tuning.Mode.Track, back.mode);
        // Bad input is reported through the return value and the error text, not by an exception.
        Assert.False(Json.TryDeserialize<Tuning>("garbage", out _, out var error));
        Assert.NotNull(error);
    }
}
