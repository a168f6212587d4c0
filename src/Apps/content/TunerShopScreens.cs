/*
 * Builds the tuner shop's widgets entirely in code and hands back references to them. Build makes
 * the root, the safe area and three rectangles for the responsive layout to place, then fills
 * those rectangles through a private builder per panel; the helpers at the end create and position
 * single widgets. No state is kept between calls, so a second call makes a second hierarchy. Order
 * matters inside Build: the strip needs the info and custom-colour panels to exist, and the layout
 * is applied last. The result has no session yet: TunerShopScreenHost binds the stat, tuning and
 * strip panels when the garage opens.
 */
using System.Numerics;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using HalvekGames.DYVO.Tuner;

namespace Dyvo.Apps.Content;

/// <summary>
/// The tuner shop's interface hierarchy, built the way an authored canvas holds it: a safe-area root with a
/// right column (the stat panel over the info panel, the tuning panel with its locked and unlocked groups and
/// its row templates) and a left column (the custom-colour picker), each column placed by the responsive layout
/// for wide and for compact screens, clear of the category rail and the top bar, under the garage screens' content. Every widget takes its look from the theme through a binder.
/// </summary>
public static class TunerShopScreens
{
    /// <summary>
    /// The handles a host works with after the build. The fields are declared null! and Build
    /// assigns them one after another, so an instance is complete only once Build has returned it;
    /// one constructed elsewhere holds nulls that the compiler won't warn about.
    /// </summary>
    public sealed class Parts
    {
        public RectTransform Root = null!;
        public DYVOT_ResponsiveLayout Layout = null!;
        public DYVOT_StatPanel Stats = null!;
        public DYVOT_InfoPanel Info = null!;
        public DYVOT_TuningPanel Tuning = null!;
        public DYVOT_CustomColorPanel CustomColor = null!;
        public DYVOT_ItemStrip Strip = null!;
    }

    // Layout units of the 1280 x 720 reference canvas.
    private const float ColumnWidth = 380f;
    /// <summary>
    /// Gap to the edges and between neighbouring areas, counted twice where two gaps add up: the
    /// wide picker's lower edge is 176 + 2 * 16 = 208, which is 16 above the strip's top at 16 +
    /// 176 = 192.
    /// </summary>
    private const float Margin = 16f;
    private const float TopClearance = 56f;
    /// <summary>The category rail's width down the left of the garage screens.</summary>
    private const float RailClearance = 162f;
    /// <summary>
    /// Pitch of a slider row with its gap: the template is RowHeight - 2 = 32 tall and the slider
    /// stack adds a spacing of 2, so a change to that gap has to be made in both places.
    /// </summary>
    private const float RowHeight = 34f;
    /// <summary>
    /// Has to hold the title band and a card with its padding: less the scroll view's offsets of 40
    /// and 8, 176 leaves 128, and a card needs 118 + 4 + 4 = 126. A taller card therefore needs a
    /// taller strip.
    /// </summary>
    private const float StripHeight = 176f;
    private const float CardWidth = 124f, CardHeight = 118f;
    /// <summary>Compact layouts put the right column's panels below this height share, the picker above the strip.</summary>
    private const float CompactSplit = 0.4f;

