using System.Text.Json.Serialization;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO.Tuner;

/// <summary>What every catalog entry has: a stable id within its catalog, a name, an icon and a base price.</summary>
public class DYVOT_CatalogEntryBase
{
    /// <summary>Stable identity within the catalog; ownership keys are made from it.</summary>
    public string id = "";
    /// <summary>Shown on the item card (the id when empty).</summary>
    public string displayName = "";
    /// <summary>Card icon.</summary>
    [JsonIgnore] public Sprite? icon;
    /// <summary>Base price, play currency (0 and up).</summary>
    public int price;
    /// <summary>Offered at price 0 whatever <see cref="price"/> says.</summary>
    public bool isFree;

    /// <summary>The base price a cart candidate carries: 0 when free.</summary>
    public int OfferedPrice => isFree ? 0 : price;

    /// <summary>The name a card shows: the display name, or the id when it has none.</summary>
    public string ShownName => string.IsNullOrEmpty(displayName) ? id : displayName;
}
