using Dyvo.Platform;
using Dyvo.Platform.Input;

namespace HalvekGames.DYVO.Tuner;

/// <summary>A key that opens the garage on the target vehicle and closes an open one; it waits while the player types.</summary>
public sealed class DYVOT_OpenCloseHotkey : Component
{
    /// <summary>The key that opens and closes the garage.</summary>
    public Key key = Key.T;

    protected override void OnFrame()
    {
        var keyboard = InputDevices.Get().Keyboard;
        if (!keyboard.IsConnected || !keyboard.WasPressedThisFrame(key) || DYVO_InputManager.IsTypingInInputField) return;
        if (DYVOT_TunerController.Instance is not { } controller) return;
        if (DYVOT_TunerController.IsActive) controller.CloseGarage();
        else controller.OpenGarage();
    }
}
