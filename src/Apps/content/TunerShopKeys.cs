using Dyvo.Platform;
using Dyvo.Platform.Input;
using Dyvo.Platform.Rendering;
using HalvekGames.DYVO.Tuner;

namespace Dyvo.Apps.Content;

/// <summary>
/// The tuner shop scene's stand-in for its screens: Tab and Shift+Tab step the open visit through the
/// categories in the rail's order, the pointer surface over the view is up only while the garage is open, and
/// the caption names the keys and the category shown.
/// </summary>
public sealed class TunerShopKeys : Component
{
    public Key next = Key.Tab;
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
        if (open && keyboard.WasPressedThisFrame(next) && !HalvekGames.DYVO.DYVO_InputManager.IsTypingInInputField)
        {
            bool back = keyboard.IsDown(Key.LeftShift) || keyboard.IsDown(Key.RightShift);
            session!.SetCategory(Step(session.CurrentCategory, back ? -1 : 1));
        }
        if (viewport is not null && viewport.ActiveSelf != open) viewport.SetActive(open);
        ShowCaption(open, session?.CurrentCategory ?? default);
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
            ? "DYVO tuner shop   category: " + category + "   Tab / Shift+Tab: next / previous category   drag: orbit   wheel: zoom   T: close the garage"
            : ClosedText;
    }
}
