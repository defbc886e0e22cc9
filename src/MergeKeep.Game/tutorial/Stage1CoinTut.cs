namespace MergeKeep.Game.Tutorial;

/// <summary>On the coin hint of the first stage: the lord plays "Stage1Coin".</summary>
public sealed class Stage1CoinTut : LordFlag
{
    public const string FlagName = "Stage1Coin";

    public override string Flag => FlagName;
}
