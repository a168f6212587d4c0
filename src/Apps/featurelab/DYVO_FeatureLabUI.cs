/*
 * Shows the entries of a DYVO_FeatureLab as rows of widgets and sends edits back through each
 * entry's delegates, passing the laboratory's Context. OnStart builds the chrome first, since rows
 * are parented to the list it creates, then the rows, and subscribes to events last.
 * SelectCategory and ApplyFilter decide which row objects are active, and RefreshRow reads the
 * live value of those into their widgets. The current category, the expanded row and the wish to
 * be visible are shared state: the navigation methods change them, and OnFrame turns visibility
 * into opacity and pointer blocking. Failed writes end as toasts.
 */
using System.Collections;
using System.Globalization;
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using HalvekGames.DYVO;
using static Dyvo.Apps.FeatureLab.DYVO_FeatureLabUIFactory;

namespace Dyvo.Apps.FeatureLab;

/// <summary>
/// The laboratory's panel along the left edge of the screen, built in code at start on the manager's object (which
/// sits in an interface canvas): a header, a search over every entry, a rail of the ten categories, one row per
/// entry showing and changing its live value, a card per row with its description, hint, unavailability reason and
/// reset, the footer's resets and count, and outside the panel a reopen button, a toast line and the rectangle the
/// vehicle selector fills. Values are pulled: shown rows are read on the manager's tick and at every rebound.
/// </summary>
public sealed class DYVO_FeatureLabUI : Component
{
    /// <summary>One entry's row and the widgets a refresh reads into.</summary>
    public sealed class Row
    {
        public DYVO_FeatureLabEntry entry = null!;
        public RectTransform rect = null!;
        /// <summary>
        /// Fades the whole row, while ctrlGroup disables only what sits in the head's control area,
        /// so the card of an unavailable entry can still be opened to read the reason.
        /// </summary>
        public CanvasGroup group = null!;
        public CanvasGroup ctrlGroup = null!;
        public SceneObject card = null!;
        public Text reason = null!;
        /// <summary>
        /// Which of these exist depends on the entry's kind: BuildRow leaves the others null. Each
        /// row gets a reset button, though readouts keep theirs hidden.
        /// </summary>
        public Toggle? toggle;
        public Slider? slider;
        /// <summary>The slider's or readout's value, or the enumeration's option.</summary>
        public Text? value;
        public Text? status;
        /// <summary>
        /// Holds a long readout in full inside the card; inactive while the text fits the row.
        /// </summary>
        public Text? readoutValue;
        public Button? runButton, resetButton, prev, next;
        /// <summary>Set while a refresh writes into the widgets, so their change events write nothing back.</summary>
        public bool suppress;
        // The slider value last formatted, so an unchanged value is not formatted again on every tick.
        public float shownSliderValue = float.NaN;

        public SceneObject SceneObject => rect.SceneObject;
        public bool CardOpen => card.ActiveSelf;
    }

    /// <summary>
    /// Indexed by the number of the DYVO_FeatureLabCategory value, because BuildChrome casts the
    /// index to the enumeration. The order here must follow the enumeration, or a rail button would
    /// open another category than its label says.
    /// </summary>
    public static readonly string[] CategoryLabels =
        { "Assists", "Engine", "Drivetrain", "Physics & Aero", "Wheels", "Camera", "Lights", "Audio & VFX", "Damage", "Systems" };

    /// <summary>Readout texts longer than this are shown in the card, the row saying "Click to read >".</summary>
    public const int ReadoutRowLength = 24;
    public const string ReadoutInCard = "Click to read >";

    private const float UnavailableAlpha = 0.45f;
    private const float ToastSeconds = 2.2f;     // s of real time a toast stays fully shown
    private const float ToastFadeRate = 2f;      // opacity lost per second of real time (a 0.5 s fade)
    /// <summary>
    /// Only a starting capacity; the list grows if the laboratory has more entries.
    /// </summary>
    private const int InitialRowCapacity = 140;

    private static readonly Color HeaderBg = new(0f, 0f, 0f, 0.25f);
    private static readonly Color Veil = new(0f, 0f, 0f, 0.5f);

    /// <summary>Whether the panel is shown when the scene starts.</summary>
    public bool startOpen = true;

    /// <summary>The rectangle the vehicle selector fills; null until the panel has been built.</summary>
    [NotAuthoredProperty] public RectTransform? SelectorBarRoot { get; private set; }

