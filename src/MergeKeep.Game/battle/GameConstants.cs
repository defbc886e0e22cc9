/*
 * Holds the battle scene's shared templates and tuning values in one component that other code
 * reads through a static accessor. Awake registers the component with its scene runtime, and
 * Instance then finds it through whichever runtime is current. The public fields are filled in
 * from outside this class, and most are mirrored by a get-only property that hands back the same
 * object. The wave table is the exception: its numbers are written here, in a private list reached
 * only through its property.
 */
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Battle;

/// <summary>
/// The battle scene's catalogue: the templates units, enemies, effects, messages and pickups are made
/// from, the layer masks, and the enemy level table that sizes every wave. Read-only once loaded.
/// </summary>
public sealed class GameConstants : Component
{
    /// <summary>
    /// Looked up again on each read, so the answer follows a switch of the current runtime;
    /// GameHost.Constants makes its own runtime current first for that reason. Null when there is
    /// no current runtime.
    /// </summary>
    public static GameConstants? Instance => SceneRuntime.CurrentOrNull?.Instances.Get<GameConstants>();

    public float swapSpeed = 20f;
    public int playerLayer;
    public int enemyLayer;
    public List<Players> players = new();
    public List<Enemies> enemies = new();
    /// <summary>
    /// The null! only quiets the compiler: each template stays null until it is assigned, and one
    /// left out shows up where it is first used, not here.
    /// </summary>
    public SceneObject spawnParticles = null!;
    public SceneObject pitParticle = null!;
    public SceneObject shieldDieParticle = null!;
    public SceneObject enemyBloodParticle = null!;
    public SceneObject holdTileHighlightParticle = null!;
    public SceneObject holdTileSparkParticle = null!;
    public SceneObject tileOutlineHighlight = null!;
    public SceneObject stageCompleteText = null!;
    public SceneObject stageFailedText = null!;
    public SceneObject noSpaceText = null!;
    public SceneObject noMoneyText = null!;
    public SceneObject noGemText = null!;
    public SceneObject buyPreviousCardsText = null!;

    // Each entry is the wave code of one stage: every set bit stands for five enemies of one level.
    private readonly List<long> _enemyLevelsList = new()
    {
        0, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 17, 18, 19, 20, 22, 24, 26, 28, 31, 34, 37,
        40, 43, 47, 52, 56, 61, 67, 73, 79, 87, 94, 103, 112, 122, 133, 145, 158, 172, 188, 205, 223, 243,
        265, 289, 315, 344, 375, 408, 445, 485, 529, 576, 628, 685, 746, 814, 887, 967, 1054, 1148, 1252,
        1364, 1487, 1621, 1767, 1926, 2099, 2288, 2494, 2719, 2963,
    };

    /// <summary>
    /// These capitalised fields have no property beside them, so readers use the field itself.
    /// </summary>
    public SceneObject BuyButtonParticle = null!;
    public SceneObject BuyTileParticle = null!;
    public SceneObject ErrorOccured = null!;
    public SceneObject UsedCode = null!;
    public SceneObject WrongCode = null!;
    public SceneObject purchaseFailedText = null!;
    public SceneObject noInternetError = null!;
    public SceneObject nameTrimmedText = null!;
    public SceneObject leaderBoardCard = null!;
    public SceneObject leaderboardTopRanksCard = null!;
    public SceneObject leaderBoardNearMeRanksCard = null!;
    public SceneObject coin1 = null!;
    public SceneObject coin2 = null!;
    public SceneObject coin5 = null!;
    public SceneObject coin10 = null!;
    public SceneObject coin20 = null!;
    public SceneObject coin50 = null!;
    public SceneObject coin100 = null!;
    public SceneObject coin200 = null!;
    public SceneObject coin500 = null!;
    public SceneObject coin1000 = null!;
    public SceneObject coin20000 = null!;
    public SceneObject uiCoin = null!;
    public SceneObject gem = null!;
    public SceneObject coinPlace = null!;
    public SceneObject gemPlace = null!;

    public List<Players> Players => players;
    public List<Enemies> Enemies => enemies;
    /// <summary>
    /// The live list, not a copy: a change made through it reaches later readers. It has 79
    /// entries, so an index above 78 throws. For example, 13 is binary 1101, three set bits, hence
    /// fifteen enemies. A larger code can mean fewer enemies: 15 has four bits (twenty), the next
    /// entry, 17, has two (ten).
    /// </summary>
    public List<long> EnemyLevelsList => _enemyLevelsList;
    public SceneObject SpawnParticles => spawnParticles;
    public SceneObject PitParticle => pitParticle;
    public SceneObject ShieldDieParticle => shieldDieParticle;
    public SceneObject EnemyBloodParticle => enemyBloodParticle;
    public SceneObject TileOutlineHighlight => tileOutlineHighlight;
    public SceneObject StageCompleteText => stageCompleteText;
    public SceneObject StageFailedText => stageFailedText;
    public SceneObject NoSpaceText => noSpaceText;
    public SceneObject NoMoneyText => noMoneyText;
    public SceneObject NoGemText => noGemText;
    public SceneObject BuyPreviousCardsText => buyPreviousCardsText;
    public SceneObject PurchaseFailedText => purchaseFailedText;
    public SceneObject NoInternetError => noInternetError;
    public SceneObject LeaderBoardCard => leaderBoardCard;
    public SceneObject LeaderboardTopRanksCard => leaderboardTopRanksCard;
    public SceneObject LeaderBoardNearMeRanksCard => leaderBoardNearMeRanksCard;
    public SceneObject Coin1 => coin1;
    public SceneObject Coin2 => coin2;
    public SceneObject Coin5 => coin5;
    public SceneObject Coin10 => coin10;
    public SceneObject Coin20 => coin20;
    public SceneObject Coin50 => coin50;
    public SceneObject Coin100 => coin100;
    public SceneObject Coin200 => coin200;
    public SceneObject Coin500 => coin500;
    public SceneObject Coin1000 => coin1000;
    public SceneObject Coin20000 => coin20000;
    public SceneObject UiCoin => uiCoin;
    public SceneObject Gem => gem;
    public SceneObject CoinPlace => coinPlace;
    public SceneObject GemPlace => gemPlace;

    /// <summary>
    /// Must run before anything in the scene reads Instance; GameHost turns a null there into an
    /// exception naming the missing catalogue and the scene.
    /// </summary>
    protected override void Awake() => ClaimSingleton<GameConstants>();
}
