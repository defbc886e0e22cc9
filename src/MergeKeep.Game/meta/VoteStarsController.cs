/*
 * Collects a star rating and records the outcome in the storage keys that VoteManager reads when
 * it starts. A star click only recolours the row and remembers the choice; nothing is stored until
 * Submit or Skip. Submit closes the panel itself, while Skip only writes the delay.
 */
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services.Billing;

namespace MergeKeep.Game.Meta;

/// <summary>The rating panel: five stars to choose from, submit and skip.</summary>
public sealed class VoteStarsController : Component
{
    public Color activeColor = Color.White;
    public Color deactiveColor = Color.White;
    public SceneObject star1 = null!;
    public SceneObject star2 = null!;
    public SceneObject star3 = null!;
    public SceneObject star4 = null!;
    public SceneObject star5 = null!;

    private int _activeStar;

    /// <summary>0 while no star is chosen, else 1 to 5.</summary>
    public int ActiveStar => _activeStar;

    public void ClickOnStar1() => Choose(1);
    public void ClickOnStar2() => Choose(2);
    public void ClickOnStar3() => Choose(3);
    public void ClickOnStar4() => Choose(4);
    public void ClickOnStar5() => Choose(5);

    private void Choose(int n)
    {
        SceneObject?[] stars = { star1, star2, star3, star4, star5 };
        for (var i = 0; i < stars.Length; i++)
        {
            var img = stars[i]?.GetComponent<UIImage>();
            // Choosing 3 gives indexes 0 to 2 the active colour and 3 and 4 the other, so a lower
            // choice also clears stars lit earlier.
            if (img != null) img.Color = i < n ? activeColor : deactiveColor;
        }
        _activeStar = n;
    }

    public void Submit()
    {
        var services = Runtime.Services;
        if (_activeStar == 5)
        {
            var bridge = services.Get<IBillingBridge>();
            if (bridge != null) bridge.OpenRatingPage();
            else services.Log.Warning("no store bridge here: the rating page cannot be opened");
        }
        // Any chosen star sets the voted flag, which makes VoteManager skip its countdown on later
        // starts. With none chosen, 1200 seconds are stored as the remaining time, and its next
        // start counts down from there.
        if (_activeStar != 0) services.Storage.SetInt(VoteManager.VotedKey, 1);
        else services.Storage.SetInt(VoteManager.RemainingKey, VoteManager.AskAgainSeconds);
        DeactiveVotePanel();
    }

    /// <summary>Puts the question off; the skip button also hides the panel through <see cref="DeactiveVotePanel"/>.</summary>
    public void Skip() => Runtime.Services.Storage.SetInt(VoteManager.RemainingKey, VoteManager.AskAgainSeconds);

    public void DeactiveVotePanel()
    {
        var gui = InGameGuiManager.Instance;
        if (gui == null) return;
        gui.votePanel?.SetActive(false);
        // VoteManager and AdSuggestManager hold back their pop-ups while this flag is set, so it
        // must be cleared along with hiding the panel.
        gui.panelActive = false;
    }
}