    [NotAuthored] public DYVO_FeatureLab? lab;
    [NotAuthored] public RectTransform? panel, listContent;
    [NotAuthored] public Text? footerCount;
    [NotAuthored] public TextField? search;
    [NotAuthored] public Button? searchClear;
    [NotAuthored] public CanvasGroup? panelGroup, emptyState;
    [NotAuthored] public Text? toast;
    [NotAuthored] public Routine? toastRoutine;
    [NotAuthored] public Button? featuresButton;
    /// <summary>
    /// Kept in the order of the laboratory's entries, which is also their order in the list on
    /// screen.
    /// </summary>
    [NotAuthored] public List<Row> rows = new(InitialRowCapacity);
    /// <summary>
    /// The position equals the category's number, which SelectCategory relies on to colour the
    /// selected button.
    /// </summary>
    [NotAuthored] public List<Button> railButtons = new(CategoryLabels.Length);
    [NotAuthored] public DYVO_FeatureLabCategory currentCategory;
    /// <summary>
    /// The row whose card is open, or null. At most one card is open, so whatever closes a card
    /// must also clear or replace this.
    /// </summary>
    [NotAuthored] public Row? expanded;
    /// <summary>
    /// What the user asked for, not what is on screen: OnFrame applies it and photo mode can
    /// override it.
    /// </summary>
    [NotAuthored] public bool panelVisible;

    [NotAuthored] private CanvasGroup? _toastGroup;
    /// <summary>
    /// Set once OnStart has attached its handlers, so that destruction before the start detaches
    /// nothing.
    /// </summary>
    [NotAuthored] private bool _subscribed;

    /// <summary>The rows the filter shows now.</summary>
    public int ShownCount
    {
        // Counts by the rows' own active flag, which ApplyFilter sets. Hiding the panel leaves
        // those flags alone and so does not change the count.
        get
        {
            int n = 0;
            foreach (var row in rows) if (row.SceneObject.ActiveSelf) n++;
            return n;
        }
    }

    /// <summary>
    /// Compares ids exactly, including case, and returns the first match or null.
    /// </summary>
    public Row? RowOf(string entryId)
    {
        foreach (var row in rows) if (row.entry.id == entryId) return row;
        return null;
    }

    // ---- lifecycle ----

    protected override void OnStart()
    {
        // The panel can do without a laboratory: the chrome is still built, BuildRows adds
        // nothing, and the empty state stays up because HasVehicle is then false.
        lab = GetComponent<DYVO_FeatureLab>();
        if (lab is null) Log.Warning("DYVO_FeatureLab: the panel found no laboratory on its object; it shows no features.", this);
        EnsureEventSystem();
        BuildChrome();
        BuildRows();
        if (lab is not null)
        {
            // Attached after the building, so neither handler can run against a half-built panel.
            lab.OnRebound += RefreshAll;
            lab.OnTick += RefreshVisible;
        }
        DYVO_InputManager.OnFeatureLab += TogglePanel;
        _subscribed = true;
        // Runs the first filter, which deactivates the rows of the other categories; until then
        // each new row is active.
        SelectCategory(DYVO_FeatureLabCategory.Assists);
        SetPanelVisible(startOpen);
        // Sets the empty state as well as the values; otherwise it would wait for the first
        // rebound.
        RefreshAll();
    }

    /// <summary>
    /// Undoes the subscriptions of OnStart. The input event is static and would otherwise keep this
    /// panel referenced and go on calling it. The laboratory may already have been destroyed, so it
    /// is checked before its events are touched.
    /// </summary>
    protected override void OnDestroyed()
    {
        if (!_subscribed) return;
        if (lab is not null && IsAlive(lab))
        {
            lab.OnRebound -= RefreshAll;
            lab.OnTick -= RefreshVisible;
        }
        DYVO_InputManager.OnFeatureLab -= TogglePanel;
        _subscribed = false;
    }