    public static Parts Build(Transform parent)
    {
        var parts = new Parts();
        var root = DefaultControls.CreateRect("DYVOT_UI", parent);
        DefaultControls.Fill(root);
        parts.Root = root;
        var safe = DefaultControls.CreateRect("SafeArea", root.Transform);
        DefaultControls.Fill(safe);
        var layout = root.SceneObject.AddComponent<DYVOT_ResponsiveLayout>();
        layout.safeAreaRoot = safe;
        parts.Layout = layout;

        var right = DefaultControls.CreateRect("Right Column", safe.Transform);
        // Wide: runs from -396 to -16 off the right edge, so it is 380 wide on any screen, and 720
        // - 16 - 56 = 648 tall at the reference height. Compact: takes the width right of the
        // rail, from 16 above the bottom up to 40% of the height, which at 720 is 288 - 16 = 272
        // tall.
        Manage(layout, right,
            new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(-ColumnWidth - Margin, Margin), new Vector2(-Margin, -TopClearance),
            new Vector2(0f, 0f), new Vector2(1f, CompactSplit), new Vector2(RailClearance + Margin, Margin), new Vector2(-Margin, 0f));
        var left = DefaultControls.CreateRect("Left Column", safe.Transform);
        // Wide: a fixed 330 units, from x = 178 to 508, starting above the strip. Compact: the
        // split line stands in for the bottom edge, and the same offset of 208 clears the strip,
        // which moves up to that line too.
        Manage(layout, left,
            new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(RailClearance + Margin, StripHeight + 2f * Margin), new Vector2(RailClearance + Margin + 330f, -TopClearance),
            new Vector2(0f, CompactSplit), new Vector2(1f, 1f), new Vector2(RailClearance + Margin, StripHeight + 2f * Margin), new Vector2(-Margin, -TopClearance));
        var bottom = DefaultControls.CreateRect("Strip Row", safe.Transform);
        // Wide: the right offset is -(380 + 32) = -412, so the strip stops 16 short of the right
        // column's edge at -396. Compact: both vertical anchors lie on the split, so the offsets
        // alone give the height, 192 - 16 = 176, as in the wide layout.
        Manage(layout, bottom,
            new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(RailClearance + Margin, Margin), new Vector2(-ColumnWidth - 2f * Margin, Margin + StripHeight),
            new Vector2(0f, CompactSplit), new Vector2(1f, CompactSplit), new Vector2(RailClearance + Margin, Margin), new Vector2(-Margin, Margin + StripHeight));

        // These three share one parent. The stat panel ends at 196 and the info panel runs from
        // 204 to 308, while the tuning panel fills the column and so overlaps both; its root
        // starts hidden.
        parts.Stats = StatPanel(right.Transform);
        parts.Info = InfoPanel(right.Transform);
        parts.Tuning = TuningPanel(right.Transform);
        parts.CustomColor = CustomColorPanel(left.Transform);
        // Comes after the info and custom-colour panels because the strip stores references to
        // both.
        parts.Strip = ItemStrip(bottom.Transform, parts.Info, parts.CustomColor);
        // The layout applied itself when it was added, before it had rectangles to place.
        layout.Apply();
        return parts;
    }

    /// <summary>
    /// Only records the two placements; the rectangle doesn't move until the layout is applied. The
    /// wide set comes first, then the compact one, both as anchors followed by offsets. All eight
    /// are plain vectors, so a swapped pair still compiles.
    /// </summary>
    private static void Manage(DYVOT_ResponsiveLayout layout, RectTransform rect, Vector2 wideMin, Vector2 wideMax, Vector2 wideOffsetMin, Vector2 wideOffsetMax,
        Vector2 compactMin, Vector2 compactMax, Vector2 compactOffsetMin, Vector2 compactOffsetMax) =>
        layout.managedRects.Add(new DYVOT_ResponsiveLayout.ManagedRect
        {
            rect = rect,
            wideAnchorMin = wideMin, wideAnchorMax = wideMax, wideOffsetMin = wideOffsetMin, wideOffsetMax = wideOffsetMax,
            compactAnchorMin = compactMin, compactAnchorMax = compactMax, compactOffsetMin = compactOffsetMin, compactOffsetMax = compactOffsetMax,
        });

    // ---- the item strip and its cards ----

