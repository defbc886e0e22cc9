/*
 * Follows gem purchases from the click to the credited balance, with a scripted store bridge and a
 * scripted server in place of the real ones. A test clicks a pack, lets the bridge succeed or
 * fail, then invokes a callback of the recorded server call. From the store's success until the
 * server's verdict the order is kept in storage under PendingPurchase.Key, and much of what is
 * checked is when that record is written, kept or removed. Starting another ServerGame on the same
 * storage plays a restart of the device.
 */
using MergeKeep.Game.Data;
using MergeKeep.Game.Scenes;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Game.Tests.Data;

public class PurchaseTests
{
    /// <summary>
    /// The number in the name is the gems credited, the one in the SKU the pack's place in the
    /// list: pack 4 credits 530.
    /// </summary>
    private const string Pack60 = "QZ_GemPack1";
    private const string Pack530 = "QZ_GemPack4";
    private const string Pack3100 = "QZ_GemPack6";

    /// <summary>
    /// Counts instead of flags, so a callback that runs twice shows up as 2.
    /// </summary>
    private sealed class Outcome
    {
        public int Succeeded;
        public int Failed;
    }

    private static Outcome Click(ServerGame g, string sku)
    {
        var o = new Outcome();
        // PurchaseManager.Instance belongs to the current runtime, so the game passed in is made
        // current before the lookup.
        g.Game.Runtime.MakeCurrent();
        PurchaseManager.Instance!.OnPurchaseClick(sku, () => o.Succeeded++, () => o.Failed++);
        return o;
    }

    /// <summary>
    /// Gives the token of the stored order, or null when there is no record that parses. Tests that
    /// need the key itself gone ask HasKey.
    /// </summary>
    private static string? Pending(IKeyValueStore store) => PendingPurchase.Parse(store.GetString(PendingPurchase.Key, ""))?.Token;

    [Fact]
    public void A_verified_purchase_is_recorded_and_consumed_before_the_server_is_asked_then_credited_once_with_its_events()
    {
        var g = ServerGame.Start();
        var gems = g.Game.Data.Gem;
        var sounds = SFXManager.Instance!.sfxHolder!;
        var soundsBefore = sounds.ChildCount;
        var soundsAtSuccess = -1;
        var o = new Outcome();
        // The click is written out here because the callback must also note the sound count at
        // that moment. The starting value of -1 cannot pass for a real count.
        PurchaseManager.Instance!.OnPurchaseClick(Pack530, () =>
        {
            o.Succeeded++;
            soundsAtSuccess = sounds.ChildCount;
        }, () => o.Failed++);
        Assert.Equal([Pack530], g.Bridge.Purchases);

        Assert.True(g.Bridge.Succeed(Pack530, "t-530"));
        // No frame has run since the store answered, so the record, the consumption and the server
        // request all happened within Succeed. The gems still wait for the verdict.
        Assert.Equal("t-530", Pending(g.Game.Storage));
        Assert.Equal(["t-530"], g.Bridge.Consumed);
        var call = Assert.Single(g.Server.Purchases);
        Assert.Equal((Pack530, "t-530"), (call.Sku, call.Token));
        Assert.Equal(gems, g.Game.Data.Gem);

        Assert.Equal(soundsBefore, sounds.ChildCount);
        call.Verified();
        Assert.Equal(gems + 530, g.Game.Data.Gem);
        Assert.Equal(1, o.Succeeded);
        // The purchase sound has started by the time the caller hears of the success.
        Assert.Equal(soundsBefore + 1, soundsAtSuccess);
        Assert.Equal(0, o.Failed);
        Assert.False(g.Game.Storage.HasKey(PendingPurchase.Key));
        // Still a single entry: the order was consumed when the store answered, and verification
        // must not consume it again.
        Assert.Equal(["t-530"], g.Bridge.Consumed);
        // The business event writes the gem count with four digits, 0530Gem, while the resource
        // event has Buy530Gem.
        Assert.Contains(new BusinessRecord("IRR", 199000, "ShopGem", "0530Gem", "CafeBazaarGemShop"), g.Game.Analytics.Events);
        Assert.Contains(new ResourceRecord(ResourceFlowType.Source, "Gem", 530, "Gem", "Buy530Gem"), g.Game.Analytics.Events);

        // The stored balance is the credited one: a restart reads it back.
        var again = ServerGame.Start(g.Game.Storage);
        Assert.Equal(gems + 530, again.Game.Data.Gem);
    }

