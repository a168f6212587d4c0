/*
 * Builds the cart entries that the self-test passes to the session's Hover and Click. Catalog
 * items are picked by their position in the list, while the engine upgrade and the stock finish
 * are made from constants and need no catalog. The methods share no state and build a new entry
 * per call; those that take a catalog set can return null, which the caller has to handle.
 */
namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// The cart candidates the self-test clicks, made from the catalogs as the item strip makes them; none when the
/// catalog or the entry is missing, so a short catalog fails its checks instead of stopping the run.
/// </summary>
public static class DYVOT_ProbeEntries
{
    public const string CustomColorName = "Custom Color";
    public const string EngineLevel2Id = "engine_lv2";
    public const string EngineLevel2Name = "LEVEL 2";
    private const int EngineLevel2Target = 2;

    /// <summary>
    /// Counts n from 0, so n = 3 needs at least four paints; a negative or too large n, or an empty
    /// place in the list, gives null.
    /// </summary>
    public static DYVOT_CartEntry? Paint(DYVOT_CatalogSet? catalogs, int n)
    {
        var paint = catalogs?.paint;
        if (paint is null || n < 0 || n >= paint.entries.Count || paint.entries[n] is not { } e) return null;
        return new DYVOT_CartEntry { slot = DYVOT_CartSlot.Paint, category = DYVOT_Category.Paint, entryId = e.id, displayName = e.ShownName,
            price = e.OfferedPrice, colorPayload = e.color, ownershipKey = paint.GetOwnershipKey(e) };
    }

    /// <summary>
    /// Carries the wheel as wheelIndex from the entry, which can differ from its position n in the
    /// catalog.
    /// </summary>
    public static DYVOT_CartEntry? Wheel(DYVOT_CatalogSet? catalogs, int n)
    {
        var wheels = catalogs?.wheels;
        if (wheels is null || n < 0 || n >= wheels.entries.Count || wheels.entries[n] is not { } e) return null;
        return new DYVOT_CartEntry { slot = DYVOT_CartSlot.Wheels, category = DYVOT_Category.Wheels, entryId = e.id, displayName = e.ShownName,
            price = e.OfferedPrice, indexPayload = e.wheelIndex, ownershipKey = wheels.GetOwnershipKey(e) };
    }

    /// <summary>
    /// Needs only the paint catalog, not an entry in its list: price and ownership key belong to
    /// custom colour as a whole, so two different colours share one key.
    /// </summary>
    public static DYVOT_CartEntry? CustomColor(DYVOT_CatalogSet? catalogs, Dyvo.Platform.Color colour) => catalogs?.paint is { } paint
        ? new DYVOT_CartEntry { slot = DYVOT_CartSlot.Paint, category = DYVOT_Category.Paint, entryId = DYVOT_PaintCatalog.CustomColorEntryId,
            displayName = CustomColorName, price = paint.customColorPrice, colorPayload = colour, ownershipKey = paint.CustomColorOwnershipKey }
        : null;

    /// <summary>Engine level 2 from the stock level; the price is a placeholder the session replaces with the ladder's.</summary>
    public static DYVOT_CartEntry EngineLevel2() => new()
    {
        slot = DYVOT_CartSlot.UpgradeEngine, category = DYVOT_Category.Engine, entryId = EngineLevel2Id, displayName = EngineLevel2Name,
        upgradeKind = DYVOT_UpgradeKind.Engine, fromLevel = 0, targetLevel = EngineLevel2Target, price = 1,
    };

    /// <summary>
    /// Looks in the paint catalog's finishes, a separate list from its colours, and copies the
    /// three surface values the finish sets.
    /// </summary>
    public static DYVOT_CartEntry? Finish(DYVOT_CatalogSet? catalogs, int j)
    {
        var paint = catalogs?.paint;
        if (paint is null || j < 0 || j >= paint.finishes.Count || paint.finishes[j] is not { } e) return null;
        return new DYVOT_CartEntry { slot = DYVOT_CartSlot.PaintFinish, category = DYVOT_Category.Paint, entryId = e.id, displayName = e.ShownName,
            price = e.OfferedPrice, metallicPayload = e.metallic, smoothnessPayload = e.smoothness, clearcoatPayload = e.clearcoat,
            ownershipKey = paint.GetOwnershipKey(e) };
    }

    /// <summary>
    /// Carries no surface values; finishStockPayload marks it as the return to stock.
    /// </summary>
    public static DYVOT_CartEntry StockFinish() => new()
    {
        slot = DYVOT_CartSlot.PaintFinish, category = DYVOT_Category.Paint, entryId = DYVOT_PaintCatalog.StockFinishEntryId,
        displayName = DYVOT_Strings.FinishStock, price = 0, finishStockPayload = true,
    };
}
