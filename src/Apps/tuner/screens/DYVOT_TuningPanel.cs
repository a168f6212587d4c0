/*
 * Offers the tuning unlock or the tuning controls, as the session says. Bind listens for category
 * and cart changes; OnCategory shows or hides the panel, and RefreshLock picks the offer or the
 * rows, builds the rows on first need and copies the session's values into the sliders. Slider
 * moves and swatch clicks go to the session as pending values, and the session is read from the
 * field at that moment, so rows built once also serve later sessions. A slider row's kind is kept
 * in its object name, which RefreshValues and ResetToStock parse back through TryKind.
 */
using System.Globalization;
using Dyvo.Platform;
using Dyvo.Platform.Interface;

namespace HalvekGames.DYVO.Tuner;

/// <summary>
/// The Tuning category's panel: until tuning is owned or staged it offers the account-wide unlock at its
/// price; then one slider per tunable suspension and camber value and a row of swatches per tunable colour,
/// each change staged as a pending value through the session. Rows are built once and refreshed on every lock
/// change; reset stages every slider's factory value and leaves the colours.
/// </summary>
public sealed class DYVOT_TuningPanel : DYVOT_UIComponent
{
    /// <summary>
    /// Followed by the kind's enum name in a slider row's object name; TryKind cuts off this length
    /// to read the kind back, so rows must keep the names BuildRows gives them.
    /// </summary>
    public const string SliderRowPrefix = "Slider_";
    public const string ColorRowPrefix = "Colors_";
    public const string UnlockEntryId = "unlock";
    /// <summary>Least suspension travel a slider offers, metres.</summary>
    public const float MinimumSuspensionDistance = 0.05f;

    public SceneObject? panelRoot;
    public SceneObject? lockedGroup;
    public Text? lockedHintText;
    public Button? unlockButton;
    public Text? unlockButtonLabel;
    public SceneObject? unlockedGroup;
    public SceneObject? sliderRowTemplate;
    public Transform? sliderContainer;
    public SceneObject? colorRowTemplate;
    public Transform? colorContainer;
    public Button? resetButton;
    /// <summary>
    /// Empty means not built yet: BuildRows fills it only while its count is zero.
    /// </summary>
    [NotAuthored] public readonly List<SceneObject> sliderRows = new();
    [NotAuthored] public readonly List<SceneObject> colorRows = new();
    [NotAuthored] public DYVOT_TunerSession? session;
    private DYVOT_Cart? boundCart;

    public void Bind(DYVOT_TunerSession? newSession)
    {
        Unbind();
        session = newSession;
        if (session is null) return;
        session.OnCategoryChanged += OnCategory;
        boundCart = session.Cart;
        boundCart.OnChanged += RefreshLock;
        // Subscribing alone does not apply the category already chosen, so it is applied here.
        OnCategory(session.CurrentCategory);
    }

    protected override void OnDestroyed() => Unbind();

    private void Unbind()
    {
        if (session is not null) session.OnCategoryChanged -= OnCategory;
        if (boundCart is not null) boundCart.OnChanged -= RefreshLock;
        session = null;
        boundCart = null;
    }

    private void OnCategory(DYVOT_Category category)
    {
        bool tuning = category == DYVOT_Category.Tuning;
        if (IsAlive(panelRoot)) panelRoot!.SetActive(tuning);
        if (tuning) RefreshLock();
    }

