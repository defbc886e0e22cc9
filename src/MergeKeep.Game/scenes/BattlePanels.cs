using System.Numerics;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;
using static MergeKeep.Game.Scenes.SceneKit;

namespace MergeKeep.Game.Scenes;

/// <summary>The modal panels under the UI root, hidden until opened, each with a title and a close button.</summary>
public static class BattlePanels
{
    public static void Build(SceneObject canvas, InGameGuiManager gui, ButtonManager buttons)
    {
        gui.purchaseButtonPanel = Panel(canvas, "PurchaseButtonPanel", "خرید", new Vector2(760, 520), buttons);
        ShopCards.BuildPurchasePanel(gui.purchaseButtonPanel, buttons);
        var settings = Panel(canvas, "SettingsPanel", "تنظیمات", new Vector2(900, 700), buttons);
        gui.settingsPanel = settings;
        BuildSettings(Body(settings), gui);
        gui.buyCoinPanel = Panel(canvas, "BuyCoinPanel", "خرید سکه", new Vector2(1100, 620), buttons);
        gui.buy200CoinPlace = Ui(Body(gui.buyCoinPanel), "Buy200CoinPlace", Center, new Vector2(-330, 0), new Vector2(10, 10));
        gui.buy2000CoinPlace = Ui(Body(gui.buyCoinPanel), "Buy2000CoinPlace", Center, Vector2.Zero, new Vector2(10, 10));
        gui.buy20000CoinPlace = Ui(Body(gui.buyCoinPanel), "Buy20000CoinPlace", Center, new Vector2(330, 0), new Vector2(10, 10));
        gui.buyGemPanel = Panel(canvas, "BuyGemPanel", "خرید الماس", new Vector2(1100, 620), buttons);
        BuildGemPrices(Body(gui.buyGemPanel), gui);
        var board = Panel(canvas, "LeaderBoardPanel", "جدول رتبه‌ها", new Vector2(1000, 860), buttons);
        gui.leaderBoardPanel = board;
        BuildLeaderBoard(Body(board), gui);
        gui.creditsPanel = Panel(canvas, "CreditsPanel", "سازندگان", new Vector2(900, 640), buttons);
        Label(Body(gui.creditsPanel), "Names", "ساخته شده با عشق برای بازیکنان مرج کیپ", 40, Color.White);
        var editName = Panel(canvas, "EditNamePanel", "تغییر نام", new Vector2(900, 460), buttons);
        gui.editNamePanel = editName;
        var field = Ui(Body(editName), "NameInput", Center, new Vector2(0, 30), new Vector2(640, 96));
        Image(field, Color.White, "field");
        field.AddComponent<UIInputField>().CharacterLimit = 20;
        var fieldText = Ui(field, "Text", Center, Vector2.Zero, new Vector2(600, 80));
        Text(fieldText, "", 42, Palette.Dark);
        gui.namePanel = field;
        // A second, older leaderboard panel the layout keeps by name; nothing opens it.
        Panel(canvas, "LeaderboardPanel", "جدول رتبه‌ها", new Vector2(1000, 860), buttons);
        var missions = Panel(canvas, "MissionsPanel", "ماموریت‌های روزانه", new Vector2(1200, 900), buttons);
        gui.missionsPanel = missions;
        MissionCards.Build(Body(missions), gui);
        VotePanel.Build(canvas, gui);
        AdSuggestPanel.Build(canvas, gui);
        gui.shopPanel = Panel(canvas, "ShopPanel", "فروشگاه", new Vector2(1400, 900), buttons);
        var exit = Panel(canvas, "ExitConfirmPanel", "خروج", new Vector2(820, 440), buttons);
        gui.exitConfirmPanel = exit;
        Label(Body(exit), "Question", "می‌خواهی از بازی خارج شوی؟", 42, Color.White);
        var confirm = Panel(canvas, "ConfirmGoToShopPanel", "الماس کافی نیست", new Vector2(860, 460), buttons);
        gui.confirmGoToShopPanel = confirm;
        Label(Body(confirm), "Question", "الماس کافی نداری. به فروشگاه برویم؟", 40, Color.White);
    }

