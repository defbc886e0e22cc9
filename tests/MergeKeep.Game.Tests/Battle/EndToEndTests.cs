/*
 * Plays one won and one lost stage from placing the units to the return to edit mode, with the
 * fights left to the real units and enemies. Both tests keep the same order: place units, copy the
 * stored unit list, start the stage, run until edit mode, then compare the field with that copy.
 * The fight changes the objects on the field but must leave the stored list as it was, since the
 * field is set up again to match it.
 */
using MergeKeep.Game.Battle;
using MergeKeep.Game.Tests.Support;
using MergeKeep.Game.Units;
using MergeKeep.Platform.Services;

namespace MergeKeep.Game.Tests.Battle;

// Whole stages with real units and enemies, on the stepped clock.
public class EndToEndTests
{
    [Fact]
    public void A_won_stage_brings_the_fallen_back_on_their_tiles_and_opens_the_field()
    {
        var game = GameHost.ForTests().ToBattle();
        game.Data.Stage = 2;
        var m = game.Manager;
        // Row 1: a shield in front that will fall, an archer behind it; rows 2 and 3: an archer each.
        var shield = m.AddUnit(UnitTypes.Shield, 1, m.Tiles[1], true)!;
        var back = m.AddUnit(UnitTypes.Archer, 1, m.Tiles[6], true)!;
        m.AddUnit(UnitTypes.Archer, 3, m.Tiles[2], true);
        m.AddUnit(UnitTypes.Archer, 3, m.Tiles[3], true);
        // ToList makes a separate copy. Keeping the stored list itself would compare it with
        // itself at the end and miss a change made in place.
        var stored = game.Data.Units.ToList();
        game.RunSeconds(1);
        m.StartStage();
        // The archer behind only scratches until the shield in front of it has fallen.
        shield.Health = 0.5f;
        var power = back.attackPower;
        back.attackPower = 0.01f;
        game.RunUntil(() => shield.state == UnitBase.Status.Dead, "the shield to fall", 30);
        // With the shield down, the archer now needs to win its lane, so it gets ten times its
        // normal power back.
        back.attackPower = power * 10;
        game.RunUntil(() => m.gameState == GameStatus.InEditMode, "the stage to end in edit mode", 60);

        Assert.Equal(3, game.Data.Stage);
        Assert.Contains(new ProgressionRecord(ProgressionStatus.Complete, "Stage2"), game.Analytics.Events);
        // Tiles 1 to 3 carry the units, so only the other opened tiles are listed. Tile 10 below
        // shows where the opening ends.
        foreach (var i in new[] { 0, 4, 5, 6, 7, 8, 9 }) Assert.False(m.Tiles[i].IsLock(), $"tile {i} still locked");
        Assert.True(m.Tiles[10].IsLock());
        var revived = m.Tiles[1].UnitOnIt!;
        // A fallen unit comes back as a new object on its old tile, so a reference taken before
        // the fight must not be used after it.
        Assert.NotSame(shield, revived);
        Assert.Equal(UnitTypes.Shield, revived.type);
        Assert.Equal(revived.baseHealth, revived.Health);
        Assert.Equal(4, m.Players.Count);
        Assert.All(m.Players, p => Assert.Equal(p.baseHealth, p.Health));
        Assert.Equal(stored, game.Data.Units);
    }

    [Fact]
    public void An_enemy_through_an_open_lane_fails_the_stage_and_the_stored_field_comes_back()
    {
        var game = GameHost.ForTests().ToBattle();
        game.Data.Stage = 4;
        var m = game.Manager;
        // A single archer on tile 2 leaves the other lanes open, which is what lets an enemy
        // through.
        var archer = m.AddUnit(UnitTypes.Archer, 1, m.Tiles[2], true)!;
        var stored = game.Data.Units.ToList();
        game.RunSeconds(1);
        m.StartStage();
        game.RunUntil(() => m.gameState == GameStatus.InEditMode, "the stage to end in edit mode", 90);

        Assert.Equal(4, game.Data.Stage);
        Assert.Contains(new ProgressionRecord(ProgressionStatus.Fail, "Stage4"), game.Analytics.Events);
        Assert.Empty(m.Enemies);
        // The archer is replaced on a lost stage too: the old object is removed and a new one at
        // full health stands on tile 2.
        Assert.True(archer.IsRemoved);
        var back = Assert.Single(m.Players);
        Assert.Same(m.Tiles[2], back.Tile);
        Assert.Same(back, m.Tiles[2].UnitOnIt);
        Assert.Equal(back.baseHealth, back.Health);
        Assert.Equal(stored, game.Data.Units);
        // Only the stored tile is taken; every other tile is free again.
        Assert.Equal(1, m.Tiles.Count(t => !t.Empty && !t.IsPit));
    }
}
