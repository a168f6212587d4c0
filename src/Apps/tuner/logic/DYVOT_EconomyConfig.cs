using System.Globalization;
using System.Text.Json.Serialization;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO.Tuner;

/// <summary>The shop's economy: currency, starting balance, the price rule and how amounts are written.</summary>
public sealed class DYVOT_EconomyConfig
{
    /// <summary>Fallback starting balance when no configuration is present, play currency.</summary>
    public const int DefaultStartingBalance = 25000;

    /// <summary>The economy applies; when off every item counts as owned and free.</summary>
    public bool economyEnabled = true;
    /// <summary>Balance granted once on first run, play currency (0 and up).</summary>
    public int startingBalance = DefaultStartingBalance;
    /// <summary>Factor applied to every base price, dimensionless (0 and up; 1 leaves prices as authored).</summary>
    public float globalPriceMultiplier = 1f;
    /// <summary>The currency's name, for the screens.</summary>
    public string currencyName = "Credits";
    /// <summary>Symbol written next to amounts.</summary>
    public string currencySymbol = "$";
    /// <summary>Symbol before the digits, else after them with a space.</summary>
    public bool symbolBeforeAmount = true;
    /// <summary>Digits grouped by thousands with commas.</summary>
    public bool useThousandsSeparator = true;
    /// <summary>The currency's icon, for the screens.</summary>
    [JsonIgnore] public Sprite? currencyIcon;
    /// <summary>Base price of the tuning unlock, play currency (0 and up).</summary>
    public int tuningUnlockPrice = 5000;
    /// <summary>Amount the top bar's add-cash button adds, play currency (1 and up).</summary>
    public int debugRewardAmount = 10000;

    /// <summary>
    /// The price charged for a base price: 0 for 0 or less, else base x multiplier in single precision, rounded
    /// half to even, never below 0 and never past the 32-bit range.
    /// </summary>
    public int GetEffectivePrice(int basePrice)
    {
        if (basePrice <= 0) return 0;
        int price = DYVOT_Money.FromFloat(basePrice * globalPriceMultiplier);
        return price < 0 ? 0 : price;
    }

    /// <summary>The amount with the symbol: $25,000, or 25,000 $ with the symbol after, or $25000 without grouping.</summary>
    public string Format(int amount)
    {
        string digits = useThousandsSeparator ? amount.ToString("N0", CultureInfo.InvariantCulture) : amount.ToString(CultureInfo.InvariantCulture);
        return symbolBeforeAmount ? currencySymbol + digits : digits + " " + currencySymbol;
    }

    /// <summary>The starting balance of a configuration, or the default without one; never negative.</summary>
    public static int StartingBalanceOf(DYVOT_EconomyConfig? config) => Math.Max(0, config?.startingBalance ?? DefaultStartingBalance);
}
