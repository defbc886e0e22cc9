/*
 * Carries a stage through its cycle. Start fills the tile and spawn point lists and then places
 * the stored units; StartStage checks that play may begin, clears the HUD and launches the wave.
 * During a battle FixedUpdate polls the two end conditions and hands over to StageComplete or
 * StageFailed, which bring back the HUD and the units. The state field gates all of this: AddUnit
 * places units only in edit mode and the spawn routine runs only in battle mode, so each
 * transition sets the state before the work that depends on it. Update separately copies the coin,
 * gem and stage numbers to the HUD.
 */
using System.Globalization;
using MergeKeep.Game.Data;
using MergeKeep.Game.Economy;
using MergeKeep.Game.UI;
using MergeKeep.Game.Units;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;

namespace MergeKeep.Game.Battle;

/// <summary>
/// The battle scene's controller: the game state, what stands on the field, the one error message on
/// screen, and the road of a stage from edit mode to battle and back by completion or failure. Its
/// waves, roster, tiles and HUD slides are in the other parts of this class.
/// </summary>
public sealed partial class GameManager : Component
{
    public GameStatus gameState = GameStatus.InHome;
    public static GameManager? Instance => SceneRuntime.CurrentOrNull?.Instances.Get<GameManager>();
    public SceneObject groundTiles = null!;
    public SceneObject spawnPointsParent = null!;
    private EndChecker? _endChecker;
    private List<UnitBase> _players = new();
    /// <summary>
    /// Indexed by enemy level index; each value is how many of that level are still to be spawned,
    /// and the spawn routine counts it down.
    /// </summary>
    public List<int> enemyInfos = new();
    private List<EnemyBase> _enemies = new();
    /// <summary>
    /// A unit's stored tile index is a position in this list, so its order must stay the same
    /// between sessions.
    /// </summary>
    private readonly List<TileManager> _tiles = new();
    private readonly List<SceneObject> _spawnPoints = new();
    /// <summary>
    /// Keeps an empty enemy list from counting as a win while the wave still has enemies to send.
    /// </summary>
    private bool _spawnFinished;
    private List<SoftCurrency> _coins = new();
    public Utils utils = null!;
    public SceneObject? lastErrorMessage;
    /// <summary>
    /// Raised when a slide begins and lowered when it runs to its end. A stopped slide never
    /// reaches its own decrement, which is why StopAllHideAnims sets this to zero.
    /// </summary>
    private int _activeHideAnims;
    private int _activeShowAnims;

    public List<UnitBase> Players { get => _players; set => _players = value; }
    public List<EnemyBase> Enemies { get => _enemies; set => _enemies = value; }
    public List<TileManager> Tiles => _tiles;
    public List<SoftCurrency> Coins { get => _coins; set => _coins = value; }
    public List<SceneObject> SpawnPoints => _spawnPoints;
    public bool SpawnFinished => _spawnFinished;
    public int ActiveHideAnims => _activeHideAnims;
    public int ActiveShowAnims => _activeShowAnims;

    // The HUD counters only change when the numbers do, so a frame allocates no text.
    private readonly CounterText _moneyCounter = new();
    private readonly CounterText _midBattleCounter = new();
    private readonly CounterText _gemCounter = new();
    private readonly CounterText _stageCounter = new();

    /// <summary>
    /// Children of the UI root that ShowHudAgain leaves as they are. Names must match exactly, case
    /// included; a panel missing from here would be switched on after each stage.
    /// </summary>
    private static readonly string[] StageCompleteKeeps =
    {
        "PurchaseButtonPanel", "SettingsPanel", "BuyCoinPanel", "BuyGemPanel", "LeaderBoardPanel", "CreditsPanel",
        "EditNamePanel", "LeaderboardPanel", "MissionsPanel", "VotePanel", "ADSuggestPanel", "MidBattleCoin",
        "ShopPanel", "ExitConfirmPanel", "ConfirmGoToShopPanel",
        // The desktop's list of keys (F1) is a panel of its own too.
        UI.HomeKeys.PanelName,
    };

    protected override void Awake()
    {
        if (!ClaimSingleton<GameManager>()) return;
        utils = GetComponent<Utils>() ?? GameObject.AddComponent<Utils>();
    }

