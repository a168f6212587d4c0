/*
 * Pins the default values of DYVO_Settings and its behavior presets, the content of the shipped
 * asset, and how the settings are found and loaded. Two tables list the expected defaults by field
 * name; theories read them by reflection, and a coverage test compares their names with the
 * serialised fields. Further tests cover the steering curves, preset selection and wheel sub-step
 * profiles. The loading tests register an asset or redirect Assets.Folder, then read
 * DYVO_Settings.Instance, which also registers collision layers and falls back to defaults when no
 * asset can be read.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json.Serialization;
using Dyvo.Platform;
using Dyvo.Platform.Storage;
using Dyvo.Tests;
using HalvekGames.DYVO;
using static HalvekGames.DYVO.DYVO_Settings;

namespace Dyvo.Framework.Tests.Foundation;

public class SettingsTests : RuntimeTest
{
    /// <summary>
    /// Rows pair a field name with the value a new object must hold. The same rows are compared
    /// with the shipped asset further down, so changing a default means changing the code, this
    /// table and the asset together. lightsSetupData has no row, as it is a nested record with a
    /// test of its own.
    /// </summary>
    public static TheoryData<string, object?> SettingsDefaults => new()
    {
        { "multithreading", true },
        { "deformationBudgetEnabled", true },
        { "deformationBudgetMs", 10.0f },
        { "deformationBuildBudget", 4 },
        { "deformationMemoryCapMB", 96.0f },
        { "behaviorSelectedIndex", 0 },
        { "overrideFPS", true },
        { "overrideFixedTimeStep", true },
        { "fixedTimeStep", 0.02f },
        { "maxAngularVelocity", 6.0f },
        { "applyMaxAngularVelocity", false },
        { "maxFPS", 120 },
        { "defaultSteeringCurve", null },
        { "verboseLog", true },
        { "overrideBehavior", true },
        { "behaviorTypes", null },
        { "useFixedWheelColliders", true },
        { "autoReset", true },
        { "useTelemetry", false },
        { "useInputDebugger", false },
        { "useMPH", false },
        { "autoSaveLoadInputRebind", true },
        { "mobileController", MobileController.TouchScreen },
        { "mobileControllerEnabled", false },
        { "gyroSensitivity", 2.5f },
        { "setLayers", true },
        { "DYVOLayer", "DYVO_Vehicle" },
        { "DYVOWheelColliderLayer", "DYVO_WheelCollider" },
        { "DYVODetachablePartLayer", "DYVO_DetachablePart" },
        { "DYVOPropLayer", "DYVO_Prop" },
        { "DYVOObstacleLayer", "DYVO_Obstacle" },
        { "useHeadLightsAsVertexLights", false },
        { "useBrakeLightsAsVertexLights", true },
        { "useReverseLightsAsVertexLights", true },
        { "useIndicatorLightsAsVertexLights", true },
        { "useOtherLightsAsVertexLights", true },
        { "foldGeneralSettings", false },
        { "foldBehaviorSettings", false },
        { "foldControllerSettings", false },
        { "foldUISettings", false },
        { "foldWheelPhysics", false },
        { "foldOptimization", false },
        { "foldTagsAndLayers", false },
        { "foldExtensions", false },
        { "foldResourcesSettings", false },
        { "foldResourcesLightPrefabs", false },
        { "foldResourcesCameraPrefabs", false },
        { "foldResourcesUIPrefabs", false },
        { "foldResourcesParticles", false },
        { "foldResourcesSoundFX", false },
        { "foldResourcesOtherPrefabs", false },
        { "foldResourcesRendering", false },
    };

    /// <summary>
    /// Holds the scalar, enum and vector defaults of a single preset. steeringCurve is left out
    /// because it is checked by evaluating it at several speeds.
    /// </summary>
    public static TheoryData<string, object> PresetDefaults => new()
    {
        { "behaviorName", "New Behavior" },
        { "ABS", true }, { "ESP", true }, { "TCS", true },
        { "steeringHelper", true }, { "tractionHelper", true }, { "angularDragHelper", false },
        { "driftMode", false }, { "driftAngleLimiter", false },
        { "driftAngleLimit", 30f }, { "driftAngleCorrectionFactor", 3f }, { "driftYawTorqueMultiplier", 0.7f },
        { "driftForwardForceMultiplier", 2000f }, { "driftSidewaysForceMultiplier", 1500f },
        { "driftMinSpeed", 20f }, { "driftFullForceSpeed", 80f }, { "driftThrottleYawFactor", 0.3f },
        { "driftRearSidewaysStiffnessMin", 0.45f }, { "driftRearForwardStiffnessMin", 0.8f },
        { "driftFrontSidewaysStiffnessMin", 0.9f }, { "driftFrictionResponseSpeed", 8f },
        { "driftFrictionRecoverySpeed", 4f }, { "driftMaxAngularVelocity", 120f },
        { "driftCounterSteerRecoveryBoost", 2f }, { "driftMomentumMaintenanceForce", 800f },
        { "driftForceSmoothing", 8f },
        { "steeringSensitivity", 1f }, { "counterSteering", true }, { "limitSteering", true },
        { "differentialType", DYVO_Differential.DifferentialType.Open },
        { "counterSteeringMinimum", 0.5f }, { "counterSteeringMaximum", 1f },
        { "steeringSpeedMinimum", 0.5f }, { "steeringSpeedMaximum", 1f },
        { "steeringHelperStrengthMinimum", 0.1f }, { "steeringHelperStrengthMaximum", 1f },
        { "tractionHelperStrengthMinimum", 0.1f }, { "tractionHelperStrengthMaximum", 1f },
        { "angularDrag", 0.1f }, { "angularDragHelperMinimum", 0.1f }, { "angularDragHelperMaximum", 1f },
        { "applyInertiaScale", false }, { "inertiaScale", Vector3.One },
        { "suspensionSpringMultiplier", 1f }, { "suspensionDamperMultiplier", 1f },
        { "wheelSubstepProfile", DYVO_WheelSubstepProfile.Realistic },
        { "antiRollMinimum", 500f }, { "gearShiftingThreshold", 0.8f },
        { "gearShiftingDelayMinimum", 0.15f }, { "gearShiftingDelayMaximum", 0.5f },
        { "forwardExtremumSlip_F", 0.4f }, { "forwardExtremumValue_F", 1f }, { "forwardAsymptoteSlip_F", 0.8f }, { "forwardAsymptoteValue_F", 0.5f },
        { "forwardExtremumSlip_R", 0.4f }, { "forwardExtremumValue_R", 0.95f }, { "forwardAsymptoteSlip_R", 0.75f }, { "forwardAsymptoteValue_R", 0.5f },
        { "sidewaysExtremumSlip_F", 0.4f }, { "sidewaysExtremumValue_F", 1f }, { "sidewaysAsymptoteSlip_F", 0.5f }, { "sidewaysAsymptoteValue_F", 0.75f },
        { "sidewaysExtremumSlip_R", 0.4f }, { "sidewaysExtremumValue_R", 1.05f }, { "sidewaysAsymptoteSlip_R", 0.5f }, { "sidewaysAsymptoteValue_R", 0.8f },
    };

    [Theory]
    [MemberData(nameof(SettingsDefaults))]
    public void A_new_settings_asset_reads_the_default(string field, object? expected) =>
        Assert.Equal(expected, FieldValue(new DYVO_Settings(), field));

    [Theory]
    [MemberData(nameof(PresetDefaults))]
    public void A_new_preset_reads_the_default(string field, object expected) =>
        Assert.Equal(expected, FieldValue(new BehaviorType(), field));

    [Fact]
    public void The_default_tables_cover_every_serialised_field()
    {
        // A field added, renamed or dropped without its default being checked shows up here.
        var settingsRows = SettingsDefaults.Select(r => (string)r[0]).Append("lightsSetupData").ToHashSet();
        // Names are sorted on both sides, so declaration order is free but a missing or extra name
        // fails. The one field without a row is appended first; a further field left out of the
        // table would have to be appended in the same way.
        Assert.Equal(settingsRows.Order(), SerialisedFields(typeof(DYVO_Settings)).Order());
        var presetRows = PresetDefaults.Select(r => (string)r[0]).Append("steeringCurve").ToHashSet();
        Assert.Equal(presetRows.Order(), SerialisedFields(typeof(BehaviorType)).Order());
    }

    /// <summary>
    /// Fields marked JsonIgnore are not written to the asset file, so a new object must leave them
    /// null. The light record itself must exist, because callers read its members without creating
    /// it.
    /// </summary>
    [Fact]
    public void References_start_empty_and_a_light_setup_record_is_present()
    {
        var s = new DYVO_Settings();
        foreach (var f in typeof(DYVO_Settings).GetFields(BindingFlags.Public | BindingFlags.Instance)
                     .Where(f => f.IsDefined(typeof(JsonIgnoreAttribute))))
            Assert.Null(f.GetValue(s));
        Assert.NotNull(s.lightsSetupData);
        foreach (var f in typeof(DYVO_LightSetupData).GetFields(BindingFlags.Public | BindingFlags.Instance)
                     .Where(f => f.IsDefined(typeof(JsonIgnoreAttribute))))
            Assert.Null(f.GetValue(s.lightsSetupData));
        Assert.Null(s.lightsSetupData.lensFlareSRP);
        Assert.Null(s.lightsSetupData.flare);
        Assert.Equal(2.5f, s.lightsSetupData.defaultIntensityForHeadlights);
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), s.lightsSetupData.indicatorColor);
    }

    /// <summary>
    /// The row at 300 lies beyond the last key at 200 and shows that the curve holds its final
    /// value of 5 instead of continuing downwards.
    /// </summary>
    [Theory]
    [InlineData(0f, 40f)]
    [InlineData(50f, 20f)]
    [InlineData(100f, 11f)]
    [InlineData(150f, 6f)]
    [InlineData(200f, 5f)]
    [InlineData(300f, 5f)]
    public void A_new_presets_steering_curve_passes_through_its_keys(float speed, float factor) =>
        Assert.Equal(factor, new BehaviorType().steeringCurve.Evaluate(speed), 1e-4f);

    /// <summary>
    /// Passing through the keys is not enough, as a smooth curve can overshoot between two of them;
    /// steps of 1 km/h would reveal a rise there.
    /// </summary>
    [Fact]
    public void The_default_steering_curve_falls_monotonically_between_its_keys()
    {
        var curve = new BehaviorType().steeringCurve;
        float previous = curve.Evaluate(0f);
        for (float v = 1f; v <= 200f; v += 1f)
        {
            float now = curve.Evaluate(v);
            // The small margin absorbs float rounding on stretches that are nearly flat.
            Assert.True(now <= previous + 1e-4f, $"curve rises at {v} km/h: {previous} -> {now}");
            previous = now;
        }
    }

    /// <summary>
    /// With three presets the valid indexes are 0 to 2, so -1 and 3 are the nearest misses. An
    /// empty list has no valid index at all, and switching the override off hides the preset even
    /// when its index is valid.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 0, 0)]
    [InlineData(true, 3, 2, 2)]
    [InlineData(true, 3, -1, null)]
    [InlineData(true, 3, 3, null)]
    [InlineData(true, 0, 0, null)]
    [InlineData(false, 3, 0, null)]
    public void The_selected_preset_exists_only_for_an_override_with_an_index_in_range(bool overrideOn, int count, int index, int? expected)
    {
        var presets = Enumerable.Range(0, count).Select(i => new BehaviorType { behaviorName = "P" + i }).ToArray();
        var s = new DYVO_Settings { overrideBehavior = overrideOn, behaviorTypes = presets, behaviorSelectedIndex = index };
        // Identity is compared, not content, so the result must be the very object in the array; a
        // null expectation requires a null result.
        Assert.Same(expected is int i ? presets[i] : null, s.SelectedBehaviorType);
    }

    [Fact]
    public void Without_a_preset_list_nothing_is_selected() =>
        Assert.Null(new DYVO_Settings { behaviorTypes = null }.SelectedBehaviorType);

    /// <summary>
    /// Each row gives a speed threshold and the step counts below and above it. The values 7 and -1
    /// match no listed profile and must return the same triple as profile 0 instead of failing.
    /// </summary>
    [Theory]
    [InlineData(0, 10f, 12, 8)]
    [InlineData(1, 20f, 10, 6)]
    [InlineData(2, 10f, 14, 10)]
    [InlineData(3, 30f, 22, 16)]
    [InlineData(7, 10f, 12, 8)]
    [InlineData(-1, 10f, 12, 8)]
    public void Sub_step_profiles_give_their_triples_and_anything_else_the_realistic_one(int profile, float threshold, int below, int above)
    {
        DYVO_WheelSubstepTable.Get((DYVO_WheelSubstepProfile)profile, out float t, out int b, out int a);
        Assert.Equal((threshold, below, above), (t, b, a));
    }

    [Fact]
    public void The_stored_asset_is_loaded_once_and_kept()
    {
        var first = DYVO_Settings.Instance;
        // Read after Instance, because the getter does the loading that decides whether defaults
        // are in use.
        Assert.False(DYVO_Settings.IsUsingDefaults);
        Assert.Same(first, DYVO_Settings.Instance);
    }

    [Fact]
    public void The_shipped_asset_holds_the_defaults_and_falling_steering_factors_in_every_preset()
    {
        var shipped = DYVO_Settings.Instance;
        var defaults = new DYVO_Settings();
        // These two fields are null in a new object but may be filled in by the asset, so
        // comparing them with the default would prove nothing; the presets are examined separately
        // below.
        foreach (var row in SettingsDefaults.Where(r => (string)r[0] is not ("behaviorTypes" or "defaultSteeringCurve")))
            Assert.Equal(FieldValue(defaults, (string)row[0]), FieldValue(shipped, (string)row[0]));

        Assert.NotNull(shipped.behaviorTypes);
        var names = shipped.behaviorTypes!.Select(p => p.behaviorName).ToArray();
        Assert.Contains("Race", names);
        Assert.Contains("Drift", names);
        // Names must differ by more than letter case, so a lookup that ignores case can find only
        // one preset.
        Assert.Equal(names.Length, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        foreach (var preset in shipped.behaviorTypes!)
        {
            var curve = preset.steeringCurve;
            // Shipped curves are factors that start at 1 at standstill, unlike the curve of a new
            // preset, which starts at 40.
            Assert.Equal(1f, curve.Evaluate(0f), 1e-4f);
            for (float v = 10f; v <= 250f; v += 10f)
            {
                float f = curve.Evaluate(v);
                // The lower bound keeps some steering at high speed: a factor of zero would leave
                // none.
                Assert.InRange(f, 0.01f, 1f);
                Assert.True(f <= curve.Evaluate(v - 10f) + 1e-4f, $"{preset.behaviorName}: steering factor rises at {v} km/h");
            }
        }
        // Index 0 is what the default override applies to every vehicle.
        Assert.Same(shipped.behaviorTypes[0], shipped.SelectedBehaviorType);
    }

    /// <summary>
    /// The new preset's curve is scaled by its value at speed zero, which is 40. Its keys 40, 20,
    /// 11, 6 and 5 therefore become 1, 0.5, 0.275, 0.15 and 0.125, and checking every 5 km/h covers
    /// the shape between the keys too.
    /// </summary>
    [Fact]
    public void The_shipped_simulator_preset_is_the_new_preset_default_divided_by_its_first_value()
    {
        var simulator = DYVO_Settings.Instance.behaviorTypes![0];
        var reference = new BehaviorType().steeringCurve;
        for (float v = 0f; v <= 200f; v += 5f)
            Assert.Equal(reference.Evaluate(v) / 40f, simulator.steeringCurve.Evaluate(v), 1e-4f);
    }

    [Fact]
    public void Loading_the_settings_registers_the_collision_layers()
    {
        // One layer gets a name of its own, to show that registration follows the asset's fields
        // and not a fixed list.
        Assets.Register(AssetName, new DYVO_Settings { DYVOPropLayer = "Props Here" });
        // The value is discarded; the read is there for its side effect, since the first load
        // registers the layers.
        _ = DYVO_Settings.Instance;
        foreach (var name in new[] { "DYVO_Vehicle", "DYVO_WheelCollider", "DYVO_DetachablePart", "Props Here", "DYVO_Obstacle" })
            Assert.True(Layers.NameToLayer(name) >= 8, name);
        // A result of -1 means the name is unknown: the renamed prop layer replaces the default
        // name and is not added beside it.
        Assert.Equal(-1, Layers.NameToLayer("DYVO_Prop"));
    }

    [Fact]
    public void An_empty_layer_name_is_skipped_with_a_warning()
    {
        Assets.Register(AssetName, new DYVO_Settings { DYVOObstacleLayer = "" });
        _ = DYVO_Settings.Instance;
        // The remaining layers are still registered, so one empty name does not stop the others.
        Assert.True(Layers.NameToLayer("DYVO_Vehicle") >= 0);
        Assert.Contains(Logs.Warnings, w => w.Contains("collision layer name", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_asset_gives_defaults_with_one_warning_and_is_retried_until_found()
    {
        Assets.Folder = Path.Combine(DataDir, "no-assets");
        try
        {
            var stand_in = DYVO_Settings.Instance;
            Assert.True(DYVO_Settings.IsUsingDefaults);
            Assert.Equal(120, stand_in.maxFPS);
            // The defaults object is kept between reads, so callers share one instance, and the
            // check below requires that the second read adds no further warning.
            Assert.Same(stand_in, DYVO_Settings.Instance);
            Assert.Single(Logs.Warnings, w => w.Contains("'DYVO_Settings' is missing or unreadable", StringComparison.Ordinal));
            // Layers are registered from the default names as well, so collisions can be set up
            // without an asset.
            Assert.True(Layers.NameToLayer("DYVO_Vehicle") >= 0);

            var authored = new DYVO_Settings { maxFPS = 30 };
            Assets.Register(AssetName, authored);
            // The asset is looked for again on a later read, so it takes over as soon as it
            // exists, without any reset.
            Assert.Same(authored, DYVO_Settings.Instance);
            Assert.False(DYVO_Settings.IsUsingDefaults);
        }
        finally
        {
            Assets.Folder = null!;
        }
    }

    [Fact]
    public void A_malformed_asset_warns_once_and_the_defaults_stand_in()
    {
        string folder = Path.Combine(DataDir, "bad-assets");
        Directory.CreateDirectory(folder);
        // The JSON stops after the colon, so the file is found but cannot be parsed; this is a
        // different path from a missing file.
        File.WriteAllText(Path.Combine(folder, AssetName + ".json"), "{ \"maxFPS\": ");
        Assets.Folder = folder;
        try
        {
            // Repeated reads matter because a missing asset is retried: each one must return the
            // defaults without logging the same problem again.
            for (int i = 0; i < 5; i++) Assert.Equal(120, DYVO_Settings.Instance.maxFPS);
            Assert.True(DYVO_Settings.IsUsingDefaults);
            // Two different warnings are expected, one for the parse failure and one for falling
            // back to defaults, each logged once over the five reads.
            Assert.Single(Logs.Warnings, w => w.Contains("malformed", StringComparison.Ordinal));
            Assert.Single(Logs.Warnings, w => w.Contains("'DYVO_Settings' is missing or unreadable", StringComparison.Ordinal));
        }
        finally
        {
            Assets.Folder = null!;
        }
    }

    internal static object? FieldValue(object target, string name)
    {
        var f = target.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance);
        // Failing here names the type and the field, where a misspelt table row would otherwise
        // end in a bare null reference error.
        Assert.True(f is not null, $"{target.GetType().Name} has no field {name}");
        return f!.GetValue(target);
    }

    /// <summary>
    /// Counts a public instance field as serialised unless it is marked JsonIgnore. Properties and
    /// private fields are not seen, so the coverage test says nothing about them.
    /// </summary>
    private static IEnumerable<string> SerialisedFields(Type t) =>
        t.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.IsDefined(typeof(JsonIgnoreAttribute)))
            .Select(f => f.Name);
}
