/*
 * Acts as a lookup table of scene object references and holds no behaviour beyond registering
 * itself. Awake claims the singleton slot, and from then on other code reaches the references
 * through Instance, either by the public fields or by the read-only properties that repeat most of
 * them. The sound code, for example, goes from Instance to a slider field and then asks that
 * object for its UISlider. Two public flags sit beside the references as state shared between
 * managers; no method here sets or checks them.
 */
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.UI;

/// <summary>
/// Where every manager finds the scene's UI objects: panels, counters, mission cards, the gem-pack
/// price labels and the UI root. Filled by the scene description before any manager starts.
/// </summary>
public sealed class InGameGuiManager : Component
{
    /// <summary>
    /// Looked up afresh on each access, so it follows the current scene runtime instead of caching
    /// an object from an earlier one. It gives null when there is no runtime or no registered
    /// instance, which is why callers chain with ?. from here.
    /// </summary>
    public static InGameGuiManager? Instance => SceneRuntime.CurrentOrNull?.Instances.Get<InGameGuiManager>();

    /// <summary>
    /// The null! initialisers only quiet the compiler: each of these references really is null
    /// until something assigns it. Code that may run in a scene lacking a control should test for
    /// null even though the type says it cannot be. The mission cards have no matching property
    /// below and are reached by field.
    /// </summary>
    public SceneObject missionCardLogin = null!;
    public SceneObject missionCardBuy10Units = null!;
    public SceneObject missionCardBuy100Units = null!;
    public SceneObject missionCardKill10Enemies = null!;
    public SceneObject missionCardKill100Enemies = null!;
    public SceneObject missionCardWatch1Ad = null!;
    public SceneObject missionCardWatch10Ad = null!;
    public SceneObject missionCardCompleteAll = null!;
    public SceneObject canvas = null!;
    public SceneObject pit = null!;
    public SceneObject moneyText = null!;
    public SceneObject midBattleCoin = null!;
    public SceneObject midBattleCoinObj = null!;
    public SceneObject stageObject = null!;
    public SceneObject stageText = null!;
    public SceneObject gemText = null!;
    public SceneObject purchaseButtonPanel = null!;
    public SceneObject settingsPanel = null!;
    public SceneObject buyCoinPanel = null!;
    public SceneObject shopPanel = null!;
    public SceneObject buy200CoinPlace = null!;
    public SceneObject buy2000CoinPlace = null!;
    public SceneObject buy20000CoinPlace = null!;
    public SceneObject buyGemPanel = null!;
    public SceneObject confirmGoToShopPanel = null!;
    public SceneObject musicSwitchButton = null!;
    public SceneObject musicSlider = null!;
    public SceneObject sfxSwitchButton = null!;
    public SceneObject sfxSlider = null!;
    public SceneObject creditsPanel = null!;
    public SceneObject leaderBoardPanel = null!;
    public SceneObject exitConfirmPanel = null!;
    public SceneObject leaderBoardContent = null!;
    public SceneObject myLeaderBoardContent = null!;
    public SceneObject editNamePanel = null!;
    public SceneObject namePanel = null!;
    public SceneObject nameInSettings = null!;
    public SceneObject missionsPanel = null!;
    public SceneObject missionsButton = null!;
    public SceneObject adButton = null!;
    /// <summary>
    /// The six price labels, like the mission cards, are exposed as fields only, so renaming one
    /// affects its users directly.
    /// </summary>
    public SceneObject buy60GemPriceText = null!;
    public SceneObject buy120GemPriceText = null!;
    public SceneObject buy250GemPriceText = null!;
    public SceneObject buy530GemPriceText = null!;
    public SceneObject buy1500GemPriceText = null!;
    public SceneObject buy3100GemPriceText = null!;
    public SceneObject votePanel = null!;
    public SceneObject adSuggestPanel = null!;
    public SceneObject adSuggestPanelShape = null!;
    public SceneObject adSuggestPanelText = null!;
    public SceneObject adsButton = null!;
    /// <summary>
    /// Starts as an empty list, not null, so looping over it before it is filled does nothing
    /// instead of throwing.
    /// </summary>
    public List<SceneObject> buyButtons = new();

    /// <summary>A modal panel or pop-up is open: the board, the cards and the locked tiles ignore touches.</summary>
    public bool panelActive;

    /// <summary>The tutorial holds the missions panel open for its own steps: the back key leaves it alone.</summary>
    public bool tutorialPanelActive;

    /// <summary>
    /// From here on each property returns the current value of the field with the same name, with
    /// no check or copy. Reassigning a field therefore shows at once through its property, and a
    /// field still unset comes back as null here too.
    /// </summary>
    public SceneObject Canvas => canvas;
    public SceneObject Pit => pit;
    public SceneObject MoneyText => moneyText;
    public SceneObject MidBattleCoin => midBattleCoin;
    public SceneObject MidBattleCoinObj => midBattleCoinObj;
    public SceneObject StageObject => stageObject;
    public SceneObject StageText => stageText;
    public SceneObject GemText => gemText;
    public SceneObject PurchaseButtonPanel => purchaseButtonPanel;
    public SceneObject SettingsPanel => settingsPanel;
    public SceneObject BuyCoinPanel => buyCoinPanel;
    public SceneObject ShopPanel => shopPanel;
    public SceneObject Buy200CoinPlace => buy200CoinPlace;
    public SceneObject Buy2000CoinPlace => buy2000CoinPlace;
    public SceneObject Buy20000CoinPlace => buy20000CoinPlace;
    public SceneObject BuyGemPanel => buyGemPanel;
    public SceneObject ConfirmGoToShopPanel => confirmGoToShopPanel;
    public SceneObject MusicSwitchButton => musicSwitchButton;
    public SceneObject MusicSlider => musicSlider;
    public SceneObject SfxSwitchButton => sfxSwitchButton;
    public SceneObject SfxSlider => sfxSlider;
    public SceneObject CreditsPanel => creditsPanel;
    public SceneObject LeaderBoardPanel => leaderBoardPanel;
    public SceneObject ExitConfirmPanel => exitConfirmPanel;
    public SceneObject LeaderBoardContent => leaderBoardContent;
    public SceneObject MyLeaderBoardContent => myLeaderBoardContent;
    public SceneObject EditNamePanel => editNamePanel;
    public SceneObject NamePanel => namePanel;
    public SceneObject NameInSettings => nameInSettings;
    public SceneObject MissionsPanel => missionsPanel;
    public SceneObject MissionsButton => missionsButton;
    public SceneObject AdButton => adButton;
    public SceneObject VotePanel => votePanel;
    public SceneObject AdSuggestPanel => adSuggestPanel;
    public SceneObject AdSuggestPanelShape => adSuggestPanelShape;
    public SceneObject AdSuggestPanelText => adSuggestPanelText;
    public SceneObject AdsButton => adsButton;
    /// <summary>
    /// Hands out the list itself, not a copy: a caller that adds or removes entries changes it for
    /// everyone.
    /// </summary>
    public List<SceneObject> BuyButtons => buyButtons;

    /// <summary>
    /// Until this claim has run, Instance has nothing to return, so code that needs the registry
    /// belongs in Start or later, or must cope with null.
    /// </summary>
    protected override void Awake() => ClaimSingleton<InGameGuiManager>();
}
