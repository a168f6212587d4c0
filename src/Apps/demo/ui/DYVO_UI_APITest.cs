using Dyvo.Platform;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO;

/// <summary>
/// A panel whose buttons call the facade on one vehicle of its own: spawn it at the camera, make it the
/// player's vehicle or not, hand control over and start or stop its engine.
/// </summary>
public class DYVO_UI_APITest : DYVO_UIComponent
{
    /// <summary>The template spawned.</summary>
    public DYVO_CarController? spawnableVehicle;
    [NotAuthored] public DYVO_CarController? spawnedVehicle;

    /// <summary>Spawns the template at the main camera, not the player's, not controllable, engine off.</summary>
    public void SpawnJQV()
    {
        var camera = Camera.main;
        var position = camera is null ? System.Numerics.Vector3.Zero : camera.Transform.Position;
        var rotation = camera is null ? System.Numerics.Quaternion.Identity : camera.Transform.Rotation;
        spawnedVehicle = DYVO.SpawnJQV(spawnableVehicle, position, rotation, registerAsPlayerVehicle: false, isControllable: false, isEngineRunning: false);
    }

    /// <summary>True makes the spawned vehicle the player's, still without control; false clears the player's vehicle.</summary>
    public void Register(bool state)
    {
        if (!IsAlive(spawnedVehicle)) return;
        if (state) DYVO.RegisterPlayerVehicle(spawnedVehicle, isControllable: false);
        else DYVO.DeRegisterPlayerVehicle();
    }

    public void SetCanControl(bool state)
    {
        if (IsAlive(spawnedVehicle)) DYVO.SetControl(spawnedVehicle, state);
    }

    public void SetEngine(bool state)
    {
        if (IsAlive(spawnedVehicle)) DYVO.SetEngine(spawnedVehicle, state);
    }
}
