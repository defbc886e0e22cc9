using MergeKeep.Game;
using MergeKeep.Game.Tutorial;

namespace MergeKeep.Desktop.Tests;

/// <summary>
/// A capture script's game actions, played headless on the game's own host as the window plays
/// them: each step runs before its frame, and what it queued reaches the game in that frame.
/// </summary>
public sealed class CaptureScriptTests
{
    [Fact]
    public void The_scripts_game_actions_reach_the_game_through_its_host()
    {
        var host = GameHost.ForTests();
        var script = CaptureScript.Parse(
        [
            "edit+1 stage 6",
            "edit+1 addunit archer 3 10",
            "edit+1 addunit shield 2",
            "edit+60 tap SettingsButton",
            "edit+61 hide StartButton",
            "edit+61 tutorial on",
            "edit+62 quit",
        ]);
        var log = new List<string>();
        bool? lockedBefore = null;
        for (var frame = 0; !script.QuitRequested; frame++)
        {
            Assert.True(frame < 1200, "the script never reached its end");
            if (host.InEditMode) lockedBefore ??= host.Manager.Tiles[10].IsLock();
            script.BeforeFrame(host, frame, log.Add, null);
            host.Step();
        }

        Assert.Empty(log);
        Assert.Equal(6, host.Data.Stage);
        // The locked tile was opened for the unit placed on it; the other unit took a free tile.
        Assert.True(lockedBefore == true, "tile 10 was open before the script placed a unit on it");
        var tile = host.Manager.Tiles[10];
        Assert.False(tile.IsLock());
        Assert.False(tile.IsFree);
        Assert.Equal(2, host.Manager.Players.Count);
        // The tap was queued before its frame and delivered in it.
        Assert.True(host.Named("SettingsPanel").ActiveSelf, "the settings did not open");
        Assert.False(host.Named("StartButton").ActiveSelf, "the start button is still shown");
        Assert.Same(TutorialSettings.On, host.Services.Get<TutorialSettings>());
    }
}
