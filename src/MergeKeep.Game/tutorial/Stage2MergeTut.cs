namespace MergeKeep.Game.Tutorial;

/// <summary>On the merge hint: the lord plays "Merge".</summary>
public sealed class Stage2MergeTut : LordFlag
{
    public const string FlagName = "Merge";

    public override string Flag => FlagName;
}
