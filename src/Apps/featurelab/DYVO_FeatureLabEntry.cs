namespace Dyvo.Apps.FeatureLab;

/// <summary>
/// One row of the laboratory: a feature of the player's vehicle, camera or scene with its texts, its availability
/// rule and the way its value is captured and put back. Entries hold no state of their own; their functions are
/// shared, capture nothing and reach every target through the context on each call.
/// </summary>
public abstract class DYVO_FeatureLabEntry
{
    /// <summary>Unique in the catalog, lower-case words joined by hyphens; the key of the captured default.</summary>
    public string id = "";
    /// <summary>The label shown in the panel.</summary>
    public string name = "";
    /// <summary>The help text shown in the panel's card.</summary>
    public string description = "";
    public DYVO_FeatureLabCategory category;
    /// <summary>The kind of vehicle on which the feature shows best; empty when any will do.</summary>
    public string vehicleHint = "";
    /// <summary>Why the entry may be unavailable.</summary>
    public string availabilityReason = "";
    /// <summary>Whether the entry can be used now; absent means whenever there is a vehicle.</summary>
    public Func<DYVO_FeatureLabContext, bool>? availability;

    /// <summary>
    /// For a plural target (every wheel, every differential, every lamp): each element's own state, taken with the
    /// default so that a reset gives every element back its own value instead of element 0's; absent for the rest.
    /// </summary>
    public DYVO_FeatureLabSnapshot? snapshot;

    /// <summary>
    /// Restoring this entry makes every vehicle apply its handling preset again a physics step later, which
    /// overwrites many other entries' targets; bulk resets restore it first and the others once it has landed.
    /// </summary>
    public bool reappliesBehavior;

    /// <summary>The current value, boxed, or null for kinds that have none.</summary>
    public abstract object? CaptureValue(DYVO_FeatureLabContext ctx);

    /// <summary>Writes a captured value back through the setter; does not look at availability.</summary>
    public abstract void RestoreValue(DYVO_FeatureLabContext ctx, object? value);

    /// <summary>False without a context or a vehicle, or when the rule says no or throws; the failure is swallowed.</summary>
    public bool IsAvailable(DYVO_FeatureLabContext? ctx)
    {
        if (ctx?.V is null) return false;
        if (availability is null) return true;
        try { return availability(ctx); }
        catch (Exception) { return false; }
    }
}
