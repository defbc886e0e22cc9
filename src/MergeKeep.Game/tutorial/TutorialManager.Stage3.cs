using System.Collections;
using MergeKeep.Game.Meta;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Tutorial;

/// <summary>
/// The third lesson: the login mission's reward, a tile, the second shop card. It starts while the
/// second stage's battle still runs and waits for edit mode.
/// </summary>
public sealed partial class TutorialManager
{
    private IEnumerator Stage3()
    {
        Lesson = 3;
        HoldBoard(true);
        yield return Until(static () => InEditMode);

        var gui = InGameGuiManager.Instance!;
        var login = LoginMission();
        if (login == null) Runtime.Services.Log.Warning("tutorial: no login mission to teach; its hints are skipped");
        if (login != null && !login.Claimed)
        {
            ShowOnCanvas(openMissionStage3, gui.missionsButton);
            yield return Until(() => gui.missionsPanel != null && gui.missionsPanel.ActiveInHierarchy);
            TutorialPanelActive = true;
            RemoveHint();
            Send(Events.Stage3Missions);
            // The hand points at the claim bar's end, beside its word, which it would hide in the middle.
            var claim = ShowOnCanvas(claimMissionPrizeStage3, gui.missionCardLogin?.Find("Slider") ?? gui.missionCardLogin);
            if (claim?.GetComponentInChildren<HintHand>() is { } hand) hand.aim = ClaimAim;
            yield return Until(() => login.Claimed);
            TutorialPanelActive = false;
            RemoveHint();
            Send(Events.Stage3Reward);
        }
        else
        {
            // No missions panel was opened, so nothing would ever clear the hold taken at the start:
            // the board would stay frozen and the tile below could never be tapped.
            HoldBoard(false);
        }

        yield return Until(static () => !PanelOpen);
        var tiles = Manager.Tiles;
        if (tiles.Count > TutorialTile)
        {
            var tile = tiles[TutorialTile];
            ShowAlone(buyTileStage3, tile.GameObject);
            while (true)
            {
                yield return Until(() => gui.purchaseButtonPanel != null && gui.purchaseButtonPanel.ActiveInHierarchy);
                RemoveHint();
                yield return Until(static () => !PanelOpen);
                if (!tile.lockForTut) break;
                // Closed without buying this tile (or another one was bought): ask again.
                ShowAlone(buyTileStage3, tile.GameObject);
            }
            Send(Events.Stage3Tile);
        }
        else
        {
            Runtime.Services.Log.Warning("tutorial: the field has no tile to teach buying; that hint is skipped");
        }

        var card = Card(TutorialCard);
        var cardState = card?.GetComponent<Economy.BuyButtonCard>();
        if (cardState == null)
        {
            Runtime.Services.Log.Warning("tutorial: no second shop card to unlock; the tutorial ends here");
            End();
            yield break;
        }
        ShowOnCanvas(buyButtonStage3, card);
        while (true)
        {
            yield return Until(() => gui.purchaseButtonPanel != null && gui.purchaseButtonPanel.ActiveInHierarchy);
            RemoveHint();
            yield return Until(static () => !PanelOpen);
            if (!cardState.Locked) break;
            // Asked again over the HUD, where the card is: a UI hint off the UI root would not be seen.
            ShowOnCanvas(buyButtonStage3, card);
        }
        Send(Events.Stage3Card);
        End();
    }

    private static Mission? LoginMission()
    {
        var missions = MissionManager.Instance?.Missions;
        if (missions == null) return null;
        foreach (var m in missions)
            if (m.MissionType == MissionManager.MissionType.Login) return m;
        return null;
    }
}