    private static DYVOT_ItemStrip ItemStrip(Transform row, DYVOT_InfoPanel info, DYVOT_CustomColorPanel customColor)
    {
        var holder = DefaultControls.CreateRect("Item Strip", row);
        DefaultControls.Fill(holder);
        var strip = holder.SceneObject.AddComponent<DYVOT_ItemStrip>();
        var root = Panel("Strip Panel", holder.Transform, DYVOT_ThemeRole.PanelBg);
        DefaultControls.Fill(root.rectTransform);
        // The component lives on the holder and the visible panel is its child, so hiding
        // stripRoot doesn't deactivate the object that carries the component. The info, tuning and
        // custom-colour panels are split the same way.
        strip.stripRoot = root.SceneObject;
        strip.infoPanel = info;
        strip.customColorPanel = customColor;
        var title = Label("Title", root.Transform, "", 18, DYVOT_ThemeRole.HeadingText, TextAnchor.MiddleLeft);
        TopBand(title.rectTransform, 8f, 26f, 14f);
        strip.titleText = title;
        var badge = Label("Preview", root.Transform, DYVOT_Strings.PreviewBadge, 13, DYVOT_ThemeRole.PriceText, TextAnchor.MiddleLeft);
        // Shares the title's band, 8 to 34 below the top; the larger inset starts the badge at
        // 140, which leaves 126 units for the title.
        TopBand(badge.rectTransform, 8f, 26f, 140f);
        badge.SceneObject.SetActive(false);
        strip.previewBadge = badge.SceneObject;

        // The order of the labels fixes the order of the buttons, and the assignment below picks
        // them by index, so moving or adding a label means changing that assignment too.
        var paintModes = Selector("Paint Modes", root.Transform, new[] { DYVOT_Strings.PaintModeColors, DYVOT_Strings.PaintModeCustom, DYVOT_Strings.PaintModeFinish }, out var modeButtons);
        strip.paintModeRow = paintModes;
        (strip.paintColorsButton, strip.paintCustomButton, strip.paintFinishButton) = (modeButtons[0], modeButtons[1], modeButtons[2]);
        // Sits in the same corner as the paint mode row and would lie over it if both were active.
        // Selector returns both rows hidden.
        var decals = Selector("Decal Locations", root.Transform, new[] { "FRONT", "BACK", "LEFT", "RIGHT" }, out var decalButtons);
        strip.decalLocationRow = decals;
        (strip.decalFrontButton, strip.decalBackButton, strip.decalLeftButton, strip.decalRightButton) = (decalButtons[0], decalButtons[1], decalButtons[2], decalButtons[3]);

        var scroll = DefaultControls.CreateScrollView("Cards", root.Transform, out var content, 8f);
        scroll.horizontal = true;
        scroll.vertical = false;
        var scrollRect = scroll.GetComponent<RectTransform>()!;
        scrollRect.anchorMin = Vector2.Zero;
        scrollRect.anchorMax = Vector2.One;
        scrollRect.offsetMin = new Vector2(10f, 8f);
        // The top offset of 40 keeps the cards below the title band, which ends at 8 + 26 = 34.
        scrollRect.offsetMax = new Vector2(-10f, -40f);
        // A row of cards from the left edge instead of the scroll view's column.
        SceneObject.DestroyImmediate(content.SceneObject.GetComponent<VerticalLayoutGroup>());
        // Pinned to the left edge and stretched over the parent's height, so only the width is
        // left for the fitter to set. The left pivot makes the row grow to the right as cards are
        // added.
        content.anchorMin = Vector2.Zero;
        content.anchorMax = new Vector2(0f, 1f);
        content.pivot = new Vector2(0f, 0.5f);
        content.sizeDelta = Vector2.Zero;
        var cardsRow = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        cardsRow.spacing = 8f;
        cardsRow.padding = new RectOffset(4, 4, 4, 4);
        // Without this, a few cards would be spread over any spare width instead of standing side
        // by side.
        cardsRow.childForceExpandWidth = false;
        cardsRow.childForceExpandHeight = false;
        // Reuses the scroll view's own fitter with its axes swapped, so the content becomes as
        // wide as its cards and can scroll sideways. Ten cards need 10 * 124 + 9 * 8 + 2 * 4 =
        // 1320 units.
        var fitter = content.SceneObject.GetComponent<ContentSizeFitter>()!;
        fitter.verticalFit = FitMode.Unconstrained;
        fitter.horizontalFit = FitMode.PreferredSize;
        strip.scrollRoot = scroll.SceneObject;
        strip.cardContainer = content.Transform;
        strip.cardTemplate = CardTemplate();
        return strip;
    }

