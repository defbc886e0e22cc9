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
            foreach (var p in UploadOrder) SendUpload(p);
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
        if (!NeedUpdate()) return;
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
            case Pending.Deck: server.SetDeck(_units, OnUnitsSent); break;
            case Pending.Items: server.SetItem(_userItems, OnItemsSent); break;
        }
    }

    private void OnCoinSent() => Log.Log("Coin amount updated successfully!\nNew coin amount is : " + Decimal(_coin));

    private void OnGemSent() => Log.Log("Gem amount updated successfully!\nNew gem amount is : " + Decimal(_gem));

    private void OnStageSent() => Log.Log("Stage updated successfully!\nNew Stage is : " + Decimal(_stage));

    private void OnUnitsSent() => Log.Log("Units updated successfully!");

    private void OnItemsSent() => Log.Log("Items updated successfully!");
}
