using MergeKeep.Game;
using MergeKeep.Game.Tutorial;
using MergeKeep.Game.UI;

namespace MergeKeep.Desktop.Tests;

/// <summary>The tutorial's hints, as a new player meets them, use only names the window can draw.</summary>
public sealed class TutorialLooksTests
{
    [Fact]
    public void Every_hint_of_the_tutorial_has_its_painters()
    {
        var host = GameHost.ForTests(adjust: static s => s.Set(TutorialSettings.On)).ToBattle();
        var rt = host.Runtime;
        // The templates are walked through the tutorial's fields, shown or not.
        Assert.NotNull(rt.FindFirst<TutorialManager>());
        Assert.Empty(LookCatalogue.Check(rt));

        ButtonManager.Instance!.ClosePanel(host.Gui.editNamePanel);
        host.RunUntil(() => rt.FindFirst<TutorialManager>()?.lastTutorialObject != null, "the first hint");
        Assert.Empty(LookCatalogue.Check(rt));
    }
}
