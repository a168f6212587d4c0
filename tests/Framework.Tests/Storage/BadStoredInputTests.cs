/*
 * Damages stored assets, preferences and replay files one at a time and checks that a headless
 * driving session survives each. A table of named rows supplies the damage, the expected report
 * text and optional extra steps, and one theory runs every row through the same sequence: write
 * preferences, damage, reload, drive, exercise, end the session, check. Other theories take values
 * at the edge of their allowed range, and one fact runs undamaged files as the baseline. Rows are
 * static and receive the test instance as their argument, so whatever an exercise step must hand
 * to a later check travels through instance fields. Saved files hold their final content only
 * after the session has ended, which is why the checks come last.
 */
using System.Text.Json.Nodes;
using Dyvo.Platform;
using Dyvo.Platform.Storage;
using HalvekGames.DYVO;
using Xunit.Abstractions;
using Dyvo.Apps.Content;
using Color = Dyvo.Platform.Color;

namespace Dyvo.Framework.Tests.Storage;

/// <summary>
/// Each damaged file as a player's install could hold it, fed into a headless session with the demo car: the
/// session runs without an exception, says what it put right, drives as shipped where the bad value had a
/// shipped one, and the player's own preferences are still there after the session saved.
/// </summary>
public class BadStoredInputTests : StoredInputRig
{
    // The shipped car on flat ground, full throttle: 16.8 km/h after 2 s. A car on presetless stand-in
    // settings manages 15.3, one on a zero-grip ground none.
    private const float ShippedPullAwayMin = 16.2f, ShippedPullAwayMax = 18f;

    /// <summary>
    /// Action name and binding id as a stored rebind spells them. The id appears again in full in
    /// the expected warning of the row whose path matches no control, so the two must change
    /// together.
    /// </summary>
    private const string Throttle = "Vehicle/Throttle";
    private const string ThrottleW = "021351a6-d09d-3f1f-a2e6-492581794a8f";

    private readonly ITestOutputHelper _output;

    public BadStoredInputTests(ITestOutputHelper output) => _output = output;

    /// <param name="Exercise">Runs after the drive, in the session: what reads the stored thing that the drive does not.</param>
    private sealed record Row(Action<BadStoredInputTests> Arrange, string Warning, bool ShippedAssets = true, Action<BadStoredInputTests>? After = null,
        Action<BadStoredInputTests>? Exercise = null);

    /// <summary>
    /// Rewrites the stored settings asset through the rig's Edit. Rows call it from their Arrange
    /// step, before the drive, so the session meets the changed value when it loads the asset.
    /// </summary>
    private static void Settings(BadStoredInputTests t, Action<JsonObject> change) => t.Edit(DYVO_Settings.AssetName, change);

    /// <summary>
    /// The same for the stored ground materials, whose entries sit in the 'frictions' array; most
    /// rows damage entry 0.
    /// </summary>
    private static void Ground(BadStoredInputTests t, Action<JsonObject> change) => t.Edit(DYVO_GroundMaterials.AssetName, change);

