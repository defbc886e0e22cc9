using System.Collections;
using System.Globalization;
using System.Text;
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
/// to the battle scene) and the uploads of what changed.
/// </summary>
public sealed class DataManager : Component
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

    // The keys the first storage format kept in plain form; any of them still present means the
    // migration of an earlier run did not finish.
    private static readonly string[] FirstFormatKeys = [CoinKey, GemKey, StageKey, UnitsKey, ItemsKey, LastLoginKey];

    private static readonly Wait StartDelay = Wait.Seconds(3f);
    private static readonly Wait WatchdogDelay = Wait.Seconds(10f);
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
    // Visited by position, in this order, by both upload routines; never grows or shrinks.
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

    public static DataManager? Instance
    {
        get
        {
            var runtime = SceneRuntime.CurrentOrNull;
            if (runtime == null) return null;
            return runtime.Singleton<DataManager>() ?? runtime.Find("DataManager")?.GetComponent<DataManager>();
        }
    }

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

    protected override void Awake()
    {
        if (!Runtime.RegisterSingleton(this))
            Destroy(GameObject);
    }

    protected override void Start() => StartRoutine(StartUp());

    protected override void OnDestroy() => Runtime.ClearSingleton(this);

    private IEnumerator StartUp()
    {
        yield return StartDelay;
        LoadStageFromDevice();
        LoadMusicFromDevice();
        LoadUserName();
        LoadLastLogin();
        StartRoutine(WaitTime());
        LoadUserDataFromServer();
        StartRoutine(ScheduledUpdate());
        StartRoutine(LoadGame());
        Runtime.OnQuit(UpdateServerOnQuit);
    }

    // ---- save ----

    public void SaveUserNameInDevice() => Storage.SetString(UserNameKey, _userName);

    public void SaveCoinInDevice() => WriteWrapped(Storage, CoinKey, Decimal(_coin));

    public void SaveGemInDevice() => WriteWrapped(Storage, GemKey, Decimal(_gem));

    public void SaveStageInDevice() => WriteWrapped(Storage, StageKey, Decimal(_stage));

    public void SaveUnitsInDevice() => WriteWrapped(Storage, UnitsKey, PlayerJson.Serialize(_units));

    public void SaveItemsInDevice() => WriteWrapped(Storage, ItemsKey, PlayerJson.Serialize(_userItems));

    public void SaveMusicInDevice() => Storage.SetFloat(MusicKey, _musicValue);

    // ---- marks ----

    public void UpdateServerCoin() => Mark(0);

    public void UpdateServerGem() => Mark(1);

    public void UpdateServerStage() => Mark(2);

    public void UpdateServerDeck() => Mark(3);

    public void UpdateServerItems() => Mark(4);

    private void Mark(int position) => _updateList[position] = new(_updateList[position].Key, true);

    public bool NeedUpdate()
    {
        for (var i = 0; i < _updateList.Count; i++)
            if (_updateList[i].Value) return true;
        return false;
    }

    // ---- load ----

    public void LoadCoinFromDevice() => _coin = LoadNumber(CoinKey, DefaultCoin);

    public void LoadGemFromDevice() => _gem = LoadNumber(GemKey, DefaultGem);

    public void LoadStageFromDevice() => _stage = LoadNumber(StageKey, DefaultStage);

    public void LoadUnitsFromDevice() => _units = LoadList<UnitInfoHolder>(UnitsKey);

    public void LoadItemsFromDevice() => _userItems = LoadList<UserItem>(ItemsKey);

    public void LoadMusicFromDevice()
    {
        var value = Storage.HasKey(MusicKey) ? Storage.GetFloat(MusicKey, DefaultMusic) : DefaultMusic;
        if (!float.IsFinite(value))
        {
            Unreadable(MusicKey, value.ToString(CultureInfo.InvariantCulture));
            value = DefaultMusic;
        }
        _musicValue = value;
    }

    public void LoadUserName() =>
        _userName = Storage.HasKey(UserNameKey) ? Storage.GetString(UserNameKey, DefaultUserName) : DefaultUserName;

    public void LoadLastLogin()
    {
        var offset = Runtime.Services.Clock.Now.Offset;
        if (TryReadDate(LoadItem(Storage, LastLoginKey), offset, out var value))
        {
            _lastLogin = value;
            if (!IsNewVersionCodec()) DeletePlain(LastLoginKey);
            return;
        }
        if (IsNewVersionCodec())
        {
            _lastLogin = Yesterday();
            return;
        }
        var plain = Storage.HasKey(LastLoginKey) ? Storage.GetString(LastLoginKey, "") : "";
        _lastLogin = TryReadDate(plain, offset, out value) ? value : Yesterday();
        WriteWrapped(Storage, LastLoginKey, PlayerJson.FormatDateTime(_lastLogin));
        DeletePlain(LastLoginKey);
    }

    // Migration rule shared by every value: a wrapped copy that reads back wins (an earlier run may
    // have written it and died before deleting the plain key); otherwise the plain value is copied
    // to its wrapped key first and only then deleted, so a kill at any point leaves one readable copy.
    private int LoadNumber(string key, int fallback)
    {
        if (TryReadNumber(LoadItem(Storage, key), key, out var value))
        {
            if (!IsNewVersionCodec()) DeletePlain(key);
            return value;
        }
        if (IsNewVersionCodec()) return fallback;
        value = Storage.HasKey(key) ? Storage.GetInt(key, fallback) : fallback;
        WriteWrapped(Storage, key, Decimal(value));
        DeletePlain(key);
        return value;
    }

    private List<T> LoadList<T>(string key) where T : class
    {
        if (TryReadListText(LoadItem(Storage, key), key, out List<T> list))
        {
            if (!IsNewVersionCodec()) DeletePlain(key);
            return list;
        }
        if (IsNewVersionCodec()) return [];
        var plain = Storage.HasKey(key) ? Storage.GetString(key, "") : "";
        if (!TryReadListText(plain, key, out list)) list = [];
        WriteWrapped(Storage, key, PlayerJson.Serialize(list));
        DeletePlain(key);
        return list;
    }

    private void DeletePlain(string key)
    {
        if (Storage.HasKey(key)) Storage.DeleteKey(key);
    }

    private bool TryReadNumber(string text, string key, out int value)
    {
        value = 0;
        if (text.Length == 0) return false;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return true;
        Unreadable(key, text);
        return false;
    }

    private bool TryReadListText<T>(string text, string key, out List<T> list) where T : class
    {
        list = [];
        if (text.Length == 0) return false;
        if (PlayerJson.TryReadList(text, out list, out var error)) return true;
        Unreadable(key, text + " (" + error + ")");
        return false;
    }

    private bool TryReadDate(string text, TimeSpan offset, out DateTimeOffset value)
    {
        value = default;
        if (text.Length == 0) return false;
        if (PlayerJson.TryParseDateTime(text, offset, out value)) return true;
        Unreadable(LastLoginKey, text);
        return false;
    }

    private void Unreadable(string key, string text) =>
        Log.Warning("stored \"" + key + "\" could not be read, using the default: " + text);

    private DateTimeOffset Yesterday() => Runtime.Services.Clock.Now.AddDays(-1);

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    // ---- codec ----

    /// <summary>
    /// Whether the device is on the wrapped format. Decided once a run, so every load of the run
    /// takes the same path. A device counts as migrated only when no first-format key is left:
    /// looking at "coin" alone would skip the rest after a start that died half way.
    /// </summary>
    public bool IsNewVersionCodec()
    {
        if (_upgradeLoaded) return _upgraded;
        _upgraded = LoadItem(Storage, NewCodecKey).Length > 0;
        if (!_upgraded)
        {
            var anyPlain = false;
            foreach (var key in FirstFormatKeys)
                if (Storage.HasKey(key)) anyPlain = true;
            if (!anyPlain) _upgraded = true;
        }
        _upgradeLoaded = true;
        return _upgraded;
    }

    public void AllUpgraded() => WriteWrapped(Storage, NewCodecKey, "True");

    // ---- wrapped storage ----

    /// <summary>Writes a value the server also holds: key and value as Base64 of their UTF-8 bytes.</summary>
    public static void SaveItem(string key, string value) => WriteWrapped(SceneRuntime.Current.Services.Storage, key, value);

    /// <summary>Reads a wrapped value; empty text when nothing (or nothing readable) is stored.</summary>
    public static string LoadItem(string key) => LoadItem(SceneRuntime.Current.Services.Storage, key);

    private static void WriteWrapped(IKeyValueStore storage, string key, string value) =>
        storage.SetString(Wrap(key), Wrap(value));

    private static string LoadItem(IKeyValueStore storage, string key)
    {
        var stored = storage.GetString(Wrap(key), "");
        if (stored.Length == 0) return "";
        try
        {
            return Encoding.UTF8.GetString(Convert.FromBase64String(stored));
        }
        catch (FormatException)
        {
            SceneRuntime.CurrentOrNull?.Services.Log.Warning("stored \"" + key + "\" is not Base64, treated as missing: " + stored);
            return "";
        }
    }

    private static string Wrap(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    // ---- start-up and login ----

    public void LoadUserDataFromServer()
    {
        LoadCoinFromDevice();
        LoadGemFromDevice();
        LoadUnitsFromDevice();
        LoadItemsFromDevice();
        AllUpgraded();
        CheckInternetConnection(OnInternetChecked);
    }

    public void CheckInternetConnection(Action<bool> isConnect)
    {
        var server = ServerManager.Instance;
        if (server == null)
        {
            // Without a server client there is nobody to ask: the game runs on the device data.
            Log.Warning("no ServerManager, starting offline");
            isConnect(false);
            return;
        }
        server.CheckInternetConnection(isConnect);
    }

    /// <summary>The answer of the connectivity test.</summary>
    public void OnInternetChecked(bool connected)
    {
        // The watchdog already let the game in: no login for this run.
        if (_dataLoadDone) return;
        var server = connected ? ServerManager.Instance : null;
        if (server != null) server.Login(OnLoginSucceeded, OnUserNotFound);
        else _dataLoadDone = true;
    }

    /// <summary>
    /// The server knows this device. Whichever side has the higher stage wins as a whole; a tie
    /// goes to the device. Runs even after the watchdog, so a late answer is still merged.
    /// </summary>
    public void OnLoginSucceeded(User user)
    {
        Log.Log("Login Successful");
        if (_stage < user.Score)
        {
            Log.Log("updating client");
            // The server's name is shown for this run only; the stored name stays.
            if (!string.IsNullOrEmpty(user.Name)) _userName = user.Name;
            Coin = user.Coin;
            Gem = user.Gem;
            Stage = user.Score;
            Units = PlayerJson.WithoutNulls(user.UnitInfos is null ? null : new List<UnitInfoHolder>(user.UnitInfos));
            UserItems = PlayerJson.WithoutNulls(user.UserItems is null ? null : new List<UserItem>(user.UserItems));
        }
        else
        {
            Log.Log("updating server");
            for (var i = 0; i < _updateList.Count; i++) SendUpload(i);
        }
        _dataLoadDone = true;
    }

    /// <summary>The server does not know this device: register it under a fresh guest name.</summary>
    public void OnUserNotFound()
    {
        var n = Runtime.Services.Random.Range(11111, 99999);
        _userName = "Guest User" + n.ToString(CultureInfo.InvariantCulture);
        SendRegisterData();
        _dataLoadDone = true;
    }

    public void SendRegisterData()
    {
        var server = ServerManager.Instance;
        if (server == null) return;
        server.Register(_userName, OnRegistered);
    }

    private void OnRegistered() => Log.Log("Successfully Registered");

    public void UpdateUserName()
    {
        var server = ServerManager.Instance;
        if (server == null) return;
        server.SetUserName(_userName, OnNameSent);
    }

    private void OnNameSent() => Log.Log("Edit name successful");

    /// <summary>Lets the game in when the server stays silent.</summary>
    public IEnumerator WaitTime()
    {
        yield return WatchdogDelay;
        if (!_dataLoadDone) _dataLoadDone = true;
    }

    /// <summary>Waits for the data, looking once a frame after drawing, then opens the battle scene.</summary>
    public IEnumerator LoadGame()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            if (_dataLoadDone) break;
        }
        StartRoutine(LoadScene());
    }

    public IEnumerator LoadScene()
    {
        var next = Runtime.ActiveSceneIndex + 1;
        if (next >= Runtime.SceneCount)
        {
            Log.Error("no scene after " + Runtime.ActiveSceneName + " to load");
            yield break;
        }
        var load = Runtime.LoadSceneAsync(next);
        SceneLoad = load;
        while (!load.IsDone)
            yield return Wait.NextFrame;
    }

    // ---- uploads ----

    /// <summary>Every minute, sends what was marked, one key every five seconds.</summary>
    public IEnumerator ScheduledUpdate()
    {
        yield return PassPause;
        while (true)
        {
            if (!NeedUpdate())
            {
                yield return PassPause;
                continue;
            }
            for (var i = 0; i < _updateList.Count; i++)
            {
                if (_updateList[i].Value)
                {
                    SendUpload(i);
                    // Cleared before any answer: a failed upload goes again only after a new change.
                    _updateList[i] = new(_updateList[i].Key, false);
                }
                yield return KeySpacing;
            }
            yield return PassPause;
        }
    }

    /// <summary>At exit, sends everything still marked at once; nothing waits for the answers.</summary>
    public void UpdateServerOnQuit()
    {
        if (!NeedUpdate()) return;
        for (var i = 0; i < _updateList.Count; i++)
        {
            if (!_updateList[i].Value) continue;
            SendUpload(i);
            _updateList[i] = new(_updateList[i].Key, false);
        }
    }

    private void SendUpload(int position)
    {
        var server = ServerManager.Instance;
        if (server == null) return;
        switch (_updateList[position].Key)
        {
            case CoinKey: server.SetCurrency(0, _coin, OnCoinSent); break;
            case GemKey: server.SetCurrency(1, _gem, OnGemSent); break;
            case StageKey: server.SetCurrency(2, _stage, OnStageSent); break;
            case UnitsKey: server.SetDeck(_units, OnUnitsSent); break;
            case ItemsKey: server.SetItem(_userItems, OnItemsSent); break;
        }
    }

    private void OnCoinSent() => Log.Log("Coin amount updated successfully!\nNew coin amount is : " + Decimal(_coin));

    private void OnGemSent() => Log.Log("Gem amount updated successfully!\nNew gem amount is : " + Decimal(_gem));

    private void OnStageSent() => Log.Log("Stage updated successfully!\nNew Stage is : " + Decimal(_stage));

    private void OnUnitsSent() => Log.Log("Units updated successfully!");

    private void OnItemsSent() => Log.Log("Items updated successfully!");
}
