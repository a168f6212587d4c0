/*
 * Turns a session's events into bar targets and texts, then moves the bars toward those targets
 * frame by frame. Bind subscribes to one session, and its projection, category and hover events
 * all lead to Refresh, which works out visibility, text and targets for the rows. OnFrame
 * recomputes none of that: it only moves solid fills and ghost colours toward what Refresh stored
 * in each StatRow. A category change or a new binding also sets snapNext, so the next frame jumps
 * to the targets instead of easing from the earlier view.
 */
using System.Globalization;
using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// In the four upgrade categories, one bar per performance stat for the level the vehicle will have after
/// checkout; while another level is previewed a ghost bar reaches to it (green up, red down) and the value reads
/// "current > previewed". Bars ease toward their values on real time.
/// </summary>
public sealed class DYVOT_StatPanel : DYVOT_UIComponent
{
    /// <summary>One stat's bar, ghost and value, authored with the panel.</summary>
    public sealed class StatRow
    {
        public DYVOT_UpgradeKind kind;
        public SceneObject? root;
        public Text? labelText;
        public Image? solidFill;
        public Image? ghostFill;
        public Text? valueText;
        /// <summary>
        /// Fill that OnFrame moves the solid bar toward: the lower of the projected and previewed
        /// levels, normalised by the adapter.
        /// </summary>
        [NotAuthored] public float solidTarget;
        [NotAuthored] public float ghostTarget;
        [NotAuthored] public Color ghostColorTarget;
        /// <summary>
        /// Whether the ghost was showing at the last Refresh; it decides whether a new ghost starts
        /// from transparent.
        /// </summary>
        [NotAuthored] public bool ghostVisible;
        /// <summary>
        /// One-shot request to skip easing, cleared by the next OnFrame.
        /// </summary>
        [NotAuthored] public bool snapNext;
    }

    /// <summary>Bar speed without a theme, per second.</summary>
    private const float DefaultBarSpeed = 8f;
    /// <summary>Handling's level-0 value below which it is shown as a plain number, not a percentage.</summary>
    private const float PercentBaseEpsilon = 0.0001f;
    /// <summary>Values below this show two decimals, the others as integers.</summary>
    private const float DecimalsBelow = 10f;

    public StatRow?[] rows = Array.Empty<StatRow?>();
    /// <summary>Shown in the upgrade categories.</summary>
    public SceneObject? expandedGroup;
    /// <summary>Opacity of the ghost bar (0-1).</summary>
    public float ghostAlpha = 0.45f;
    [NotAuthored] public DYVOT_TunerSession? session;
    [NotAuthored] public DYVOT_CartEntry? hovered;
    [NotAuthored] public Image? backgroundImage;
    /// <summary>
    /// Starts true, so a Refresh before the first category is known hides the rows.
    /// </summary>
    [NotAuthored] public bool hiddenForCategory = true;

    /// <summary>
    /// Null only detaches: the rows keep what they last showed.
    /// </summary>
    public void Bind(DYVOT_TunerSession? newSession)
    {
        // Detaching first keeps a repeated Bind of the same session from subscribing twice and
        // refreshing twice per event.
        Unbind();
        session = newSession;
        if (session is null) return;
        session.OnProjectionChanged += Refresh;
        session.OnCategoryChanged += OnCategory;
        session.OnHoverPreview += OnHover;
        session.OnHoverCleared += OnHoverCleared;
        // The events report only later changes, so the current category has to be read once here.
        OnCategory(session.CurrentCategory);
        Refresh();
        MarkSnap();
    }

    /// <summary>
    /// The session's events hold delegates to this panel, so without this a session that outlives
    /// it would keep calling a destroyed component.
    /// </summary>
    protected override void OnDestroyed() => Unbind();

    private void Unbind()
    {
        if (session is null) return;
        session.OnProjectionChanged -= Refresh;
        session.OnCategoryChanged -= OnCategory;
        session.OnHoverPreview -= OnHover;
        session.OnHoverCleared -= OnHoverCleared;
        session = null;
    }