    protected override void Start()
    {
        // Must come before BattleSceneLoadData, because AddUnit refuses to place anything outside
        // edit mode.
        gameState = GameStatus.InEditMode;
        Runtime.Services.Analytics.Initialize();
        _players = new List<UnitBase>();
        // Tiles come before the stored units: against an empty tile list every stored index would
        // be out of range and no unit would be placed.
        LoadTiles();
        LoadSpawnPoints();
        LoadButtons();
        BattleSceneLoadData();
    }

    private void LoadButtons() => BuyButtonsManager.Instance?.InitCards();

    protected override void Update()
    {
        var data = DataManager.Instance;
        var gui = InGameGuiManager.Instance;
        if (data == null || gui == null) return;
        _moneyCounter.Show(gui.moneyText, data.Coin);
        _midBattleCounter.Show(gui.midBattleCoin, data.Coin);
        _gemCounter.Show(gui.gemText, data.Gem);
        _stageCounter.Show(gui.stageText, data.Stage);
    }

    protected override void FixedUpdate()
    {
        if (gameState != GameStatus.InBattleMode) return;
        // Completion is tested first, so a step in which both conditions hold counts as a win.
        if (CheckStageComplete()) StageComplete();
        else if (CheckStageFail()) StageFailed();
    }

    public bool CheckStageComplete() =>
        _enemies.Count == 0 && gameState == GameStatus.InBattleMode && _spawnFinished;

    public bool CheckStageFail() => _endChecker != null && _endChecker.collided;

    public void StartStage()
    {
        // A show slide still under way would push its element against the hide slide about to
        // start.
        if (gameState != GameStatus.InEditMode || _activeShowAnims != 0) return;
        foreach (var p in _players)
            if (p._dragging) return;
        var gui = InGameGuiManager.Instance;
        var canvas = gui?.canvas;
        if (canvas != null)
        {
            var children = canvas.Children.ToArray();
            foreach (var child in children)
                if (!HudSlides.GroupNames.Contains(child.Name)) child.SetActive(false);
            foreach (var child in children) StartHideSlides(child);
        }
        _endChecker ??= EndChecker.Instance;
        // StageComplete leaves this flag alone, so a collision from the previous battle is cleared
        // here before FixedUpdate can read it as a defeat.
        if (_endChecker != null) _endChecker.collided = false;
        var data = DataManager.Instance!;
        // Moving or removing a unit saves the roster without calling UpdateServerDeck, so those
        // changes are sent here.
        data.UpdateServerDeck();
        data.UpdateServerCoin();
        data.UpdateServerGem();
        data.UpdateServerItems();
        // Set before SpawnEnemies, since the spawn loop ends as soon as it finds another state.
        // ArrangeEnemies must also come first, as the routine totals the counts when it begins.
        gameState = GameStatus.InBattleMode;
        ArrangeEnemies();
        SpawnEnemies();
        Runtime.Services.Analytics.ProgressionEvent(ProgressionStatus.Start, StageName(data.Stage));
    }

    public static string StageName(int stage) => "Stage" + stage.ToString(CultureInfo.InvariantCulture);

    public void StageComplete()
    {
        SFXManager.Instance?.Victory();
        if (_activeHideAnims > 0) StopAllHideAnims();
        var constants = GameConstants.Instance!;
        var gui = InGameGuiManager.Instance!;
        if (constants.gem != null)
            Instantiate(constants.gem, gui.stageText.WorldPosition()).GetComponent<HardCurrency>()?.Collect();
        ShowHudAgain(gui.canvas);
        _enemies = new List<EnemyBase>();
        if (constants.stageCompleteText != null) Instantiate(constants.stageCompleteText, gui.canvas);
        // Ends the battle before the dead are re-created below, which AddUnit allows only in edit
        // mode.
        gameState = GameStatus.InEditMode;
        // The dead are noted here and re-created after the walk, because AddUnit appends to the
        // list being walked.
        var revived = new List<(UnitTypes Type, int Level, int Tile)>();
        var i = 0;
        while (i < _players.Count)
        {
            var unit = _players[i];
            if (unit.state == UnitBase.Status.Dead)
            {
                // The index stays put after a removal: with a dead unit at 1 of three, the third
                // moves to 1 and is looked at next.
                _players.RemoveAt(i);
                var tile = unit.Tile;
                var index = tile != null ? _tiles.IndexOf(tile) : -1;
                tile?.Free();
                revived.Add((unit.type, unit.level, index));
                Destroy(unit.GameObject);
                continue;
            }
            unit.Health = float.PositiveInfinity;
            unit.Won();
            i++;
        }
        // Nothing is stored, since the walk removed no roster record and saving would add a second
        // one. Units without a known tile (-1) are skipped.
        foreach (var (type, level, tile) in revived)
            if (tile >= 0) AddUnit(type, level, tile, false);
        var data = DataManager.Instance!;
        // Sent before AddStage, so the event names the stage just won.
        Runtime.Services.Analytics.ProgressionEvent(ProgressionStatus.Complete, StageName(data.Stage));
        data.AddStage(1);
        if (data.Stage == 2)
        {
            // Stage is already the new one here. Tile 2 was open in stage 1, so 1 and 3 complete
            // the set LoadTiles opens for stage 2; the next step completes 0 to 9 for stage 3.
            // Both places must agree.
            UnlockTiles(1, 3);
        }
        else if (data.Stage == 3)
        {
            UnlockTiles(0, 4, 5, 6, 7, 8, 9);
        }
    }

