using System.Globalization;
using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO.Tuner;

/// <summary>Base of the shop's screen components: the way to the controller and what the screens read through it.</summary>
public abstract class DYVOT_UIComponent : Component
{
    public DYVOT_TunerController? Controller => DYVOT_TunerController.Instance;
    public DYVOT_TunerSession? Session => Controller?.Session;
    public DYVOT_Theme? Theme => Controller?.Theme;
    public DYVOT_EconomyConfig? Economy => Controller?.Economy;

    /// <summary>An amount as the economy writes money; plain decimal digits without one.</summary>
    public string FormatMoney(int amount) => Economy is { } economy ? economy.Format(amount) : amount.ToString(CultureInfo.InvariantCulture);

    /// <summary>Makes <paramref name="listener"/> a button's only click listener, so binding again on every visit never piles them up.</summary>
    public static void ReplaceClick(Button? button, Action listener)
    {
        if (button is null) return;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(listener);
    }
}
