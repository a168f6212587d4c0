using System.Globalization;

namespace HalvekGames.DYVO.Tuner;

/// <summary>The sirens offered; each entry names an index of the vehicle's siren list.</summary>
public sealed class DYVOT_SirenCatalog : DYVOT_ListCatalog<DYVOT_SirenCatalog.Entry>
{
    public sealed class Entry : DYVOT_CatalogEntryBase
    {
        /// <summary>Index into the vehicle's list (-1 none).</summary>
        public int index = -1;
    }

    public override DYVOT_Category Category => DYVOT_Category.Siren;
    public override string CategoryPrefix => "siren";

    protected override string DeriveDefaultId(int index) => "siren_" + entries[index]!.index.ToString(CultureInfo.InvariantCulture);
}
