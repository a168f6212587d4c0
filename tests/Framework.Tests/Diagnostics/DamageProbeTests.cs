/*
 * Runs the damage probe from start to end in a simulated scene and compares the world before and
 * after. Most tests build the scene, note or plant a state, let ProbeScene.Run step the frames,
 * then read the probe's results and the state again; the plain-car test builds its own ground and
 * car, and the last test steps frames itself to stop midway. Preferences, the settings instance
 * and the budget's static overrides are shared beyond one scene, so a test that changes them has
 * to leave them clean.
 */
using System.Numerics;
using Dyvo.Apps.Content;
using Dyvo.Apps.Diagnostics;
using Dyvo.Platform;
using Dyvo.Platform.Physics;
using Dyvo.Platform.Storage;
using Dyvo.Tests;
using HalvekGames.DYVO;
using Xunit.Abstractions;

namespace Dyvo.Framework.Tests.Diagnostics;

/// <summary>
/// The damage probe on the demo car in the probes' scene, what it leaves behind (the player's stored snapshot,
/// the budget's switch and overrides, the car's control), and its failed set-up on a car without damage.
/// </summary>
public class DamageProbeTests : RuntimeTest
{
    private readonly ITestOutputHelper _out;

    public DamageProbeTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// The overrides are static and outlive the test object, so a value set by one test would reach
    /// the next. xUnit calls this after a failed test as well, which is why the reset stands here
    /// and not at the end of a test.
    /// </summary>
    public override void Dispose()
    {
        DYVO_DeformationBudget.SetBudgetOverride(-1f);
        DYVO_DeformationBudget.SetMemoryCapOverride(-1f);
        DYVO_DeformationBudget.SetEnabledOverride(null);
        base.Dispose();
    }

    [Fact]
    public void Every_check_passes_on_the_demo_car_and_the_run_leaves_snapshot_budget_and_car_as_found()
    {
        var scene = ProbeScene.Build(Runtime);
        string key = DYVO_DamageData.KeyOf(scene.Car.Damage!.saveName);
        // The text is not a real snapshot, so finding it unchanged afterwards shows that the
        // stored string itself was put back, not a fresh snapshot of an undamaged car.
        const string stored = "{\"kept\":\"by the player\"}";
        Preferences.SetString(key, stored);
        // 5 and 100 differ from the -1 used in Dispose, so a run that merely cleared the overrides
        // would fail the comparison below.
        DYVO_DeformationBudget.SetBudgetOverride(5f);
        DYVO_DeformationBudget.SetMemoryCapOverride(100f);
        bool budgetSwitch = DYVO_Settings.Instance.deformationBudgetEnabled;
        // The probe turns both off while it launches the car; they come back as found.
        scene.Car.Inputs!.applyBrakeOnDisable = true;
        // The two flags get opposite values, so a restore that wrote the same constant to both
        // would be caught.
        scene.Car.Inputs.applyHandBrakeOnDisable = false;

        ProbeScene.Run(Runtime, scene.Damage, 240f);
        // Printed before the assertions, so that a failing run still shows the detail of each
        // check.
        foreach (var c in scene.Damage.results) _out.WriteLine($"{(c.pass ? "PASS" : "FAIL")} {c.name}: {c.detail}");

        var report = ProbeScene.Report(scene.Damage);
        Assert.True(report.GetProperty("allPass").GetBoolean());
        // A skipped check counts as passed, so allPass alone would not show that part of the run
        // was left out.
        Assert.Equal(0, report.GetProperty("skipped").GetInt32());
        // 29 budget checks before the car is touched, 22 of crash, repair, snapshot, deflation and mechanics,
        // 19 of the solver and 28 of the budget on the live solver.
        Assert.Equal(98, scene.Damage.results.Count);
        // The count would not notice one check replaced by another, so these are also looked up by
        // name.
        foreach (var name in new[] { "budget-settled-legacy-exit-serialises", "budget-build-rate-first-claimant-served", "front-zone-drops", "mech-repair-restores",
                     "xpbd-repair-preempted-by-damage", "xpbd-reenable-frozen-falls-back", "budget-recompute-allocation-free", "budget-t2-legacy-dent-lands-while-stood-down",
                     "budget-t3-rebuilds-after-release" })
            Assert.Contains(scene.Damage.results, c => c.name == name);

        Assert.Equal(stored, Preferences.GetString(key));
        Assert.Equal(budgetSwitch, DYVO_Settings.Instance.deformationBudgetEnabled);
        Assert.Equal(5f, DYVO_DeformationBudget.BudgetOverrideMs);
        Assert.Equal(100f, DYVO_DeformationBudget.MemoryCapOverrideMB);
        Assert.Null(SceneObject.Find(DYVO_DamageProbe.WallName));
        Assert.True(scene.Car.Controller.canControl);
        Assert.True(scene.Car.Inputs.applyBrakeOnDisable);
        Assert.False(scene.Car.Inputs.applyHandBrakeOnDisable);
    }