    /// <summary>A row of small buttons along the strip's top right.</summary>
    private static SceneObject Selector(string name, Transform parent, string[] labels, out Button[] buttons)
    {
        var row = DefaultControls.CreateRect(name, parent);
        row.anchorMin = row.anchorMax = new Vector2(1f, 1f);
        row.pivot = new Vector2(1f, 1f);
        // Allows 84 units a label: three give 252, four give 336. Anchors and pivot are at the top
        // right, so a longer row grows leftwards and its right edge stays 12 from the strip's.
        row.sizeDelta = new Vector2(labels.Length * 84f, 26f);
        row.anchoredPosition = new Vector2(-12f, -8f);
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.spacing = 4f;
        buttons = new Button[labels.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            // Made directly with DefaultControls and not through the Button helper, so no theme
            // binder is added here. The label also serves as the object's name.
            buttons[i] = DefaultControls.CreateButton(labels[i], row.Transform, labels[i], DefaultControls.ControlColor, DefaultControls.TextColor, 13);
        }
        row.SceneObject.SetActive(false);
        return row.SceneObject;
    }

    private static SceneObject CardTemplate()
    {
        // Has no parent: the strip holds it through cardTemplate, not as a card in its row.
        var card = new SceneObject("Item Card");
        var rect = card.AddComponent<RectTransform>();
        // The size is given twice, as the rectangle's own size and as the preferred size that the
        // row's layout group reads; keep the two equal.
        rect.sizeDelta = new Vector2(CardWidth, CardHeight);
        var size = card.AddComponent<LayoutElement>();
        (size.preferredWidth, size.preferredHeight) = (CardWidth, CardHeight);
        var background = card.AddComponent<Image>();
        background.color = DefaultControls.ControlColor;
        var item = card.AddComponent<DYVOT_ItemCard>();
        item.background = background;

        var outline = DefaultControls.CreatePanel("Preview Outline", card.Transform, DefaultControls.AccentColor);
        // The inset is negative, so the outline reaches 3 units past the card on each side.
        DefaultControls.Fill(outline.rectTransform, -3f);
        // Gives up pointer hits so that the overlay doesn't take a click meant for the card
        // beneath. The swatch, icon and badges do the same.
        outline.raycastTarget = false;
        outline.SceneObject.AddComponent<DYVOT_ThemeBinder>().role = DYVOT_ThemeRole.Border;
        outline.SceneObject.SetActive(false);
        item.previewOutline = outline;
        var swatch = DefaultControls.CreatePanel("Swatch", card.Transform, Color.White);
        // The card is divided from the top down: swatch 8 to 60, name 62 to 84, price 86 to 108,
        // which leaves 10 units free at the bottom of 118.
        TopBand(swatch.rectTransform, 8f, 52f, 10f);
        swatch.raycastTarget = false;
        item.swatchImage = swatch;
        var icon = DefaultControls.CreatePanel("Icon", card.Transform, Color.White);
        // Uses the swatch's band with a wider inset, so it is 124 - 2 * 30 = 64 wide and centred
        // over the swatch. It starts hidden while the swatch starts visible.
        TopBand(icon.rectTransform, 8f, 52f, 30f);
        icon.raycastTarget = false;
        icon.SceneObject.SetActive(false);
        item.iconImage = icon;
        var name = DefaultControls.CreateText("Name", card.Transform, "", 14, DefaultControls.TextColor, TextAnchor.MiddleCenter);
        TopBand(name.rectTransform, 62f, 22f, 4f);
        item.nameText = name;
        var price = DefaultControls.CreateText("Price", card.Transform, "", 13, DefaultControls.TextColor, TextAnchor.MiddleCenter);
        TopBand(price.rectTransform, 86f, 22f, 4f);
        item.priceText = price;
        var owned = DefaultControls.CreatePanel("Owned Badge", card.Transform, Color.White);
        DefaultControls.Place(owned.rectTransform, new Vector2(1f, 1f), new Vector2(12f, 12f), new Vector2(-10f, -10f));
        owned.raycastTarget = false;
        owned.sprite = DrivingSprites.Disc();
        owned.SceneObject.SetActive(false);
        item.ownedBadge = owned.SceneObject;
        var inCart = DefaultControls.CreatePanel("In Cart Badge", card.Transform, DefaultControls.TextColor);
        // The two badges take opposite top corners, owned on the right and in cart on the left, so
        // both can show at once.
        DefaultControls.Place(inCart.rectTransform, new Vector2(0f, 1f), new Vector2(12f, 12f), new Vector2(10f, -10f));
        inCart.raycastTarget = false;
        inCart.sprite = DrivingSprites.Disc();
        inCart.SceneObject.SetActive(false);
        item.inCartBadge = inCart.SceneObject;
        // Called last, when the children exist and the item's references to them are set.
        card.MakeTemplate();
        return card;
    }

