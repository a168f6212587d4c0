/*
 * Checks the default input actions, the JSON asset file shipped with them, and the parsing, lookup
 * and display code around both. The definition in code is the source: one test compares the
 * shipped file with DefaultInputActions.ToAssetFileJson, and can rewrite it when an environment
 * variable is set. Other tests load assets by name through the shared Assets.Folder, which they
 * must put back, or feed small JSON texts to the parser. Device tests follow a fixed order: enable
 * the asset, set the device state, run Frame, then read the action.
 */
using Dyvo.Platform.Input;
using Dyvo.Platform.Storage;

namespace Dyvo.Platform.Tests.Input;

public sealed class InputActionAssetTests : InputTestBase
{
    /// <summary>
    /// Relative to the folder that RepositoryRoot finds.
    /// </summary>
    private const string ShippedFile = "src/Framework/assets/DYVO_InputActions.json";

    /// <summary>
    /// Order matters in both lists: joined, values first, they must equal the Vehicle map's actions
    /// in sequence. A new Vehicle action therefore has to be added here at the matching place.
    /// </summary>
    private static readonly string[] VehicleValues = { "Throttle", "Brake", "Steering", "Handbrake", "NOS", "Clutch" };

    private static readonly string[] VehicleButtons =
    {
        "Start/Stop Engine", "Low Beam Lights", "High Beam Lights", "Indicator Left", "Indicator Right", "Indicator Hazard",
        "Gear Shift Up", "Gear Shift Down", "Gear_N", "Gear_1", "Gear_2", "Gear_3", "Gear_4", "Gear_5", "Gear_6", "Gear_R",
        "Trail Detach",
    };

    [Fact]
    public void Shipped_asset_file_is_the_code_definition_written_out()
    {
        // Set DYVO_WRITE_ASSETS=1 to rewrite the file after changing the definition.
        string path = Path.Combine(RepositoryRoot(), ShippedFile);
        string expected = DefaultInputActions.ToAssetFileJson();
        // Writing comes before the comparison, so a run with the variable set updates the source
        // file and then checks what it has just written.
        if (Environment.GetEnvironmentVariable("DYVO_WRITE_ASSETS") == "1") File.WriteAllText(path, expected);
        Assert.True(File.Exists(path), $"{ShippedFile} is missing");
        // Line endings are evened out on both sides, because a checkout may convert them.
        Assert.Equal(expected.ReplaceLineEndings("\n"), File.ReadAllText(path).ReplaceLineEndings("\n"));
    }

    [Fact]
    public void Shipped_asset_loads_by_name_with_every_player_action()
    {
        // The folder is shared state, so it is remembered here and restored in the finally block
        // even when an assertion fails. Otherwise later loads would look in the wrong place.
        string previous = Assets.Folder;
        Assets.Folder = Path.Combine(RepositoryRoot(), "src/Framework/assets");
        try
        {
            var asset = InputActionAsset.Load("DYVO_InputActions");
            Assert.NotNull(asset);
            Assert.Equal(new[] { "Vehicle", "Camera", "Optional" }, asset.actionMaps.Select(m => m.name));
            var vehicle = asset.FindActionMap("Vehicle")!;
            Assert.Equal(VehicleValues.Concat(VehicleButtons), vehicle.actions.Select(a => a.name));
            Assert.All(VehicleValues, n => Assert.Equal(InputActionType.Value, vehicle.FindAction(n)!.type));
            Assert.All(VehicleButtons, n => Assert.Equal(InputActionType.Button, vehicle.FindAction(n)!.type));
            Assert.Equal(new[] { "MouseInput", "Change Camera", "Look Back", "Hold" }, asset.FindActionMap("Camera")!.actions.Select(a => a.name));
            Assert.Equal(new[] { "Record", "Replay", "Feature Lab" }, asset.FindActionMap("Optional")!.actions.Select(a => a.name));
            Assert.All(asset.AllActions, a => Assert.NotEmpty(a.bindings));

            // A settings record carrying the asset in its "inputActions" field reads the same file.
            Assert.True(Assets.TryLoad<AssetHolder>("DYVO_InputActions", out var holder));
            Assert.Equal(asset.ToJson(), holder.inputActions?.ToJson());
            // Covers both loads above, so the shipped file has to parse without a single
            // complaint.
            Assert.Empty(Logs.Warnings);
        }
        finally
        {
            Assets.Folder = previous;
        }
    }

