/*
 * Builds the panels that open over the battle and wires their buttons to ButtonManager. For most
 * of them Build calls Panel, which makes the backdrop, box, title and close button and returns the
 * panel hidden, then keeps it in a field of InGameGuiManager and fills the area that Body finds
 * inside it. Opening and closing happen elsewhere, through those fields and the ButtonManager
 * methods passed in as listeners. A few panels are built by classes of their own, which get the
 * canvas or a body to add to.
 */
using System.Numerics;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;
using static MergeKeep.Game.Scenes.SceneKit;

namespace MergeKeep.Game.Scenes;

/// <summary>
/// The modal panels under the UI root, hidden until opened, each with a title and a close button
/// that runs the panel's own closer (the settings' one starts game time again).
/// </summary>
public static class BattlePanels
{
    public const string EditNameButtonName = "EditNameButton";
    public const string CreditsButtonName = "CreditsButton";
    public const string VersionName = "Version";

    /// <summary>The credits panel's last line: the build's version and commit.</summary>
    public static string VersionText => "نسخه " + GameVersion.Text;
    public const string NameDoneButtonName = "NameDoneButton";
    public const string ExitYesName = "ExitYesButton";
    public const string ExitNoName = "ExitNoButton";
    public const string GoToShopYesName = "GoToShopYesButton";
    public const string GoToShopNoName = "GoToShopNoButton";
    /// <summary>
    /// Read by index in BuildSettings, so the order must match the table of links there; a link
    /// added to that table without a name here would run past the end of this array.
    /// </summary>
    public static readonly string[] LinkButtonNames = { "InstagramButton", "TelegramButton", "InkvaleButton" };

    /// <summary>
    /// Called from BattleHud.Build once the canvas carries its ButtonManager. The order of the
    /// calls is also the order of the panels among the canvas's children.
    /// </summary>
    public static void Build(SceneObject canvas, InGameGuiManager gui, ButtonManager buttons)
    {
        gui.purchaseButtonPanel = Panel(canvas, "PurchaseButtonPanel", "خرید", new Vector2(760, 520), buttons.DeactivePurchaseButtonPanel);
        ShopCards.BuildPurchasePanel(gui.purchaseButtonPanel, buttons);
        // With the shift of 50 below, the box reaches from 410 above the middle to 510 under it:
        // its top is where a centred box of 820 would have it, and 30 units stay free at the
        // bottom of the 1080 high reference.
        var settings = Panel(canvas, "SettingsPanel", "تنظیمات", new Vector2(960, 920), buttons.DeactiveSettings);
        gui.settingsPanel = settings;
        // Taller by the transfer row, downwards only: the rows above stay where they always stood.
        settings.Find("Box")!.Rect().AnchoredPosition = new Vector2(0, -50);
        BuildSettings(Body(settings), gui, buttons);
        TransferPanels.Build(canvas, settings.Find("Box")!, Body(settings));
        // Spelled with a capital B, unlike the LeaderboardPanel further down; a look-up by name
        // has to keep the case to tell the two apart.
        var board = Panel(canvas, "LeaderBoardPanel", "جدول رتبه‌ها", new Vector2(1000, 920), buttons.DeactiveLeaderBoard);
        gui.leaderBoardPanel = board;
        BuildLeaderBoard(Body(board), gui);
        gui.creditsPanel = Panel(canvas, "CreditsPanel", "سازندگان", new Vector2(900, 700), buttons.DeactiveCredits);
        BuildCredits(Body(gui.creditsPanel));
        var editName = Panel(canvas, "EditNamePanel", "تغییر نام", new Vector2(900, 520), buttons.DeactiveEditNamePanel);
        gui.editNamePanel = editName;
        BuildEditName(Body(editName), gui, buttons);
        // A second, older leaderboard panel the layout keeps by name; nothing opens it.
        var old = Panel(canvas, "LeaderboardPanel", "جدول رتبه‌ها", new Vector2(1000, 860), () => canvas.Find("LeaderboardPanel")?.SetActive(false));
        old.SetActive(false);
        // A little left of the middle: the counters, lifted over it while a reward flies, keep clear of its close button.
        var missions = Panel(canvas, "MissionsPanel", "ماموریت‌های روزانه", new Vector2(1200, 900), buttons.DeactiveMissionsPanel, new Vector2(-100, 0));
        gui.missionsPanel = missions;
        MissionCards.Build(Body(missions), gui);
        VotePanel.Build(canvas, gui);
        AdSuggestPanel.Build(canvas, gui);
        // Below the counters, which stay in sight over it: the gem packs count into the gem counter.
        gui.shopPanel = Panel(canvas, "ShopPanel", "فروشگاه", new Vector2(1500, 870), buttons.DeactiveShop, new Vector2(0, -80));
        ShopPanel.Build(Body(gui.shopPanel), gui, buttons);
        var exit = Panel(canvas, "ExitConfirmPanel", "خروج", new Vector2(820, 460), buttons.DeactiveExitConfirmPanel);
        gui.exitConfirmPanel = exit;
        Question(Body(exit), "می‌خواهی از بازی خارج شوی؟");
        // The no button runs the same closer as the panel's close button, so both ways of
        // declining end alike.
        YesNo(Body(exit), ExitYesName, "بله، خروج", buttons.ExitApp, ExitNoName, "نه، می‌مانم", buttons.DeactiveExitConfirmPanel);
        var keys = Panel(canvas, HomeKeys.PanelName, KeysPanel.Title, new Vector2(1000, 740), static () => HomeKeys.HidePanel());
        KeysPanel.Build(Body(keys));
        // The component goes on the canvas and is only given the panel, because the panel itself
        // is hidden from the start.
        canvas.AddComponent<HomeKeys>().panel = keys;
        var confirm = Panel(canvas, "ConfirmGoToShopPanel", "الماس کافی نیست", new Vector2(860, 480), buttons.DeactiveConfirmPanel);
        gui.confirmGoToShopPanel = confirm;
        Question(Body(confirm), "الماس کافی نداری. به فروشگاه برویم؟");
        YesNo(Body(confirm), GoToShopYesName, "برو به فروشگاه", buttons.ConfirmGoToShop, GoToShopNoName, "بعداً", buttons.DeactiveConfirmPanel);
    }

