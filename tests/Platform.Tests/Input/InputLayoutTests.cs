/*
 * Checks device layouts, meaning which family a device belongs to and how that affects bindings
 * and their display text. Inheritance is tested directly on names, then through an action bound to
 * one gamepad family, and finally through the display options for an overridden binding.
 */
using Dyvo.Platform.Input;

namespace Dyvo.Platform.Tests.Input;

public sealed class InputLayoutTests : InputTestBase
{
    /// <summary>
    /// The check ignores case, counts a layout as based on itself and works in one direction only:
    /// a DualSense pad is a Gamepad, but a Gamepad isn't a DualSense pad. An empty name matches
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("DualSenseGamepadHID", "Gamepad", true)]
    [InlineData("dualsensegamepadhid", "GAMEPAD", true)]
    [InlineData("Gamepad", "Gamepad", true)]
    [InlineData("Gamepad", "DualSenseGamepadHID", false)]
    [InlineData("Keyboard", "Gamepad", false)]
    [InlineData("", "Gamepad", false)]
    public void Layout_inheritance(string layout, string baseLayout, bool expected) =>
        Assert.Equal(expected, InputLayouts.IsBasedOn(layout, baseLayout));

    [Fact]
    public void A_family_path_reads_only_pads_of_that_family_and_reports_its_layout()
    {
        var action = new InputActionAsset("T").AddActionMap("M").AddAction("Jump", InputActionType.Button)
            .AddBinding("<DualSenseGamepadHID>/buttonSouth");
        action.Enable();
        Device.Press(GamepadButton.South); // pad 0: a generic pad
        Frame();
        Assert.False(action.IsPressed());

        Device.Connect(1, layout: Gamepad.DualSenseLayout);
        Device.Press(GamepadButton.South, pad: 1);
        Frame();
        Assert.True(action.IsPressed());
        // The layout and control come back separately from the text, so a caller can choose an
        // icon by family and control.
        Assert.Equal("Button South", action.GetBindingDisplayString(0, out var layout, out var control));
        Assert.True(InputLayouts.IsBasedOn(layout, "DualSenseGamepadHID"));
        Assert.Equal("buttonSouth", control);
    }

    [Fact]
    public void Display_options_show_the_device_or_the_authored_binding()
    {
        var action = new InputActionAsset("T").AddActionMap("M").AddAction("Fire", InputActionType.Button).AddBinding("<Keyboard>/space");
        action.ApplyBindingOverride(0, "<Gamepad>/rightTrigger");
        // An override replaces the authored path in the display text, and IgnoreBindingOverrides
        // brings the authored one back without removing the override.
        Assert.Equal("Right Trigger [Gamepad]", action.GetBindingDisplayString(0, out _, out _, DisplayStringOptions.DontOmitDevice));
        Assert.Equal("Space", action.GetBindingDisplayString(0, out var layout, out _, DisplayStringOptions.IgnoreBindingOverrides));
        Assert.Equal("Keyboard", layout);
    }
}
