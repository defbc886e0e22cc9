/*
 * Checks which panel each button opens and what the back key does while it is open. Each test
 * starts from HomeGame.Start, a profile past the tutorial, so that no lesson holds a panel. Three
 * things have to agree after a step: whether the panel shows, the ActivePanel value that tells the
 * back key what to close, and the shared panelActive flag. Settings also stop game time, and where
 * a panel closes on the back key the tests check that the same press does not raise the exit
 * question as well.
 */
using MergeKeep.Game.Meta;
using MergeKeep.Game.Scenes;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using static MergeKeep.Game.UI.ButtonManager;

namespace MergeKeep.Game.Tests.Ui;

public class NavigationTests
{
    [Fact]
    public void With_no_panel_the_back_key_asks_before_leaving_and_only_its_buttons_answer()
    {
        var g = HomeGame.Start();
        g.Key(Key.Back);
        Assert.True(g.Shows(g.Gui.exitConfirmPanel));
        Assert.Equal(ActivePanel.ExitConfirmPanel, g.Home.ActivePanelValue);
        Assert.True(g.Gui.panelActive);

        // A second press neither closes the question nor quits.
        g.Key(Key.Back);
        Assert.True(g.Shows(g.Gui.exitConfirmPanel));
        Assert.False(g.App.QuitRequested);

        g.TapIn(g.Gui.exitConfirmPanel, BattlePanels.ExitNoName);
        Assert.False(g.Shows(g.Gui.exitConfirmPanel));
        Assert.Equal(ActivePanel.None, g.Home.ActivePanelValue);
        Assert.False(g.Gui.panelActive);
        Assert.False(g.App.QuitRequested);

        // The question is raised a second time because the "no" above has closed it; this also
        // shows that declining does not use up the back key.
        g.Key(Key.Back);
        g.TapIn(g.Gui.exitConfirmPanel, BattlePanels.ExitYesName);
        Assert.True(g.App.QuitRequested);
    }

    /// <summary>
    /// Both ways of closing have to leave the same state behind: panel hidden, time running and
    /// panelActive cleared.
    /// </summary>
    [Theory]
    [InlineData("back key")]
    [InlineData("close button")]
    public void Settings_stop_game_time_show_the_name_and_closing_them_starts_it_again(string how)
    {
        var g = HomeGame.Start();
        g.Data.UserName = "رستم";
        g.Tap("SettingsButton");
        Assert.True(g.Shows(g.Gui.settingsPanel));
        Assert.Equal(0f, g.Runtime.TimeScale);
        Assert.Equal("رستم", g.Gui.nameInSettings.GetComponent<UIText>()!.Text);
        Assert.Equal(ActivePanel.Settings, g.Home.ActivePanelValue);

        if (how == "back key") g.Key(Key.Back);
        else g.Close(g.Gui.settingsPanel);
        Assert.False(g.Shows(g.Gui.settingsPanel));
        Assert.Equal(1f, g.Runtime.TimeScale);
        Assert.False(g.Gui.panelActive);
        Assert.False(g.Shows(g.Gui.exitConfirmPanel));
    }

    [Fact]
    public void Credits_over_settings_hand_the_back_key_back_to_the_settings()
    {
        var g = HomeGame.Start();
        g.Tap("SettingsButton");
        g.TapIn(g.Gui.settingsPanel, BattlePanels.CreditsButtonName);
        Assert.True(g.Shows(g.Gui.creditsPanel));
        Assert.Equal(ActivePanel.Credits, g.Home.ActivePanelValue);

        g.Key(Key.Back);
        Assert.False(g.Shows(g.Gui.creditsPanel));
        Assert.True(g.Shows(g.Gui.settingsPanel));
        Assert.Equal(ActivePanel.Settings, g.Home.ActivePanelValue);
        // Closing the upper panel must not release what the lower one still needs: panelActive
        // stays set and time stays at 0 until the settings close too.
        Assert.True(g.Gui.panelActive);
        Assert.Equal(0f, g.Runtime.TimeScale);

        g.Key(Key.Back);
        Assert.False(g.Shows(g.Gui.settingsPanel));
        Assert.Equal(1f, g.Runtime.TimeScale);
        Assert.Equal(ActivePanel.None, g.Home.ActivePanelValue);
    }

    [Fact]
    public void While_the_tutorial_holds_its_panel_the_back_key_does_nothing()
    {
        var g = HomeGame.Start();
        g.Tap("MissionsButton");
        // The flag is set by hand, as this profile is past the lessons and no tutorial would raise
        // it. The press must neither close the missions panel nor fall through to the exit
        // question.
        g.Gui.tutorialPanelActive = true;
        g.Key(Key.Back);
        Assert.True(g.Shows(g.Gui.missionsPanel));
        Assert.False(g.Shows(g.Gui.exitConfirmPanel));

        // With the flag cleared the same key closes the same panel, so it was the flag that held
        // it.
        g.Gui.tutorialPanelActive = false;
        g.Key(Key.Back);
        Assert.False(g.Shows(g.Gui.missionsPanel));
    }

