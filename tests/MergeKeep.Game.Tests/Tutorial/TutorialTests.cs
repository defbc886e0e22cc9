/*
 * Plays the tutorial through as a player would, from the name panel to the last purchase in stage
 * three, and checks which hint shows and which "Tutorial:" events are sent. The helpers at the top
 * make one move each and wait for its effect, so a test reads as a row of moves and expected
 * hints. Tests that begin at a later stage first prepare a profile in a game without the tutorial,
 * quit it, and start again on the same storage. Events are read from the analytics of the game
 * passed in, so a restarted game is judged on its own events only.
 */
using MergeKeep.Game.Battle;
using MergeKeep.Game.Economy;
using MergeKeep.Game.Meta;
using MergeKeep.Game.Tests.Support;
using MergeKeep.Game.Tutorial;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;
using MergeKeep.Testing.Runtime;
using Xunit;
using static MergeKeep.Game.Tutorial.TutorialManager;

namespace MergeKeep.Game.Tests.Tutorial;

public sealed class TutorialTests
{
    // ----- the moves a player makes, and what the tutorial shows -----

    private static GameHost Start(IKeyValueStore? storage = null, Action<GameHost>? before = null)
    {
        var game = GameHost.ForTests(storage, adjust: static s => s.Set(TutorialSettings.On));
        return game.ToBattle();
    }

    /// <summary>
    /// Looked up by name at each call, not kept, so null tells that the tutorial object is no
    /// longer in the scene; the end of the lessons is recognised by that.
    /// </summary>
    private static TutorialManager? Tut(GameHost game)
    {
        game.Runtime.MakeCurrent();
        var o = game.Runtime.Find(ObjectName);
        return o?.GetComponent<TutorialManager>();
    }

    /// <summary>
    /// Null covers three cases alike: no tutorial, no hint shown yet, and a last hint that has been
    /// removed.
    /// </summary>
    private static string? Hint(GameHost game) =>
        Tut(game)?.lastTutorialObject is { IsRemoved: false } h ? h.Name : null;

    private static void WaitForHint(GameHost game, string template, double seconds = 5) =>
        game.RunUntil(() => Hint(game) == template + "(Clone)", "the hint " + template, seconds);

    /// <summary>
    /// Keeps the order of sending and any repeats, so comparing the list with an expected one
    /// checks order and count together.
    /// </summary>
    private static List<string> Design(GameHost game) =>
        game.Analytics.Events.OfType<DesignRecord>().Select(static d => d.EventId).Where(static e => e.StartsWith("Tutorial:", StringComparison.Ordinal)).ToList();

    // Nothing on the field moves or is bought while a coin lies there: the player picks them up first.
    private static void BuyUnit(GameHost game)
    {
        WaitNoCoins(game);
        // Counted before the tap, so the new unit shows as a rise: with 2 units on the field the
        // wait ends at 3. The player needs the coins for it, or the wait runs out.
        var before = game.Manager.Players.Count;
        game.Tap(BuyButtonsManager.Instance!.Buttons[0]);
        game.RunUntil(() => game.Manager.Players.Count > before, "a bought unit on the field");
    }

    private static void CloseName(GameHost game)
    {
        ButtonManager.Instance!.ClosePanel(game.Gui.editNamePanel);
        game.Step();
    }

    /// <summary>
    /// Plays one battle to its end, won or lost, and returns with the HUD at rest so that the next
    /// tap finds its button in place.
    /// </summary>
    private static void PlayStage(GameHost game)
    {
        game.RunUntil(() => game.Manager.ActiveShowAnims == 0, "the HUD in place");
        game.Tap("StartButton");
        // The battle has to be seen first: the game is in edit mode before the start too, so the
        // next wait alone could end at once.
        game.RunUntil(() => game.Manager.gameState == GameStatus.InBattleMode, "the battle");
        game.RunUntil(() => game.Manager.gameState == GameStatus.InEditMode, "the stage to end", 120);
        // The HUD slides back in; its buttons are where they belong once it has settled.
        game.RunUntil(() => game.Manager.ActiveShowAnims == 0, "the HUD back in place");
        game.Step();
    }

    /// <summary>
    /// A tapped coin stays in the list while it flies to the counter, so it is passed over here;
    /// null means there is none left to tap.
    /// </summary>
    private static SoftCurrency? FieldCoin(GameHost game) => game.Manager.Coins.FirstOrDefault(static c => !c.IsRemoved && !c.Collected);