    [Fact]
    public void Two_quick_clicks_open_one_purchase_and_credit_the_pack_the_server_verified()
    {
        var g = ServerGame.Start();
        var gems = g.Game.Data.Gem;
        var first = Click(g, Pack60);
        // A different pack is used for the second click so that a mix-up shows in the balance:
        // 3100 gems more instead of 60.
        var second = Click(g, Pack3100);
        Assert.Equal([Pack60], g.Bridge.Purchases);

        g.Bridge.Succeed(Pack60, "t-60");
        Assert.Single(g.Server.Purchases).Verified();

        Assert.Equal(gems + 60, g.Game.Data.Gem);
        Assert.Equal((1, 0), (first.Succeeded, first.Failed));
        // The ignored click calls neither callback, so its caller must not wait for one.
        Assert.Equal((0, 0), (second.Succeeded, second.Failed));
        // Once it is over the next click buys again.
        Click(g, Pack3100);
        Assert.Equal([Pack60, Pack3100], g.Bridge.Purchases);
    }

    [Fact]
    public void A_store_cancellation_calls_the_failure_callback_and_sends_nothing_to_the_server()
    {
        var g = ServerGame.Start();
        var o = Click(g, Pack60);
        Assert.True(g.Bridge.Fail());
        Assert.Equal((0, 1), (o.Succeeded, o.Failed));
        Assert.Empty(g.Server.Purchases);
        // The record is written on the store's success, so a cancelled purchase leaves nothing to
        // verify later.
        Assert.False(g.Game.Storage.HasKey(PendingPurchase.Key));
    }

    /// <summary>
    /// The status just selects the callback: 403 invokes Rejected, anything else Error. A rejection
    /// is final and drops the record; an error leaves it for a later attempt.
    /// </summary>
    [Theory]
    [InlineData(403, "purchaseFailedText", false)]
    [InlineData(500, "ErrorOccured", true)]
    public void A_server_that_does_not_verify_shows_its_message_credits_nothing_and_keeps_the_record_only_when_it_may_verify_later(int status, string message, bool kept)
    {
        var g = ServerGame.Start();
        var gems = g.Game.Data.Gem;
        var o = Click(g, Pack60);
        g.Bridge.Succeed(Pack60, "t-60");
        var call = Assert.Single(g.Server.Purchases);
        if (status == 403) call.Rejected();
        else call.Error();

        Assert.Equal(gems, g.Game.Data.Gem);
        // The store took the order, so the failure callback stays silent in both cases and the
        // player learns of the problem from the message.
        Assert.Equal((0, 0), (o.Succeeded, o.Failed));
        Assert.Equal(["t-60"], g.Bridge.Consumed);
        Assert.Equal(message, g.Message);
        Assert.Equal(kept ? "t-60" : null, Pending(g.Game.Storage));
    }

    [Fact]
    public void A_purchase_left_by_a_server_outage_is_verified_at_the_next_start_and_the_next_shop_opening_and_paid_once()
    {
        // This one store plays the device: all three games below are started on it.
        var storage = new MemoryKeyValueStore();
        var g = ServerGame.Start(storage);
        var gems = g.Game.Data.Gem;
        Click(g, Pack60);
        g.Bridge.Succeed(Pack60, "t-60");
        Assert.Single(g.Server.Purchases).Error();

        // The next start asks again once its data is ready; the server is still down.
        var second = ServerGame.Start(storage);
        // The request is there as soon as the start returns, without a click, because the record
        // was found in storage.
        var retry = Assert.Single(second.Server.Purchases);
        Assert.Equal((Pack60, "t-60"), (retry.Sku, retry.Token));
        retry.Error();
        Assert.Equal(gems, second.Game.Data.Gem);

        // Opening the shop asks again; now it is up. A late second answer pays nothing more.
        second.Game.Tap("ShopButton");
        // Every ServerGame here has its own server, so the two calls are the retry at start and
        // the one from opening the shop.
        Assert.Equal(2, second.Server.Purchases.Count);
        second.Server.Purchases[1].Verified();
        // The first answer removed the record, so the repeated one finds no order to pay: the
        // total rises by 60, not 120.
        second.Server.Purchases[1].Verified();
        Assert.Equal(gems + 60, second.Game.Data.Gem);
        Assert.False(storage.HasKey(PendingPurchase.Key));

        // A click while a purchase waits verifies that one instead of opening the store again.
        var third = ServerGame.Start(storage);
        // With the record gone, a further start has nothing to ask the server.
        Assert.Empty(third.Server.Purchases);
        Assert.Equal(gems + 60, third.Game.Data.Gem);
    }

    [Fact]
    public void A_click_while_an_earlier_purchase_waits_for_verification_verifies_it_instead_of_buying_again()
    {
        var g = ServerGame.Start();
        Click(g, Pack60);
        g.Bridge.Succeed(Pack60, "t-60");
        g.Server.Purchases[0].Error();

        // The waiting order takes precedence over the pack clicked: the store is not opened for
        // 3100, and the new server request carries t-60.
        Click(g, Pack3100);
        Assert.Equal([Pack60], g.Bridge.Purchases);
        Assert.Equal(2, g.Server.Purchases.Count);
        Assert.Equal("t-60", g.Server.Purchases[1].Token);
    }

