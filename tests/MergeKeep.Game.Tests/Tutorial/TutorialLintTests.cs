/*
 * Runs the content lint over the battle scene with the tutorial on, once as it stands and once
 * with three references taken out. The intact scene must give no problem at all, which makes the
 * three reports of the second test the result of its own changes.
 */
using MergeKeep.Game.Tutorial;
using MergeKeep.Tools;
using Xunit;

namespace MergeKeep.Game.Tests.Tutorial;

public sealed class TutorialLintTests
{
    private static (GameHost Game, TutorialManager Tutorial) WithTutorial()
    {
        var game = GameHost.ForTests(adjust: static s => s.Set(TutorialSettings.On)).ToBattle();
        return (game, game.Runtime.FindFirst<TutorialManager>()!);
    }

    [Fact]
    public void The_scene_with_its_tutorial_passes_the_content_lint()
    {
        var (game, _) = WithTutorial();
        Assert.Empty(ContentLint.Check(game.Runtime));
    }

    [Fact]
    public void A_missing_hint_a_hint_alone_without_its_surface_and_a_cue_without_its_lord_are_reported()
    {
        var (game, tutorial) = WithTutorial();
        // Each line breaks a different rule: a hint not set, a hint without its surface, a cue
        // without its lord.
        tutorial.fillStage2 = null;
        tutorial.mergeStage2!.GetComponent<HandFixer>()!.canvas = null;
        tutorial.buyTileStage3!.GetComponent<Stage3BuyTile>()!.lord = null;

        var problems = ContentLint.Check(game.Runtime);

        // The exact count also shows that no break sets off a second report.
        Assert.Equal(3, problems.Count);
        Assert.Contains(problems, static p => p.Contains("fillStage2 is not set", StringComparison.Ordinal));
        Assert.Contains(problems, static p => p.Contains("mergeStage2 comes on its own without a surface", StringComparison.Ordinal));
        Assert.Contains(problems, static p => p.Contains("buyTileStage3: Stage3BuyTile cues no lord", StringComparison.Ordinal));
    }
}