    /// <summary>
    /// The key is both the test case's name and the way back to its row. Warning is a fragment that
    /// must occur in the single reported line, so a row may quote just the telling part. NaN and
    /// infinities are written as strings because JSON has no number literal for them. Static fields
    /// initialise in textual order, and Blue and PlayerEntries are declared further down: read them
    /// only inside lambdas or methods that run later, since a direct read here would see their
    /// default values.
    /// </summary>
    private static readonly Dictionary<string, Row> Rows = new()
    {
        ["preset angularDrag NaN"] = new(t => Settings(t, s => Preset(s)["angularDrag"] = "NaN"), "'behaviorTypes[0].angularDrag' = NaN"),
        ["preset spring multiplier 1e30"] = new(t => Settings(t, s => Preset(s)["suspensionSpringMultiplier"] = 1e30), "'behaviorTypes[0].suspensionSpringMultiplier' = 1E+30"),
        ["steering curve key NaN"] = new(t => Settings(t, s => Preset(s)["steeringCurve"]!["keys"]![1]!["value"] = "NaN"), "'behaviorTypes[0].steeringCurve'"),
        ["spring multiplier 1000"] = new(t => Settings(t, s => Preset(s)["suspensionSpringMultiplier"] = 1000), "'behaviorTypes[0].suspensionSpringMultiplier' = 1000"),
        ["antiRollMinimum 1e9"] = new(t => Settings(t, s => Preset(s)["antiRollMinimum"] = 1e9), "'behaviorTypes[0].antiRollMinimum' = 1E+09"),
        ["behaviour index out of range"] = new(t => Settings(t, s => s["behaviorSelectedIndex"] = 42), "'behaviorSelectedIndex' = 42 is not an entry of 'behaviorTypes' (0 .."),
        ["behaviour index negative"] = new(t => Settings(t, s => s["behaviorSelectedIndex"] = -1), "'behaviorSelectedIndex' = -1 is not an entry"),
        ["no behaviour presets"] = new(t => Settings(t, s => s["behaviorTypes"] = new JsonArray()), "'behaviorTypes' = [] is empty; using the shipped value"),
        ["fixedTimeStep 0"] = new(t => Settings(t, s => s["fixedTimeStep"] = 0), "'fixedTimeStep' = 0"),
        ["fixedTimeStep -1"] = new(t => Settings(t, s => s["fixedTimeStep"] = -1), "'fixedTimeStep' = -1"),
        ["fixedTimeStep NaN"] = new(t => Settings(t, s => s["fixedTimeStep"] = "NaN"), "'fixedTimeStep' = NaN"),
        ["fixedTimeStep 1e30"] = new(t => Settings(t, s => s["fixedTimeStep"] = 1e30), "'fixedTimeStep' = 1E+30"),
        ["ground frictions []"] = new(t => Ground(t, g => g["frictions"] = new JsonArray()), "'frictions' = []"),
        ["ground frictions null"] = new(t => Ground(t, g => g["frictions"] = null), "'frictions' = null"),
        ["ground frictions [null]"] = new(t => Ground(t, g => g["frictions"]![0] = null), "'frictions[0]' = null"),
        ["ground stiffness 1e30"] = new(t => Ground(t, g => g["frictions"]![0]!["forwardStiffness"] = 1e30), "'frictions[0].forwardStiffness' = 1E+30"),
        ["ground stiffness -5"] = new(t => Ground(t, g => g["frictions"]![0]!["sidewaysStiffness"] = -5), "'frictions[0].sidewaysStiffness' = -5"),
        ["a ground list of 5,000 entries"] = new(t => Ground(t, g => g["frictions"] = LongGroundList(5000)), "'frictions' holds 5000 entries, more than 1024", ShippedAssets: false,
            After: t => Assert.Equal(DYVO_SettingsValidation.MaxGrounds, DYVO_GroundMaterials.Instance.frictions.Length)),
        ["ground damp 1e30"] = new(t => Ground(t, g => g["frictions"]![0]!["damp"] = 1e30), "'frictions[0].damp' = 1E+30"),
        ["one field of the wrong kind"] = new(t => Settings(t, s => s["maxFPS"] = "fast"), "'maxFPS' = \"fast\" cannot be read"),
        ["a preset field of the wrong kind"] = new(t => Settings(t, s => Preset(s)["ABS"] = 5), "'behaviorTypes[0].ABS' = 5 cannot be read"),
        ["a preset that is not a record"] = new(t => Settings(t, s => s["behaviorTypes"]![0] = 7), "'behaviorTypes[0]' = 7 cannot be read"),
        ["a preset pair the wrong way round"] = new(t => Settings(t, s => Preset(s)["steeringSpeedMinimum"] = 3), "the wrong way round"),
        ["an undefined differential type"] = new(t => Settings(t, s => Preset(s)["differentialType"] = 99), "'behaviorTypes[0].differentialType' = 99"),
        ["a missing preset name"] = new(t => Settings(t, s => Preset(s)["behaviorName"] = null), "'behaviorTypes[0].behaviorName' = null"),
        ["a missing light set-up record"] = new(t => Settings(t, s => s["lightsSetupData"] = null), "'lightsSetupData' = null"),
        ["an infinite inertia scale"] = new(t => Settings(t, s => Preset(s)["inertiaScale"]!["y"] = "Infinity"), "'behaviorTypes[0].inertiaScale'"),
        ["settings asset truncated"] = new(t => File.WriteAllText(t.AssetPath(DYVO_Settings.AssetName), File.ReadAllText(t.AssetPath(DYVO_Settings.AssetName))[..700]), "using its shipped values"),
        ["settings asset missing"] = new(t => File.Delete(t.AssetPath(DYVO_Settings.AssetName)), "'DYVO_Settings' is missing"),
        ["settings asset unreadable"] = new(t => t.Lock(t.AssetPath(DYVO_Settings.AssetName)), "cannot be read"),
        ["ground asset unreadable"] = new(t => t.Lock(t.AssetPath(DYVO_GroundMaterials.AssetName)), "cannot be read"),
        ["ground asset binary"] = new(t => File.WriteAllBytes(t.AssetPath(DYVO_GroundMaterials.AssetName), new byte[] { 0x7f, 0x45, 0x4c, 0x46, 0, 1, 2, 0xff }), "'DYVO_GroundMaterials' is missing or unreadable"),

        ["preferences file unreadable"] = new(t => t.Lock(t.PreferencesPath), "moved aside", After: t => t.AssertSetAside()),
        ["an entry of an unknown kind"] = new(t => t.WritePreferences(("gadget", new JsonObject { ["type"] = "colour", ["value"] = "red" })), "'gadget' in"),
        ["malformed rebinds"] = new(t => t.WritePreferences(Text(DYVO_RebindSaveLoad.PreferenceKey, "{\"bindings\": [")), "malformed",
            After: t => Assert.Equal("{\"bindings\": [", t.SavedEntry(DYVO_RebindSaveLoad.PreferenceKey)?["value"]?.GetValue<string>())),
        ["rebinds that are not text"] = new(t => t.WritePreferences((DYVO_RebindSaveLoad.PreferenceKey, new JsonObject { ["type"] = "int", ["value"] = "3" })), "is not text",
            After: t => Assert.Equal("int", t.SavedEntry(DYVO_RebindSaveLoad.PreferenceKey)?["type"]?.GetValue<string>())),
        ["rebinds for an action no longer there"] = new(t => t.WritePreferences(Rebinds(("Vehicle/Hover", ThrottleW, "<Keyboard>/h"))), "unknown action 'Vehicle/Hover'",
            After: t => Assert.Contains("Vehicle/Hover", t.SavedEntry(DYVO_RebindSaveLoad.PreferenceKey)?["value"]?.GetValue<string>() ?? "")),
        ["a rebind with an empty path"] = new(t => t.WritePreferences(Rebinds((Throttle, ThrottleW, ""))), "empty path",
            After: t => Assert.DoesNotContain(ThrottleW, t.SavedEntry(DYVO_RebindSaveLoad.PreferenceKey)?["value"]?.GetValue<string>() ?? "")),
        ["loadout travel -5"] = Tuning("suspensionDistanceFront", -5, "'customizationData.suspensionDistanceFront' = -5 is outside 0 .. 1; using 0.2"),
        ["loadout travel 1e6"] = Tuning("suspensionDistanceFront", 1e6, "'customizationData.suspensionDistanceFront' = 1E+06 is outside"),
        ["loadout travel infinite"] = Tuning("suspensionDistanceRear", "Infinity", "'customizationData.suspensionDistanceRear' = Infinity is not a finite number"),
        ["loadout spring 1e30"] = Tuning("suspensionSpringForceFront", 1e30, "'customizationData.suspensionSpringForceFront' = 1E+30 is outside 0 .. 200000; using 50000"),
        ["loadout spring negative"] = Tuning("suspensionSpringForceRear", -50000, "'customizationData.suspensionSpringForceRear' = -50000 is outside"),
        ["loadout damper 1e30"] = Tuning("suspensionDamperFront", 1e30, "'customizationData.suspensionDamperFront' = 1E+30 is outside"),
        ["loadout ride height 7"] = Tuning("suspensionTargetRear", 7, "'customizationData.suspensionTargetRear' = 7 is outside"),
        ["loadout camber NaN"] = Tuning("cambersFront", "NaN", "'customizationData.cambersFront' = NaN is not a finite number; using 0"),
        ["loadout camber 1e30"] = Tuning("cambersRear", 1e30, "'customizationData.cambersRear' = 1E+30 is outside -10 .. 10"),
        ["loadout smoke colour NaN"] = Tuning("wheelSmokeColor", new JsonObject { ["r"] = "NaN", ["g"] = 1, ["b"] = 1, ["a"] = 1 }, "'customizationData.wheelSmokeColor' = r NaN is not a finite number; using the vehicle's own"),
        ["loadout engine level 1e6"] = Level("engineLevel", 1_000_000, "'engineLevel' = 1000000 is outside 0 .. 5; using 0"),
        ["loadout brake level -5"] = Level("brakeLevel", -5, "'brakeLevel' = -5 is outside 0 .. 5"),
        ["loadout speed level int max"] = Level("speedLevel", int.MaxValue, "'speedLevel' = 2147483647 is outside 0 .. 5"),
        ["loadout engine level \"max\""] = Level("engineLevel", "max", "'engineLevel' = \"max\" cannot be read"),
        ["loadout paint 1e30"] = new(t => t.WritePreferences(Loadout(l => l["paint"] = new JsonObject { ["r"] = 1e30, ["g"] = 0, ["b"] = 0, ["a"] = 1 })),
            "'paint' = r 1E+30 is outside 0 .. 1", After: t => Assert.Equal(new Color(1f, 1f, 1f, 0f), t.Car_!.Customization!.Customizer.loadout!.paint)),
        ["an unreadable loadout"] = new(t => t.WritePreferences(Text(LoadoutKey, "{\"paint\": {")), "could not be read",
            After: t => Assert.Equal("{\"paint\": {", t.SavedEntry(Assert.Single(t.SavedKeys(), k => k.StartsWith(LoadoutKey + ".unreadable-", StringComparison.Ordinal)))?["value"]?.GetValue<string>())),
        ["touch layout x NaN"] = Layout("NaN", "0.5", "('DYVO_MobileLayout_Throttle_x' = NaN, 'DYVO_MobileLayout_Throttle_y' = 0.5) is not a finite number"),
        ["touch layout y infinite"] = Layout("0.5", "-Infinity", "'DYVO_MobileLayout_Throttle_y' = -Infinity) is not a finite number"),
        ["touch layout x that is text"] = new(t => t.WritePreferences(LayoutEntries(("string", "left"), ("float", "0.5"))),
            "'DYVO_MobileLayout_Throttle_x' = NaN", Exercise: t => t.BuildTouch(), After: t => t.AssertThrottleAuthored()),
        ["a replay with null frames"] = new(t => t.WriteReplay("holes", "\"transforms\": [null, null]"), "skipped replay file 'holes.json': transforms[0] is null",
            Exercise: t => t.PlayEveryClip(), After: t => Assert.True(File.Exists(t.ReplayPath("holes")))),
        ["a replay with a null input"] = new(t => t.WriteReplay("gap", "\"inputs\": [{}, null, {}]"), "'gap.json': inputs[1] is null", Exercise: t => t.PlayEveryClip()),
        ["a records asset clip with a null frame"] = new(t => File.WriteAllText(t.AssetPath(DYVO_Records.AssetName), "{\"records\":[{\"recordName\":\"kept\",\"rigids\":[null]}]}"),
            "clip 0 ('kept') is left out: rigids[0] is null", Exercise: t => t.PlayEveryClip()),
        ["a rebind to a path no control matches"] = new(t => t.WritePreferences(Rebinds((Throttle, ThrottleW, "../../etc/passwd"))),
            "'../../etc/passwd' for binding '021351a6-d09d-3f1f-a2e6-492581794a8f' of action 'Vehicle/Throttle' names no control",
            After: t => Assert.Contains("../../etc/passwd", t.SavedEntry(DYVO_RebindSaveLoad.PreferenceKey)?["value"]?.GetValue<string>() ?? "")),
        ["a rebind to a key that does not exist"] = new(t => t.WritePreferences(Rebinds((Throttle, ThrottleW, "<Keyboard>/hyperdrive"))), "'<Keyboard>/hyperdrive'",
            After: t => Assert.Contains("hyperdrive", t.SavedEntry(DYVO_RebindSaveLoad.PreferenceKey)?["value"]?.GetValue<string>() ?? "")),
        ["a damage snapshot with a vertex at 1e30"] = Snapshot(d => d["damagedMeshData"]![0]!["meshVerts"]![0]!["x"] = 1e30, "(mesh 0 vertex 0 dented"),
        ["a damage snapshot with a vertex dented past the reach"] = Snapshot(d => d["damagedMeshData"]![0]!["meshVerts"]![5]!["y"] = 3.5, "(mesh 0 vertex 5 dented"),
        ["a damage snapshot with an authored vertex moved"] = Snapshot(d => d["originalMeshData"]![0]!["meshVerts"]![2]!["z"] = 40, "(mesh 0 vertex 2's authored place moved)"),
        ["a damage snapshot with a wheel at 1e30"] = Snapshot(d => d["damagedWheelData"]![1]!["wheelPosition"]!["x"] = 1e30, "(wheel 1 at"),
        ["a damage snapshot with a wheel 50 m away"] = Snapshot(d => d["damagedWheelData"]![2]!["wheelPosition"]!["z"] = -50, "lies outside the body)"),
        // Driving at the shipped pace after each shows the shipped controls took the player's keys.
        ["input actions asset truncated"] = new(t => File.WriteAllText(t.AssetPath(DYVO_InputActions.AssetName), File.ReadAllText(t.AssetPath(DYVO_InputActions.AssetName))[..300]),
            "stored asset 'DYVO_InputActions' is missing or unreadable"),
        ["input actions asset binary"] = new(t => File.WriteAllBytes(t.AssetPath(DYVO_InputActions.AssetName), new byte[] { 0x7f, 0x45, 0x4c, 0x46, 0, 1, 2, 0xff }),
            "'DYVO_InputActions' is missing or unreadable"),
        ["input actions of the wrong kind"] = new(t => t.Edit(DYVO_InputActions.AssetName, a => a["inputActions"] = 5), "field 'inputActions' = 5 cannot be read"),
        ["data folder is a file"] = new(t => t.DataFolderIsAFile(), "data folder", After: t => Assert.Single(t.Logs.Errors)),
    };

