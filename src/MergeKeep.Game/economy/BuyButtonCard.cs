using System.Globalization;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Data;
using MergeKeep.Game.Meta;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Text;

namespace MergeKeep.Game.Economy;

/// <summary>
/// One shop card: sells a unit of its level for coins, or, while locked, offers itself for gems
/// through the purchase panel. Holding it down instead of tapping fills every free tile at once.
/// </summary>
public sealed class BuyButtonCard : Component
{
    public enum PriceState
    {
        Normal = 0,
        Discounted = 1,
    }

    public int level = 1;
    public UIImage? image;
    public SceneObject? lockObj;
    public SceneObject? plus;
    public SceneObject? coin;
    public UIText? price;
    private bool _locked;
    private bool _plusActive;
    private int _priceValue;
    private int _priceValueDiscounted;
    private int _priceInHardCurrency;
    private PriceState _priceState;
    private float _holdingTime;
    private bool _available = true;
    private bool _filled;

    // The unlock fade would otherwise keep whitening a picture that a switch has just blacked out.
    private Tween? _fade;

    public bool Locked => _locked;
    public bool PlusActive => _plusActive;
    public int PriceValue => _priceValue;
    public int PriceValueDiscounted => _priceValueDiscounted;
    public int PriceInHardCurrency => _priceInHardCurrency;
    public PriceState CurrentPriceState => _priceState;
    public float HoldingTime => _holdingTime;
    public bool Filled => _filled;

    /// <summary>What a tap charges now: the discounted price while the discount runs.</summary>
    public int CurrentPrice => _priceState == PriceState.Discounted ? _priceValueDiscounted : _priceValue;

    /// <summary>The card's prices, as the scene sets them; none of them ever grows.</summary>
    public void SetPrices(int coins, int discountedCoins, int gems)
    {
        _priceValue = coins;
        _priceValueDiscounted = discountedCoins;
        _priceInHardCurrency = gems;
    }

    protected override void Start()
    {
        _priceState = PriceState.Normal;
        _locked = level != 1;
        if (level == 1) UnlockInternal();
        else Lock();
    }

    // ---- looks ----

    public void Lock()
    {
        LockSprite();
        coin?.SetActive(false);
        lockObj?.SetActive(true);
        plus?.SetActive(false);
        _locked = true;
        _plusActive = false;
    }

    public void ShowPlus()
    {
        lockObj?.SetActive(false);
        plus?.SetActive(true);
        coin?.SetActive(false);
        _plusActive = true;
    }

    public void UnlockInternal()
    {
        UnlockSprite();
        coin?.SetActive(true);
        _locked = false;
        _plusActive = false;
        if (level != 1)
        {
            plus?.SetActive(false);
            lockObj?.SetActive(false);
        }
        SetPrice(_priceState);
    }

    /// <summary>The card has just been bought: a burst, and the picture brightens instead of snapping.</summary>
    public void UnlockExternal()
    {
        var effect = GameConstants.Instance?.BuyButtonParticle;
        if (effect != null)
        {
            var p = GameObject.WorldPosition();
            Instantiate(effect, new System.Numerics.Vector3(p.X, p.Y, p.Z - 1f), GameObject);
        }
        KillFade();
        if (image != null) _fade = Tweens.ColorTo(image, Color.White, 1f);
        coin?.SetActive(true);
        _locked = false;
        _plusActive = false;
        plus?.SetActive(false);
        lockObj?.SetActive(false);
        SetPrice(_priceState);
    }

    public void SetPrice(PriceState state)
    {
        _priceState = state;
        if (price == null) return;
        var digits = (state == PriceState.Discounted ? _priceValueDiscounted : _priceValue).ToString(CultureInfo.InvariantCulture);
        price.Text = price.ShapesItself ? digits : PersianShaper.Shape(digits);
    }

    public void SetSprite(string sprite)
    {
        if (image != null) image.Sprite = sprite;
    }

    public void LockSprite()
    {
        KillFade();
        if (image != null) image.Color = Color.Black;
    }

    public void UnlockSprite()
    {
        KillFade();
        if (image != null) image.Color = Color.White;
    }

