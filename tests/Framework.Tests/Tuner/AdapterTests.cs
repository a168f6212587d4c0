/*
 * Checks the tuner's adapter on a garage car, comparing three places: the parts on the car, the
 * loadout in memory and the loadout in the preferences. Previews may change only the car, while
 * commits must reach the loadout and the stored copy too. Most tests start from Bound, which
 * builds the garage and binds a fresh adapter, then act through the adapter and read the three
 * places back. Time matters only to the paint previews, whose waiting colour is applied by the
 * adapter's Update, called here by hand.
 */
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Rendering;
using Dyvo.Platform.Storage;
using HalvekGames.DYVO;
using HalvekGames.DYVO.Tuner;

namespace Dyvo.Framework.Tests.Tuner;

public class AdapterTests : GarageTest
{
    private static readonly Color Blue = new(0.1f, 0.2f, 0.9f, 1f), Green = new(0.1f, 0.8f, 0.2f, 1f), Gold = new(0.9f, 0.7f, 0.1f, 1f);

    /// <summary>
    /// The garage has to be set up first, because the car whose controller is bound comes from it.
    /// </summary>
    private DYVOT_CustomizerAdapter Bound(string name = "AdapterCar")
    {
        SetUpGarage(name, open: false);
        var adapter = new DYVOT_CustomizerAdapter();
        adapter.Bind(Car.Controller);
        return adapter;
    }

    [Fact]
    public void A_run_of_paint_previews_reaches_the_car_once_per_tenth_of_a_second_and_the_last_colour_arrives()
    {
        var adapter = Bound();
        var applied = new List<Color>();
        // The paint is noted after the frame and the update, so entry i of the list is what the
        // car showed after frame i + 1.
        void Step(float dt) { Runtime.RunFrames(1, dt); adapter.Update(); applied.Add(ShownPaint()); }

        // Frames of 1/64 s: the three previews fall within 0.05 s, and no frame lands near the 0.1 s mark.
        const float dt = 1f / 64f;
        adapter.PreviewPaint(Blue);
        Assert.Equal(Blue, ShownPaint());
        Step(dt);
        adapter.PreviewPaint(Green);
        Step(dt);
        adapter.PreviewPaint(Gold);
        // Only 2/64 s, about 0.03 s, have passed since blue was applied, so gold has to wait.
        Assert.Equal(Blue, ShownPaint());
        // With the two steps above this makes eight frames, 0.125 s, one more than the gold needs.
        for (int i = 0; i < 6; i++) Step(dt);

        Assert.Equal(Gold, ShownPaint());
        // Gold took green's place while both were held back; a queue of colours would have shown
        // green first.
        Assert.DoesNotContain(Green, applied);
        // The gold arrived at the first frame 0.1 s after the blue (7/64 s), not before.
        Assert.Equal(6, applied.IndexOf(Gold));
    }

    [Fact]
    public void Spoiler_minus_one_hides_every_spoiler_and_committed_is_saved_as_none()
    {
        var adapter = Bound();
        var spoilers = Car.Customization!.Spoilers;
        // A real spoiler is committed first, so that the preview of -1 has a stored choice it must
        // leave alone.
        adapter.CommitSpoiler(0);
        Assert.Equal(0, Stored.spoiler);
        adapter.PreviewSpoiler(-1);
        Assert.All(spoilers.spoilers, s => Assert.False(s!.SceneObject.ActiveSelf));
        Assert.Equal(0, Loadout.spoiler);
        adapter.CommitSpoiler(-1);
        Assert.Equal((-1, -1), (Loadout.spoiler, Stored.spoiler));
    }

