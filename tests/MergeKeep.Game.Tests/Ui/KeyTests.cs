/*
 * Plays the keyboard against a running game: keys and text are queued on the runtime's input,
 * frames are stepped, and the panels, units or game state are read back. Several events queued
 * before one step share a frame, which is how quick typing and quick taps are imitated. NameField
 * prepares the two name-field tests; the others start a game of their own, and the number-key test
 * compares a held key with a held finger in a second game.
 */
using MergeKeep.Game.Battle;
using MergeKeep.Game.Economy;
using MergeKeep.Game.Scenes;
using MergeKeep.Game.Tests.Data;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Tests.Ui;

/// <summary>The keyboard: the text fields' Enter and selection, Escape over a battle, and the home screen's shortcuts.</summary>
public class KeyTests
{
    /// <summary>
    /// Opens the editor through the button manager instead of the settings panel, and runs a frame
    /// before handing over the field.
    /// </summary>
    private static (GameHost Game, UIInputField Field) NameField(string oldName)
    {
        var g = HomeGame.Start();
        g.Data.UserName = oldName;
        g.Home.OpenNamePanel();
        g.Step();
        return (g, g.Gui.namePanel.GetComponent<UIInputField>()!);
    }

    [Fact]
    public void The_name_field_opens_selected_so_typing_replaces_it_and_Enter_confirms_it()
    {
        var (g, field) = NameField("Guest User12345");
        Assert.True(field.AllSelected);
        // Both texts arrive in one frame. The first replaces the selected name and the second must
        // append: if it replaced too, the field would read "ستم".
        g.Runtime.Input.QueueText("ر");
        g.Runtime.Input.QueueText("ستم");
        g.Step();
        Assert.Equal("رستم", field.Text);
        g.Key(Key.Enter);
        Assert.Equal("رستم", g.Data.UserName);
        Assert.False(g.Shows(g.Gui.editNamePanel));
        Assert.Equal(ButtonManager.ActivePanel.None, g.Home.ActivePanelValue);
    }

    [Fact]
    public void Backspaces_of_one_frame_each_delete_a_letter_and_the_first_clears_a_selection()
    {
        var (g, field) = NameField("Guest User12345");
        // One press removes the whole fifteen-letter name, because the field opens selected.
        g.Key(Key.Backspace);
        Assert.Equal("", field.Text);
        g.Runtime.Input.QueueText("abcdefgh");
        g.Step();
        // Five quick taps that all fall into one frame.
        for (var i = 0; i < 5; i++) g.Runtime.Input.QueueKey(Key.Backspace);
        g.Step();
        // Eight letters less five presses leave three. A key read only once per frame would leave
        // seven.
        Assert.Equal("abc", field.Text);
    }

    [Fact]
    public void Enter_in_the_gift_field_sends_the_code_once()
    {
        var g = ServerGame.Start();
        g.Game.Runtime.MakeCurrent();
        g.Game.Tap("ShopButton");
        var field = g.Game.Gui.shopPanel.FindDeep(ServerFeatures.GiftInputName)!;
        g.Game.Tap(field);
        g.Game.Runtime.Input.QueueText("WELCOME");
        g.Game.Step();
        g.Game.Key(Key.Enter);
        // Single fails on no code as well as on two, so an Enter that submits twice is caught.
        Assert.Equal("WELCOME", Assert.Single(g.Server.Codes).Code);
    }

    [Fact]
    public void Escape_in_a_battle_asks_over_a_battle_that_stands_still_and_stay_lets_it_go_on()
    {
        var g = HomeGame.Start();
        g.Manager.StartStage();
        g.RunSeconds(2);
        Assert.NotEmpty(g.Manager.Enemies);
        g.Key(Key.Back);
        Assert.True(g.Shows(g.Gui.exitConfirmPanel));
        // Sampled with the question already open. The exact comparisons after twenty seconds show
        // that neither this enemy nor the game's clock moved at all.
        var enemy = g.Manager.Enemies[0];
        var at = enemy.GameObject.Position;
        var time = g.Runtime.Time;
        g.RunSeconds(20);
        Assert.Equal(at, enemy.GameObject.Position);
        Assert.Equal(time, g.Runtime.Time);
        Assert.Equal(GameStatus.InBattleMode, g.Manager.gameState);

        g.TapIn(g.Gui.exitConfirmPanel, BattlePanels.ExitNoName);
        Assert.False(g.Shows(g.Gui.exitConfirmPanel));
        g.RunSeconds(1);
        // Half of the second just run is enough, so the check does not depend on the exact number
        // of frames.
        Assert.True(g.Runtime.Time > time + 0.5);
        Assert.NotEqual(at, enemy.GameObject.Position);
    }

