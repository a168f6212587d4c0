/*
 * Checks the strip of item cards from the player's side: a category is chosen on the session,
 * frames run until the strip has changed over, and pointer events are then called straight on the
 * cards. Results are read from the cards' state and texts, and from the car, cart, wallet and
 * ownership behind them. Cards are pooled and change their entry with the category, so the helpers
 * look them up afresh by entry id instead of holding on to them. A test must open the shop and
 * show a category before it asks for a card.
 */
using Dyvo.Platform;
using Dyvo.Platform.Interface;
using HalvekGames.DYVO.Tuner;
using State = HalvekGames.DYVO.Tuner.DYVOT_ItemCard.ItemVisualState;

namespace Dyvo.Framework.Tests.Tuner;

/// <summary>The item strip and its cards in the tuner shop scene, driven as the pointer would drive them.</summary>
public class ItemStripTests : TunerShopTest
{
    private DYVOT_TunerSession Session => Controller.Session!;
    private DYVOT_ItemStrip Strip => Shop.Panels.Strip;
    /// <summary>
    /// Worked out anew on each use, in pool order; ToList makes a snapshot that later changes of
    /// category do not alter.
    /// </summary>
    private List<DYVOT_ItemCard> Active => Strip.pool.Where(c => c.SceneObject.ActiveSelf).ToList();
    /// <summary>
    /// Single throws when no active card or more than one carries the id, so a missing or doubled
    /// card fails right here.
    /// </summary>
    private DYVOT_ItemCard Card(string id) => Active.Single(c => c.Candidate!.entryId == id);
    private static readonly PointerEventData Pointer = new(null);

    private void Show(DYVOT_Category category)
    {
        Session.SetCategory(category);
        // The strip fades out and in over 0.08 s each way.
        Runtime.RunFrames(20, Step);
    }

    [Fact]
    public void Cards_are_pooled_named_by_index_and_spare_ones_wait_inactive()
    {
        Open();
        Show(DYVOT_Category.Paint);
        var paintCards = Active.ToList();
        Assert.Equal(Controller.Catalogs!.paint!.entries.Count, paintCards.Count);
        // The names are compared over the whole pool, not just the active cards, so after the
        // first category the pool holds exactly one card per paint and no spare.
        Assert.Equal(Enumerable.Range(0, paintCards.Count).Select(i => "ItemCard_" + i), Strip.pool.Select(c => c.SceneObject.Name));
        int pooled = Strip.pool.Count;

        Show(DYVOT_Category.Wheels);
        Assert.Equal(6, Active.Count);
        // A spare card must have dropped its paint entry and state, or it would come back with old
        // data when it is next used.
        Assert.All(Strip.pool.Where(c => !c.SceneObject.ActiveSelf), c => Assert.Equal((State.Unowned, (DYVOT_CartEntry?)null), (c.state, c.Candidate)));
        Show(DYVOT_Category.Paint);
        Show(DYVOT_Category.Wheels);
        Assert.Equal(pooled, Strip.pool.Count);
        // The search of the scene also finds cards that the pool's list has lost track of; an
        // equal count means no card was left behind.
        Assert.Equal(pooled, SceneObject.FindObjectsOfType<DYVOT_ItemCard>(includeInactive: true).Length);
        Assert.Equal("WHEELS", Strip.titleText!.text);
    }

