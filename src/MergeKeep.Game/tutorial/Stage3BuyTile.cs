namespace MergeKeep.Game.Tutorial;

/// <summary>On the tile hint; the lord points the same way as for the missions: the lord plays "GoToMissions".</summary>
public sealed class Stage3BuyTile : LordFlag
{
    public const string FlagName = "GoToMissions";

    public override string Flag => FlagName;
}