    /// <summary>
    /// Hands the theory names instead of rows: a Row holds delegates, which xUnit cannot serialise,
    /// while strings let each case be listed and run by itself. A new entry in Rows becomes a test
    /// without further wiring.
    /// </summary>
    public static TheoryData<string> RowNames()
    {
        var names = new TheoryData<string>();
        foreach (var name in Rows.Keys) names.Add(name);
        return names;
    }

    /// <summary>
    /// Runs one row from damage to saved result. It passes only if the session logs exactly one
    /// warning or error and that line contains the row's fragment, so a second complaint about the
    /// same damage fails as surely as silence does.
    /// </summary>
    [Theory]
    [MemberData(nameof(RowNames))]
    public void A_bad_stored_value_is_reported_and_mended_and_the_players_data_survives(string row)
    {
        var r = Rows[row];
        // The plain player entries go first. A row that adds its own entries calls this again from
        // Arrange and replaces the whole file, and rows that lock the file need it to exist
        // already.
        WritePreferences();
        r.Arrange(this);
        // Arrange changed the file behind the store's back; without a reload the session would
        // work from whatever was read earlier.
        Preferences.Reload();

        float speed = DriveSeconds(2f);
        // Runs while the session is still alive, so its messages count towards the single expected
        // line and whatever it stores is included in the save that EndSession triggers.
        r.Exercise?.Invoke(this);
        // Must precede the checks below: those that read the preferences file look at what this
        // writes.
        EndSession();
        foreach (var line in Logs.Warnings.Concat(Logs.Errors)) _output.WriteLine(line);
        _output.WriteLine($"{speed:0.0} km/h after 2 s");

        // One line says what was wrong and what stands in; nothing else is said.
        string said = Assert.Single(Logs.Warnings.Concat(Logs.Errors));
        // Ordinal comparison, because the fragments contain exact quotes, field paths and number
        // formats such as 1E+30.
        Assert.Contains(r.Warning, said, StringComparison.Ordinal);
        var pose = Car_!.Root.Transform.Position;
        // One test covers three axes: a NaN or an infinity in any of them makes the sum
        // non-finite, and opposite infinities add up to NaN.
        Assert.True(float.IsFinite(pose.X + pose.Y + pose.Z), $"pose {pose}");
        if (r.ShippedAssets)
        {
            // Both live assets must equal the shipped ones in full, which shows that the damaged
            // field was mended and that no neighbouring field was disturbed. The row with 5,000
            // grounds opts out through ShippedAssets, since its list is cut to the maximum length
            // and not replaced.
            Assert.Equal(Shipped<DYVO_Settings>(), Json.Serialize(DYVO_Settings.Instance));
            Assert.Equal(Shipped<DYVO_GroundMaterials>(), Json.Serialize(DYVO_GroundMaterials.Instance));
            // Catches a bad 'fixedTimeStep' that was reported but still reached the clock; the
            // rows try 0, -1, NaN and 1e30.
            Assert.Equal(0.02f, Time.FixedDeltaTime);
            // Equal settings do not prove that the car used them, so the pace is checked too. The
            // input rows depend on this: with no working throttle binding the car would miss the
            // lower bound.
            Assert.InRange(speed, ShippedPullAwayMin, ShippedPullAwayMax);
        }
        r.After?.Invoke(this);
        // These two rows do not leave the player's entries in the usual file: one has it moved
        // aside, which AssertSetAside checks, and the other points the data folder at a regular
        // file. The exemption goes by name, so renaming either row means changing this line as
        // well.
        if (row != "preferences file unreadable" && row != "data folder is a file") AssertPlayerEntriesSaved();
    }