    [Fact]
    public void Each_card_shows_its_state_from_ownership_the_car_the_cart_and_the_wallet()
    {
        // Starts from fresh progress, so that the only owned extra is the one marked below.
        Controller.ResetProgress();
        Open();
        Show(DYVOT_Category.Wheels);
        var catalog = Controller.Catalogs!.wheels!;
        // Stock: free and on the car. Sport: on offer. Gold: owned, not fitted.
        Controller.Ownership!.MarkOwnedGlobal(catalog.GetOwnershipKey(catalog.entries[4]));
        // Ownership was changed behind the strip's back, so the cards are asked to read it again
        // before their states are checked.
        Strip.RefreshCards();
        Assert.Equal(State.Equipped, Card("wheel_stock").state);
        Assert.Equal(State.Unowned, Card(catalog.entries[1]!.id).state);
        Assert.Equal(State.Owned, Card(catalog.entries[4]!.id).state);

        Card(catalog.entries[1]!.id).OnPointerClick(Pointer);
        Assert.Equal(State.InCart, Card(catalog.entries[1]!.id).state);
        Assert.Equal("IN CART", Card(catalog.entries[1]!.id).priceText!.text);

        Controller.Wallet!.SetBalance(100);
        // No RefreshCards call stands between the new balance and this check: the strip has to
        // follow the wallet by itself.
        Assert.Equal(State.Unaffordable, Card(catalog.entries[5]!.id).state);
        Assert.Equal(0.55f, Card(catalog.entries[5]!.id).cardGroup!.alpha);
        Assert.Equal("OWNED", Card(catalog.entries[4]!.id).priceText!.text);
        Assert.Equal("EQUIPPED", Card("wheel_stock").priceText!.text);

        // With the economy off everything is owned.
        Controller.SetEconomyEnabled(false);
        // The entry put in the cart above is left out, since its state comes from the cart and not
        // from ownership.
        Assert.All(Active.Where(c => c.Candidate!.entryId != catalog.entries[1]!.id), c => Assert.Contains(c.state, new[] { State.Owned, State.Equipped }));
    }

    [Fact]
    public void Resting_on_a_card_previews_it_after_a_moment_and_leaving_puts_the_car_back()
    {
        Open();
        Show(DYVOT_Category.Paint);
        // The loadout as text is the yardstick for the end of the test: after the pointer leaves,
        // the car must serialise to the same string.
        string loadout = Car.Customizer!.GetLoadout().ToJson();
        var blue = Card(Controller.Catalogs!.paint!.entries[3]!.id);
        blue.OnPointerEnter(Pointer);
        Runtime.RunFrames(3, Step);
        // Before the delay: nothing previewed yet.
        Assert.False(blue.previewing);
        Runtime.RunFrames(10, Step);
        Assert.True(blue.previewing);
        Assert.True(Strip.previewBadge!.ActiveSelf);
        Runtime.RunFrames(10, Step);
        // Reads the colour from the paint slot of the body mesh, which proves that the preview
        // reached the car and not only the card's flag.
        Assert.Equal(blue.Candidate!.colorPayload, Shop.Car.BodyMesh.GetComponent<Dyvo.Platform.Rendering.MeshRenderer>()!.sharedMaterials[(int)Dyvo.Apps.Content.DemoCarMeshes.BodyPart.Paint]!.GetColor(Dyvo.Platform.Rendering.Surface.BaseColorProperty));

        blue.OnPointerExit(Pointer);
        Runtime.RunFrames(10, Step);
        Assert.False(blue.previewing);
        Assert.False(Strip.previewBadge.ActiveSelf);
        Assert.Equal(loadout, Car.Customizer.GetLoadout().ToJson());
        // Resting on a card must not put anything in the cart.
        Assert.Equal(0, Session.Cart.Count);
    }

    [Fact]
    public void A_click_on_an_owned_card_fits_it_free_and_review_locks_the_cards()
    {
        Open();
        Show(DYVOT_Category.Wheels);
        var catalog = Controller.Catalogs!.wheels!;
        Controller.Ownership!.MarkOwnedGlobal(catalog.GetOwnershipKey(catalog.entries[2]));
        Strip.RefreshCards();
        int balance = Controller.Wallet!.Balance;
        Card(catalog.entries[2]!.id).OnPointerClick(Pointer);
        // One click has to change the wheel on the car while the cart stays empty and the balance
        // stays as it was.
        Assert.Equal((catalog.entries[2]!.wheelIndex, 0, balance), (Controller.Adapter!.GetCurrentWheel(), Session.Cart.Count, Controller.Wallet.Balance));
        Assert.Equal(State.Equipped, Card(catalog.entries[2]!.id).state);

        // In checkout review the cards take no enter, press or click; leaving still lets go.
        Card(catalog.entries[1]!.id).OnPointerClick(Pointer);
        // Entry 1 went into the cart just before, because a review needs something to review; it
        // is the one entry counted below.
        Session.EnterCheckoutReview();
        var card = Card(catalog.entries[3]!.id);
        card.OnPointerEnter(Pointer);
        card.OnPointerDown(Pointer);
        card.OnPointerClick(Pointer);
        // Twenty frames are more than the thirteen after which the hover test sees a preview, so a
        // hover wrongly taken would have had time to act.
        Runtime.RunFrames(20, Step);
        Assert.False(card.hovering || card.pressed);
        Assert.Equal(1, Session.Cart.Count);
        card.OnPointerExit(Pointer);
        Session.LeaveCheckoutReview();
    }

