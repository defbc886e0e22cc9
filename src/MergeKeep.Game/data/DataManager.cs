using System.Collections;
using MergeKeep.Game.Battle;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Game.Data;

/// <summary>
/// The player's lasting state: the one in-memory copy every other part reads and changes, written
/// through to device storage on each change, with the values the server also holds flagged for
/// upload. Lives on the "DataManager" object of the loading scene and survives into the battle.
/// Over time it also runs the start-up (device load, login, merge with the server's copy, hand-over
/// to the battle scene) and the uploads of what changed. This file holds the state, its accessors and
/// the upload marks; DataManager.Storage.cs the device side, DataManager.Sync.cs the server side.
/// </summary>
public sealed partial class DataManager : Component
{
    private const string CoinKey = "coin";
    private const string GemKey = "gem";
    private const string StageKey = "stage";
    private const string UnitsKey = "units";
    private const string ItemsKey = "items";
    private const string LastLoginKey = "lastLogin";
    private const string NewCodecKey = "newCodec";
    private const string UserNameKey = "username";
    private const string MusicKey = "musicValue";

    private const string DefaultUserName = "Guest";
    private const int DefaultCoin = 10;
    private const int DefaultGem = 120;
    private const int DefaultStage = 1;
    private const float DefaultMusic = 1f;
    // Stages count from 1; nothing below it is a stage the waves or the tiles know.
    private const int MinStage = 1;

    // The keys the first storage format kept in plain form; any of them still present means the
    // migration of an earlier run did not finish.
    private static readonly string[] FirstFormatKeys = [CoinKey, GemKey, StageKey, UnitsKey, ItemsKey, LastLoginKey];

    private static readonly Wait StartDelay = Wait.Seconds(3f);
    private static readonly Wait WatchdogDelay = Wait.Seconds(10f);
    // Real time, so a paused clock cannot hide a stuck start; long past any slow server's answer.
    public const float StuckLoadingSeconds = 30f;
    private static readonly Wait StuckLoadingDelay = Wait.RealSeconds(StuckLoadingSeconds);
    private static readonly Wait PassPause = Wait.Seconds(60f);
    private static readonly Wait KeySpacing = Wait.Seconds(5f);

    private string _userName = "";
    private int _coin;
    private int _gem;
    private int _stage;
    private List<UnitInfoHolder> _units = [];
    private List<UserItem> _userItems = [];
    private float _musicValue;
    private DateTimeOffset _lastLogin;
    /// <summary>A value the server also holds, by its position in the upload list.</summary>
    private enum Pending { Coin, Gem, Stage, Deck, Items }

    /// <summary>Every pending mark, in the order both upload routines visit them.</summary>
    private static readonly Pending[] UploadOrder = [Pending.Coin, Pending.Gem, Pending.Stage, Pending.Deck, Pending.Items];

    // Indexed by Pending; never grows or shrinks.
    private readonly List<KeyValuePair<string, bool>> _updateList = new(5)
    {
        new(CoinKey, false),
        new(GemKey, false),
        new(StageKey, false),
        new(UnitsKey, false),
        new(ItemsKey, false),
    };
    private bool _dataLoadDone;
    private bool _upgraded;
    private bool _upgradeLoaded;

    public static DataManager? Instance => SceneRuntime.CurrentOrNull?.Instances.Get<DataManager>();

    private IKeyValueStore Storage => Runtime.Services.Storage;
    private IDebugLog Log => Runtime.Services.Log;

    // ---- accessors ----

    public string UserName
    {
        get => _userName;
        set
        {
            _userName = value ?? "";
            SaveUserNameInDevice();
            UpdateUserName();
        }
    }

    public int Coin
    {
        get => _coin;
        set
        {
            _coin = value;
            SaveCoinInDevice();
            UpdateServerCoin();
        }
    }

    public int Gem
    {
        get => _gem;
        set
        {
            _gem = value;
            SaveGemInDevice();
            UpdateServerGem();
        }
    }

    public int Stage
    {
        get => _stage;
        set
        {
            _stage = value;
            SaveStageInDevice();
            UpdateServerStage();
        }
    }

    // Every add to a counter goes through these: a reward on top of a huge stored count stays at the
    // largest count instead of wrapping round to a negative one.
    public void AddCoin(long amount) => Coin = Saturated(_coin, amount);

    public void AddGem(long amount) => Gem = Saturated(_gem, amount);

    public void AddStage(long amount) => Stage = Saturated(_stage, amount);

