using System.Globalization;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Data;
using MergeKeep.Game.Economy;
using MergeKeep.Platform.Services;

namespace MergeKeep.Game.UI;

// The purchase panel's confirm: gems for a locked shop card or a locked tile.
public sealed partial class ButtonManager
{
    /// <summary>
    /// Pays for what the panel offers. Too few gems closes the panel and offers the shop instead;
    /// nothing is bought and nothing is taken.
    /// </summary>
    public void PurchasePanelDone()
    {
        var gui = InGameGuiManager.Instance;
        var data = DataManager.Instance;
        var seller = gui?.purchaseButtonPanel?.GetComponent<PriceVisualizer>();
        if (data == null || seller == null)
        {
            DeactivePurchaseButtonPanel();
            return;
        }
        var price = seller.Price;
        var item = seller.Item;
        if (data.Gem < price)
        {
            DeactivePurchaseButtonPanel();
            OpenConfirmPanel();
            return;
        }
        if (item != null && item.name.Contains("BuyButton", StringComparison.Ordinal))
        {
            BuyButtonsManager.Instance?.BuyButton();
        }
        else if (item != null && item.name == "Tile")
        {
            BuyTile(data, item, price);
        }
        DeactivePurchaseButtonPanel();
    }

    private void BuyTile(DataManager data, UserItem item, int price)
    {
        data.UserItems.Add(item);
        data.SaveItemsInDevice();
        var tiles = GameManager.Instance?.Tiles;
        if (tiles != null && item.level >= 0 && item.level < tiles.Count) tiles[item.level].BuyDone();
        data.Gem -= price;
        Runtime.Services.Analytics.ResourceEvent(ResourceFlowType.Sink, "Gem", price, "Tile", BuyTileItemId(item.level));
        data.SaveGemInDevice();
        data.UpdateServerItems();
        data.UpdateServerGem();
    }

    /// <summary>The analytics item id of a tile purchase: the index and its column, BuyTile7Col2.</summary>
    public static string BuyTileItemId(int index) =>
        "BuyTile" + index.ToString(CultureInfo.InvariantCulture) + "Col" + (index / 5 + 1).ToString(CultureInfo.InvariantCulture);
}