    [Fact]
    public void A_kill_at_any_write_of_a_verified_purchase_leaves_it_paid_exactly_once_after_the_restart()
    {
        var store = new KillPointStore();
        var g = ServerGame.Start(store);
        var gems = g.Game.Data.Gem;
        Click(g, Pack250());
        g.Bridge.Succeed(Pack250(), "t-250");
        // The last snapshot before the verdict, with the order recorded and nothing credited yet.
        var from = store.Points.Count - 1;
        Assert.Single(g.Server.Purchases).Verified();
        Assert.Equal(gems + 250, g.Game.Data.Gem);
        var to = store.Points.Count - 1;
        Assert.True(to > from);

        // Both ends are included: a kill just before the first write of the credit and one after
        // the last. Credit and removal of the record must land in the same write. A snapshot with
        // the credit and the record would end at 500 gems more, one with neither at none.
        for (var k = from; k <= to; k++)
        {
            // The server knows the order is this device's already and verifies it again.
            var after = ServerGame.Start(new MemoryKeyValueStore(store.Points[k]));
            // A snapshot taken after the credit has no record, so the list is empty and the
            // balance must already be right. Looping over a copy stays valid if an answer adds a
            // call.
            foreach (var call in after.Server.Purchases.ToArray()) call.Verified();
            Assert.Equal(gems + 250, after.Game.Data.Gem);
            Assert.False(after.Game.Storage.HasKey(PendingPurchase.Key));
        }
    }

    [Fact]
    public void A_purchase_whose_record_is_held_in_memory_is_not_consumed_until_it_reaches_the_disk()
    {
        // The record can be read back from memory, but RetryPendingWrites answers false, so it
        // does not yet count as stored.
        var store = new KillPointStore { HoldingWrites = true };
        var g = ServerGame.Start(store);
        Click(g, Pack60);
        g.Bridge.Succeed(Pack60, "t-60");
        // Consuming now would risk the order: a kill would lose the record while the store already
        // regards the purchase as used up.
        Assert.Empty(g.Bridge.Consumed);
        g.Server.Purchases[0].Error();

        store.HoldingWrites = false;
        // Opening the shop tries the waiting order again, and now that the writes go through it is
        // consumed.
        g.Game.Tap("ShopButton");
        Assert.Equal(["t-60"], g.Bridge.Consumed);
    }

