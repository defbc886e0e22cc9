namespace MergeKeep.Game.Tutorial;

/// <summary>On the second stage's buy hint: the lord plays "StartPart3".</summary>
public sealed class Stage2BuyTut : LordFlag
{
    public const string FlagName = "StartPart3";

    public override string Flag => FlagName;
}
