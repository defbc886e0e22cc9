/*
 * Builds the battle's canvas and puts the HUD groups, the panels and the home buttons on it,
 * measured in units of a 1920 by 1080 reference. Build makes the canvas and its ButtonManager
 * first, because later steps hand that manager's methods to their buttons as listeners. The steps
 * leave the objects they make in fields of InGameGuiManager and GameConstants, which is how code
 * elsewhere reaches them. The pit must already be in the scene when Build runs, since its last
 * step looks it up.
 */
using System.Numerics;
using MergeKeep.Game.Battle;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;
using static MergeKeep.Game.Scenes.SceneKit;

namespace MergeKeep.Game.Scenes;

/// <summary>
/// The UI root and its direct children: the HUD groups at their shown places (from
/// <see cref="HudSlides"/>, which the slides share) and the panels. Only
/// these, and the messages and hints created at run time, live directly under the root.
/// </summary>
public static class BattleHud
{
    public static readonly Vector2 Reference = new(1920, 1080);

    public static void Build(SceneRuntime runtime, InGameGuiManager gui, GameConstants constants)
    {
        var canvas = runtime.CreateRoot("Canvas");
        canvas.AddComponent<Canvas>().ReferenceResolution = Reference;
        canvas.AddComponent<UIRect>().Fill();
        // Has to sit on the canvas object itself: BattleScene.Build later fetches it with
        // gui.canvas.GetComponent to wire the sound settings.
        var buttons = canvas.AddComponent<ButtonManager>();
        gui.canvas = canvas;

        BuildGemAndCoin(canvas, gui, constants);
        BuildBuyButtons(canvas, gui);
        BuildMidBattleCoin(canvas, gui);
        BuildStage(canvas, gui);
        BuildStartStage(canvas, buttons);
        // Created before the panels, so it comes ahead of them among the canvas's children; its
        // buttons are added once the panels are built.
        var home = UiFill(canvas, HudSlides.HomeButtons.Name);
        BattlePanels.Build(canvas, gui, buttons);
        BuildHomeButtons(home, gui, buttons);
        gui.pit = GameManagerPit(runtime);
    }

    /// <summary>
    /// Throws while the scene is being built instead of leaving gui.pit null for later code.
    /// BattleScene.Build adds the pit under GroundTiles before it calls Build.
    /// </summary>
    private static SceneObject GameManagerPit(SceneRuntime runtime) =>
        runtime.Find("Pit") ?? throw new InvalidOperationException("the battle scene has no pit");

    private static void BuildGemAndCoin(SceneObject canvas, InGameGuiManager gui, GameConstants constants)
    {
        var group = Ui(canvas, HudSlides.GemAndCoin.Name, TopRight, HudSlides.GemAndCoin.ShownAt(0), new Vector2(440, 170));
        group.AddComponent<CounterLift>();
        // The boxes are 66 high and start 78 apart: the coin box covers 18 to 84 below the group's
        // top and the gem box 96 to 162, inside the group's 170.
        var (coinIcon, moneyText) = CounterBox(group, "Coin", "MoneyText", -18, Palette.Gold, "coin", 74);
        gui.moneyText = moneyText;
        constants.coinPlace = coinIcon;
        var (gemIcon, gemText) = CounterBox(group, "Gem", "GemText", -96, Palette.Gem, "gem", 70);
        gui.gemText = gemText;
        constants.gemPlace = gemIcon;
    }

    /// <summary>One pill of the counters: an icon (where pickups fly to) and the amount beside it.</summary>
    private static (SceneObject Icon, SceneObject Text) CounterBox(SceneObject group, string kind, string textName, float y, Color color, string sprite, float iconSize)
    {
        var box = Ui(group, kind + "Box", TopLeft, new Vector2(20, y), new Vector2(400, 66), TopLeft);
        Image(box, Palette.Panel, "pill", false);
        var icon = Ui(box, kind + "Icon", Left, new Vector2(-6, 0), new Vector2(iconSize, iconSize));
        Image(icon, color, sprite, false);
        // Starts at 90 to clear the icon, at most 74 wide here, and ends at 380, inside the 400 of
        // the pill.
        var text = Ui(box, textName, Left, new Vector2(90, 0), new Vector2(290, 60), Left);
        Text(text, "0", 44, Color.White, TextAlign.Left);
        return (icon, text);
    }

    private static void BuildBuyButtons(SceneObject canvas, InGameGuiManager gui)
    {
        var group = Ui(canvas, HudSlides.BuyButtons.Name, Top, HudSlides.BuyButtons.ShownAt(0), new Vector2(1060, 185));
        Image(group, Palette.Panel, "tray", false);
        // Leaves a rim of the tray in sight: 10 units at each side and 7.5 above and below.
        var cards = Ui(group, "Cards", Center, Vector2.Zero, new Vector2(1040, 170));
        ShopCards.Build(cards, gui);
    }

