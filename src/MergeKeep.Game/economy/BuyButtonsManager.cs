using System.Globalization;
using MergeKeep.Game.Data;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;

namespace MergeKeep.Game.Economy;

/// <summary>
/// The row of shop cards: which are open and which one shows the plus, re-applied from the stored
/// items on every scene start and every switch; the gem unlock; and the half-price state.
/// </summary>
public sealed class BuyButtonsManager : SceneSingleton<BuyButtonsManager>
{
    public List<BuyButtonCard> buttons = new();
    public SceneObject? particle;

    public List<BuyButtonCard> Buttons => buttons;

    /// <summary>Opens the cards the player owns on the row now shown.</summary>
    public void InitCards()
    {
        if (buttons.Count > 1) buttons[1].ShowPlus();
        var data = DataManager.Instance;
        if (data == null) return;
        var shields = BuyButtonsSwitchManager.State == BuyButtonsSwitchManager.SwitchStates.Shields;
        var items = data.UserItems;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!item.name.Contains("BuyButton", StringComparison.Ordinal)) continue;
            if (item.name.Contains("Shield", StringComparison.Ordinal) != shields) continue;
            // A card record from another build (or edited storage) may name a card this row lacks;
            // it must not keep the rest of the row, or the scene's start-up, from running.
            if (item.level < 1 || item.level > buttons.Count)
            {
                Runtime.Services.Log.Warning("stored card " + item + " is not on the row; skipped");
                continue;
            }
            UnlockCard(item);
        }
    }

    /// <summary>The purchase panel's confirm, once it has found the gems enough.</summary>
    public void BuyButton()
    {
        var data = DataManager.Instance;
        var seller = PurchasePanel;
        var item = seller?.Item;
        if (data == null || seller == null || item == null) return;
        data.UserItems.Add(item);
        data.SaveItemsInDevice();
        if (item.level >= 1 && item.level <= buttons.Count)
        {
            buttons[item.level - 1].UnlockExternal();
            HandleCardUnlock(item.level);
        }
        data.Gem -= seller.Price;
        Runtime.Services.Analytics.ResourceEvent(ResourceFlowType.Sink, "Gem", seller.Price, "Unit", UnlockItemId(item));
        data.SaveGemInDevice();
        data.UpdateServerItems();
        data.UpdateServerGem();
    }

    /// <summary>The analytics item id of a card unlock: Lvl3BuyButtonShield.</summary>
    public static string UnlockItemId(UserItem item) => "Lvl" + item.level.ToString(CultureInfo.InvariantCulture) + item.name;

    public void UnlockCard(UserItem item)
    {
        if (item.level < 1 || item.level > buttons.Count) return;
        buttons[item.level - 1].UnlockInternal();
        HandleCardUnlock(item.level);
    }

    /// <summary>The card after the one just opened becomes the next to buy; the last one has none after it.</summary>
    public void HandleCardUnlock(int level)
    {
        if (level != buttons.Count && level >= 0 && level < buttons.Count) buttons[level].ShowPlus();
    }

    public void ActiveDiscount()
    {
        foreach (var b in buttons) b.SetPrice(BuyButtonCard.PriceState.Discounted);
    }

    public void DeactiveDiscount()
    {
        foreach (var b in buttons) b.SetPrice(BuyButtonCard.PriceState.Normal);
    }

    private static PriceVisualizer? PurchasePanel =>
        InGameGuiManager.Instance?.purchaseButtonPanel?.GetComponent<PriceVisualizer>();
}
