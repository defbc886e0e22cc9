/*
 * Drives the name editor of the settings screen and reads what the profile, the field and the
 * settings label then hold. OpenField is the common start: it stores an old name and opens the
 * editor over it. One test sets the field's text directly to check what Done keeps; the other
 * sends keys and text through the input queue.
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
    /// The message is for what the rule takes out, not for outer spaces or a blank entry. A lone
    /// direction mark meets both rules: it is removed with a message, and the empty rest falls back
    /// to the old name.
    /// </summary>
    [Theory]
    [InlineData("  سهراب  ", "سهراب", false)]
    [InlineData("", "گیو", false)]
    [InlineData("    ", "گیو", false)]
    [InlineData("abcdefghijklmnopqrstuvwxy", "abcdefghijklmnopqrst", true)]
    [InlineData("مُحَمَّد", "مُحَمَّد", false)]
    [InlineData("abc‮dcba", "abcdcba", true)]
    [InlineData("Keé̂̃per", "Keé̂per", true)]
    [InlineData("‮", "گیو", true)]
    [InlineData("بَّبَّبَّبَّبَّبَّبَّبَّبَّبَّبَّبَّبَّبَّبَّبَّبَّبَّبَّبَّبَّ", "بَّبَّبَّبَّبَّبَّبَّبَّبَّبَّبَّبَّبَّبَّبَّبَّبَّبَّبَّبَّ", true)]
    public void The_name_is_trimmed_kept_when_empty_and_fitted_to_the_name_rule_with_a_message(string typed, string kept, bool told)
    {
        var g = OpenField("گیو");
        g.Gui.namePanel.GetComponent<UIInputField>()!.Text = typed;
        g.TapIn(g.Gui.editNamePanel, BattlePanels.NameDoneButtonName);
        Assert.Equal(kept, g.Data.UserName);
        Assert.True(PlayerName.IsValid(g.Data.UserName));
        Assert.Equal(kept, g.Gui.nameInSettings.GetComponent<UIText>()!.Text);
        Assert.False(g.Shows(g.Gui.editNamePanel));
        Assert.Equal(told, g.Manager.lastErrorMessage is { IsRemoved: false, Name: "nameTrimmedText(Clone)" });
    }

    [Fact]
    public void Persian_typing_and_backspace_reach_the_field_and_the_limit_holds()
    {
        var g = OpenField("گیو");
        var field = g.Gui.namePanel.GetComponent<UIInputField>()!;
        Assert.Equal("گیو", field.Text);
        // Three presses empty the three-letter name, even if the first already cleared a
        // selection.
        g.Key(Key.Backspace);
        g.Key(Key.Backspace);
        g.Key(Key.Backspace);
        g.Runtime.Input.QueueText("آرش کمانگیر");
        g.Step();
        Assert.Equal("آرش کمانگیر", field.Text);
        // Eleven characters plus seventy overrun the field, which stops at MaxNameLength; Done
        // then applies its own limit, MaxCharacters.
        g.Runtime.Input.QueueText(new string('ب', 70));
        g.Step();
        Assert.Equal(ButtonManager.MaxNameLength, field.Text.Length);
        g.TapIn(g.Gui.editNamePanel, BattlePanels.NameDoneButtonName);
        Assert.StartsWith("آرش کمانگیر", g.Data.UserName, StringComparison.Ordinal);
        Assert.Equal(PlayerName.MaxCharacters, g.Data.UserName.Length);
    }
}