    /// <summary>Plays the first lesson from a fresh profile up to the end of the first battle.</summary>
    private static GameHost ThroughFirstBattle()
    {
        var game = AtStageOneStart();
        PlayStage(game);
        return game;
    }

    private static void MergeFirstPair(GameHost game)
    {
        WaitNoCoins(game);
        var units = game.Manager.Players;
        // Needs a first unit and another of the same type and level; with no such twin First
        // throws. For levels 1, 2, 1 of one type it pairs the first with the third.
        var (a, b) = (units[0], units.First(u => u != units[0] && u.type == units[0].type && u.level == units[0].level));
        game.Drag(a, b.Tile!);
        // A level above 1 is the sign of the merge, which holds only as long as no unit had such a
        // level before.
        game.RunUntil(() => game.Manager.Players.Exists(static p => p.level > 1), "a merged unit");
    }

    private static void WaitNoCoins(GameHost game) =>
        game.RunUntil(() => game.Manager.Coins.Count == 0, "the field's coins to go", 20);

    // ----- the lessons -----

    [Fact]
    public void A_fresh_profile_is_taught_stages_one_to_three_with_each_design_event_once_in_order()
    {
        var game = Start();
        game.Data.AddCoin(1000);
        game.Data.AddGem(100);
        var gui = game.Gui;
        // The name comes first; nothing points anywhere until its panel is closed.
        Assert.True(gui.editNamePanel.ActiveSelf);
        game.RunFrames(30);
        Assert.Null(Hint(game));
        CloseName(game);
        WaitForHint(game, "BuyStage1Hint");
        Assert.True(gui.panelActive);
        BuyUnit(game);
        WaitForHint(game, "StartStageHint");
        PlayStage(game);

        WaitForHint(game, "CollectCoinHint");
        var coin = FieldCoin(game)!;
        // The lesson waits as long as the player needs: the coin waits with it.
        game.RunSeconds(SoftCurrency.LifeSeconds + 5);
        // The wait went 5 seconds past a coin's life, so a coin still lying there was held by the
        // lesson.
        Assert.False(coin.IsRemoved);
        game.Tap(coin);
        WaitForHint(game, "BuyStage2Hint");
        Assert.Equal(2, game.Data.Stage);

        // With the unit from stage one these two make the three that the lesson's first step asks
        // for.
        BuyUnit(game);
        BuyUnit(game);
        WaitForHint(game, "MergeHint");
        // The merge is made by dragging on the field, and unlike the first buy hint this one
        // leaves no panel flag set.
        Assert.False(gui.panelActive);
        MergeFirstPair(game);
        WaitForHint(game, "FillStage2Hint");
        BuyUnit(game);
        WaitForHint(game, "StartStageHint");
        PlayStage(game);
        Assert.Equal(3, game.Data.Stage);

        WaitForHint(game, "OpenMissionsHint");
        game.Tap(gui.missionsButton);
        WaitForHint(game, "ClaimPrizeHint");
        Assert.True(gui.tutorialPanelActive);
        // The claim is made on the card's bar. Until then the tutorial holds the panel flag
        // checked above, and it has to let go before the missions panel is closed.
        game.Tap(gui.missionCardLogin.Find("Slider")!);
        game.RunUntil(() => Hint(game) == null, "the prize hint to go");
        Assert.False(gui.tutorialPanelActive);
        ButtonManager.Instance!.ClosePanel(gui.missionsPanel);
        WaitForHint(game, "BuyTileHint");
        WaitNoCoins(game);
        BuyTile(game, TutorialTile);
        WaitForHint(game, "BuyButtonHint");
        BuyCard(game);
        game.RunUntil(() => Tut(game) == null, "the tutorial to be over");

        // Equality of the whole lists fails on a missing, repeated or misplaced event.
        Assert.Equal(Events.All, Design(game));
    }

    private static void BuyTile(GameHost game, int index)
    {
        // The tap only opens the purchase panel; the purchase is made by its confirm button.
        // Waiting for the panel flag to drop leaves the field free for the next tap.
        game.Tap(game.Manager.Tiles[index]);
        game.RunUntil(() => game.Gui.purchaseButtonPanel.ActiveSelf, "the purchase panel");
        game.Confirm();
        game.RunUntil(() => !game.Gui.panelActive, "the purchase panel to close");
    }

    /// <summary>A fresh profile with coins to spare, through the name and the first buy, the start button's hint up.</summary>
    private static GameHost AtStageOneStart()
    {
        var game = Start();
        game.Data.AddCoin(1000);
        CloseName(game);
        WaitForHint(game, "BuyStage1Hint");
        BuyUnit(game);
        WaitForHint(game, "StartStageHint");
        return game;
    }

