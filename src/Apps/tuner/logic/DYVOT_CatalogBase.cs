namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// A catalog of one kind of cosmetic item. Its entries have stable ids, unique within the catalog, and each
/// id with the catalog's prefix is the item's ownership key (wheels:wheel_3).
/// </summary>
public abstract class DYVOT_CatalogBase
{
    public abstract DYVOT_Category Category { get; }

    /// <summary>The first part of every ownership key of the catalog.</summary>
    public abstract string CategoryPrefix { get; }

    public abstract int EntryCount { get; }

    /// <summary>The entry at an index from 0 to <see cref="EntryCount"/> - 1.</summary>
    public abstract DYVOT_CatalogEntryBase? GetEntryAt(int index);

    /// <summary>The id given to the entry at <paramref name="index"/> when it has none.</summary>
    protected abstract string DeriveDefaultId(int index);

    /// <summary>
    /// Run whenever the catalog has been authored or changed; catalogs built in code call it once they are
    /// filled, since no authoring tool does it for them.
    /// </summary>
    public virtual void OnValidateAuthoring() => EnsureEntryIds();

    /// <summary>"" for an absent entry or one without id; else the prefix, ":" and the id.</summary>
    public string GetOwnershipKey(DYVOT_CatalogEntryBase? entry) =>
        entry is null || string.IsNullOrEmpty(entry.id) ? "" : CategoryPrefix + ":" + entry.id;

    /// <summary>
    /// Gives every entry a unique id: an empty id is derived, and a repeated one becomes base_2, base_3 and so
    /// on in index order (the first keeps its id). True when any id changed.
    /// </summary>
    public bool EnsureEntryIds()
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        bool changed = false;
        for (int i = 0; i < EntryCount; i++)
        {
            var entry = GetEntryAt(i);
            if (entry is null) continue;
            if (string.IsNullOrEmpty(entry.id))
            {
                entry.id = DeriveDefaultId(i);
                changed = true;
            }
            string stem = entry.id;
            for (int n = 2; ids.Contains(entry.id); n++)
            {
                entry.id = stem + "_" + n;
                changed = true;
            }
            ids.Add(entry.id);
        }
        return changed;
    }

    /// <summary>The index of the entry with this id, -1 when none has it.</summary>
    public int IndexOfId(string? id)
    {
        if (string.IsNullOrEmpty(id)) return -1;
        for (int i = 0; i < EntryCount; i++)
            if (GetEntryAt(i) is { } e && string.Equals(e.id, id, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>"decal_" + a material's name in lower case with spaces as "_", or the prefix and the index without one.</summary>
    protected static string MaterialId(string prefix, string? materialName, int index) =>
        string.IsNullOrEmpty(materialName) ? prefix + index : prefix + materialName.Replace(" ", "_", StringComparison.Ordinal).ToLowerInvariant();

    protected static T? At<T>(List<T?> list, int index) where T : class => index >= 0 && index < list.Count ? list[index] : null;
}
