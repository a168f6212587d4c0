/*
 * Checks how rebinding overrides are saved to JSON and loaded back, for a whole asset and for a
 * single map. A test usually applies overrides to _asset, saves them, loads the text into the same
 * or a second default asset, and compares effective paths, display strings or the value read after
 * a simulated key press. Entries are matched by action name and binding id, so a second asset from
 * DefaultInputActions.Create must carry the same ids as the first. Problems in the input are
 * expected to show up as logged warnings.
 */
using System.Text.Json.Nodes;
using Dyvo.Platform.Input;

namespace Dyvo.Platform.Tests.Input;

public sealed class BindingOverridesTests : InputTestBase
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so overrides applied in one
    /// case do not reach the next.
    /// </summary>
    private readonly InputActionAsset _asset = DefaultInputActions.Create();

    /// <summary>
    /// Takes a "Map/Action" path. The lookup can return null, which is suppressed here, so a
    /// mistyped path shows up as a null reference in the calling test.
    /// </summary>
    private InputAction Action(string path) => _asset.FindAction(path)!;

    [Theory]
    [InlineData("{")]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{\"bindings\": 5}")]
    [InlineData("{\"other\": []}")]
    public void Malformed_overrides_leave_every_binding_as_it_was(string json)
    {
        // An override is set first so that "left as it was" differs from "back to defaults": a
        // loader that cleared the overrides before finding the text unusable would fail here.
        Action("Vehicle/Brake").ApplyBindingOverride(0, "<Keyboard>/j");
        string before = _asset.SaveBindingOverridesAsJson();

        Assert.False(_asset.LoadBindingOverridesFromJson(json));

        Assert.Equal(before, _asset.SaveBindingOverridesAsJson());
        Assert.Equal("<Keyboard>/j", Action("Vehicle/Brake").bindings[0].effectivePath);
        Assert.True(Logs.Contains("bindings were left as they were", LogLevel.Warning));
    }

    [Fact]
    public void Unknown_actions_and_bindings_are_skipped_with_a_warning_and_the_rest_applied()
    {
        var brake = Action("Vehicle/Brake");
        // With two dollar signs, only doubled braces interpolate, so the single JSON braces stay
        // literal. Four entries are bad: an unknown action, an unused id, an id that is no GUID
        // and a missing id. Only the last one can be applied.
        string json = $$"""
            {"bindings":[
              {"action":"Vehicle/Teleport","id":"{{Guid.NewGuid()}}","path":"<Keyboard>/p"},
              {"action":"Vehicle/Brake","id":"{{Guid.NewGuid()}}","path":"<Keyboard>/p"},
              {"action":"Vehicle/Brake","id":"not-a-guid","path":"<Keyboard>/p"},
              {"action":"Vehicle/Brake","path":"<Keyboard>/p"},
              {"action":"Vehicle/Brake","id":"{{brake.bindings[1].id}}","path":"<Keyboard>/o"}
            ]}
            """;
        Assert.True(_asset.LoadBindingOverridesFromJson(json));
        Assert.Equal("<Keyboard>/o", brake.bindings[1].effectivePath);
        // The bad Brake entries all carry a path, and none of them may fall back to the action's
        // first binding.
        Assert.Null(brake.bindings[0].overridePath);
        Assert.True(Logs.Contains("unknown action 'Vehicle/Teleport'", LogLevel.Warning));
        Assert.Equal(2, Logs.Warnings.Count(w => w.Contains("unknown binding", StringComparison.Ordinal)));
        Assert.True(Logs.Contains("incomplete", LogLevel.Warning));
    }

    [Fact]
    public void Entries_the_asset_cannot_place_are_kept_as_read_through_a_save_and_a_reload()
    {
        var brake = Action("Vehicle/Brake");
        string teleport = $$"""{"action":"Vehicle/Teleport","id":"{{Guid.NewGuid()}}","path":"<Keyboard>/p"}""";
        string foreign = $$"""{"action":"Vehicle/Brake","id":"{{Guid.NewGuid()}}","path":"<Keyboard>/q"}""";
        // A bare number, so even an entry that is not an object has to survive the save.
        const string odd = "42";
        Assert.True(_asset.LoadBindingOverridesFromJson($$"""{"bindings":[{{teleport}},{{foreign}},{{odd}}]}"""));
        brake.ApplyBindingOverride(0, "<Keyboard>/j");

        string saved = _asset.SaveBindingOverridesAsJson();
        var entries = JsonNode.Parse(saved)!["bindings"]!.AsArray();
        // Three kept entries plus the one real override on Brake.
        Assert.Equal(4, entries.Count);
        // Compared as JSON trees, so the saver is free to change whitespace.
        foreach (var kept in new[] { teleport, foreign, odd })
            Assert.Contains(entries, e => JsonNode.DeepEquals(e, JsonNode.Parse(kept)));

        // Read back, they are kept again rather than doubled or dropped.
        var next = DefaultInputActions.Create();
        Assert.True(next.LoadBindingOverridesFromJson(saved));
        Assert.Equal("<Keyboard>/j", next.FindAction("Vehicle/Brake")!.bindings[0].effectivePath);
        Assert.Equal(4, JsonNode.Parse(next.SaveBindingOverridesAsJson())!["bindings"]!.AsArray().Count);
    }

    [Fact]
    public void Loading_replaces_the_current_overrides_unless_asked_to_merge()
    {
        var brake = Action("Vehicle/Brake");
        var throttle = Action("Vehicle/Throttle");
        throttle.ApplyBindingOverride(0, "<Keyboard>/x");
        // Saved while only Throttle is overridden. Clearing and then overriding Brake leaves the
        // text and the asset with one different override each, which tells merging from replacing.
        string saved = _asset.SaveBindingOverridesAsJson();
        _asset.RemoveAllBindingOverrides();
        brake.ApplyBindingOverride(0, "<Keyboard>/j");

        Assert.True(_asset.LoadBindingOverridesFromJson(saved, removeExisting: false));
        Assert.Equal(("<Keyboard>/x", "<Keyboard>/j"), (throttle.bindings[0].effectivePath, brake.bindings[0].effectivePath));

        Assert.True(_asset.LoadBindingOverridesFromJson(saved));
        // Brake has no entry in the saved text, so replacing takes it back to its default path,
        // <Keyboard>/s.
        Assert.Equal(("<Keyboard>/x", "<Keyboard>/s"), (throttle.bindings[0].effectivePath, brake.bindings[0].effectivePath));
    }

    [Fact]
    public void An_empty_override_unbinds_and_survives_the_round_trip()
    {
        var hazard = Action("Vehicle/Indicator Hazard");
        hazard.ApplyBindingOverride(0, "");
        var next = DefaultInputActions.Create();
        next.LoadBindingOverridesFromJson(_asset.SaveBindingOverridesAsJson());
        var nextHazard = next.FindAction("Vehicle/Indicator Hazard")!;
        Assert.Equal("", nextHazard.bindings[0].effectivePath);
        Assert.Equal("", nextHazard.GetBindingDisplayString(0));
        // The reported path alone would not show that the action is dead, so the reloaded asset is
        // enabled and run through a frame with a key held.
        next.Enable();
        Device.Press(Key.Z);
        Frame();
        Assert.False(nextHazard.IsPressed());
    }

    [Fact]
    public void Composite_parts_are_saved_and_reset_one_by_one()
    {
        var steering = Action("Vehicle/Steering");
        // Binding 0 is the composite itself, and 1 and 2 are its negative and positive parts.
        // Overrides go on the parts, while the text is read from index 0.
        steering.ApplyBindingOverride(1, "<Keyboard>/j");
        steering.ApplyBindingOverride(2, "<Keyboard>/l");
        Assert.Equal("J/L", steering.GetBindingDisplayString(0));

        var next = DefaultInputActions.Create();
        next.LoadBindingOverridesFromJson(_asset.SaveBindingOverridesAsJson());
        var nextSteering = next.FindAction("Vehicle/Steering")!;
        // Only the positive part returns to its default, D. The negative part stays on J, so
        // pressing J must still steer to -1.
        nextSteering.RemoveBindingOverride(2);
        Assert.Equal("J/D", nextSteering.GetBindingDisplayString(0));
        next.Enable();
        Device.Press(Key.J);
        Frame();
        Assert.Equal(-1f, nextSteering.ReadValue<float>());
    }

    [Fact]
    public void A_map_loads_only_its_own_entries()
    {
        Action("Vehicle/Throttle").ApplyBindingOverride(0, "<Keyboard>/x");
        Action("Camera/Change Camera").ApplyBindingOverride(0, "<Keyboard>/v");
        string saved = _asset.SaveBindingOverridesAsJson();

        var next = DefaultInputActions.Create();
        // Loading succeeds although the text also holds a Vehicle entry. To the Camera map that
        // action is unknown, so it is warned about and not applied.
        Assert.True(next.FindActionMap("Camera")!.LoadBindingOverridesFromJson(saved));
        Assert.Equal("<Keyboard>/v", next.FindAction("Camera/Change Camera")!.bindings[0].effectivePath);
        Assert.Null(next.FindAction("Vehicle/Throttle")!.bindings[0].overridePath);
        Assert.True(Logs.Contains("unknown action 'Vehicle/Throttle'", LogLevel.Warning));
    }
}