    private static bool IsUpgradeCategory(DYVOT_Category c) => c is DYVOT_Category.Engine or DYVOT_Category.Brake or DYVOT_Category.Handling or DYVOT_Category.Speed;

    private void OnCategory(DYVOT_Category category)
    {
        hiddenForCategory = !IsUpgradeCategory(category);
        if (IsAlive(expandedGroup)) expandedGroup!.SetActive(!hiddenForCategory);
        Refresh();
        MarkSnap();
    }

    private void OnHover(DYVOT_CartEntry entry)
    {
        // Hovering an item of another category drops any earlier preview rather than leaving its
        // ghost up.
        hovered = IsUpgradeCategory(entry.category) ? entry : null;
        Refresh();
    }

    private void OnHoverCleared()
    {
        hovered = null;
        Refresh();
    }

    private void MarkSnap()
    {
        foreach (var row in rows)
            if (row is not null) row.snapNext = true;
    }

    public void Refresh()
    {
        var adapter = Controller?.Adapter;
        // Without a session or adapter there are no levels to read, so the rows stay as they are.
        if (session is null || adapter is null) return;
        var theme = Theme;
        bool anyVisible = false;
        foreach (var row in rows)
        {
            if (row is null) continue;
            bool visible = !hiddenForCategory && adapter.SupportsStat(row.kind);
            SetActive(row.root, visible);
            SetActive(row.labelText?.SceneObject, visible);
            SetActive(row.valueText?.SceneObject, visible);
            if (!visible) continue;
            anyVisible = true;

            // A staged upgrade wins over the fitted one: fitted level 1 with level 3 in the cart
            // projects 3.
            int projected = session.Cart.Get(DYVOT_CartSlots.ForUpgrade(row.kind)) is { } staged ? staged.targetLevel : adapter.GetUpgradeLevel(row.kind);
            // Only the row whose kind is hovered gets a ghost, and a preview of the level already
            // projected shows none because there is no difference to draw.
            bool ghost = hovered is { IsUpgrade: true } h && h.upgradeKind == row.kind && h.targetLevel != projected;
            int other = ghost ? hovered!.targetLevel : projected;
            if (row.labelText is not null) row.labelText.text = LabelFor(row.kind);
            // The solid bar stops at the lower level and the ghost reaches the higher. Projected 2
            // with preview 4 gives solid 2 and ghost 4; projected 3 with preview 1 shrinks the
            // solid to 1 and leaves the ghost at 3, marking the loss. Without a ghost both levels
            // are equal.
            row.solidTarget = adapter.GetStatNormalized(row.kind, Math.Min(projected, other));

            bool up = other > projected;
            var tone = theme is null ? Color.White : up ? theme.success : theme.error;
            if (ghost && row.ghostFill is not null)
            {
                row.ghostTarget = adapter.GetStatNormalized(row.kind, Math.Max(projected, other));
                // The ghost's length is set at once; only its colour eases, in OnFrame.
                row.ghostFill.fillAmount = row.ghostTarget;
                row.ghostColorTarget = new Color(tone.r, tone.g, tone.b, ghostAlpha);
                // A ghost that just appeared fades in from zero alpha, while one already showing
                // eases from its present colour, as when a preview turns from gain to loss. This
                // reads the previous ghostVisible, so it must run before that is updated below.
                if (!row.ghostVisible) row.ghostFill.color = new Color(tone.r, tone.g, tone.b, 0f);
            }
            if (row.ghostFill is not null) SetActive(row.ghostFill.SceneObject, ghost);
            row.ghostVisible = ghost;

            if (row.valueText is not null)
            {
                // The unit goes on the second value only, as in "120 > 150 NM".
                row.valueText.text = ghost
                    ? string.Format(CultureInfo.CurrentCulture, DYVOT_Strings.StatDeltaFormat, FormatStat(adapter, row.kind, projected, false), FormatStat(adapter, row.kind, other, true))
                    : FormatStat(adapter, row.kind, projected, true);
                row.valueText.color = ghost ? tone : theme?.text ?? Color.White;
            }
        }
        backgroundImage ??= GetComponent<Image>();
        // With no row visible the background would be an empty box, so it is hidden too.
        if (backgroundImage is not null) backgroundImage.enabled = anyVisible;
    }