    /// <summary>
    /// Hides the panel by opacity and pointer blocking instead of deactivating it, so its rows stay
    /// active in the hierarchy, keep being refreshed on the tick, and show current values as soon
    /// as the panel reopens.
    /// </summary>
    protected override void OnFrame()
    {
        if (panelGroup is null) return;
        bool photo = DYVO_PhotoMode.IsActive;
        // Photo mode masks the panel without touching whether it is shown, so leaving photo mode restores it.
        bool shown = !photo && panelVisible;
        panelGroup.alpha = shown ? 1f : 0f;
        panelGroup.interactable = shown;
        panelGroup.blocksRaycasts = shown;
        if (featuresButton is not null)
        {
            // The reopen button is the panel's opposite, except in photo mode, where both are
            // hidden. Its active state is written only when it changes.
            bool reopen = !photo && !panelVisible;
            if (featuresButton.SceneObject.ActiveSelf != reopen) featuresButton.SceneObject.SetActive(reopen);
        }
    }

    public void EnsureEventSystem() => DefaultControls.EnsureEventSystem();

    // ---- building ----

    public void BuildChrome()
    {
        var root = Transform;
        var panelImage = Panel("Panel", root, PanelBg);
        panel = panelImage.rectTransform;
        // Both horizontal anchors lie on the left edge, so the offsets are plain distances from
        // it: 16 to 496 makes a panel 480 units wide. Vertically it stretches with the screen,
        // less 16 at each end.
        SetAnchors(panel, 0f, 0f, 0f, 1f, 16f, 16f, 496f, -16f);
        panelGroup = panel.SceneObject.AddComponent<CanvasGroup>();

        var header = Panel("Header", panel.Transform, HeaderBg).rectTransform;
        SetAnchors(header, 0f, 1f, 1f, 1f, 0f, -56f, 0f, 0f);
        SetAnchors(Panel("AccentBar", header.Transform, Accent).rectTransform, 0f, 0f, 0f, 1f, 14f, 12f, 20f, -12f);
        var title = Text("Title", header.Transform, "FEATURE LAB", 22, TextMain, TextAnchor.MiddleLeft, FontStyle.Bold);
        SetAnchors(title.rectTransform, 0f, 0f, 1f, 1f, 32f, 0f, -56f, 0f);
        var close = TextButton("Close", header.Transform, "X", Subtle, TextMain, 18);
        Place(RectOf(close), 1f, 0.5f, 36f, 36f, -28f, 0f);
        close.onClick.AddListener(() => SetPanelVisible(false));

        search = Field("Search", panel.Transform, "Search all features...");
        // Hangs from the top edge: from 64 to 100 units down, so 36 tall and 8 below the 56-unit
        // header.
        SetAnchors(RectOf(search), 0f, 1f, 1f, 1f, 14f, -100f, -14f, -64f);
        var area = search.Transform.Find("Text Area")!.SceneObject.GetComponent<RectTransform>()!;
        // Keeps typed text clear of the clear button, which is 28 wide and centred 18 from the
        // right edge, so it covers 4 to 32 units in from that edge.
        area.offsetMax = new System.Numerics.Vector2(-40f, area.offsetMax.Y);
        search.onValueChanged.AddListener(_ => ApplyFilter());
        searchClear = TextButton("Clear", search.Transform, "X", Subtle, TextDim, 14);
        Place(RectOf(searchClear), 1f, 0.5f, 28f, 28f, -18f, 0f);
        searchClear.onClick.AddListener(ClearSearch);
        searchClear.SceneObject.SetActive(false);

        var rail = Rect("Rail", panel.Transform);
        SetAnchors(rail, 0f, 0f, 0f, 1f, 8f, 56f, 126f, -108f);
        VLayout(rail, 4f, 4, childControlHeight: true);
        for (int i = 0; i < CategoryLabels.Length; i++)
        {
            // Declared inside the loop so that each handler captures its own category. Capturing i
            // would give them all its final value, which is past the last label.
            var category = (DYVO_FeatureLabCategory)i;
            var button = TextButton("Cat_" + CategoryLabels[i], rail.Transform, CategoryLabels[i], RowBg, TextDim, 13);
            Sized(button, preferredHeight: 44f);
            button.onClick.AddListener(() =>
            {
                // The text has to go, since a query overrides the category in ApplyFilter.
                // Clearing it without notification avoids filtering once for the old category
                // before SelectCategory filters for the new one.
                search?.SetTextWithoutNotify("");
                SelectCategory(category);
            });
            railButtons.Add(button);
        }

        var list = Scroll("List", panel.Transform, out var content);
        SetAnchors(RectOf(list), 0f, 0f, 1f, 1f, 134f, 56f, -8f, -108f);
        listContent = content;
        VLayout(content, 4f, 6, childControlHeight: true);

        var resetCategory = TextButton("ResetCategory", panel.Transform, "RESET CATEGORY", RowBg, TextMain, 13);
        SetAnchors(RectOf(resetCategory), 0f, 0f, 0.5f, 0f, 14f, 12f, -4f, 44f);
        // Acts on the category selected on the rail, even while a search lists rows from other
        // categories.
        resetCategory.onClick.AddListener(() =>
        {
            lab?.ResetCategory(currentCategory);
            ShowToast("Category reset");
        });
        var resetAll = TextButton("ResetAll", panel.Transform, "RESET ALL", AccentSoft, Accent, 13);
        SetAnchors(RectOf(resetAll), 0.5f, 0f, 1f, 0f, 4f, 12f, -60f, 44f);
        resetAll.onClick.AddListener(() =>
        {
            lab?.ResetAll();
            ShowToast("All features reset");
        });
        footerCount = Text("Count", panel.Transform, "", 11, TextDim, TextAnchor.MiddleRight);
        SetAnchors(footerCount.rectTransform, 1f, 0f, 1f, 0f, -56f, 12f, -8f, 44f);

        // Has the same anchors as the list and is added after it, so it covers the rows but leaves
        // the rail, search and footer reachable.
        var veil = Panel("EmptyState", panel.Transform, Veil).rectTransform;
        SetAnchors(veil, 0f, 0f, 1f, 1f, 134f, 56f, -8f, -108f);
        emptyState = veil.SceneObject.AddComponent<CanvasGroup>();
        Fill(Text("Text", veil.Transform, "Spawn a vehicle to begin", 18, TextMain, TextAnchor.MiddleCenter, FontStyle.Bold).rectTransform);

        // The key name is read once, while the button is built.
        featuresButton = TextButton("FeaturesButton", root, "FEATURES  [" + BoundKeys.First(DYVO_InputManager.ACTION_FEATURE_LAB).ToUpperInvariant() + "]", PanelBg, Accent, 14);
        Place(RectOf(featuresButton), 1f, 1f, 150f, 40f, -92f, -36f);
        featuresButton.onClick.AddListener(() => SetPanelVisible(true));

        var toastPanel = Panel("Toast", root, PanelBg);
        // 8 units lower than a 48 centre would put it, so it clears the selector bar above it.
        Place(toastPanel.rectTransform, 0.5f, 0f, 420f, 44f, 0f, 40f);
        // The toast object stays active at zero opacity, so it must not catch clicks meant for
        // what lies beneath it.
        toastPanel.raycastTarget = false;
        toast = Text("Text", toastPanel.Transform, "", 14, TextMain, TextAnchor.MiddleCenter);
        Fill(toast.rectTransform);
        _toastGroup = toastPanel.SceneObject.AddComponent<CanvasGroup>();
        _toastGroup.alpha = 0f;
        _toastGroup.blocksRaycasts = false;

        var bar = Rect("SelectorBar", root);
        // Centred 110 units above the bottom and 96 tall, the bar spans 62 to 158. The toast,
        // centred at 40 and 44 tall, ends at 62, just where the bar begins.
        Place(bar, 0.5f, 0f, 900f, 96f, 0f, 110f);
        SelectorBarRoot = bar;
    }