    [Theory]
    [InlineData("LeaderBoardButton", ActivePanel.LeaderBoard)]
    [InlineData("ShopButton", ActivePanel.Shop)]
    [InlineData("MissionsButton", ActivePanel.MissionsPanel)]
    public void Each_home_button_opens_its_panel_and_the_back_key_closes_it(string button, ActivePanel value)
    {
        var g = HomeGame.Start();
        g.Tap(button);
        // The last arm stands for the missions panel, so a new InlineData row with another panel
        // needs its own arm here.
        var panel = value switch
        {
            ActivePanel.LeaderBoard => g.Gui.leaderBoardPanel,
            ActivePanel.Shop => g.Gui.shopPanel,
            _ => g.Gui.missionsPanel,
        };
        Assert.True(g.Shows(panel));
        Assert.Equal(value, g.Home.ActivePanelValue);
        Assert.True(g.Gui.panelActive);
        g.Key(Key.Back);
        Assert.False(g.Shows(panel));
        Assert.False(g.Gui.panelActive);
        Assert.Equal(ActivePanel.None, g.Home.ActivePanelValue);
    }

    [Fact]
    public void The_back_key_hides_the_ad_suggestion_rather_than_asking_to_leave_over_it()
    {
        var g = HomeGame.Start();
        AdSuggestManager.Instance!.ShowPanel();
        g.Key(Key.Back);
        Assert.False(g.Shows(g.Gui.exitConfirmPanel));
        // The suggestion takes some time to hide after the key press, hence a wait of up to three
        // seconds and a check of panelActive only after it.
        g.RunUntil(() => !g.Gui.adSuggestPanel.ActiveSelf, "the suggestion to hide", 3);
        Assert.False(g.Gui.panelActive);
    }

    [Fact]
    public void The_back_key_skips_the_rating_and_puts_the_question_off()
    {
        var g = HomeGame.Start();
        // The rating is put up by hand with both its panel and the shared flag, the state the back
        // key has to undo.
        g.Gui.votePanel.SetActive(true);
        g.Gui.panelActive = true;
        g.Key(Key.Back);
        Assert.False(g.Shows(g.Gui.votePanel));
        Assert.False(g.Shows(g.Gui.exitConfirmPanel));
        Assert.False(g.Gui.panelActive);
        // Read from storage, not from the manager, so it shows that the delay before asking again
        // is saved.
        Assert.Equal(VoteManager.AskAgainSeconds, g.Storage.GetInt(VoteManager.RemainingKey, 0));
    }

    [Fact]
    public void The_back_key_closes_a_locked_tiles_purchase_panel_instead_of_asking_to_leave()
    {
        var g = HomeGame.Start();
        // Taps the tile by its position on the board, without the depth coordinate. Index 12 has
        // to be a tile that is still locked in this profile, or no purchase panel would open.
        var tile = g.Manager.Tiles[12].GameObject.Position;
        g.Tap(new System.Numerics.Vector2(tile.X, tile.Y));
        Assert.True(g.Shows(g.Gui.purchaseButtonPanel));
        g.Key(Key.Back);
        Assert.False(g.Shows(g.Gui.purchaseButtonPanel));
        Assert.False(g.Shows(g.Gui.exitConfirmPanel));
        Assert.False(g.Gui.panelActive);
    }

    [Fact]
    public void Too_few_gems_offer_the_shop_whose_yes_opens_it()
    {
        var g = HomeGame.Start();
        // The offer is opened directly instead of by a purchase that fails; what is tested is the
        // way from its yes button to the shop.
        g.Home.OpenConfirmPanel();
        g.TapIn(g.Gui.confirmGoToShopPanel, BattlePanels.GoToShopYesName);
        Assert.False(g.Shows(g.Gui.confirmGoToShopPanel));
        Assert.True(g.Shows(g.Gui.shopPanel));
        Assert.Equal(ActivePanel.Shop, g.Home.ActivePanelValue);
    }

    [Fact]
    public void The_three_links_open_their_settings_through_the_system_and_a_missing_one_opens_nothing()
    {
        var links = new LinkSettings("https://insta.example/mk", "https://t.example/mk", "bazaar://details?id=inkvale");
        var g = HomeGame.Start(s => s.Set(links));
        g.Tap("SettingsButton");
        foreach (var name in BattlePanels.LinkButtonNames) g.TapIn(g.Gui.settingsPanel, name);
        // Compares in order, so each button must open its own link: the names in LinkButtonNames
        // have to follow the order Instagram, Telegram, then the third one.
        Assert.Equal([links.Instagram, links.Telegram, links.Inkvale], g.App.OpenedUrls);

        // A game started without LinkSettings: the button must open nothing and leave a warning
        // that names the missing link.
        var bare = HomeGame.Start();
        bare.Tap("SettingsButton");
        bare.TapIn(bare.Gui.settingsPanel, BattlePanels.LinkButtonNames[1]);
        Assert.Empty(bare.App.OpenedUrls);
        Assert.Contains(bare.Log.Entries, e => e.Level == DebugLogLevel.Warning && e.Message.Contains("Telegram", StringComparison.Ordinal));
    }
}