    [Fact]
    public void Out_of_range_indexes_and_foreign_materials_warn_once_per_binding_and_change_nothing()
    {
        var adapter = Bound();
        // The count is the first index past the end, the smallest one that must be refused.
        int count = adapter.GetWheelCount();
        string before = Loadout.ToJson();
        adapter.CommitWheel(count);
        // The same refusal again must add no second warning; the list below holds the wheel
        // message once.
        adapter.CommitWheel(count);
        adapter.PreviewSpoiler(7);
        adapter.CommitDecal(DYVOT_DecalLocation.Front, new Material { Name = "Stranger" });
        adapter.CommitNeon(new Material { Name = "Alien" });
        Assert.Equal(new[]
        {
            "[DYVO Tuner] Wheel index " + count + " is out of range — commit skipped.",
            "[DYVO Tuner] Spoiler index 7 is out of range — ignored.",
            "[DYVO Tuner] Decal material 'Stranger' is not in the vehicle's decals array — it would save as -1 and be lost on reload. Commit skipped.",
            "[DYVO Tuner] Neon material 'Alien' is not in the vehicle's neons array — commit skipped.",
        }, Logs.Warnings.Where(w => w.StartsWith("[DYVO Tuner]", StringComparison.Ordinal)));
        Assert.Equal(before, Loadout.ToJson());
        Assert.True(!Preferences.HasKey(Key(Car)) || Stored.ToJson() == before); // nothing new was stored
        // Binding again, even to the same car, forgets which warnings were given, so the wheel
        // message comes a second time.
        adapter.Bind(Car.Controller);
        adapter.CommitWheel(count);
        Assert.Equal(2, Logs.Warnings.Count(w => w.StartsWith("[DYVO Tuner] Wheel index", StringComparison.Ordinal)));
    }

    [Fact]
    public void Committing_one_upgrade_puts_the_other_previewed_levels_back_first()
    {
        var adapter = Bound();
        var levels = Car.Customization!.Upgrades;
        adapter.CommitUpgrade(DYVOT_UpgradeKind.Engine, 1);
        // Read rather than assumed, since the test only needs this level to stay as it was.
        int handling = Loadout.handlingLevel;
        adapter.PreviewUpgrade(DYVOT_UpgradeKind.Engine, 5);
        adapter.PreviewUpgrade(DYVOT_UpgradeKind.Brake, 4);
        // Committing speed must first take the engine from the previewed 5 back to the committed 1
        // and the brake from 4 to 0. Otherwise levels that were only tried would show up on the
        // car and in the stored loadout.
        adapter.CommitUpgrade(DYVOT_UpgradeKind.Speed, 3);

        Assert.Equal((1, 0, handling, 3), (levels.EngineLevel, levels.BrakeLevel, levels.HandlingLevel, levels.SpeedLevel));
        Assert.Equal((1, 0, handling, 3), (Stored.engineLevel, Stored.brakeLevel, Stored.handlingLevel, Stored.speedLevel));
    }

