/*
 * Tests the side panels of the shop scene during real visits. Open starts a visit, upon which the
 * panels subscribe to the events of the session, the cart and the wallet. A test then acts on the
 * session or on a widget and reads what the panels show. The session and cart outlive a visit, so
 * panels that failed to unsubscribe on closing would react twice. Targets and texts can be read
 * right after an event, while eased bars, layout changes and the engine itself need frames to run
 * first.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using HalvekGames.DYVO.Tuner;

namespace Dyvo.Framework.Tests.Tuner;

/// <summary>The stat, info, tuning and custom-colour panels of the tuner shop scene, bound to its visits.</summary>
public class ShopPanelTests : TunerShopTest
{
    /// <summary>
    /// The accessors below read the controller anew at each use, so they follow whatever it holds
    /// at that moment.
    /// </summary>
    private DYVOT_TunerSession Session => Controller.Session!;
    private DYVOT_CustomizerAdapter Adapter => Controller.Adapter!;
    private DYVOT_StatPanel Stats => Shop.Panels.Stats;
    /// <summary>
    /// Single makes a missing or doubled row for a kind fail at once, before any value of it is
    /// compared.
    /// </summary>
    private DYVOT_StatPanel.StatRow Row(DYVOT_UpgradeKind kind) => Stats.rows.Single(r => r!.kind == kind)!;

    /// <summary>
    /// Builds the cart entry for one upgrade level. The category is found by adding the kind to
    /// Engine, which works only while the upgrade categories follow one another in the same order
    /// as the kinds.
    /// </summary>
    private static DYVOT_CartEntry Level(DYVOT_UpgradeKind kind, int level) => new()
    {
        slot = DYVOT_CartSlots.ForUpgrade(kind), category = DYVOT_Category.Engine + (int)kind, upgradeKind = kind, targetLevel = level,
        entryId = kind.ToString().ToLowerInvariant() + "_lv" + level, displayName = "LEVEL " + level, price = 1,
    };

    /// <summary>The types of the objects listening to an event, sorted, one name per listener.</summary>
    private static string[] Listeners(object owner, string eventName) =>
        ((owner.GetType().GetField(eventName, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(owner) as Delegate)?.GetInvocationList() ?? Array.Empty<Delegate>())
        .Select(d => d.Target?.GetType().DeclaringType?.Name ?? d.Target?.GetType().Name ?? "static").OrderBy(n => n, StringComparer.Ordinal).ToArray();

    [Fact]
    public void The_columns_take_their_wide_places_and_a_narrow_window_stacks_them()
    {
        Open();
        // The left column has no accessor of its own, so it is reached as the parent of the custom
        // colour panel.
        var left = (RectTransform)Shop.Panels.CustomColor.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!;
        Assert.True(Shop.Panels.Root.SceneObject.ActiveInHierarchy);
        Assert.Equal((Vector2.Zero, new Vector2(0f, 1f)), (left.anchorMin, left.anchorMax));
        Assert.False(Shop.Panels.Layout.IsCompact);
        // 800 by 900 is taller than wide. The layout notices the new size during the next frame,
        // so the anchors are read after that. The column then spans the full width of the upper 60
        // percent.
        Dyvo.Platform.Rendering.Screen.SetSize(800, 900);
        Runtime.RunFrames(1, Step);
        Assert.True(Shop.Panels.Layout.IsCompact);
        Assert.Equal((new Vector2(0f, 0.4f), Vector2.One), (left.anchorMin, left.anchorMax));
    }

    [Fact]
    public void Every_panel_handler_is_bound_once_after_two_visits()
    {
        Open();
        Close();
        Open();
        // The session and its cart are the same objects every visit: each panel and each garage screen must have
        // let go of the first, so every listener is there exactly once.
        Assert.Equal(new[] { "DYVOT_CartDrawer", "DYVOT_ItemStrip", "DYVOT_StatPanel", "DYVOT_TunerUI", "DYVOT_UIAudio" }, Listeners(Session, "OnProjectionChanged"));
        Assert.Equal(new[] { "DYVOT_ItemStrip", "DYVOT_StatPanel" }, Listeners(Session, "OnHoverPreview"));
        Assert.Equal(new[] { "DYVOT_ItemStrip", "DYVOT_StatPanel" }, Listeners(Session, "OnHoverCleared"));
        Assert.Equal(new[] { "DYVOT_CartDrawer", "DYVOT_CustomColorPanel", "DYVOT_Toast", "DYVOT_UIAudio" }, Listeners(Session, "OnCheckoutCompleted"));
        Assert.Equal(new[] { "DYVOT_CustomColorPanel", "DYVOT_Toast", "DYVOT_UIAudio" }, Listeners(Session, "OnEquippedOwned"));
        Assert.Equal(new[] { "DYVOT_CameraDirector", "DYVOT_CategoryRail", "DYVOT_ItemStrip", "DYVOT_StatPanel", "DYVOT_TuningPanel", "DYVOT_UIAudio" }, Listeners(Session, "OnCategoryChanged"));
        Assert.Equal(new[] { "DYVOT_CartDrawer", "DYVOT_CustomColorPanel", "DYVOT_ItemStrip", "DYVOT_TopBar", "DYVOT_TuningPanel", "DYVOT_UIAudio" }, Listeners(Session.Cart, "OnChanged"));
        Assert.Equal(new[] { "DYVOT_CartDrawer", "DYVOT_ItemStrip", "DYVOT_TopBar" }, Listeners(Controller.Wallet!, "OnBalanceChanged"));
    }

    [Fact]
    public void The_stat_at_each_engine_level_is_the_torque_the_engine_then_has()
    {
        Open();
        for (int level = 0; level <= DYVOT_CustomizerAdapter.MaxUpgradeLevel; level++)
        {
            // The prediction is taken before the level is fitted, then compared with the running
            // engine one frame later. It must therefore not depend on the level the car has at the
            // time.
            float predicted = Adapter.GetStatAtLevel(DYVOT_UpgradeKind.Engine, level);
            Assert.True(predicted > 0f);
            Adapter.CommitUpgrade(DYVOT_UpgradeKind.Engine, level);
            Runtime.RunFrames(1, Step);
            Assert.InRange(Car.Engine!.maximumTorqueAsNM, predicted - 1f, predicted + 1f);
            // Rounded to even before formatting, so that a value ending in one half gives the same
            // digits here as in the panel.
            string shown = Math.Round(predicted, MidpointRounding.ToEven).ToString("0", CultureInfo.CurrentCulture) + " NM";
            Assert.Equal(shown, DYVOT_StatPanel.FormatStat(Adapter, DYVOT_UpgradeKind.Engine, level, true));
        }
        // Handling reads as a share of its level-0 value.
        Assert.Equal("100%", DYVOT_StatPanel.FormatStat(Adapter, DYVOT_UpgradeKind.Handling, 0, true));
        // The last argument decides whether the unit is appended. The preview text relies on it to
        // print the unit only once.
        Assert.Equal("100", DYVOT_StatPanel.FormatStat(Adapter, DYVOT_UpgradeKind.Handling, 0, false));
    }

    [Fact]
    public void Previewing_a_level_shows_a_ghost_bar_up_in_green_and_down_in_red()
    {
        Open();
        // A bar shows the level as a share of five: level 2 gives 0.4 and level 4 gives 0.8.
        Adapter.CommitUpgrade(DYVOT_UpgradeKind.Engine, 2);
        // The upgrade rows are shown only in the upgrade categories, so the panel is moved to one
        // before the row is looked at.
        Session.SetCategory(DYVOT_Category.Engine);
        Runtime.RunFrames(1, Step);
        var row = Row(DYVOT_UpgradeKind.Engine);
        var theme = Controller.Theme!;
        Assert.True(row.root!.ActiveSelf);
        Assert.Equal("TORQUE", row.labelText!.text);

        Session.Hover(Level(DYVOT_UpgradeKind.Engine, 4));
        Runtime.RunFrames(1, Step);
        // The solid bar stays at the fitted level and the ghost reaches on to the hovered one, so
        // the part between them is the gain.
        Assert.Equal((0.4f, 0.8f), (row.solidTarget, row.ghostFill!.fillAmount));
        Assert.True(row.ghostFill.SceneObject.ActiveSelf);
        Assert.Equal(new Color(theme.success.r, theme.success.g, theme.success.b, 0.45f), row.ghostColorTarget);
        string now = DYVOT_StatPanel.FormatStat(Adapter, DYVOT_UpgradeKind.Engine, 2, false);
        string then = DYVOT_StatPanel.FormatStat(Adapter, DYVOT_UpgradeKind.Engine, 4, true);
        Assert.Equal(now + " > " + then, row.valueText!.text);
        Assert.EndsWith(" NM", row.valueText.text);
        Assert.Equal(theme.success, row.valueText.color);

        Session.Hover(Level(DYVOT_UpgradeKind.Engine, 1));
        // For a lower level the roles are swapped: the solid bar drops to the hovered 0.2 and the
        // ghost stays at the fitted 0.4, so the part in red is the loss.
        Assert.Equal((0.2f, 0.4f), (row.solidTarget, row.ghostFill.fillAmount));
        Assert.Equal(theme.error.r, row.ghostColorTarget.r);

        // Staged in the cart, the bar follows the staged level and a hover of it shows no ghost.
        Session.Unhover();
        // Staged level 3 replaces fitted level 2 as the base of the bar, 3 / 5 = 0.6. The click
        // also ends the hover, and with it the ghost.
        Session.Click(Level(DYVOT_UpgradeKind.Engine, 3));
        Assert.NotNull(Session.Cart.Get(DYVOT_CartSlot.UpgradeEngine));
        Assert.Equal(0.6f, row.solidTarget, 4);
        Assert.False(row.ghostFill.SceneObject.ActiveSelf);
        // solidTarget jumps at once, but the visible fill eases towards it, so it is given 60
        // frames and compared to only two decimals.
        Runtime.RunFrames(60, Step);
        Assert.Equal(0.6f, row.solidFill!.fillAmount, 2);

        // Out of the upgrade categories the rows and the panel's background go.
        Session.SetCategory(DYVOT_Category.Paint);
        Assert.False(row.root.ActiveSelf);
        Assert.False(Stats.GetComponent<Image>()!.enabled);
    }

    [Fact]
    public void The_info_panel_describes_an_upgrade_level_and_clears_for_anything_else()
    {
        Open();
        var info = Shop.Panels.Info;
        // ShowFor is called directly, so the panel is tested without a hover or a category change
        // in the session.
        info.ShowFor(Level(DYVOT_UpgradeKind.Engine, 3));
        Assert.True(info.panelRoot!.ActiveSelf);
        Assert.Equal(("ENGINE - LEVEL 3", "ECU remap"), (info.titleText!.text, info.bodyText!.text));
        // The panel was visible just before, so this shows that an entry of another kind hides it,
        // and not merely that it starts hidden.
        info.ShowFor(new DYVOT_CartEntry { slot = DYVOT_CartSlot.Paint, displayName = "Racing Blue" });
        Assert.False(info.panelRoot.ActiveSelf);
    }

    [Fact]
    public void The_unlock_gates_the_sliders_which_then_stage_pending_values()
    {
        // Progress is reset before the visit, so the unlock can't already be owned when the panel
        // decides which group to show.
        Controller.ResetProgress();
        Open();
        var tuning = Shop.Panels.Tuning;
        Session.SetCategory(DYVOT_Category.Tuning);
        Assert.True(tuning.panelRoot!.ActiveSelf);
        Assert.True(tuning.lockedGroup!.ActiveSelf);
        Assert.False(tuning.unlockedGroup!.ActiveSelf);
        Assert.Equal("Unlock Tuning - $5,000", tuning.unlockButtonLabel!.text);
        Assert.Equal("Camber, suspension and color tuning unlocks account-wide, once.", tuning.lockedHintText!.text);
        // The slider rows are not just hidden while locked: they have not been built yet.
        Assert.Empty(tuning.sliderRows);

        // Locked, nothing reaches the car.
        float camber = Session.GetTuningFloat(DYVOT_TuningFloatKind.FrontCamber);
        Session.SetPendingTuningFloat(DYVOT_TuningFloatKind.FrontCamber, -3f);
        Assert.False(Session.HasPendingTuning);

        // The button only puts the unlock into the cart. That alone opens the sliders, so values
        // can be tried before anything is paid.
        tuning.unlockButton!.onClick.Invoke();
        Assert.True(Session.Cart.Contains(DYVOT_CartSlot.TuningUnlock));
        Assert.True(tuning.unlockedGroup.ActiveSelf);
        Assert.False(tuning.lockedGroup.ActiveSelf);
        // The rows follow the order of the enum. The reset check below depends on this when it
        // picks a row by the number of its kind.
        Assert.Equal(Enum.GetValues<DYVOT_TuningFloatKind>().Select(k => "Slider_" + k), tuning.sliderRows.Select(r => r.Name));
        Assert.Equal(new[] { "Colors_SmokeColor", "Colors_HeadlightColor" }, tuning.colorRows.Select(r => r.Name));
        Assert.Equal("TIRE SMOKE", tuning.colorRows[0].Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.text);
        // Only active children are counted, so a hidden object among the swatches does not disturb
        // the number.
        Assert.Equal(8, tuning.colorRows[0].Transform.Find("Swatches")!.Children.Count(c => c.SceneObject.ActiveSelf));

        var row = tuning.sliderRows[0];
        var slider = row.GetComponentInChildren<Slider>()!;
        Assert.Equal(camber, slider.value, 4);
        // Setting the value raises the slider's change event, the same path a drag takes: the
        // value becomes pending in the session and the label is rewritten.
        slider.value = -3f;
        Assert.True(Session.HasPendingTuningFloat(DYVOT_TuningFloatKind.FrontCamber));
        Assert.Equal(-3f, Session.GetTuningFloat(DYVOT_TuningFloatKind.FrontCamber));
        Assert.Equal((-3.0f).ToString("0.0", CultureInfo.CurrentCulture) + "°", row.Transform.Find("Value")!.SceneObject.GetComponent<Text>()!.text);

        // Reset stages every factory value and leaves the colours.
        Session.SetPendingTuningColor(DYVOT_TuningColorKind.SmokeColor, new Color(1f, 0f, 0f, 1f));
        tuning.ResetToStock();
        foreach (var kind in Enum.GetValues<DYVOT_TuningFloatKind>())
        {
            Assert.True(Session.HasPendingTuningFloat(kind));
            var s = tuning.sliderRows[(int)kind].GetComponentInChildren<Slider>()!;
            // The expected value is the factory one clamped to the range of the slider, because a
            // slider can't hold a value outside its limits.
            Assert.Equal(Mathx.Clamp(Adapter.GetTuningFloatDefault(kind), s.minValue, s.maxValue), Session.GetTuningFloat(kind), 3);
        }
        Assert.Equal(new Color(1f, 0f, 0f, 1f), Session.GetTuningColor(DYVOT_TuningColorKind.SmokeColor));
    }

    /// <summary>
    /// Three rows sit exactly on a half, which a float can hold, and so fix the rounding. Camber
    /// goes away from zero, -2.25 to -2.3, while the percentage and the spring force go to the even
    /// number, 62.5 to 62 and 35000.5 to 35,000.
    /// </summary>
    [Theory]
    [InlineData(DYVOT_TuningFloatKind.FrontCamber, -2.25f, "-2.3°")]
    [InlineData(DYVOT_TuningFloatKind.RearSuspensionTarget, 0.625f, "62%")]
    [InlineData(DYVOT_TuningFloatKind.FrontSuspensionDistance, 0.2f, "0.20 m")]
    [InlineData(DYVOT_TuningFloatKind.RearSpringForce, 35000.5f, "35,000")]
    [InlineData(DYVOT_TuningFloatKind.FrontSpringDamper, 3500f, "3,500")]
    public void Tuning_values_read_in_their_units(DYVOT_TuningFloatKind kind, float value, string text)
    {
        var culture = CultureInfo.CurrentCulture;
        // The expected texts use a point for decimals and a comma for thousands, so the culture is
        // fixed for the call and restored even when the assertion fails.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { Assert.Equal(text, DYVOT_TuningPanel.FormatTuningValue(kind, value)); }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void A_suspension_travel_authored_from_zero_starts_at_five_centimetres()
    {
        var catalog = Controller.Catalogs!.tuning!;
        var row = catalog.sliders.First(r => r!.kind == DYVOT_TuningFloatKind.RearSuspensionDistance)!;
        float authored = row.min;
        // The range is changed before the visit, since the sliders are built from the catalog
        // during it. The authored minimum goes back in the finally block, so a failure does not
        // leave the zero in the catalog.
        row.min = 0f;
        try
        {
            Open();
            Session.SetCategory(DYVOT_Category.Tuning);
            // The unlock is staged because the slider rows do not exist without it.
            Session.Click(new DYVOT_CartEntry { slot = DYVOT_CartSlot.TuningUnlock, category = DYVOT_Category.Tuning, ownershipKey = DYVOT_OwnershipStore.TuningUnlockKey, price = 5000 });
            var slider = Shop.Panels.Tuning.sliderRows.Single(r => r.Name == "Slider_RearSuspensionDistance").GetComponentInChildren<Slider>()!;
            // A travel of zero can't be chosen: the slider starts at 0.05 m even though the
            // catalog allows 0.
            Assert.Equal(0.05f, slider.minValue);
        }
        finally { row.min = authored; }
    }

    [Fact]
    public void The_picker_previews_its_colour_and_opened_and_closed_commits_nothing()
    {
        Open();
        var picker = Shop.Panels.CustomColor;
        // The loadout is noted before the picker is opened and compared at each stage, for neither
        // preview nor staging may change it.
        string loadout = Car.Customizer!.GetLoadout().ToJson();
        // The car's paint when it has one chosen, else a strong red.
        var paint = Adapter.HasPaint ? Adapter.GetCurrentPaint() : Color.HSVToRGB(0f, 0.85f, 0.9f);

        picker.Show();
        Assert.True(picker.panelRoot!.ActiveSelf);
        // The colour passes through the picker's hue, saturation and value sliders and back, so it
        // may differ by one step of an 8-bit channel.
        Assert.InRange(MathF.Abs(picker.Composed().r - paint.r), 0f, 1f / 255f);
        Assert.InRange(MathF.Abs(picker.Composed().g - paint.g), 0f, 1f / 255f);
        Assert.Equal("APPLY - $2,500", picker.applyLabel!.text);
        Assert.Equal("Pick any color. Unlocks once, account-wide.", picker.hintText!.text);
        picker.Hide();
        // Ten frames give a preview or commit that is put off to a later frame the chance to show
        // up before the cart and loadout are checked.
        Runtime.RunFrames(10, Step);
        Assert.Equal(0, Session.Cart.Count);
        Assert.Equal(loadout, Car.Customizer.GetLoadout().ToJson());

        // Moving a slider previews on the car; hiding goes back; apply stages the colour.
        picker.Show();
        picker.hueSlider!.value = 0.6f;
        // The preview is given frames to reach the car before the colour is read from the paint
        // material of the body mesh.
        Runtime.RunFrames(10, Step);
        var composed = picker.Composed();
        Assert.Equal(composed, Shop.Car.BodyMesh.GetComponent<Dyvo.Platform.Rendering.MeshRenderer>()!
            .sharedMaterials[(int)Dyvo.Apps.Content.DemoCarMeshes.BodyPart.Paint]!.GetColor(Dyvo.Platform.Rendering.Surface.BaseColorProperty));
        picker.applyButton!.onClick.Invoke();
        // Apply puts the colour into the ordinary paint slot, so it would replace a catalog paint
        // staged there and not stand beside it.
        Assert.Equal("custom", Session.Cart.Get(DYVOT_CartSlot.Paint)!.entryId);
        Assert.Equal(composed, Session.Cart.Get(DYVOT_CartSlot.Paint)!.colorPayload);
        // Reopened, it starts from the staged colour.
        picker.Hide();
        picker.Show();
        // Hue 0.6 lies far from the strong red used when no paint is chosen, so a picker starting
        // afresh from that would not match this blue value.
        Assert.InRange(MathF.Abs(picker.Composed().b - composed.b), 0f, 1f / 255f);
        Assert.Equal(loadout, Car.Customizer.GetLoadout().ToJson());
    }
}
