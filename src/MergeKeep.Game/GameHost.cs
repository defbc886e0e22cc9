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
/// A host never picks services on its own: the testing assembly's <c>GameHost.ForTests</c> says it is
/// on test services, <see cref="WithServices"/> takes the ones given.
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

    /// <summary>The game on the services given, saying whether they are test services (the testing assembly's host).</summary>
    internal GameHost(PlatformServices services, string firstScene, bool onTestServices)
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

    public PlatformServices Services { get; }
    public SceneRuntime Runtime { get; }

    /// <summary>True when made by the test host (<c>GameHost.ForTests</c>): the host runs on test services, not a player's.</summary>
    public bool OnTestServices { get; }

    public override string ToString() =>
        (OnTestServices ? "game on test services" : "game on the services given") + $", scene \"{Runtime.ActiveSceneName}\"";

    /// <summary>The stepping core; only a host on a stepped clock can be driven.</summary>
    public SceneDriver Driver => _driver ?? throw new InvalidOperationException(
        $"this {this} runs on the clock it was given ({Services.Clock.GetType().Name}); only a stepped clock can be driven");

    public SteppedClock Clock => Driver.Clock;
    public IKeyValueStore Storage => Services.Storage;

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

    /// <summary>True once the battle scene is up and its controller is fighting a stage.</summary>
    public bool InBattle
    {
        get
        {
            Runtime.MakeCurrent();
            return Runtime.ActiveSceneName == GameScenes.Battle && GameManager.Instance?.gameState == GameStatus.InBattleMode;
        }
    }

    /// <summary>Starts as the player does and runs until the battle scene is in edit mode, then one frame more.</summary>
    public GameHost ToBattle(double maxSeconds = 10)
    {
        Runtime.MakeCurrent();
        RunUntil(() => InEditMode, "the battle scene in edit mode", maxSeconds);
        Step();
        return this;
    }

    // ----- touches -----

    /// <summary>The live object of that name, or a path below one ("Panel/Box/Button"), on any clock.</summary>
    public SceneObject Named(string name) => SceneDriver.Named(Runtime, name);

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

    /// <summary>
    /// A tap on the named object for a host whose frames someone else runs (the window): queued,
    /// and delivered in the next frame, where <see cref="Tap(string)"/> runs that frame itself.
    /// </summary>
    public void QueueTap(string name)
    {
        var at = PointOf(Named(name));
        Runtime.Input.PressAt(at);
        Runtime.Input.ReleaseAt(at);
    }

    // ----- setting the scene up, as a capture or a test wants it -----

    /// <summary>The player's stage (the next battle's), stored as the game stores it.</summary>
    public void SetStage(int stage) => Data.Stage = stage;

    /// <summary>The player's coins set outright (a capture's set-up), as the store keeps them.</summary>
    public void SetCoins(int coins) => Data.Coin = coins;

    /// <summary>
    /// A unit placed through the roster and stored: on the given tile (opened first when locked), or
    /// on the first free one. False when no tile takes it.
    /// </summary>
    public bool AddUnit(UnitTypes type, int level, int? tile = null)
    {
        var manager = Manager;
        if (tile is not { } index) return manager.AddUnit(type, level);
        if (index >= 0 && index < manager.Tiles.Count && manager.Tiles[index].IsLock()) manager.Tiles[index].Unlock();
        manager.AddUnit(type, level, index, true);
        return true;
    }

    /// <summary>Shows or hides the named object (a panel, say, for a look at it).</summary>
    public void SetShown(string name, bool shown) => Named(name).SetActive(shown);

    /// <summary>Whether the tutorial runs, from the next battle scene on.</summary>
    public void SetTutorial(bool on) => Services.Set(on ? Tutorial.TutorialSettings.On : Tutorial.TutorialSettings.Off);

    /// <summary>Runs the quit hooks, as closing the window does.</summary>
    public void Quit() => Runtime.RunQuitHooks();
}
