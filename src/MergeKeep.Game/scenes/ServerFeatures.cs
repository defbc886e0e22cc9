using System.Numerics;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Data;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;
using static MergeKeep.Game.Scenes.SceneKit;

namespace MergeKeep.Game.Scenes;

/// <summary>
/// The battle scene's parts that live on the server: the leaderboard filling when its panel opens,
/// the gift-code group in the shop panel, the gem-pack buttons and the store purchases behind them.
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
        BuildGemPackButtons(gui);
        // Added beside the buttons' own opening of their panels, which runs first.
        gui.canvas.FindDeep("LeaderBoardButton")?.GetComponent<UIButton>()?.AddListener(OpenLeaderBoard);
        gui.canvas.FindDeep("ShopButton")?.GetComponent<UIButton>()?.AddListener(static () => PurchaseManager.Instance?.OnShopOpened());
    }

    /// <summary>The panel is shown first, then both lists are asked for, the top one first.</summary>
    public static void OpenLeaderBoard()
    {
        LeaderBoardManager.FillLeaderBoard();
        LeaderBoardManager.FillMyLeaderBoard();
    }

    /// <summary>The gift field, its submit button and where the pieces appear: one group in the shop panel.</summary>
    private static void BuildGiftGroup(InGameGuiManager gui)
    {
        var body = gui.shopPanel.Find("Box/Body") ?? gui.shopPanel;
        var group = Ui(body, GiftGroupName, Bottom, new Vector2(0, 10), new Vector2(1100, 190), Bottom);
        Image(group, Palette.PanelLight, "card");
        var caption = Ui(group, "Caption", Top, new Vector2(0, -8), new Vector2(1000, 60), Top);
        Text(caption, "کد هدیه داری؟ اینجا وارد کن", 36, Palette.Gold);
        var field = Ui(group, GiftInputName, new Vector2(1f, 0f), new Vector2(-30, 24), new Vector2(700, 96), new Vector2(1f, 0f));
        Image(field, Color.White, "field");
        var input = field.AddComponent<UIInputField>();
        input.CharacterLimit = GiftCodeManager.MaxCodeLength;
        input.Placeholder = "کد هدیه";
        var fieldText = Ui(field, "Text", Center, Vector2.Zero, new Vector2(660, 80));
        Text(fieldText, "", 40, Palette.Dark);
        var submit = Button(group, GiftSubmitName, BottomLeft, new Vector2(30, 24), new Vector2(300, 96), "ثبت کد", Palette.Green, BottomLeft);
        var spawn = Ui(group, GiftSpawnName, Center, new Vector2(0, 40), new Vector2(10, 10));
        var manager = group.AddComponent<GiftCodeManager>();
        manager.inputField = input;
        manager.spawnPos = spawn;
        submit.AddListener(manager.Submit);
    }

    /// <summary>
    /// Each gem-pack card buys its pack. The button credits nothing itself: the purchase manager credits
    /// the pack the server verified; a store that says no shows the purchase-failed message.
    /// </summary>
    private static void BuildGemPackButtons(InGameGuiManager gui)
    {
        var body = gui.buyGemPanel.Find("Box/Body") ?? gui.buyGemPanel;
        foreach (var pack in GemPacks.All)
        {
            var card = body.Find("GemPack" + pack.Gems.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (card == null) continue;
            var sku = pack.Sku;
            card.AddComponent<UIButton>().AddListener(() => BuyPack(sku));
        }
    }

    public static void BuyPack(string sku) =>
        PurchaseManager.Instance?.OnPurchaseClick(sku, static () => { },
            static () => GameManager.Instance?.ShowErrorMessage(GameConstants.Instance?.PurchaseFailedText));
}
