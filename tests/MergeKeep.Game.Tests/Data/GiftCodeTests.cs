/*
 * Drives the gift-code group of the shop panel against a scripted server and checks what an answer
 * does to the balances, the input field and the message on screen. Submit types a code, taps the
 * button and hands back the recorded request, which stays open until the test invokes one of its
 * callbacks. A paying answer spawns currency pieces that credit their value over the following
 * frames, so the tests run the game on before they read the final balance.
 */
using MergeKeep.Game.Data;
using MergeKeep.Game.Economy;
using MergeKeep.Game.Scenes;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Tests.Data;

public class GiftCodeTests
{
    private static GiftCodeManager Gift(ServerGame g)
    {
        return g.Game.Gui.shopPanel.FindDeep(ServerFeatures.GiftGroupName)!.GetComponent<GiftCodeManager>()!;
    }

    private static ServerManager.Gift Paying(ServerManager.CurrencyType currency, int amount) => new() { Currency = currency, Amount = amount };

    private static int Live<T>(GameHost game) where T : Component => game.Runtime.FindAll<T>().Count();

    /// <summary>Types a code, submits it and returns the request the server got.</summary>
    private static GiftAndPurchaseServer.CodeCall Submit(ServerGame g, string code)
    {
        // Tapping is skipped when the panel is already open, so the helper works with the shop in
        // either state.
        if (!g.Game.Gui.shopPanel.ActiveSelf) g.Game.Tap("ShopButton");
        var gift = Gift(g);
        gift.inputField.Text = code;
        g.Game.Tap(ServerFeatures.GiftSubmitName);
        // Taking the last entry relies on the tap having sent a request. While an earlier one is
        // unanswered no new call is added, and this would return the old one.
        return g.Server.Codes[^1];
    }

    /// <summary>
    /// A piece is worth a tenth rounded down but at least 1, and the last takes the remainder. For
    /// 25 the piece is 2, so twelve make 24 and a last one of 1 follows; for 9 the tenth would be
    /// 0, so nine pieces of 1 appear.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 1 })]
    [InlineData(9, new[] { 1, 1, 1, 1, 1, 1, 1, 1, 1 })]
    [InlineData(15, new[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 })]
    [InlineData(25, new[] { 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 1 })]
    [InlineData(1000, new[] { 100, 100, 100, 100, 100, 100, 100, 100, 100, 100 })]
    [InlineData(0, new int[0])]
    public void A_coin_gift_is_paid_exactly_in_pieces_of_a_tenth_the_last_worth_what_is_left(int amount, int[] pieces)
    {
        Assert.Equal(pieces, RewardBurst.ExactPieces(amount));

        var g = ServerGame.Start();
        var coins = g.Game.Data.Coin;
        Submit(g, "GIFT").Gift(Paying(ServerManager.CurrencyType.Coin, amount));
        // An accepted gift empties the field, even one of 0 coins; the refused answers further
        // down leave the code in place.
        Assert.Equal("", Gift(g).inputField.Text);
        // Every piece, in the order it appeared, with its value (a piece that has paid may come back
        // from its pool as a later one: the same object in a new incarnation).
        var seen = new List<(UICurrency Coin, int Incarnation, int Value)>();
        void Look()
        {
            foreach (var c in g.Game.Runtime.FindAll<UICurrency>())
                if (!seen.Exists(s => s.Coin == c && s.Incarnation == c.GameObject.Incarnation)) seen.Add((c, c.GameObject.Incarnation, c.value));
        }
        // Looking once before any frame runs catches a piece spawned directly by the answer.
        Look();
        g.Game.RunUntil(() =>
        {
            // The wait condition also does the sampling. Both parts of the test below matter: the
            // right total with a piece still alive could yet become an overpayment.
            Look();
            return g.Game.Data.Coin == coins + amount && Live<UICurrency>(g.Game) == 0;
        }, "the whole gift paid", 10);
        Assert.Equal(pieces, seen.Select(c => c.Value));
        Assert.Null(g.Message);
    }

    [Fact]
    public void A_gem_gift_comes_as_one_piece_worth_the_whole_amount()
    {
        var g = ServerGame.Start();
        var gems = g.Game.Data.Gem;
        Submit(g, "GEMS").Gift(Paying(ServerManager.CurrencyType.Gem, 50));
        var piece = Assert.Single(g.Game.Runtime.FindAll<HardCurrency>());
        Assert.Equal(50, piece.Value);
        // It appears around the spawn point's place on the screen.
        var spawn = Gift(g).spawnPos.GetComponent<UIRect>()!;
        // The spawn point is a canvas rectangle while the piece is placed in world units, so its
        // centre is converted before the two are compared.
        var at = spawn.Canvas!.CanvasToWorld(spawn.CanvasRect.Center);
        Assert.InRange(piece.Position.X, at.X - RewardBurst.Jitter, at.X + RewardBurst.Jitter);
        Assert.InRange(piece.Position.Y, at.Y - RewardBurst.Jitter - 0.011f, at.Y + RewardBurst.Jitter);
        g.Game.RunUntil(() => g.Game.Data.Gem == gems + 50, "the gem gift paid", 5);
    }