    /// <summary>A hidden full-screen panel: a dim backdrop, a box with a title, and a close button.</summary>
    private static SceneObject Panel(SceneObject canvas, string name, string title, Vector2 size, Action close, Vector2 offset = default)
    {
        var panel = UiFill(canvas, name);
        Image(panel, Color.Hex("#00000099"), "dim");
        var box = Ui(panel, "Box", Center, offset, size);
        Image(box, Palette.Panel, "panel");
        // Loses 100 units at each side, since the close button takes 16 + 80 = 96 from the right
        // edge; a long title then cannot run under it.
        var titleObj = Ui(box, "Title", Top, new Vector2(0, -20), new Vector2(size.X - 200, 90), Top);
        Text(titleObj, title, 54, Palette.Gold);
        var closeButton = Button(box, "CloseButton", TopRight, new Vector2(-16, -16), new Vector2(80, 80), "×", Palette.Red, TopRight);
        closeButton.AddListener(close);
        // Whatever the panel's size, the body starts 125 below the box's top, under the title that
        // ends at 110, and stops 25 above its bottom. A box 920 high gives a body of 770.
        Ui(box, "Body", Center, new Vector2(0, -50), new Vector2(size.X - 60, size.Y - 150));
        // Hidden before the caller fills it, so the contents are added to an inactive tree and
        // Body has to find its way inside one.
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Works only on what Panel returns, as the path repeats the names given there. On another
    /// object the result would be null despite the return type.
    /// </summary>
    private static SceneObject Body(SceneObject panel) => panel.Find("Box/Body")!;

    private static void Question(SceneObject body, string text)
    {
        // Takes its width from the body, so it follows the panel's size: the exit panel is 820
        // wide, its body 760 and the question 720.
        var q = Ui(body, "Question", Top, new Vector2(0, -20), new Vector2(body.Rect().SizeDelta.X - 40, 140), Top);
        Text(q, text, 42, Color.White);
    }

    private static void YesNo(SceneObject body, string yesName, string yes, Action onYes, string noName, string no, Action onNo)
    {
        // Right to left: the yes on the right, where the reading starts.
        Button(body, yesName, Bottom, new Vector2(170, 16), new Vector2(300, 100), yes, Palette.Green, Bottom).AddListener(onYes);
        Button(body, noName, Bottom, new Vector2(-170, 16), new Vector2(300, 100), no, Palette.Red, Bottom).AddListener(onNo);
    }

    private static void BuildSettings(SceneObject body, InGameGuiManager gui, ButtonManager buttons)
    {
        // Shared by three parts without overlap, in units from the row's left edge: the edit
        // button at 14 to 244, the name at 290 to 710 and the caption at 716 to 836. The name
        // starts empty and is reached through gui.nameInSettings.
        var nameRow = Ui(body, "NameRow", Top, new Vector2(0, -6), new Vector2(860, 96), Top);
        Image(nameRow, Palette.PanelLight, "pill", false);
        var caption = Ui(nameRow, "Caption", Right, new Vector2(-24, 0), new Vector2(120, 70), Right);
        Text(caption, "نام:", 38, Palette.Gold, TextAlign.Right);
        var name = Ui(nameRow, "NameInSettings", Right, new Vector2(-150, 0), new Vector2(420, 70), Right);
        Text(name, "", 40, Color.White, TextAlign.Right);
        gui.nameInSettings = name;
        Button(nameRow, EditNameButtonName, Left, new Vector2(14, 0), new Vector2(230, 76), "تغییر نام", Palette.Blue, Left).AddListener(buttons.OpenNamePanel);

        // The rows stand where the window tests and the players' habits expect the switches.
        gui.musicSwitchButton = SettingRow(body, "Music", "موسیقی", -180, out var musicSlider);
        gui.musicSlider = musicSlider;
        gui.sfxSwitchButton = SettingRow(body, "Sfx", "صدا", -300, out var sfxSlider);
        gui.sfxSlider = sfxSlider;

        // Ends 490 below the body's top, while the links begin at 614; the stretch between them is
        // left empty by this method.
        Button(body, CreditsButtonName, Top, new Vector2(0, -400), new Vector2(360, 90), "سازندگان", Palette.PanelLight, Top).AddListener(buttons.OpenCredits);

        var links = Ui(body, "Links", Bottom, new Vector2(0, 6), new Vector2(860, 150), Bottom);
        var linksCaption = Ui(links, "Caption", Top, Vector2.Zero, new Vector2(860, 50), Top);
        Text(linksCaption, "ما را دنبال کن", 34, Color.Hex("#d8d0ea"));
        (string Caption, Color Color, Action Open)[] entries =
        {
            ("اینستاگرام", Color.Hex("#c13584"), buttons.Instagram),
            ("تلگرام", Color.Hex("#229ed9"), buttons.Telegram),
            ("بازی اینک‌ویل", Palette.Orange, buttons.Inkvale),
        };
        for (var i = 0; i < entries.Length; i++)
        {
            var (text, color, open) = entries[i];
            // Runs right to left like the text: the first link is centred at 290, the second at 0,
            // the third at -290. At 270 wide they stand 20 apart and span 850 of the row's 860
            // units.
            Button(links, LinkButtonNames[i], Bottom, new Vector2(290 - i * 290, 0), new Vector2(270, 86), text, color, Bottom).AddListener(open);
        }
    }

    /// <summary>
    /// Makes one label, slider and switch, and hands back the switch as the result and the slider
    /// through the out parameter, so that the caller can store both in gui. Nothing is attached to
    /// either here; BattleScene.Build calls SFXManager.WireSettings after the HUD is built.
    /// </summary>
    private static SceneObject SettingRow(SceneObject body, string key, string caption, float y, out SceneObject slider)
    {
        var label = Ui(body, key + "Label", Top, new Vector2(320, y), new Vector2(180, 70), Top);
        Text(label, caption, 40, Color.White, TextAlign.Right);
        // The 15 lines up the middles, half the difference between heights of 70 and 40: with y at
        // -180 the label runs from -180 to -250 and the slider from -195 to -235, both centred on
        // -215.
        slider = Ui(body, key + "Slider", Top, new Vector2(0, y - 15), new Vector2(380, 40), Top);
        Image(slider, Palette.PanelLight, "slider");
        var s = slider.AddComponent<UISlider>();
        // Keeps the lowest setting just above zero, so code that reads the slider does not get an
        // exact 0 from its far end.
        s.MinValue = 0.0001f;
        s.MaxValue = 1f;
        // Set after the range, so that 1 is already the upper end, and without telling listeners,
        // as this is a starting state and not a player's choice.
        s.SetValueWithoutNotify(1f);
        var button = Ui(body, key + "SwitchButton", Top, new Vector2(-300, y), new Vector2(90, 70), Top);
        Image(button, Color.White, "switch");
        button.AddComponent<UIButton>();
        return button;
    }

    private static void BuildCredits(SceneObject body)
    {
        (string Role, string Names)[] lines =
        {
            ("طراحی و برنامه‌نویسی", "تیم مرج کیپ"),
            ("هنر و پویانمایی", "استودیوی مرج کیپ"),
            ("موسیقی و صدا", "گروه صدای مرج کیپ"),
        };
        // Rows are named Line1 to Line3, 120 apart and 110 high. The third ends 360 below the
        // body's top and the thanks begin at 420, so a fourth, reaching 480, would run into them
        // unless the panel grows.
        for (var i = 0; i < lines.Length; i++)
        {
            var row = Ui(body, "Line" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Top, new Vector2(0, -10 - i * 120), new Vector2(800, 110), Top);
            var role = Ui(row, "Role", Top, Vector2.Zero, new Vector2(800, 50), Top);
            Text(role, lines[i].Role, 34, Palette.Gold);
            var names = Ui(row, "Names", Bottom, Vector2.Zero, new Vector2(800, 56), Bottom);
            Text(names, lines[i].Names, 40, Color.White);
        }
        var thanks = Ui(body, "Thanks", Bottom, new Vector2(0, 60), new Vector2(800, 70), Bottom);
        Text(thanks, "ساخته شده با عشق برای بازیکنان مرج کیپ", 36, Color.Hex("#d8d0ea"));
        var version = Ui(body, VersionName, Bottom, new Vector2(0, 6), new Vector2(800, 46), Bottom);
        Text(version, VersionText, 28, Color.Hex("#a89ec4"));
    }

    private static void BuildEditName(SceneObject body, InGameGuiManager gui, ButtonManager buttons)
    {
        var hint = Ui(body, "Hint", Top, new Vector2(0, -6), new Vector2(780, 60), Top);
        Text(hint, "نام تازه‌ات را بنویس (تا ۲۰ حرف)", 36, Color.Hex("#d8d0ea"));
        var field = Ui(body, "NameInput", Center, new Vector2(0, 20), new Vector2(680, 96));
        Image(field, Color.White, "field");
        var input = field.AddComponent<UIInputField>();
        // The hint above spells the limit out as 20 in its text, and so does nameTrimmedText in
        // EffectCatalogue; a change to MaxNameLength has to be carried into both.
        input.CharacterLimit = ButtonManager.MaxNameLength;
        input.Placeholder = "نام تو";
        var fieldText = Ui(field, "Text", Center, Vector2.Zero, new Vector2(640, 80));
        Text(fieldText, "", 42, Palette.Dark);
        // Holds the input field, not the panel around it, which is gui.editNamePanel.
        gui.namePanel = field;
        Button(body, NameDoneButtonName, Bottom, new Vector2(0, 10), new Vector2(300, 96), "ثبت نام", Palette.Green, Bottom).AddListener(buttons.EditNameDone);
        // Enter confirms the name as the button does.
        input.AddSubmitListener(_ => buttons.EditNameDone());
    }

    private static void BuildLeaderBoard(SceneObject body, InGameGuiManager gui)
    {
        // The header cards the lists begin with carry the column names.
        var scroll = Ui(body, "Scroll", Top, Vector2.Zero, new Vector2(900, 580), Top);
        Image(scroll, Palette.Dark, "list");
        // Begins as large as the scroll area and hangs from its top edge, so that when it is made
        // taller for more rows the extra height goes downwards and the first row stays in place.
        var content = Ui(scroll, "Content", Top, Vector2.Zero, new Vector2(900, 580), Top);
        var view = scroll.AddComponent<UIScrollView>();
        view.Content = content;
        // The wheel moves the board a row a notch.
        view.RowHeight = Data.LeaderBoardRow.Pitch;
        gui.leaderBoardContent = content;
        // The lower part is measured from the bottom of a body 770 high: the player's own row
        // takes 0 to 110 and this caption 112 to 162, which leaves 28 units under the list.
        var mineCaption = Ui(body, "MyRowCaption", Bottom, new Vector2(0, 112), new Vector2(880, 50), Bottom);
        Text(mineCaption, "رتبهٔ تو", 32, Palette.Gold);
        var mine = Ui(body, "MyRow", Bottom, Vector2.Zero, new Vector2(900, 110), Bottom);
        Image(mine, Palette.PanelLight, "row", false);
        // Left without any text here; the player's own row is put in through this field, apart
        // from the scrolled list, so it stays in view wherever the list stands.
        gui.myLeaderBoardContent = mine;
    }
}