    public void BuildRows()
    {
        if (lab is null || listContent is null) return;
        foreach (var entry in lab.Entries) rows.Add(BuildRow(entry));
    }

    /// <summary>
    /// Builds the widgets of one entry without reading its value; texts and positions stay blank or
    /// at their defaults until the first RefreshRow. The handlers capture this row and entry, so
    /// each control acts on its own pair. The list content must exist already.
    /// </summary>
    public Row BuildRow(DYVO_FeatureLabEntry entry)
    {
        var row = new Row { entry = entry };
        var bg = Panel("Row_" + entry.id, listContent!.Transform, RowBg);
        row.rect = bg.rectTransform;
        row.group = bg.SceneObject.AddComponent<CanvasGroup>();
        VLayout(row.rect, 2f, 6, childControlHeight: true);

        var head = Rect("Head", row.rect.Transform);
        Sized(head, preferredHeight: 34f);
        var name = Text("Name", head.Transform, entry.name, 15, TextMain, TextAnchor.MiddleLeft);
        AutoSize(name, 11, 15);
        SetAnchors(name.rectTransform, 0f, 0f, 0.62f, 1f, 6f, 0f, 0f, 0f);
        // An invisible button over the whole head opens the card. It is added before the control
        // area, so the controls lie above it and receive their own clicks.
        var opener = Panel("Open", head.Transform, Color.Clear);
        Fill(opener.rectTransform);
        var openButton = NoNavigation(opener.SceneObject.AddComponent<Button>());
        openButton.transition = Transition.None;
        openButton.onClick.AddListener(() => ToggleCard(row));

        var ctrl = Rect("Ctrl", head.Transform);
        SetAnchors(ctrl, 0.62f, 0f, 1f, 1f, 0f, 0f, -6f, 0f);
        row.ctrlGroup = ctrl.SceneObject.AddComponent<CanvasGroup>();
        // An entry of a kind not listed here gets a name and a card but no control.
        switch (entry)
        {
            case DYVO_FeatureLabToggle toggle:
                row.toggle = Pill("Toggle", ctrl.Transform);
                Place(RectOf(row.toggle), 1f, 0.5f, 56f, 26f, -30f, 0f);
                row.toggle.onValueChanged.AddListener(on =>
                {
                    // Ignores changes made by a refresh. The vehicle check also proves that lab is
                    // not null for the write below.
                    if (row.suppress || !HasVehicle) return;
                    // After a successful write the row is read back, so the pill shows what the
                    // getter reports, not merely what was clicked. After a failure Guard has
                    // already done this.
                    if (Guard(row, () => toggle.set(lab!.Context, on))) RefreshRow(row);
                });
                break;
            case DYVO_FeatureLabSlider slider:
                row.value = Text("Value", ctrl.Transform, "", 14, Accent, TextAnchor.MiddleRight);
                AutoSize(row.value, 8, 14);
                Fill(row.value.rectTransform);
                // Parented to the row and not to the head, so the slider gets a line of its own
                // under the name and value.
                row.slider = HSlider("Slider", row.rect.Transform);
                Sized(row.slider, preferredHeight: 22f);
                // The range is set before the listener is attached, so any change of value it
                // causes cannot reach the entry's setter.
                row.slider.minValue = slider.min;
                row.slider.maxValue = slider.max;
                row.slider.onValueChanged.AddListener(v =>
                {
                    if (row.suppress || !HasVehicle) return;
                    // While dragging, only the label follows the handle; the next tick reads the
                    // true value back into both.
                    if (Guard(row, () => slider.set(lab!.Context, v))) UpdateSliderLabel(row, slider, v);
                });
                break;
            case DYVO_FeatureLabEnum options:
                row.prev = TextButton("Prev", ctrl.Transform, "<", RowBg, TextMain, 14);
                Place(RectOf(row.prev), 0f, 0.5f, 26f, 26f, 13f, 0f);
                row.prev.onClick.AddListener(() => CycleEnum(row, options, -1));
                row.next = TextButton("Next", ctrl.Transform, ">", RowBg, TextMain, 14);
                Place(RectOf(row.next), 1f, 0.5f, 26f, 26f, -13f, 0f);
                row.next.onClick.AddListener(() => CycleEnum(row, options, +1));
                row.value = Text("EnumValue", ctrl.Transform, "", 14, TextMain, TextAnchor.MiddleCenter, FontStyle.Bold);
                AutoSize(row.value, 8, 14);
                // The insets of 28 leave room for the 26-unit buttons at both ends.
                SetAnchors(row.value.rectTransform, 0f, 0f, 1f, 1f, 28f, 0f, -28f, 0f);
                break;
            case DYVO_FeatureLabAction action:
                // Where the run button begins, as a fraction of the control area: 0 without a
                // status text, 0.45 when one takes the left part.
                float left = 0f;
                if (action.status is not null)
                {
                    row.status = Text("Status", ctrl.Transform, "", 12, TextDim, TextAnchor.MiddleLeft);
                    AutoSize(row.status, 8, 12);
                    SetAnchors(row.status.rectTransform, 0f, 0f, 0.45f, 1f, 0f, 0f, 0f, 0f);
                    left = 0.45f;
                }
                row.runButton = TextButton("Run", ctrl.Transform, action.buttonLabel, AccentSoft, Accent, 13);
                SetAnchors(RectOf(row.runButton), left, 0.1f, 1f, 0.9f, 0f, 0f, -4f, 0f);
                row.runButton.onClick.AddListener(() => RunAction(row, action));
                break;
            case DYVO_FeatureLabReadout:
                row.value = Text("Value", ctrl.Transform, "", 14, TextDim, TextAnchor.MiddleRight);
                AutoSize(row.value, 8, 14);
                Fill(row.value.rectTransform);
                break;
        }

        // The card is a child of the row's vertical layout, so opening it makes the row taller and
        // pushes the following rows down.
        var card = Panel("Card", row.rect.Transform, CardBg).rectTransform;
        VLayout(card, 4f, 8, childControlHeight: true);
        Sized(Text("Desc", card.Transform, entry.description, 13, TextDim, TextAnchor.UpperLeft), minHeight: 30f);
        if (entry is DYVO_FeatureLabReadout)
        {
            row.readoutValue = Text("ReadoutValue", card.Transform, "", 13, TextMain, TextAnchor.UpperLeft);
            Sized(row.readoutValue, minHeight: 20f);
            row.readoutValue.SceneObject.SetActive(false);
        }
        row.reason = Text("Reason", card.Transform, "", 12, DYVO_FeatureLabUIFactory.Reason, TextAnchor.UpperLeft);
        Sized(row.reason, minHeight: 16f);
        if (entry.vehicleHint.Length > 0)
            Sized(Text("Hint", card.Transform, "BEST TRIED WITH: " + entry.vehicleHint, 11, Accent, TextAnchor.UpperLeft, FontStyle.Bold), minHeight: 16f);
        row.resetButton = TextButton("Reset", card.Transform, "RESET", RowBg, TextMain, 12);
        Sized(row.resetButton, preferredHeight: 26f);
        row.resetButton.onClick.AddListener(() =>
        {
            // When the laboratory reports that nothing was reset, there is neither a toast nor a
            // refresh.
            if (lab is null || !lab.ResetEntry(entry)) return;
            ShowToast(entry.name + " reset");
            RefreshRow(row);
        });
        // A readout has no value to write, so its button is hidden, but it still exists for
        // RefreshRow to update.
        if (entry is DYVO_FeatureLabReadout) row.resetButton.SceneObject.SetActive(false);
        row.card = card.SceneObject;
        row.card.SetActive(false);
        return row;
    }

