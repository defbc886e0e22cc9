using System.Collections;
using System.Globalization;
using MergeKeep.Game.Battle;
using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Data;

// The server side of the data: start-up (connectivity, login or registration, the merge), the
// hand-over to the battle scene, and the uploads of what was marked.
public sealed partial class DataManager
{
    // ---- start-up and login ----

    // Nothing goes up until this run has heard the server's copy and decided against it (a merged
    // login) or told the server about a new device (a registration sent): before that an offline
    // start, a watchdog release or a late answer would let the device's defaults overwrite the
    // server's copy. Until then the marks stay set; the next run that logs in sends them.
    private bool _syncDecided;

    // Fields whose stored value could not be read and fell back to the default: only the login
    // merge may decide them, never an upload of the default. A field that was simply never written
    // (a fresh installation keeps nothing until something changes) is the device's real value.
    private readonly HashSet<Pending> _defaulted = [];

    // A name changed before the decision, sent once it is made.
    private bool _nameHeld;

    /// <summary>True once uploads may leave the device this run (a login merged or a registration sent).</summary>
    public bool SyncDecided => _syncDecided;

    public void LoadUserDataFromServer()
    {
        LoadCoinFromDevice();
        LoadGemFromDevice();
        LoadUnitsFromDevice();
        LoadItemsFromDevice();
        AllUpgraded();
        NoteDefaults();
        CheckInternetConnection(OnInternetChecked);
    }

