namespace MergeKeep.Game.Units;

/// <summary>A ground spike: stands on its tile; it has no fighting of its own.</summary>
public class Spike : UnitBase
{
}