    // ---- the stat and info panels ----

    private static DYVOT_StatPanel StatPanel(Transform column)
    {
        var background = Panel("Stat Panel", column, DYVOT_ThemeRole.PanelBg);
        TopBand(background.rectTransform, 0f, 196f);
        var panel = background.SceneObject.AddComponent<DYVOT_StatPanel>();
        var expanded = DefaultControls.CreateRect("Stats", background.Transform);
        DefaultControls.Fill(expanded, 12f);
        panel.expandedGroup = expanded.SceneObject;
        // This order is the order of the rows from top to bottom. Each row also stores its kind,
        // so a row can be matched by kind and not only by index.
        var kinds = new[] { DYVOT_UpgradeKind.Engine, DYVOT_UpgradeKind.Brake, DYVOT_UpgradeKind.Handling, DYVOT_UpgradeKind.Speed };
        panel.rows = new DYVOT_StatPanel.StatRow?[kinds.Length];
        for (int i = 0; i < kinds.Length; i++)
        {
            var row = DefaultControls.CreateRect("Stat_" + kinds[i], expanded.Transform);
            // Four rows at a pitch of 43 fill the 196 - 2 * 12 = 172 units inside the panel; at 38
            // tall, they have gaps of 5. A fifth row would need a taller panel, and the info panel
            // below moved down.
            TopBand(row, i * 43f, 38f);
            var label = Label("Label", row.Transform, "", 15, DYVOT_ThemeRole.DimText, TextAnchor.UpperLeft);
            Span(label.rectTransform, new Vector2(0f, 0.5f), new Vector2(0.6f, 1f));
            var value = Label("Value", row.Transform, "", 15, DYVOT_ThemeRole.BodyText, TextAnchor.UpperRight);
            // Overlaps the label's span between 0.35 and 0.6 of the width. The texts are aligned
            // to opposite sides, so either may be long as long as the other is short.
            Span(value.rectTransform, new Vector2(0.35f, 0.5f), new Vector2(1f, 1f));
            var track = Panel("Track", row.Transform, DYVOT_ThemeRole.Background);
            Span(track.rectTransform, new Vector2(0f, 0f), new Vector2(1f, 0.32f));
            // The ghost is created before the solid bar, which makes it the earlier sibling, with
            // the solid bar drawn over it. It gets no theme binder, unlike the solid one.
            var ghost = Fill("Ghost", track.Transform, Color.White);
            var solid = Fill("Solid", track.Transform, Color.White);
            solid.SceneObject.AddComponent<DYVOT_ThemeBinder>().role = DYVOT_ThemeRole.AccentButton;
            // Tells the binder to leave the sprite alone, so the theme colours the bar without
            // replacing the image that its fill works on.
            solid.SceneObject.GetComponent<DYVOT_ThemeBinder>()!.applySprite = false;
            panel.rows[i] = new DYVOT_StatPanel.StatRow { kind = kinds[i], root = row.SceneObject, labelText = label, valueText = value, solidFill = solid, ghostFill = ghost };
        }
        return panel;
    }

    private static DYVOT_InfoPanel InfoPanel(Transform column)
    {
        var holder = DefaultControls.CreateRect("Info", column);
        TopBand(holder, 204f, 104f);
        var panel = holder.SceneObject.AddComponent<DYVOT_InfoPanel>();
        var root = Panel("Info Panel", holder.Transform, DYVOT_ThemeRole.PanelBg);
        DefaultControls.Fill(root.rectTransform);
        var title = Label("Title", root.Transform, "", 16, DYVOT_ThemeRole.HeadingText, TextAnchor.UpperLeft);
        // Title and body split the 104 units at 0.62 of the height: about 39 for the title and 64
        // for the body. The inset of 12 applies to the sides only.
        Span(title.rectTransform, new Vector2(0f, 0.62f), new Vector2(1f, 1f), 12f);
        var body = Label("Body", root.Transform, "", 14, DYVOT_ThemeRole.DimText, TextAnchor.UpperLeft);
        Span(body.rectTransform, new Vector2(0f, 0f), new Vector2(1f, 0.62f), 12f);
        panel.panelRoot = root.SceneObject;
        panel.titleText = title;
        panel.bodyText = body;
        root.SceneObject.SetActive(false);
        return panel;
    }