    /// <summary>Shows the unlock offer or the rows, as tuning is locked or unlocked (owned or staged).</summary>
    public void RefreshLock()
    {
        // Cart changes arrive in any category; outside Tuning they are ignored, as OnCategory
        // refreshes when Tuning is entered.
        if (session is null || session.CurrentCategory != DYVOT_Category.Tuning) return;
        bool unlocked = session.TuningUnlockedOrPending;
        if (IsAlive(lockedGroup)) lockedGroup!.SetActive(!unlocked);
        if (IsAlive(unlockedGroup)) unlockedGroup!.SetActive(unlocked);
        if (unlocked)
        {
            if (resetButton is not null)
            {
                // This runs again on every cart change in Tuning, so the old listener goes first;
                // otherwise one click would reset once for each past refresh.
                resetButton.onClick.RemoveAllListeners();
                resetButton.onClick.AddListener(ResetToStock);
            }
            BuildRows();
            RefreshValues();
            return;
        }
        if (lockedHintText is not null) lockedHintText.text = DYVOT_Strings.TuningLockedHint;
        if (unlockButtonLabel is not null)
        {
            // The label shows the effective price, or zero without an economy, in which case
            // StageUnlock does nothing on a click.
            int price = Economy is { } economy ? economy.GetEffectivePrice(economy.tuningUnlockPrice) : 0;
            unlockButtonLabel.text = string.Format(CultureInfo.CurrentCulture, DYVOT_Strings.UnlockTuningFormat, FormatMoney(price));
        }
        if (unlockButton is not null)
        {
            unlockButton.onClick.RemoveAllListeners();
            unlockButton.onClick.AddListener(StageUnlock);
        }
    }

    /// <summary>Stages the tuning unlock at its base price (the session leaves it out when tuning is already unlocked or staged).</summary>
    public void StageUnlock()
    {
        if (session is null || Economy is not { } economy) return;
        session.Click(new DYVOT_CartEntry
        {
            slot = DYVOT_CartSlot.TuningUnlock, category = DYVOT_Category.Tuning, entryId = UnlockEntryId, displayName = "Tuning Unlock",
            ownershipKey = DYVOT_OwnershipStore.TuningUnlockKey, price = economy.tuningUnlockPrice,
        });
    }

    private void BuildRows()
    {
        // Without a catalog nothing is built, and the next refresh tries again.
        if (Controller?.Catalogs?.tuning is not { } catalog) return;
        if (sliderRowTemplate is not null && sliderContainer is not null && sliderRows.Count == 0)
        {
            foreach (var row in catalog.sliders)
            {
                if (row is not { enabled: true }) continue;
                var kind = row.kind;
                var obj = SceneObject.Instantiate(sliderRowTemplate, sliderContainer);
                obj.Name = SliderRowPrefix + kind;
                obj.SetActive(true);
                SetLabel(obj, "Label", string.IsNullOrEmpty(row.displayName) ? kind.ToString() : row.displayName);
                if (obj.GetComponentInChildren<Slider>(includeInactive: true) is { } slider)
                {
                    float min = row.min;
                    // The range test applies to both kinds, because the "or" is part of the
                    // pattern. An authored minimum of 0 becomes 0.05 for suspension travel, 0.1
                    // stays, and other kinds keep theirs.
                    if (kind is DYVOT_TuningFloatKind.FrontSuspensionDistance or DYVOT_TuningFloatKind.RearSuspensionDistance && min < MinimumSuspensionDistance)
                        min = MinimumSuspensionDistance;
                    slider.minValue = min;
                    slider.maxValue = row.max;
                    slider.onValueChanged.RemoveAllListeners();
                    var rowObject = obj;
                    // Added after the range is set, so a value that the range moves does not reach
                    // this listener and stages nothing. With no session bound, a move changes only
                    // the label.
                    slider.onValueChanged.AddListener(value =>
                    {
                        session?.SetPendingTuningFloat(kind, value);
                        SetLabel(rowObject, "Value", FormatTuningValue(kind, value));
                    });
                }
                sliderRows.Add(obj);
            }
        }
        if (colorRowTemplate is not null && colorContainer is not null && colorRows.Count == 0)
        {
            if (catalog.exposeSmokeColor) ColorRow(DYVOT_TuningColorKind.SmokeColor, "TIRE SMOKE", catalog.colorPresets);
            if (catalog.exposeHeadlightColor) ColorRow(DYVOT_TuningColorKind.HeadlightColor, "HEADLIGHTS", catalog.colorPresets);
        }
    }

