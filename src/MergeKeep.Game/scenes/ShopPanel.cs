using System.Numerics;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;
using static MergeKeep.Game.Scenes.SceneKit;

namespace MergeKeep.Game.Scenes;

/// <summary>
/// The shop: two section buttons over one scrolling list of the gift code, the gem packs, the coin
/// packs and a few notes. The sections' heights are chosen so that the glide's two fixed scroll
/// fractions put the gem section, and then the coin section, at the top of the view; the gift code
/// fills the strip above the gems, so it shows as the shop opens.
/// </summary>
public static class ShopPanel
{
    public const string ScrollName = "ShopScroll";
    public const string ContentName = "Content";
    public const string GiftSectionName = "GiftSection";
    public const string GemsTabName = "GemsTab";
    public const string CoinsTabName = "CoinsTab";

    /// <summary>The height of the list's window.</summary>
    public const float ViewHeight = 620f;

    /// <summary>The gem section; with the glide fractions it fixes the scroll range (<see cref="Range"/>).</summary>
    public const float GemSectionHeight = 600f;

    public const float CoinSectionHeight = 440f;

    /// <summary>How far the list scrolls: the gem section spans the two fractions' difference of it.</summary>
    public static readonly float Range = GemSectionHeight / (ShopVisualHandler.GemsPosition.Y - ShopVisualHandler.CoinsPosition.Y);

    /// <summary>Where the gem section starts: the top of the window at the gem fraction.</summary>
    public static readonly float GemSectionTop = (1f - ShopVisualHandler.GemsPosition.Y) * Range;

    public static readonly float CoinSectionTop = GemSectionTop + GemSectionHeight;

    public static readonly float FooterTop = CoinSectionTop + CoinSectionHeight;

    /// <summary>The whole list: the window plus the range it scrolls.</summary>
    public static readonly float ContentHeight = ViewHeight + Range;

    private const float Width = 1440f;

    // The digits and the thousands separator as the players read them.
    private static readonly (string Gems, string Coins)[] CoinPackTexts = { ("۱۰", "۲٬۰۰۰"), ("۱۰۰", "۲۰٬۰۰۰"), ("۱٬۰۰۰", "۲۰۰٬۰۰۰") };

    private static readonly string[] GemPackTexts = { "۶۰", "۱۲۰", "۲۵۰", "۵۳۰", "۱٬۵۰۰", "۳٬۱۰۰" };

    /// <summary>Placeholder of a gem pack's price until the store has given it.</summary>
    public const string PricePending = "در حال دریافت قیمت";

    public static void Build(SceneObject body, InGameGuiManager gui, ButtonManager buttons)
    {
        var scroll = Ui(body, ScrollName, Top, new Vector2(0, -100), new Vector2(Width, ViewHeight), Top);
        Image(scroll, Palette.Dark, "list");
        var view = scroll.AddComponent<UIScrollView>();
        scroll.AddComponent<ShopTouchDetector>();
        var content = Ui(scroll, ContentName, Top, Vector2.Zero, new Vector2(Width, ContentHeight), Top);
        view.Content = content;

        var handler = body.AddComponent<ShopVisualHandler>();
        handler.scrollView = view;
        var gemsTab = Button(body, GemsTabName, Top, new Vector2(230, 0), new Vector2(400, 84), "بسته‌های الماس", Palette.Gem, Top);
        gemsTab.AddListener(handler.ScrollToGems);
        var coinsTab = Button(body, CoinsTabName, Top, new Vector2(-230, 0), new Vector2(400, 84), "بسته‌های سکه", Palette.Gold, Top);
        coinsTab.AddListener(handler.ScrollToCoins);

        Ui(content, GiftSectionName, Top, Vector2.Zero, new Vector2(Width, GemSectionTop), Top);
        gui.buyGemPanel = Section(content, "BuyGemPanel", "الماس", GemSectionTop, GemSectionHeight, Palette.Gem);
        BuildGemPacks(gui.buyGemPanel, gui);
        gui.buyCoinPanel = Section(content, "BuyCoinPanel", "سکه", CoinSectionTop, CoinSectionHeight, Palette.Gold);
        BuildCoinPacks(gui.buyCoinPanel, gui, buttons);
        BuildFooter(content);
    }

