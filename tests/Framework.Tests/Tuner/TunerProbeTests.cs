/*
 * Runs the shop's self-test, frame by frame, against a store that already holds a player's balance
 * and paint. PlayerStore makes that progress and returns the stored texts; each test that uses it
 * starts the probe afterwards, advances frames until the run ends or is cut short, and compares
 * the store and the live car with those texts. One test lets the run finish and checks its report,
 * one stops it at three moments, and one starts it with no controller in the scene.
 */
using System.Text.Json;
using Dyvo.Platform;
using Dyvo.Platform.Storage;
using HalvekGames.DYVO;
using HalvekGames.DYVO.Tuner;

namespace Dyvo.Framework.Tests.Tuner;

/// <summary>The shop's self-test on the demo car in the tuner shop scene, headless, and what it leaves of the player's store.</summary>
public class TunerProbeTests : TunerShopTest
{
    /// <summary>Frames a whole run may take at 60 a second: its waits add up to well under a minute.</summary>
    private const int FrameBudget = 60 * 60;

    private DYVOT_TunerProbe Probe => Shop.Probe;

    /// <summary>A player's progress and loadout, already in the store before the test runs.</summary>
    private (string? Save, string? Loadout, string LoadoutKey) PlayerStore()
    {
        Controller.Wallet!.SetBalance(31337);
        Controller.Ownership!.RaiseChanged();
        Controller.OpenGarage(Car);
        Runtime.RunFrames(1, Step);
        // The paint is checked out and not just clicked, so it is committed before the garage
        // closes. The balance expected later is 31337 less the effective price of this entry.
        Controller.Session!.Click(DYVOT_ProbeEntries.Paint(Controller.Catalogs, 8));
        Controller.Session.Checkout();
        Controller.CloseGarage();
        Runtime.RunFrames(2, Step);
        string key = Car.Customizer!.saveFileName;
        return (Stored(DYVOT_PreferencesBackend.DefaultKey), Stored(key), key);
    }

    /// <summary>
    /// Null stands for a missing key, so comparing two results also tells an absent record from an
    /// empty one.
    /// </summary>
    private static string? Stored(string key) => Preferences.HasKey(key) ? Preferences.GetString(key) : null;

    /// <summary>
    /// Returns the frames it ran. A probe that isn't running gives 0, and one that hangs gives the
    /// budget; a range of 1 to FrameBudget - 1 (3599) therefore rejects both.
    /// </summary>
    private int RunUntilFinished(int budget = FrameBudget)
    {
        int frames = 0;
        while (Probe.IsRunning && frames < budget) { Runtime.RunFrames(1, Step); frames++; }
        return frames;
    }

    [Fact]
    public void The_self_test_passes_its_checks_writes_its_report_and_puts_the_players_store_back()
    {
        var before = PlayerStore();
        // Both texts must exist before the run, or the comparisons after it could pass as null
        // against null.
        Assert.NotNull(before.Save);
        Assert.NotNull(before.Loadout);
        var run = DYVOT_TunerProbeRun.Start(Runtime)!;
        Assert.InRange(RunUntilFinished(), 1, FrameBudget - 1);
        Assert.True(run.IsFinished);

        var report = Probe.report;
        Assert.Equal(Car.SceneObject.Name, report.vehicle);
        // Collected as "id: note" texts, so a failed assertion shows which checks failed and why,
        // not just a count.
        var failing = report.results.Where(r => !r.pass).Select(r => r.id + ": " + r.note).ToList();
        Assert.Empty(failing);
        Assert.Equal(25, report.results.Count);
        Assert.Equal((25, 0), (report.passed, report.failed));
        // Pins the order of the checks as well as their ids. Adding or moving a check in the probe
        // means changing this list, the count of 25 and the logged totals.
        Assert.Equal(new[]
        {
            "open-restores-snapshot", "cart-holds-wheel", "wheel-radius-roundtrip", "revert-discard-matches-baseline", "cart-replace-in-slot",
            "upgrade-ladder-price", "checkout-insufficient-rejects-whole", "checkout-success-owns-and-persists", "equip-owned-free",
            "hover-unhover-projection-stable", "camera-takeover-release", "wheel-commit-survives-close", "audio-music-follows-garage",
            "economy-off-all-free", "timescale-002-ui-animates", "stat-math-matches-dyvo", "commit-does-not-bake-previews",
            "stat-bar-follows-cart", "info-panel-first-show", "cart-lock-blocks-mutation", "custom-color-checkout",
            "finish-commit-applies-and-persists", "finish-stock-restores", "post-exit-overrides", "ui-close-fade-deactivates",
        }, report.results.Select(r => r.id));

        string path = Path.Combine(DataFolder.Path, "DYVOT_TunerProbe", "report_latest.json");
        Assert.Equal(path, run.ReportPath);
        // Parsed as plain JSON and not through the report's own type, so the written field names
        // are tested too, and pass has to be a JSON true, not a number or a string.
        using (var json = JsonDocument.Parse(File.ReadAllText(path)))
        {
            Assert.Equal(25, json.RootElement.GetProperty("results").GetArrayLength());
            Assert.Equal(JsonValueKind.True, json.RootElement.GetProperty("results")[0].GetProperty("pass").ValueKind);
            Assert.Equal(0, json.RootElement.GetProperty("failed").GetInt32());
        }
        // Matched by its start, so the log line may go on after the path. The escapes are an em
        // dash and a right arrow.
        Assert.Contains(Logs.Messages, l => l.StartsWith("[DYVOT Probe] DONE \u2014 25 passed, 0 failed \u2192 " + path));
        Assert.Contains(Logs.Messages, l => l.StartsWith("[DYVOT Probe] PASS cart-holds-wheel (count=1)"));

        // The player's record and loadout are as they were, in the store and in memory.
        Assert.Equal(before.Save, Stored(DYVOT_PreferencesBackend.DefaultKey));
        Assert.Equal(before.Loadout, Stored(before.LoadoutKey));
        // The wallet in memory is checked apart from the stored text: it should show the player's
        // one purchase and none of what the self-test spent or set.
        Assert.Equal(31337 - Controller.Economy!.GetEffectivePrice(Controller.Catalogs!.paint!.entries[8]!.price), Controller.Wallet!.Balance);
        Assert.Equal(before.Loadout, Car.Customizer!.GetLoadout().ToJson());
        Assert.Equal(1f, Time.TimeScale);

        // A second run in the same component adds to the same report.
        DYVOT_TunerProbeRun.Start(Runtime);
        RunUntilFinished();
        // Results gather in the component's report across runs, so the totals are 25 + 25.
        Assert.Equal(50, Probe.report.results.Count);
        Assert.Equal((50, 0), (Probe.report.passed, Probe.report.failed));
    }

