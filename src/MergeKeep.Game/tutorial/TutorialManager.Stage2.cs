using System.Collections;
using MergeKeep.Game.Units;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Tutorial;

/// <summary>
/// The second lesson: three units fill the three open tiles, a merge frees one, a fourth fills it,
/// then the start. It hands over to the third lesson as the battle begins.
/// </summary>
public sealed partial class TutorialManager
{
    private IEnumerator Stage2()
    {
        Lesson = 2;
        HoldBoard(true);
        ShowOnCanvas(buyStage2, FirstCard());
        yield return Until(static () => Manager.Players.Count >= 3);
        RemoveHint();
        Send(Events.Stage2Buy);
        HoldBoard(false);
        var (one, other) = MergePair();
        ShowAlone(mergeStage2, one, other);

        yield return Until(static () => Manager.Players.Exists(static p => p.level > 1));
        RemoveHint();
        Send(Events.Stage2Merge);
        HoldBoard(true);
        ShowOnCanvas(fillStage2, FirstCard());

        yield return Until(static () => Manager.Players.Count >= 3);
        RemoveHint();
        Send(Events.Stage2Fill);
        ShowOnCanvas(startStage1, StartButton());

        yield return Until(static () => !InEditMode);
        RemoveHint();
        Send(Events.Stage2Start);
        HoldBoard(false);
        StartRoutine(Stage3());
    }

    /// <summary>Two units the player can merge (same type, same level), for the hand to drag between.</summary>
    private static (SceneObject? One, SceneObject? Other) MergePair()
    {
        var players = Manager.Players;
        for (var i = 0; i < players.Count; i++)
            for (var j = i + 1; j < players.Count; j++)
                if (CanMerge(players[i], players[j])) return (players[i].GameObject, players[j].GameObject);
        return (players.Count > 0 ? players[0].GameObject : null, null);
    }

    private static bool CanMerge(UnitBase a, UnitBase b) => a.type == b.type && a.level == b.level;
}