    private void NoteDefaults()
    {
        _defaulted.Clear();
        foreach (var (p, key) in new[] { (Pending.Coin, CoinKey), (Pending.Gem, GemKey), (Pending.Stage, StageKey) })
            if (Damaged(key, static t => int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))) _defaulted.Add(p);
        if (Damaged(UnitsKey, static t => PlayerJson.TryReadList<UnitInfoHolder>(t, out _, out _))) _defaulted.Add(Pending.Deck);
        if (Damaged(ItemsKey, static t => PlayerJson.TryReadList<UserItem>(t, out _, out _))) _defaulted.Add(Pending.Items);
    }

    // Something is stored under the key, but not a value that reads (not Base64, or not its form).
    private bool Damaged(string key, Func<string, bool> reads)
    {
        var stored = Storage.GetString(Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(key)), "");
        if (stored.Length == 0) return false;
        var text = LoadItem(Storage, key);
        return text.Length == 0 || !reads(text);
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
        if (server != null) server.Login(OnLoginSucceeded, OnUserNotFound, OnMovedAway);
        else _dataLoadDone = true;
    }

    /// <summary>
    /// The server knows this device. Whichever side has the higher stage wins as a whole; a tie
    /// goes to the device. A late answer (the battle scene already loading) where the server is
    /// ahead is not merged: the field on screen is the device's, so the store must stay the
    /// device's too; uploads stay held and the next start merges it.
    /// </summary>
    public void OnLoginSucceeded(User user)
    {
        ArgumentNullException.ThrowIfNull(user);
        Log.Log("Login Successful");
        var late = SceneLoad != null;
        if (_stage < user.Score)
        {
            if (late)
            {
                Log.Warning("the server's copy is ahead but the battle has begun: it is merged at the next start, nothing is sent until then");
                _dataLoadDone = true;
                return;
            }
            Log.Log("updating client");
            // The server's name is shown for this run only; the stored name stays. A missing name
            // or list keeps the device's own.
            if (!string.IsNullOrEmpty(user.Name)) _userName = user.Name;
            // Another server may answer what ours refuses to store: counts never go below what a
            // device could hold itself.
            Coin = Math.Max(0, user.Coin);
            Gem = Math.Max(0, user.Gem);
            Stage = Math.Max(MinStage, user.Score);
            if (user.UnitInfos != null) Units = new List<UnitInfoHolder>(user.UnitInfos);
            if (user.UserItems != null) UserItems = new List<UserItem>(user.UserItems);
            _defaulted.Clear();
        }
        else
        {
            Log.Log("updating server");
            foreach (var p in UploadOrder)
            {
                if (!_defaulted.Contains(p)) SendUpload(p);
                // Once the battle is loading, what is on the field stays; a default is then just not sent.
                else if (!late) TakeServerValue(p, user);
            }
        }
        DecideSync();
        _dataLoadDone = true;
    }

    // A field the device only had a default for takes the server's value, written to the device,
    // not marked: the server already holds it.
    private void TakeServerValue(Pending p, User user)
    {
        switch (p)
        {
            case Pending.Coin: _coin = Math.Max(0, user.Coin); SaveCoinInDevice(); break;
            case Pending.Gem: _gem = Math.Max(0, user.Gem); SaveGemInDevice(); break;
            case Pending.Stage: _stage = Math.Max(MinStage, user.Score); SaveStageInDevice(); break;
            case Pending.Deck when user.UnitInfos != null: _units = new List<UnitInfoHolder>(user.UnitInfos); SaveUnitsInDevice(); break;
            case Pending.Items when user.UserItems != null: _userItems = new List<UserItem>(user.UserItems); SaveItemsInDevice(); break;
            default: return;
        }
        _defaulted.Remove(p);
    }

    /// <summary>The server does not know this device: register it under a fresh guest name.</summary>
    public void OnUserNotFound()
    {
        var n = Runtime.Services.Random.Range(11111, 99999);
        _userName = "Guest User" + n.ToString(CultureInfo.InvariantCulture);
        SendRegisterData();
        // A new record on the server: the device's values, defaults included, are the only copy.
        _defaulted.Clear();
        DecideSync();
        _dataLoadDone = true;
    }

    private void DecideSync()
    {
        _syncDecided = true;
        if (!_nameHeld) return;
        _nameHeld = false;
        UpdateUserName();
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
        if (!_syncDecided)
        {
            _nameHeld = true;
            return;
        }
        var server = ServerManager.Instance;
        if (server == null) return;
        server.SetUserName(_userName, OnNameSent);
    }

    private void OnNameSent() => Log.Log("Edit name successful");

    // ---- leaderboard forwarders ----

    public void GetLeaderBoard(Action<List<LeaderBoard>> onSucceed) => ServerManager.Instance?.GetLeaderBoard(onSucceed);

    /// <summary>The top list; <paramref name="onFailed"/> when no list came (no server, an error, a body that does not read).</summary>
    public void GetLeaderBoard(Action<List<LeaderBoard>> onSucceed, Action onFailed)
    {
        var server = ServerManager.Instance;
        if (server == null) Runtime.Post(onFailed);
        else server.GetLeaderBoard(onSucceed, onFailed);
    }

    public void GetMyLeaderBoard(Action<List<LeaderBoard>> onSucceed) => ServerManager.Instance?.GetMyLeaderBoard(onSucceed);

    /// <summary>The rows around the player; <paramref name="onFailed"/> as for the top list.</summary>
    public void GetMyLeaderBoard(Action<List<LeaderBoard>> onSucceed, Action onFailed)
    {
        var server = ServerManager.Instance;
        if (server == null) Runtime.Post(onFailed);
        else server.GetMyLeaderBoard(onSucceed, onFailed);
    }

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
            if (!NeedUpdate() || !_syncDecided)
            {
                yield return PassPause;
                continue;
            }
            foreach (var p in UploadOrder)
            {
                if (IsMarked(p))
                {
                    SendUpload(p);
                    // Cleared before any answer: a failed upload goes again only after a new change.
                    SetMark(p, false);
                }
                yield return KeySpacing;
            }
            yield return PassPause;
        }
    }

    /// <summary>At exit, sends everything still marked at once; nothing waits for the answers.</summary>
    public void UpdateServerOnQuit()
    {
        if (!NeedUpdate() || !_syncDecided) return;
        foreach (var p in UploadOrder)
        {
            if (!IsMarked(p)) continue;
            SendUpload(p);
            SetMark(p, false);
        }
    }

    // The server's currency codes: coin 0, gem 1, and the stage travels as a third "currency".
    private const int ServerCoin = 0;
    private const int ServerGem = 1;
    private const int ServerStage = 2;

    private void SendUpload(Pending value)
    {
        var server = ServerManager.Instance;
        if (server == null) return;
        switch (value)
        {
            case Pending.Coin: server.SetCurrency(ServerCoin, _coin, OnCoinSent); break;
            case Pending.Gem: server.SetCurrency(ServerGem, _gem, OnGemSent); break;
            case Pending.Stage: server.SetCurrency(ServerStage, _stage, OnStageSent); break;
            // Only what the server takes: a kept record the field cannot hold stays on the device alone.
            case Pending.Deck: server.SetDeck(DeckRule.Fit(_units), OnUnitsSent); break;
            case Pending.Items: server.SetItem(_userItems, OnItemsSent); break;
        }
    }

    private void OnCoinSent() => Log.Log("Coin amount updated successfully!\nNew coin amount is : " + Decimal(_coin));

    private void OnGemSent() => Log.Log("Gem amount updated successfully!\nNew gem amount is : " + Decimal(_gem));

    private void OnStageSent() => Log.Log("Stage updated successfully!\nNew Stage is : " + Decimal(_stage));

    private void OnUnitsSent() => Log.Log("Units updated successfully!");

    private void OnItemsSent() => Log.Log("Items updated successfully!");
}