    /// <summary>
    /// The counterpart to the refused values: each of these must be accepted without a warning and
    /// still give a drivable car. For example, a spring multiplier of 5 passes here, while 1000 is
    /// refused in the table above. Only the first preset is edited.
    /// </summary>
    [Theory]
    [InlineData("suspensionSpringMultiplier", 5.0)]
    [InlineData("suspensionSpringMultiplier", 0.1)]
    [InlineData("suspensionDamperMultiplier", 5.0)]
    [InlineData("suspensionDamperMultiplier", 0.1)]
    [InlineData("antiRollMinimum", 50000.0)]
    [InlineData("angularDrag", 10.0)]
    public void A_preset_value_at_the_edge_of_its_range_is_taken_and_keeps_the_car_on_its_wheels(string field, double value)
    {
        Edit(DYVO_Settings.AssetName, s => Preset(s)[field] = value);
        float speed = DriveSeconds(2f);
        var pose = Car_!.Root.Transform.Position;
        _output.WriteLine($"{field} = {value}: {speed:0.0} km/h, at {pose}");
        Assert.Empty(Logs.Warnings);
        // The body must neither sink through the ground nor be thrown off it. The speed range
        // below is wide, since the changed suspension or drag may shift the pace away from the
        // shipped 16.8 km/h.
        Assert.InRange(pose.Y, -0.5f, 1.5f);
        Assert.InRange(speed, 5f, 40f);
    }