    private void ColorRow(DYVOT_TuningColorKind kind, string label, Color[]? presets)
    {
        var obj = SceneObject.Instantiate(colorRowTemplate!, colorContainer!);
        obj.Name = ColorRowPrefix + kind;
        obj.SetActive(true);
        SetLabel(obj, "Label", label);
        // Listed before the swatch checks, so a row without swatches still counts as built and is
        // not made again.
        colorRows.Add(obj);
        var swatches = obj.Transform.Find("Swatches");
        if (swatches is null || swatches.ChildCount == 0 || presets is null) return;
        // The first child is the pattern for the swatches: it is hidden and one copy is made per
        // preset.
        var template = swatches.GetChild(0).SceneObject;
        template.SetActive(false);
        foreach (var preset in presets)
        {
            var swatch = SceneObject.Instantiate(template, swatches);
            swatch.SetActive(true);
            var colour = preset;
            // Only the swatch is made opaque; the staged colour keeps the preset's own alpha, so a
            // preset with alpha 0.5 shows solid and stages 0.5.
            if (swatch.GetComponent<Image>() is { } image) image.color = new Color(colour.r, colour.g, colour.b, 1f);
            if (swatch.GetComponent<Button>() is { } button)
            {
                button.onClick.RemoveAllListeners();
                button.onClick.AddListener(() => session?.SetPendingTuningColor(kind, colour));
            }
        }
    }

    private void RefreshValues()
    {
        if (session is null) return;
        foreach (var row in sliderRows)
        {
            if (!TryKind(row, out var kind) || row.GetComponentInChildren<Slider>(includeInactive: true) is not { } slider) continue;
            // Set without notice, because the slider's listener would otherwise stage the value as
            // a pending change merely for being shown.
            slider.SetValueWithoutNotify(session.GetTuningFloat(kind));
            // The silent set leaves the label stale, so it is written here, from the value the
            // slider holds after the set.
            SetLabel(row, "Value", FormatTuningValue(kind, slider.value));
        }
    }

    /// <summary>Stages every slider's factory value as a pending change; the colours stay as they are.</summary>
    public void ResetToStock()
    {
        if (session is null || Controller?.Adapter is not { } adapter) return;
        foreach (var row in sliderRows)
        {
            if (!TryKind(row, out var kind) || row.GetComponentInChildren<Slider>(includeInactive: true) is not { } slider) continue;
            // The factory value is held to the slider's range: a default of 0.02 under a minimum
            // of 0.05 stages 0.05.
            float value = Mathx.Clamp(adapter.GetTuningFloatDefault(kind), slider.minValue, slider.maxValue);
            // A slider already at its default raises nothing, yet the default must still be staged.
            if (slider.value == value) slider.onValueChanged.Invoke(value);
            else slider.value = value;
        }
    }

    /// <summary>
    /// Reads the kind from the object name: "Slider_FrontCamber" loses its first 7 characters and
    /// parses as FrontCamber. A name no longer than the prefix, or with an unknown rest, gives
    /// false and the callers skip the row.
    /// </summary>
    private static bool TryKind(SceneObject row, out DYVOT_TuningFloatKind kind)
    {
        kind = default;
        return row.Name.Length > SliderRowPrefix.Length && Enum.TryParse(row.Name.AsSpan(SliderRowPrefix.Length), out kind);
    }

    private static void SetLabel(SceneObject row, string child, string text)
    {
        // A row without that child, or whose child has no text label, is left as it is.
        if (row.Transform.Find(child)?.SceneObject.GetComponent<Text>() is { } label) label.text = text;
    }

    /// <summary>A tuning value as the panel shows it: camber in degrees, ride height in %, travel in metres, forces whole.</summary>
    public static string FormatTuningValue(DYVOT_TuningFloatKind kind, float value) => kind switch
    {
        DYVOT_TuningFloatKind.FrontCamber or DYVOT_TuningFloatKind.RearCamber => value.ToString("0.0", CultureInfo.CurrentCulture) + "°",
        DYVOT_TuningFloatKind.FrontSuspensionTarget or DYVOT_TuningFloatKind.RearSuspensionTarget =>
            Math.Round(value * 100f, MidpointRounding.ToEven).ToString("0", CultureInfo.CurrentCulture) + "%",
        DYVOT_TuningFloatKind.FrontSuspensionDistance or DYVOT_TuningFloatKind.RearSuspensionDistance => value.ToString("0.00", CultureInfo.CurrentCulture) + " m",
        _ => Math.Round(value, MidpointRounding.ToEven).ToString("N0", CultureInfo.CurrentCulture),
    };
}
