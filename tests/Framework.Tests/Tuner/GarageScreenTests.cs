/*
 * Drives the garage screens through their buttons and through the session behind them, then reads
 * texts, colours, alphas and active flags. Tests start from Open, or from OpenFresh when progress
 * and balance matter. Session events update texts at once, while fades, the rolling balance and
 * the badge pulse need frames from Runtime.RunFrames. Tests that stop Time.TimeScale set it back
 * to 1 at their end. GarageOpenAtStartTests covers the opposite start order, with the garage open
 * before its screens have bound.
 */
using Dyvo.Apps.Content;
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using HalvekGames.DYVO.Tuner;

namespace Dyvo.Framework.Tests.Tuner;

/// <summary>The garage screens of the tuner shop scene: cart drawer, toast, root, top bar and rail, on the demo car.</summary>
public class GarageScreenTests : TunerShopTest
{
    private TunerShopGarageScreens.Parts Screens => Shop.Screens;
    private DYVOT_CartDrawer Drawer => Screens.Drawer;
    /// <summary>
    /// Stays usable after the garage closes: the confirmation test reads the cart once IsActive is
    /// false.
    /// </summary>
    private DYVOT_TunerSession Session => Controller.Session!;
    private DYVOT_CatalogSet Catalogs => Controller.Catalogs!;

    /// <summary>
    /// The order matters: the balance is set after the reset, so it replaces whatever the reset
    /// leaves, and before opening, so the screens show it from the start.
    /// </summary>
    private void OpenFresh(int balance = 25000)
    {
        Controller.ResetProgress();
        Controller.Wallet!.SetBalance(balance);
        Open();
    }

    /// <summary>
    /// Paint entry 8 costs 4500 here. 50000 leaves 45500, exactly 4500 leaves 0 and still counts as
    /// affordable, and 1000 falls 3500 short.
    /// </summary>
    [Theory]
    // balance, paint entries staged -> label, amount shown, checkout allowed
    [InlineData(50000, new[] { 8 }, "REMAINING", 45500, true)]
    [InlineData(4500, new[] { 8 }, "REMAINING", 0, true)]
    [InlineData(1000, new[] { 8 }, "MISSING", 3500, false)]
    public void The_drawer_shows_the_total_and_what_is_left_or_missing(int balance, int[] paints, string label, int amount, bool canCheckout)
    {
        OpenFresh(balance);
        foreach (var n in paints) Session.Click(DYVOT_ProbeEntries.Paint(Catalogs, n));
        Runtime.RunFrames(1, Step);
        int total = Session.CartTotalEffective;
        var economy = Controller.Economy!;
        Assert.Equal(economy.Format(total), Drawer.totalText!.text);
        Assert.Equal(label, Drawer.remainingLabel!.text);
        Assert.Equal(economy.Format(amount), Drawer.remainingText!.text);
        var theme = Controller.Theme!;
        // The amount itself is shown without a sign, so label and colour together tell a shortage
        // from a remainder.
        Assert.Equal(label == "MISSING" ? theme.error : theme.success, Drawer.remainingText.color);
        Assert.Equal(canCheckout, Drawer.checkoutButton!.interactable);
        Assert.True(Drawer.clearButton!.interactable);
        Assert.False(Drawer.emptyLabel!.SceneObject.ActiveSelf);
        // Rows are pooled. The first cart item uses row 0, and removing the item hides the row but
        // keeps it in the pool, which is why the same reference is checked again below.
        var row = Drawer.pool[0];
        Assert.Equal("CartRow_0", row.SceneObject.Name);
        Assert.Equal(Catalogs.paint!.entries[8]!.ShownName, row.nameText!.text);
        Assert.Equal(economy.Format(total), row.priceText!.text);

        // Removing the item through its row leaves the drawer empty and the amounts hidden.
        row.removeButton!.onClick.Invoke();
        Assert.Equal(0, Session.Cart.Count);
        Assert.False(row.SceneObject.ActiveSelf);
        Assert.True(Drawer.emptyLabel.SceneObject.ActiveSelf);
        Assert.Equal(DYVOT_Strings.CartEmpty, Drawer.emptyLabel.text);
        Assert.False(Drawer.remainingLabel.SceneObject.ActiveSelf);
        Assert.False(Drawer.checkoutButton.interactable);
        Assert.False(Drawer.clearButton.interactable);

        // With the economy off nothing is left to count and nothing can be bought.
        Controller.SetEconomyEnabled(false);
        // Refresh is called directly, so the asserts do not rest on the economy switch raising an
        // event.
        Drawer.Refresh();
        Assert.False(Drawer.remainingLabel.SceneObject.ActiveSelf);
        Assert.False(Drawer.checkoutButton.interactable);
        Controller.SetEconomyEnabled(true);
    }