    /// <summary>
    /// The bytes each frame that made no object allocated, over some hundred frames at one spot,
    /// after as many frames at that spot first (first calls and first sizes are paid there); a frame
    /// during which another test's thread set off a collection cannot be counted and is left out.
    /// </summary>
    private static List<long> SteadyFrameBytes(GameHost game, int frames = 300)
    {
        game.RunFrames(frames);
        var bytes = new List<long>();
        for (var i = 0; i < frames; i++)
        {
            // Creating an object allocates by nature, so the count is taken on both sides of the
            // step and a frame that raised it is left out.
            var made = game.Runtime.ObjectsCreated;
            var spent = ThreadBytes.Of(() => game.Step());
            if (game.Runtime.ObjectsCreated == made && spent is { } b) bytes.Add(b);
        }
        return bytes;
    }

    [Fact]
    public void While_the_first_lesson_waits_for_the_player_a_frame_allocates_nothing()
    {
        var game = Start();
        game.Data.AddCoin(1000);
        // Measured with the name panel still open; each later spot is reached by playing on in the
        // same game, so the order of these steps matters.
        var name = SteadyFrameBytes(game);
        CloseName(game);
        WaitForHint(game, "BuyStage1Hint");
        var buy = SteadyFrameBytes(game);
        BuyUnit(game);
        WaitForHint(game, "StartStageHint");
        var start = SteadyFrameBytes(game);

        foreach (var (spot, bytes) in new[] { ("the name panel", name), ("the first card's hint", buy), ("the start button's hint", start) })
        {
            // Without this floor an empty list would pass as a list without spending. Of the 300
            // measured frames at most 50 may have been left out.
            Assert.True(bytes.Count >= 250, $"{spot}: only {bytes.Count} frames made no object");
            var spending = bytes.FindAll(static b => b != 0);
            Assert.True(spending.Count == 0, $"{spot}: {spending.Count} of {bytes.Count} frames allocated, the first ones {string.Join(", ", spending.Take(5))} B");
        }
    }

    private static void BuyCard(GameHost game)
    {
        game.Tap(BuyButtonsManager.Instance!.Buttons[TutorialCard]);
        game.RunUntil(() => game.Gui.purchaseButtonPanel.ActiveSelf, "the purchase panel");
        game.Confirm();
        game.RunUntil(() => !game.Gui.panelActive, "the purchase panel to close");
    }

    [Fact]
    public void A_coin_tapped_before_the_stage_ends_pays_once_and_the_lesson_moves_on_without_its_event()
    {
        var game = AtStageOneStart();
        game.Tap("StartButton");
        // Both conditions are needed: a coin may drop while enemies are still alive, and the tap
        // has to come just before the stage ends.
        game.RunUntil(() => game.Manager.Coins.Count > 0 && game.Manager.Enemies.Count == 0, "the last enemy's coin", 120);
        var coin = game.Manager.Coins[0];
        game.Tap(coin);
        // Read after the tap but before the coin arrives, and the coin pays on arrival. With 1000
        // here and a coin worth 5 the end must be 1005; a second payment would give 1010.
        var paid = game.Data.Coin;
        game.RunUntil(() => game.Manager.gameState == GameStatus.InEditMode, "the stage to end", 30);
        // Still flying when the lesson looks for a coin: a second tap on it must not pay again.
        Assert.False(coin.IsRemoved);
        game.Tap(coin);
        game.RunUntil(() => coin.IsRemoved, "the coin to arrive");
        game.RunSeconds(2);
        Assert.Equal(paid + coin.value, game.Data.Coin);
        WaitForHint(game, "BuyStage2Hint");
        // The coin was tapped before the lesson could ask for it, so the step is passed without
        // being reported.
        Assert.DoesNotContain(Events.Stage1Coin, Design(game));
    }

    [Fact]
    public void A_lost_first_stage_points_at_the_start_again_and_sends_no_event_twice()
    {
        var game = AtStageOneStart();
        game.Tap("StartButton");
        game.RunUntil(() => game.Manager.gameState == GameStatus.InBattleMode, "the battle");
        // An enemy at the end line.
        EndChecker.Instance!.collided = true;
        // The stage ends without a win, so the stage number must stay at 1 and the lesson falls
        // back to its start hint.
        game.RunUntil(() => game.Manager.gameState == GameStatus.InEditMode, "the lost stage");

        WaitForHint(game, "StartStageHint");
        Assert.Equal(1, game.Data.Stage);
        Assert.True(game.Gui.panelActive);
        PlayStage(game);
        WaitForHint(game, "CollectCoinHint");
        // The start button was pressed twice, once for the lost battle and once for the won one,
        // yet its event appears once.
        Assert.Equal([Events.Stage1Buy, Events.Stage1Start], Design(game));
    }