    /// <summary>
    /// Levels run from 0 to 5: 9 is fitted as 5 and -2 as 0, while values inside the range pass
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(9, 5)]
    [InlineData(-2, 0)]
    [InlineData(5, 5)]
    [InlineData(3, 3)]
    public void Previewed_levels_are_clamped_and_leave_the_loadout(int asked, int fitted)
    {
        var adapter = Bound();
        adapter.PreviewUpgrade(DYVOT_UpgradeKind.Engine, asked);
        Assert.Equal(fitted, Car.Customization!.Upgrades.EngineLevel);
        Assert.Equal(0, Loadout.engineLevel);
        // The torque is worked out from the fitted level, not the asked one, so a clamp applied
        // only to the reported level would fail here.
        Assert.Equal(DYVO_VehicleUpgrade_Engine.Scaled(FactoryTorque, 1.15f, fitted), Car.Engine.maximumTorqueAsNM, 3);
    }

    /// <summary>
    /// Suspension distance has a floor of 0.05 and the targets are held between 0 and 1; the camber
    /// and spring force given here pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData(DYVOT_TuningFloatKind.FrontSuspensionDistance, 0.01f, 0.05f)]
    [InlineData(DYVOT_TuningFloatKind.RearSuspensionTarget, 1.4f, 1f)]
    [InlineData(DYVOT_TuningFloatKind.FrontSuspensionTarget, -0.3f, 0f)]
    [InlineData(DYVOT_TuningFloatKind.RearCamber, -12f, -12f)]
    [InlineData(DYVOT_TuningFloatKind.FrontSpringForce, 70000f, 70000f)]
    public void Tuning_values_are_clamped_where_the_shop_clamps_them(DYVOT_TuningFloatKind kind, float asked, float passed)
    {
        var adapter = Bound();
        adapter.ApplyTuningFloat(kind, asked);
        Assert.Equal(passed, adapter.GetTuningFloat(kind), 4);
    }

    [Fact]
    public void The_stat_of_a_level_follows_the_level_rule_from_the_factory_value()
    {
        var adapter = Bound();
        Assert.True(adapter.SupportsStat(DYVOT_UpgradeKind.Engine));
        // Level 5 gives the full 15 percent: 400 x 1.15 = 460. Level 12 is held at 5 and answers
        // the same.
        Assert.Equal(460f, adapter.GetStatAtLevel(DYVOT_UpgradeKind.Engine, 5), 3);
        Assert.Equal(400f, adapter.GetStatAtLevel(DYVOT_UpgradeKind.Engine, 0), 3);
        Assert.Equal(460f, adapter.GetStatAtLevel(DYVOT_UpgradeKind.Engine, 12), 3);
        // Fitting a level does not move the base: the factory torque is kept by the level part.
        adapter.CommitUpgrade(DYVOT_UpgradeKind.Engine, 5);
        Assert.Equal(424f, adapter.GetStatAtLevel(DYVOT_UpgradeKind.Engine, 2), 3); // 400 + 60 x 2/5
        // The normalized stat is the level's share of the top level, 2/5.
        Assert.Equal(0.4f, adapter.GetStatNormalized(DYVOT_UpgradeKind.Speed, 2), 5);
        adapter.Bind(null);
        Assert.Equal(0f, adapter.GetStatAtLevel(DYVOT_UpgradeKind.Engine, 5));
    }

    [Fact]
    public void Reverting_paint_without_a_chosen_colour_restores_the_factory_paint_instead_of_white()
    {
        var adapter = Bound();
        // A fresh loadout holds the sentinel, which means no colour was chosen; a revert that
        // applied it as a paint would not bring the factory colour back.
        Assert.Equal(DYVOT_CustomizerAdapter.NoPaintSentinel, Loadout.paint);
        adapter.PreviewPaint(Blue);
        adapter.RevertToLoadout(DYVOT_Category.Paint);
        Assert.Equal(DemoCarLook.PaintColor, ShownPaint());
        adapter.CommitPaint(Green);
        adapter.PreviewPaint(Gold); // held back by the throttle, and dropped by the revert
        adapter.RevertToLoadout(DYVOT_Category.Paint);
        // Twice the 0.1 s interval, so a gold still waiting would be applied by the update below.
        RunRealSeconds(0.2f);
        adapter.Update();
        Assert.Equal(Green, ShownPaint());
    }

    [Fact]
    public void A_preview_session_keeps_previews_out_of_storage_and_puts_the_wheel_radii_back()
    {
        var adapter = Bound();
        var customizer = Car.Customization!.Customizer;
        float radius = FirstWheelRadius();
        adapter.BeginPreviewSession();
        Assert.False(customizer.autoSave);
        adapter.PreviewWheel(2);
        // The wheel must really change the radius, or the restore checked below would prove
        // nothing.
        Assert.NotEqual(radius, FirstWheelRadius());
        adapter.EndPreviewSession(restoreWheelRadii: true);
        Assert.True(customizer.autoSave);
        Assert.Equal(radius, FirstWheelRadius(), 4);
        // The stored loadout is looked at only when the key exists; having no entry at all is also
        // a pass.
        Assert.False(Preferences.HasKey(Key(Car)) && Stored.wheel == 2);
    }

    [Fact]
    public void Reads_answer_their_fallbacks_without_a_customizer()
    {
        var adapter = new DYVOT_CustomizerAdapter();
        Assert.False(adapter.IsValid);
        Assert.False(adapter.Supports(DYVOT_Category.Paint));
        Assert.Equal((DYVOT_CustomizerAdapter.NoPaintSentinel, -1, -1, -1, 0), (adapter.GetCurrentPaint(), adapter.GetCurrentWheel(), adapter.GetCurrentSpoiler(), adapter.GetCurrentSiren(), adapter.GetUpgradeLevel(DYVOT_UpgradeKind.Brake)));
        Assert.Equal(new Color(1f, 1f, 1f, 1f), adapter.GetTuningColor(DYVOT_TuningColorKind.HeadlightColor));
        Assert.Empty(adapter.GetDecalMaterials());
        // Without a binding these calls have nothing to act on and must simply return; an
        // exception here would fail the test.
        adapter.CommitPaint(Blue);
        adapter.PreviewPaintFinish(1f, 1f, 1f);
        Assert.False(adapter.TryGetAppliedFinish(out _, out _));
    }
}
