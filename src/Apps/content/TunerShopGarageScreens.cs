/*
 * Builds the garage interface of the tuner shop on its own canvas and hands the pieces back in
 * Parts. Build keeps the canvas object inactive while it creates the panels, then adds the
 * DYVOT_TunerUI root, points it at them and switches everything on. The order of creation is also
 * the drawing order under the content object: pointer surface, top bar, rail, lock hint, drawer
 * with its dialog, toast. TopBar, Rail, Drawer and Toast each make one panel and fill its
 * component's fields. Most placement goes through At, which takes top-left coordinates in the 1280
 * x 720 layout.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using HalvekGames.DYVO.Tuner;
using Color = Dyvo.Platform.Color;

namespace Dyvo.Apps.Content;

/// <summary>
/// The garage screens of the tuner shop, laid out for 1280 x 720: the top bar (vehicle, balance, cart with its
/// badge, exit, add-cash), the category rail down the left, the cart drawer sliding in from the right with its
/// confirmation, the toast near the bottom, the lock hint and the interface sounds, under one screen root.
/// </summary>
public static class TunerShopGarageScreens
{
    /// <summary>
    /// Positions below are worked out in these units, and the canvas scales them to the window. The
    /// constants depend on one another, so change a size together with the sums that use it.
    /// </summary>
    private const float Width = 1280f, Height = 720f;
    private const float BarHeight = 56f, RailWidth = 150f, RailButton = 40f, Gap = 6f;
    private const float DrawerWidth = 360f, RowHeight = 34f;
    private static readonly Color Panel = new(0.063f, 0.07f, 0.094f, 0.88f);
    private static readonly Color Card = new(0.11f, 0.122f, 0.157f, 0.9f);
    private static readonly Color Accent = DefaultControls.AccentColor;
    private static readonly Color Ink = DefaultControls.TextColor;
    private static readonly Color Dim = new(0.545f, 0.569f, 0.627f, 1f);

    /// <summary>
    /// Build fills each field before returning. TunerShopScene then uses Root to attach the item
    /// strip and the stat, info and tuning panels, which are built elsewhere.
    /// </summary>
    public sealed class Parts
    {
        public Canvas Canvas = null!;
        public DYVOT_TunerUI Root = null!;
        public DYVOT_TopBar TopBar = null!;
        public DYVOT_CategoryRail Rail = null!;
        public DYVOT_CartDrawer Drawer = null!;
        public DYVOT_Toast Toast = null!;
        public DYVOT_UIAudio Audio = null!;
    }

    public static Parts Build()
    {
        var parts = new Parts();
        parts.Canvas = DefaultControls.CreateCanvas("DYVOT_TunerUI", new Vector2(Width, Height), match: 0.5f, sortingOrder: 10);
        var rootObject = parts.Canvas.SceneObject;
        // Stays inactive until the end of Build, so that the components added below do not wake
        // before their references are set.
        rootObject.SetActive(false);
        // A separate child, not the canvas object, serves as the content root: the content can be
        // hidden while the DYVOT_TunerUI on the canvas object stays active.
        var content = DefaultControls.CreateRect("Content", parts.Canvas.Transform);
        DefaultControls.Fill(content);
        // The pointer surface over the view lies under every panel and is up exactly while the screens are.
        var viewport = DefaultControls.CreatePanel("Viewport Drag", content.Transform, Color.Clear);
        // TunerShopScene moves its own panels to sibling index 1, counting on this surface being
        // index 0. A child created before it would put those panels under the pointer surface.
        DefaultControls.Fill(viewport.rectTransform);
        viewport.SceneObject.AddComponent<DYVOT_ViewportDrag>();

        parts.TopBar = TopBar(content.Transform);
        var railGroup = DefaultControls.CreateRect("Rail Area", content.Transform);
        // Width 150 + 2 * 6 = 162 leaves the rail a gap on both sides; height 720 - 56 = 664
        // reaches from the bar to the bottom of the layout.
        At(railGroup, 0f, BarHeight, RailWidth + 2f * Gap, Height - BarHeight);
        parts.Rail = Rail(railGroup.Transform);
        var lockHint = DefaultControls.CreatePanel("Lock Hint", content.Transform, new Color(0f, 0f, 0f, 0.55f));
        At(lockHint.rectTransform, 360f, 640f, 480f, 40f);
        Fill(DefaultControls.CreateText("Label", lockHint.Transform, DYVOT_Strings.CartLockHint, 16, Ink, TextAnchor.MiddleCenter).rectTransform);
        // Starts hidden; the root gets the object as lockHintRoot.
        lockHint.SceneObject.SetActive(false);
        parts.Drawer = Drawer(content.Transform);
        // Created last, so a message shows over the drawer and its dimmed dialog too.
        parts.Toast = Toast(content.Transform);

        parts.Root = rootObject.AddComponent<DYVOT_TunerUI>();
        parts.Root.contentRoot = content.SceneObject;
        parts.Root.topBar = parts.TopBar;
        parts.Root.categoryRail = parts.Rail;
        parts.Root.cartDrawer = parts.Drawer;
        parts.Root.toast = parts.Toast;
        // The canvas group goes on the area around the rail, while the intro animator below goes
        // on the rail itself, so the two act on different objects.
        parts.Root.railGroup = railGroup.SceneObject.AddComponent<CanvasGroup>();
        parts.Root.lockHintRoot = lockHint.SceneObject;
        var barIntro = parts.TopBar.SceneObject.AddComponent<DYVOT_PanelAnimator>();
        // Each offset points to the edge its panel belongs to: up for the top bar, left for the
        // rail.
        barIntro.slideOffset = new Vector2(0f, 24f);
        var railIntro = parts.Rail.SceneObject.AddComponent<DYVOT_PanelAnimator>();
        railIntro.slideOffset = new Vector2(-24f, 0f);
        parts.Root.introPanels = new DYVOT_PanelAnimator?[] { barIntro, railIntro };

        // Parented to the canvas object and not to the content, so hiding the content does not
        // deactivate the sounds.
        parts.Audio = new SceneObject("DYVOT_UIAudio", parts.Canvas.Transform).AddComponent<DYVOT_UIAudio>();
        // Runs before the canvas is switched on, so the audio component wakes with its sounds
        // already authored.
        InterfaceSounds.Author(parts.Audio);
        rootObject.SetActive(true);
        return parts;
    }

    private static DYVOT_TopBar TopBar(Transform parent)
    {
        var bar = DefaultControls.CreatePanel("Top Bar", parent, Panel);
        // Anchored to both top corners with the pivot on the upper edge: a sizeDelta of 0 across
        // means exactly as wide as the parent, and the bar hangs 56 down.
        bar.rectTransform.anchorMin = new Vector2(0f, 1f);
        bar.rectTransform.anchorMax = Vector2.One;
        bar.rectTransform.pivot = new Vector2(0.5f, 1f);
        bar.rectTransform.sizeDelta = new Vector2(0f, BarHeight);
        bar.rectTransform.anchoredPosition = Vector2.Zero;
        var top = bar.SceneObject.AddComponent<DYVOT_TopBar>();
        At(DefaultControls.CreateText("Title", bar.Transform, "GARAGE", 14, Accent).rectTransform, 16f, 4f, 200f, 20f);
        top.vehicleNameText = DefaultControls.CreateText("Vehicle Name", bar.Transform, "", 22, Ink);
        At(top.vehicleNameText.rectTransform, 16f, 22f, 420f, 30f);

        var wallet = DefaultControls.CreateRect("Wallet", bar.Transform);
        At(wallet, 700f, 8f, 220f, 40f);
        // Caption and amount share this parent, so the top bar can treat the wallet as one object.
        top.walletGroup = wallet.SceneObject;
        At(DefaultControls.CreateText("Caption", wallet.Transform, "BALANCE", 12, Dim, TextAnchor.MiddleRight).rectTransform, 0f, 0f, 210f, 14f);
        top.balanceText = DefaultControls.CreateText("Balance", wallet.Transform, "", 22, new Color(1f, 0.69f, 0.4f, 1f), TextAnchor.MiddleRight);
        At(top.balanceText.rectTransform, 0f, 14f, 210f, 26f);

        // The right part of the bar is one row with gaps of 20: cash 560 to 680, wallet 700 to
        // 920, cart 940 to 1090, exit 1110 to 1260. Widening one means moving its neighbours.
        top.debugCashButton = Button(bar.Transform, "Add Cash", "+ CASH", 560f, 10f, 120f, 36f, Card);
        top.cartButton = Button(bar.Transform, "Cart Button", DYVOT_Strings.Cart, 940f, 10f, 150f, 36f, Card);
        var badge = DefaultControls.CreatePanel("Badge", top.cartButton.Transform, Accent);
        // Centred 4 in from the cart button's top right corner, so a badge of 26 sticks out by 9.
        // The button starts 10 below the bar's top, which keeps the badge inside the bar.
        DefaultControls.Place(badge.rectTransform, new Vector2(1f, 1f), new Vector2(26f, 26f), new Vector2(-4f, -4f));
        badge.raycastTarget = false;
        top.cartBadgeText = DefaultControls.CreateText("Count", badge.Transform, "0", 14, new Color(0.08f, 0.086f, 0.1f, 1f), TextAnchor.MiddleCenter);
        Fill(top.cartBadgeText.rectTransform);
        badge.SceneObject.SetActive(false);
        top.exitButton = Button(bar.Transform, "Exit Button", "EXIT", 1110f, 10f, 150f, 36f, new Color(0.45f, 0.1f, 0.08f, 0.95f));
        return top;
    }

    private static DYVOT_CategoryRail Rail(Transform parent)
    {
        var panel = DefaultControls.CreatePanel("Category Rail", parent, Panel);
        // The margin brings the area's 162 back to the rail's 150, and the same margin on the list
        // leaves 138, the width given to the template.
        DefaultControls.Fill(panel.rectTransform, Gap);
        var rail = panel.SceneObject.AddComponent<DYVOT_CategoryRail>();
        var list = DefaultControls.CreateRect("Buttons", panel.Transform);
        DefaultControls.Fill(list, Gap);
        var layout = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = Gap;
        // Without this the buttons would spread over the spare height. At 40 each with gaps of 6,
        // 14 buttons take 638 of the 640 available.
        layout.childForceExpandHeight = false;
        // Each button keeps its template's height: a copy carries its rectangle.
        layout.childControlHeight = false;
        layout.childAlignment = TextAnchor.UpperCenter;
        rail.buttonContainer = list.Transform;

        // The template is a child of the panel and not of the list, so it never takes a slot in
        // the layout.
        var template = DefaultControls.CreateButton("Category Button", panel.Transform, "", Card, Ink, 15);
        template.SceneObject.GetComponent<RectTransform>()!.sizeDelta = new Vector2(RailWidth - 2f * Gap, RailButton);
        // Named by the rail's own constant, so builder and rail agree on the name of this child.
        var icon = DefaultControls.CreatePanel(DYVOT_CategoryRail.IconChild, template.Transform, new Color(1f, 1f, 1f, 0.25f));
        DefaultControls.Place(icon.rectTransform, new Vector2(0f, 0.5f), new Vector2(6f, 24f), new Vector2(8f, 0f));
        icon.raycastTarget = false;
        template.SceneObject.SetActive(false);
        rail.buttonTemplate = template.SceneObject;
        return rail;
    }

    private static DYVOT_CartDrawer Drawer(Transform parent)
    {
        var panel = DefaultControls.CreatePanel("Cart Drawer", parent, Panel);
        var rect = panel.rectTransform;
        // Tied to the right edge and stretched in height. The sizeDelta of -68 gives 652 of 720,
        // and the shift of -28 leaves a gap of 6 at the bottom and 6 under the top bar.
        rect.anchorMin = new Vector2(1f, 0f);
        rect.anchorMax = new Vector2(1f, 1f);
        rect.pivot = new Vector2(1f, 0.5f);
        rect.sizeDelta = new Vector2(DrawerWidth, -BarHeight - 2f * Gap);
        rect.anchoredPosition = new Vector2(-Gap, -BarHeight / 2f);
        var drawer = panel.SceneObject.AddComponent<DYVOT_CartDrawer>();
        drawer.drawerRect = rect;
        // 360 + 12 = 372. The pivot is on the right edge, so a shift this far takes the whole
        // drawer past the side of the screen.
        drawer.hiddenX = DrawerWidth + 2f * Gap;
        At(DefaultControls.CreateText("Heading", panel.Transform, DYVOT_Strings.Cart, 20, Accent).rectTransform, 16f, 10f, 200f, 28f);

        var rows = DefaultControls.CreateRect("Rows", panel.Transform);
        // Ends at 406, above the totals at 430. Nine rows of 34 with gaps of 4 need 338 and fit in
        // the 360; ten would need 376.
        At(rows, 12f, 46f, DrawerWidth - 24f, 360f);
        var layout = rows.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 4f;
        layout.childForceExpandHeight = false;
        layout.childControlHeight = false;
        drawer.rowContainer = rows.Transform;
        // Built under the panel and not under the rows, so the layout does not count it.
        drawer.rowTemplate = RowTemplate(panel.Transform);
        drawer.emptyLabel = DefaultControls.CreateText("Empty", panel.Transform, DYVOT_Strings.CartEmpty, 15, Dim, TextAnchor.UpperCenter);
        At(drawer.emptyLabel.rectTransform, 16f, 60f, DrawerWidth - 32f, 60f);

        // Top of the footer, from which its lines are measured: totals at 430, remaining at 458,
        // checkout 500 to 544, clear 552 to 586. Change y to move them together.
        float y = 430f;
        At(DefaultControls.CreateText("Total Caption", panel.Transform, DYVOT_Strings.Total, 14, Dim).rectTransform, 16f, y, 160f, 24f);
        drawer.totalText = DefaultControls.CreateText("Total", panel.Transform, "", 20, Ink, TextAnchor.MiddleRight);
        At(drawer.totalText.rectTransform, 160f, y, DrawerWidth - 176f, 24f);
        drawer.remainingLabel = DefaultControls.CreateText("Remaining Caption", panel.Transform, DYVOT_Strings.CartRemaining, 14, Dim);
        At(drawer.remainingLabel.rectTransform, 16f, y + 28f, 160f, 24f);
        drawer.remainingText = DefaultControls.CreateText("Remaining", panel.Transform, "", 16, Ink, TextAnchor.MiddleRight);
        At(drawer.remainingText.rectTransform, 160f, y + 28f, DrawerWidth - 176f, 24f);
        drawer.checkoutButton = Button(panel.Transform, "Checkout", DYVOT_Strings.Checkout, 16f, y + 70f, DrawerWidth - 32f, 44f, Accent);
        // Passing true includes inactive objects in the search, which matters because the canvas
        // is still switched off here.
        drawer.checkoutLabel = drawer.checkoutButton.SceneObject.GetComponentInChildren<Text>(true);
        // Button writes labels in the light ink; this one sits on the accent colour and gets a
        // dark one.
        if (drawer.checkoutLabel is not null) drawer.checkoutLabel.color = new Color(0.08f, 0.086f, 0.1f, 1f);
        drawer.clearButton = Button(panel.Transform, "Clear", DYVOT_Strings.ClearCart, 16f, y + 122f, DrawerWidth - 32f, 34f, Card);

        // A child of the content and not of the drawer, so it does not slide along with it and its
        // dimming covers the bar and the rail as well.
        var dialog = DefaultControls.CreatePanel("Confirm", parent, new Color(0f, 0f, 0f, 0.6f));
        DefaultControls.Fill(dialog.rectTransform);
        var box = DefaultControls.CreatePanel("Box", dialog.Transform, Panel);
        DefaultControls.Place(box.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(520f, 220f), Vector2.Zero);
        drawer.discardConfirmGroup = dialog.SceneObject;
        drawer.discardTitleText = DefaultControls.CreateText("Title", box.Transform, "", 22, Accent, TextAnchor.MiddleCenter);
        At(drawer.discardTitleText.rectTransform, 20f, 16f, 480f, 30f);
        drawer.discardBodyText = DefaultControls.CreateText("Body", box.Transform, "", 16, Ink, TextAnchor.UpperCenter);
        At(drawer.discardBodyText.rectTransform, 20f, 56f, 480f, 80f);
        // Both buttons start with empty labels; the Text objects are stored so that the drawer can
        // word them. They span 20 to 250 and 270 to 500 in a box of 520.
        drawer.discardConfirmButton = Button(box.Transform, "Confirm Button", "", 20f, 156f, 230f, 44f, new Color(0.45f, 0.1f, 0.08f, 0.95f));
        drawer.discardConfirmLabel = drawer.discardConfirmButton.SceneObject.GetComponentInChildren<Text>(true);
        drawer.discardCancelButton = Button(box.Transform, "Cancel Button", "", 270f, 156f, 230f, 44f, Card);
        drawer.discardCancelLabel = drawer.discardCancelButton.SceneObject.GetComponentInChildren<Text>(true);
        dialog.SceneObject.SetActive(false);
        return drawer;
    }

    private static SceneObject RowTemplate(Transform parent)
    {
        var row = DefaultControls.CreatePanel("Cart Row", parent, Card);
        // The height has to be set here because the rows' layout does not control it. The width
        // matches the list: 360 - 24 = 336.
        row.rectTransform.sizeDelta = new Vector2(DrawerWidth - 24f, RowHeight);
        var component = row.SceneObject.AddComponent<DYVOT_CartRow>();
        component.nameText = DefaultControls.CreateText("Name", row.Transform, "", 15, Ink);
        // In a row of 336 the name runs from 10 to 186, the price ends at 292, and the remove
        // button takes 302 to 330.
        Stretch(component.nameText.rectTransform, 10f, 150f);
        component.priceText = DefaultControls.CreateText("Price", row.Transform, "", 15, new Color(1f, 0.69f, 0.4f, 1f), TextAnchor.MiddleRight);
        Stretch(component.priceText.rectTransform, 180f, 44f);
        component.removeButton = DefaultControls.CreateButton("Remove", row.Transform, "x", new Color(0.45f, 0.1f, 0.08f, 0.95f), Ink, 15);
        DefaultControls.Place(component.removeButton.SceneObject.GetComponent<RectTransform>()!, new Vector2(1f, 0.5f), new Vector2(28f, 26f), new Vector2(-20f, 0f));
        // Inactive so that the pattern itself does not appear as a cart entry.
        row.SceneObject.SetActive(false);
        return row.SceneObject;
    }

    private static DYVOT_Toast Toast(Transform parent)
    {
        var panel = DefaultControls.CreatePanel("Toast", parent, new Color(0.05f, 0.06f, 0.08f, 0.92f));
        DefaultControls.Place(panel.rectTransform, new Vector2(0.5f, 0f), new Vector2(520f, 44f), new Vector2(0f, 120f));
        panel.raycastTarget = false;
        var toast = panel.SceneObject.AddComponent<DYVOT_Toast>();
        toast.group = panel.SceneObject.AddComponent<CanvasGroup>();
        // The toast is hidden by alpha and stays active, so it must let the pointer through or it
        // would block what lies under it while unseen.
        toast.group.blocksRaycasts = false;
        toast.group.alpha = 0f;
        toast.text = DefaultControls.CreateText("Message", panel.Transform, "", 17, Ink, TextAnchor.MiddleCenter);
        Fill(toast.text.rectTransform);
        return toast;
    }

    /// <summary>
    /// Places a button by its top-left corner and size, with the shared ink and a text size of 16.
    /// </summary>
    private static Button Button(Transform parent, string name, string label, float x, float y, float w, float h, Color colour)
    {
        var button = DefaultControls.CreateButton(name, parent, label, colour, Ink, 16);
        At(button.SceneObject.GetComponent<RectTransform>()!, x, y, w, h);
        return button;
    }

    /// <summary>
    /// Spans the parent's full height and keeps the given distances from its left and right edges.
    /// offsetMax counts inwards as negative, hence the minus sign.
    /// </summary>
    private static void Stretch(RectTransform rt, float left, float right)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = new Vector2(left, 0f);
        rt.offsetMax = new Vector2(-right, 0f);
    }

    private static void Fill(RectTransform rt) => DefaultControls.Fill(rt);

    /// <summary>
    /// Turns a top-left corner with y growing downwards into the centre offset that Place takes,
    /// with y growing upwards. The exit button at (1110, 10) sized 150 x 36 becomes (1185, -28)
    /// from the parent's top left.
    /// </summary>
    private static void At(RectTransform rt, float x, float y, float width, float height) =>
        DefaultControls.Place(rt, new Vector2(0f, 1f), new Vector2(width, height), new Vector2(x + width / 2f, -(y + height / 2f)));
}
