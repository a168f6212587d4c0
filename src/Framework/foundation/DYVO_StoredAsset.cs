using Dyvo.Platform;
using Dyvo.Platform.Storage;

namespace HalvekGames.DYVO;

/// <summary>
/// Holds one named stored asset: loaded on first use and kept for the life of the process. While the asset
/// cannot be found every access tries again, so an asset registered or shipped later is still picked up.
/// A slot made with <c>defaultsWhenMissing</c> hands out one shared defaults object meanwhile (with a single
/// warning) instead of nothing, so that readers which cannot work without the asset keep running. A file
/// that exists but cannot be read is tried once and then left alone until <see cref="Forget"/>.
/// A slot given a <see cref="Shipped"/> copy reads its file field by field over that copy (a field that cannot
/// be read keeps the shipped value), hands the result to <see cref="Check"/>, and stands the shipped copy in for
/// an asset that is missing or unreadable.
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

    /// <summary>The asset as shipped, made afresh on each call; nothing when the slot has no built-in copy.</summary>
    public Func<T?>? Shipped { get; init; }

    /// <summary>
    /// For a slot without defaults: a file that exists but cannot be read still hands out the shipped copy (with
    /// the single warning), while a missing file still gives nothing.
    /// </summary>
    public bool ShippedWhenUnreadable { get; init; }

    /// <summary>Puts the bad values of a loaded asset right, given the shipped copy to take replacements from.</summary>
    public Action<T, T>? Check { get; init; }

    private string? _problem;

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
            if (Assets.TryLoad<T>(Name, out var loaded, Shipped is null ? null : ReadChecked))
            {
                _kept = loaded;
                _onFirstUse?.Invoke(loaded);
                return loaded;
            }
            // A file that exists but does not load (malformed, unreadable) will not mend itself while running;
            // retrying it on every access would only repeat the loader's warning.
            _unusable = File.Exists(Path.Combine(Assets.Folder, Name + ".json"));
        }
        if (!_defaultsWhenMissing && !(_unusable && ShippedWhenUnreadable && Shipped is not null)) return null;
        if (_fallback is null)
        {
            _fallback = Shipped?.Invoke() ?? new T();
            _onFirstUse?.Invoke(_fallback);
        }
        if (!_warned)
        {
            _warned = true;
            string why = _problem is null ? "" : $" ({_problem})";
            Log.Warning($"DYVO: stored asset '{Name}' is missing or unreadable{why}; using its {(Shipped is null ? "defaults" : "shipped values")}.");
        }
        return _fallback;
    }

    private T? ReadChecked(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _problem = $"'{path}' cannot be read: {e.Message}";
            return null;
        }
        var reference = Shipped!() ?? new T();
        if (!TolerantJson.TryRead(text, reference, Unread, out var value, out string? error))
        {
            _problem = $"'{path}' is malformed: {error}";
            return null;
        }
        Check?.Invoke(value, reference);
        return value;
    }

    private void Unread(string field, string stored, string reason) =>
        Log.Warning($"DYVO: stored asset '{Name}': field '{field}' = {stored} cannot be read ({reason}); the shipped value is kept.");

    /// <summary>Forgets the kept asset and the defaults; the next access loads again.</summary>
    public void Forget()
    {
        _problem = null;
        _kept = null;
        _fallback = null;
        _warned = false;
        _unusable = false;
    }
}
