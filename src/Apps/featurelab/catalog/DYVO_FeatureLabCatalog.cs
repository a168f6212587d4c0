using System.Globalization;
using HalvekGames.DYVO;

namespace Dyvo.Apps.FeatureLab;

/// <summary>
/// Produces the laboratory's entries in their fixed order, one builder per category (each in its own partial file),
/// through five factories, one per kind. Every getter, setter, rule and action is a static lambda: it captures
/// nothing, so the compiler keeps one delegate per lambda and a second build shares them with the first.
/// </summary>
public static partial class DYVO_FeatureLabCatalog
{
    private const int InitialCapacity = 96;

    /// <summary>Every entry in catalog order.</summary>
    public static List<DYVO_FeatureLabEntry> Build()
    {
        var entries = new List<DYVO_FeatureLabEntry>(InitialCapacity);
        BuildAssists(entries);
        BuildEngine(entries);
        BuildDrivetrain(entries);
        BuildPhysicsAero(entries);
        BuildWheels(entries);
        BuildCamera(entries);
        BuildLights(entries);
        BuildAudioVfx(entries);
        BuildDamage(entries);
        BuildSystems(entries);
        return entries;
    }

    // ---- factories ----

    public static DYVO_FeatureLabToggle T(string id, DYVO_FeatureLabCategory cat, string name, string desc,
        Func<DYVO_FeatureLabContext, bool> get, Action<DYVO_FeatureLabContext, bool> set,
        Func<DYVO_FeatureLabContext, bool>? avail, string availReason, string hint) => new()
    {
        id = id, category = cat, name = name, description = desc, get = get, set = set,
        availability = avail, availabilityReason = availReason, vehicleHint = hint,
    };

    public static DYVO_FeatureLabSlider S(string id, DYVO_FeatureLabCategory cat, string name, string desc,
        Func<DYVO_FeatureLabContext, float> get, Action<DYVO_FeatureLabContext, float> set, string unit, string format,
        float min, float max, Func<DYVO_FeatureLabContext, bool>? avail, string availReason, string hint) => new()
    {
        id = id, category = cat, name = name, description = desc, get = get, set = set, unit = unit, format = format,
        min = min, max = max, availability = avail, availabilityReason = availReason, vehicleHint = hint,
    };

    public static DYVO_FeatureLabEnum E(string id, DYVO_FeatureLabCategory cat, string name, string desc, string[] labels,
        Func<DYVO_FeatureLabContext, int> get, Action<DYVO_FeatureLabContext, int> set,
        Func<DYVO_FeatureLabContext, bool>? avail, string availReason, string hint) => new()
    {
        id = id, category = cat, name = name, description = desc, labels = labels, get = get, set = set,
        availability = avail, availabilityReason = availReason, vehicleHint = hint,
    };

    public static DYVO_FeatureLabAction A(string id, DYVO_FeatureLabCategory cat, string name, string desc, string buttonLabel,
        Action<DYVO_FeatureLabContext> invoke, Func<DYVO_FeatureLabContext, string>? status,
        Func<DYVO_FeatureLabContext, bool>? avail, string availReason, string hint) => new()
    {
        id = id, category = cat, name = name, description = desc, buttonLabel = buttonLabel, invoke = invoke, status = status,
        availability = avail, availabilityReason = availReason, vehicleHint = hint,
    };

    public static DYVO_FeatureLabReadout R(string id, DYVO_FeatureLabCategory cat, string name, string desc,
        Func<DYVO_FeatureLabContext, string?> read, Func<DYVO_FeatureLabContext, bool>? avail, string availReason, string hint) => new()
    {
        id = id, category = cat, name = name, description = desc, read = read,
        availability = avail, availabilityReason = availReason, vehicleHint = hint,
    };

    // ---- shared helpers of the builders ----

    /// <summary>A flag as the readouts show it.</summary>
    private static string Flag(bool value) => value ? "True" : "False";

    /// <summary>A number in its shortest decimal form, as the readouts show plain numbers.</summary>
    private static string Plain(float value) => value.ToString(CultureInfo.CurrentCulture);

    /// <summary>The player's vehicle; the entries are called only while there is one.</summary>
    private static DYVO_CarController Car(DYVO_FeatureLabContext ctx) =>
        ctx.V ?? throw new InvalidOperationException("no player vehicle");

    /// <summary>A part of the player's vehicle that the entry's rule said is there.</summary>
    private static TPart Need<TPart>(TPart? part, string what) where TPart : class =>
        part ?? throw new InvalidOperationException("the vehicle has no " + what);

    private static DYVO_WheelCollider[] WheelsOf(DYVO_FeatureLabContext ctx) => Car(ctx).AllWheelColliders;

    private static bool HasWheels(DYVO_FeatureLabContext ctx) => Car(ctx).AllWheelColliders is { Length: > 0 };

    private static int WheelCount(DYVO_FeatureLabContext ctx) => Car(ctx).AllWheelColliders?.Length ?? 0;
}
