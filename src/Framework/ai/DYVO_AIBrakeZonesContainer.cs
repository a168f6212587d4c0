using Dyvo.Platform;

namespace HalvekGames.DYVO;

/// <summary>
/// A group of brake zones. At creation it moves every zone to the "Ignore Raycast" layer, so the zones never
/// block the rays and sweeps of cameras and obstacle avoidance.
/// </summary>
public class DYVO_AIBrakeZonesContainer : DYVO_GenericComponent
{
    /// <summary>The zones of this group.</summary>
    public List<DYVO_AIBrakeZone> brakeZones = new();

    protected override void OnCreate()
    {
        int layer = Layers.NameToLayer("Ignore Raycast");
        if (layer < 0) layer = Layers.IgnoreRaycast;
        for (int i = 0; i < brakeZones.Count; i++)
            if (brakeZones[i] is { } zone && IsAlive(zone)) zone.SceneObject.Layer = layer;
    }

    /// <summary>Authoring tool: the zones become every brake zone among the children, inactive ones included.</summary>
    public void GetAllBrakeZones()
    {
        brakeZones.Clear();
        brakeZones.AddRange(GetComponentsInChildren<DYVO_AIBrakeZone>(includeInactive: true));
    }
}
