/*
 * Wraps a GameHost together with the in-memory services it runs on, so a test can drive the game
 * and then look at what it stored, logged or reported. The constructor builds the services and the
 * host; ToBattle must then run before the battle objects are used, and the stepping methods pass
 * on to the host.
 */
using MergeKeep.Game.Battle;
using MergeKeep.Game.Data;
using MergeKeep.Game.Scenes;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Game.Tests.Support;

/// <summary>The real game on a stepped clock and in-memory services, started from "Loading".</summary>
public sealed class TestGame
{
    /// <summary>
    /// Passing the store of an earlier game lets a test play a restart; null gives an empty one.
    /// The fixed default seed makes random choices repeat from run to run.
    /// </summary>
    public TestGame(MemoryKeyValueStore? storage = null, int seed = 7)
    {
        Storage = storage ?? new MemoryKeyValueStore();
        Clock = new SteppedClock();
        Analytics = new RecordingAnalytics();
        Log = new MemoryDebugLog();
        Random = new SeededRandom(seed);
        // The services hold the same objects as the properties, so what the game writes is visible
        // through Storage, Log and Analytics.
        Services = new PlatformServices
        {
            Storage = Storage,
            Clock = Clock,
            Analytics = Analytics,
            Log = Log,
            Random = Random,
        };
        Host = new GameHost(Services);
    }

    public GameHost Host { get; }
    public PlatformServices Services { get; }
    public MemoryKeyValueStore Storage { get; }
    public SteppedClock Clock { get; }
    public RecordingAnalytics Analytics { get; }
    public MemoryDebugLog Log { get; }
    public SeededRandom Random { get; }
    public SceneRuntime Runtime => Host.Runtime;

    /// <summary>
    /// This and the next three read static instances, not the host, and throw with a clear message
    /// when the object does not exist yet.
    /// </summary>
    public GameManager Manager => GameManager.Instance ?? throw new InvalidOperationException("no battle controller");
    public DataManager Data => DataManager.Instance ?? throw new InvalidOperationException("no data store");
    public GameConstants Constants => GameConstants.Instance ?? throw new InvalidOperationException("no catalogue");
    public InGameGuiManager Gui => InGameGuiManager.Instance ?? throw new InvalidOperationException("no UI registry");

    /// <summary>Starts as the player does and waits until the battle controller has started.</summary>
    public TestGame ToBattle(double maxSeconds = 8)
    {
        Runtime.MakeCurrent();
        // Both conditions are needed, as the scene can be active before its controller is ready.
        // While Instance is null the comparison is simply false and the wait goes on.
        var ok = Host.RunUntil(() => Runtime.ActiveSceneName == GameScenes.Battle && GameManager.Instance?.gameState == GameStatus.InEditMode, maxSeconds);
        if (!ok) throw new InvalidOperationException("the battle scene did not come up; log: " + string.Join("\n", Log.Entries));
        Step();
        return this;
    }

    public void Step(float dt = GameHost.DefaultFrameTime) => Host.Step(dt);
    public void Seconds(double s, float dt = GameHost.DefaultFrameTime) => Host.RunSeconds(s, dt);
    /// <summary>
    /// Running out of time gives false and no exception, so the caller has to check the result.
    /// </summary>
    public bool Until(Func<bool> condition, double maxSeconds, float dt = GameHost.DefaultFrameTime) => Host.RunUntil(condition, maxSeconds, dt);
}
