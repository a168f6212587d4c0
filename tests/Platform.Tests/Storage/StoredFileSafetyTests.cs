/*
 * Drives Preferences, AtomicFile and DataFolder into read, move and write failures, then checks
 * what stays on disk, what the calls return and what is logged. Tests work inside the private
 * DataDir that RuntimeTest creates; those on preferences plant a file there, call
 * Preferences.Reload and touch a value so that the file has been loaded.
 * AtomicFile.BeforeMoveAside is static, so a test that sets it must clear it in a finally block,
 * or the hook would still be in place for later tests.
 */
using Dyvo.Platform.Storage;
using Dyvo.Tests;

namespace Dyvo.Platform.Tests.Storage;

/// <summary>The player's files outlive every failure to read or write them.</summary>
public class StoredFileSafetyTests : RuntimeTest
{
    private string PreferencesPath => Path.Combine(DataDir, Preferences.FileName);

    private string[] SetAside() => Directory.GetFiles(DataDir, Preferences.FileName + ".corrupt-*");

    [Fact]
    public void Each_corrupt_preferences_file_gets_a_copy_of_its_own()
    {
        File.WriteAllText(PreferencesPath, "{ first");
        Preferences.Reload();
        _ = Preferences.Keys;
        File.WriteAllText(PreferencesPath, "{ second");
        Preferences.Reload();
        _ = Preferences.Keys;

        // Directory.GetFiles promises no order, so the contents are sorted ordinally, which puts
        // "{ first" ahead of "{ second".
        var copies = SetAside().Select(File.ReadAllText).OrderBy(t => t, StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { "{ first", "{ second" }, copies);
    }

    [Fact]
    public void The_moved_aside_message_comes_only_after_the_move_succeeded()
    {
        File.WriteAllText(PreferencesPath, "{ broken");
        bool toldBeforeMove = false;
        // The hook notes whether the warning was already logged when the move was about to start;
        // the single match required at the end shows that the message does come later.
        AtomicFile.BeforeMoveAside = _ => toldBeforeMove = Logs.Warnings.Any(w => w.Contains("moved aside", StringComparison.Ordinal));
        try
        {
            Preferences.Reload();
            _ = Preferences.Keys;
        }
        finally { AtomicFile.BeforeMoveAside = null; }
        Assert.False(toldBeforeMove);
        Assert.Single(Logs.Warnings, w => w.Contains("moved aside", StringComparison.Ordinal));
    }

    [Fact]
    public void A_corrupt_file_that_cannot_be_moved_is_left_alone_and_saving_is_off_for_the_run_with_one_error()
    {
        File.WriteAllText(PreferencesPath, "{ broken");
        // Throwing from the hook makes the move fail without touching real folder permissions.
        AtomicFile.BeforeMoveAside = _ => throw new UnauthorizedAccessException("read-only folder");
        try
        {
            Preferences.Reload();
            Preferences.SetInt("laps", 3);
            Assert.Equal(3, Preferences.GetInt("laps"));
            // Two saves and the quit each give a chance to log again, yet one error in total is
            // expected.
            Assert.False(Preferences.Save());
            Assert.False(Preferences.Save());
            Runtime.Quit();
        }
        finally { AtomicFile.BeforeMoveAside = null; }

        Assert.Equal("{ broken", File.ReadAllText(PreferencesPath));
        Assert.Empty(SetAside());
        Assert.Single(Logs.Errors);
        Assert.Contains("not saved this run", Logs.Errors.Single(), StringComparison.Ordinal);
        Assert.DoesNotContain(Logs.Warnings, w => w.Contains("moved aside", StringComparison.Ordinal));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_gives_one_error_and_an_in_memory_store()
    {
        string file = Path.Combine(DataDir, "a-file");
        File.WriteAllText(file, "x");
        // A plain file already holds this path, so no directory can be created there.
        DataFolder.Override(file);

        Assert.False(DataFolder.IsUsable);
        _ = DataFolder.Path;
        Preferences.Reload();
        Preferences.SetString("name", "Ada");
        Assert.Equal("Ada", Preferences.GetString("name"));
        Assert.False(Preferences.Save());
        Assert.False(DataFolder.WriteAllText("save.json", "{}"));
        Runtime.Quit();

        Assert.Single(Logs.Errors, e => e.Contains("data folder", StringComparison.Ordinal));
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Fact]
    public void A_write_into_a_folder_that_cannot_be_made_reports_and_returns_false()
    {
        string file = Path.Combine(DataDir, "a-file");
        File.WriteAllText(file, "x");
        // Nothing can be created beneath a-file because it is a file; each of the two calls logs
        // its own error, hence the count of 2.
        Assert.False(AtomicFile.WriteAllText(Path.Combine(file, "inner", "save.json"), "{}"));
        Assert.False(AtomicFile.WriteAllBytes(Path.Combine(file, "inner", "save.bin"), new byte[] { 1 }));
        Assert.Equal(2, Logs.Errors.Count());
    }

    [Fact]
    public void A_preferences_file_that_cannot_be_read_is_moved_aside_whole_before_anything_is_saved()
    {
        const string text = "{\"laps\": {\"type\": \"int\", \"value\": \"12\"}}";
        File.WriteAllText(PreferencesPath, text);
        // The JSON is well formed, but FileShare.None makes another open fail while this stream is
        // held, so laps reads as 0, not 12.
        using (new FileStream(PreferencesPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Preferences.Reload();
            Assert.Equal(0, Preferences.GetInt("laps"));
        }
        Preferences.SetInt("other", 1);
        Assert.True(Preferences.Save());
        // The inner Assert.Single returns the one path found, and comparing the full text proves
        // that the unread value 12 survives in the copy.
        Assert.Equal(text, File.ReadAllText(Assert.Single(SetAside())));
    }
}
