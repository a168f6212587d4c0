using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>The vehicle's axle manager: the list of its axles.</summary>
[HookOrder(DYVO_HookOrder.Axles)]
public class DYVO_Axles : DYVO_Component
{
    /// <summary>Its hooks are a function of its own fields, the vehicle's, the body, the wheels and the inputs.</summary>
    protected internal override bool RestsWithVehicle => true;

    [NotAuthored] public List<DYVO_Axle> _axles = new();

    /// <summary>The axles; rebuilt from the manager's own hierarchy (inactive ones included) while the list is empty.</summary>
    public List<DYVO_Axle> Axles
    {
        get
        {
            _axles ??= new List<DYVO_Axle>();
            if (_axles.Count == 0) _axles.AddRange(GetComponentsInChildren<DYVO_Axle>(true));
            return _axles;
        }
    }

    protected override void RegisterWith(DYVO_CarController car) => car.AxleManager = this;

    /// <summary>Authoring reset: two fresh axles on new children, front first.</summary>
    public void OnValidateAuthoring()
    {
        _axles = new List<DYVO_Axle>();
        foreach (var name in new[] { "DYVO_Axle_Front", "DYVO_Axle_Rear" })
        {
            var child = new SceneObject(name, Transform);
            _axles.Add(child.AddComponent<DYVO_Axle>());
        }
    }
}
