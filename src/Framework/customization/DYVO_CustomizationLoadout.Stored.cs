using Dyvo.Platform;
using Dyvo.Platform.Storage;

namespace HalvekGames.DYVO;

/// <summary>
/// The stored form read back: field by field over a default loadout, so that one field of the wrong kind costs
/// that field alone, and every number held to the range its field documents. A bad value takes the default with
/// one warning naming the key, the field and the value; the rest of the loadout is used.
/// </summary>
public sealed partial class DYVO_CustomizationLoadout
{
    private static readonly Dictionary<(Type, string), DYVO_ValueRange> Ranges = new()
    {
        [(typeof(DYVO_CustomizationLoadout), nameof(paint))] = new(0, 1),
        [(typeof(DYVO_CustomizationLoadout), nameof(engineLevel))] = new(0, DYVO_VehicleUpgrade_Level.MaxLevel),
        [(typeof(DYVO_CustomizationLoadout), nameof(handlingLevel))] = new(0, DYVO_VehicleUpgrade_Level.MaxLevel),
        [(typeof(DYVO_CustomizationLoadout), nameof(brakeLevel))] = new(0, DYVO_VehicleUpgrade_Level.MaxLevel),
        [(typeof(DYVO_CustomizationLoadout), nameof(speedLevel))] = new(0, DYVO_VehicleUpgrade_Level.MaxLevel),
    };

    /// <summary>The tuning block's ranges; it is checked where the vehicle's own values are known (the tuning manager).</summary>
    internal static readonly Dictionary<(Type, string), DYVO_ValueRange> TuningRanges = new()
    {
        [(typeof(DYVO_CustomizationData), nameof(DYVO_CustomizationData.suspensionDistanceFront))] = new(0, 1),
        [(typeof(DYVO_CustomizationData), nameof(DYVO_CustomizationData.suspensionDistanceRear))] = new(0, 1),
        [(typeof(DYVO_CustomizationData), nameof(DYVO_CustomizationData.suspensionSpringForceFront))] = new(0, 200000),
        [(typeof(DYVO_CustomizationData), nameof(DYVO_CustomizationData.suspensionSpringForceRear))] = new(0, 200000),
        [(typeof(DYVO_CustomizationData), nameof(DYVO_CustomizationData.suspensionDamperFront))] = new(0, 20000),
        [(typeof(DYVO_CustomizationData), nameof(DYVO_CustomizationData.suspensionDamperRear))] = new(0, 20000),
        [(typeof(DYVO_CustomizationData), nameof(DYVO_CustomizationData.suspensionTargetFront))] = new(0, 1),
        [(typeof(DYVO_CustomizationData), nameof(DYVO_CustomizationData.suspensionTargetRear))] = new(0, 1),
        [(typeof(DYVO_CustomizationData), nameof(DYVO_CustomizationData.cambersFront))] = new(-10, 10),
        [(typeof(DYVO_CustomizationData), nameof(DYVO_CustomizationData.cambersRear))] = new(-10, 10),
        [(typeof(DYVO_CustomizationData), nameof(DYVO_CustomizationData.gearShiftingThreshold))] = new(0, 1),
        [(typeof(DYVO_CustomizationData), nameof(DYVO_CustomizationData.clutchThreshold))] = new(0, 1),
        [(typeof(DYVO_CustomizationData), nameof(DYVO_CustomizationData.headlightColor))] = new(0, 1),
        [(typeof(DYVO_CustomizationData), nameof(DYVO_CustomizationData.wheelSmokeColor))] = new(0, 1),
    };

    /// <summary>The loadout a stored text describes; nothing (with the reason) when the text is not a JSON object.</summary>
    public static DYVO_CustomizationLoadout? FromJson(string? text, out string? error) => FromJson(text, "loadout", out error);

    /// <summary>
    /// As <see cref="FromJson(string?, out string?)"/>, the warnings naming the loadout's key. The tuning block is
    /// read but not range-checked here: its bad values take the vehicle's own, which only the tuning manager knows.
    /// </summary>
    public static DYVO_CustomizationLoadout? FromJson(string? text, string key, out string? error)
    {
        string subject = $"stored loadout '{key}'";
        if (!TolerantJson.TryRead(text, new DYVO_CustomizationLoadout(), (field, stored, reason) =>
                Log.Warning($"DYVO: {subject}: field '{field}' = {stored} cannot be read ({reason}); using the default."), out var loadout, out error))
            return null;
        // The check walks every record below the loadout; the tuning block sits out (a default one in its place).
        var data = loadout.customizationData ?? new DYVO_CustomizationData();
        var reference = new DYVO_CustomizationLoadout();
        loadout.customizationData = reference.customizationData;
        new DYVO_StoredValueCheck(subject, Ranges, Array.Empty<(Type, string, string)>(), Array.Empty<(Type, string)>(), wholeReplacement: "the default")
            .Record(loadout, reference, "");
        loadout.customizationData = data;
        return loadout;
    }

    /// <summary>
    /// Puts the tuning block's bad values right from <paramref name="vehicle"/>'s own, one warning each, naming
    /// <paramref name="key"/>; the number mended.
    /// </summary>
    internal static int CheckTuning(DYVO_CustomizationData data, DYVO_CustomizationData vehicle, string key)
    {
        var check = new DYVO_StoredValueCheck($"stored loadout '{key}'", TuningRanges, Array.Empty<(Type, string, string)>(), Array.Empty<(Type, string)>(),
            wholeReplacement: "the vehicle's own");
        check.Record(data, vehicle, nameof(customizationData));
        return check.Mended;
    }
}