    [Theory]
    // Stopped in the setup, while the game clock is slowed for the camera check, and after that check.
    [InlineData("setup")]
    [InlineData("slowed")]
    [InlineData("late")]
    public void A_run_stopped_halfway_puts_back_the_store_the_clock_and_the_switches(string moment)
    {
        var before = PlayerStore();
        // Read before RunAll, so the later comparison is with the values the run found.
        bool economy = Controller.runtimeEconomyEnabled;
        var flags = (Controller.registerAsPlayerAfterExit, Controller.startEngineAfterExit, Controller.enableInputsAfterExit);
        Probe.RunAll();
        int frames = 0;
        // Both waits share one frame counter, so together they stay within FrameBudget. The
        // condition is asked once more at the end, so one met on the last frame still counts.
        bool Run(Func<bool> until) { while (!until() && frames < FrameBudget) { Runtime.RunFrames(1, Step); frames++; } return until(); }
        if (moment == "setup") Runtime.RunFrames(30, Step);
        else
        {
            Assert.True(Run(() => Time.TimeScale < 1f));
            // Goes ten frames into the slowed stretch, so the stop doesn't fall on its first
            // frame; the "slowed" case then checks that the clock is still slow.
            Runtime.RunFrames(10, Step);
            if (moment == "late")
            {
                // This wait has to follow the one for a slowed clock. Asked at the start of the
                // run, a scale of 1 would be met at once.
                Assert.True(Run(() => Time.TimeScale == 1f));
                Runtime.RunFrames(20, Step);
            }
            else Assert.True(Time.TimeScale < 1f);
        }
        Assert.True(Probe.IsRunning);
        // Disabling the component stops the run. No frame passes before the assertions, so the
        // store, clock and switches have to be put back within this assignment.
        Probe.enabled = false;
        Assert.False(Probe.IsRunning);
        // A run cut short leaves no report path, unlike the run without a controller below, which
        // ends by itself and has one.
        Assert.Null(Probe.LastReportPath);
        Assert.Equal(before.Save, Stored(DYVOT_PreferencesBackend.DefaultKey));
        Assert.Equal(before.Loadout, Stored(before.LoadoutKey));
        Assert.Equal(before.Loadout, Car.Customizer!.GetLoadout().ToJson());
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(economy, Controller.runtimeEconomyEnabled);
        Assert.Equal(flags, (Controller.registerAsPlayerAfterExit, Controller.startEngineAfterExit, Controller.enableInputsAfterExit));
        // The next persist writes the restored record, not the test's.
        Controller.AddCurrency(0);
        Assert.Equal(before.Save, Stored(DYVOT_PreferencesBackend.DefaultKey));
    }

    [Fact]
    public void Without_a_controller_the_report_holds_one_failed_setup_check()
    {
        SceneObject.DestroyImmediate(Controller.SceneObject.GetComponent<DYVOT_OpenCloseHotkey>());
        // The probe gets an object of its own, so it outlives the controller's object, which is
        // destroyed next.
        var probe = new SceneObject("Lone Probe").AddComponent<DYVOT_TunerProbe>();
        SceneObject.DestroyImmediate(Controller.SceneObject);
        Runtime.RunFrames(1, Step);
        probe.RunAll();
        Runtime.RunFrames(2, Step);
        Assert.False(probe.IsRunning);
        // A missing controller ends the run with an ordinary report: vehicle "NONE", nothing
        // passed and one failed check that carries the reason.
        Assert.Equal(("NONE", 0, 1), (probe.report.vehicle, probe.report.passed, probe.report.failed));
        Assert.Equal(("setup-controller", "No DYVOT_TunerController in scene."), (probe.report.results[0].id, probe.report.results[0].note));
        Assert.NotNull(probe.LastReportPath);
    }
}