    /// <summary>
    /// The same idea for the first ground entry. The speed need only be finite here, because grip
    /// and damping at these values may change the pace; the height check still catches a car that
    /// sinks or is flung up.
    /// </summary>
    [Theory]
    [InlineData("forwardStiffness", 10.0)]
    [InlineData("sidewaysStiffness", 10.0)]
    [InlineData("damp", 100.0)]
    public void A_ground_value_at_the_edge_of_its_range_is_taken_and_keeps_the_car_on_its_wheels(string field, double value)
    {
        Edit(DYVO_GroundMaterials.AssetName, g => g["frictions"]![0]![field] = value);
        float speed = DriveSeconds(2f);
        var pose = Car_!.Root.Transform.Position;
        _output.WriteLine($"{field} = {value}: {speed:0.0} km/h, at {pose}");
        Assert.Empty(Logs.Warnings);
        Assert.InRange(pose.Y, -0.5f, 1.5f);
        Assert.True(float.IsFinite(speed));
    }

    /// <summary>
    /// The baseline for the table: the same preferences, drive and shutdown with nothing damaged.
    /// If this fails, the pace limits or the shipped files have changed, and failures in the rows
    /// say little until it passes again.
    /// </summary>
    [Fact]
    public void The_shipped_files_drive_the_shipped_car_without_a_word()
    {
        WritePreferences();
        float speed = DriveSeconds(2f);
        EndSession();
        Assert.Empty(Logs.Warnings);
        Assert.InRange(speed, ShippedPullAwayMin, ShippedPullAwayMax);
        AssertPlayerEntriesSaved();
    }

    // ---- the player's data ----

    private static readonly (string Key, JsonNode Entry)[] PlayerEntries =
    {
        ("volume", new JsonObject { ["type"] = "float", ["value"] = "0.35" }),
        ("playerName", new JsonObject { ["type"] = "string", ["value"] = "Ada" }),
        ("laps", new JsonObject { ["type"] = "int", ["value"] = "12" }),
    };

    // ---- damage snapshots ----

    private string SnapshotKey => DYVO_DamageData.KeyOf(CarName);

