using Dyvo.Platform;
using Dyvo.Platform.Storage;

namespace HalvekGames.DYVO;

/// <summary>
/// Holds one named stored asset: loaded on first use and kept for the life of the process. While the asset
/// cannot be found every access tries again, so an asset registered or shipped later is still picked up.
/// A slot made with <c>defaultsWhenMissing</c> hands out one shared defaults object meanwhile (with a single
/// warning) instead of nothing, so that readers which cannot work without the asset keep running. A file
/// that exists but cannot be read is tried once and then left alone until <see cref="Forget"/>.
/// </summary>
public sealed class DYVO_StoredAsset<T> where T : class, new()
{
    private readonly bool _defaultsWhenMissing;
    private readonly Action<T>? _onFirstUse;
    private T? _kept;
    private T? _fallback;
    private bool _warned;
    private bool _unusable;

    public DYVO_StoredAsset(string name, bool defaultsWhenMissing, Action<T>? onFirstUse = null)
    {
        Name = name;
        _defaultsWhenMissing = defaultsWhenMissing;
        _onFirstUse = onFirstUse;
    }

    public string Name { get; }

    /// <summary>The loaded asset, or nothing while it has not been found.</summary>
    public T? Kept => _kept;

    /// <summary>True while the defaults stand in for a missing asset.</summary>
    public bool UsingDefaults => _kept is null && _fallback is not null;

    /// <summary>The kept asset; else a new load attempt; else the defaults (or nothing, for a slot without defaults).</summary>
    public T? Get()
    {
        var kept = _kept;
        if (kept is not null) return kept;
        if (!_unusable)
        {
            if (Assets.TryLoad<T>(Name, out var loaded))
            {
                _kept = loaded;
                _onFirstUse?.Invoke(loaded);
                return loaded;
            }
            // A file that exists but does not load (malformed, unreadable) will not mend itself while running;
            // retrying it on every access would only repeat the loader's warning.
            _unusable = File.Exists(Path.Combine(Assets.Folder, Name + ".json"));
        }
        if (!_defaultsWhenMissing) return null;
        if (_fallback is null)
        {
            _fallback = new T();
            _onFirstUse?.Invoke(_fallback);
        }
        if (!_warned)
        {
            _warned = true;
            Log.Warning($"DYVO: stored asset '{Name}' is missing or unreadable; using its defaults.");
        }
        return _fallback;
    }

    /// <summary>Forgets the kept asset and the defaults; the next access loads again.</summary>
    public void Forget()
    {
        _kept = null;
        _fallback = null;
        _warned = false;
        _unusable = false;
    }
}
