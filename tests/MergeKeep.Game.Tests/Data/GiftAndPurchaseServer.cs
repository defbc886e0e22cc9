using MergeKeep.Game.Data;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services.Billing;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Game.Tests.Data;

/// <summary>
/// A server for the leaderboard, gift and purchase tests: it keeps every call with its callbacks so
/// the test answers each one when and how it likes, in any order. The connectivity test answers
/// "offline", so the start-up leaves the device's data alone.
/// </summary>
public sealed class GiftAndPurchaseServer : ServerManager
{
    public sealed record PurchaseCall(string Sku, string Token, Action Verified, Action Rejected, Action Error);

    public sealed record CodeCall(string Code, Action<Gift> Gift, Action Used, Action Wrong, Action Fail);

    public List<PurchaseCall> Purchases { get; } = [];
    public List<CodeCall> Codes { get; } = [];
    public sealed record TopAsk(Action<List<LeaderBoard>> List, Action NoList);

    public List<TopAsk> TopAsks { get; } = [];
    public List<Action<List<LeaderBoard>>> NearAsks { get; } = [];

    public override void CheckInternetConnection(Action<bool> onResult) => Runtime.Post(() => onResult(false));

    public override void GetLeaderBoard(Action<List<LeaderBoard>> onSucceed, Action onFailed) => TopAsks.Add(new TopAsk(onSucceed, onFailed));

    public override void GetMyLeaderBoard(Action<List<LeaderBoard>> onSucceed, Action onFailed) => NearAsks.Add(onSucceed);

    public override void SetCode(string code, Action<Gift> onSucceed, Action onUsed, Action onWrongCode, Action onFail) =>
        Codes.Add(new CodeCall(code, onSucceed, onUsed, onWrongCode, onFail));

    public override void Purchase(string sku, string token, Action onSucceed, Action onFailed, Action onError) =>
        Purchases.Add(new PurchaseCall(sku, token, onSucceed, onFailed, onError));
}

/// <summary>A game in the battle scene talking to a <see cref="GiftAndPurchaseServer"/> and a scripted store from its first frame.</summary>
public sealed class ServerGame
{
    private ServerGame(GameHost game, GiftAndPurchaseServer server, ScriptedBillingBridge bridge)
    {
        Game = game;
        Server = server;
        Bridge = bridge;
    }

    public GameHost Game { get; }
    public GiftAndPurchaseServer Server { get; }
    public ScriptedBillingBridge Bridge { get; }

    public static ServerGame Start(IKeyValueStore? storage = null, GiftAndPurchaseServer? server = null, ScriptedBillingBridge? bridge = null)
    {
        bridge ??= new ScriptedBillingBridge();
        server ??= new GiftAndPurchaseServer();
        var b = bridge;
        var game = GameHost.ForTests(storage, adjust: s => s.Set<IBillingBridge>(b));
        // The loading scene is up but nothing has started: the scripted server takes the place of the
        // offline one before the start-up asks it anything.
        game.Runtime.MakeCurrent();
        Component.Destroy(ServerManager.Instance!.GameObject);
        game.Runtime.CreateRoot("ServerManager").AddComponent(server);
        game.ToBattle();
        return new ServerGame(game, server, bridge);
    }

    /// <summary>The message now in the battle controller's slot, by its template's name; null when none is up.</summary>
    public string? Message
    {
        get
        {
            var m = Game.Manager.lastErrorMessage;
            return m == null || m.IsRemoved ? null : m.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        }
    }
}

/// <summary>
/// A store that keeps what it held after every write: each entry is a moment the process could be
/// killed at, so a test can start the game again from any of them. It can also hold writes back as a
/// full disk does.
/// </summary>
public sealed class KillPointStore : IKeyValueStore
{
    private readonly MemoryKeyValueStore _inner;

    public KillPointStore(IEnumerable<KeyValuePair<string, object>>? initial = null)
    {
        _inner = initial == null ? new MemoryKeyValueStore() : new MemoryKeyValueStore(initial);
        Points.Add(_inner.Snapshot());
    }

    /// <summary>What the device held after each write, the first entry before any.</summary>
    public List<IReadOnlyDictionary<string, object>> Points { get; } = [];

    /// <summary>Writes are kept in memory only, as on a full disk.</summary>
    public bool HoldingWrites { get; set; }

    /// <summary>Batches throw and change nothing, as a store that cannot take the write.</summary>
    public bool RefusingBatches { get; set; }

    public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _inner.GetFloat(key, defaultValue);
    public bool HasKey(string key) => _inner.HasKey(key);

    public void SetString(string key, string value) => Write(() => _inner.SetString(key, value));
    public void SetInt(string key, int value) => Write(() => _inner.SetInt(key, value));
    public void SetFloat(string key, float value) => Write(() => _inner.SetFloat(key, value));
    public void DeleteKey(string key) => Write(() => _inner.DeleteKey(key));
    public void Commit(StoreBatch batch)
    {
        if (RefusingBatches) throw new IOException("the store refused the batch");
        Write(() => _inner.Commit(batch));
    }

    public bool RetryPendingWrites() => !HoldingWrites;

    private void Write(Action write)
    {
        write();
        Points.Add(_inner.Snapshot());
    }
}