    [Fact]
    public void Upgrade_rows_and_toasts_read_as_level_ranges()
    {
        // The name is built from the kind, the starting level and the target level. The price of
        // 8000 must not appear in it; the toast adds the price itself.
        var entry = Shop_Upgrade(DYVOT_UpgradeKind.Speed, 0, 3, 8000);
        Assert.Equal("SPEED  Lv.0 > Lv.3", DYVOT_CartRow.NameOf(entry));
        Assert.Equal("ENGINE  Lv.2 > Lv.4", DYVOT_CartRow.NameOf(Shop_Upgrade(DYVOT_UpgradeKind.Engine, 2, 4, 1)));
        OpenFresh();
        Session.Click(DYVOT_ProbeEntries.EngineLevel2());
        // The stored price is the raw one, so the expected toast text puts it through
        // GetEffectivePrice before formatting.
        var staged = Session.Cart.Get(DYVOT_CartSlot.UpgradeEngine)!;
        Assert.Equal("Added to cart: ENGINE  Lv.0 > Lv.2  " + Controller.Economy!.Format(Controller.Economy.GetEffectivePrice(staged.price)), Screens.Toast.text!.text);
        // No frame has run since the click, so the fade-in is checked by its target and not by the
        // alpha reached.
        Assert.Equal(1f, Screens.Toast.targetAlpha);
    }

    /// <summary>
    /// The full name is needed because Shop alone means the inherited scene member in this class,
    /// which hides the Shop helper in the namespace.
    /// </summary>
    private static DYVOT_CartEntry Shop_Upgrade(DYVOT_UpgradeKind kind, int from, int to, int price) => Dyvo.Framework.Tests.Tuner.Shop.Upgrade(kind, from, to, price);

    /// <summary>
    /// Null means the outcome has no message of its own.
    /// </summary>
    [Theory]
    [InlineData(DYVOT_PurchaseResult.Success, "Purchase complete!")]
    [InlineData(DYVOT_PurchaseResult.Free, "Purchase complete!")]
    [InlineData(DYVOT_PurchaseResult.InsufficientFunds, "Not enough credits.")]
    [InlineData(DYVOT_PurchaseResult.Invalid, "Cart contains invalid items - remove them and retry.")]
    [InlineData(DYVOT_PurchaseResult.AlreadyOwned, null)]
    [InlineData(DYVOT_PurchaseResult.EconomyDisabled, null)]
    public void Each_checkout_outcome_has_its_toast(DYVOT_PurchaseResult result, string? message) =>
        Assert.Equal(message, DYVOT_Toast.MessageFor(result));