    // ---- the tuning panel ----

    private static DYVOT_TuningPanel TuningPanel(Transform column)
    {
        var holder = DefaultControls.CreateRect("Tuning", column);
        DefaultControls.Fill(holder);
        var panel = holder.SceneObject.AddComponent<DYVOT_TuningPanel>();
        var root = Panel("Tuning Panel", holder.Transform, DYVOT_ThemeRole.PanelBg);
        DefaultControls.Fill(root.rectTransform);
        panel.panelRoot = root.SceneObject;

        var locked = DefaultControls.CreateRect("Locked", root.Transform);
        // The locked and unlocked groups cover the same area and both are left active here; only
        // the root above them is hidden. The panel receives both as references.
        DefaultControls.Fill(locked, 16f);
        var hint = Label("Hint", locked.Transform, "", 16, DYVOT_ThemeRole.BodyText, TextAnchor.MiddleCenter);
        TopBand(hint.rectTransform, 40f, 80f);
        var unlock = Button("Unlock", locked.Transform, "");
        TopBand(unlock.GetComponent<RectTransform>()!, 140f, 48f);
        panel.lockedGroup = locked.SceneObject;
        panel.lockedHintText = hint;
        panel.unlockButton = unlock;
        // Relies on the button's text being a child named "Label". With another name Find would
        // return null and the build would throw here.
        panel.unlockButtonLabel = unlock.Transform.Find("Label")!.SceneObject.GetComponent<Text>();

        var unlocked = DefaultControls.CreateRect("Unlocked", root.Transform);
        DefaultControls.Fill(unlocked, 12f);
        var sliders = DefaultControls.CreateRect("Sliders", unlocked.Transform);
        // Room for ten slider rows: 10 * 32 + 9 * 2 = 338 of the 340 units. More rows would run
        // into the colour rows, which start at 348.
        Stack(sliders, 0f, 10 * RowHeight, 2f);
        var colours = DefaultControls.CreateRect("Colors", unlocked.Transform);
        // Room for two colour rows of 48 with a gap of 4, so the block ends at 348 + 104 = 452.
        Stack(colours, 10 * RowHeight + 8f, 2 * 52f, 4f);
        var reset = Button("Reset", unlocked.Transform, DYVOT_Strings.TuningReset);
        var resetRect = reset.GetComponent<RectTransform>()!;
        // Anchored to the bottom edge, unlike the stacks above it, so the button stays 36 tall at
        // the foot of the panel whatever the column's height.
        resetRect.anchorMin = new Vector2(0f, 0f);
        resetRect.anchorMax = new Vector2(1f, 0f);
        resetRect.offsetMin = Vector2.Zero;
        resetRect.offsetMax = new Vector2(0f, 36f);
        panel.unlockedGroup = unlocked.SceneObject;
        panel.sliderContainer = sliders.Transform;
        panel.colorContainer = colours.Transform;
        panel.resetButton = reset;
        panel.sliderRowTemplate = SliderRowTemplate();
        panel.colorRowTemplate = ColorRowTemplate();
        root.SceneObject.SetActive(false);
        return panel;
    }

