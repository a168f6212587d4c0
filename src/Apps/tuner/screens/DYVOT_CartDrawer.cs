/*
 * Redraws the cart panel from the bound session whenever the cart, the projection or the wallet
 * balance changes, all three events leading to Refresh. Bind has to come first: without a session
 * Refresh returns at once, and OnFrame moves nothing until the open position has been captured.
 * Opening and closing set a flag and the session's review state, while OnFrame slides the panel
 * towards the matching place. One confirmation group serves both questions, OpenConfirm swapping
 * its texts and its confirm action.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// The cart: a panel sliding in from the side with the staged items, the total, the money left (or missing)
/// after purchase, checkout and clear, and the confirmation asked before clearing the cart or leaving with
/// uncommitted work. While it is open the session reviews the checkout, which locks the browsing panels.
/// </summary>
public sealed class DYVOT_CartDrawer : DYVOT_UIComponent
{
    public enum ConfirmMode { None = 0, ExitDiscard = 1, ClearCart = 2 }

    public RectTransform? drawerRect;
    public SceneObject? rowTemplate;
    public Transform? rowContainer;
    public Text? emptyLabel;
    public Text? totalText;
    public Button? checkoutButton;
    public Text? checkoutLabel;
    public Button? clearButton;
    public Text? remainingLabel;
    public Text? remainingText;
    public SceneObject? discardConfirmGroup;
    public Text? discardBodyText;
    public Text? discardTitleText;
    public Text? discardConfirmLabel;
    public Text? discardCancelLabel;
    public Button? discardConfirmButton;
    public Button? discardCancelButton;
    /// <summary>How fast the drawer slides, per second (0.1-100).</summary>
    public float slideSpeed = 8f;
    /// <summary>How far the closed drawer sits from its open place, layout units (0-4000).</summary>
    public float hiddenX = 380f;
    [NotAuthored] public List<DYVOT_CartRow> pool = new();
    [NotAuthored] public DYVOT_TunerSession? session;
    [NotAuthored] public bool open;
    [NotAuthored] public Vector2 shownPos;
    [NotAuthored] public bool shownPosCaptured;
    [NotAuthored] public ConfirmMode confirmMode;

    /// <summary>
    /// The wallet whose event was subscribed to, kept so that Unsubscribe detaches from that same
    /// object even if the controller by then gives another one or none.
    /// </summary>
    private DYVOT_Wallet? boundWallet;
    private Action? refresh;
    private Action<DYVOT_PurchaseResult>? onCheckout;
    private Action? checkout, openClear, closeConfirm, confirmClear, confirmExit;

    public bool IsOpen => open;

    /// <summary>
    /// May be called again to switch sessions; null detaches from the old session and leaves the
    /// panel as it stands.
    /// </summary>
    public void Bind(DYVOT_TunerSession? boundSession)
    {
        Unsubscribe();
        session = boundSession;
        if (session is null) return;
        refresh ??= Refresh;
        onCheckout ??= OnCheckoutCompleted;
        session.Cart.OnChanged += refresh;
        session.OnProjectionChanged += refresh;
        session.OnCheckoutCompleted += onCheckout;
        boundWallet = Controller?.Wallet;
        if (boundWallet is not null) boundWallet.OnBalanceChanged += refresh;

        if (drawerRect is not null)
        {
            // The authored position counts as the open place and is read once. On a later Bind the
            // drawer may sit at its hidden place, and reading that as open would push both places
            // out: with 380 units, an open x of 0 would become 380 and the hidden one 760.
            if (!shownPosCaptured)
            {
                shownPos = drawerRect.anchoredPosition;
                shownPosCaptured = true;
            }
            drawerRect.anchoredPosition = HiddenPos;
        }
        // Reads the session field at the time of the click, so this one delegate keeps serving
        // after a later Bind.
        checkout ??= () => session?.Checkout();
        openClear ??= OpenClearConfirm;
        closeConfirm ??= CloseConfirm;
        ReplaceClick(checkoutButton, checkout);
        ReplaceClick(clearButton, openClear);
        ReplaceClick(discardCancelButton, closeConfirm);
        CloseConfirm();
        // Set directly rather than through SetOpen, which would take a session already in checkout
        // review out of it.
        open = false;
        Refresh();
    }

    public void Toggle() => SetOpen(!open);

    public void SetOpen(bool state)
    {
        open = state;
        if (session is null) return;
        if (state) session.EnterCheckoutReview();
        else
        {
            CloseConfirm();
            // A session in any other state is left as it is.
            if (session.CurrentState == DYVOT_TunerSession.State.CheckoutReview) session.LeaveCheckoutReview();
        }
    }

    /// <summary>Asks before leaving with staged items or pending tuning; the drawer opens behind the question.</summary>
    public void OpenDiscardConfirm()
    {
        open = true;
        session?.EnterCheckoutReview();
        OpenConfirm(ConfirmMode.ExitDiscard);
    }

    public void OpenClearConfirm()
    {
        if (session is { Cart.Count: > 0 }) OpenConfirm(ConfirmMode.ClearCart);
    }

    public void Refresh()
    {
        if (session is null) return;
        var cart = session.Cart;
        int count = cart.Count;
        while (pool.Count < count && rowTemplate is not null && rowContainer is not null) pool.Add(NewRow());
        // Rows are reused by index: with five pooled rows and three entries, rows 0 to 2 are bound
        // again, while 3 and 4 drop their events and are hidden for later use.
        for (int i = 0; i < pool.Count; i++)
        {
            var row = pool[i];
            if (!IsAlive(row)) continue;
            if (i < count)
            {
                row.SceneObject.SetActive(true);
                row.Bind(session, cart.Entries[i]);
            }
            else
            {
                row.ClearEvents();
                row.SceneObject.SetActive(false);
            }
        }
        if (emptyLabel is not null)
        {
            emptyLabel.SceneObject.SetActive(count == 0);
            emptyLabel.text = DYVOT_Strings.CartEmpty;
        }
        int total = session.CartTotalEffective;
        if (totalText is not null) totalText.text = FormatMoney(total);
        var controller = Controller;
        // A missing controller or checkout counts as economy off, which hides the remaining money
        // and disables the checkout button.
        bool economyOn = controller?.Checkout is { EconomyEnabled: true };
        var wallet = controller?.Wallet;
        ShowRemaining(economyOn && count > 0 && wallet is not null, wallet?.Balance ?? 0, total);
        if (checkoutButton is not null) checkoutButton.interactable = economyOn && count > 0 && wallet is not null && wallet.CanAfford(total);
        if (checkoutLabel is not null) checkoutLabel.text = DYVOT_Strings.Checkout;
        if (clearButton is not null) clearButton.interactable = count > 0;
    }

    protected override void OnFrame()
    {
        if (drawerRect is null || !shownPosCaptured) return;
        var target = open ? shownPos : HiddenPos;
        // Share of the remaining way covered this frame. At speed 8 and 1/60 s it is 1 - e^-0.133,
        // about 0.125, so a 380-unit slide starts with some 47 units and then slows. The
        // exponential makes two short frames cover as much as one of their combined length, and
        // unscaled time keeps the drawer moving while game time is stopped.
        float k = Mathx.Clamp01(1f - MathF.Exp(-slideSpeed * Time.UnscaledDeltaTime));
        var at = drawerRect.anchoredPosition;
        if (at != target) drawerRect.anchoredPosition = at + (target - at) * k;
    }

    protected override void OnDestroyed() => Unsubscribe();

    private Vector2 HiddenPos => shownPos + new Vector2(hiddenX, 0f);

    private void ShowRemaining(bool shown, int balance, int total)
    {
        if (remainingLabel is null || remainingText is null) return;
        remainingLabel.SceneObject.SetActive(shown);
        remainingText.SceneObject.SetActive(shown);
        if (!shown) return;
        var theme = Theme;
        // Widened to long so that neither the subtraction nor the negation below can overflow. A
        // balance of 5000 against a total of 6800 gives -1800, shown as 1800 missing in the error
        // colour.
        long left = (long)balance - total;
        bool missing = left < 0;
        remainingLabel.text = missing ? DYVOT_Strings.CartMissing : DYVOT_Strings.CartRemaining;
        remainingText.text = FormatMoney(DYVOT_Money.Saturate(missing ? -left : left));
        if (theme is null) return;
        remainingLabel.color = missing ? theme.error : theme.textDim;
        remainingText.color = missing ? theme.error : theme.success;
    }

    private DYVOT_CartRow NewRow()
    {
        var so = SceneObject.Instantiate(rowTemplate!, rowContainer!);
        // The row joins the pool only after this returns, so the count is its index and names
        // start at CartRow_0.
        so.Name = "CartRow_" + pool.Count;
        return so.GetComponent<DYVOT_CartRow>() ?? so.AddComponent<DYVOT_CartRow>();
    }

    private void OpenConfirm(ConfirmMode mode)
    {
        if (discardConfirmGroup is null || session is null) return;
        confirmMode = mode;
        bool exit = mode == ConfirmMode.ExitDiscard;
        string money = FormatMoney(session.CartTotalEffective);
        if (discardTitleText is not null) discardTitleText.text = exit ? DYVOT_Strings.DiscardCartTitle : DYVOT_Strings.ClearCartTitle;
        if (discardBodyText is not null)
            discardBodyText.text = string.Format(exit ? DYVOT_Strings.DiscardCartBody : DYVOT_Strings.ClearCartBody, session.Cart.Count, money);
        if (discardConfirmLabel is not null) discardConfirmLabel.text = exit ? DYVOT_Strings.DiscardConfirm : DYVOT_Strings.ClearCartConfirm;
        if (discardCancelLabel is not null) discardCancelLabel.text = exit ? DYVOT_Strings.DiscardCancel : DYVOT_Strings.ClearCartCancel;
        confirmClear ??= ConfirmClear;
        confirmExit ??= ConfirmExit;
        // Both questions share this button, so its action has to be replaced at each opening;
        // otherwise a confirmed clear could run the exit chosen earlier.
        ReplaceClick(discardConfirmButton, exit ? confirmExit : confirmClear);
        discardConfirmGroup.SetActive(true);
    }

    private void CloseConfirm()
    {
        confirmMode = ConfirmMode.None;
        discardConfirmGroup?.SetActive(false);
    }

    private void ConfirmClear()
    {
        session?.ClearCart();
        CloseConfirm();
        Refresh();
    }

    /// <summary>
    /// Leaves the cart untouched here and only asks the controller to close the garage.
    /// </summary>
    private void ConfirmExit()
    {
        CloseConfirm();
        Controller?.CloseGarage();
    }

    private void OnCheckoutCompleted(DYVOT_PurchaseResult result)
    {
        // Only a paid or free purchase closes the drawer; after any other result an open drawer
        // stays open, with its rows and totals redrawn.
        if (result is DYVOT_PurchaseResult.Success or DYVOT_PurchaseResult.Free) SetOpen(false);
        CloseConfirm();
        Refresh();
    }

    /// <summary>
    /// Can run repeatedly, since both references are cleared at the end. Bind relies on it running
    /// before the session field is overwritten, as the old session is reached through that field.
    /// </summary>
    private void Unsubscribe()
    {
        if (session is not null)
        {
            session.Cart.OnChanged -= refresh;
            session.OnProjectionChanged -= refresh;
            session.OnCheckoutCompleted -= onCheckout;
        }
        if (boundWallet is not null) boundWallet.OnBalanceChanged -= refresh;
        boundWallet = null;
        session = null;
    }
}
