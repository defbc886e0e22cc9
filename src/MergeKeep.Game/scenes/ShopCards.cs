/*
 * Builds the shop's objects and connects them to the components that run them. The length of
 * Prices decides how many cards there are and how many sprite names are listed. Build must come
 * first, because it fills gui.buyButtons and creates the switch particle; BuildManagers then
 * collects the card components from that list and looks the particle up through the canvas.
 * BuildManagers also sets up the hold sound and the rabbit. BuildPurchasePanel stands apart and
 * fills a panel whose box already exists.
 */
using System.Globalization;
using System.Numerics;
using MergeKeep.Game.Economy;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Audio;
using MergeKeep.Platform.Runtime;
using static MergeKeep.Game.Scenes.SceneKit;

namespace MergeKeep.Game.Scenes;

/// <summary>
/// The shop of the battle scene: the card row with its switch wheel, the managers behind it, the
/// purchase panel's content, and the rabbit.
/// </summary>
public static class ShopCards
{
    /// <summary>One card's prices: coins, coins while discounted, gems to unlock it.</summary>
    public readonly record struct CardPrice(int Coins, int DiscountedCoins, int Gems);

    /// <summary>By level, from 1. Fixed: nothing the player does raises them.</summary>
    public static readonly CardPrice[] Prices =
    {
        new(3, 2, 0),
        new(8, 4, 10),
        new(20, 10, 20),
        new(50, 25, 40),
        new(130, 65, 80),
        new(330, 165, 150),
    };

    /// <summary>
    /// A card's left edge is WheelSpace + i * (CardWidth + CardSpacing): 160 for the first, 308 for
    /// the second, 900 for the sixth, which ends at 1040. The wheel button ends at 8 + 140 = 148,
    /// so 12 units stay free before the first card.
    /// </summary>
    public const float CardWidth = 140f;
    public const float CardSpacing = 8f;
    public const float WheelSpace = 160f;

    /// <summary>
    /// Level 1 gives "card_archer_1". The cards' first picture and the list in BuyButtonCardAssets
    /// both come from here, which keeps the names in step.
    /// </summary>
    public static string ArcherSprite(int level) => "card_archer_" + level.ToString(CultureInfo.InvariantCulture);

    public static string ShieldSprite(int level) => "card_shield_" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The wheel and the cards inside the shop tray; the cards go into the registry's list.</summary>
    public static void Build(SceneObject tray, InGameGuiManager gui)
    {
        var switchButton = Ui(tray, "SwitchButton", Left, new Vector2(8, 0), new Vector2(140, 140), Left);
        Image(switchButton, Palette.PanelLight, "round");
        var wheel = Ui(switchButton, "Wheel", Center, Vector2.Zero, new Vector2(124, 124));
        // The wheel lets raycasts through, so a tap on it reaches the switch button underneath.
        Image(wheel, Palette.Gold, "switch_wheel", false);
        var switcher = switchButton.AddComponent<BuyButtonsSwitchManager>();
        switcher.wheel = wheel;
        switchButton.AddComponent<UIButton>().AddListener(switcher.Switch);

        // A new list replaces whatever the registry held, so building again does not pile up cards
        // from an earlier scene.
        gui.buyButtons = new List<SceneObject>();
        // The array counts from 0 and levels from 1, hence i + 1: Prices[0] belongs to the level 1
        // card.
        for (var i = 0; i < Prices.Length; i++)
            gui.buyButtons.Add(Card(tray, i + 1, Prices[i], WheelSpace + i * (CardWidth + CardSpacing)));

        // BuildManagers finds this object by its path, so its name must change in both places. The
        // effect is reused for later switches: it is neither removed when done nor started on
        // awake, and its object begins inactive.
        var particle = UiFill(tray, "SwitchParticle");
        var effect = Effect(particle, "sparks", 0.7f, Palette.Gold, false, false, 2f);
        effect.PlayOnAwake = false;
        particle.SetActive(false);
    }

