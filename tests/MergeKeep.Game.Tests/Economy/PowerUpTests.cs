/*
 * Checks how PowerUpManager picks its offer, activates it, pays the three-gem one and words its
 * texts. ChoosePowerUp turns the index stored under NextOfferKey into ActivePowerUp without
 * starting it; ActivatePowerUp then carries the offer out. Reaching the battle scene has already
 * made a first choice, so a test that needs a certain offer overwrites the index and chooses
 * again.
 */
using MergeKeep.Game.Economy;
using MergeKeep.Game.Tests.Support;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Game.Tests.Economy;

public class PowerUpTests
{
    private const string Spu = PowerUpManager.NextOfferKey;

    /// <summary>
    /// Indexes 0 to 6 have an offer of their own. Values outside that range, here 9 and -1, fall
    /// back to the three gems instead of failing.
    /// </summary>
    [Theory]
    [InlineData(0, PowerUpType.StrongPlayers)]
    [InlineData(3, PowerUpType.HalfPriceUnits)]
    [InlineData(4, PowerUpType.Get3Gem)]
    [InlineData(5, PowerUpType.DoublePlayerHp)]
    [InlineData(6, PowerUpType.HalfEnemyHp)]
    [InlineData(9, PowerUpType.Get3Gem)]
    [InlineData(-1, PowerUpType.Get3Gem)]
    public void The_stored_offer_index_chooses_the_power_up(int stored, PowerUpType offered)
    {
        var game = GameHost.ForTests().ToBattle();
        game.Storage.SetInt(Spu, stored);
        var powerUps = PowerUpManager.Instance!;

        powerUps.ChoosePowerUp();

        Assert.Equal(offered, powerUps.ActivePowerUp);
        // Choosing merely makes the offer; until it is activated, its effect must not be felt
        // anywhere that asks Is.
        Assert.False(powerUps.IsActive);
        Assert.False(PowerUpManager.Is(offered));
        // Choosing leaves the index alone, so repeating it gives the same offer.
        Assert.Equal(stored, game.Storage.GetInt(Spu));
    }

    [Fact]
    public void Without_a_stored_offer_one_is_drawn_and_kept_and_an_activation_stores_the_next_for_a_restart()
    {
        var storage = new MemoryKeyValueStore();
        var game = GameHost.ForTests(storage).ToBattle();
        var powerUps = PowerUpManager.Instance!;

        // The ad button's first offer, chosen when the ads start, was drawn and stored.
        var drawn = storage.GetInt(Spu, -100);
        // The default of -100 lies outside the range, so a missing key fails here rather than
        // passing as a drawn index.
        Assert.InRange(drawn, 0, 6);
        Assert.Equal(PowerUpManager.ForIndex(drawn), powerUps.ActivePowerUp);
        powerUps.ChoosePowerUp();
        Assert.Equal(drawn, storage.GetInt(Spu));

        storage.SetInt(Spu, 1);
        powerUps.ChoosePowerUp();
        powerUps.ActivatePowerUp();
        Assert.True(PowerUpManager.Is(PowerUpType.WeakEnemies));
        var next = storage.GetInt(Spu, -100);
        Assert.InRange(next, 0, 6);

        // Closed while the power-up runs: the new run offers the stored next one, not the running one.
        GameHost.ForTests(storage).ToBattle();
        var restarted = PowerUpManager.Instance!;
        Assert.False(restarted.IsActive);
        restarted.ChoosePowerUp();
        Assert.Equal(PowerUpManager.ForIndex(next), restarted.ActivePowerUp);

        // Starting the second game made its runtime the current one, so the first is made current
        // again before its manager is used.
        game.Runtime.MakeCurrent();
        powerUps.DeActivePowerUp();
        Assert.False(powerUps.IsActive);
    }

    [Fact]
    public void Three_gems_are_paid_one_tenth_of_a_second_apart_and_nothing_stays_active()
    {
        var game = GameHost.ForTests().ToBattle();
        game.Storage.SetInt(Spu, 4);
        var powerUps = PowerUpManager.Instance!;
        powerUps.ChoosePowerUp();
        var gems = game.Data.Gem;
        var button = game.Gui.adButton.WorldPosition();

        powerUps.ActivatePowerUp();
        // The gems are a one-off payment with no duration, so the power-up is already over while
        // they are still to appear.
        Assert.False(powerUps.IsActive);

        var seen = new List<HardCurrency>();
        var appeared = new List<double>();
        var start = game.Runtime.Time;
        // Sixty frames of 0.01 seconds give 0.6 seconds, ample for gems due at 0, 0.1 and 0.2. The
        // scene is searched before the step, so a gem spawned by the activation itself is timed at
        // 0.
        for (var frame = 0; frame < 60 && seen.Count < 3; frame++)
        {
            foreach (var g in game.Runtime.FindAll<HardCurrency>())
            {
                if (seen.Contains(g)) continue;
                seen.Add(g);
                appeared.Add(game.Runtime.Time - start);
                var p = g.GameObject.Position;
                // The gems appear below the button, between 0.39 and 1.91 units under it, and at
                // most 0.61 to either side.
                Assert.InRange(p.X, button.X - 0.61f, button.X + 0.61f);
                Assert.InRange(p.Y, button.Y - 1.61f - 0.3f, button.Y - 0.39f);
            }
            game.Step(0.01f);
        }
        Assert.Equal(3, appeared.Count);
        Assert.Equal(0.0, appeared[0], 6);
        Assert.Equal(0.1, appeared[1], 2);
        Assert.Equal(0.2, appeared[2], 2);
        // A gem counts when it lands, not when it appears, so the balance has not moved yet.
        Assert.Equal(gems, game.Data.Gem);

        game.RunUntil(() => game.Data.Gem == gems + 3, "the three gems to land", 5);
        // The gems are booked one by one: three events, not a single one for the lot.
        Assert.Equal(3, game.Analytics.Events.OfType<ResourceRecord>().Count(r => r.ItemId == "GemPickup"));
        Assert.False(powerUps.IsActive);
    }

    [Fact]
    public void The_offer_texts_are_written_in_persian_letters_and_the_panel_asks_on_its_own_line()
    {
        // The Arabic letter looks much like the Persian one but is a different character, so a
        // wrong one is easily missed by eye.
        const char arabicYe = '\u064A';
        const string question = " \nمیخوای ببینی ؟";
        foreach (var type in Enum.GetValues<PowerUpType>())
        {
            var label = PowerUpManager.ButtonLabel(type);
            var panel = PowerUpManager.PanelText(type);
            Assert.DoesNotContain(arabicYe, label);
            Assert.EndsWith(question, panel);
            Assert.DoesNotContain(arabicYe, panel);
            // The question starts with a space and the line break. It is cut off first, so the
            // description before it must fit on one line.
            Assert.DoesNotContain('\n', panel[..^question.Length]);
        }
        Assert.Equal("نصف قیمت", PowerUpManager.ButtonLabel(PowerUpType.HalfPriceUnits));
        Assert.Equal("3 الماس", PowerUpManager.ButtonLabel(PowerUpType.Get3Gem));
        Assert.Equal("با تماشای یک ویدئوی تبلیغاتی 3 عدد الماس دریافت کنید." + question, PowerUpManager.PanelText(PowerUpType.Get3Gem));
        Assert.Equal(
            "با تماشای یک ویدئو تبلیغاتی به مدت 2 دقیقه قیمت خرید کوتوله ها نصف می گردد." + question,
            PowerUpManager.PanelText(PowerUpType.HalfPriceUnits));
    }
}
