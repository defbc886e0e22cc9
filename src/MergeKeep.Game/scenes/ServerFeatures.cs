using System.Numerics;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Data;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;
using static MergeKeep.Game.Scenes.SceneKit;

namespace MergeKeep.Game.Scenes;

/// <summary>
/// The battle scene's parts that live on the server: the leaderboard and purchase managers, the
/// gift-code group in the shop's gift section, the gem-pack buttons and the store purchases behind them.
/// </summary>
public static class ServerFeatures
{
    public const string GiftGroupName = "GiftCode";
    public const string GiftInputName = "GiftCodeInput";
    public const string GiftSubmitName = "GiftCodeSubmit";
    public const string GiftSpawnName = "GiftSpawnPos";

    /// <summary>After the HUD and the panels: it hooks into their buttons.</summary>
    public static void Build(SceneRuntime runtime, InGameGuiManager gui)
    {
        runtime.CreateRoot("LeaderBoardManager").AddComponent<LeaderBoardManager>();
        runtime.CreateRoot("PurchaseManager").AddComponent<PurchaseManager>();
        BuildGiftGroup(gui);
        BuildGemPackButtons(gui, gui.canvas.GetComponent<ButtonManager>());
    }

    /// <summary>The panel is shown first, then both lists are asked for, the top one first.</summary>
    public static void OpenLeaderBoard()
    {
        LeaderBoardManager.FillLeaderBoard();
        LeaderBoardManager.FillMyLeaderBoard();
    }

    /// <summary>The gift field, its submit button and where the pieces appear: one group in the shop's gift section.</summary>
    private static void BuildGiftGroup(InGameGuiManager gui)
    {
        var body = gui.shopPanel.FindDeep(ShopPanel.GiftSectionName) ?? gui.shopPanel.Find("Box/Body") ?? gui.shopPanel;
        // One row in the strip above the gems, read right to left: the question, the field, the submit.
        var group = Ui(body, GiftGroupName, Center, Vector2.Zero, new Vector2(1360, 126));
        Image(group, Palette.PanelLight, "card");
        var caption = Ui(group, "Caption", Right, new Vector2(-24, 0), new Vector2(300, 70), Right);
        Text(caption, "کد هدیه داری؟", 38, Palette.Gold, TextAlign.Right);
        var field = Ui(group, GiftInputName, Center, new Vector2(20, 0), new Vector2(640, 90));
        Image(field, Color.White, "field");
        var input = field.AddComponent<UIInputField>();
        input.CharacterLimit = GiftCodeManager.MaxCodeLength;
        input.Placeholder = "کد هدیه را اینجا بنویس";
        var fieldText = Ui(field, "Text", Center, Vector2.Zero, new Vector2(600, 76));
        Text(fieldText, "", 38, Palette.Dark);
        var submit = Button(group, GiftSubmitName, Left, new Vector2(24, 0), new Vector2(260, 90), "ثبت کد", Palette.Green, Left);
        var spawn = Ui(group, GiftSpawnName, Center, Vector2.Zero, new Vector2(10, 10));
        var manager = group.AddComponent<GiftCodeManager>();
        manager.inputField = input;
        manager.spawnPos = spawn;
        submit.AddListener(manager.Submit);
        // Enter in the field sends the code as the button does.
        input.AddSubmitListener(_ => manager.Submit());
    }

    /// <summary>
    /// Each gem-pack card buys its pack. The button credits nothing itself: the purchase manager credits
    /// the pack the server verified; a store that says no shows the purchase-failed message.
    /// </summary>
    private static void BuildGemPackButtons(InGameGuiManager gui, ButtonManager? buttons)
    {
        if (buttons == null) return;
        Action[] buy = { buttons.Buy60Gem, buttons.Buy120Gem, buttons.Buy250Gem, buttons.Buy530Gem, buttons.Buy1500Gem, buttons.Buy3100Gem };
        for (var i = 0; i < GemPacks.All.Count && i < buy.Length; i++)
        {
            var card = gui.buyGemPanel.Find("GemPack" + GemPacks.All[i].Gems.ToString(System.Globalization.CultureInfo.InvariantCulture));
            card?.AddComponent<UIButton>().AddListener(buy[i]);
        }
    }

    public static void BuyPack(string sku) =>
        PurchaseManager.Instance?.OnPurchaseClick(sku, static () => { },
            static () => GameManager.Instance?.ShowErrorMessage(GameConstants.Instance?.PurchaseFailedText));
}