    /// <summary>A gem balance already on the device (written with other changes in one batch): held and marked for upload.</summary>
    internal void GemCredited(int gems)
    {
        _gem = gems;
        UpdateServerGem();
    }

    /// <summary>value + amount, held between 0 and the largest 32-bit count.</summary>
    public static int Saturated(int value, long amount)
    {
        // Bounded first, so the sum itself cannot leave the range of a long.
        var step = Math.Clamp(amount, -2L * int.MaxValue, 2L * int.MaxValue);
        return (int)Math.Clamp(value + step, 0L, int.MaxValue);
    }

    /// <summary>The live roster; parts that change it in place call <see cref="SaveUnitsInDevice"/> and <see cref="UpdateServerDeck"/>.</summary>
    public List<UnitInfoHolder> Units
    {
        get => _units;
        set
        {
            _units = value ?? [];
            SaveUnitsInDevice();
        }
    }

    /// <summary>The live item list; parts that append call <see cref="SaveItemsInDevice"/> and <see cref="UpdateServerItems"/>.</summary>
    public List<UserItem> UserItems
    {
        get => _userItems;
        set
        {
            _userItems = value ?? [];
            SaveItemsInDevice();
        }
    }

    public float MusicValue
    {
        get => _musicValue;
        set
        {
            _musicValue = value;
            SaveMusicInDevice();
        }
    }

    public DateTimeOffset LastLogin
    {
        get => _lastLogin;
        set
        {
            _lastLogin = value;
            WriteWrapped(Storage, LastLoginKey, PlayerJson.FormatDateTime(_lastLogin));
        }
    }

    /// <summary>True once start-up has the data ready (loaded and merged, or released by the watchdog).</summary>
    public bool DataLoadDone => _dataLoadDone;

    /// <summary>The battle scene's background load once it has begun; the loading bar follows it.</summary>
    public SceneLoadOperation? SceneLoad { get; private set; }

    // ---- lifecycle ----

    protected override void Awake() => ClaimSingleton<DataManager>();

    protected override void Start()
    {
        _startScene = Runtime.ActiveSceneName;
        StartRoutine(StartUp());
        StartRoutine(WatchLoading());
    }

    // Each load guards itself and falls back to its default; the steps here are guarded too, so
    // one that throws costs its own work, never the scene hand-over after it.
    private IEnumerator StartUp()
    {
        yield return StartDelay;
        LoadStageFromDevice();
        LoadMusicFromDevice();
        LoadUserName();
        LoadLastLogin();
        StartRoutine(WaitTime());
        // If the login part throws, the watchdog started above still lets the game in.
        StartUpStep("the device load and login", LoadUserDataFromServer);
        StartRoutine(ScheduledUpdate());
        StartRoutine(LoadGame());
        Runtime.OnQuit(UpdateServerOnQuit);
    }

    private void StartUpStep(string what, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Error("start-up: " + what + " failed, going on without it: " + e);
        }
    }

    /// <summary>True once the loading screen has told the player that loading is stuck.</summary>
    public bool LoadingStuckShown { get; private set; }

    private string _startScene = "";

    // Whatever keeps the battle scene from opening, the player is told so on the loading screen
    // instead of watching a bar that never moves again.
    private IEnumerator WatchLoading()
    {
        yield return StuckLoadingDelay;
        if (SceneLoad is { IsDone: true } || Runtime.ActiveSceneName != _startScene) yield break;
        Log.Error("start-up: the battle scene has not opened after " + StuckLoadingSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " s (data ready: " + (_dataLoadDone ? "yes" : "no") + ")");
        LoadingStuckShown = LoadingStuckNotice.Show(Runtime);
    }

    // ---- marks ----

    public void UpdateServerCoin() => Mark(Pending.Coin);

    public void UpdateServerGem() => Mark(Pending.Gem);

    public void UpdateServerStage() => Mark(Pending.Stage);

    public void UpdateServerDeck() => Mark(Pending.Deck);

    public void UpdateServerItems() => Mark(Pending.Items);

    private void Mark(Pending value)
    {
        // A changed value is the player's own now, no longer a default waiting for the login merge.
        _defaulted.Remove(value);
        SetMark(value, true);
    }

    private bool IsMarked(Pending value) => _updateList[(int)value].Value;

    private void SetMark(Pending value, bool marked) =>
        _updateList[(int)value] = new(_updateList[(int)value].Key, marked);

    public bool NeedUpdate()
    {
        foreach (var p in UploadOrder)
            if (IsMarked(p)) return true;
        return false;
    }
}
