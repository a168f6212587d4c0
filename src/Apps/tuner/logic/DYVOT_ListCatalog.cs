namespace HalvekGames.DYVO.Tuner;

/// <summary>A catalog whose entries are one list of one entry type (every item catalog but paint).</summary>
public abstract class DYVOT_ListCatalog<TEntry> : DYVOT_CatalogBase where TEntry : DYVOT_CatalogEntryBase
{
    public List<TEntry?> entries = new();

    public override int EntryCount => entries.Count;
    public override DYVOT_CatalogEntryBase? GetEntryAt(int index) => At(entries, index);
}
