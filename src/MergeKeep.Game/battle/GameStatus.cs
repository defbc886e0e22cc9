namespace MergeKeep.Game.Battle;

/// <summary>The battle controller's mode. InHome is only the value before the controller has started.</summary>
public enum GameStatus
{
    InHome = 0,
    InEditMode = 1,
    InBattleMode = 2,
}
