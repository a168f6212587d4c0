using System.Text.Json.Serialization;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO.Tuner;

/// <summary>The decals offered; each entry's material is matched against the vehicle's own decal materials.</summary>
public sealed class DYVOT_DecalCatalog : DYVOT_ListCatalog<DYVOT_DecalCatalog.Entry>
{
    public sealed class Entry : DYVOT_CatalogEntryBase
    {
        /// <summary>The decal material.</summary>
        [JsonIgnore] public Material? material;
    }

    public override DYVOT_Category Category => DYVOT_Category.Decal;
    public override string CategoryPrefix => "decal";

    protected override string DeriveDefaultId(int index) => MaterialId("decal_", entries[index]!.material?.Name, index);
}