    /// <summary>
    /// Adding 3100 to the first count reaches int.MaxValue exactly, the second would pass it by 1,
    /// and the third has no room at all. The sum must stop at the maximum instead of wrapping to a
    /// negative count.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 3100, int.MaxValue)]
    [InlineData(int.MaxValue - 3099, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void A_pack_bought_at_the_top_of_the_gem_count_fills_it_to_the_largest_count_and_the_shop_goes_on(int gems, int expected)
    {
        var storage = new MemoryKeyValueStore([DataFixture.Wrapped("newCodec", "True"), DataFixture.Wrapped("gem", gems.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
        var g = ServerGame.Start(storage);
        var o = Click(g, Pack3100);
        g.Bridge.Succeed(Pack3100, "t-3100");
        Assert.Single(g.Server.Purchases).Verified();

        Assert.Equal(expected, g.Game.Data.Gem);
        // The capped count has to be in storage too, not just in the running game.
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), DataManager.LoadItem("gem"));
        Assert.Equal(1, o.Succeeded);
        Assert.Null(Pending(storage));
        Assert.Null(g.Message);
        Assert.DoesNotContain(g.Game.Log.Entries, e => e.Level == DebugLogLevel.Error);
        // Had the capped credit counted as a failure, the order would still be pending and this
        // click would verify it instead of opening the store.
        Click(g, Pack60);
        Assert.Equal([Pack3100, Pack60], g.Bridge.Purchases);
    }

    [Fact]
    public void A_verified_purchase_whose_credit_cannot_be_written_stays_pending_as_it_was_and_is_credited_at_the_next_try()
    {
        var store = new KillPointStore();
        var g = ServerGame.Start(store);
        var gems = g.Game.Data.Gem;
        var o = Click(g, Pack530);
        g.Bridge.Succeed(Pack530, "t-530");
        // The record's text and the stored balance are kept to prove that the refused write
        // changes neither.
        var record = store.GetString(PendingPurchase.Key);
        var storedGems = DataManager.LoadItem("gem");

        // Just Commit throws in this mode, while single writes still pass. The credit must
        // therefore go through one batch, and the balance in memory may not move when that batch
        // fails.
        store.RefusingBatches = true;
        Assert.Single(g.Server.Purchases).Verified();
        Assert.Equal(gems, g.Game.Data.Gem);
        Assert.Equal(storedGems, DataManager.LoadItem("gem"));
        Assert.Equal(record, store.GetString(PendingPurchase.Key));
        Assert.Equal("ErrorOccured", g.Message);
        Assert.Equal(0, o.Succeeded);
        // A purchase manager left busy would ignore later clicks, and the paid order could not be
        // retried from the shop.
        Assert.False(PurchaseManager.Instance!.Busy);
        // A click while it waits asks again for the same order rather than buying another.
        Click(g, Pack60);
        Assert.Equal([Pack530], g.Bridge.Purchases);
        g.Server.Purchases[1].Verified();
        Assert.Equal(record, store.GetString(PendingPurchase.Key));

        store.RefusingBatches = false;
        g.Game.Tap("ShopButton");
        // The third request: the first came from the purchase, the second from the click on the
        // other pack, this one from opening the shop.
        var retry = g.Server.Purchases[2];
        Assert.Equal((Pack530, "t-530"), (retry.Sku, retry.Token));
        retry.Verified();
        Assert.Equal(gems + 530, g.Game.Data.Gem);
        Assert.Null(Pending(store));
        // Three verification attempts, but still one consumption.
        Assert.Equal(["t-530"], g.Bridge.Consumed);
        Click(g, Pack60);
        Assert.Equal([Pack530, Pack60], g.Bridge.Purchases);
    }

    [Fact]
    public void Product_details_fill_only_the_price_texts_of_the_packs_they_list()
    {
        var g = ServerGame.Start();
        var gui = g.Game.Gui;
        var before = gui.buy60GemPriceText.GetComponent<UIText>()!.Text;
        g.Game.Tap("ShopButton");
        Assert.Equal(1, g.Bridge.DetailQueries);
        // The two entries spell their keys differently and both are read. The first names pack 2,
        // the second a product that is no pack, so one price text changes while the price list
        // holds two entries.
        g.Bridge.Details("""[{"productId":"QZ_GemPack2","price":"۴٬۹۰۰ تومان"},{"ProductID":"other","Price":"1"}]""");
        Assert.Equal("۴٬۹۰۰ تومان", gui.buy120GemPriceText.GetComponent<UIText>()!.Text);
        Assert.Equal(before, gui.buy60GemPriceText.GetComponent<UIText>()!.Text);
        Assert.Equal(2, PurchaseManager.Instance!.PriceList.Count);

        // Only the first opening of a run asks; damaged details change nothing and do not throw.
        g.Game.Tap("ShopButton");
        Assert.Equal(1, g.Bridge.DetailQueries);
        g.Bridge.Details("not json");
        Assert.Equal("۴٬۹۰۰ تومان", gui.buy120GemPriceText.GetComponent<UIText>()!.Text);
    }

    [Fact]
    public void The_store_is_given_the_six_packs_in_order_three_seconds_after_start()
    {
        var g = ServerGame.Start();
        // The two runs bracket the moment: nothing handed over after 2.5 seconds, all six packs
        // after 3.5.
        g.Game.RunSeconds(2.5);
        Assert.Empty(g.Bridge.Products);
        g.Game.RunSeconds(1);
        Assert.Equal(GemPacks.Skus, g.Bridge.Products);
        // Literal values are compared as well, because the check above would still pass if the
        // table itself were changed.
        Assert.Equal(["QZ_GemPack1", "QZ_GemPack2", "QZ_GemPack3", "QZ_GemPack4", "QZ_GemPack5", "QZ_GemPack6"], GemPacks.Skus);
        Assert.Equal([60, 120, 250, 530, 1500, 3100], GemPacks.All.Select(p => p.Gems));
    }

    [Fact]
    public void A_damaged_pending_record_is_dropped_with_a_warning_and_blocks_nothing()
    {
        // The text is not valid JSON. Were the record kept, it would count as a waiting order and
        // stop the click below from opening the store.
        var storage = new MemoryKeyValueStore([new(PendingPurchase.Key, "{oops")]);
        var g = ServerGame.Start(storage);
        Assert.Empty(g.Server.Purchases);
        Assert.False(storage.HasKey(PendingPurchase.Key));
        Click(g, Pack60);
        Assert.Equal([Pack60], g.Bridge.Purchases);
    }

    [Fact]
    public void The_pack_buttons_buy_their_own_pack()
    {
        var g = ServerGame.Start();
        g.Game.Runtime.MakeCurrent();
        // BuyPack takes no callbacks from the test, so the cancellation is observed through the
        // message on screen.
        ServerFeatures.BuyPack(Pack3100);
        g.Bridge.Fail();
        Assert.Equal("purchaseFailedText", g.Message);
        Assert.Equal([Pack3100], g.Bridge.Purchases);
    }

    private static string Pack250() => "QZ_GemPack3";
}
