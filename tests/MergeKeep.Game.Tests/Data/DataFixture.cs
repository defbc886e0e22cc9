using MergeKeep.Game.Data;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Game.Tests.Data;

/// <summary>
/// The data store's own set-up: a loading scene of just "DataManager" and a scripted "ServerManager",
/// followed by a battle scene, driven on a stepped clock. Frames are 1/8 s so every wait of the
/// start-up lands on a frame exactly.
/// </summary>
public sealed class DataFixture
{
    public const float Step = 0.125f;

    public DataFixture(IKeyValueStore? storage = null, ServerManager? server = null)
    {
        Storage = storage ?? new MemoryKeyValueStore();
        Server = server ?? new ServerManager();
        Runtime = new SceneRuntime(new PlatformServices
        {
            Storage = Storage,
            Clock = Clock,
            Log = Log,
            Random = Random,
        });
        Runtime.RegisterScene("Loading", r =>
        {
            r.CreateRoot("DataManager").AddComponent(new DataManager());
            r.CreateRoot("ServerManager").AddComponent(Server);
        });
        // The battle scene carries its own copy of the store, as a scene opened on its own would.
        Runtime.RegisterScene("Battle", r => r.CreateRoot("DataManager").AddComponent(new DataManager()));
        Runtime.LoadSceneNow("Loading");
        Data = DataManager.Instance ?? throw new InvalidOperationException("no DataManager registered");
        Driver = new SceneDriver(Runtime, Clock) { FrameTime = Step };
    }

    public SceneDriver Driver { get; }

    public IKeyValueStore Storage { get; }
    public SteppedClock Clock { get; } = new();
    public MemoryDebugLog Log { get; } = new();
    public ScriptedRandom Random { get; } = new();
    public SceneRuntime Runtime { get; }
    public ServerManager Server { get; }
    public DataManager Data { get; }

    /// <summary>The eight loads in the order the start-up makes them, without the server part.</summary>
    public void LoadAll()
    {
        Data.LoadStageFromDevice();
        Data.LoadMusicFromDevice();
        Data.LoadUserName();
        Data.LoadLastLogin();
        Data.LoadCoinFromDevice();
        Data.LoadGemFromDevice();
        Data.LoadUnitsFromDevice();
        Data.LoadItemsFromDevice();
    }

    public bool Warned(string key)
    {
        foreach (var e in Log.Entries)
            if (e.Level == DebugLogLevel.Warning && e.Message.Contains('"' + key + '"', StringComparison.Ordinal)) return true;
        return false;
    }

    public static string B64(string text) => Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>A stored pair in the wrapped form, for seeding a store.</summary>
    public static KeyValuePair<string, object> Wrapped(string key, string text) => new(B64(key), B64(text));

    public static KeyValuePair<string, object> Plain(string key, object value) => new(key, value);
}