    // ---- navigation ----

    public void SelectCategory(DYVO_FeatureLabCategory category)
    {
        currentCategory = category;
        // Closes the open card before filtering, so the new category starts with all cards closed.
        if (expanded is not null) expanded.card.SetActive(false);
        expanded = null;
        for (int i = 0; i < railButtons.Count; i++)
            railButtons[i].image!.color = i == (int)category ? AccentSelected : RowBg;
        // The query still counts here: if the search holds text, the rail colour changes but the
        // rows stay those of the search.
        ApplyFilter();
    }

    /// <summary>
    /// Decides which rows are active. With a query, names, ids and descriptions of all categories
    /// are searched; without one, the current category is listed. It must run after any change to
    /// the query or the category.
    /// </summary>
    public void ApplyFilter()
    {
        string text = search?.text ?? "";
        string query = text.Trim().ToLowerInvariant();
        // Goes by the untrimmed text: three spaces give an empty query, so the category is listed,
        // yet the button appears because there is something to clear.
        if (searchClear is not null && searchClear.SceneObject.ActiveSelf != (text.Length > 0)) searchClear.SceneObject.SetActive(text.Length > 0);
        int shown = 0;
        foreach (var row in rows)
        {
            var e = row.entry;
            bool show = query.Length == 0
                ? e.category == currentCategory
                : e.name.ToLowerInvariant().Contains(query, StringComparison.Ordinal)
                  || e.id.Contains(query, StringComparison.Ordinal)
                  || e.description.ToLowerInvariant().Contains(query, StringComparison.Ordinal);
            if (row.SceneObject.ActiveSelf != show) row.SceneObject.SetActive(show);
            if (!show)
            {
                // A row that is filtered out loses its open card, so it does not come back
                // expanded and expanded never points at a hidden row.
                row.card.SetActive(false);
                if (expanded == row) expanded = null;
            }
            else shown++;
        }
        if (footerCount is not null)
            footerCount.text = shown.ToString(CultureInfo.CurrentCulture) + " / " + rows.Count.ToString(CultureInfo.CurrentCulture);
        // Rows that were inactive missed the ticks, so the ones just shown are read now.
        RefreshVisible();
    }

