namespace Dyvo.Apps.FeatureLab;

/// <summary>
/// The per-element state of a plural target, taken beside the captured default and put back by a reset. Like the
/// entries' functions it holds no state: what it takes is kept by the laboratory.
/// </summary>
public abstract class DYVO_FeatureLabSnapshot
{
    /// <summary>The state of every element now, or null when there is nothing to take.</summary>
    public abstract object? Take(DYVO_FeatureLabContext ctx);

    /// <summary>Puts a taken state back; false when it no longer fits the target (the default is restored instead).</summary>
    public abstract bool Restore(DYVO_FeatureLabContext ctx, object taken);
}

/// <summary>
/// The usual snapshot: a value per element, read and written one element at a time. It fits only while the target
/// has as many elements as when it was taken.
/// </summary>
public sealed class DYVO_FeatureLabElements<T> : DYVO_FeatureLabSnapshot
{
    private readonly Func<DYVO_FeatureLabContext, int> _count;
    private readonly Func<DYVO_FeatureLabContext, int, T> _get;
    private readonly Action<DYVO_FeatureLabContext, int, T> _set;

    public DYVO_FeatureLabElements(Func<DYVO_FeatureLabContext, int> count, Func<DYVO_FeatureLabContext, int, T> get,
        Action<DYVO_FeatureLabContext, int, T> set)
    {
        _count = count;
        _get = get;
        _set = set;
    }

    public override object? Take(DYVO_FeatureLabContext ctx)
    {
        int n = _count(ctx);
        if (n <= 0) return null;
        var values = new T[n];
        for (int i = 0; i < n; i++) values[i] = _get(ctx, i);
        return values;
    }

    public override bool Restore(DYVO_FeatureLabContext ctx, object taken)
    {
        if (taken is not T[] values || _count(ctx) != values.Length) return false;
        for (int i = 0; i < values.Length; i++) _set(ctx, i, values[i]);
        return true;
    }
}
