/*
 * Checks how a player's name is edited, from the settings button to the saved profile. OpenField
 * sets an old name and opens the panel by tapping through the settings; the tests then change the
 * field, by its Text or by key and text input, and press the done button. The name is read back
 * from the player data and, in the first test, from the settings label too.
 */
using MergeKeep.Game.Scenes;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Tests.Ui;

public class EditNameTests
{
    private static GameHost OpenField(string oldName)
    {
        var g = HomeGame.Start();
        g.Data.UserName = oldName;
        g.Tap("SettingsButton");
        g.TapIn(g.Gui.settingsPanel, BattlePanels.EditNameButtonName);
        Assert.True(g.Shows(g.Gui.editNamePanel));
        Assert.Equal(ButtonManager.ActivePanel.EditNamePanel, g.Home.ActivePanelValue);
        return g;
    }

    /// <summary>
    /// An empty or blank entry keeps the old name set by OpenField. The last case has 25 letters
    /// and keeps the first 20, a to t.
    /// </summary>
    [Theory]
    [InlineData("  سهراب  ", "سهراب")]
    [InlineData("", "گیو")]
    [InlineData("    ", "گیو")]
    [InlineData("abcdefghijklmnopqrstuvwxy", "abcdefghijklmnopqrst")]
    public void The_name_is_trimmed_kept_when_empty_and_cut_to_what_the_server_takes(string typed, string kept)
    {
        var g = OpenField("گیو");
        g.Gui.namePanel.GetComponent<UIInputField>()!.Text = typed;
        g.TapIn(g.Gui.editNamePanel, BattlePanels.NameDoneButtonName);
        Assert.Equal(kept, g.Data.UserName);
        Assert.Equal(kept, g.Gui.nameInSettings.GetComponent<UIText>()!.Text);
        Assert.False(g.Shows(g.Gui.editNamePanel));
    }

    [Fact]
    public void Persian_typing_and_backspace_reach_the_field_and_the_limit_holds()
    {
        var g = OpenField("گیو");
        var field = g.Gui.namePanel.GetComponent<UIInputField>()!;
        Assert.Equal("گیو", field.Text);
        // Three presses, one for each letter of the old name, empty the field.
        g.Key(Key.Backspace);
        g.Key(Key.Backspace);
        g.Key(Key.Backspace);
        g.Runtime.Input.QueueText("آرش کمانگیر");
        g.Step();
        Assert.Equal("آرش کمانگیر", field.Text);
        // Thirty more letters on top of the typed name go past the limit, so the field must stop
        // at MaxNameLength and keep its beginning.
        g.Runtime.Input.QueueText(new string('ب', 30));
        g.Step();
        Assert.Equal(ButtonManager.MaxNameLength, field.Text.Length);
        g.TapIn(g.Gui.editNamePanel, BattlePanels.NameDoneButtonName);
        Assert.StartsWith("آرش کمانگیر", g.Data.UserName, StringComparison.Ordinal);
    }
}
