using Dyvo.Platform;
using Dyvo.Platform.Input;
using HalvekGames.DYVO;

namespace Dyvo.Apps.Content;

/// <summary>
/// Hands the player's controls and the main camera to the next vehicle of the scene when <see cref="key"/> is
/// pressed: the test track's stand-in for the vehicle-selection scene, so the truck can be driven too.
/// </summary>
public sealed class VehicleSwitchKey : Component
{
    public Key key = Key.V;

    protected override void OnFrame()
    {
        if (!InputDevices.Get().Keyboard.WasPressedThisFrame(key)) return;
        var manager = DYVO_SceneManager.Instance;
        var vehicles = manager.allVehicles;
        if (vehicles.Count == 0) return;
        var current = manager.activePlayerVehicle;
        int index = current is null ? -1 : vehicles.IndexOf(current);
        var next = vehicles[(index + 1) % vehicles.Count];
        if (current is not null && current != next) current.SetCanControl(false);
        manager.RegisterPlayer(next, isControllable: true);
    }
}
