/*
 * Keeps the bar in step with one session's cart and the controller's wallet. Bind detaches the old
 * session, attaches Refresh to both change events, wires the buttons and refreshes once. Refresh
 * reads the current balance and cart count and sets up the motion: a roll through rollFrom, rollTo
 * and rollStartTime, and a punch through badgeScale. OnFrame plays both on the frames that follow.
 * DisplayNameOf and Readable need no session and turn a vehicle object into the title.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// The garage's top bar: the vehicle's name, the balance counting to each new amount, the cart button with its
/// item badge, the exit button and, while the settings allow it, a button that grants play currency.
/// </summary>
public sealed class DYVOT_TopBar : DYVOT_UIComponent
{
    /// <summary>How far the badge grows when an item is staged.</summary>
    public const float BadgePunchScale = 1.5f;
    /// <summary>How fast the badge settles back, per second.</summary>
    public const float BadgeSettleRate = 9f;
    /// <summary>The currency granted without an economy configuration.</summary>
    public const int DefaultRewardAmount = 10000;
    private const float DefaultRollDuration = 0.6f;
    private const float MinimumRollDuration = 0.01f;
    /// <summary>
    /// At or below this the easing ends and the badge takes a scale of exactly 1.
    /// </summary>
    private const float SettledScale = 1.001f;

    private static readonly string[] NamePrefixes = { "DYVO_", "JQV_", "VXJ_" };

    public Text? vehicleNameText;
    public SceneObject? walletGroup;
    public Text? balanceText;
    public Button? debugCashButton;
    public Button? cartButton;
    public Text? cartBadgeText;
    public Button? exitButton;
    [NotAuthored] public DYVOT_TunerSession? session;
    [NotAuthored] public float displayedBalance;
    [NotAuthored] public float rollFrom;
    [NotAuthored] public int rollTo;
    [NotAuthored] public float rollStartTime = -1f;
    [NotAuthored] public bool balanceInitialized;
    /// <summary>
    /// Minus one until the first refresh after binding, which keeps items already in the cart from
    /// punching the badge.
    /// </summary>
    [NotAuthored] public int lastCartCount = -1;
    [NotAuthored] public float badgeScale = 1f;

    private DYVOT_Wallet? boundWallet;
    /// <summary>
    /// The whole amount last written to the balance text, which lets OnFrame skip frames that would
    /// show the same number.
    /// </summary>
    private int lastShownText;
    private Action? refresh, cartClicked, exitClicked, cashClicked;
    private Action<DYVOT_CartEntry>? punch;

    public void Bind(DYVOT_TunerSession? boundSession)
    {
        Unsubscribe();
        session = boundSession;
        if (session is null) return;
        // Makes the next refresh show the balance at once instead of rolling from the last visit's
        // amount.
        balanceInitialized = false;
        lastCartCount = -1;
        refresh ??= Refresh;
        // Staging punches the badge even when the cart's count stays the same, a case Refresh
        // leaves out.
        punch ??= _ => badgeScale = BadgePunchScale;
        session.Cart.OnChanged += refresh;
        session.OnItemStaged += punch;
        // The wallet is kept so that Unsubscribe detaches from this same object, whatever the
        // controller holds by then.
        boundWallet = Controller?.Wallet;
        if (boundWallet is not null) boundWallet.OnBalanceChanged += refresh;
        cartClicked ??= () => GetComponentInParent<DYVOT_TunerUI>(true)?.cartDrawer?.Toggle();
        exitClicked ??= RequestExit;
        cashClicked ??= () => Controller?.AddCurrency(Economy?.debugRewardAmount ?? DefaultRewardAmount);
        ReplaceClick(cartButton, cartClicked);
        ReplaceClick(exitButton, exitClicked);
        ReplaceClick(debugCashButton, cashClicked);
        if (session.Vehicle is { } vehicle && vehicleNameText is not null) vehicleNameText.text = DisplayNameOf(vehicle.SceneObject);
        Refresh();
    }

    public void Refresh()
    {
        var controller = Controller;
        if (session is null || controller is null) return;
        bool economyOn = controller.Checkout is { EconomyEnabled: true };
        walletGroup?.SetActive(economyOn);
        debugCashButton?.SceneObject.SetActive(economyOn && DYVOT_Settings.Instance is { debugAddCashButton: true });

        int balance = controller.Wallet?.Balance ?? 0;
        if (!balanceInitialized || Theme is { enableAnimations: false })
        {
            rollTo = balance;
            rollStartTime = -1f;
            displayedBalance = balance;
            if (balanceText is not null) balanceText.text = FormatMoney(balance);
            lastShownText = balance;
            balanceInitialized = true;
        }
        else if (balance != rollTo)
        {
            // A balance equal to the amount already on show starts no new roll.
            if (balance == Shown) rollTo = balance;
            else
            {
                // A roll that is interrupted goes on from the amount it had reached: on the way
                // from 10000 to 4000, at 6000, a new balance of 5000 rolls from 6000 to 5000.
                rollFrom = displayedBalance;
                rollTo = balance;
                rollStartTime = Time.RealSinceStart;
            }
        }

        if (cartBadgeText is null) return;
        int count = session.Cart.Count;
        cartBadgeText.Transform.Parent?.SceneObject.SetActive(count > 0);
        cartBadgeText.text = count.ToString(CultureInfo.CurrentCulture);
        // Punches on a change in either direction while items remain: 3 to 2 does, 1 to 0 does
        // not, and neither does the first count after binding.
        if (count != lastCartCount && count >= 1 && lastCartCount >= 0) badgeScale = BadgePunchScale;
        lastCartCount = count;
    }

    /// <summary>Asks first when there is something to lose, else leaves at once (discarding nothing).</summary>
    public void RequestExit()
    {
        var drawer = GetComponentInParent<DYVOT_TunerUI>(true)?.cartDrawer;
        // Without a drawer there is nowhere to ask, so the garage closes even with uncommitted
        // work.
        if (session is { HasUncommittedWork: true } && drawer is not null) drawer.OpenDiscardConfirm();
        else Controller?.CloseGarage();
    }

    protected override void OnFrame()
    {
        var theme = Theme;
        bool animate = theme is null || theme.enableAnimations;
        if (animate && rollStartTime >= 0f && balanceText is not null)
        {
            // The floor keeps a duration of zero from dividing by zero; such a roll ends after
            // 0.01 s.
            float p = (Time.RealSinceStart - rollStartTime) / MathF.Max(theme?.walletRollDuration ?? DefaultRollDuration, MinimumRollDuration);
            displayedBalance = rollFrom + (rollTo - rollFrom) * DYVOT_UITween.EaseOutCubic(p);
            if (p >= 1f)
            {
                rollStartTime = -1f;
                displayedBalance = rollTo;
            }
            // Written only when the whole amount on show changes, so a frame of the roll formats nothing new.
            int shown = Shown;
            if (shown != lastShownText)
            {
                lastShownText = shown;
                balanceText.text = FormatMoney(shown);
            }
        }
        var badge = cartBadgeText?.Transform.Parent;
        if (badge is null) return;
        if (badgeScale > SettledScale)
        {
            badgeScale = animate ? DYVOT_UITween.Smooth(badgeScale, 1f, BadgeSettleRate) : 1f;
            badge.LocalScale = new Vector3(badgeScale, badgeScale, 1f);
        }
        else if (badge.LocalScale.X != 1f) badge.LocalScale = Vector3.One;
    }

    protected override void OnDestroyed() => Unsubscribe();

    /// <summary>The balance on show, rounded half to even.</summary>
    private int Shown => DYVOT_Money.Saturate((long)Math.Round(displayedBalance, MidpointRounding.ToEven));

    /// <summary>
    /// The name the bar shows for a vehicle: its identity's display name, else its object name made readable
    /// (no clone mark or house prefix, words split at underscores, hyphens and case changes), in capitals.
    /// </summary>
    public static string DisplayNameOf(SceneObject? vehicle)
    {
        if (vehicle is null) return "";
        // Inactive children count too, and an identity with an empty display name is passed over
        // for the next one.
        foreach (var id in vehicle.GetComponentsInChildren<DYVOT_VehicleId>(true))
            if (!string.IsNullOrEmpty(id.displayName)) return id.displayName.ToUpperInvariant();
        return Readable(vehicle.Name);
    }

    /// <summary>
    /// Strips the clone mark and one house prefix, then rebuilds the name character by character.
    /// "DYVO_SportCar-GT2(Clone)" becomes "SportCar-GT2" and ends as "SPORT CAR GT2": the C follows
    /// a lower-case letter and gets a blank, the T follows a capital and gets none.
    /// </summary>
    public static string Readable(string name)
    {
        name = name.Replace("(Clone)", "").Trim();
        foreach (var prefix in NamePrefixes)
        {
            if (!name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) continue;
            name = name[prefix.Length..];
            break;
        }
        var sb = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            // Holds off a blank at the start or after another blank, so "A__B" gives one space and
            // not two.
            bool canBlank = sb.Length > 0 && sb[^1] != ' ';
            if (c is '_' or '-')
            {
                if (canBlank) sb.Append(' ');
                continue;
            }
            if (char.IsUpper(c) && i > 0 && (char.IsLower(name[i - 1]) || char.IsDigit(name[i - 1])) && canBlank) sb.Append(' ');
            sb.Append(c);
        }
        return sb.ToString().Trim().ToUpperInvariant();
    }

    private void Unsubscribe()
    {
        if (session is not null)
        {
            session.Cart.OnChanged -= refresh;
            session.OnItemStaged -= punch;
        }
        if (boundWallet is not null) boundWallet.OnBalanceChanged -= refresh;
        boundWallet = null;
        session = null;
    }
}
