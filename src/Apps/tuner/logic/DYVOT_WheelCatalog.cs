using System.Globalization;

namespace HalvekGames.DYVO.Tuner;

/// <summary>The wheels offered; each entry names an index of the changeable-wheels list.</summary>
public sealed class DYVOT_WheelCatalog : DYVOT_ListCatalog<DYVOT_WheelCatalog.Entry>
{
    public sealed class Entry : DYVOT_CatalogEntryBase
    {
        /// <summary>Index into the vehicle's list (-1 none).</summary>
        public int wheelIndex = -1;
    }

    public override DYVOT_Category Category => DYVOT_Category.Wheels;
    public override string CategoryPrefix => "wheels";

    protected override string DeriveDefaultId(int index) => "wheel_" + entries[index]!.wheelIndex.ToString(CultureInfo.InvariantCulture);
}
