/*
 * Runs the real game against a real server on loopback to check that money-like rewards are paid
 * exactly once. Gift codes go through the shop panel's own field and button, while purchases go
 * through the scripted store, whose receipts the server verifies. Each test starts its own server,
 * so codes and orders don't carry over between tests. The purchase test starts the game three
 * times with one device id and one storage, which is how an unfinished purchase reaches the next
 * start.
 */
using System.Security.Cryptography;
using MergeKeep.Game.Data;
using MergeKeep.Game.Economy;
using MergeKeep.Game.Scenes;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Storage;

namespace MergeKeep.EndToEnd.Tests;

public class GiftAndPurchaseEndToEndTests
{
    private static string NewDevice() => "e2e-" + Guid.NewGuid().ToString("N");

    /// <summary>
    /// Makes this game's runtime current first, then opens the shop only if it is closed, so it can
    /// be called repeatedly, even as a polling condition.
    /// </summary>
    private static GiftCodeManager GiftField(LiveGame g)
    {
        g.Game.Runtime.MakeCurrent();
        if (!g.Game.Gui.shopPanel.ActiveSelf) g.Game.Tap("ShopButton");
        return g.Game.Gui.shopPanel.FindDeep(ServerFeatures.GiftGroupName)!.GetComponent<GiftCodeManager>()!;
    }

    private static void Redeem(LiveGame g, string code)
    {
        GiftField(g).inputField.Text = code;
        g.Game.Tap(ServerFeatures.GiftSubmitName);
        // The field is looked up anew on each poll; submitted turning false marks the end of the
        // request, whether the code was accepted or refused.
        g.RunUntil(() => !GiftField(g).submitted, "the server's answer to the code");
    }

    [Fact]
    public async Task A_gift_code_pays_its_amount_exactly_once_and_then_says_it_was_used()
    {
        await using var server = await LiveServer.StartAsync();
        await server.AddGiftAsync("WELCOME25", "coin", 25);
        using var g = LiveGame.Start(server.BaseUrl, NewDevice(), new MemoryKeyValueStore());
        var coins = g.Game.Data.Coin;

        Redeem(g, "WELCOME25");
        Assert.Equal("", GiftField(g).inputField.Text);
        // Waiting for the UICurrency objects to be gone as well keeps the first payment from still
        // being under way when the code is sent again.
        g.RunUntil(() => g.Game.Data.Coin == coins + 25 && g.Game.Runtime.FindAll<UICurrency>().Count == 0, "the gift paid", 10);

        Redeem(g, "WELCOME25");
        Assert.Equal("UsedCode", g.Message);
        // A refused code stays in the field, whereas the accepted one above was cleared.
        Assert.Equal("WELCOME25", GiftField(g).inputField.Text);

        Redeem(g, "NO-SUCH-CODE");
        Assert.Equal("WrongCode", g.Message);
        // Sixty more frames give a late second payment time to show before the balance is
        // compared.
        g.Settle(60);
        Assert.Equal(coins + 25, g.Game.Data.Coin);
    }

    [Fact]
    public async Task A_purchase_is_verified_a_forged_receipt_refused_and_a_lost_answer_recovered_at_the_next_start_without_paying_twice()
    {
        await using var server = await LiveServer.StartAsync();
        var device = NewDevice();
        var storage = new MemoryKeyValueStore();
        // Declared outside the runs because the later starts are measured against this first
        // balance.
        int gems;

        using (var g = LiveGame.Start(server.BaseUrl, device, storage))
        {
            gems = g.Game.Data.Gem;
            var succeeded = 0;
            PurchaseManager.Instance!.OnPurchaseClick("QZ_GemPack1", () => succeeded++, () => { });
            g.Store.Succeed("QZ_GemPack1", server.Receipt("QZ_GemPack1"));
            g.Settle();
            Assert.Equal(1, succeeded);
            Assert.Equal(gems + 60, g.Game.Data.Gem);

            // Signed with a key that is not the store's: refused, nothing paid, nothing kept.
            using var forger = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            PurchaseManager.Instance!.OnPurchaseClick("QZ_GemPack6", () => succeeded++, () => { });
            g.Store.Succeed("QZ_GemPack6", server.Receipt("QZ_GemPack6", forger));
            g.Settle();
            Assert.Equal("purchaseFailedText", g.Message);
            Assert.Equal(gems + 60, g.Game.Data.Gem);
            Assert.False(storage.HasKey(PendingPurchase.Key));

            // The server takes the next purchase but its answer is lost on the way back.
            g.Transport.LoseAnswersTo = "Shop/Purchase";
            PurchaseManager.Instance!.OnPurchaseClick("QZ_GemPack3", () => succeeded++, () => { });
            g.Store.Succeed("QZ_GemPack3", server.Receipt("QZ_GemPack3"));
            g.Settle();
            Assert.Equal("ErrorOccured", g.Message);
            Assert.Equal(gems + 60, g.Game.Data.Gem);
            // The kept entry is what lets the next start ask again; the refused receipt above left
            // none.
            Assert.True(storage.HasKey(PendingPurchase.Key));
        }

        // The next start verifies it again once its data is ready: the order is this device's, so it is paid, once.
        using (var again = LiveGame.Start(server.BaseUrl, device, storage))
        {
            again.RunUntil(() => !storage.HasKey(PendingPurchase.Key), "the kept purchase verified", 10);
            // 60 from the first pack plus 250 from the recovered one: 310 above the starting
            // balance.
            Assert.Equal(gems + 60 + 250, again.Game.Data.Gem);
        }
        using (var third = LiveGame.Start(server.BaseUrl, device, storage))
        {
            third.Settle(30);
            Assert.Equal(gems + 60 + 250, third.Game.Data.Gem);
            // Each start has its own transport, so this list holds only the third run's requests.
            Assert.DoesNotContain(third.Transport.Sent, s => s.EndsWith("Shop/Purchase", StringComparison.Ordinal));
        }
    }
}