    private static SceneObject SliderRowTemplate()
    {
        // No component on the row records its parts, as the card's does, so code that fills a copy
        // has just the child names and component types to go by. Renaming "Label", "Slider" or
        // "Value" can break it. The colour row is alike.
        var row = new SceneObject("Slider Row");
        var rect = row.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(ColumnWidth - 24f, RowHeight - 2f);
        row.AddComponent<LayoutElement>().preferredHeight = RowHeight - 2f;
        var label = Label("Label", row.Transform, "", 14, DYVOT_ThemeRole.DimText, TextAnchor.MiddleLeft);
        Span(label.rectTransform, new Vector2(0f, 0f), new Vector2(0.45f, 1f));
        var slider = DefaultControls.CreateSlider("Slider", row.Transform, 0f, 1f, 0f);
        Span(slider.GetComponent<RectTransform>()!, new Vector2(0.45f, 0.15f), new Vector2(0.8f, 0.85f));
        var value = Label("Value", row.Transform, "", 14, DYVOT_ThemeRole.BodyText, TextAnchor.MiddleRight);
        Span(value.rectTransform, new Vector2(0.8f, 0f), new Vector2(1f, 1f));
        row.MakeTemplate();
        return row;
    }

    private static SceneObject ColorRowTemplate()
    {
        var row = new SceneObject("Color Row");
        var rect = row.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(ColumnWidth - 24f, 48f);
        row.AddComponent<LayoutElement>().preferredHeight = 48f;
        var label = Label("Label", row.Transform, "", 14, DYVOT_ThemeRole.DimText, TextAnchor.UpperLeft);
        Span(label.rectTransform, new Vector2(0f, 0.55f), new Vector2(1f, 1f));
        var swatches = DefaultControls.CreateRect("Swatches", row.Transform);
        Span(swatches, new Vector2(0f, 0f), new Vector2(1f, 0.55f));
        var group = swatches.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.spacing = 6f;
        group.childForceExpandWidth = false;
        // A single swatch serves as the pattern for the row; its preferred size of 32 by 20 fits
        // the lower 55% of the row, about 26 units.
        var swatch = DefaultControls.CreatePanel("Swatch", swatches.Transform, Color.White);
        var size = swatch.SceneObject.AddComponent<LayoutElement>();
        (size.preferredWidth, size.preferredHeight) = (32f, 20f);
        // The swatch is a plain image, so the button is added by hand and needs to be told which
        // graphic to tint.
        swatch.SceneObject.AddComponent<Button>().targetGraphic = swatch;
        row.MakeTemplate();
        return row;
    }

    // ---- the custom-colour picker ----

    private static DYVOT_CustomColorPanel CustomColorPanel(Transform column)
    {
        var holder = DefaultControls.CreateRect("Custom Color", column);
        DefaultControls.Fill(holder);
        var panel = holder.SceneObject.AddComponent<DYVOT_CustomColorPanel>();
        var root = Panel("Custom Color Panel", holder.Transform, DYVOT_ThemeRole.PanelBg);
        // The bands inside add up to this height: the hint, the last one, ends at 232 + 24 = 256,
        // leaving 12 below it.
        TopBand(root.rectTransform, 0f, 268f);
        panel.panelRoot = root.SceneObject;
        var title = Label("Title", root.Transform, DYVOT_Strings.CustomColorName.ToUpperInvariant(), 17, DYVOT_ThemeRole.HeadingText, TextAnchor.UpperLeft);
        TopBand(title.rectTransform, 12f, 24f, 14f);
        // Hue, saturation and brightness, in the order in which the finished sliders are handed to
        // the panel below; the two have to stay in step.
        string[] names = { DYVOT_Strings.HueLabel, DYVOT_Strings.SaturationLabel, DYVOT_Strings.BrightnessLabel };
        var made = new Slider[3];
        for (int i = 0; i < 3; i++)
        {
            var row = DefaultControls.CreateRect(names[i], root.Transform);
            // Rows start at 44, 78 and 112, so the last ends at 142, 8 above the preview swatch.
            TopBand(row, 44f + i * 34f, 30f, 14f);
            var label = Label("Label", row.Transform, names[i], 14, DYVOT_ThemeRole.DimText, TextAnchor.MiddleLeft);
            Span(label.rectTransform, new Vector2(0f, 0f), new Vector2(0.28f, 1f));
            made[i] = DefaultControls.CreateSlider("Slider", row.Transform, 0f, 1f, 0f);
            Span(made[i].GetComponent<RectTransform>()!, new Vector2(0.28f, 0.1f), new Vector2(1f, 0.9f));
        }
        (panel.hueSlider, panel.satSlider, panel.valSlider) = (made[0], made[1], made[2]);
        var swatch = DefaultControls.CreatePanel("Preview", root.Transform, Color.White);
        TopBand(swatch.rectTransform, 150f, 30f, 14f);
        panel.previewSwatch = swatch;
        var apply = Button("Apply", root.Transform, DYVOT_Strings.ApplyCustomColor);
        TopBand(apply.GetComponent<RectTransform>()!, 190f, 36f, 14f);
        panel.applyButton = apply;
        panel.applyLabel = apply.Transform.Find("Label")!.SceneObject.GetComponent<Text>();
        var hint = Label("Hint", root.Transform, "", 13, DYVOT_ThemeRole.DimText, TextAnchor.MiddleLeft);
        TopBand(hint.rectTransform, 232f, 24f, 14f);
        panel.hintText = hint;
        root.SceneObject.SetActive(false);
        return panel;
    }

