namespace MergeKeep.Game.Units;

/// <summary>A wall of a unit: it only stands on its tile and takes the enemies' blows.</summary>
public class Shield : UnitBase
{
}