    [Fact]
    public void A_restart_in_the_middle_of_stage_two_sends_its_first_step_again()
    {
        var game = ThroughFirstBattle();
        WaitForHint(game, "CollectCoinHint");
        game.Tap(FieldCoin(game)!);
        WaitForHint(game, "BuyStage2Hint");
        BuyUnit(game);
        BuyUnit(game);
        WaitForHint(game, "MergeHint");
        game.Quit();

        // The same storage carries stage and units over. The units bought before the quit already
        // satisfy the buying step, so the merge hint comes without another purchase.
        var again = Start(game.Storage);
        Assert.Equal(2, again.Data.Stage);
        WaitForHint(again, "MergeHint");
        // Only the new game's events are listed, so the buy event here was sent again after the
        // restart.
        Assert.Equal([Events.Stage2Buy], Design(again));
    }

    [Fact]
    public void With_the_login_reward_claimed_the_mission_hints_are_skipped_and_the_board_is_free()
    {
        var storage = new MemoryKeyValueStore();
        var first = GameHost.ForTests(storage).ToBattle();
        first.Data.Stage = 3;
        first.Data.AddGem(100);
        // The instance belongs to the game now running, so the claim has to be made before the
        // second game starts.
        MissionManager.Instance!.Claim(MissionManager.MissionType.Login);
        Assert.True(MissionManager.Instance.Missions.First(static m => m.MissionType == MissionManager.MissionType.Login).Claimed);
        first.Quit();

        var game = Start(storage);
        WaitForHint(game, "BuyTileHint");
        // With the flag down the tile hint does not block the field, which the purchase and the
        // drag below rely on.
        Assert.False(game.Gui.panelActive);
        // Units still move: one bought and dragged to another tile stays there.
        BuyUnit(game);
        var unit = game.Manager.Players[0];
        var to = game.Manager.Tiles.First(t => t.IsFree);
        game.Drag(unit, to);
        game.RunUntil(() => unit.Tile == to, "the unit on its new tile");
        Assert.DoesNotContain(Events.Stage3Missions, Design(game));
        Assert.DoesNotContain(Events.Stage3Reward, Design(game));
    }

    [Fact]
    public void Closing_the_tile_panel_without_buying_or_buying_another_tile_shows_the_tile_hint_again()
    {
        var storage = new MemoryKeyValueStore();
        var first = GameHost.ForTests(storage).ToBattle();
        first.Data.Stage = 3;
        first.Data.AddGem(100);
        MissionManager.Instance!.Claim(MissionManager.MissionType.Login);
        first.Quit();

        var game = Start(storage);
        WaitForHint(game, "BuyTileHint");
        game.Tap(game.Manager.Tiles[TutorialTile]);
        // The open panel takes the hint away, so its return after the panel closes is a new
        // showing and not the old hint left standing.
        game.RunUntil(() => Hint(game) == null, "the hint to give way to the panel");
        ButtonManager.Instance!.DeactivePurchaseButtonPanel();
        WaitForHint(game, "BuyTileHint");

        // A purchase that succeeds but on the neighbouring tile must not count as the lesson's
        // step, so the hint returns and no event is sent.
        BuyTile(game, TutorialTile + 1);
        WaitForHint(game, "BuyTileHint");
        Assert.DoesNotContain(Events.Stage3Tile, Design(game));

        // The right tile, bought after both detours, still moves the lesson on.
        BuyTile(game, TutorialTile);
        WaitForHint(game, "BuyButtonHint");
        Assert.Contains(Events.Stage3Tile, Design(game));
    }

    [Fact]
    public void From_stage_four_on_nothing_is_shown_and_nothing_sent()
    {
        var storage = new MemoryKeyValueStore();
        var first = GameHost.ForTests(storage).ToBattle();
        first.Data.Stage = 4;
        first.Quit();

        var game = Start(storage);
        game.RunSeconds(3);
        // The tutorial object itself must be gone, not just without a hint, even though the
        // setting is on.
        Assert.Null(Tut(game));
        Assert.False(game.Gui.panelActive);
        Assert.False(game.Gui.editNamePanel.ActiveSelf);
        Assert.Empty(Design(game));
    }
}
