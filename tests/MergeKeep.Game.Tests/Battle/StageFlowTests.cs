using MergeKeep.Game.Battle;
using MergeKeep.Game.Scenes;
using MergeKeep.Game.Tests.Support;
using MergeKeep.Platform.Services;

namespace MergeKeep.Game.Tests.Battle;

public class StageFlowTests
{
    [Fact]
    public void OfflineStartReachesTheBattleSceneAboutThreeSecondsIn()
    {
        var game = new TestGame();
        Assert.Equal(GameScenes.Loading, game.Runtime.ActiveSceneName);
        game.Seconds(2.9);
        Assert.Equal(GameScenes.Loading, game.Runtime.ActiveSceneName);
        Assert.True(game.Until(() => game.Runtime.ActiveSceneName == GameScenes.Battle, 1.0));
        game.Step();
        Assert.Equal(GameStatus.InEditMode, game.Manager.gameState);
        Assert.Equal(21, game.Manager.Tiles.Count);
        Assert.Equal(5, game.Manager.SpawnPoints.Count);
    }

    [Fact]
    public void StartStageSendsTheStartEventAndSpawnsTheWave()
    {
        var game = new TestGame().ToBattle();
        game.Manager.StartStage();
        Assert.Equal(GameStatus.InBattleMode, game.Manager.gameState);
        Assert.Single(game.Manager.Enemies);
        Assert.Contains(new ProgressionRecord(ProgressionStatus.Start, "Stage1"), game.Analytics.Events);
    }
}
