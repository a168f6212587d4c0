using Dyvo.Platform;
using Dyvo.Platform.Input;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Content;

/// <summary>
/// Asks the damage part of the vehicle it sits on for a repair when <see cref="key"/> is pressed: the test
/// track's stand-in for the repair button and service stations of the demo scenes.
/// </summary>
public sealed class RepairKey : Component
{
    // Not R: that shifts up in the default bindings.
    public Key key = Key.H;

    protected override void OnFrame()
    {
        if (!InputDevices.Get().Keyboard.WasPressedThisFrame(key)) return;
        var damage = GetComponentInParent<DYVO_CarController>()?.Damage;
        if (damage is not null) damage.repairNow = true;
    }
}
