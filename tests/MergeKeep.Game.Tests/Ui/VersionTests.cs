/*
 * Checks how the build stamp is split into version number and commit, and that the credits panel
 * shows the result for the assembly under test.
 */
using System.Reflection;
using MergeKeep.Game.Scenes;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Tests.Ui;

public class VersionTests
{
    /// <summary>
    /// The plus sign divides the two parts. With nothing after it the commit is null, not empty,
    /// and a missing or empty stamp reads as 0.0.0.
    /// </summary>
    [Theory]
    [InlineData("1.0.0+d07b5a1eedd2dc5c7bb9f733f5a2695b5c9ef508", "1.0.0", "d07b5a1eedd2dc5c7bb9f733f5a2695b5c9ef508")]
    [InlineData("2.3.4", "2.3.4", null)]
    [InlineData("2.3.4+", "2.3.4", null)]
    [InlineData("", "0.0.0", null)]
    [InlineData(null, "0.0.0", null)]
    public void The_build_stamp_splits_into_the_number_and_the_commit(string? stamp, string number, string? commit) =>
        Assert.Equal((number, commit), GameVersion.Parse(stamp));

    [Fact]
    public void The_credits_panel_ends_with_the_builds_version_and_commit()
    {
        // Read from the game's own assembly, so the expected text follows whatever version was
        // built.
        var stamp = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        var g = HomeGame.Start();
        g.Tap("SettingsButton");
        g.TapIn(g.Gui.settingsPanel, BattlePanels.CreditsButtonName);

        var line = g.Gui.creditsPanel.FindDeep(BattlePanels.VersionName)!.GetComponent<UIText>()!;
        Assert.True(line.GameObject.ActiveInHierarchy);
        Assert.Equal("نسخه " + GameVersion.Text, line.Text);
        // The number is whatever precedes the plus sign, or the whole stamp when there is none.
        Assert.StartsWith(stamp.Split('+')[0], GameVersion.Text, StringComparison.Ordinal);
        // A build from a repository carries its commit, shortened as git does.
        if (stamp.Contains('+')) Assert.EndsWith("(" + stamp.Split('+')[1][..7] + ")", line.Text, StringComparison.Ordinal);
    }
}
