using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>A vehicle's exhaust pipes, gathered once at creation; the vehicle audio reads the first one's pops.</summary>
[HookOrder(DYVO_HookOrder.Exhausts)]
public class DYVO_Exhausts : DYVO_Component
{
    [NotAuthored] private DYVO_Exhaust[] _exhausts = Array.Empty<DYVO_Exhaust>();

    public DYVO_Exhaust[] Exhaust => _exhausts;

    /// <summary>The same pipes, by the name the laboratory reaches them under.</summary>
    public DYVO_Exhaust[] exhausts => _exhausts;

    protected override void RegisterWith(DYVO_CarController car)
    {
        if (AddonDirectory(car) is { } addons) addons.Exhausts = this;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        GetAllExhausts();
    }

    /// <summary>Every exhaust below this object, inactive ones included.</summary>
    public void GetAllExhausts() => _exhausts = GetComponentsInChildren<DYVO_Exhaust>(true);
}
