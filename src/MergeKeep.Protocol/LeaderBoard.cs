namespace MergeKeep.Protocol;

/// <summary>One leaderboard row as the server ranks it; <see cref="MyRank"/> marks the asking player's own row.</summary>
public sealed class LeaderBoard
{
    public int Rank { get; set; }
    public string Name { get; set; } = "";
    public int Score { get; set; }
    public bool MyRank { get; set; }
}
