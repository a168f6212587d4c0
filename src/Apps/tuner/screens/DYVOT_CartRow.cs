using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO.Tuner;

/// <summary>One staged item in the cart drawer: its name (an upgrade as its level range), its price and a remove button.</summary>
public sealed class DYVOT_CartRow : DYVOT_UIComponent
{
    public Text? nameText;
    public Text? priceText;
    public Button? removeButton;
    [NotAuthored] public DYVOT_TunerSession? session;
    [NotAuthored] public DYVOT_CartSlot slot;

    private Action? remove;

    public void Bind(DYVOT_TunerSession? boundSession, DYVOT_CartEntry? entry)
    {
        session = boundSession;
        if (entry is null) return;
        slot = entry.slot;
        if (nameText is not null) nameText.text = NameOf(entry);
        if (priceText is not null) priceText.text = PriceOf(entry, Economy, FormatMoney);
        if (removeButton is not null)
        {
            remove ??= () => session?.RemoveCartEntry(slot);
            ReplaceClick(removeButton, remove);
        }
    }

    public void ClearEvents()
    {
        removeButton?.onClick.RemoveAllListeners();
        session = null;
    }

    /// <summary>An upgrade as "ENGINE  Lv.2 > Lv.4", anything else by its display name.</summary>
    public static string NameOf(DYVOT_CartEntry entry) => entry.IsUpgrade
        ? string.Format(DYVOT_Strings.UpgradeRangeFormat, entry.upgradeKind.ToString().ToUpperInvariant(), entry.fromLevel, entry.targetLevel)
        : entry.displayName;

    /// <summary>"FREE" for no price, else the effective price as money.</summary>
    public static string PriceOf(DYVOT_CartEntry entry, DYVOT_EconomyConfig? economy, Func<int, string> formatMoney) =>
        entry.price <= 0 ? DYVOT_Strings.Free : formatMoney(economy is not null ? economy.GetEffectivePrice(entry.price) : entry.price);
}
