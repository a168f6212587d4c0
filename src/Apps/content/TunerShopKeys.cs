using Dyvo.Platform;
using Dyvo.Platform.Input;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO.Tuner;

namespace Dyvo.Apps.Content;

/// <summary>
/// The tuner shop scene's stand-in for the screens still to come (category rail, item strip, cart drawer):
/// Tab and Shift+Tab step the open visit through the categories in the rail's order, H previews the next
/// upgrade level of an upgrade category and Enter stages it, K opens the custom colour picker on the paint, the pointer surface over the view is up only while the garage is open, and
/// the caption names the keys and the category shown.
/// </summary>
public sealed class TunerShopKeys : Component
{
    public Key next = Key.Tab;
    /// <summary>In an upgrade category, previews the level above the one the car will have (again: lets go).</summary>
    public Key hoverLevel = Key.H;
    /// <summary>Clicks the previewed level: stages it, or fits it when owned.</summary>
    public Key stage = Key.Enter;
    /// <summary>In the paint category, opens and closes the custom colour picker.</summary>
    public Key picker = Key.K;
    public DYVOT_CustomColorPanel? customColor;
    /// <summary>The pointer surface over the view, shown while the garage is open.</summary>
    public SceneObject? viewport;
    /// <summary>The caption to keep up to date; none, no caption.</summary>
    public ScreenText? caption;

    private const string ClosedText = "DYVO tuner shop   T: open the garage";
    private bool? shownOpen;
    private DYVOT_Category shownCategory;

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
                hovered = null;
                // The picker belongs to the paint category.
                customColor?.Hide();
            }
            if (keyboard.WasPressedThisFrame(hoverLevel)) HoverNextLevel(session!);
            if (keyboard.WasPressedThisFrame(stage) && hovered is not null)
            {
                session!.Click(hovered);
                hovered = null;
            }
            if (keyboard.WasPressedThisFrame(picker) && customColor is not null)
            {
                if (customColor.visible) customColor.Hide();
                else if (session!.CurrentCategory == DYVOT_Category.Paint) customColor.Show();
            }
        }
        if (viewport is not null && viewport.ActiveSelf != open) viewport.SetActive(open);
        ShowCaption(open, session?.CurrentCategory ?? default);
    }

    private DYVOT_CartEntry? hovered;

    private void HoverNextLevel(DYVOT_TunerSession session)
    {
        if (hovered is not null)
        {
            session.Unhover();
            hovered = null;
            return;
        }
        if (session.CurrentCategory is < DYVOT_Category.Engine or > DYVOT_Category.Speed) return;
        var kind = (DYVOT_UpgradeKind)(session.CurrentCategory - DYVOT_Category.Engine);
        var slot = DYVOT_CartSlots.ForUpgrade(kind);
        int projected = session.Cart.Get(slot)?.targetLevel ?? session.Adapter.GetUpgradeLevel(kind);
        int level = Math.Min(projected + 1, DYVOT_CustomizerAdapter.MaxUpgradeLevel);
        hovered = new DYVOT_CartEntry
        {
            slot = slot, category = session.CurrentCategory, upgradeKind = kind, targetLevel = level,
            entryId = kind.ToString().ToLowerInvariant() + "_lv" + level, displayName = "LEVEL " + level, price = 1,
        };
        session.Hover(hovered);
    }

    private static DYVOT_Category Step(DYVOT_Category from, int by)
    {
        var order = DYVOT_Settings.Instance?.categoryOrder;
        if (order is not { Count: > 0 }) order = new List<DYVOT_Category>(Enum.GetValues<DYVOT_Category>());
        int at = Math.Max(0, order.IndexOf(from));
        return order[(at + by + order.Count) % order.Count];
    }

    // Written only when what it says changes, so a frame allocates nothing.
    private void ShowCaption(bool open, DYVOT_Category category)
    {
        if (caption is null || (shownOpen == open && (!open || shownCategory == category))) return;
        shownOpen = open;
        shownCategory = category;
        caption.text = open
            ? "DYVO tuner shop   " + DYVOT_Strings.CategoryLabel(category) + "   Tab/Shift+Tab: category   H: preview level   Enter: stage   K: custom colour   T: close"
            : ClosedText;
    }
}
