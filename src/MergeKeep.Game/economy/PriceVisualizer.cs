using System.Globalization;
using MergeKeep.Game.Data;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Text;

namespace MergeKeep.Game.Economy;

/// <summary>Sits on the purchase panel and holds what it is selling: the item, its gem price and the price label.</summary>
public sealed class PriceVisualizer : Component
{
    public SceneObject? priceText;
    private int _price;
    private UserItem? _item;

    public SceneObject? PriceText => priceText;
    public int Price { get => _price; set => _price = value; }
    public UserItem? Item { get => _item; set => _item = value; }

    /// <summary>Puts an item on offer: its gem price on the label and in <see cref="Price"/>.</summary>
    public void Offer(int price, UserItem item)
    {
        var text = priceText?.GetComponent<UIText>();
        if (text != null)
        {
            var digits = price.ToString(CultureInfo.InvariantCulture);
            text.Text = text.ShapesItself ? digits : PersianShaper.Shape(digits);
        }
        _price = price;
        _item = item;
    }
}