    private void KillFade()
    {
        _fade?.Kill();
        _fade = null;
    }

    /// <summary>Turns the card over to the archer or the shield row; only level 1 starts open.</summary>
    public void SwitchState(BuyButtonsSwitchManager.SwitchStates state)
    {
        var assets = BuyButtonCardAssets.Instance;
        if (assets != null)
        {
            var sprites = state == BuyButtonsSwitchManager.SwitchStates.Shields ? assets.shieldSprites : assets.archerSprites;
            if (level >= 1 && level <= sprites.Count) SetSprite(sprites[level - 1]);
        }
        if (level == 1) UnlockInternal();
        else Lock();
        if (level == 2) ShowPlus();
    }

    // ---- tap ----

    /// <summary>The card's button action.</summary>
    public void Buy()
    {
        if (_locked) OfferUnlock();
        else BuyUnit();
    }

    private void OfferUnlock()
    {
        var manager = GameManager.Instance;
        var gui = InGameGuiManager.Instance;
        if (!_plusActive)
        {
            manager?.ShowErrorMessage(GameConstants.Instance?.buyPreviousCardsText);
            return;
        }
        if (gui == null) return;
        var panel = gui.purchaseButtonPanel;
        PanelOrder.ToFront(panel);
        panel.SetActive(true);
        var buttons = ButtonManager.Instance;
        if (buttons != null) buttons.ActivePanelValue = ButtonManager.ActivePanel.PurchaseButtonPanel;
        gui.panelActive = true;
        var name = BuyButtonsSwitchManager.State == BuyButtonsSwitchManager.SwitchStates.Shields ? "BuyButtonShield" : "BuyButton";
        panel.GetComponent<PriceVisualizer>()?.Offer(_priceInHardCurrency, new UserItem(name, level));
    }

    private void BuyUnit()
    {
        if (_filled) return;
        var manager = GameManager.Instance;
        var data = DataManager.Instance;
        if (manager == null || data == null) return;
        var cost = CurrentPrice;
        if (data.Coin < cost)
        {
            manager.ShowErrorMessage(GameConstants.Instance?.noMoneyText);
            return;
        }
        var type = UnitType;
        if (!manager.AddUnit(type, level)) return;
        MissionManager.Instance?.BoughtUnit();
        data.Coin -= cost;
        Runtime.Services.Analytics.ResourceEvent(ResourceFlowType.Sink, "Coin", cost, "Unit", AddUnitItemId(level, type));
    }

    /// <summary>The analytics item id of a bought unit: AddLvl2Unit, AddLvl3UnitShield.</summary>
    public static string AddUnitItemId(int level, UnitTypes type) =>
        "AddLvl" + level.ToString(CultureInfo.InvariantCulture) + (type == UnitTypes.Shield ? "UnitShield" : "Unit");

    private static UnitTypes UnitType =>
        BuyButtonsSwitchManager.State == BuyButtonsSwitchManager.SwitchStates.Shields ? UnitTypes.Shield : UnitTypes.Archer;

    // ---- hold ----

    protected override void OnPointerDown()
    {
        _holdingTime = 0;
        _filled = false;
    }

    protected override void OnPointerDrag()
    {
        if (_locked) return;
        var hold = HoldToFillManager.Instance;
        if (hold == null) return;
        // With a panel open the hold waits at 0: marking the tiles only to release them again in the
        // same frame would pile up fading effects every frame until the panel closes.
        if (GameManager.PanelActive)
        {
            if (_holdingTime > 0 || hold.HasHighlights) hold.Released();
            _holdingTime = 0;
            return;
        }
        if (_holdingTime == 0) hold.CreateHighlights();
        if (_available)
        {
            _holdingTime += Runtime.DeltaTime;
            var done = hold.SetHoldingTime(_holdingTime);
            _available = !done;
            if (done)
            {
                hold.Fill(level, UnitType, CurrentPrice);
                _filled = true;
            }
        }
    }

    protected override void OnPointerUp()
    {
        _available = true;
        HoldToFillManager.Instance?.Released();
    }
}
