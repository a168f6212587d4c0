using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>A trigger volume that moves a vehicle entering it to a target point.</summary>
public class DYVO_TransportOnTrigger : DYVO_GenericComponent
{
    /// <summary>Where the vehicle goes.</summary>
    public Transform? transportToHere;
    /// <summary>The vehicle arrives at rest.</summary>
    public bool resetVelocity = true;
    /// <summary>The vehicle takes the target's rotation; off, it keeps its own.</summary>
    public bool resetRotation = true;

    protected override void OnZoneEnter(Collider other)
    {
        if (other.isTrigger || transportToHere is null) return;
        var car = other.GetComponentInParent<DYVO_CarController>();
        if (car is null) return;
        var rotation = resetRotation ? transportToHere.Rotation : car.Transform.Rotation;
        DYVOSceneManager.Transport(car, transportToHere.Position, rotation, resetVelocity);
    }
}