    /// <summary>
    /// The car's own snapshot, stored, changed by <paramref name="change"/> and loaded: refused, the car left as it
    /// was and the stored entry kept as it stands.
    /// </summary>
    private static Row Snapshot(Action<JsonObject> change, string warning) =>
        new(_ => { }, warning, Exercise: t =>
        {
            // All the work happens in the exercise step, because a snapshot can be made only by a
            // car that is already running; Arrange is therefore empty.
            var damage = t.Car_!.Controller.Damage!;
            damage.Save();
            // The snapshot is JSON kept as text inside one preference. Starting from a genuine one
            // and changing a single number means that only this number can cause the refusal.
            var stored = JsonNode.Parse(Preferences.GetString(t.SnapshotKey))!.AsObject();
            change(stored);
            // The exact text is kept so that the later check can tell an untouched entry from one
            // that was rewritten with equivalent content.
            t._snapshot = stored.ToJsonString();
            Preferences.SetString(t.SnapshotKey, t._snapshot);
            // Taken after the save and before the load, so it describes the mesh that a refused
            // load has to leave alone.
            t._vertices = t.Car_.BodyMesh.sharedMesh!.vertices;
            damage.Load();
            // Gives any change that Load might spread over later frames the time to show up before
            // the mesh is compared.
            t.Frames(2);
        }, After: t =>
        {
            // Refusal has two halves: the mesh is unchanged, and the damaged entry is still in the
            // file after the session's save, character for character.
            Assert.Equal(t._vertices, t.Car_!.BodyMesh.sharedMesh!.vertices);
            Assert.Equal(t._snapshot, t.SavedEntry(t.SnapshotKey)?["value"]?.GetValue<string>());
        });

    /// <summary>
    /// Carry the stored text and the mesh from a Snapshot row's exercise step to its After step.
    /// xUnit creates a new instance for each case, so rows cannot see one another's values.
    /// </summary>
    private string? _snapshot;
    private System.Numerics.Vector3[]? _vertices;

    // ---- replays ----

    private string ReplayPath(string name) => Path.Combine(DataDir, DYVO_RecordIO.SubFolder, name + ".json");

    /// <summary>
    /// The frames argument is raw JSON spliced in after the name: "gap" with "inputs": [{}, null,
    /// {}] gives {"recordName":"gap","inputs": [{}, null, {}]}. It must be a complete member
    /// without a trailing comma, or the file fails to parse instead of failing on its null frame.
    /// </summary>
    private void WriteReplay(string name, string frames)
    {
        // The replay subfolder may not exist yet; creating one that does exist has no effect.
        Directory.CreateDirectory(Path.GetDirectoryName(ReplayPath(name))!);
        File.WriteAllText(ReplayPath(name), $"{{\"recordName\":\"{name}\",{frames}}}");
    }

    /// <summary>The stored clips read as the replay list reads them, and each that was kept played on the car for a while.</summary>
    private void PlayEveryClip()
    {
        var recorder = Car_!.Recorder!;
        // A missing asset or list counts as no clips, so the loop is skipped. The row then rests
        // on the logged warning, which shows that the damaged clip was noticed.
        foreach (var clip in DYVO_Records.Instance?.records ?? new())
        {
            recorder.Play(clip);
            Frames(10);
            // Ten frames may be enough for a short clip to end by itself, so the call without a
            // clip is made only while the recorder is still in Play mode.
            if (recorder.mode == DYVO_Recorder.RecorderMode.Play) recorder.Play();
        }
    }

    // ---- touch layout ----

    private TouchControls.Parts? _touch;

    /// <summary>
    /// Takes a type as well as a value for each axis, so a row can store text where a float
    /// belongs. Values are strings even for numbers, as in the other preference entries, which is
    /// what lets "NaN" and "-Infinity" be stored at all.
    /// </summary>
    private static (string, JsonNode)[] LayoutEntries((string Type, string Value) x, (string Type, string Value) y) => new (string, JsonNode)[]
    {
        (DYVO_UI_MobileLayoutManager.versionKey, new JsonObject { ["type"] = "int", ["value"] = "1" }),
        (DYVO_UI_MobileLayoutManager.prefPrefix + "Throttle_x", new JsonObject { ["type"] = x.Type, ["value"] = x.Value }),
        (DYVO_UI_MobileLayoutManager.prefPrefix + "Throttle_y", new JsonObject { ["type"] = y.Type, ["value"] = y.Value }),
    };

    /// <summary>
    /// Both axes are declared as floats and only the text is bad. The layout is read when the
    /// controls are built, so the row needs the BuildTouch step; the drive alone would never report
    /// it.
    /// </summary>
    private static Row Layout(string x, string y, string warning) =>
        new(t => t.WritePreferences(LayoutEntries(("float", x), ("float", y))), warning, Exercise: t => t.BuildTouch(), After: t => t.AssertThrottleAuthored());

    /// <summary>The touch controls, built after the drive as a scene with them would build them; their layout loads at start.</summary>
    private void BuildTouch()
    {
        _touch = TouchControls.Build();
        Frames(3);
    }