    [Fact]
    public void No_control_drives_two_player_actions()
    {
        var asset = DefaultInputActions.Create();
        // Composite heads are left out because their parts hold the control paths. A null Path
        // means a binding resolved to no control, and the next assertion rejects that before
        // grouping, where all unresolved bindings would fall into one group.
        var owners = asset.AllActions
            .SelectMany(a => a.bindings.Where(b => !b.isComposite).Select(b => (Path: b.control?.Path, Action: a.FullName)))
            .ToList();
        Assert.DoesNotContain(owners, o => o.Path is null);
        // Distinct keeps an action that binds one control twice from counting as a conflict; only
        // different actions on the same control do.
        var shared = owners.GroupBy(o => o.Path).Where(g => g.Select(o => o.Action).Distinct().Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(shared);
    }

    [Theory]
    [InlineData(Key.W, "Vehicle/Throttle", 1f)]
    [InlineData(Key.UpArrow, "Vehicle/Throttle", 1f)]
    [InlineData(Key.DownArrow, "Vehicle/Brake", 1f)]
    [InlineData(Key.A, "Vehicle/Steering", -1f)]
    [InlineData(Key.RightArrow, "Vehicle/Steering", 1f)]
    [InlineData(Key.Space, "Vehicle/Handbrake", 1f)]
    [InlineData(Key.LeftShift, "Vehicle/NOS", 1f)]
    public void Default_keyboard_drives_the_car(Key key, string action, float expected)
    {
        var asset = DefaultInputActions.Create();
        asset.Enable();
        // Pressing only sets the device state. The action's value is read after Frame has
        // processed it.
        Device.Press(key);
        Frame();
        Assert.Equal(expected, asset.FindAction(action)!.ReadValue<float>());
    }

    [Fact]
    public void Default_gamepad_drives_the_car_and_small_stick_drift_does_not_steer()
    {
        var asset = DefaultInputActions.Create();
        asset.Enable();
        Device.SetRightTrigger(0.6f);
        Device.SetLeftTrigger(0.2f);
        // The stick binding has a dead zone from 0.1 to 0.95, so 0.05 has to read as exactly 0.
        // The later -1 lies beyond the upper limit and reads as full lock.
        Device.SetLeftStick(new System.Numerics.Vector2(0.05f, 0f));
        Frame();
        Assert.Equal(0.6f, asset.FindAction("Vehicle/Throttle")!.ReadValue<float>(), 4);
        Assert.Equal(0.2f, asset.FindAction("Vehicle/Brake")!.ReadValue<float>(), 4);
        Assert.Equal(0f, asset.FindAction("Vehicle/Steering")!.ReadValue<float>());
        Device.SetLeftStick(new System.Numerics.Vector2(-1f, 0f));
        Frame();
        Assert.Equal(-1f, asset.FindAction("Vehicle/Steering")!.ReadValue<float>());
    }

    [Fact]
    public void Json_round_trip_keeps_maps_actions_bindings_and_ids()
    {
        var asset = DefaultInputActions.Create();
        var copy = InputActionAsset.FromJson(asset.ToJson());
        Assert.Equal(asset.ToJson(), copy.ToJson());
        var steering = copy.FindAction("Vehicle/Steering")!;
        // Saved overrides refer to bindings by id, so a copy with new ids would no longer accept
        // them.
        Assert.Equal(asset.FindAction("Vehicle/Steering")!.bindings.Select(b => b.id), steering.bindings.Select(b => b.id));
        Assert.True(steering.bindings[0].isComposite);
        Assert.Equal("negative", steering.bindings[1].name);
        // Index 6 is the stick: two composites with two parts each fill indices 0 to 5.
        Assert.Equal("axisDeadzone(min=0.1,max=0.95)", steering.bindings[6].processors);
    }

    [Fact]
    public void Ids_left_out_of_a_file_are_derived_from_names_so_saved_overrides_still_match()
    {
        const string json = """
            {"name":"Mini","maps":[{"name":"Vehicle","actions":[
              {"name":"Throttle","type":"value","expectedControlType":"Axis","bindings":[{"path":"<Keyboard>/w"}]}]}]}
            """;
        // The text holds no ids, and it is parsed twice on purpose. The override saved from the
        // first asset finds its binding in the second only if both parses arrive at the same id;
        // ids made at random would end in a warning instead.
        var first = InputActionAsset.FromJson(json);
        first.FindAction("Vehicle/Throttle")!.ApplyBindingOverride(0, "<Keyboard>/x");
        var second = InputActionAsset.FromJson(json);
        Assert.True(second.LoadBindingOverridesFromJson(first.SaveBindingOverridesAsJson()));
        Assert.Equal("<Keyboard>/x", second.FindAction("Vehicle/Throttle")!.bindings[0].effectivePath);
        Assert.Empty(Logs.Warnings);
    }

    [Fact]
    public void Flawed_parts_of_a_file_are_skipped_with_warnings_and_a_broken_file_fails_cleanly()
    {
        const string json = """
            {"name":"Flawed","maps":[
              {"name":"Vehicle","actions":[
                {"name":"Throttle","type":"Sideways","bindings":[{"path":"<Keyboard>/w"}]},
                {"name":"Throttle","type":"Value","bindings":[]},
                {"name":"Brake","type":"Value","bindings":[{"name":"negative","path":"<Keyboard>/s","isPartOfComposite":true}]}]},
              {"name":"","actions":[]}]}
            """;
        var asset = InputActionAsset.FromJson(json);
        Assert.Equal(InputActionType.Value, asset.FindAction("Vehicle/Throttle")!.type);
        Assert.Equal(2, asset.FindActionMap("Vehicle")!.actions.Count);
        Assert.False(asset.FindAction("Vehicle/Brake")!.bindings[0].isPartOfComposite);
        Assert.Single(asset.actionMaps);
        // One warning for each flaw: the unknown type "Sideways", which becomes Value; the second
        // Throttle, which is dropped; the part with no composite before it, which becomes a plain
        // binding; and the map without a name, which is dropped.
        Assert.Equal(4, Logs.Warnings.Count());

        Assert.Throws<FormatException>(() => InputActionAsset.FromJson("{\"maps\": [ }"));
        // Valid JSON with an array at the root is refused as well. The Try form reports this
        // through its result and error text, where FromJson throws FormatException for broken
        // text.
        Assert.False(InputActionAsset.TryFromJson("[1,2]", out _, out var error));
        Assert.NotNull(error);
    }

    [Fact]
    public void A_malformed_asset_file_loads_as_nothing_with_a_warning()
    {
        string previous = Assets.Folder;
        // Points at a folder under the test's data directory, so the broken file never lands among
        // the shipped assets.
        Assets.Folder = Path.Combine(DataDir, "assets");
        Directory.CreateDirectory(Assets.Folder);
        File.WriteAllText(Path.Combine(Assets.Folder, "Broken.json"), "{ \"maps\": [");
        try
        {
            Assert.Null(InputActionAsset.Load("Broken"));
            Assert.Null(InputActionAsset.Load("Missing"));
            // Both loads give null, but exactly one warning may name the broken file.
            Assert.Single(Logs.Warnings, w => w.Contains("Broken.json", StringComparison.Ordinal));
        }
        finally
        {
            Assets.Folder = previous;
        }
    }

    [Theory]
    [InlineData("<Keyboard>/w", "W", "Keyboard", "w")]
    [InlineData("<Keyboard>/space", "Space", "Keyboard", "space")]
    [InlineData("<Keyboard>/leftShift", "Left Shift", "Keyboard", "leftShift")]
    [InlineData("<Keyboard>/upArrow", "Up Arrow", "Keyboard", "upArrow")]
    [InlineData("<Keyboard>/7", "7", "Keyboard", "7")]
    [InlineData("<Keyboard>/f5", "F5", "Keyboard", "f5")]
    [InlineData("<keyboard>/W", "W", "keyboard", "W")]
    [InlineData("<Gamepad>/leftStick/x", "Left Stick X", "Gamepad", "leftStick/x")]
    [InlineData("<Gamepad>/rightTrigger", "Right Trigger", "Gamepad", "rightTrigger")]
    [InlineData("<Gamepad>/buttonSouth", "Button South", "Gamepad", "buttonSouth")]
    [InlineData("<Gamepad>/dpad/up", "D-Pad Up", "Gamepad", "dpad/up")]
    [InlineData("<Mouse>/rightButton", "Right Mouse Button", "Mouse", "rightButton")]
    [InlineData("<Mouse>/delta", "Mouse Delta", "Mouse", "delta")]
    [InlineData("<Keyboard>/nope", "<Keyboard>/nope", "Keyboard", "nope")]
    [InlineData("", "", "", "")]
    public void Display_strings_name_the_control_as_a_player_reads_it(string path, string display, string layout, string control)
    {
        var action = new InputActionAsset("T").AddActionMap("M").AddAction("A", InputActionType.Button).AddBinding(path);
        // The display text is tidied while layout and control come back as written: "<keyboard>/W"
        // shows "W" but returns "keyboard". The control is all that follows the layout, as in
        // "leftStick/x". For an unknown key the display falls back to the path itself.
        Assert.Equal(display, action.GetBindingDisplayString(0, out var l, out var c));
        Assert.Equal((layout, control), (l, c));
    }

    [Fact]
    public void Whole_action_display_joins_its_bindings()
    {
        var asset = DefaultInputActions.Create();
        // Parts of a composite are joined with a slash and separate bindings with a bar. A part is
        // not listed a second time on its own.
        Assert.Equal("A/D | Left Arrow/Right Arrow | Left Stick X", asset.FindAction("Vehicle/Steering")!.GetBindingDisplayString());
        // An index past the last binding gives an empty text, not an exception.
        Assert.Equal("", asset.FindAction("Vehicle/Steering")!.GetBindingDisplayString(42));
    }

    private sealed class AssetHolder
    {
        /// <summary>
        /// The name has to match the "inputActions" field that the loader fills from the asset
        /// file.
        /// </summary>
        public InputActionAsset? inputActions = null;
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder until a folder holds Dyvo.sln. Parent is null above
        // the drive root, which ends the loop and leads to the exception, so tests run from a copy
        // outside the repository fail with a clear message.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Dyvo.sln"))) return dir.FullName;
        throw new InvalidOperationException("Repository root (Dyvo.sln) not found above " + AppContext.BaseDirectory);
    }
}
