using System.Globalization;

namespace HalvekGames.DYVO.Tuner;

/// <summary>The spoilers offered; each entry names an index of the vehicle's spoiler list.</summary>
public sealed class DYVOT_SpoilerCatalog : DYVOT_ListCatalog<DYVOT_SpoilerCatalog.Entry>
{
    public sealed class Entry : DYVOT_CatalogEntryBase
    {
        /// <summary>Index into the vehicle's list (-1 none).</summary>
        public int index = -1;
    }

    public override DYVOT_Category Category => DYVOT_Category.Spoiler;
    public override string CategoryPrefix => "spoiler";

    protected override string DeriveDefaultId(int index) => "spoiler_" + entries[index]!.index.ToString(CultureInfo.InvariantCulture);
}