    /// <summary>The stat's label: torque, braking, handling, top speed.</summary>
    public static string LabelFor(DYVOT_UpgradeKind kind) => kind switch
    {
        DYVOT_UpgradeKind.Engine => DYVOT_Strings.StatAcceleration,
        DYVOT_UpgradeKind.Brake => DYVOT_Strings.StatBrake,
        DYVOT_UpgradeKind.Handling => DYVOT_Strings.StatHandling,
        DYVOT_UpgradeKind.Speed => DYVOT_Strings.StatTopSpeed,
        _ => kind.ToString().ToUpperInvariant(),
    };

    /// <summary>
    /// A stat at a level as text: handling as a percentage of its level-0 value; other values with two decimals
    /// below 10, else whole; torque and braking in "NM", top speed in "KM/H".
    /// </summary>
    public static string FormatStat(DYVOT_CustomizerAdapter adapter, DYVOT_UpgradeKind kind, int level, bool withUnit)
    {
        float v = adapter.GetStatAtLevel(kind, level);
        if (kind == DYVOT_UpgradeKind.Handling)
        {
            float b = adapter.GetStatAtLevel(kind, 0);
            // A base near zero would make the ratio meaningless or infinite, so handling then
            // falls through to the plain number, which carries no unit.
            if (b > PercentBaseEpsilon)
            {
                // A base of 0.8 and a value of 1.0 give 125. Exact halves go to the even number,
                // so 112.5 reads 112.
                string percent = Math.Round(v / b * 100f, MidpointRounding.ToEven).ToString("0", CultureInfo.CurrentCulture);
                return withUnit ? percent + DYVOT_Strings.StatUnitPercent : percent;
            }
        }
        // The limit is tested before rounding, so 9.996 prints as 10.00 while 10.4 prints as 10.
        // The absolute value gives small negatives two decimals as well.
        string number = MathF.Abs(v) < DecimalsBelow
            ? v.ToString("0.00", CultureInfo.CurrentCulture)
            : Math.Round(v, MidpointRounding.ToEven).ToString("0", CultureInfo.CurrentCulture);
        if (!withUnit) return number;
        return kind switch
        {
            DYVOT_UpgradeKind.Engine or DYVOT_UpgradeKind.Brake => number + " " + DYVOT_Strings.StatUnitTorque,
            DYVOT_UpgradeKind.Speed => number + " " + DYVOT_Strings.StatUnitSpeed,
            _ => number,
        };
    }

    protected override void OnFrame()
    {
        if (rows.Length == 0) return;
        var theme = Theme;
        bool instant = theme is { enableAnimations: false };
        float speed = theme?.statBarSpeed ?? DefaultBarSpeed;
        foreach (var row in rows)
        {
            if (row is null) continue;
            // Disabled animations take this path on every frame, a snap request on one.
            if (instant || row.snapNext)
            {
                if (row.solidFill is not null) row.solidFill.fillAmount = row.solidTarget;
                if (row.ghostVisible && row.ghostFill is not null) row.ghostFill.color = row.ghostColorTarget;
            }
            else
            {
                // Easing restarts from the present fill each frame, so a target changed midway
                // bends the motion without a jump.
                if (row.solidFill is not null) row.solidFill.fillAmount = DYVOT_UITween.Smooth(row.solidFill.fillAmount, row.solidTarget, speed);
                if (row.ghostVisible && row.ghostFill is not null) row.ghostFill.color = DYVOT_UITween.Smooth(row.ghostFill.color, row.ghostColorTarget, speed);
            }
            row.snapNext = false;
        }
    }

    private static void SetActive(SceneObject? obj, bool active)
    {
        // Skips missing or destroyed objects, and those already in the wanted state, since Refresh
        // runs on every hover.
        if (IsAlive(obj) && obj!.ActiveSelf != active) obj.SetActive(active);
    }
}
