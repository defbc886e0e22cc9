using MergeKeep.Game.Data;
using MergeKeep.Game.Economy;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Game.Tests.Support;

/// <summary>What the shop tests say to the game: the card prices they are written against, the cards, the purchase panel.</summary>
public static class ShopMoves
{
    /// <summary>The card prices these tests are written against, whatever the scene's tuning is.</summary>
    public static readonly (int Coins, int Discounted, int Gems)[] TestPrices =
    {
        (10, 5, 0), (40, 20, 10), (100, 50, 20), (300, 150, 40), (900, 450, 80), (2500, 1250, 150),
    };

    /// <summary>A new player in the battle scene, the cards at the test prices.</summary>
    public static GameHost Fresh() => GameHost.ForTests().ToBattle().WithTestPrices();

    /// <summary>A player who bought these items in an earlier run, starting the game again.</summary>
    public static GameHost Restarted(params UserItem[] items) => Restarted(null, items);

    public static GameHost Restarted(Action<GameHost>? before, params UserItem[] items)
    {
        var storage = new MemoryKeyValueStore();
        var first = GameHost.ForTests(storage).ToBattle();
        first.Data.UserItems.AddRange(items);
        first.Data.SaveItemsInDevice();
        before?.Invoke(first);
        return GameHost.ForTests(storage).ToBattle().WithTestPrices();
    }

    public static UserItem Archers(int level) => new("BuyButton", level);

    public static UserItem Shields(int level) => new("BuyButtonShield", level);

    extension(GameHost game)
    {
        /// <summary>Pins the card prices to <see cref="TestPrices"/>.</summary>
        public GameHost WithTestPrices()
        {
            var cards = game.Cards.buttons;
            for (var i = 0; i < cards.Count && i < TestPrices.Length; i++)
            {
                var (coins, discounted, gems) = TestPrices[i];
                cards[i].SetPrices(coins, discounted, gems);
                cards[i].SetPrice(cards[i].CurrentPriceState);
            }
            return game;
        }

        public BuyButtonsManager Cards => BuyButtonsManager.Instance ?? throw new InvalidOperationException("no card row");
        public BuyButtonsSwitchManager Switcher => BuyButtonsSwitchManager.Instance ?? throw new InvalidOperationException("no wheel");
        public HoldToFillManager Hold => HoldToFillManager.Instance ?? throw new InvalidOperationException("no hold");
        public ButtonManager Buttons => ButtonManager.Instance ?? throw new InvalidOperationException("no button manager");
        public SceneObject Panel => game.Gui.purchaseButtonPanel;
        public PriceVisualizer Seller => game.Panel.GetComponent<PriceVisualizer>()!;

        public string PanelPrice => game.Seller.PriceText!.GetComponent<UIText>()!.Text;

        public void Confirm() => game.Tap(game.Panel.Find("Box/Body/ConfirmButton")!);

        public BuyButtonCard Card(int level) => game.Cards.Buttons[level - 1];

        public string PriceText(int level) => game.Card(level).price!.Text;

        /// <summary>Tiles that are open and free, so bought units have somewhere to go.</summary>
        public void Open(params int[] tiles)
        {
            foreach (var t in tiles) game.Manager.Tiles[t].Unlock();
        }

        /// <summary>Runs frames while the finger stays down, until the card has been held this long.</summary>
        public void HoldUntil(BuyButtonCard card, float seconds)
        {
            while (card.HoldingTime < seconds && !card.Filled) game.Step();
        }

        /// <summary>Turns the wheel and waits until it has settled.</summary>
        public void Switch()
        {
            game.Tap(game.Switcher);
            game.RunUntil(() => !game.Switcher.Moving, "the card wheel to settle", 2);
        }

        public SceneObject? Message => game.Manager.lastErrorMessage is { IsRemoved: false } m ? m : null;

        public bool Shows(SceneObject template) => game.Message?.Name == template.Name + "(Clone)";

        public List<ResourceRecord> Resources(string currency) =>
            game.Analytics.Events.OfType<ResourceRecord>().Where(r => r.Currency == currency).ToList();
    }
}
