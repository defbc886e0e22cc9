namespace MergeKeep.Game.Meta;

/// <summary>One of today's missions: its progress, whether it reached its target, whether it was paid.</summary>
public sealed class Mission
{
    public MissionManager.MissionType MissionType;
    public int Count;
    public bool Done;
    public bool Claimed;

    public Mission(MissionManager.MissionType missionType, int count, bool done, bool claimed)
    {
        MissionType = missionType;
        Count = count;
        Done = done;
        Claimed = claimed;
    }
}
