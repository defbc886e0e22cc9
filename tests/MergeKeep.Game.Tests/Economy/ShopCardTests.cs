/*
 * Drives the unit shop through a running game host and compares coins, gems, units, card faces and
 * recorded resource events after each tap. Most tests start from Restarted, which takes the cards
 * already owned, while Fresh takes no such list. Coins pay for placing a unit and gems pay for
 * opening a card, so the two balances are checked apart. Card numbers refer to the row now on
 * show, so the same number means an archer or a shield card depending on the last switch.
 */
using MergeKeep.Game.Battle;
using MergeKeep.Game.Data;
using MergeKeep.Game.Economy;
using MergeKeep.Game.Scenes;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Services;
using static MergeKeep.Game.Tests.Support.ShopMoves;
using MergeKeep.Game.Tests.Support;

namespace MergeKeep.Game.Tests.Economy;

public class ShopCardTests
{
    /// <summary>
    /// The two cases sit on either side of card 3's price of 100. With 100 coins the buy leaves 0
    /// and places one unit; with 99 the balance stays 99, no unit is stored and no coin event is
    /// recorded.
    /// </summary>
    [Theory]
    [InlineData(100, true)]
    [InlineData(99, false)]
    public void A_card_buys_when_the_coins_reach_its_price_and_shows_no_money_below_it(int coins, bool buys)
    {
        var shop = Restarted(Archers(2), Archers(3));
        var card = shop.Card(3);
        Assert.Equal(100, card.CurrentPrice);
        shop.Data.Coin = coins;

        shop.Tap(card);

        Assert.Equal(buys ? 1 : 0, shop.Manager.Players.Count);
        Assert.Equal(buys ? 0 : coins, shop.Data.Coin);
        Assert.Equal(buys, shop.Data.Units.Contains(new UnitInfoHolder(UnitTypes.Archer, 3, 2)));
        Assert.Equal(!buys, shop.Shows(shop.Constants.noMoneyText));
        var spent = shop.Resources("Coin");
        if (buys) Assert.Equal(new[] { new ResourceRecord(ResourceFlowType.Sink, "Coin", 100, "Unit", "AddLvl3Unit") }, spent);
        else Assert.Empty(spent);
    }

    /// <summary>
    /// The first buy costs 10 and leaves 40, which would pay for another, so the second tap can
    /// only be refused for lack of space. The balance staying at 40 shows that the tile is looked
    /// for before any coins go.
    /// </summary>
    [Fact]
    public void A_buy_with_no_free_tile_takes_no_coins()
    {
        var shop = Fresh();
        shop.Data.Coin = 50;
        shop.Tap(shop.Card(1));
        shop.Tap(shop.Card(1));

        Assert.Single(shop.Manager.Players);
        Assert.Equal(40, shop.Data.Coin);
        Assert.True(shop.Shows(shop.Constants.noSpaceText));
    }

    [Fact]
    public void Half_price_shows_and_charges_the_discounted_price_only_while_it_runs()
    {
        var shop = Restarted(Archers(2));
        shop.Open(1, 3);
        // Enough for both buys below: card 2 costs 20 at half price, leaving 980, and 40 after the
        // discount, leaving 940. Opening card 3 in between must not touch the coins, or the second
        // total would be lower.
        shop.Data.Coin = 1000;
        var powerUps = PowerUpManager.Instance!;
        // The stored number settles which offer ChoosePowerUp picks, and 3 leads to half price.
        // Choosing alone changes no label; the prices drop only once ActivatePowerUp has run.
        shop.Storage.SetInt(PowerUpManager.NextOfferKey, 3);
        powerUps.ChoosePowerUp();
        Assert.Equal(new[] { "10", "40", "100", "300", "900", "2500" }, Prices(shop));

        powerUps.ActivatePowerUp();
        Assert.True(PowerUpManager.Is(PowerUpType.HalfPriceUnits));
        Assert.Equal(new[] { "5", "20", "50", "150", "450", "1250" }, Prices(shop));
        shop.Tap(shop.Card(2));
        Assert.Equal(980, shop.Data.Coin);
        // A card bought open during the discount shows the price in force.
        shop.Tap(shop.Card(3));
        shop.Confirm();
        Assert.False(shop.Card(3).Locked);
        Assert.Equal("50", shop.PriceText(3));

        // Ending the offer has to redraw all the labels, including card 3, which was opened while
        // its price read 50 and must now read 100.
        powerUps.DeActivePowerUp();
        Assert.Equal(new[] { "10", "40", "100", "300", "900", "2500" }, Prices(shop));
        shop.Tap(shop.Card(2));
        Assert.Equal(940, shop.Data.Coin);
        Assert.Equal(new[] { 20f, 40f }, shop.Resources("Coin").Select(r => r.Amount));
    }