    [Fact]
    public void Space_starts_the_stage_on_the_home_screen_but_not_under_a_panel()
    {
        var g = HomeGame.Start();
        g.Tap("SettingsButton");
        g.Key(Key.Space);
        Assert.Equal(GameStatus.InEditMode, g.Manager.gameState);
        g.Close(g.Gui.settingsPanel);
        g.Key(Key.Space);
        Assert.Equal(GameStatus.InBattleMode, g.Manager.gameState);
    }

    [Fact]
    public void A_number_taps_its_card_and_a_held_number_holds_it_until_every_free_tile_is_filled()
    {
        var g = HomeGame.Start();
        // Enough coins that the free tiles, not the price, end the purchases below.
        g.Data.Coin = 100_000;
        var units = g.Manager.Players.Count;
        // Pressed and let go in one frame, as a quick tap sends it.
        g.Runtime.Input.QueueKey(Key.Number1);
        g.Runtime.Input.QueueKeyUp(Key.Number1);
        g.Step();
        g.Step();
        Assert.Equal(units + 1, g.Manager.Players.Count);

        // No key-up is queued until the three seconds have run, so the number counts as held all
        // that time.
        g.Key(Key.Number1);
        g.RunSeconds(3);
        g.Runtime.Input.QueueKeyUp(Key.Number1);
        g.Step();

        // A finger held on the card as long fills the same tiles.
        var finger = HomeGame.Start();
        finger.Data.Coin = 100_000;
        // This tap matches the quick key tap above, so both games enter the hold with one unit
        // bought.
        finger.Tap(finger.Named("Card1"));
        finger.Press(finger.Named("Card1"));
        finger.RunSeconds(3);
        finger.Release(finger.Named("Card1"));
        // The tap alone gives units + 1, and a hold that bought just once would give units + 2;
        // more than that needs repeated purchases.
        Assert.True(finger.Manager.Players.Count > units + 2, "the finger's hold filled nothing");
        Assert.Equal(finger.Manager.Players.Count, g.Manager.Players.Count);
        Assert.False(g.Runtime.Input.HeldByKey);
    }

    [Fact]
    public void The_number_keys_do_nothing_while_a_panel_is_open_and_the_mouse_keeps_its_own_press()
    {
        var g = HomeGame.Start();
        g.Data.Coin = 100_000;
        var units = g.Manager.Players.Count;
        g.Tap("MissionsButton");
        g.Runtime.Input.QueueKey(Key.Number2);
        g.Runtime.Input.QueueKeyUp(Key.Number2);
        g.RunFrames(3);
        Assert.Equal(units, g.Manager.Players.Count);
        g.Close(g.Gui.missionsPanel);

        // A key tap while the mouse holds a press elsewhere leaves that press as it was.
        g.Press(g.Named("StartButton"));
        g.Runtime.Input.QueueKey(Key.Number1);
        g.Runtime.Input.QueueKeyUp(Key.Number1);
        g.RunFrames(2);
        Assert.True(g.Runtime.Input.PointerHeld);
        Assert.Equal(units + 1, g.Manager.Players.Count);
        // The battle starts only if the mouse's press still belongs to the start button after the
        // key has bought its unit.
        g.Release(g.Named("StartButton"));
        Assert.Equal(GameStatus.InBattleMode, g.Manager.gameState);
    }

    [Fact]
    public void F1_shows_the_list_of_keys_and_the_back_key_closes_it()
    {
        var g = HomeGame.Start();
        var keys = g.Runtime.FindFirst<HomeKeys>()!.panel!;
        g.Key(Key.Help);
        Assert.True(g.Shows(keys));
        // Over the list the shortcuts rest.
        g.Key(Key.Space);
        Assert.Equal(GameStatus.InEditMode, g.Manager.gameState);
        g.Key(Key.Back);
        Assert.False(g.Shows(keys));
        // In a battle the same key asks about leaving; here it is used up by closing the list, and
        // panelActive must drop so that the shortcuts work again.
        Assert.False(g.Shows(g.Gui.exitConfirmPanel));
        Assert.False(g.Gui.panelActive);
        // The list needs one child for each entry of KeysPanel.Rows.
        Assert.Equal(KeysPanel.Rows.Length, keys.FindDeep("Body")!.ChildCount);
    }
}
