using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// A vehicle's light hub: the switches (beams, indicators) that input, replays and tools write, the brake and
/// reverse switches it derives from the vehicle's inputs, and the indicator blink clock. Each
/// <see cref="DYVO_Light"/> of the vehicle reads these every frame; the hub runs before them.
/// </summary>
[HookOrder(DYVO_HookOrder.Lights)]
public partial class DYVO_Lights : DYVO_Component
{
    /// <summary>Every light of the vehicle, gathered at registration.</summary>
    public List<DYVO_Light> lights = new();
    /// <summary>Low beams and tail lights on.</summary>
    public bool lowBeamHeadlights;
    /// <summary>High beams on.</summary>
    public bool highBeamHeadlights;
    /// <summary>Brake lights on; derived every frame from the brake input.</summary>
    public bool brakeLights;
    /// <summary>Reverse lights on; derived every frame from the gear.</summary>
    public bool reverseLights;
    public bool indicatorsLeft;
    public bool indicatorsRight;
    /// <summary>Hazard lights: both indicators.</summary>
    public bool indicatorsAll;
    /// <summary>Indicator blink clock, seconds (0-1): lit below 0.5.</summary>
    public float indicatorTimer;
    /// <summary>The vehicle has a tail lamp (otherwise brake lamps glow as tail lamps).</summary>
    public bool tailLightFound;
    public bool highBeamLightFound;
    /// <summary>The high beam lights only while the low beam is on as well.</summary>
    public bool highBeamWithLowBeamOnly;

    /// <summary>Brake input from which the brake lamps light, factor (0-1).</summary>
    private const float BrakeLightInput = 0.1f;
    /// <summary>One blink cycle, seconds.</summary>
    private const float IndicatorCycle = 1f;

    protected override void RegisterWith(DYVO_CarController car) => car.Lights = this;

    public override void Reload() => indicatorTimer = 0f;

    /// <summary>Adds a light once; its type marks the tail and high-beam lamps as present either way.</summary>
    public void RegisterLight(DYVO_Light light)
    {
        if (!lights.Contains(light)) lights.Add(light);
        if (light.lightType == DYVO_Light.LightType.Headlight_HighBeam) highBeamLightFound = true;
        if (light.lightType == DYVO_Light.LightType.Taillight) tailLightFound = true;
    }

    public DYVO_Light[] Headlights => OfTypes(DYVO_Light.LightType.Headlight_LowBeam, DYVO_Light.LightType.Headlight_HighBeam);
    public DYVO_Light[] Brakelights => OfTypes(DYVO_Light.LightType.Brakelight, DYVO_Light.LightType.Taillight);
    public DYVO_Light[] Reverselights => OfTypes(DYVO_Light.LightType.Reverselight, DYVO_Light.LightType.Reverselight);
    public DYVO_Light[] Indicatorlights => OfTypes(DYVO_Light.LightType.IndicatorLeftLight, DYVO_Light.LightType.IndicatorRightLight);

    private DYVO_Light[] OfTypes(DYVO_Light.LightType a, DYVO_Light.LightType b)
    {
        var found = new List<DYVO_Light>();
        foreach (var l in lights)
            if (IsAlive(l) && (l.lightType == a || l.lightType == b)) found.Add(l);
        return found.ToArray();
    }

    /// <summary>Every light below the hub, inactive ones included, replaces the list.</summary>
    public void GetAllLights()
    {
        lights.Clear();
        lights.AddRange(SceneObject.GetComponentsInChildren<DYVO_Light>(includeInactive: true));
    }

    protected override void OnFrame()
    {
        // One removal per index per frame: the entry that moves into a freed index waits for the next frame.
        for (int i = 0; i < lights.Count; i++)
            if (!IsAlive(lights[i])) lights.RemoveAt(i);

        if (CarController is { } car)
        {
            brakeLights = car.brakeInput_V >= BrakeLightInput;
            reverseLights = car.reversingNow;
        }

        if (indicatorsLeft || indicatorsRight || indicatorsAll)
        {
            indicatorTimer += Time.DeltaTime;
            if (indicatorTimer >= IndicatorCycle) indicatorTimer = 0f;
        }
        else
        {
            indicatorTimer = 0f;
        }
    }
}
