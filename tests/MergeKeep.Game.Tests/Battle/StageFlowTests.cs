/*
 * Follows a stage through GameManager, from the loading scene to edit mode, into battle with
 * StartStage and back again after a win or a loss. The outcome is forced instead of fought for:
 * the enemies are destroyed and cleared for a win, or one is put on the end line for a loss. The
 * tests then read the stage number, the tile locks, the gems and the progression events, whose
 * names must carry the stage that was played and not the one that follows.
 */
using MergeKeep.Game.Battle;
using MergeKeep.Game.Economy;
using MergeKeep.Game.Scenes;
using MergeKeep.Game.Tests.Support;
using MergeKeep.Platform.Services;

namespace MergeKeep.Game.Tests.Battle;

public class StageFlowTests
{
    [Fact]
    public void Offline_start_reaches_the_battle_scene_about_three_seconds_in()
    {
        var game = GameHost.ForTests();
        Assert.Equal(GameScenes.Loading, game.Runtime.ActiveSceneName);
        // Together with the one-second limit below, this holds the change of scene between 2.9 and
        // 3.9 seconds after the start.
        game.RunSeconds(2.9);
        Assert.Equal(GameScenes.Loading, game.Runtime.ActiveSceneName);
        game.RunUntil(() => game.Runtime.ActiveSceneName == GameScenes.Battle, "the battle scene to open", 1.0);
        // The scene is open at this point, and one further step gives its controller the chance to
        // reach edit mode.
        game.Step();
        Assert.Equal(GameStatus.InEditMode, game.Manager.gameState);
        Assert.Equal(21, game.Manager.Tiles.Count);
        Assert.Equal(5, game.Manager.SpawnPoints.Count);
    }

    [Fact]
    public void Start_stage_marks_the_uploads_and_sends_the_start_event()
    {
        var game = GameHost.ForTests().ToBattle();
        game.Manager.StartStage();
        Assert.Equal(GameStatus.InBattleMode, game.Manager.gameState);
        Assert.True(game.Data.NeedUpdate());
        Assert.Single(game.Manager.Enemies);
        Assert.Contains(new ProgressionRecord(ProgressionStatus.Start, "Stage1"), game.Analytics.Events);
        // A second press in battle does nothing.
        game.Manager.StartStage();
        Assert.Single(game.Analytics.Events.OfType<ProgressionRecord>());
    }

    [Fact]
    public void Winning_stage_one_pays_a_gem_raises_the_stage_and_opens_tiles_one_and_three()
    {
        var game = GameHost.ForTests().ToBattle();
        var gemsBefore = game.Data.Gem;
        game.Manager.StartStage();
        // Stage one's only spawn is over within 0.41 seconds, so after 0.45 an empty enemy list
        // means a beaten wave and not one still to come.
        game.RunSeconds(0.45);
        // The loop runs over a copy, so it holds even if destroying an enemy takes it out of the
        // manager's list. The list is then emptied in any case, and the next step finds no enemy
        // left.
        foreach (var e in game.Manager.Enemies.ToArray()) MergeKeep.Platform.Runtime.Component.Destroy(e.GameObject);
        game.Manager.Enemies.Clear();
        game.Step();
        Assert.Equal(GameStatus.InEditMode, game.Manager.gameState);
        Assert.Equal(2, game.Data.Stage);
        Assert.False(game.Manager.Tiles[1].IsLock());
        Assert.False(game.Manager.Tiles[3].IsLock());
        Assert.True(game.Manager.Tiles[0].IsLock());
        var events = game.Analytics.Events.OfType<ProgressionRecord>().ToList();
        // The whole list is compared in order, so a repeated event, or a completion that already
        // carried the raised stage number, would fail.
        Assert.Equal(new[] { new ProgressionRecord(ProgressionStatus.Start, "Stage1"), new ProgressionRecord(ProgressionStatus.Complete, "Stage1") }, events);
        // The reward is one gem pickup that pays only when it reaches the counter.
        var pickup = game.Runtime.FindAll<HardCurrency>();
        Assert.Single(pickup);
        Assert.Equal(gemsBefore, game.Data.Gem);
        game.RunUntil(() => game.Data.Gem == gemsBefore + 1, "the stage gem to land", 3);

        // The HUD's show animations are allowed to end before the next stage is started;
        // ActiveShowAnims counts those still running.
        game.RunUntil(() => game.Manager.ActiveShowAnims == 0, "the HUD to slide back in", 3);
        game.Manager.StartStage();
        Assert.Contains(new ProgressionRecord(ProgressionStatus.Start, "Stage2"), game.Analytics.Events);
    }

    [Fact]
    public void An_enemy_at_the_end_line_fails_the_stage_with_the_same_name_and_keeps_the_stage()
    {
        var game = GameHost.ForTests().ToBattle();
        game.Data.Stage = 4;
        game.Manager.StartStage();
        game.RunSeconds(0.1);
        var enemy = game.Manager.Enemies[0];
        var line = EndChecker.Instance!.GameObject.Position;
        // Moving the enemy onto the line replaces the walk there. The short run that follows gives
        // the contact time to be noticed and the failure to be handled.
        enemy.GameObject.Position = line;
        game.RunSeconds(0.05);
        Assert.Equal(GameStatus.InEditMode, game.Manager.gameState);
        Assert.Equal(4, game.Data.Stage);
        // The flag has to be lowered again with the failure, because a raised one ends a running
        // stage and would carry over into the next.
        Assert.False(EndChecker.Instance.collided);
        Assert.Contains(new ProgressionRecord(ProgressionStatus.Fail, "Stage4"), game.Analytics.Events);
    }

    [Fact]
    public void The_hud_counters_follow_the_store_every_frame()
    {
        var game = GameHost.ForTests().ToBattle();
        game.Data.Coin = 1234;
        game.Data.Gem = 56;
        game.Step();
        string TextOf(MergeKeep.Platform.Runtime.SceneObject o) => o.GetComponent<MergeKeep.Platform.Runtime.UIText>()!.Text;
        Assert.Equal("1234", TextOf(game.Gui.moneyText));
        Assert.Equal("1234", TextOf(game.Gui.midBattleCoin));
        Assert.Equal("56", TextOf(game.Gui.gemText));
        Assert.Equal("1", TextOf(game.Gui.stageText));
        // Looked at again in battle, since the counter shown there must keep following the store
        // after the stage has started.
        game.Manager.StartStage();
        game.Data.Coin = 7;
        game.Step();
        Assert.Equal("7", TextOf(game.Gui.midBattleCoin));
    }
}
