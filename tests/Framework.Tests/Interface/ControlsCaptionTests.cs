/*
 * Checks that on-screen text names the keys the player really has to press. BoundKeys turns action
 * names into key names from the current bindings, and the test track caption is a template filled
 * that way and refreshed as bindings change. The tests rebind actions with ApplyBindingOverride on
 * the shared asset, then read the caption after a frame or ask BoundKeys directly.
 */
using Dyvo.Apps.Content;
using Dyvo.Framework.Tests.Wheels;
using Dyvo.Platform;
using Dyvo.Platform.Input;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Interface;

public class ControlsCaptionTests : PlayerCarTest
{
    private static string Caption() => SceneObject.Find("Caption")!.GetComponent<ScreenText>()!.text;

    private static InputAction Action(string name) => DYVO_InputActions.Instance!.inputActions!.FindAction(name)!;

    [Fact]
    public void The_test_track_caption_names_the_stored_rebinds_and_follows_a_rebind_made_while_it_shows()
    {
        // A player who rebound Throttle to U in an earlier run: the rebind is stored, the bindings start shipped.
        Action("Vehicle/Throttle").ApplyBindingOverride(0, "<Keyboard>/u");
        DYVO_RebindSaveLoad.Save();
        // Clearing after Save leaves the rebind in storage alone, so U can appear in the caption
        // only if building the track loads it.
        DYVO_InputActions.Instance!.inputActions!.RemoveAllBindingOverrides();

        TestTrack.Build();
        Frames(2);
        Assert.StartsWith("DYVO test track   U/S/A/D or pad: drive   Space: handbrake   C: camera   B: look back (chase view)   H: repair", Caption());

        // Steering's left key rebound in the options (the composite's first part), then look back moved off B.
        Action("Vehicle/Steering").ApplyBindingOverride(1, "<Keyboard>/j");
        Action("Camera/Look Back").ApplyBindingOverride(0, "<Keyboard>/n");
        Frames(1);
        Assert.StartsWith("DYVO test track   U/S/J/D or pad: drive   Space: handbrake   C: camera   N: look back (chase view)", Caption());

        DYVO_InputActions.Instance!.inputActions!.RemoveAllBindingOverrides();
        // The caption catches up during a frame, so one must run before it is read.
        Frames(1);
        Assert.StartsWith("DYVO test track   W/S/A/D or pad: drive", Caption());
    }

    /// <summary>
    /// Braces around an unknown action name, or one left unclosed, are kept as literal text.
    /// Steering expands to both of its keys, A/D, while Throttle shows W and leaves out its second
    /// key, Up Arrow.
    /// </summary>
    [Theory]
    [InlineData("{Throttle}/{Brake}/{Steering}: drive", "W/S/A/D: drive")]
    [InlineData("{Handbrake} and {NOS}", "Space and Left Shift")]
    [InlineData("{Hold}: orbit", "Right Mouse Button: orbit")]
    [InlineData("{Nothing} stays, so does {", "{Nothing} stays, so does {")]
    [InlineData("H: repair", "H: repair")]
    public void A_template_names_the_first_key_of_each_action_in_braces(string template, string filled) =>
        Assert.Equal(filled, BoundKeys.Fill(template));

    [Fact]
    public void An_action_bound_only_to_the_gamepad_says_it_is_unbound_and_All_lists_every_key()
    {
        // Binding 0 is the keyboard one, so moving it to the gamepad leaves Handbrake without a
        // key.
        Action("Vehicle/Handbrake").ApplyBindingOverride(0, "<Gamepad>/buttonNorth");
        Assert.Equal(BoundKeys.Unbound, BoundKeys.First("Handbrake"));
        Assert.Equal("W or Up Arrow", BoundKeys.All("Throttle"));
        // A slash joins the two directions of one binding and "or" separates alternative bindings.
        Assert.Equal("A/D or Left Arrow/Right Arrow", BoundKeys.All("Steering"));
    }

    [Fact]
    public void A_key_whose_action_was_rebound_elsewhere_is_reported_with_the_keys_the_action_has_now()
    {
        // With the shipped bindings nothing has moved, so no key is reported.
        Assert.Empty(BoundKeys.NoLongerOn(Key.W));
        Action("Vehicle/Throttle").ApplyBindingOverride(0, "<Keyboard>/u");
        Assert.Equal(new[] { ("Throttle", "U or Up Arrow") }, BoundKeys.NoLongerOn(Key.W));
        // A steering part moved away; the key a rebind moved onto is not reported, nor a key still bound.
        Action("Vehicle/Steering").ApplyBindingOverride(1, "<Keyboard>/w");
        // A lost its action even though Throttle had left W free for Steering to take, so the
        // report for A lists W/D.
        Assert.Equal(new[] { ("Steering", "W/D or Left Arrow/Right Arrow") }, BoundKeys.NoLongerOn(Key.A));
        Assert.Empty(BoundKeys.NoLongerOn(Key.U));
        Assert.Empty(BoundKeys.NoLongerOn(Key.S));
    }
}