    private void UnlockTiles(params int[] indices)
    {
        foreach (var t in indices)
            if (t < _tiles.Count) _tiles[t].Unlock();
    }

    public void StageFailed()
    {
        SFXManager.Instance?.Defeat();
        if (_activeHideAnims > 0) StopAllHideAnims();
        var constants = GameConstants.Instance!;
        var gui = InGameGuiManager.Instance!;
        ShowHudAgain(gui.canvas);
        if (_endChecker != null) _endChecker.collided = false;
        // Also ends a wave still being spawned, at the routine's next check of the state.
        gameState = GameStatus.InEditMode;
        if (constants.stageFailedText != null) Instantiate(constants.stageFailedText, gui.canvas);
        foreach (var tile in _tiles)
        {
            if (tile.IsPit) continue;
            tile.Free();
        }
        foreach (var p in _players) Destroy(p.GameObject);
        foreach (var e in _enemies) Destroy(e.GameObject);
        // Replaced before the roster is rebuilt, so the new units join a list without destroyed
        // ones.
        _players = new List<UnitBase>();
        _enemies = new List<EnemyBase>();
        var data = DataManager.Instance!;
        // A copy: re-creation never stores, but the list must not change under the walk either way.
        foreach (var record in data.Units.ToArray())
            AddUnit(record.Type, record.Level, record.TileIndex, false);
        Runtime.Services.Analytics.ProgressionEvent(ProgressionStatus.Fail, StageName(data.Stage));
    }

    /// <summary>Shows every child of the UI root that is not a panel, and starts the show slides.</summary>
    private void ShowHudAgain(SceneObject canvas)
    {
        var children = canvas.Children.ToArray();
        foreach (var child in children)
            if (Array.IndexOf(StageCompleteKeeps, child.Name) < 0) child.SetActive(true);
        foreach (var child in children) StartShowSlides(child);
    }

    /// <summary>
    /// Shows a transient error message: the one in the slot goes, a copy of the template takes its
    /// place under the UI root, so only one is ever on screen.
    /// </summary>
    public SceneObject? ShowErrorMessage(SceneObject? template)
    {
        // Without a template the message already on screen stays.
        if (template == null) return null;
        if (lastErrorMessage != null && !lastErrorMessage.IsRemoved) Destroy(lastErrorMessage);
        var canvas = InGameGuiManager.Instance?.canvas;
        lastErrorMessage = canvas != null ? Instantiate(template, canvas) : Instantiate(template);
        return lastErrorMessage;
    }

    /// <summary>A HUD number that rewrites its text only when the value changes.</summary>
    private sealed class CounterText
    {
        private UIText? _text;
        private SceneObject? _owner;
        private int _shown = int.MinValue;
        private string? _written;

        public void Show(SceneObject? owner, int value)
        {
            if (owner == null) return;
            if (!ReferenceEquals(owner, _owner))
            {
                _owner = owner;
                _text = owner.GetComponent<UIText>();
                // Forces a write to the new text object even when the number is the same as
                // before.
                _shown = int.MinValue;
            }
            // Rewritten when the number changes, or when something else wrote over the text.
            if (_text == null || (value == _shown && ReferenceEquals(_text.Text, _written))) return;
            _shown = value;
            _written = value.ToString(CultureInfo.InvariantCulture);
            _text.Text = _written;
        }
    }
}