    /// <summary>
    /// Makes one card at distance x from the tray's left edge and hands its changing parts
    /// (picture, price, coin row, lock and plus) to the BuyButtonCard, which gets its level and
    /// prices before the button is wired to Buy.
    /// </summary>
    private static SceneObject Card(SceneObject tray, int level, CardPrice prices, float x)
    {
        var digits = level.ToString(CultureInfo.InvariantCulture);
        var o = Ui(tray, "Card" + digits, Left, new Vector2(x, 0), new Vector2(CardWidth, 160), Left);
        Image(o, Palette.PanelLight, "card");
        var card = o.AddComponent<BuyButtonCard>();
        card.level = level;
        card.SetPrices(prices.Coins, prices.DiscountedCoins, prices.Gems);
        o.AddComponent<UIButton>().AddListener(card.Buy);

        var picture = Ui(o, "Image", Top, new Vector2(0, -8), new Vector2(110, 92), Top);
        // Cards start with the archer picture; the component keeps the image so that the sprite
        // can be replaced later.
        card.image = Image(picture, Color.White, ArcherSprite(level), false);
        var badge = Ui(o, "LevelText", TopRight, new Vector2(-6, -4), new Vector2(40, 40), TopRight);
        Text(badge, digits, 30, Palette.Gold);

        var coin = Ui(o, "Coin", Bottom, new Vector2(0, 6), new Vector2(128, 46), Bottom);
        var icon = Ui(coin, "CoinIcon", Left, new Vector2(2, 0), new Vector2(38, 38), Left);
        Image(icon, Palette.Gold, "coin", false);
        var price = Ui(coin, "Price", Right, new Vector2(-4, 0), new Vector2(84, 44), Right);
        card.price = Text(price, prices.Coins.ToString(CultureInfo.InvariantCulture), 32, Color.White, TextAlign.Left);
        card.coin = coin;

        // Lock and plus share one spot in the middle of the card and both start hidden, leaving a
        // plain card with its coin price. Showing both at once would draw them over each other.
        var lockObj = Ui(o, "Lock", Center, new Vector2(0, 10), new Vector2(70, 70));
        Image(lockObj, Palette.Dark, "lock", false);
        lockObj.SetActive(false);
        card.lockObj = lockObj;

        var plus = Ui(o, "Plus", Center, new Vector2(0, 10), new Vector2(70, 70));
        Image(plus, Palette.Green, "plus", false);
        Label(plus, "Text", "+", 56, Color.White);
        plus.SetActive(false);
        card.plus = plus;
        return o;
    }

    /// <summary>The managers of the shop, each the one of its kind in the scene.</summary>
    public static void BuildManagers(SceneRuntime runtime, InGameGuiManager gui)
    {
        // Needs a finished Build and a canvas that already holds the tray: the loop below fails on
        // a null list, and the particle is looked up by path.
        var root = runtime.CreateRoot("BuyButtonsManager");
        var manager = root.AddComponent<BuyButtonsManager>();
        foreach (var o in gui.buyButtons)
        {
            var card = o.GetComponent<BuyButtonCard>();
            // Objects in the list without a BuyButtonCard are skipped. The rest keep the
            // registry's order, which is by level.
            if (card != null) manager.buttons.Add(card);
        }
        // The path fixes the hierarchy: the tray given to Build has to be the object "Cards" under
        // "BuyButtons" on the canvas.
        manager.particle = gui.canvas.Find("BuyButtons/Cards/SwitchParticle");
        var assets = root.AddComponent<BuyButtonCardAssets>();
        // Both lists are filled from level 1 upwards, so a level's sprite sits at index level - 1.
        for (var level = 1; level <= Prices.Length; level++)
        {
            assets.archerSprites.Add(ArcherSprite(level));
            assets.shieldSprites.Add(ShieldSprite(level));
        }

        var hold = runtime.CreateRoot("HoldToFillManager");
        var fill = hold.AddComponent<HoldToFillManager>();
        // It runs all the time, unheard at volume 0; a hold only turns it up.
        var sound = hold.AddComponent<AudioSource>();
        // The first read synthesises the clip; later scene builds in the same process reuse it.
        sound.Clip = HoldClip.Value;
        sound.Loop = true;
        sound.PlayOnAwake = true;
        sound.OutputGroup = AudioGroups.Sfx;
        sound.Volume = 0f;
        fill.holdSound = sound;

        BuildRabbit(runtime);
    }