    /// <summary>
    /// Empties the field without notification and then filters once itself; focus is given up too,
    /// so keys no longer go to the field.
    /// </summary>
    public void ClearSearch()
    {
        if (search is null) return;
        search.SetTextWithoutNotify("");
        LeaveSearch();
        ApplyFilter();
    }

    /// <summary>
    /// With A open, a click on B closes A, opens B and makes it the expanded row; a second click on
    /// B closes it and leaves none. The state is read before anything changes, since it decides
    /// both the card and expanded.
    /// </summary>
    public void ToggleCard(Row row)
    {
        bool wasOpen = row.CardOpen;
        if (expanded is not null && expanded != row) expanded.card.SetActive(false);
        row.card.SetActive(!wasOpen);
        expanded = wasOpen ? null : row;
        RefreshRow(row);
    }

    /// <summary>
    /// Records the wish only; the next OnFrame makes it visible. Hiding also leaves the search, so
    /// that typing does not go on into a field nobody can see.
    /// </summary>
    public void SetPanelVisible(bool visible)
    {
        panelVisible = visible;
        if (!visible) LeaveSearch();
    }

    public void TogglePanel() => SetPanelVisible(!panelVisible);

    private void LeaveSearch()
    {
        if (search is null) return;
        if (search.isFocused) search.DeactivateInputField();
        // Ending the edit is not enough, as the field could remain the selected object. A
        // selection elsewhere is left alone.
        if (EventSystem.current is { } events && events.currentSelectedGameObject == search.SceneObject) events.SetSelectedGameObject(null);
    }

