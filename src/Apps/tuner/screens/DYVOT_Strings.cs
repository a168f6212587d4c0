/*
 * Holds the shop's display texts as named fields, so screens refer to a name and wording changes
 * in one place. Plain entries are shown as they stand, while those with numbered placeholders must
 * go through string.Format with arguments in the order the text expects. CategoryLabel maps a
 * category to its Category field, and the stat panel picks its labels, units and delta format from
 * the Stat fields.
 */
using System.Globalization;

namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// Every text the shop's screens show, in one table fixed at build time (there is no localisation table).
/// Placeholders follow composite formatting: {0} is the first argument.
/// </summary>
public static class DYVOT_Strings
{
    /// <summary>
    /// These are readonly fields, not constants, so they cannot serve as case labels, attribute
    /// arguments or default parameter values.
    /// </summary>
    public static readonly string Cart = "CART";
    public static readonly string Checkout = "CHECKOUT";
    public static readonly string Total = "TOTAL";
    public static readonly string ClearCart = "Clear";
    public static readonly string Owned = "OWNED";
    public static readonly string Equipped = "EQUIPPED";
    public static readonly string InCart = "IN CART";
    public static readonly string Locked = "LOCKED";
    public static readonly string Free = "FREE";
    public static readonly string Stock = "Stock";
    /// <summary>
    /// The stat panel shows this for the engine upgrade, so the visible word is torque although the
    /// field name says acceleration.
    /// </summary>
    public static readonly string StatAcceleration = "TORQUE";
    public static readonly string StatTopSpeed = "TOP SPEED";
    public static readonly string StatHandling = "HANDLING";
    public static readonly string StatBrake = "BRAKING";
    /// <summary>
    /// The stat panel passes the projected value first and the previewed one second, the latter
    /// with its unit. Swapping the placeholders would reverse the reading and put the unit in the
    /// middle.
    /// </summary>
    public static readonly string StatDeltaFormat = "{0} > {1}";
    /// <summary>
    /// The stat panel adds the space before this unit and before the speed unit, so neither text
    /// should begin with one.
    /// </summary>
    public static readonly string StatUnitTorque = "NM";
    public static readonly string StatUnitSpeed = "KM/H";
    /// <summary>
    /// Joined directly to the number, as in "125%", unlike the other units.
    /// </summary>
    public static readonly string StatUnitPercent = "%";
    public static readonly string ToastInsufficientFunds = "Not enough credits.";
    public static readonly string ToastCheckoutComplete = "Purchase complete!";
    public static readonly string ToastCheckoutInvalid = "Cart contains invalid items - remove them and retry.";
    public static readonly string ToastEquipped = "Equipped.";
    /// <summary>
    /// Needs two arguments. A placeholder numbered beyond the arguments supplied makes
    /// string.Format throw, so a new one here must be matched at the call.
    /// </summary>
    public static readonly string ToastAddedToCartFormat = "Added to cart: {0}  {1}";
    public static readonly string DiscardCartTitle = "Leave the garage?";
    /// <summary>
    /// Takes the item count, then the worth. The "(s)" lets one text serve any count, so 1 and 3
    /// read "1 item(s)" and "3 item(s)".
    /// </summary>
    public static readonly string DiscardCartBody = "Your cart still holds {0} item(s) worth {1}. Leaving discards them and reverts the car.";
    public static readonly string DiscardConfirm = "Discard & Leave";
    public static readonly string DiscardCancel = "Stay";
    public static readonly string UnlockTuningFormat = "Unlock Tuning - {0}";
    public static readonly string TuningLockedHint = "Camber, suspension and color tuning unlocks account-wide, once.";
    /// <summary>
    /// The line break is part of the text, so the label showing it needs room for at least two
    /// lines.
    /// </summary>
    public static readonly string CartEmpty = "Cart is empty.\nClick an item you don't own yet to stage it here.";
    /// <summary>
    /// Takes a name and two levels: "X", 1 and 3 give "X  Lv.1 &gt; Lv.3".
    /// </summary>
    public static readonly string UpgradeRangeFormat = "{0}  Lv.{1} > Lv.{2}";
    public static readonly string CartLockHint = "Close the cart to keep browsing.";
    public static readonly string CartRemaining = "REMAINING";
    public static readonly string CartMissing = "MISSING";
    public static readonly string PreviewBadge = "PREVIEW";
    public static readonly string TuningReset = "RESET";
    /// <summary>
    /// This text and the next two match the three values of DYVOT_PaintMode.
    /// </summary>
    public static readonly string PaintModeColors = "COLORS";
    public static readonly string PaintModeCustom = "CUSTOM";
    public static readonly string PaintModeFinish = "FINISH";
    public static readonly string CustomColorName = "Custom Color";
    public static readonly string FinishStock = "Factory";
    public static readonly string HueLabel = "HUE";
    public static readonly string SaturationLabel = "SAT";
    public static readonly string BrightnessLabel = "BRIGHT";
    /// <summary>
    /// Complete without arguments; the variant below needs one, so the two are not interchangeable.
    /// </summary>
    public static readonly string ApplyCustomColor = "APPLY";
    public static readonly string ApplyCustomColorFormat = "APPLY - {0}";
    public static readonly string CustomColorHint = "Pick any color. Unlocks once, account-wide.";
    public static readonly string ClearCartTitle = "Clear the cart?";
    /// <summary>
    /// Same argument order as DiscardCartBody, count then worth. A literal brace added to either
    /// text would have to be doubled to survive formatting.
    /// </summary>
    public static readonly string ClearCartBody = "This removes all {0} staged item(s) worth {1}. Nothing is purchased and the car reverts to what you own.";
    public static readonly string ClearCartConfirm = "Clear Cart";
    public static readonly string ClearCartCancel = "Keep Items";
    /// <summary>
    /// Returned by CategoryLabel, which turns a value with no match into its number, so an
    /// undefined 42 reads "42". A new category needs both a text here and an arm there.
    /// </summary>
    public static readonly string CategoryPaint = "PAINT";
    public static readonly string CategoryWheels = "WHEELS";
    public static readonly string CategoryEngine = "ENGINE";
    public static readonly string CategoryBrake = "BRAKES";
    /// <summary>
    /// Same wording as StatHandling but a separate entry, so changing one leaves the other alone.
    /// The brake, engine and speed categories already differ from their stat labels, as in "BRAKES"
    /// against "BRAKING".
    /// </summary>
    public static readonly string CategoryHandling = "HANDLING";
    public static readonly string CategorySpeed = "SPEED";
    public static readonly string CategorySpoiler = "SPOILER";
    public static readonly string CategorySiren = "SIREN";
    public static readonly string CategoryDecal = "DECALS";
    public static readonly string CategoryNeon = "NEON";
    public static readonly string CategoryTuning = "TUNING";

    /// <summary>The label of a category; a value outside the categories gives its number.</summary>
    public static string CategoryLabel(DYVOT_Category category) => category switch
    {
        DYVOT_Category.Paint => CategoryPaint,
        DYVOT_Category.Wheels => CategoryWheels,
        DYVOT_Category.Engine => CategoryEngine,
        DYVOT_Category.Brake => CategoryBrake,
        DYVOT_Category.Handling => CategoryHandling,
        DYVOT_Category.Speed => CategorySpeed,
        DYVOT_Category.Spoiler => CategorySpoiler,
        DYVOT_Category.Siren => CategorySiren,
        DYVOT_Category.Decal => CategoryDecal,
        DYVOT_Category.Neon => CategoryNeon,
        DYVOT_Category.Tuning => CategoryTuning,
        _ => ((int)category).ToString(CultureInfo.InvariantCulture),
    };
}
