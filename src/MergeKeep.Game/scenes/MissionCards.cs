/*
 * Lays out the mission cards in two columns and puts a claim badge on the missions button. Build
 * makes one card per entry of Cards and stores the results in the registry's fields by position.
 * The same index picks the reward from MissionManager.Rewards and the mission type, so these
 * orders must agree. Texts and bars start at zero progress, and each card's
 * MissionPanelCardManager receives the objects it needs to work on them.
 */
using System.Globalization;
using System.Numerics;
using MergeKeep.Game.Meta;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;
using static MergeKeep.Game.Scenes.SceneKit;

namespace MergeKeep.Game.Scenes;

/// <summary>The eight mission cards of the missions panel and the badge on the missions button.</summary>
public static class MissionCards
{
    /// <summary>Each card's object name, title, target and what it pays, in mission order.</summary>
    public static readonly (string Name, string Title, int Target)[] Cards =
    [
        ("Login", "ورود به بازی", 1),
        ("Buy10Units", "خرید 10 نیرو", 10),
        ("Buy100Units", "خرید 100 نیرو", 100),
        ("Kill10Enemies", "کشتن 10 دشمن", 10),
        ("Kill100Enemies", "کشتن 100 دشمن", 100),
        ("Watch1Ad", "دیدن 1 ویدیو", 1),
        ("Watch10Ad", "دیدن 10 ویدیو", 10),
        ("CompleteAll", "انجام همه ماموریت‌ها", 7),
    ];

    public const string CoinWord = "سکه";
    public const string GemWord = "الماس";

    public static void Build(SceneObject body, InGameGuiManager gui)
    {
        // The fields below are filled by fixed index, so inserting or reordering entries in Cards
        // means changing these assignments too; otherwise a field would point at another mission's
        // card.
        var cards = new SceneObject[Cards.Length];
        for (var i = 0; i < Cards.Length; i++)
            cards[i] = Card(body, i, Cards[i].Name, Cards[i].Title, Cards[i].Target);
        gui.missionCardLogin = cards[0];
        gui.missionCardBuy10Units = cards[1];
        gui.missionCardBuy100Units = cards[2];
        gui.missionCardKill10Enemies = cards[3];
        gui.missionCardKill100Enemies = cards[4];
        gui.missionCardWatch1Ad = cards[5];
        gui.missionCardWatch10Ad = cards[6];
        gui.missionCardCompleteAll = cards[7];
    }

    private static SceneObject Card(SceneObject body, int index, string name, string title, int target)
    {
        // Even indexes go right and odd ones left, so the cards read right to left, and integer
        // division gives the row. Index 3 lands at x -285, y -10 - 1 * 172 = -182. Cards are 160
        // high, which leaves 12 units between rows.
        var card = Ui(body, "MissionCard" + name, Top, new Vector2(index % 2 == 0 ? 285 : -285, -10 - (index / 2) * 172), new Vector2(550, 160), Top);
        Image(card, Palette.PanelLight, "card");

        var caption = Ui(card, "Title", TopRight, new Vector2(-24, -14), new Vector2(300, 60), TopRight);
        Text(caption, title, 32, Color.White, TextAlign.Right);

        // Rewards needs an entry for this index; a shorter table would fail here while the scene
        // is being built.
        var (currency, amount) = MissionManager.Rewards[index];
        var coin = currency == MissionManager.CurrencyType.Coin;
        var reward = Ui(card, "Reward", TopLeft, new Vector2(24, -14), new Vector2(190, 60), TopLeft);
        var icon = Ui(reward, "Icon", Left, Vector2.Zero, new Vector2(50, 50), Left);
        Image(icon, Color.White, coin ? "coin" : "gem", false);
        var rewardText = Ui(reward, "Amount", Right, Vector2.Zero, new Vector2(132, 56), Right);
        Text(rewardText, amount.ToString(CultureInfo.InvariantCulture) + " " + (coin ? CoinWord : GemWord), 28, coin ? Palette.Gold : Palette.Gem, TextAlign.Left);

        // The bar is the claim button: a full bar says "claim" and pays when tapped.
        var bar = Ui(card, "Slider", Bottom, new Vector2(0, 18), new Vector2(500, 56), Bottom);
        Image(bar, Palette.Dark, "bar_back");
        var slider = bar.AddComponent<UISlider>();
        // The slider only displays progress; taps are handled by the UIButton added to the same
        // object below.
        slider.Interactable = false;
        slider.SetValueWithoutNotify(0f);
        var fill = Ui(bar, "Fill", Left, Vector2.Zero, new Vector2(500, 56), Left);
        var fillImage = Image(fill, Palette.Green, "bar_fill", false);
        fillImage.FillAmount = 0f;
        var text = Ui(bar, "Text", Center, Vector2.Zero, new Vector2(480, 52));
        var t = Text(text, string.Format(CultureInfo.InvariantCulture, "{0}/{1}", 0, target), 34, Color.White);
        // The manager shapes what it writes here itself.
        t.ShapesItself = false;

        var manager = card.AddComponent<MissionPanelCardManager>();
        manager.slider = bar;
        manager.fill = fill;
        manager.sliderText = text;
        manager.totalCount = target;
        // The cast checks nothing: a mission type whose number differs from the card's position
        // would silently tie the card to the wrong mission.
        manager.missionType = (MissionManager.MissionType)index;
        bar.AddComponent<UIButton>().AddListener(manager.Claim);
        return card;
    }

    /// <summary>The badge on the missions button, hidden until something can be claimed.</summary>
    public static void BuildBadge(InGameGuiManager gui)
    {
        // The missions button must already be in the registry. The badge's centre pivot sits 6
        // units outside the button's top right corner, so the 44-unit badge overlaps it.
        var button = gui.missionsButton;
        var tik = Ui(button, "Tik", TopRight, new Vector2(6, 6), new Vector2(44, 44), Center);
        Image(tik, Palette.Red, "badge", false);
        Label(tik, "Mark", "!", 30, Color.White);
        tik.SetActive(false);
        // The manager lives on the button rather than on the badge, so deactivating the badge does
        // not deactivate its manager.
        button.AddComponent<MissionButtonManager>().tik = tik;
    }
}
