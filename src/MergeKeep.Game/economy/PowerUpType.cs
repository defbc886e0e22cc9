/*
 * Names the power-up that a watched ad activates.
 */
namespace MergeKeep.Game.Economy;

public enum PowerUpType
{
    StrongPlayers = 0,
    WeakEnemies = 1,
    DoubleCoinDrop = 2,
    HalfPriceUnits = 3,
    DoublePlayerHp = 4,
    HalfEnemyHp = 5,
    /// <summary>
    /// Skips AdManager's 120-second active period; cooldown starts at once.
    /// </summary>
    Get3Gem = 6,
}