    [Fact]
    public void Upgrade_levels_are_priced_from_the_owned_level_and_marked_owned_below_it()
    {
        Open();
        string id = Session.VehicleGuid;
        Controller.Ownership!.SetVehicleUpgradeLevel(id, DYVOT_UpgradeKind.Engine, 3);
        // The fitted level is set below the owned one, 2 against 3, so that equipped and owned
        // fall on different cards.
        Controller.Adapter!.CommitUpgrade(DYVOT_UpgradeKind.Engine, 2);
        // A large balance keeps the two dearer levels at Unowned instead of Unaffordable.
        Controller.Wallet!.SetBalance(1_000_000);
        Show(DYVOT_Category.Engine);
        var ladder = Controller.Catalogs!.upgrades!;
        var cards = Active;
        Assert.Equal(new[] { "engine_lv1", "engine_lv2", "engine_lv3", "engine_lv4", "engine_lv5" }, cards.Select(c => c.Candidate!.entryId));
        // Levels up to the owned 3 cost nothing. Level 4 costs the step from 3 to 4, and level 5
        // the whole way from 3 to 5, not just its last step.
        Assert.Equal(new[] { 0, 0, 0, ladder.GetLadderPrice(DYVOT_UpgradeKind.Engine, 3, 4), ladder.GetLadderPrice(DYVOT_UpgradeKind.Engine, 3, 5) }, cards.Select(c => c.Candidate!.price));
        Assert.Equal(new[] { State.Owned, State.Equipped, State.Owned, State.Unowned, State.Unowned }, cards.Select(c => c.state));
        // The starting level is the one below the card's own, but no higher than the owned level:
        // level 2 starts from 1, level 4 from 3, and level 5 also from 3.
        Assert.Equal(new[] { 0, 1, 2, 3, 3 }, cards.Select(c => c.Candidate!.fromLevel));
        Assert.Equal("LEVEL 4", cards[3].nameText!.text);
    }

    [Fact]
    public void The_paint_modes_offer_the_finishes_with_the_factory_one_first_and_the_custom_picker()
    {
        Open();
        Show(DYVOT_Category.Paint);
        Assert.True(Strip.paintModeRow!.ActiveSelf);
        Strip.paintFinishButton!.onClick.Invoke();
        var finishes = Active;
        Assert.Equal(("finish_stock", "Factory", true), (finishes[0].Candidate!.entryId, finishes[0].Candidate!.displayName, finishes[0].Candidate!.finishStockPayload));
        // The one extra card is the factory finish, which is added in front and is not in the
        // catalog's list.
        Assert.Equal(Controller.Catalogs!.paint!.finishes.Count + 1, finishes.Count);
        Assert.Equal(State.Equipped, finishes[0].state);

        Strip.paintCustomButton!.onClick.Invoke();
        Assert.False(Strip.scrollRoot!.ActiveSelf);
        Assert.True(Shop.Panels.CustomColor.panelRoot!.ActiveSelf);
        // The category is left while the custom picker is open, so the strip has to close the
        // picker and bring the card list back itself.
        Show(DYVOT_Category.Wheels);
        Assert.False(Shop.Panels.CustomColor.panelRoot.ActiveSelf);
        Assert.True(Strip.scrollRoot.ActiveSelf);
        Assert.False(Strip.paintModeRow.ActiveSelf);
    }
}