    private static string[] Prices(GameHost shop) => shop.Cards.Buttons.Select(c => c.price!.Text).ToArray();

    /// <summary>
    /// Each case holds the items owned at start-up, the last open card of the archer row, and the
    /// card that carries the plus, with null when no card does.
    /// </summary>
    public static TheoryData<UserItem[], int, int?> Ownership => new()
    {
        // Bought archer cards 2 and 3: the archer row is open to 3 and offers 4; the shield row is untouched.
        { new[] { Archers(2), Archers(3) }, 3, 4 },
        // Every archer card bought: no card is left to offer.
        { new[] { Archers(2), Archers(3), Archers(4), Archers(5), Archers(6) }, 6, null },
        // A record naming a card the row does not have is passed over, and the start-up goes on.
        { new[] { Archers(2), Archers(9), Archers(0), Archers(3) }, 3, 4 },
    };

    [Theory]
    [MemberData(nameof(Ownership))]
    public void Each_row_opens_the_cards_bought_for_it_and_offers_the_next_one(UserItem[] owned, int openTo, int? plusOn)
    {
        // The callback saves a level 2 archer in the first host, so the restarted one has a unit
        // to bring back. Finding exactly one player and edit mode afterwards shows that an odd
        // purchase record did not stop the rest of the loading.
        var shop = Restarted(first =>
        {
            first.Data.Units.Add(new UnitInfoHolder(UnitTypes.Archer, 2, 2));
            first.Data.SaveUnitsInDevice();
        }, owned);

        Assert.Equal(GameStatus.InEditMode, shop.Manager.gameState);
        Assert.Single(shop.Manager.Players);
        AssertRow(shop, openTo, plusOn);

        // None of the cases own a shield card, so this row must show only card 1 open and the plus
        // on card 2, whatever the archer row holds. Switching back then proves that the archer
        // state was kept.
        shop.Switch();
        Assert.Equal(BuyButtonsSwitchManager.SwitchStates.Shields, shop.Switcher.CurrentState);
        AssertRow(shop, 1, 2);

        shop.Switch();
        AssertRow(shop, openTo, plusOn);
    }

    /// <summary>
    /// Checks that each card is in exactly one of three states: open with its coin, next with a
    /// plus, or closed with a lock. For openTo 3 and plusOn 4, cards 1 to 3 show coins, 4 the plus,
    /// 5 and 6 the lock. A null plusOn equals no level, so no plus is expected. The next card still
    /// counts as Locked, although its lock picture is hidden.
    /// </summary>
    private static void AssertRow(GameHost shop, int openTo, int? plusOn)
    {
        for (var level = 1; level <= shop.Cards.Buttons.Count; level++)
        {
            var card = shop.Card(level);
            var open = level <= openTo;
            var plus = level == plusOn;
            Assert.True(open != card.Locked, "card " + level + " locked: " + card.Locked);
            Assert.Equal(plus, card.PlusActive);
            Assert.Equal(plus, card.plus!.ActiveSelf);
            Assert.Equal(!open && !plus, card.lockObj!.ActiveSelf);
            Assert.Equal(open, card.coin!.ActiveSelf);
        }
    }