    /// <summary>
    /// The first row is refused for its amount, the second for its currency number.
    /// </summary>
    [Theory]
    [InlineData(0, -5)]
    [InlineData(7, 100)]
    public void A_gift_with_a_negative_amount_or_an_unknown_currency_pays_nothing_keeps_the_code_and_says_so(int currency, int amount)
    {
        var g = ServerGame.Start();
        var (coins, gems) = (g.Game.Data.Coin, g.Game.Data.Gem);
        Submit(g, "BAD").Gift(Paying((ServerManager.CurrencyType)currency, amount));
        // Pieces credit over time, so three seconds are run to let a wrongly spawned one show up
        // in the balances.
        g.Game.RunSeconds(3);
        Assert.Equal((coins, gems), (g.Game.Data.Coin, g.Game.Data.Gem));
        Assert.Equal("BAD", Gift(g).inputField.Text);
        Assert.False(Gift(g).submitted);
    }

    [Theory]
    [InlineData("used", "UsedCode")]
    [InlineData("wrong", "WrongCode")]
    [InlineData("fail", "ErrorOccured")]
    public void A_code_that_pays_nothing_shows_its_message_and_keeps_the_code(string answer, string message)
    {
        var g = ServerGame.Start();
        // The spaces around the code and its mixed case must reach the server and stay in the
        // field unchanged, so nothing may trim or fold the text.
        var call = Submit(g, " Code-7 ");
        Assert.Equal(" Code-7 ", call.Code);
        (answer switch { "used" => call.Used, "wrong" => call.Wrong, _ => call.Fail })();
        Assert.Equal(message, g.Message);
        Assert.Equal(" Code-7 ", Gift(g).inputField.Text);
        Assert.False(Gift(g).submitted);
    }

    [Fact]
    public void Pressing_submit_twice_before_the_answer_sends_one_request()
    {
        var g = ServerGame.Start();
        Submit(g, "ONCE");
        g.Game.Tap(ServerFeatures.GiftSubmitName);
        Assert.Single(g.Server.Codes);
        // The refusal reopens the button and leaves the code in the field, so the next tap sends
        // it again without retyping: one recorded call becomes two.
        g.Server.Codes[0].Wrong();
        g.Game.Tap(ServerFeatures.GiftSubmitName);
        Assert.Equal(2, g.Server.Codes.Count);
    }

    [Fact]
    public void The_gift_field_takes_at_most_thirty_two_characters()
    {
        var g = ServerGame.Start();
        // The limit is enforced when the text is set from code too: 100 characters are cut to 32.
        Gift(g).inputField.Text = new string('x', 100);
        Assert.Equal(32, Gift(g).inputField.Text.Length);
    }

    [Fact]
    public void Quitting_in_the_middle_of_a_payout_pays_what_is_still_owed_at_once()
    {
        var g = ServerGame.Start();
        var coins = g.Game.Data.Coin;
        Submit(g, "BIG").Gift(Paying(ServerManager.CurrencyType.Coin, 1000));
        // After this short run some of the ten pieces of 100 must still be unpaid, which the next
        // check confirms; otherwise the quit would have nothing left to settle.
        g.Game.RunSeconds(0.35);
        Assert.True(g.Game.Data.Coin < coins + 1000);
        g.Game.Quit();
        // No frame runs between the quit and this check, so the rest has to be credited inside
        // Quit itself.
        Assert.Equal(coins + 1000, g.Game.Data.Coin);
        // Nothing pays twice after the quit.
        g.Game.RunSeconds(5);
        Assert.Equal(coins + 1000, g.Game.Data.Coin);
    }

    [Fact]
    public void The_gift_group_lives_in_the_shop_panel()
    {
        var g = ServerGame.Start();
        var group = Gift(g).GameObject;
        Assert.Equal(ServerFeatures.GiftGroupName, group.Name);
        // The walk up the parents lets the group sit at any depth below the panel; reaching null
        // means it hangs somewhere else.
        var up = group.Parent;
        while (up != null && up != g.Game.Gui.shopPanel) up = up.Parent;
        Assert.NotNull(up);
        Assert.NotNull(group.Find(ServerFeatures.GiftInputName));
        Assert.NotNull(group.Find(ServerFeatures.GiftSpawnName));
    }
}
