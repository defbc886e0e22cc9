namespace MergeKeep.Game.Tutorial;

/// <summary>On the start hint: the lord plays "Stage1Start".</summary>
public sealed class Stage1StartStageTut : LordFlag
{
    public const string FlagName = "Stage1Start";

    public override string Flag => FlagName;
}
