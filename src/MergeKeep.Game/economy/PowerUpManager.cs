using System.Numerics;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Economy;

/// <summary>
/// Which power-up the next ad offers, whether one is running, and the one that is a gift at once
/// (three gems). Combat, drops and card prices read <see cref="IsActive"/> and
/// <see cref="ActivePowerUp"/> when they act; the ads decide when it starts and ends.
/// </summary>
public sealed class PowerUpManager : Component
{
    public static PowerUpManager? Instance => SceneRuntime.CurrentOrNull?.Instances.Get<PowerUpManager>();

    /// <summary>Device key of the next offer's index, so a restart offers the same power-up.</summary>
    public const string NextOfferKey = "SPU";
    public const int GemRewardCount = 3;
    public const string PanelQuestion = "میخوای ببینی ؟";

    private PowerUpType _activePowerUp;
    private bool _isActive;

    public PowerUpType ActivePowerUp => _activePowerUp;
    public bool IsActive => _isActive;

    /// <summary>True while the given power-up is switched on.</summary>
    public static bool Is(PowerUpType type)
    {
        var m = Instance;
        return m != null && m._isActive && m._activePowerUp == type;
    }

    protected override void Awake() => ClaimSingleton<PowerUpManager>();

    /// <summary>The power-up a stored offer index stands for; anything outside the table is the gems.</summary>
    public static PowerUpType ForIndex(int index) => index switch
    {
        0 => PowerUpType.StrongPlayers,
        1 => PowerUpType.WeakEnemies,
        2 => PowerUpType.DoubleCoinDrop,
        3 => PowerUpType.HalfPriceUnits,
        4 => PowerUpType.Get3Gem,
        5 => PowerUpType.DoublePlayerHp,
        6 => PowerUpType.HalfEnemyHp,
        _ => PowerUpType.Get3Gem,
    };

    /// <summary>Picks the offer of the ad that has just become available.</summary>
    public void ChoosePowerUp()
    {
        var storage = Runtime.Services.Storage;
        var index = storage.HasKey(NextOfferKey) ? storage.GetInt(NextOfferKey) : RandomIndex();
        storage.SetInt(NextOfferKey, index);
        _activePowerUp = ForIndex(index);
    }

    /// <summary>The ad was watched to the end. The next offer is drawn and stored at once.</summary>
    public void ActivatePowerUp()
    {
        if (_activePowerUp == PowerUpType.Get3Gem)
        {
            PayGems();
        }
        else
        {
            _isActive = true;
            if (_activePowerUp == PowerUpType.HalfPriceUnits) BuyButtonsManager.Instance?.ActiveDiscount();
        }
        Runtime.Services.Storage.SetInt(NextOfferKey, RandomIndex());
    }

    public void DeActivePowerUp()
    {
        _isActive = false;
        if (_activePowerUp == PowerUpType.HalfPriceUnits) BuyButtonsManager.Instance?.DeactiveDiscount();
    }

    /// <summary>Sets the offered power-up without the offer cycle.</summary>
    public void SetOffer(PowerUpType type) => _activePowerUp = type;

    private int RandomIndex() => Runtime.Services.Random.Range(0, 7);

    // ---- offer texts ----

    /// <summary>The ad button's label for a power-up.</summary>
    public static string ButtonLabel(PowerUpType type) => ButtonLabels[TextIndex(type)];

    /// <summary>The ad suggestion's text: the offer, then the question on its own line.</summary>
    public static string PanelText(PowerUpType type) => PanelFirstLines[TextIndex(type)] + " \n" + PanelQuestion;

    private static int TextIndex(PowerUpType type)
    {
        var i = (int)type;
        return i >= 0 && i < ButtonLabels.Length ? i : (int)PowerUpType.Get3Gem;
    }

    // By PowerUpType value. Typed as the game first shipped them: the labels with the Persian ye,
    // the panel lines with the Arabic one; both must stay as they are.
    private static readonly string[] ButtonLabels =
    {
        "قدرت بیشتر", // StrongPlayers
        "دشمن ضعیف", // WeakEnemies
        "سکه 2 برابر", // DoubleCoinDrop
        "نصف قیمت", // HalfPriceUnits
        "جون بیشتر", // DoublePlayerHp
        "دشمن مردنی", // HalfEnemyHp
        "3 الماس", // Get3Gem
    };

    private static readonly string[] PanelFirstLines =
    {
        "با تماشای یک ویدیوی تبلیغاتی به مدت 2 دقیقه قدرت کوتوله ها 2 برابر می شود.", // StrongPlayers
        "با تماشای یک ویدئوی تبلیغاتی به مدت 2 دقیقه قدرت دشمنان نصف می گردد.", // WeakEnemies
        "با تماشای یک ویدئوی تبلیغاتی به مدت 2 دقیقه دشمنان 2 برابر سکه می دهند.", // DoubleCoinDrop
        "با تماشای یک ویدئو تبلیغاتی به مدت 2 دقیقه قیمت خرید کوتوله ها نصف می گردد.", // HalfPriceUnits
        "با تماشای یک ویدئوی تبلیغاتی به مدت 2 دقیقه جون کوتوله ها 2 برابر می شود.", // DoublePlayerHp
        "با تماشای یک ویدئوی تبلیغاتی به مدت 2 دقیقه جون دشمنان نصف می گردد.", // HalfEnemyHp
        "با تماشای یک ویدئوی تبلیغاتی 3 عدد الماس دریافت کنید.", // Get3Gem
    };

    // ---- the gem gift ----

    /// <summary>Three gem pickups from just below the ad button, each paying when it reaches the counter.</summary>
    private static void PayGems()
    {
        var button = InGameGuiManager.Instance?.adButton;
        var from = button != null && !button.IsRemoved ? button.WorldPosition() : Vector3.Zero;
        RewardBurst.Gems(from + new Vector3(0f, -1f, 0f), GemRewardCount);
    }
}