    // ---- values ----

    public void RefreshAll()
    {
        // The empty state takes pointer input only while it shows; otherwise the invisible veil
        // would block the list.
        if (emptyState is not null)
        {
            bool empty = !HasVehicle;
            emptyState.alpha = empty ? 1f : 0f;
            emptyState.blocksRaycasts = empty;
            emptyState.interactable = empty;
        }
        RefreshVisible();
    }

    /// <summary>
    /// Skips rows that the filter hides, so a tick costs getter calls for the listed entries only.
    /// </summary>
    public void RefreshVisible()
    {
        foreach (var row in rows)
            if (row.SceneObject.ActiveInHierarchy) RefreshRow(row);
    }

    /// <summary>
    /// Brings one row up to date: availability first, then the value by the entry's kind. An
    /// unavailable row is dimmed, shows its reason and keeps the value it last displayed, because
    /// its getter is not called.
    /// </summary>
    public void RefreshRow(Row row)
    {
        var entry = row.entry;
        var ctx = lab?.Context;
        // Without a vehicle the entry is not even asked. Past the return below, lab is therefore
        // known to exist.
        bool available = HasVehicle && entry.IsAvailable(ctx);
        row.group.alpha = available ? 1f : UnavailableAlpha;
        row.ctrlGroup.interactable = available;
        if (row.resetButton is not null) row.resetButton.interactable = available;
        // For an available entry this also wipes a binding error left by an earlier refresh.
        row.reason.text = available ? "" : entry.availabilityReason;
        if (!available) return;
        row.suppress = true;
        try
        {
            switch (entry)
            {
                case DYVO_FeatureLabToggle t:
                    row.toggle!.SetIsOnWithoutNotify(t.get(ctx!));
                    break;
                case DYVO_FeatureLabSlider s:
                    float v = s.get(ctx!);
                    row.slider!.SetValueWithoutNotify(v);
                    UpdateSliderLabel(row, s, v);
                    break;
                case DYVO_FeatureLabEnum e:
                    int n = e.labels.Length;
                    // An index outside the labels shows the nearest one: with three labels, 7
                    // shows the last and -1 the first. No labels give an empty text.
                    row.value!.text = n == 0 ? "" : e.labels[Math.Clamp(e.get(ctx!), 0, n - 1)];
                    break;
                case DYVO_FeatureLabAction a:
                    if (a.status is not null && row.status is not null) row.status.text = a.status(ctx!);
                    break;
                case DYVO_FeatureLabReadout r:
                    ShowReadout(row, r.read(ctx!) ?? "");
                    break;
            }
        }
        catch (Exception e)
        {
            // A failing getter is reported in its own card, so the remaining rows are still
            // refreshed.
            row.reason.text = "binding error: " + e.Message;
        }
        finally
        {
            // Must be cleared even when the getter throws, or the row's toggle and slider would
            // ignore the user from then on.
            row.suppress = false;
        }
    }