    [Fact]
    public void A_refused_checkout_keeps_the_drawer_open_and_a_bought_one_closes_it()
    {
        // 10 credits cannot cover the 4500 of paint entry 8, so the first checkout is sure to be
        // refused.
        OpenFresh(balance: 10);
        Session.Click(DYVOT_ProbeEntries.Paint(Catalogs, 8));
        Screens.TopBar.cartButton!.onClick.Invoke();
        Assert.True(Drawer.IsOpen);
        // Opening the drawer is what moves the session into review; closing it returns the session
        // to browsing.
        Assert.Equal(DYVOT_TunerSession.State.CheckoutReview, Session.CurrentState);
        // Checkout is called on the session because the drawer's button is disabled while money is
        // missing.
        Assert.Equal(DYVOT_PurchaseResult.InsufficientFunds, Session.Checkout());
        Assert.True(Drawer.IsOpen);
        Assert.Equal("Not enough credits.", Screens.Toast.text!.text);

        Controller.Wallet!.SetBalance(50000);
        // The change is announced explicitly so the drawer works out again whether the cart is
        // affordable. The refused item is still staged, so the button can buy it now.
        Controller.Wallet.RaiseChanged();
        Assert.True(Drawer.checkoutButton!.interactable);
        Drawer.checkoutButton.onClick.Invoke();
        Assert.False(Drawer.IsOpen);
        Assert.Equal(DYVOT_TunerSession.State.Browsing, Session.CurrentState);
        Assert.Equal("Purchase complete!", Screens.Toast.text.text);
        // The toast holds for its time on real time, then fades out whatever the game's clock does.
        Time.TimeScale = 0f;
        Runtime.RunFrames(20, Step);
        Assert.Equal(1f, Screens.Toast.group!.alpha);
        // Converts the hold time plus 0.3 s into frames. The cast drops a part frame, which the 20
        // frames already run more than cover.
        Runtime.RunFrames((int)((Screens.Toast.holdSeconds + 0.3f) / Step), Step);
        Assert.Equal(0f, Screens.Toast.group.alpha);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void The_confirmations_ask_before_clearing_and_before_leaving()
    {
        OpenFresh();
        // Clearing an empty cart asks nothing.
        Drawer.OpenClearConfirm();
        Assert.Equal(DYVOT_CartDrawer.ConfirmMode.None, Drawer.confirmMode);

        // Two items are staged so that both the count and the summed worth in the questions can be
        // checked.
        Session.Click(DYVOT_ProbeEntries.Paint(Catalogs, 2));
        Session.Click(DYVOT_ProbeEntries.Wheel(Catalogs, 1));
        // Worked out once while both items are staged, since the clear question and the exit
        // question must quote the same amount.
        string worth = Controller.Economy!.Format(Session.CartTotalEffective);
        // One dialog serves both questions. confirmMode selects its texts and what the confirm
        // button does, so the mode is checked along with the wording.
        Drawer.clearButton!.onClick.Invoke();
        Assert.Equal(DYVOT_CartDrawer.ConfirmMode.ClearCart, Drawer.confirmMode);
        Assert.True(Drawer.discardConfirmGroup!.ActiveSelf);
        Assert.Equal("Clear the cart?", Drawer.discardTitleText!.text);
        Assert.Equal($"This removes all 2 staged item(s) worth {worth}. Nothing is purchased and the car reverts to what you own.", Drawer.discardBodyText!.text);
        Assert.Equal(("Clear Cart", "Keep Items"), (Drawer.discardConfirmLabel!.text, Drawer.discardCancelLabel!.text));
        // Declining hides the question and leaves the cart as it was.
        Drawer.discardCancelButton!.onClick.Invoke();
        Assert.False(Drawer.discardConfirmGroup.ActiveSelf);
        Assert.Equal(2, Session.Cart.Count);

        // Exit with staged items asks, opening the drawer behind the question; Stay keeps the review.
        Screens.TopBar.exitButton!.onClick.Invoke();
        Assert.Equal(DYVOT_CartDrawer.ConfirmMode.ExitDiscard, Drawer.confirmMode);
        Assert.Equal("Leave the garage?", Drawer.discardTitleText.text);
        Assert.Equal($"Your cart still holds 2 item(s) worth {worth}. Leaving discards them and reverts the car.", Drawer.discardBodyText.text);
        Assert.Equal(("Discard & Leave", "Stay"), (Drawer.discardConfirmLabel.text, Drawer.discardCancelLabel.text));
        Assert.True(Drawer.IsOpen);
        // Stay answers the question but does not close the drawer, so the session remains in
        // review and the player can still check out.
        Drawer.discardCancelButton.onClick.Invoke();
        Assert.False(Drawer.discardConfirmGroup.ActiveSelf);
        Assert.True(Drawer.IsOpen);
        Assert.Equal(DYVOT_TunerSession.State.CheckoutReview, Session.CurrentState);

        // Clear, confirmed, empties the cart.
        Drawer.OpenClearConfirm();
        Drawer.discardConfirmButton!.onClick.Invoke();
        Assert.Equal(0, Session.Cart.Count);
        Assert.False(Drawer.discardConfirmGroup.ActiveSelf);

        // Exit, confirmed, leaves the garage and discards what was staged.
        Session.LeaveCheckoutReview();
        Session.Click(DYVOT_ProbeEntries.Paint(Catalogs, 3));
        Screens.TopBar.exitButton.onClick.Invoke();
        Drawer.discardConfirmButton.onClick.Invoke();
        Runtime.RunFrames(1, Step);
        Assert.False(DYVOT_TunerController.IsActive);
        Assert.Equal(0, Session.Cart.Count);

        // With nothing staged exit leaves at once.
        Open();
        Screens.TopBar.exitButton.onClick.Invoke();
        // Read straight after the click: with an empty cart no question comes between the button
        // and leaving.
        Assert.False(DYVOT_TunerController.IsActive);
    }

    [Fact]
    public void Checkout_review_locks_the_browsing_areas_and_the_cart()
    {
        OpenFresh();
        var rail = Screens.Root.railGroup!;
        // The root follows the session's state, so opening the drawer is enough to lock the rail,
        // dim it and show the hint.
        Drawer.SetOpen(true);
        Assert.Equal(DYVOT_TunerSession.State.CheckoutReview, Session.CurrentState);
        Assert.False(rail.interactable);
        Assert.Equal(Screens.Root.lockedAlpha, rail.alpha);
        Assert.True(Screens.Root.lockHintRoot!.ActiveSelf);
        // Hover and click go directly to the session, past the disabled rail. This proves that the
        // session refuses items during review by itself and does not rely on the interface
        // blocking input.
        var wheel = DYVOT_ProbeEntries.Wheel(Catalogs, 1)!;
        Session.Hover(wheel);
        Session.Click(wheel);
        Assert.Equal(0, Session.Cart.Count);
        // Closing must undo all three signs of the lock, or the rail would stay dead or dimmed
        // while browsing.
        Drawer.SetOpen(false);
        Assert.True(rail.interactable);
        Assert.Equal(1f, rail.alpha);
        Assert.False(Screens.Root.lockHintRoot.ActiveSelf);
    }

    [Fact]
    public void Visits_bind_every_button_once_and_the_close_fade_hides_the_content_on_real_time()
    {
        var content = Screens.Root.contentRoot!;
        // The content is hidden until the first visit, so what shows later comes from opening.
        Assert.False(content.ActiveSelf);
        // Two visits here and one below make three. A listener added per visit would show up as a
        // count of 3 instead of 1.
        for (int visit = 0; visit < 2; visit++)
        {
            Open();
            Runtime.RunFrames(2, Step);
            Assert.True(content.ActiveSelf);
            Close();
        }
        Open();
        Runtime.RunFrames(2, Step);
        // Inactive children are searched too. A visible button is kept even without listeners, so
        // an unbound one fails below, while hidden buttons that nothing has bound are left out.
        var buttons = Screens.Root.GetComponentsInChildren<Button>(true).Where(b => b.SceneObject.ActiveInHierarchy || b.onClick.ListenerCount > 0).ToList();
        Assert.NotEmpty(buttons);
        foreach (var button in buttons)
        {
            // These are skipped by scene object name, so renaming either one brings it under the
            // single-listener check.
            if (button.SceneObject.Name is "Category Button" or "Remove") continue;
            Assert.True(button.onClick.ListenerCount == 1, button.SceneObject.Name + " has " + button.onClick.ListenerCount + " click listeners");
            // A second relay on a button would mean that a later visit had added its own.
            Assert.Single(button.GetComponents<DYVOT_UIAudioRelay>());
        }
        // A staged item after three visits raises each screen once: the badge shows one item, the toast one message.
        Session.Click(DYVOT_ProbeEntries.Paint(Catalogs, 2));
        Assert.Equal("1", Screens.TopBar.cartBadgeText!.text);
        Assert.Single(Drawer.pool, r => r.SceneObject.ActiveSelf);

        // Game time is stopped before closing, so the fade can finish only if it runs on unscaled
        // time.
        Time.TimeScale = 0f;
        Controller.CloseGarage();
        Assert.True(content.ActiveSelf);
        // Input is cut off at once while the content stays visible for the fade. Otherwise a click
        // could still land on a closing garage.
        Assert.False(Screens.Root.rootGroup!.interactable);
        Runtime.RunFrames((int)(0.5f / Step), Step);
        Assert.False(content.ActiveSelf);
        // The alpha is back at 1 once the content is hidden, so the fade leaves nothing
        // transparent for the next visit.
        Assert.Equal(1f, Screens.Root.rootGroup.alpha);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void The_balance_counts_to_each_new_amount_and_restarts_from_the_value_on_show()
    {
        OpenFresh(balance: 1000);
        var bar = Screens.TopBar;
        var economy = Controller.Economy!;
        Assert.Equal(economy.Format(1000), bar.balanceText!.text);
        Controller.AddCurrency(10000);
        // Six frames are too few to finish the roll from 1000 to 11000, so the shown value lies
        // strictly between the two.
        Runtime.RunFrames(6, Step);
        float partWay = bar.displayedBalance;
        Assert.InRange(partWay, 1001f, 10999f);
        // A second change mid-roll starts from the value on show, never from the old start.
        Controller.AddCurrency(1000);
        // No frame runs between reading partWay and this check, so exact equality holds.
        Assert.Equal(partWay, bar.rollFrom);
        Runtime.RunFrames((int)(0.7f / Step), Step);
        // A start time of -1 marks that no roll is running. The final amount is 1000 + 10000 +
        // 1000 = 12000, reached exactly and not just approached.
        Assert.Equal(-1f, bar.rollStartTime);
        Assert.Equal(12000f, bar.displayedBalance);
        Assert.Equal(economy.Format(12000), bar.balanceText.text);
    }

    [Fact]
    public void The_badge_shows_the_count_and_pulses_from_the_second_item()
    {
        OpenFresh();
        var bar = Screens.TopBar;
        // The text's parent is the badge itself: it is the object that gets shown, hidden and
        // scaled.
        var badge = bar.cartBadgeText!.Transform.Parent!.SceneObject;
        Assert.False(badge.ActiveSelf);
        Session.Click(DYVOT_ProbeEntries.Paint(Catalogs, 2));
        Assert.True(badge.ActiveSelf);
        Assert.Equal("1", bar.cartBadgeText.text);
        // The staging event punches the badge; the count change alone would not on the first item.
        Assert.Equal(DYVOT_TopBar.BadgePunchScale, bar.badgeScale);
        // Sixty frames let the first pulse die out fully, so the growth measured after the second
        // item belongs to that item.
        Runtime.RunFrames(60, Step);
        Assert.Equal(1f, badge.Transform.LocalScale.X);
        Session.Click(DYVOT_ProbeEntries.Wheel(Catalogs, 1));
        Assert.Equal("2", bar.cartBadgeText.text);
        // The scale reaches the transform as frames run, so one frame is needed here, whereas the
        // first item's punch was read from badgeScale directly.
        Runtime.RunFrames(1, Step);
        Assert.True(badge.Transform.LocalScale.X > 1.1f);
    }

    /// <summary>
    /// "DYVO_SportsCar_2(Clone)" loses the clone mark and its leading tag, then splits at the
    /// underscore and at the inner capital, giving "SPORTS CAR 2". One tag at most is dropped, so
    /// "DYVO_JQV_Van" keeps JQV. Repeated separators and outer spaces collapse.
    /// </summary>
    [Theory]
    [InlineData("DYVO_SportsCar_2(Clone)", "SPORTS CAR 2")]
    [InlineData("JQV_police-Interceptor", "POLICE INTERCEPTOR")]
    [InlineData("vxj_Truck", "TRUCK")]
    [InlineData("DYVO_JQV_Van", "JQV VAN")]
    [InlineData("  __Rally--Car__  ", "RALLY CAR")]
    [InlineData("", "")]
    public void Vehicle_names_are_made_readable(string name, string shown) => Assert.Equal(shown, DYVOT_TopBar.Readable(name));

    [Fact]
    public void The_rail_has_a_button_per_category_with_content_and_marks_the_current_one()
    {
        Open();
        var rail = Screens.Rail;
        var order = DYVOT_Settings.Instance!.categoryOrder;
        // The expected list is derived from the settings order, the car's support and the
        // catalogs' content, so the test follows changes in the shop's data instead of a fixed
        // list.
        var expected = order.Where(c => Session.Adapter.Supports(c) && DYVOT_CategoryRail.HasContent(Catalogs, c)).ToList();
        Assert.Equal(expected, rail.buttonCategories);
        Assert.Equal(expected.Select(c => "Category_" + c), rail.buttons.Select(b => b.Name));
        Assert.Equal("WHEELS", rail.buttons[expected.IndexOf(DYVOT_Category.Wheels)].Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.text);
        var theme = Controller.Theme!;
        var wheels = rail.buttons[expected.IndexOf(DYVOT_Category.Wheels)];
        wheels.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(DYVOT_Category.Wheels, Session.CurrentCategory);
        // Choosing a category must also clear the highlight of the others, so Paint is checked for
        // the plain card colour.
        Assert.Equal(theme.accent, wheels.GetComponent<Image>()!.color);
        Assert.Equal(theme.cardBg, rail.buttons[expected.IndexOf(DYVOT_Category.Paint)].GetComponent<Image>()!.color);
        // A second visit rebuilds, it does not add.
        Close();
        Open();
        // Buttons replaced by a rebuild may still be among the children while their destruction is
        // pending, so those are not counted.
        Assert.Equal(expected.Count, rail.buttonContainer!.Children.Count(c => c.SceneObject.ActiveSelf && !c.SceneObject.IsPendingDestroy));
        // A catalog that exists is not enough: a newly made paint catalog counts as no content,
        // and its category would get no button.
        Assert.False(DYVOT_CategoryRail.HasContent(new DYVOT_CatalogSet { paint = new DYVOT_PaintCatalog() }, DYVOT_Category.Paint));
    }
}

/// <summary>The screens in a shop scene whose garage opens as the scene starts, before the screens have bound.</summary>
public class GarageOpenAtStartTests : Dyvo.Tests.RuntimeTest
{
    /// <summary>
    /// By the time these screens bind, the opening event has already been raised. They must
    /// therefore look at the controller's current state, or they would stay hidden until the next
    /// visit.
    /// </summary>
    [Fact]
    public void Screens_bound_after_the_garage_opened_open_at_once()
    {
        // The scene is built here and not through the shared base class because openOnStart has to
        // be set as it is built.
        var shop = TunerShopScene.Build(openOnStart: true);
        Runtime.RunFrames(3, 1f / 60f);
        Assert.True(DYVOT_TunerController.IsActive);
        var screens = shop.Screens;
        Assert.True(screens.Root.contentRoot!.ActiveSelf);
        // The drawer must hold the session that is already running, not one of its own, or its
        // cart would differ from the controller's.
        Assert.Same(shop.Controller.Session, screens.Drawer.session);
        Assert.NotEmpty(screens.Rail.buttons);
        Assert.Equal(DYVOT_TopBar.DisplayNameOf(shop.Car.Controller.SceneObject), screens.TopBar.vehicleNameText!.text);
        Assert.NotEmpty(screens.TopBar.vehicleNameText.text);
        // Music normally starts with the garage, so a late-bound audio screen has to catch up as
        // well.
        Assert.True(screens.Audio.musicActive);
    }
}