    /// <summary>A hidden full-screen panel: a dim backdrop, a box with a title, and a close button.</summary>
    private static SceneObject Panel(SceneObject canvas, string name, string title, Vector2 size, ButtonManager buttons)
    {
        var panel = UiFill(canvas, name);
        Image(panel, Color.Hex("#00000099"), "dim");
        var box = Ui(panel, "Box", Center, Vector2.Zero, size);
        Image(box, Palette.Panel, "panel");
        var titleObj = Ui(box, "Title", Top, new Vector2(0, -20), new Vector2(size.X - 160, 90), Top);
        Text(titleObj, title, 54, Palette.Gold);
        var close = Button(box, "CloseButton", TopRight, new Vector2(-16, -16), new Vector2(80, 80), "×", Palette.Red, TopRight);
        close.AddListener(() => buttons.ClosePanel(panel));
        Ui(box, "Body", Center, new Vector2(0, -50), new Vector2(size.X - 60, size.Y - 150));
        panel.SetActive(false);
        return panel;
    }

    private static SceneObject Body(SceneObject panel) => panel.Find("Box/Body")!;

    private static void BuildSettings(SceneObject body, InGameGuiManager gui)
    {
        var name = Ui(body, "NameInSettings", Top, new Vector2(0, -10), new Vector2(600, 70), Top);
        Text(name, "", 40, Color.White);
        gui.nameInSettings = name;
        gui.musicSwitchButton = SettingRow(body, "Music", "موسیقی", -120, out var musicSlider);
        gui.musicSlider = musicSlider;
        gui.sfxSwitchButton = SettingRow(body, "Sfx", "صدا", -240, out var sfxSlider);
        gui.sfxSlider = sfxSlider;
    }

    private static SceneObject SettingRow(SceneObject body, string key, string caption, float y, out SceneObject slider)
    {
        var label = Ui(body, key + "Label", Top, new Vector2(300, y), new Vector2(180, 70), Top);
        Text(label, caption, 40, Color.White, TextAlign.Right);
        slider = Ui(body, key + "Slider", Top, new Vector2(0, y), new Vector2(380, 40), Top);
        Image(slider, Palette.PanelLight, "slider");
        var s = slider.AddComponent<UISlider>();
        s.MinValue = 0.0001f;
        s.MaxValue = 1f;
        s.SetValueWithoutNotify(1f);
        var button = Ui(body, key + "SwitchButton", Top, new Vector2(-300, y), new Vector2(90, 70), Top);
        Image(button, Color.White, "switch");
        button.AddComponent<UIButton>();
        return button;
    }

    private static void BuildGemPrices(SceneObject body, InGameGuiManager gui)
    {
        var labels = new SceneObject[6];
        string[] amounts = { "60", "120", "250", "530", "1500", "3100" };
        for (var i = 0; i < 6; i++)
        {
            var card = Ui(body, "GemPack" + amounts[i], Center, new Vector2(-340 + (i % 3) * 340, i < 3 ? 110 : -130), new Vector2(300, 210));
            Image(card, Palette.PanelLight, "card");
            var amount = Ui(card, "Amount", Top, new Vector2(0, -12), new Vector2(280, 70), Top);
            Text(amount, amounts[i], 46, Palette.Gem);
            var price = Ui(card, "Price", Bottom, new Vector2(0, 12), new Vector2(280, 60), Bottom);
            Text(price, "", 34, Color.White);
            labels[i] = price;
        }
        gui.buy60GemPriceText = labels[0];
        gui.buy120GemPriceText = labels[1];
        gui.buy250GemPriceText = labels[2];
        gui.buy530GemPriceText = labels[3];
        gui.buy1500GemPriceText = labels[4];
        gui.buy3100GemPriceText = labels[5];
    }

    private static void BuildLeaderBoard(SceneObject body, InGameGuiManager gui)
    {
        var scroll = Ui(body, "Scroll", Top, Vector2.Zero, new Vector2(900, 520), Top);
        Image(scroll, Palette.Dark, "list");
        var content = Ui(scroll, "Content", Top, Vector2.Zero, new Vector2(900, 520), Top);
        scroll.AddComponent<UIScrollView>().Content = content;
        gui.leaderBoardContent = content;
        var mine = Ui(body, "MyRow", Bottom, Vector2.Zero, new Vector2(900, 110), Bottom);
        Image(mine, Palette.PanelLight, "row", false);
        gui.myLeaderBoardContent = mine;
    }
}