    /// <summary>A shimmering hum that loops without a seam; made once per process.</summary>
    private static readonly Lazy<AudioClip> HoldClip = new(static () =>
        new Synth(2.2f, 22050, 17)
            .Tone(0f, 2.2f, Synth.Note(-9), Synth.Note(-9), Waveform.Triangle, 0.5f, 0.05f, 0f, 5f, 0.01f, 2400f)
            .Tone(0f, 2.2f, Synth.Note(-2), Synth.Note(-2), Waveform.Sine, 0.35f, 0.05f, 0f, 7f, 0.015f)
            .Tone(0f, 2.2f, Synth.Note(3), Synth.Note(3), Waveform.Sine, 0.2f, 0.05f, 0f, 9f, 0.02f)
            .ToLoopClip("hold_fill", 2f, 0.6f));

    /// <summary>Hidden below the bottom edge, right of the stage label, where no HUD covers it.</summary>
    private static void BuildRabbit(SceneRuntime runtime)
    {
        // The rabbit's limits are relative to this root. With the root at y -5, up 0.75 is world
        // height -4.25 and down -0.9 is -5.9.
        var hole = runtime.CreateRoot("RabitHole");
        hole.LocalPosition = new Vector3(0, -5f, 8f);
        var rabbit = hole.AddChild("Rabit");
        var r = rabbit.AddComponent<RabitManager>();
        r.up = 0.75f;
        r.down = -0.9f;
        r.left = 2.6f;
        r.right = 7.6f;
        // Reads r.down, so the limits must be set before this line; the rabbit then starts at its
        // lowest point, near the middle of its range from 2.6 to 7.6.
        rabbit.LocalPosition = new Vector3(5f, r.down, 0f);
        Look(rabbit, "rabbit", new Vector2(1.0f, 1.3f), Color.White);
        rabbit.AddComponent<BoxCollider2D>().Size = new Vector2(0.9f, 1.2f);
    }

    /// <summary>The purchase panel: the gem price, a confirm and a cancel.</summary>
    public static void BuildPurchasePanel(SceneObject panel, ButtonManager buttons)
    {
        // The panel must already contain "Box/Body"; the exclamation mark only silences the
        // compiler, and a missing body fails on the next line.
        var body = panel.Find("Box/Body")!;
        var question = Ui(body, "Question", Top, new Vector2(0, -10), new Vector2(640, 80), Top);
        Text(question, "با الماس باز می‌کنی؟", 42, Color.White);
        var row = Ui(body, "PriceRow", Center, new Vector2(0, 20), new Vector2(300, 90));
        var gem = Ui(row, "GemIcon", Left, Vector2.Zero, new Vector2(80, 80), Left);
        Image(gem, Palette.Gem, "gem", false);
        var priceText = Ui(row, "PriceText", Right, Vector2.Zero, new Vector2(200, 80), Right);
        Text(priceText, "0", 60, Color.White, TextAlign.Left);
        // PriceVisualizer takes the text's scene object, whereas BuyButtonCard.price takes the
        // text component itself.
        panel.AddComponent<PriceVisualizer>().priceText = priceText;

        // Confirm stands on the right and cancel on the left, 150 units either side of the middle;
        // at 240 wide they leave a gap of 60.
        var confirm = Button(body, "ConfirmButton", Bottom, new Vector2(150, 10), new Vector2(240, 100), "خرید", Palette.Green, Bottom);
        confirm.AddListener(buttons.PurchasePanelDone);
        var cancel = Button(body, "CancelButton", Bottom, new Vector2(-150, 10), new Vector2(240, 100), "انصراف", Palette.Red, Bottom);
        cancel.AddListener(buttons.DeactivePurchaseButtonPanel);
    }
}
