using System.Collections;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Data;
using MergeKeep.Game.Economy;
using MergeKeep.Game.UI;

namespace MergeKeep.Game.Tutorial;

/// <summary>The first lesson: the name, one unit, the start, the dropped coin.</summary>
public sealed partial class TutorialManager
{
    private IEnumerator Stage1()
    {
        Lesson = 1;
        OpenNamePanel();
        yield return Until(static () => !PanelOpen);

        HoldBoard(true);
        ShowOnCanvas(buyStage1, FirstCard());
        yield return Until(static () => Manager.Players.Count > 0);
        RemoveHint();
        Send(Events.Stage1Buy);

        var sentStart = false;
        while (true)
        {
            HoldBoard(true);
            ShowOnCanvas(startStage1, StartButton());
            yield return Until(static () => !InEditMode);
            RemoveHint();
            if (!sentStart) Send(Events.Stage1Start);
            sentStart = true;
            HoldBoard(false);

            yield return Until(static () => InEditMode);
            // A lost first stage keeps the stage at 1 and drops no coin worth teaching: the player
            // is shown the start again rather than sent on to lessons the field has no room for.
            if ((DataManager.Instance?.Stage ?? 1) != 1) break;
        }

        // Only a coin still lying on the field can be taught. A tapped one is already flying to the
        // counter: marking it untapped again would let a second tap pay for it twice.
        var coin = FirstUntappedCoin();
        if (coin != null)
        {
            // The lesson waits for the player as long as it takes; the coin must wait too.
            coin.KeepOnField();
            ShowAlone(collectCoinStage1, coin.GameObject);
            yield return Until(() => coin.Collected || coin.IsRemoved);
            RemoveHint();
            if (coin.Collected) Send(Events.Stage1Coin);
        }
        StartRoutine(Stage2());
    }

    private static SoftCurrency? FirstUntappedCoin()
    {
        foreach (var coin in Manager.Coins)
            if (!coin.IsRemoved && !coin.Collected) return coin;
        return null;
    }

    /// <summary>The name panel through the buttons, as its own button opens it: the present name in the field, ready for typing.</summary>
    private static void OpenNamePanel() => InGameGuiManager.Instance?.canvas.GetComponent<ButtonManager>()?.OpenNamePanel();

    private static Platform.Runtime.SceneObject? FirstCard() => Card(0);

    private static Platform.Runtime.SceneObject? Card(int index)
    {
        var cards = BuyButtonsManager.Instance?.Buttons;
        return cards != null && index < cards.Count ? cards[index].GameObject : null;
    }

    private Platform.Runtime.SceneObject? StartButton() => Runtime.Find("StartButton");
}
