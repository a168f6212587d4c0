using System.Text.Json.Serialization;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO.Tuner;

/// <summary>The neons offered; each entry's material is matched against the vehicle's own neon materials.</summary>
public sealed class DYVOT_NeonCatalog : DYVOT_ListCatalog<DYVOT_NeonCatalog.Entry>
{
    public sealed class Entry : DYVOT_CatalogEntryBase
    {
        /// <summary>The neon material.</summary>
        [JsonIgnore] public Material? material;
    }

    public override DYVOT_Category Category => DYVOT_Category.Neon;
    public override string CategoryPrefix => "neon";

    protected override string DeriveDefaultId(int index) => MaterialId("neon_", entries[index]!.material?.Name, index);
}
