using Dyvo.Platform;
using Dyvo.Platform.Input;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO.Tuner;

namespace Dyvo.Apps.Content;

/// <summary>
/// The tuner shop scene's stand-in for the screens still to come (category rail, cart drawer, wallet): Tab and
/// Shift+Tab step the open visit through the categories in the rail's order, Enter checks the cart out, the
/// pointer surface over the view is up only while the garage is open, and the caption names the category,
/// the cart, the balance and the keys.
/// </summary>
public sealed class TunerShopKeys : Component
{
    public Key next = Key.Tab;
    public Key checkout = Key.Enter;
    /// <summary>The pointer surface over the view, shown while the garage is open.</summary>
    public SceneObject? viewport;
    /// <summary>The caption to keep up to date; none, no caption.</summary>
    public ScreenText? caption;

    private const string ClosedText = "DYVO tuner shop   T: open the garage";
    private bool? shownOpen;
    private DYVOT_Category shownCategory;
    private int shownCount = -1, shownTotal = -1, shownBalance = -1;
    private DYVOT_PurchaseResult? lastResult;
    private DYVOT_PurchaseResult? shownResult;

    protected override void OnFrame()
    {
        var controller = DYVOT_TunerController.Instance;
        var session = controller?.Session;
        bool open = DYVOT_TunerController.IsActive && session is not null;
        var keyboard = InputDevices.Get().Keyboard;
        if (open && !HalvekGames.DYVO.DYVO_InputManager.IsTypingInInputField)
        {
            if (keyboard.WasPressedThisFrame(next))
            {
                bool back = keyboard.IsDown(Key.LeftShift) || keyboard.IsDown(Key.RightShift);
                session!.SetCategory(Step(session.CurrentCategory, back ? -1 : 1));
            }
            if (keyboard.WasPressedThisFrame(checkout) && session!.CanCheckout) lastResult = session.Checkout();
        }
        if (viewport is not null && viewport.ActiveSelf != open) viewport.SetActive(open);
        ShowCaption(open, session, controller?.Wallet?.Balance ?? 0);
    }

    private static DYVOT_Category Step(DYVOT_Category from, int by)
    {
        var order = DYVOT_Settings.Instance?.categoryOrder;
        if (order is not { Count: > 0 }) order = new List<DYVOT_Category>(Enum.GetValues<DYVOT_Category>());
        int at = Math.Max(0, order.IndexOf(from));
        return order[(at + by + order.Count) % order.Count];
    }

    // Written only when what it says changes, so a frame allocates nothing.
    private void ShowCaption(bool open, DYVOT_TunerSession? session, int balance)
    {
        if (caption is null) return;
        var category = session?.CurrentCategory ?? default;
        int count = session?.Cart.Count ?? 0, total = session?.CartTotalEffective ?? 0;
        if (shownOpen == open && (!open || (shownCategory == category && shownCount == count && shownTotal == total && shownBalance == balance && shownResult == lastResult))) return;
        (shownOpen, shownCategory, shownCount, shownTotal, shownBalance, shownResult) = (open, category, count, total, balance, lastResult);
        var economy = DYVOT_TunerController.Instance?.Economy;
        string Money(int amount) => economy?.Format(amount) ?? amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        caption.text = open
            ? "DYVO tuner shop   " + DYVOT_Strings.CategoryLabel(category) + "   cart " + count + " (" + Money(total) + ")   balance " + Money(balance)
              + (lastResult is { } r ? "   last checkout: " + r : "") + "   Tab/Shift+Tab: category   Enter: check out   T: close"
            : ClosedText;
    }
}
