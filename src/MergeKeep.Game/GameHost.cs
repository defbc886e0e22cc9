using System.Numerics;
using MergeKeep.Game.Battle;
using MergeKeep.Game.Data;
using MergeKeep.Game.Scenes;
using MergeKeep.Game.UI;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Game;

/// <summary>
/// Runs the real game: the scene list, starting in "Loading" as the player does. The window gives it
/// the real services and runs the frames itself; headless (tests, balance, bench) it is driven on a
/// stepped clock: reach the battle scene, touch named objects or points, run until a condition.
/// A host never picks services on its own: <see cref="ForTests"/> says it is on test services,
/// <see cref="WithServices"/> takes the ones given.
/// </summary>
public sealed class GameHost
{
    public const float DefaultFrameTime = SceneDriver.DefaultFrameTime;

    private readonly SceneDriver? _driver;

    /// <summary>The game on the services given (the window's own, or a tool's).</summary>
    public GameHost(PlatformServices services, string firstScene = GameScenes.Loading)
        : this(services, firstScene, onTestServices: false)
    {
    }

    private GameHost(PlatformServices services, string firstScene, bool onTestServices)
    {
        ArgumentNullException.ThrowIfNull(services);
        Services = services;
        OnTestServices = onTestServices;
        Runtime = new SceneRuntime(services);
        if (services.Clock is SteppedClock stepped) _driver = new SceneDriver(Runtime, stepped);
        GameScenes.Register(Runtime);
        Runtime.LoadSceneNow(firstScene);
    }

    /// <summary>The game on exactly the services given; every one of them is the caller's choice.</summary>
    public static GameHost WithServices(PlatformServices services, string firstScene = GameScenes.Loading) =>
        new(services, firstScene, onTestServices: false);

    /// <summary>
    /// The game on test services: the given store (else an empty memory store), a stepped clock, a
    /// random source seeded with <paramref name="seed"/>, recording analytics and a memory log, and the
    /// tutorial off (set <c>TutorialSettings.On</c> in <paramref name="adjust"/> to have it).
    /// <paramref name="adjust"/> may swap any of them before the first scene loads.
    /// </summary>
    public static GameHost ForTests(IKeyValueStore? storage = null, int seed = 7, Action<PlatformServices>? adjust = null, string firstScene = GameScenes.Loading)
    {
        var services = new PlatformServices
        {
            Storage = storage ?? new MemoryKeyValueStore(),
            Clock = new SteppedClock(),
            Random = new SeededRandom(seed),
            Analytics = new RecordingAnalytics(),
            Log = new MemoryDebugLog(),
            Device = new FixedDeviceInfo("test-device"),
        };
        // Tests of other things start on a quiet first stage; the tutorial's own tests switch it on.
        services.Set(Tutorial.TutorialSettings.Off);
        adjust?.Invoke(services);
        return new GameHost(services, firstScene, onTestServices: true);
    }

    public PlatformServices Services { get; }
    public SceneRuntime Runtime { get; }

    /// <summary>True when made by <see cref="ForTests"/>: the host runs on test services, not a player's.</summary>
    public bool OnTestServices { get; }

    public override string ToString() =>
        (OnTestServices ? "game on test services" : "game on the services given") + $", scene \"{Runtime.ActiveSceneName}\"";

    /// <summary>The stepping core; only a host on a stepped clock can be driven.</summary>
    public SceneDriver Driver => _driver ?? throw new InvalidOperationException(
        $"this {this} runs on the clock it was given ({Services.Clock.GetType().Name}); only a stepped clock can be driven");

    public SteppedClock Clock => Driver.Clock;
    public IKeyValueStore Storage => Services.Storage;

    public RecordingAnalytics Analytics => Services.Analytics as RecordingAnalytics
        ?? throw new InvalidOperationException($"this {this} does not record analytics");

    public MemoryDebugLog Log => Services.Log as MemoryDebugLog
        ?? throw new InvalidOperationException($"this {this} keeps no log in memory");

