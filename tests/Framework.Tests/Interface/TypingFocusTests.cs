/*
 * Holds W down while a text field has the focus and again after it loses it, to show that the same
 * key goes either to the text or to the throttle.
 */
using System.Numerics;
using Dyvo.Framework.Tests.Wheels;
using Dyvo.Platform;
using Dyvo.Platform.Input;
using Dyvo.Platform.Interface;
using HalvekGames.DYVO;

namespace Dyvo.Framework.Tests.Interface;

/// <summary>The input manager asks the interface toolkit whether the player is typing.</summary>
public class TypingFocusTests : PlayerCarTest
{
    [Fact]
    public void A_focused_text_field_silences_driving_keys_until_it_is_left()
    {
        var manager = DYVO_InputManager.Instance;
        var canvas = DefaultControls.CreateCanvas("Canvas", new Vector2(1280, 720));
        var field = DefaultControls.CreateTextField("Field", canvas.Transform, "Type here");
        Canvas.ForceUpdateCanvases();
        Frames(1);

        field.ActivateInputField();
        Keys.Press(Key.W);
        Frames(2);
        Assert.True(DYVO_InputManager.IsTypingInInputField);
        Assert.Equal(0f, manager.GetInputs().throttleInput);
        // The letter arriving in the field shows that the key press was delivered, so the zero
        // throttle above comes from the focus and not from missing input.
        Assert.Equal("w", field.text);

        // W is not released or pressed again, so full throttle returns as soon as the focus is
        // gone.
        EventSystem.current!.SetSelectedGameObject(null);
        Frames(2);
        Assert.False(DYVO_InputManager.IsTypingInInputField);
        Assert.Equal(1f, manager.GetInputs().throttleInput);
    }
}
