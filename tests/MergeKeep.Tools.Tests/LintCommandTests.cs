/*
 * Tests the content lint from both sides: the game as it stands must pass, and a game with one
 * planted fault must fail with a message naming that fault. The passing case goes through the
 * command line, while the faults are handed to ContentLintCommand.Run as an action that alters the
 * game before it is judged. Each action checks the active scene first, so it touches only the
 * scene it is meant for.
 */
using MergeKeep.Game;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Scenes;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Tools.Tests;

public class LintCommandTests
{
    [Fact]
    public void The_game_as_it_ships_passes_the_lint()
    {
        var run = ToolRun.Of("lint");

        Assert.True(run.Code == 0, run.ToString());
        Assert.Contains("the loading scene: no faults", run.Out, StringComparison.Ordinal);
        Assert.Contains("the battle scene with the first stages' lessons: no faults", run.Out, StringComparison.Ordinal);
        Assert.EndsWith("content lint: every scene passes" + Environment.NewLine, run.Out, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row holds a description used in the failure text, the action that plants the fault, and
    /// the message the lint must print.
    /// </summary>
    public static TheoryData<string, Action<GameHost>, string> Planted => new()
    {
        {
            "an archer's animator on the UI root, which has no receiver for its events",
            static game => InBattle(game, () => game.Gui.canvas.AddComponent<Animator>().Controller = game.Constants.players[0].units[0].GetComponent<Animator>()!.Controller),
            "animation event \"LoadBullet\"" },
        {
            "a HUD group renamed",
            static game => InBattle(game, () => game.Gui.canvas.Find(HudSlides.Stage.Name)!.Name = "StageGroup"),
            $"HUD slide {HudSlides.Stage.Name} names no group of the UI root" },
        {
            "the loading scene without its server client",
            static game =>
            {
                // Renaming is enough to make the object missing, because it is looked up by name.
                if (game.Runtime.ActiveSceneName == GameScenes.Loading) game.Runtime.Find("ServerManager")!.Name = "Server";
            },
            "the loading scene has no object \"ServerManager\"" },
    };

    [Theory]
    [MemberData(nameof(Planted))]
    public void A_planted_fault_fails_the_lint_and_is_named(string fault, Action<GameHost> plant, string said)
    {
        var output = new StringWriter();

        // Called directly because a command line has no way to carry the planting action.
        var code = ContentLintCommand.Run(output, plant);

        var text = output.ToString();
        Assert.True(code == 1, fault + ":\n" + text);
        // The two leading spaces tie the match to an indented fault line of the report.
        Assert.Contains("  " + said, text, StringComparison.Ordinal);
        Assert.DoesNotContain("every scene passes", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Does nothing outside the battle scene, where the objects the action reaches for may not
    /// exist.
    /// </summary>
    private static void InBattle(GameHost game, Action plant)
    {
        if (game.Runtime.ActiveSceneName == GameScenes.Battle) plant();
    }
}