    [Fact]
    public void The_wheel_changes_the_row_at_the_end_of_its_first_turn_and_ignores_taps_while_turning()
    {
        var shop = Restarted(Archers(2));
        var wheel = shop.Switcher.wheel!;
        var button = shop.Switcher.GameObject;

        shop.Tap(button);
        shop.RunSeconds(0.3);
        // This tap comes 0.3 seconds into the turn and must be dropped. Were it obeyed, the wheel
        // would not settle at 180 degrees on the shield row.
        shop.Tap(button);
        shop.RunSeconds(0.2);
        Assert.Equal(BuyButtonsSwitchManager.SwitchStates.Archers, shop.Switcher.CurrentState);
        Assert.False(shop.Card(2).Locked);

        // The row is still archers at 0.5 seconds and has changed by 0.65, while the wheel goes on
        // moving, so the cards are swapped part way through the animation and not at its end.
        shop.RunSeconds(0.15);
        Assert.Equal(BuyButtonsSwitchManager.SwitchStates.Shields, shop.Switcher.CurrentState);
        Assert.True(shop.Card(2).Locked);
        Assert.Equal(ShopCards.ShieldSprite(2), shop.Card(2).image!.Sprite);
        Assert.True(shop.Switcher.Moving);

        shop.RunUntil(() => !shop.Switcher.Moving, "the card wheel to settle", 0.6);
        Assert.Equal(180f, Normalised(wheel.LocalRotation), 2);
        Assert.True(shop.Cards.particle!.ActiveSelf);

        shop.Switch();
        Assert.Equal(BuyButtonsSwitchManager.SwitchStates.Archers, shop.Switcher.CurrentState);
        Assert.Equal(0f, Normalised(wheel.LocalRotation), 2);
        Assert.False(shop.Card(2).Locked);
    }

    /// <summary>
    /// Brings an angle into the range from 0 up to 360, since the remainder in C# keeps the sign:
    /// -180 gives -180, then 180, and a full turn of 360 or -360 gives 0. The checks therefore hold
    /// for either direction of turning.
    /// </summary>
    private static float Normalised(float degrees) => ((degrees % 360f) + 360f) % 360f;

    [Fact]
    public void Tapping_a_locked_card_that_is_not_next_asks_for_the_cards_before()
    {
        var shop = Fresh();
        shop.Tap(shop.Card(3));

        Assert.True(shop.Shows(shop.Constants.buyPreviousCardsText));
        Assert.False(shop.Panel.ActiveSelf);
        Assert.False(shop.Gui.panelActive);
    }

    [Fact]
    public void Unlocking_a_shield_card_stores_its_own_item_and_reports_its_own_id()
    {
        var shop = Restarted(Archers(2));
        shop.Switch();
        var gems = shop.Data.Gem;

        shop.Tap(shop.Card(2));
        Assert.True(shop.Panel.ActiveSelf);
        Assert.True(shop.Gui.panelActive);
        Assert.Equal(ButtonManager.ActivePanel.PurchaseButtonPanel, shop.Buttons.ActivePanelValue);
        Assert.Equal("10", shop.PanelPrice);
        // The tap already fixes which item is for sale, before anything is paid. The item name
        // carries the row, which is what keeps shield card 2 apart from archer card 2.
        Assert.Equal(new UserItem("BuyButtonShield", 2), shop.Seller.Item);

        shop.Confirm();

        Assert.False(shop.Panel.ActiveSelf);
        Assert.False(shop.Gui.panelActive);
        Assert.Equal(ButtonManager.ActivePanel.None, shop.Buttons.ActivePanelValue);
        Assert.Equal(gems - 10, shop.Data.Gem);
        Assert.Equal(new[] { Archers(2), Shields(2) }, shop.Data.UserItems);
        Assert.Equal(new[] { new ResourceRecord(ResourceFlowType.Sink, "Gem", 10, "Unit", "Lvl2BuyButtonShield") }, shop.Resources("Gem"));
        Assert.False(shop.Card(2).Locked);
        Assert.True(shop.Card(3).PlusActive);

        // Bought on the shield row, it opens nothing on the archer row.
        shop.Switch();
        Assert.False(shop.Card(2).Locked);
        Assert.True(shop.Card(3).Locked);
        Assert.True(shop.Card(3).PlusActive);
    }
}
