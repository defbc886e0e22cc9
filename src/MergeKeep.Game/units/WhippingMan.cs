namespace MergeKeep.Game.Units;

/// <summary>The enemy that walks up to the units and stands there, blocking, with no blow of its own.</summary>
public class WhippingMan : EnemyBase
{
}
