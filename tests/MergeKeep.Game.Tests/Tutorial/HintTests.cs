/*
 * Checks the tutorial hints: that each copy sets its own animation flags, that the opening hint
 * plays through, and that a free-standing hint is drawn above the HUD. Tests start from
 * WithTutorial, which runs a game with the tutorial switched on and finds its manager, whose
 * template fields supply the hints.
 */
using MergeKeep.Game.Tutorial;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;
using Xunit;

namespace MergeKeep.Game.Tests.Tutorial;

public sealed class HintTests
{
    private static (GameHost Game, TutorialManager Tutorial) WithTutorial()
    {
        // The setting goes in through adjust, because the tutorial must be on before the game
        // starts.
        var game = GameHost.ForTests(adjust: static s => s.Set(TutorialSettings.On)).ToBattle();
        return (game, game.Runtime.FindFirst<TutorialManager>()!);
    }

    /// <summary>
    /// Pairs a template field with the animator flag its lord must show. The names are looked up by
    /// reflection, and nameof keeps them in step with a renamed field.
    /// </summary>
    public static TheoryData<string, string> Cues => new()
    {
        { nameof(TutorialManager.collectCoinStage1), "Stage1Coin" },
        { nameof(TutorialManager.startStage1), "Stage1Start" },
        { nameof(TutorialManager.buyStage2), "StartPart3" },
        { nameof(TutorialManager.mergeStage2), "Merge" },
        { nameof(TutorialManager.openMissionStage3), "GoToMissions" },
        { nameof(TutorialManager.buyTileStage3), "GoToMissions" },
    };

    [Theory]
    [MemberData(nameof(Cues))]
    public void A_hint_cues_its_own_lord_as_it_appears(string field, string flag)
    {
        var (game, tutorial) = WithTutorial();
        var template = (SceneObject)typeof(TutorialManager).GetField(field)!.GetValue(tutorial)!;
        // Templates with a UIRect are placed under the canvas, and the others stand at the root of
        // the scene.
        var hint = template.GetComponent<UIRect>() != null ? Component.Instantiate(template, game.Gui.canvas) : Component.Instantiate(template);

        var lord = hint.GetComponent<LordFlag>()!.lord!;
        Assert.True(lord.GetComponent<Animator>()!.GetBool(flag));
        // The template's own lord is left as it was: the next copy starts fresh.
        Assert.False(template.GetComponent<LordFlag>()!.lord!.GetComponent<Animator>()!.GetBool(flag));
    }

    [Fact]
    public void The_opening_hint_plays_its_parts_and_brings_the_lord_in_last()
    {
        var (game, tutorial) = WithTutorial();
        ButtonManager.Instance!.ClosePanel(game.Gui.editNamePanel);
        // The hint appears some frames after the name panel is closed, so the test waits for it.
        game.RunUntil(() => tutorial.lastTutorialObject != null, "the first hint");
        var hint = tutorial.lastTutorialObject!;
        var own = hint.GetComponent<Animator>()!;
        var lord = hint.GetComponent<Stage1Tut>()!.lord!.GetComponent<Animator>()!;
        // Checked before time runs on, so the true value later shows that the flag was set by
        // playing.
        Assert.False(own.GetBool("State1Over"));

        game.RunSeconds(3.5);

        Assert.True(own.GetBool("State1Over"));
        Assert.True(own.GetBool("State2Over"));
        // This flag sits on the lord's animator, while the two above belong to the hint's own.
        Assert.True(lord.GetBool("StartPart3"));
    }

    [Fact]
    public void A_hint_on_its_own_draws_its_surface_through_the_main_camera_above_the_hud()
    {
        var (game, tutorial) = WithTutorial();
        // Created without a parent, so it gets no place in the HUD canvas and needs its own camera
        // and sort order.
        var hint = Component.Instantiate(tutorial.collectCoinStage1!);
        var fixer = hint.GetComponent<HandFixer>()!;
        Assert.Same(game.Runtime.Find(HandFixer.CameraName), fixer.renderCamera);
        Assert.True(fixer.canvas!.GetComponent<Canvas>()!.SortOrder > game.Gui.canvas.GetComponent<Canvas>()!.SortOrder);
    }
}