    // ----- the game's managers, read through this host's runtime -----

    public GameManager Manager => Current(static () => GameManager.Instance, "battle controller");
    public DataManager Data => Current(static () => DataManager.Instance, "data store");
    public GameConstants Constants => Current(static () => GameConstants.Instance, "catalogue");
    public InGameGuiManager Gui => Current(static () => InGameGuiManager.Instance, "UI registry");

    // The instance accessors read the current runtime; a test may hold two hosts (a restart), so
    // reading through a host makes its runtime the current one first.
    private T Current<T>(Func<T?> read, string what) where T : class
    {
        Runtime.MakeCurrent();
        return read() ?? throw new InvalidOperationException($"no {what} in scene \"{Runtime.ActiveSceneName}\"");
    }

    /// <summary>True once the battle scene is up and its controller is in edit mode.</summary>
    public bool InEditMode
    {
        get
        {
            Runtime.MakeCurrent();
            return Runtime.ActiveSceneName == GameScenes.Battle && GameManager.Instance?.gameState == GameStatus.InEditMode;
        }
    }

    // ----- time -----

    /// <summary>Advances the stepped clock by dt and runs one frame.</summary>
    public void Step(float dt = DefaultFrameTime) => Driver.Step(dt);

    public void RunFrames(int frames, float dt = DefaultFrameTime) => Driver.RunFrames(frames, dt);

    public void RunSeconds(double seconds, float dt = DefaultFrameTime) => Driver.RunSeconds(seconds, dt);

    /// <summary>
    /// Steps until the condition holds; after <paramref name="maxSeconds"/> without it, throws a
    /// <see cref="WaitTimedOutException"/> that names <paramref name="waitingFor"/>.
    /// </summary>
    public double RunUntil(Func<bool> condition, string waitingFor, double maxSeconds = 10, float dt = DefaultFrameTime) =>
        Driver.RunUntil(condition, waitingFor, maxSeconds, dt);

    /// <summary>Steps until the condition holds (true) or the time runs out (false).</summary>
    public bool TryRunUntil(Func<bool> condition, double maxSeconds, float dt = DefaultFrameTime) =>
        Driver.TryRunUntil(condition, maxSeconds, dt);

    /// <summary>Starts as the player does and runs until the battle scene is in edit mode, then one frame more.</summary>
    public GameHost ToBattle(double maxSeconds = 10)
    {
        Runtime.MakeCurrent();
        RunUntil(() => InEditMode, "the battle scene in edit mode", maxSeconds);
        Step();
        return this;
    }

    // ----- touches -----

    public SceneObject Named(string name) => Driver.Named(name);

    public static Vector2 PointOf(SceneObject target) => SceneDriver.PointOf(target);

    public void Tap(Vector2 world) => Driver.Tap(world);
    public void Tap(SceneObject target) => Driver.Tap(target);
    public void Tap(Component target) => Driver.Tap(target.GameObject);
    public void Tap(string name) => Driver.Tap(name);
    public void Press(Vector2 world) => Driver.Press(world);
    public void Press(SceneObject target) => Driver.Press(target);
    public void Press(Component target) => Driver.Press(target.GameObject);
    public void MoveTo(Vector2 world) => Driver.MoveTo(world);
    public void Release(Vector2 world) => Driver.Release(world);
    public void Release(SceneObject target) => Driver.Release(target);
    public void Release(Component target) => Driver.Release(target.GameObject);
    public void Drag(Vector2 from, Vector2 to, int moves = 1) => Driver.Drag(from, to, moves);
    public void Key(Key key) => Driver.Key(key);
    public void Wheel(Vector2 world, float notches) => Driver.Wheel(world, notches);
    public void Wheel(SceneObject over, float notches) => Driver.Wheel(over, notches);

    /// <summary>Runs the quit hooks, as closing the window does.</summary>
    public void Quit() => Runtime.RunQuitHooks();
}
