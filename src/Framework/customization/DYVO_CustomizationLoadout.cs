using Dyvo.Platform;
using Dyvo.Platform.Storage;

namespace HalvekGames.DYVO;

/// <summary>
/// A vehicle's choices of paint, parts, levels and tuning. Its fields are its stored form: one compact JSON
/// object whose keys follow the field order, colours as {r,g,b,a}; a key missing from the text keeps its
/// default and unknown keys are ignored. A stored text is read field by field (see the stored-form part).
/// </summary>
public sealed partial class DYVO_CustomizationLoadout : IDYVO_LoadoutComponent
{
    /// <summary>Body paint, each channel 0-1; alpha 0 (the default) means no paint was chosen.</summary>
    public Color paint = new(1f, 1f, 1f, 0f);
    /// <summary>Index into the spoiler manager's list; -1 none.</summary>
    public int spoiler = -1;
    /// <summary>Index into the siren manager's list; -1 none.</summary>
    public int siren = -1;
    /// <summary>Index into the changeable-wheels catalogue; -1 the factory wheels.</summary>
    public int wheel = -1;
    /// <summary>Engine level (0-5).</summary>
    public int engineLevel;
    /// <summary>Handling level (0-5).</summary>
    public int handlingLevel;
    /// <summary>Brake level (0-5).</summary>
    public int brakeLevel;
    /// <summary>Top-speed level (0-5).</summary>
    public int speedLevel;
    public int decalIndexFront = -1;
    public int decalIndexBack = -1;
    public int decalIndexLeft = -1;
    public int decalIndexRight = -1;
    /// <summary>Index into the neon manager's list; -1 none.</summary>
    public int neonIndex = -1;
    public DYVO_CustomizationData customizationData = new();

    /// <summary>The stored form: compact JSON, keys in field order, floats that read back to the same value.</summary>
    public string ToJson() => Json.Serialize(this);

    public void UpdateLoadout(DYVO_UpgradeComponent component)
    {
        switch (component)
        {
            case DYVO_VehicleUpgrade_WheelManager w: wheel = w.wheelIndex; break;
            case DYVO_VehicleUpgrade_UpgradeManager u:
                engineLevel = u.EngineLevel;
                brakeLevel = u.BrakeLevel;
                handlingLevel = u.HandlingLevel;
                speedLevel = u.SpeedLevel;
                break;
            case DYVO_VehicleUpgrade_PaintManager p: paint = p.color; break;
            case DYVO_VehicleUpgrade_SpoilerManager s: spoiler = s.spoilerIndex; break;
            case DYVO_VehicleUpgrade_SirenManager s: siren = s.sirenIndex; break;
            case DYVO_VehicleUpgrade_CustomizationManager c: customizationData = c.customizationData; break;
            case DYVO_VehicleUpgrade_DecalManager d:
                decalIndexFront = d.index_decalFront;
                decalIndexBack = d.index_decalBack;
                decalIndexLeft = d.index_decalLeft;
                decalIndexRight = d.index_decalRight;
                break;
            case DYVO_VehicleUpgrade_NeonManager n: neonIndex = n.index; break;
        }
    }
}
