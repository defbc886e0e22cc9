using MergeKeep.Game.Meta;
using MergeKeep.Game.Tests.Support;
using MergeKeep.Platform.Runtime;
using Xunit;

namespace MergeKeep.Game.Tests.Meta;

public class MetaSceneTests
{
    // The picture names the window draws; anything else would come out as a plain rounded box.
    private static readonly HashSet<string> KnownSprites =
    [
        "panel", "button", "pill", "dim", "bar_back", "bar_fill", "coin", "gem", "slider", "field", "card", "row",
        "banner", "tray", "list", "backdrop", "switch", "radial", "lock", "badge", "circle", "round", "plus", "switch_wheel",
    ];

    [Fact]
    public void The_ad_button_suggestion_and_vote_panel_are_fully_bound_and_drawn_with_known_pictures()
    {
        var g = new TestGame().ToBattle();
        var gui = g.Gui;
        var face = gui.adButton.GetComponent<AdButtonManager>()!;
        var stars = gui.votePanel.GetComponent<VoteStarsController>()!;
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

        foreach (var root in new[] { gui.adButton.Parent!, gui.adSuggestPanel, gui.votePanel })
        {
            root.Walk(o =>
            {
                var image = o.GetComponent<UIImage>();
                if (image != null) Assert.True(KnownSprites.Contains(image.Sprite), $"{o.Name} is drawn as \"{image.Sprite}\"");
            });
        }
        Assert.Equal(AdButtonManager.ShrunkHeight, face.StripHeight);
        Assert.False(face.adTimeTextHolder.ActiveSelf);
    }
}
