namespace Dyvo.Platform.Rendering;

/// <summary>
/// Bookkeeping for backend copies of engine assets (meshes, textures): made on first use, refreshed when the
/// asset's version moves, remade when its layout changes, and released when the asset is destroyed or unused
/// for a while. The callbacks do the backend's work; this class only decides when.
/// </summary>
public sealed class GpuCache<TAsset, THandle> where TAsset : EngineObject
{
    private sealed class Entry
    {
        public THandle Handle = default!;
        public int Version, Layout, LastUsed;
    }

    private readonly Dictionary<TAsset, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<TAsset> _drop = new();
    private readonly Func<TAsset, THandle> _create;
    private readonly Action<TAsset, THandle> _update;
    private readonly Action<THandle> _release;

    public GpuCache(Func<TAsset, THandle> create, Action<TAsset, THandle> update, Action<THandle> release)
    {
        _create = create;
        _update = update;
        _release = release;
    }

    public int Count => _entries.Count;

    /// <summary>The backend copy of <paramref name="asset"/>, brought up to date.</summary>
    public THandle Get(TAsset asset, int version, int layout, int frame)
    {
        if (_entries.TryGetValue(asset, out var e))
        {
            if (e.Layout != layout)
            {
                _release(e.Handle);
                e.Handle = _create(asset);
            }
            else if (e.Version != version)
            {
                _update(asset, e.Handle);
            }
        }
        else
        {
            e = new Entry { Handle = _create(asset) };
            _entries[asset] = e;
        }
        e.Version = version;
        e.Layout = layout;
        e.LastUsed = frame;
        return e.Handle;
    }

    /// <summary>Releases copies of destroyed assets and of assets not drawn for <paramref name="maxIdleFrames"/>.</summary>
    public void Sweep(int frame, int maxIdleFrames)
    {
        _drop.Clear();
        foreach (var (asset, e) in _entries)
            if (asset.IsDestroyed || frame - e.LastUsed > maxIdleFrames) _drop.Add(asset);
        foreach (var asset in _drop)
        {
            _release(_entries[asset].Handle);
            _entries.Remove(asset);
        }
    }

    public void Clear()
    {
        foreach (var e in _entries.Values) _release(e.Handle);
        _entries.Clear();
    }
}