    private static void ShowReadout(Row row, string text)
    {
        // A text of 24 characters stays in the row; one of 25 moves to the card and the row shows
        // the pointer to it.
        bool inCard = text.Length > ReadoutRowLength;
        row.value!.text = inCard ? ReadoutInCard : text;
        if (row.readoutValue is null) return;
        row.readoutValue.text = inCard ? text : "";
        if (row.readoutValue.SceneObject.ActiveSelf != inCard) row.readoutValue.SceneObject.SetActive(inCard);
    }

    public void UpdateSliderLabel(Row row, DYVO_FeatureLabSlider entry, float value)
    {
        // The remembered value starts as NaN, so the first number is formatted whatever it is.
        // Equals counts NaN as equal to itself, which == does not.
        if (row.value is null || value.Equals(row.shownSliderValue)) return;
        row.shownSliderValue = value;
        string shown = value.ToString(entry.format, CultureInfo.CurrentCulture);
        // With the format "F1" and the unit "bar", the value 2 reads "2.0 bar", using the current
        // culture's decimal separator.
        row.value.text = entry.unit.Length > 0 ? shown + " " + entry.unit : shown;
    }

    public void CycleEnum(Row row, DYVO_FeatureLabEnum entry, int direction)
    {
        if (!HasVehicle) return;
        int n = entry.labels.Length;
        if (n == 0) return;
        var ctx = lab!.Context;
        // The remainder of a negative number is negative in C#, hence the added n. With three
        // labels, stepping back from 0 gives -1 % 3 = -1, then 2; stepping on from 2 gives 0. The
        // getter runs inside Guard as well, so its failure is handled too.
        Guard(row, () => entry.set(ctx, ((entry.get(ctx) + direction) % n + n) % n));
        RefreshRow(row);
    }

    /// <summary>
    /// Reports success as well as failure by toast, and refreshes the row in both cases, since the
    /// action may have changed its status text.
    /// </summary>
    private void RunAction(Row row, DYVO_FeatureLabAction action)
    {
        if (!HasVehicle) return;
        try
        {
            action.invoke(lab!.Context);
            ShowToast(action.name + " — done");
        }
        catch (Exception e)
        {
            ShowToast(action.name + " failed: " + e.Message);
        }
        RefreshRow(row);
    }

    /// <summary>
    /// Runs one write of a row's control; a failure is logged and shown as a toast instead of reaching the frame
    /// loop, and the row is read again so its control shows what the target really holds.
    /// </summary>
    private bool Guard(Row row, Action write)
    {
        try
        {
            write();
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("DYVO_FeatureLab: setting '" + row.entry.id + "' failed: " + e.Message, this);
            ShowToast(row.entry.name + " failed: " + e.Message);
            RefreshRow(row);
            return false;
        }
    }

    /// <summary>
    /// Also serves as the null check for lab, which is why callers use lab without another test
    /// after it.
    /// </summary>
    private bool HasVehicle => lab is not null && lab.HasVehicle;

    // ---- toasts ----

    public void ShowToast(string message)
    {
        if (toast is null) return;
        // Stops the previous toast first, or its routine would go on to fade the new message
        // early.
        StopRoutine(toastRoutine);
        toastRoutine = StartRoutine(ToastRoutine(message));
    }

    private IEnumerator ToastRoutine(string message)
    {
        toast!.text = message;
        _toastGroup!.alpha = 1f;
        // Counts real time, so a toast also ends while game time is paused or slowed: 2.2 s shown
        // plus 0.5 s of fading.
        yield return new WaitForSecondsRealtime(ToastSeconds);
        while (_toastGroup.alpha > 0f)
        {
            _toastGroup.alpha -= ToastFadeRate * Time.UnscaledDeltaTime;
            yield return null;
        }
        toastRoutine = null;
    }

    /// <summary>The toast's opacity now (0 when none shows).</summary>
    public float ToastAlpha => _toastGroup?.alpha ?? 0f;
}
