namespace MergeKeep.Protocol;

/// <summary>Stored and sent as these numbers.</summary>
public enum UnitTypes
{
    Archer = 0,
    Shield = 1,
    Sleepy = 2,
    GroundSpike = 3,
}
