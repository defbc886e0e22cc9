/*
 * Names the enemy kinds, each with an explicitly fixed number.
 */
namespace MergeKeep.Game.Battle;

public enum EnemyTypes
{
    SwordsMan = 0,
    WhippingMan = 1,
}
