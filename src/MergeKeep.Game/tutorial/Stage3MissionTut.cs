namespace MergeKeep.Game.Tutorial;

/// <summary>On the missions hint: the lord plays "GoToMissions".</summary>
public sealed class Stage3MissionTut : LordFlag
{
    public const string FlagName = "GoToMissions";

    public override string Flag => FlagName;
}
