namespace Dyvo.Apps.FeatureLab;

/// <summary>
/// Entries' values taken at one moment, and beside them each plural target's own per-element state, so they can be
/// put back later: the manager keeps one for the values a vehicle arrived with, the self test one for the values
/// the scene had before its run.
/// </summary>
public sealed class DYVO_FeatureLabCapture
{
    /// <summary>The value of every entry taken, by entry id.</summary>
    public readonly Dictionary<string, object> values = new();
    private readonly Dictionary<string, object> _elements = new();

    public bool Has(string entryId) => values.ContainsKey(entryId);

    public void Clear()
    {
        values.Clear();
        _elements.Clear();
    }

    /// <summary>
    /// Takes one entry's value and its per-element state; false when it has no value (actions, readouts). Throws what
    /// the entry's getter throws, keeping nothing of that entry.
    /// </summary>
    public bool Take(DYVO_FeatureLabContext ctx, DYVO_FeatureLabEntry entry)
    {
        var value = entry.CaptureValue(ctx);
        if (value is null) return false;
        var taken = entry.snapshot?.Take(ctx);
        values[entry.id] = value;
        if (taken is not null) _elements[entry.id] = taken;
        else _elements.Remove(entry.id);
        return true;
    }

    /// <summary>
    /// Puts a taken entry back: element by element when its element count is unchanged, else its value through the
    /// setter (written to every element). False when nothing was taken for it; throws what the entry throws.
    /// </summary>
    public bool Restore(DYVO_FeatureLabContext ctx, DYVO_FeatureLabEntry entry)
    {
        if (!values.TryGetValue(entry.id, out var value)) return false;
        if (_elements.TryGetValue(entry.id, out var taken) && entry.snapshot!.Restore(ctx, taken)) return true;
        entry.RestoreValue(ctx, value);
        return true;
    }
}
