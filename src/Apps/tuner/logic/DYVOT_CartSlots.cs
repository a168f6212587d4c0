/*
 * Converts between cart slots and upgrade kinds or decal locations by offsets from UpgradeEngine
 * (9) and DecalFront (5), so the numbering of those enums must follow the slot order.
 */
namespace HalvekGames.DYVO.Tuner;

/// <summary>How the cart slots map to upgrade kinds and decal locations.</summary>
public static class DYVOT_CartSlots
{
    public static bool IsUpgradeSlot(DYVOT_CartSlot slot) => slot is >= DYVOT_CartSlot.UpgradeEngine and <= DYVOT_CartSlot.UpgradeSpeed;

    public static bool IsDecalSlot(DYVOT_CartSlot slot) => slot is >= DYVOT_CartSlot.DecalFront and <= DYVOT_CartSlot.DecalRight;

    public static DYVOT_CartSlot ForUpgrade(DYVOT_UpgradeKind kind) => DYVOT_CartSlot.UpgradeEngine + (int)kind;

    public static DYVOT_CartSlot ForDecal(DYVOT_DecalLocation location) => DYVOT_CartSlot.DecalFront + (int)location;

    /// <summary>
    /// DecalLeft (7) gives location 2; the cast checks no range, so call this for decal slots only.
    /// </summary>
    public static DYVOT_DecalLocation DecalLocationOf(DYVOT_CartSlot slot) => (DYVOT_DecalLocation)(slot - DYVOT_CartSlot.DecalFront);

    public static DYVOT_UpgradeKind UpgradeKindOf(DYVOT_CartSlot slot) => (DYVOT_UpgradeKind)(slot - DYVOT_CartSlot.UpgradeEngine);
}