    private static void BuildFooter(SceneObject content)
    {
        var footer = Ui(content, "Notes", Top, new Vector2(0, -FooterTop), new Vector2(Width, ContentHeight - FooterTop), Top);
        string[] notes =
        {
            "الماس‌ها از راه بازار خریده می‌شوند و پس از تأیید به حسابت می‌آیند.",
            "سکه‌ها با الماس خریده می‌شوند و همان لحظه به حسابت می‌رسند.",
            "کدهای هدیه را در کانال تلگرام ما پیدا کن.",
        };
        for (var i = 0; i < notes.Length; i++)
        {
            var line = Ui(footer, "Note" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Top, new Vector2(0, -30 - i * 80), new Vector2(Width - 120, 64), Top);
            Text(line, notes[i], 32, Color.Hex("#d8d0ea"));
        }
    }

    /// <summary>A section of the list: a coloured title strip and room below it, from a distance below the list's top.</summary>
    private static SceneObject Section(SceneObject content, string name, string title, float top, float height, Color color)
    {
        var section = Ui(content, name, Top, new Vector2(0, -top), new Vector2(Width, height), Top);
        var strip = Ui(section, "Title", Top, new Vector2(0, -10), new Vector2(Width - 80, 66), Top);
        Image(strip, color, "pill", false);
        Label(strip, "Text", title, 44, Palette.Dark);
        return section;
    }

    private static void BuildGemPacks(SceneObject section, InGameGuiManager gui)
    {
        var labels = new SceneObject[6];
        for (var i = 0; i < 6; i++)
        {
            // Read right to left: the smallest pack at the top right.
            var x = 460f - (i % 3) * 460f;
            var y = -100f - (i / 3) * 250f;
            var card = Ui(section, "GemPack" + Data.GemPacks.All[i].Gems.ToString(System.Globalization.CultureInfo.InvariantCulture), Top, new Vector2(x, y), new Vector2(420, 230), Top);
            Image(card, Palette.PanelLight, "card");
            var icon = Ui(card, "GemIcon", Top, new Vector2(0, -14), new Vector2(84, 84), Top);
            Image(icon, Palette.Gem, "gem", false);
            var amount = Ui(card, "Amount", Top, new Vector2(0, -100), new Vector2(380, 60), Top);
            Text(amount, GemPackTexts[i] + " الماس", 42, Palette.Gem);
            var price = Ui(card, "Price", Bottom, new Vector2(0, 12), new Vector2(380, 52), Bottom);
            Image(price, Palette.Green, "pill", false);
            Text(price, PricePending, 30, Color.White);
            labels[i] = price;
        }
        gui.buy60GemPriceText = labels[0];
        gui.buy120GemPriceText = labels[1];
        gui.buy250GemPriceText = labels[2];
        gui.buy530GemPriceText = labels[3];
        gui.buy1500GemPriceText = labels[4];
        gui.buy3100GemPriceText = labels[5];
    }

    private static void BuildCoinPacks(SceneObject section, InGameGuiManager gui, ButtonManager buttons)
    {
        Action[] buy = { buttons.Buy200Coin, buttons.Buy2000Coin, buttons.Buy20000Coin };
        string[] names = { "Buy200Coin", "Buy2000Coin", "Buy20000Coin" };
        var places = new SceneObject[3];
        for (var i = 0; i < 3; i++)
        {
            var x = 460f - i * 460f;
            var card = Ui(section, names[i], Top, new Vector2(x, -100), new Vector2(420, 300), Top);
            Image(card, Palette.PanelLight, "card");
            card.AddComponent<UIButton>().AddListener(buy[i]);
            var icon = Ui(card, "CoinIcon", Top, new Vector2(0, -16), new Vector2(96, 96), Top);
            Image(icon, Palette.Gold, "coin", false);
            places[i] = Ui(card, names[i] + "Place", Top, new Vector2(0, -64), new Vector2(10, 10));
            var amount = Ui(card, "Amount", Top, new Vector2(0, -120), new Vector2(380, 64), Top);
            Text(amount, CoinPackTexts[i].Coins + " سکه", 44, Palette.Gold);
            var price = Ui(card, "Price", Bottom, new Vector2(0, 14), new Vector2(300, 70), Bottom);
            Image(price, Palette.Gem, "pill", false);
            var gem = Ui(price, "GemIcon", Right, new Vector2(-14, 0), new Vector2(50, 50), Right);
            Image(gem, Palette.Dark, "gem", false);
            var priceText = Ui(price, "Text", Left, new Vector2(20, 0), new Vector2(200, 60), Left);
            Text(priceText, CoinPackTexts[i].Gems + " الماس", 36, Palette.Dark);
        }
        gui.buy200CoinPlace = places[0];
        gui.buy2000CoinPlace = places[1];
        gui.buy20000CoinPlace = places[2];
    }
}
