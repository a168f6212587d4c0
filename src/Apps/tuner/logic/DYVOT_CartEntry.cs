using Dyvo.Platform;
using Dyvo.Platform.Interface;
using Dyvo.Platform.Rendering;

namespace HalvekGames.DYVO.Tuner;

/// <summary>One candidate or staged purchase: what it is, where it goes in the cart, its base price and its payload.</summary>
public sealed class DYVOT_CartEntry
{
    /// <summary>The cart slot the item occupies.</summary>
    public DYVOT_CartSlot slot = DYVOT_CartSlot.Paint;
    /// <summary>The category it was offered in.</summary>
    public DYVOT_Category category = DYVOT_Category.Paint;
    /// <summary>Catalog entry id.</summary>
    public string entryId = "";
    /// <summary>Name shown and used in messages.</summary>
    public string displayName = "";
    /// <summary>Card icon.</summary>
    public Sprite? icon;
    /// <summary>Base price, play currency (0 and up); the price charged is the economy's effective price.</summary>
    public int price;
    /// <summary>Paint colour for the Paint slot.</summary>
    public Color colorPayload = new(1f, 1f, 1f, 1f);
    /// <summary>Wheel, spoiler or siren index (-1 none).</summary>
    public int indexPayload = -1;
    /// <summary>Decal or neon material.</summary>
    public Material? materialPayload;
    /// <summary>Kind for the upgrade slots.</summary>
    public DYVOT_UpgradeKind upgradeKind = DYVOT_UpgradeKind.Engine;
    /// <summary>Purchased level the upgrade starts from, set when staged (0..5).</summary>
    public int fromLevel;
    /// <summary>Level the upgrade reaches (1..5).</summary>
    public int targetLevel;
    /// <summary>Finish metallic amount for the PaintFinish slot (0..1).</summary>
    public float metallicPayload;
    /// <summary>Finish smoothness for the PaintFinish slot (0..1).</summary>
    public float smoothnessPayload;
    /// <summary>Finish clear-coat scale for the PaintFinish slot (0..2).</summary>
    public float clearcoatPayload = 1f;
    /// <summary>The finish candidate stands for the stock finish.</summary>
    public bool finishStockPayload;
    /// <summary>Global ownership key; the upgrade slots do not use it.</summary>
    public string ownershipKey = "";

    public bool IsUpgrade => DYVOT_CartSlots.IsUpgradeSlot(slot);

    public DYVOT_CartEntry Clone() => (DYVOT_CartEntry)MemberwiseClone();
}
