using Dyvo.Platform;
using Dyvo.Platform.Physics;

namespace HalvekGames.DYVO;

/// <summary>
/// A hitch's trigger box, on the towing vehicle and on the trailer. When the two boxes meet, the vehicle's side
/// hitches the trailer whose box it met; the trailer's own box finds no trailer above the vehicle's and does
/// nothing, so only the towing side acts. It may live without a vehicle, since the trailer carries one too.
/// </summary>
public class DYVO_TrailerAttacher : DYVO_Component
{
    /// <summary>The trailer this box belongs to (among its parents), found on first use; none on a vehicle.</summary>
    public DYVO_TrailerController? _trailer;
    /// <summary>The trigger box; found on the same object on first use.</summary>
    public BoxCollider? trigger;
    /// <summary>On the towing side: the trailer currently met or towed.</summary>
    [NotAuthored] public DYVO_TrailerController? attachedTrailer;

    public DYVO_TrailerController? Trailer
    {
        get
        {
            if (!EngineObject.IsAlive(_trailer)) _trailer = SceneObject.GetComponentInParent<DYVO_TrailerController>(true);
            return _trailer;
        }
    }

    protected override bool NeedsCarController => false;

    protected override void RegisterWith(DYVO_CarController car)
    {
        if (AddonDirectory(car) is { } addons) addons.TrailAttacher = this;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (!EngineObject.IsAlive(trigger)) trigger = GetComponent<BoxCollider>();
        if (trigger is not null) trigger.isTrigger = true;
    }

    protected override void OnZoneEnter(Collider other)
    {
        base.OnZoneEnter(other);
        var theirs = other.SceneObject.GetComponent<DYVO_TrailerAttacher>();
        var trailer = theirs?.Trailer;
        if (trailer is null) return;
        attachedTrailer = trailer;
        var car = CarController;
        if (car is not null) trailer.AttachTrailer(car);
    }
}
