/*
 * Runs ContentLint.Check on a battle scene twice: first untouched, where the list of problems must
 * be empty, then with one child destroyed and another renamed, where the list must hold a message
 * for both.
 */
using MergeKeep.Game.Data;
using MergeKeep.Game.Scenes;
using MergeKeep.Platform.Runtime;
using MergeKeep.Tools;

namespace MergeKeep.Game.Tests.Data;

public class GiftAndLeaderboardLintTests
{
    [Fact]
    public void A_gift_group_without_its_spawn_point_and_a_row_card_without_its_stage_text_are_reported()
    {
        var game = GameHost.ForTests().ToBattle();
        // Without this check, the later messages could have come from the untouched scene.
        Assert.Empty(ContentLint.Check(game.Runtime));

        var gift = game.Gui.shopPanel.FindDeep(ServerFeatures.GiftGroupName)!;
        Component.Destroy(gift.Find(ServerFeatures.GiftSpawnName));
        game.Constants.leaderBoardCard.Find(LeaderBoardRow.StageChild)!.Name = "Stage";

        var problems = ContentLint.Check(game.Runtime);
        Assert.Contains("the gift-code group has no spawnPos in the scene", problems);
        Assert.Contains("the row card leaderBoardCard has no text \"Score\"", problems);
    }
}