    /// <summary>
    /// Needs BuildTouch to have run. A half-applied layout would show as a non-finite position, for
    /// instance a good y beside a NaN x, so both axes are checked before the anchor.
    /// </summary>
    private void AssertThrottleAuthored()
    {
        var throttle = _touch!.Inputs.throttle!.GetComponent<Dyvo.Platform.Interface.RectTransform>()!;
        var p = throttle.anchoredPosition;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"throttle at {p}");
        // Authored: anchored bottom right, 90 px in from the right.
        Assert.Equal(new System.Numerics.Vector2(1f, 0f), throttle.anchorMin);
    }

    // ---- loadouts ----

    private static readonly Color Blue = new(0f, 0f, 1f, 1f);

    /// <summary>The driven car's factory tuning as its loadout stores it, so that the car drives as shipped.</summary>
    private static JsonObject FactoryTuning() => new()
    {
        ["initialized"] = true,
        ["suspensionDistanceFront"] = 0.2, ["suspensionDistanceRear"] = 0.2,
        ["suspensionSpringForceFront"] = 50000, ["suspensionSpringForceRear"] = 50000,
        ["suspensionDamperFront"] = 3500, ["suspensionDamperRear"] = 3500,
        ["suspensionTargetFront"] = 0.6, ["suspensionTargetRear"] = 0.6,
    };

    /// <summary>A loadout painting the car blue with the factory tuning, changed by <paramref name="change"/>.</summary>
    private static (string, JsonNode) Loadout(Action<JsonObject> change)
    {
        // Paint and tuning are both present so that a row can damage one part and check that the
        // rest still applies.
        var loadout = new JsonObject { ["paint"] = new JsonObject { ["r"] = 0, ["g"] = 0, ["b"] = 1, ["a"] = 1 }, ["customizationData"] = FactoryTuning() };
        change(loadout);
        // The loadout is JSON held as a string inside the JSON preferences file, so it is encoded
        // twice; StoredLoadout undoes both layers.
        return Text(LoadoutKey, loadout.ToJsonString());
    }

    /// <summary>
    /// One bad tuning value: it takes the car's own, the paint still applies, and what the session stores holds
    /// the mended value.
    /// </summary>
    private static Row Tuning(string field, JsonNode value, string warning) =>
        new(t => t.WritePreferences(Loadout(l => l["customizationData"]![field] = value.DeepClone())), warning, After: t =>
        {
            // The blue paint shows that one bad tuning value did not cause the whole loadout to be
            // dropped.
            t.AssertPainted();
            var stored = t.StoredLoadout()["customizationData"]![field]!;
            // FactoryTuning lists no camber or smoke colour, so their expected values are supplied
            // here: 0 for the camber fields and opaque white for what remains. A row for another
            // unlisted field would wrongly be compared with white unless a case is added.
            var factory = FactoryTuning()[field] ?? (field.StartsWith("cambers", StringComparison.Ordinal) ? JsonValue.Create(0)
                : new JsonObject { ["r"] = 1, ["g"] = 1, ["b"] = 1, ["a"] = 1 });
            // Exact equality is tried first and is the only way a colour object can pass. Plain
            // numbers may also differ by less than 1e-6, because a value that went through a float
            // can come back slightly off: 0.2 as a float is about 0.200000003.
            Assert.True(JsonNode.DeepEquals(factory, stored) || (stored is JsonValue v && factory is JsonValue f && Math.Abs(v.GetValue<double>() - f.GetValue<double>()) < 1e-6),
                $"stored {field} = {stored.ToJsonString()}");
        });

    /// <summary>
    /// Upgrade levels sit at the top of the loadout, not inside its tuning record. Whatever was
    /// wrong, be it 1000000, -5 or the text "max", the saved level must be 0 and the paint must
    /// still apply.
    /// </summary>
    private static Row Level(string field, JsonNode value, string warning) =>
        new(t => t.WritePreferences(Loadout(l => l[field] = value.DeepClone())), warning, After: t =>
        {
            t.AssertPainted();
            Assert.Equal(0, t.StoredLoadout()[field]!.GetValue<int>());
        });

    /// <summary>
    /// Compares with the colour that Loadout stores, so it suits only rows that leave 'paint' as it
    /// was.
    /// </summary>
    private void AssertPainted() => Assert.Equal(Blue, Car_!.Customization!.Paints.color);

    /// <summary>
    /// Parses twice, first the preferences file and then the text inside the loadout entry. It
    /// throws when the entry is missing, which fails the test.
    /// </summary>
    private JsonObject StoredLoadout() => JsonNode.Parse(SavedEntry(LoadoutKey)!["value"]!.GetValue<string>())!.AsObject();

    /// <summary>
    /// Lists keys as they stand in the file, for rows that know only the start of a name, such as
    /// the copy kept under the loadout key plus ".unreadable-" and a suffix.
    /// </summary>
    private IEnumerable<string> SavedKeys() => JsonNode.Parse(File.ReadAllText(PreferencesPath))!.AsObject().Select(e => e.Key);

    /// <summary>So many grounds of asphalt's grip under names of their own, as a generated file could hold.</summary>
    private static JsonArray LongGroundList(int entries)
    {
        // Each entry is valid by itself and has its own name, so the length of the list is the
        // only thing left to complain about: 5000 entries against a limit of 1024.
        var list = new JsonArray();
        for (int i = 0; i < entries; i++)
            list.Add(new JsonObject { ["name"] = $"Ground {i}", ["forwardStiffness"] = 1, ["sidewaysStiffness"] = 1, ["slip"] = 0.25, ["damp"] = 0.25, ["volume"] = 1 });
        return list;
    }

    /// <summary>
    /// Builds a preference entry in its stored form, an object with a 'type' and a 'value', paired
    /// with its key.
    /// </summary>
    private static (string, JsonNode) Text(string key, string value) => (key, new JsonObject { ["type"] = "string", ["value"] = value });

    private static (string, JsonNode) Rebinds(params (string Action, string Id, string Path)[] entries)
    {
        var list = new JsonArray();
        foreach (var (action, id, path) in entries) list.Add(new JsonObject { ["action"] = action, ["id"] = id, ["path"] = path });
        // Like the loadout, the list of bindings is serialised to text first and then stored as a
        // string entry.
        return Text(DYVO_RebindSaveLoad.PreferenceKey, new JsonObject { ["bindings"] = list }.ToJsonString());
    }

    /// <summary>
    /// The last preferences text written, which serves as the reference for both AssertSetAside and
    /// AssertPlayerEntriesSaved.
    /// </summary>
    private string? _writtenPreferences;

    /// <summary>
    /// Replaces the whole file with the player's entries plus the extras; an extra with the same
    /// key as a player entry wins. Call it before the file is locked.
    /// </summary>
    private void WritePreferences(params (string Key, JsonNode Entry)[] extra)
    {
        var root = new JsonObject();
        // A JsonNode can have only one parent, and PlayerEntries is shared by all the tests, so
        // each entry is cloned; attaching the same node to a second root would throw.
        foreach (var (key, entry) in PlayerEntries.Concat(extra)) root[key] = entry.DeepClone();
        _writtenPreferences = root.ToJsonString();
        File.WriteAllText(PreferencesPath, _writtenPreferences);
    }

    /// <summary>
    /// Returns null when the key is absent or its value is not an object, so callers use ?. and let
    /// the assertion fail on the null. A missing file throws instead.
    /// </summary>
    private JsonObject? SavedEntry(string key) =>
        JsonNode.Parse(File.ReadAllText(PreferencesPath))![key] as JsonObject;

    private void AssertPlayerEntriesSaved()
    {
        Assert.True(File.Exists(PreferencesPath));
        var saved = JsonNode.Parse(File.ReadAllText(PreferencesPath))!.AsObject();
        var written = JsonNode.Parse(_writtenPreferences!)!.AsObject();
        // Walks what was written, not what was saved, so the session may add entries of its own
        // but must not lose or alter one. Entries a row added are covered too, for example the
        // 'gadget' of unknown kind, which has to survive unread.
        foreach (var (key, node) in written)
            // Rebinds and the loadout are stored again as the session mended them; their rows check what they hold.
            if (key != DYVO_RebindSaveLoad.PreferenceKey && key != LoadoutKey) Assert.True(JsonNode.DeepEquals(node, saved[key]), $"entry '{key}' after the save: {saved[key]?.ToJsonString()}");
    }

    private void AssertSetAside()
    {
        // The exclusive handle must be closed before the file can be opened again under its new
        // name.
        _lock?.Dispose();
        // There must be exactly one copy set aside, and it must hold the full text the player had,
        // so nothing was lost when the session began with a new file.
        string aside = Assert.Single(Directory.GetFiles(DataDir, Preferences.FileName + ".corrupt-*"));
        Assert.Equal(_writtenPreferences, File.ReadAllText(aside));
    }

    /// <summary>The session's end: the scene manager stores the bindings as it goes, the runtime the preferences.</summary>
    private void EndSession()
    {
        // Disabling comes before Quit: bindings stored after the runtime has saved the preferences
        // would not reach the file.
        DYVO_Singleton<DYVO_SceneManager>.Instance.enabled = false;
        Runtime.Quit();
        // Held until the save is over, so that the file stays unreadable for the whole session and
        // the checks can read it afterwards.
        _lock?.Dispose();
        _lock = null;
    }

    // ---- damage ----

    private FileStream? _lock;

    /// <summary>Holds the file open for this process alone, so that reading it fails as an unreadable file does.</summary>
    private void Lock(string path) => _lock = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);

    /// <summary>
    /// Gives the session a data path that exists but is a regular file, so no file or folder can be
    /// created beneath it. The row expects the report as an error, not as a warning.
    /// </summary>
    private void DataFolderIsAFile()
    {
        string file = Path.Combine(DataDir, "not-a-folder");
        File.WriteAllText(file, "x");
        DataFolder.Override(file);
    }

    /// <summary>
    /// Reads the asset named after the type from beside the test binaries and passes it through the
    /// same deserialiser and serialiser as the live instance. The comparison therefore turns on
    /// values and not on the file's layout or spacing.
    /// </summary>
    private string Shipped<T>() where T : class =>
        Json.Serialize(Json.Deserialize<T>(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", typeof(T).Name + ".json")))!);

    /// <summary>
    /// xUnit calls this even when an assertion has thrown. A test that failed before EndSession may
    /// still hold its lock, which has to go before the base class cleans up.
    /// </summary>
    public override void Dispose()
    {
        _lock?.Dispose();
        base.Dispose();
    }
}
