/*
 * Starts the battle scene once and checks that the ad button, the suggestion panel and the vote
 * panel have their objects and controllers, and that the ad strip starts closed.
 */
using MergeKeep.Game.Meta;
using MergeKeep.Platform.Runtime;
using Xunit;

namespace MergeKeep.Game.Tests.Meta;

public class MetaSceneTests
{
    [Fact]
    public void The_ad_button_suggestion_and_vote_panel_are_fully_bound()
    {
        var g = GameHost.ForTests().ToBattle();
        var gui = g.Gui;
        var face = gui.adButton.GetComponent<AdButtonManager>()!;
        var stars = gui.votePanel.GetComponent<VoteStarsController>()!;
        // Goes through the fields by reflection, so a public SceneObject field added later is
        // checked without a change here. GetFields returns public fields only; a private one goes
        // unchecked.
        foreach (var component in new Component[] { face, stars })
            foreach (var f in component.GetType().GetFields())
                if (f.FieldType == typeof(SceneObject)) Assert.True(f.GetValue(component) != null, $"{component.GetType().Name}.{f.Name} is not bound");
        Assert.NotEqual(face.available, face.unAvailable);
        Assert.NotEqual(stars.activeColor, stars.deactiveColor);
        Assert.NotNull(gui.adSuggestPanelText.GetComponent<UIText>());
        Assert.True(gui.adSuggestPanelText.GetComponent<UIText>()!.ShapesItself);
        Assert.NotNull(AdManager.Instance);
        Assert.NotNull(AdSuggestManager.Instance);
        Assert.NotNull(g.Runtime.FindFirst<VoteManager>());

        Assert.Equal(AdButtonManager.ShrunkHeight, face.StripHeight);
        Assert.False(face.adTimeTextHolder.ActiveSelf);
    }
}
