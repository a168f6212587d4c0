using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>
/// The zone in front of the customization corner: a vehicle with a customizer driving in is taken to the
/// corner. The zone re-arms only once that vehicle is far away, so leaving the corner does not put it straight
/// back in.
/// </summary>
public class DYVO_CustomizationTrigger : DYVO_GenericComponent
{
    /// <summary>Distance from the trigger at which it re-arms, m.</summary>
    public const float RearmDistance = 30f;

    /// <summary>The zone's visible marker, hidden while disarmed.</summary>
    public SceneObject? trigger;
    [NotAuthored] public DYVO_CarController? vehicle;

    /// <summary>The zone waits for the vehicle it last took to drive away before it takes any vehicle again.</summary>
    public bool IsArmed => !IsAlive(vehicle) || trigger is null || trigger.ActiveSelf;

    protected override void OnZoneEnter(Collider other)
    {
        // The marker is an object of its own, so hiding it leaves the zone live: without this the vehicle
        // leaving the corner through the zone would be taken straight back.
        if (!IsArmed) return;
        var carController = other.GetComponentInParent<DYVO_CarController>();
        if (carController?.Customizer is null) return;
        var corner = DYVO_CustomizationDemo.Instance;
        if (corner is null)
        {
            Log.Error("DYVO_CustomizationDemo couldn't be found in the scene.", this);
            return;
        }
        corner.EnableCustomization(carController);
        trigger?.SetActive(false);
        vehicle = carController;
    }

    protected override void OnFrame()
    {
        if (!IsAlive(vehicle) || trigger is null || trigger.ActiveSelf) return;
        if (System.Numerics.Vector3.Distance(vehicle!.Transform.Position, trigger.Transform.Position) < RearmDistance) return;
        trigger.SetActive(true);
        vehicle = null;
    }
}
