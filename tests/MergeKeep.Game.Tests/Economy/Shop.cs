using System.Numerics;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Data;
using MergeKeep.Game.Economy;
using MergeKeep.Game.Tests.Support;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Game.Tests.Economy;

/// <summary>A started battle scene with the touches a player makes on the shop.</summary>
internal sealed class Shop
{
    /// <summary>The card prices these tests are written against, whatever the scene's tuning is.</summary>
    public static readonly (int Coins, int Discounted, int Gems)[] TestPrices =
    {
        (10, 5, 0), (40, 20, 10), (100, 50, 20), (300, 150, 40), (900, 450, 80), (2500, 1250, 150),
    };

    public Shop(TestGame game)
    {
        Game = game;
        var cards = BuyButtonsManager.Instance!.buttons;
        for (var i = 0; i < cards.Count && i < TestPrices.Length; i++)
        {
            var (coins, discounted, gems) = TestPrices[i];
            cards[i].SetPrices(coins, discounted, gems);
            cards[i].SetPrice(cards[i].CurrentPriceState);
        }
    }

    /// <summary>A player who bought these items in an earlier run, starting the game again.</summary>
    public static Shop Restarted(params UserItem[] items) => Restarted(null, items);

    public static Shop Restarted(Action<TestGame>? before, params UserItem[] items)
    {
        var storage = new MemoryKeyValueStore();
        var first = new TestGame(storage).ToBattle();
        first.Data.UserItems.AddRange(items);
        first.Data.SaveItemsInDevice();
        before?.Invoke(first);
        return new Shop(new TestGame(storage).ToBattle());
    }

    public static Shop Fresh() => new(new TestGame().ToBattle());

    public static UserItem Archers(int level) => new("BuyButton", level);

    public static UserItem Shields(int level) => new("BuyButtonShield", level);

    public TestGame Game { get; }
    public SceneRuntime Runtime => Game.Runtime;
    public GameManager Manager => Game.Manager;
    public DataManager Data => Game.Data;
    public BuyButtonsManager Cards => BuyButtonsManager.Instance ?? throw new InvalidOperationException("no card row");
    public BuyButtonsSwitchManager Switcher => BuyButtonsSwitchManager.Instance ?? throw new InvalidOperationException("no wheel");
    public HoldToFillManager Hold => HoldToFillManager.Instance ?? throw new InvalidOperationException("no hold");
    public ButtonManager Buttons => ButtonManager.Instance ?? throw new InvalidOperationException("no button manager");
    public SceneObject Panel => Game.Gui.purchaseButtonPanel;
    public PriceVisualizer Seller => Panel.GetComponent<PriceVisualizer>()!;

    public string PanelPrice => Seller.PriceText!.GetComponent<UIText>()!.Text;

    public void Confirm() => Tap(Panel.Find("Box/Body/ConfirmButton")!);

    public BuyButtonCard Card(int level) => Cards.Buttons[level - 1];

    public string PriceText(int level) => Card(level).price!.Text;

    /// <summary>Tiles that are open and free, so bought units have somewhere to go.</summary>
    public void Open(params int[] tiles)
    {
        foreach (var t in tiles) Manager.Tiles[t].Unlock();
    }

    /// <summary>Where a finger touches a UI element: the middle of its rectangle.</summary>
    public static Vector2 Middle(SceneObject ui)
    {
        var rect = ui.GetComponent<UIRect>()!;
        return rect.Canvas!.CanvasToWorld(rect.CanvasRect.Center);
    }

    /// <summary>Press and release in one frame.</summary>
    public void Tap(Vector2 world)
    {
        Runtime.Input.PressAt(world);
        Runtime.Input.ReleaseAt(world);
        Game.Step();
    }

    public void Tap(SceneObject ui) => Tap(Middle(ui));

    public void Tap(BuyButtonCard card) => Tap(card.GameObject);

    public void Press(BuyButtonCard card)
    {
        Runtime.Input.PressAt(Middle(card.GameObject));
        Game.Step();
    }

    public void Release(BuyButtonCard card)
    {
        Runtime.Input.ReleaseAt(Middle(card.GameObject));
        Game.Step();
    }

    /// <summary>Runs frames while the finger stays down, until the card has been held this long.</summary>
    public void HoldUntil(BuyButtonCard card, float seconds)
    {
        while (card.HoldingTime < seconds && !card.Filled) Game.Step();
    }

    /// <summary>Turns the wheel and waits until it has settled.</summary>
    public void Switch()
    {
        Tap(Switcher.GameObject);
        Assert.True(Game.Until(() => !Switcher.Moving, 2));
    }

    public SceneObject? Message => Manager.lastErrorMessage is { IsRemoved: false } m ? m : null;

    public bool Shows(SceneObject template) => Message?.Name == template.Name + "(Clone)";

    public List<ResourceRecord> Resources(string currency) =>
        Game.Analytics.Events.OfType<ResourceRecord>().Where(r => r.Currency == currency).ToList();
}