    // ---- widgets, each styled by its role ----

    private static Image Panel(string name, Transform parent, DYVOT_ThemeRole role)
    {
        // The default colour is the look until a theme is applied through the binder, which knows
        // the widget by its role alone.
        var image = DefaultControls.CreatePanel(name, parent, DefaultControls.PanelColor);
        image.SceneObject.AddComponent<DYVOT_ThemeBinder>().role = role;
        return image;
    }

    private static Text Label(string name, Transform parent, string text, int size, DYVOT_ThemeRole role, TextAnchor alignment)
    {
        var label = DefaultControls.CreateText(name, parent, text, size, DefaultControls.TextColor, alignment);
        label.SceneObject.AddComponent<DYVOT_ThemeBinder>().role = role;
        return label;
    }

    private static Button Button(string name, Transform parent, string text)
    {
        var button = DefaultControls.CreateButton(name, parent, text, DefaultControls.AccentColor, DefaultControls.TextColor);
        button.SceneObject.AddComponent<DYVOT_ThemeBinder>().role = DYVOT_ThemeRole.AccentButton;
        // The text gets a binder of its own because its role differs from that of the button's
        // background.
        button.Transform.Find("Label")!.SceneObject.AddComponent<DYVOT_ThemeBinder>().role = DYVOT_ThemeRole.TextOnAccent;
        return button;
    }

    /// <summary>A bar image filled from the left by its fill amount.</summary>
    private static Image Fill(string name, Transform parent, Color colour)
    {
        var image = DefaultControls.CreatePanel(name, parent, colour);
        DefaultControls.Fill(image.rectTransform);
        image.type = ImageType.Filled;
        image.fillMethod = FillMethod.Horizontal;
        // Starts empty, so a bar shows no value until one is set.
        image.fillAmount = 0f;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>Spans the parent's width (less an inset each side), a band of a height from a distance below its top.</summary>
    private static void TopBand(RectTransform rt, float fromTop, float height, float inset = 0f)
    {
        // Both vertical anchors sit on the parent's top edge, so the offsets give position and
        // height directly: a start of 204 and a height of 104 give offsets of -204 and -308. The
        // height stays fixed when the parent is resized, while the width follows it.
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(1f, 1f);
        rt.offsetMin = new Vector2(inset, -fromTop - height);
        rt.offsetMax = new Vector2(-inset, -fromTop);
    }

    /// <summary>A band stacking its children top to bottom.</summary>
    private static void Stack(RectTransform rt, float fromTop, float height, float spacing)
    {
        TopBand(rt, fromTop, height);
        // Adds a layout group with each call, so call it once per rectangle.
        var group = rt.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = spacing;
        // Keeps rows at their preferred height when there are fewer than the band has room for;
        // otherwise they would stretch to fill it.
        group.childForceExpandHeight = false;
    }

    /// <summary>Anchors across a fraction of the parent, less an inset each side.</summary>
    private static void Span(RectTransform rt, Vector2 min, Vector2 max, float inset = 0f)
    {
        rt.anchorMin = min;
        rt.anchorMax = max;
        // The vertical offsets stay zero, so the height is purely the anchors' share of the
        // parent: 0.15 to 0.85 of a 32-unit slider row is 22.4 units.
        rt.offsetMin = new Vector2(inset, 0f);
        rt.offsetMax = new Vector2(-inset, 0f);
    }
}