    private static void BuildMidBattleCoin(SceneObject canvas, InGameGuiManager gui)
    {
        var group = Ui(canvas, HudSlides.MidBattleCoin.Name, Top, HudSlides.MidBattleCoin.ShownAt(0), new Vector2(300, 110));
        Image(group, Palette.Panel, "pill", false);
        var icon = Ui(group, "CoinIcon", Left, new Vector2(18, 0), new Vector2(70, 70), Left);
        Image(icon, Palette.Gold, "coin", false);
        var text = Ui(group, "MidBattleCoinText", Left, new Vector2(100, 0), new Vector2(180, 70), Left);
        Text(text, "0", 46, Color.White, TextAlign.Left);
        // The text and its whole group are kept apart, so the amount can be rewritten without
        // touching the pill, and the pill shown or hidden as one.
        gui.midBattleCoin = text;
        gui.midBattleCoinObj = group;
    }

    private static void BuildStage(SceneObject canvas, InGameGuiManager gui)
    {
        // Anchored below the bottom edge: at rest its upper part shows; sliding down hides it.
        var group = Ui(canvas, HudSlides.Stage.Name, Bottom, HudSlides.Stage.ShownAt(0), new Vector2(460, 250));
        // Hangs 8 below the group's top and is 100 high, so everything to be read lies in the
        // upper 108 of the group's 250 units.
        var plate = Ui(group, "Plate", Top, new Vector2(0, -8), new Vector2(440, 100), Top);
        Image(plate, Palette.Panel, "pill", false);
        // The label covers 210 to 410 of the plate's 440 units and the number 40 to 210, so they
        // meet without overlapping; widening either one needs the other moved.
        var label = Ui(plate, "StageLabel", Right, new Vector2(-30, 0), new Vector2(200, 80), Right);
        Text(label, "مرحله", 48, Palette.Gold, TextAlign.Right);
        var number = Ui(plate, "StageText", Left, new Vector2(40, 0), new Vector2(170, 80), Left);
        Text(number, "1", 56, Color.White, TextAlign.Left);
        gui.stageObject = group;
        gui.stageText = number;
    }

    private static void BuildStartStage(SceneObject canvas, ButtonManager buttons)
    {
        // Anchored past the left edge: at rest its right part shows; sliding left hides it.
        var group = Ui(canvas, HudSlides.StartStage.Name, BottomLeft, HudSlides.StartStage.ShownAt(30), new Vector2(330, 150));
        // Held to the right edge: it covers 130 to 320 of the group's 330 units, which leaves the
        // left part empty for the stretch that lies off screen.
        var b = Button(group, "StartButton", Right, new Vector2(-10, 0), new Vector2(190, 130), "شروع", Palette.Green, Right);
        b.AddListener(buttons.StartStage);
    }

    private static void BuildHomeButtons(SceneObject group, InGameGuiManager gui, ButtonManager buttons)
    {
        // The first child slides; shown, its left 60 units are off screen.
        var column = Ui(group, "Column", Left, HudSlides.HomeButtons.ShownAt(40), new Vector2(230, 640), Left);
        (string Name, string Caption, Color Color, Action Press)[] entries =
        {
            ("SettingsButton", "تنظیمات", Palette.PanelLight, buttons.OpenSettings),
            ("ShopButton", "فروشگاه", Palette.Orange, buttons.OpenShop),
            ("LeaderBoardButton", "رتبه‌ها", Palette.Blue, buttons.OpenLeaderBoard),
            ("MissionsButton", "ماموریت‌ها", Palette.Green, buttons.OpenMissionsPanel),
            ("AdButton", "جایزه", Palette.Gem, buttons.ShowAd),
        };
        for (var i = 0; i < entries.Length; i++)
        {
            var (name, caption, color, press) = entries[i];
            // The left edge falls at 230 - 10 - 160 = 60, just clear of the hidden strip. Buttons
            // are 126 apart and 112 high, so the fifth runs from 514 to 626 in a column of 640; a
            // sixth would not fit.
            var b = Button(column, name, TopRight, new Vector2(-10, -10 - i * 126), new Vector2(160, 112), caption, color, TopRight);
            b.AddListener(press);
            // The column is narrow; a long word ("ماموریت‌ها") is drawn smaller rather than cut.
            b.GameObject.GetComponentInChildren<UIText>()!.MinFontSize = 24;
            // Matched by the names in the table above; renaming an entry there alone would leave
            // these fields unset. The two ad fields share one button.
            if (name == "MissionsButton") gui.missionsButton = b.GameObject;
            if (name == "AdButton") { gui.adButton = b.GameObject; gui.adsButton = b.GameObject; }
        }
    }
}