    [Fact]
    public void A_player_car_without_damage_gives_the_budget_checks_and_a_failed_setup_and_a_stored_snapshot_stays_absent()
    {
        var ground = new SceneObject("Ground");
        // The box is 1 high and centred at -0.5, which puts its top at height 0, below the car's
        // start at 0.4.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
        // The value is thrown away; it is the access to the instance that counts, made before the
        // car is built.
        _ = DYVO_Singleton<DYVO_SceneManager>.Instance;
        DemoCar.Build(new DemoCar.Options { name = "PlainCar", position = new Vector3(0f, 0.4f, 0f), damage = false });
        var probe = new SceneObject("Probe").AddComponent<DYVO_DamageProbe>();
        Runtime.RunFrames(2, ProbeScene.Frame);

        ProbeScene.Run(Runtime, probe);

        // The failed set-up comes last and ends the run: 29 budget checks that need no car, then
        // this one, make 30.
        var setup = probe.results.Last();
        Assert.Equal("setup", setup.name);
        Assert.False(setup.pass);
        Assert.Equal("No player vehicle with DYVO_Damage in scene.", setup.detail);
        Assert.Equal(30, probe.results.Count);
        Assert.All(probe.results.Take(29), c => Assert.True(c.pass, c.name + ": " + c.detail));
        Assert.False(ProbeScene.Report(probe).GetProperty("allPass").GetBoolean());
        Assert.Null(SceneObject.Find(DYVO_DamageProbe.WallName));
        // There is no damage part to give a save name here, so the search goes by the key's suffix
        // over all stored keys.
        Assert.DoesNotContain(Preferences.Keys, k => k.EndsWith(DYVO_DamageData.KeySuffix, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_stored_snapshot_before_the_run_there_is_none_after_it()
    {
        var scene = ProbeScene.Build(Runtime);
        string key = DYVO_DamageData.KeyOf(scene.Car.Damage!.saveName);
        Assert.False(Preferences.HasKey(key));
        ProbeScene.Run(Runtime, scene.Damage, 240f);
        Assert.False(Preferences.HasKey(key));
    }

    [Fact]
    public void With_the_budget_switched_off_its_checks_are_skipped_not_failed_and_the_switch_stays_off()
    {
        var scene = ProbeScene.Build(Runtime);
        var settings = DYVO_Settings.Instance;
        // The settings instance is shared and Dispose resets only the overrides, so the switch is
        // put back in the finally block even when an assertion throws.
        bool was = settings.deformationBudgetEnabled;
        try
        {
            settings.deformationBudgetEnabled = false;
            ProbeScene.Run(Runtime, scene.Damage, 240f);

            // Single also fails when the check is missing or was made twice.
            var assigns = scene.Damage.results.Single(c => c.name == "budget-recompute-assigns-tier");
            Assert.True(assigns.pass && assigns.skipped, assigns.detail);
            var integration = scene.Damage.results.Single(c => c.name == "budget-integration-skipped");
            Assert.True(integration.skipped);
            Assert.DoesNotContain(scene.Damage.results, c => c.name.StartsWith("budget-t2-", StringComparison.Ordinal) || c.name.StartsWith("budget-t3-", StringComparison.Ordinal));
            // The two skips are the ones looked up above. The t2 and t3 checks are absent
            // altogether, not listed as skipped.
            Assert.Equal(2, ProbeScene.Report(scene.Damage).GetProperty("skipped").GetInt32());
            Assert.False(settings.deformationBudgetEnabled);
        }
        finally
        {
            settings.deformationBudgetEnabled = was;
        }
    }

    [Fact]
    public void A_run_cut_short_after_the_crash_takes_the_wall_away_gives_control_back_and_repairs_the_car()
    {
        var scene = ProbeScene.Build(Runtime);
        var damage = scene.Car.Damage!;
        scene.Damage.RunAll();
        // Stops at the first frame with a dent, when the run is still under way; the limit of 7200
        // frames keeps a car that never crashes from hanging the test.
        for (int i = 0; i < 120 * 60 && !damage.deformed; i++) Runtime.RunFrame(ProbeScene.Frame);
        Assert.True(damage.deformed);
        // Without this, finding no wall later would prove nothing.
        Assert.NotNull(SceneObject.Find(DYVO_DamageProbe.WallName));

        // No frame runs between this and the next three assertions, so the wall, the control and
        // the running flag must be settled within the switch-off itself. Only the repair is given
        // frames to finish, 30 of them.
        scene.Damage.enabled = false;

        Assert.False(scene.Damage.IsRunning);
        Assert.Null(SceneObject.Find(DYVO_DamageProbe.WallName));
        Assert.True(scene.Car.Controller.canControl);
        Runtime.RunFrames(30, ProbeScene.Frame);
        Assert.True(damage.repaired);
        Assert.Equal(1f, damage.GetZoneHealth((int)DYVO_DamageZone.Front));
    }
}
