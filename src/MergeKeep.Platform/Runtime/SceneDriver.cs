using System.Globalization;
using System.Numerics;
using MergeKeep.Platform.Services;

namespace MergeKeep.Platform.Runtime;

/// <summary>
/// Drives a scene runtime headless on a stepped clock: steps frames, waits for a condition with a
/// limit, and touches objects or points the way a finger does (the touch is queued and reaches the
/// scene in the next frame, which the touch helpers run). The game's host builds on it; the runtime
/// tests use it directly (the testing assembly's <c>SceneDriver.Headless</c> gives them one on a bare runtime).
/// </summary>
public sealed class SceneDriver
{
    public const float DefaultFrameTime = 1f / 60f;

    public SceneDriver(SceneRuntime runtime, SteppedClock clock)
    {
        Runtime = runtime;
        Clock = clock;
    }

    public SceneRuntime Runtime { get; }
    public SteppedClock Clock { get; }

    /// <summary>The frame time a step uses when none is given.</summary>
    public float FrameTime { get; set; } = DefaultFrameTime;

    // ----- time -----

    /// <summary>Advances the clock by dt (the frame time when not given) and runs one frame.</summary>
    public void Step(double? dt = null)
    {
        Clock.Advance(dt ?? FrameTime);
        Runtime.Frame();
    }

    public void RunFrames(int frames, double? dt = null)
    {
        for (var i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Runs as many whole frames as it takes to cover the given seconds of clock time.</summary>
    public void RunSeconds(double seconds, double? dt = null)
    {
        var step = dt ?? FrameTime;
        RunFrames((int)Math.Ceiling(seconds / step - 1e-9), step);
    }

    /// <summary>Runs frames until the game time has reached the given time (at least one frame in all).</summary>
    public void RunToTime(double time)
    {
        while (Runtime.FrameCount == 0 || Runtime.Time < time - 1e-9) Step();
    }

    /// <summary>
    /// Runs frames until the condition holds and returns the game time it first held at. The
    /// condition is tested before each frame; after <paramref name="maxSeconds"/> of clock time
    /// without it, throws a <see cref="WaitTimedOutException"/> naming what was awaited.
    /// </summary>
    public double RunUntil(Func<bool> condition, string waitingFor, double maxSeconds = 10, double? dt = null)
    {
        if (TryRunUntil(condition, maxSeconds, dt)) return Runtime.Time;
        throw new WaitTimedOutException(waitingFor, maxSeconds, Runtime.Time, RecentLog());
    }

    /// <summary>Like <see cref="RunUntil"/>, but says by its result whether the condition came to hold.</summary>
    public bool TryRunUntil(Func<bool> condition, double maxSeconds, double? dt = null)
    {
        var step = dt ?? FrameTime;
        var frames = (int)Math.Ceiling(maxSeconds / step - 1e-9);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step(step);
        }
        return condition();
    }

    private string RecentLog()
    {
        var log = Runtime.Services.Log as IKeptDebugLog;
        if (log == null || log.Entries.Count == 0) return "";
        var from = Math.Max(0, log.Entries.Count - 10);
        var lines = new List<string>();
        for (var i = from; i < log.Entries.Count; i++) lines.Add(log.Entries[i].Message);
        return string.Join("\n", lines);
    }

    // ----- finding -----

    /// <summary>The live object of that name (see <see cref="SceneRuntime.Find"/>), or a path below one ("Panel/Box/Button").</summary>
    public SceneObject Named(string name) => Named(Runtime, name);

    /// <summary>The same lookup on any runtime (the window's capture script drives its own).</summary>
    public static SceneObject Named(SceneRuntime runtime, string name)
    {
        var slash = name.IndexOf('/', StringComparison.Ordinal);
        var found = slash < 0 ? runtime.Find(name) : runtime.Find(name[..slash])?.Find(name[(slash + 1)..]);
        return found ?? throw new InvalidOperationException($"no live object named \"{name}\" in scene \"{runtime.ActiveSceneName}\"");
    }

    /// <summary>
    /// Where a finger touches an object: the middle of a UI element's rectangle, else the middle of
    /// its touch body (its collider), else its position.
    /// </summary>
    public static Vector2 PointOf(SceneObject target)
    {
        var rect = target.GetComponent<UIRect>();
        var canvas = rect?.Canvas;
        if (rect != null && canvas != null) return canvas.CanvasToWorld(rect.CanvasRect.Center);
        if (target.GetComponent<Collider2D>() is { } body) return body.Center;
        return new Vector2(target.Position.X, target.Position.Y);
    }

    /// <summary>The point of a UI element given in canvas units (the canvas the element lies on).</summary>
    public static Vector2 CanvasPoint(SceneObject onCanvas, Vector2 canvasPoint)
    {
        var canvas = onCanvas.GetComponent<Canvas>() ?? onCanvas.GetComponentInParent<Canvas>()
            ?? throw new InvalidOperationException($"\"{onCanvas.Name}\" is on no canvas");
        return canvas.CanvasToWorld(canvasPoint);
    }

    // ----- touches (world points; each runs the frame that delivers it) -----

    /// <summary>Press and release in one frame: a tap, with no drag in between.</summary>
    public void Tap(Vector2 world)
    {
        Runtime.Input.PressAt(world);
        Runtime.Input.ReleaseAt(world);
        Step();
    }

    public void Tap(SceneObject target) => Tap(PointOf(target));

    public void Tap(string name) => Tap(Named(name));

    public void Press(Vector2 world)
    {
        Runtime.Input.PressAt(world);
        Step();
    }

    public void Press(SceneObject target) => Press(PointOf(target));

    public void MoveTo(Vector2 world)
    {
        Runtime.Input.MoveTo(world);
        Step();
    }

    public void Release(Vector2 world)
    {
        Runtime.Input.ReleaseAt(world);
        Step();
    }

    public void Release(SceneObject target) => Release(PointOf(target));

    /// <summary>Press at one point, move in even steps (a frame each) to the other and let go there.</summary>
    public void Drag(Vector2 from, Vector2 to, int moves = 1)
    {
        Press(from);
        for (var k = 1; k <= moves; k++) MoveTo(Vector2.Lerp(from, to, k / (float)moves));
        Release(to);
    }

    public void Drag(SceneObject from, SceneObject to, int moves = 1) => Drag(PointOf(from), PointOf(to), moves);

    public void Key(Key key)
    {
        Runtime.Input.QueueKey(key);
        Step();
    }

    /// <summary>Turns the wheel over a point by a number of notches (positive: away from the player).</summary>
    public void Wheel(Vector2 world, float notches)
    {
        Runtime.Input.QueueWheel(Runtime.Camera.WorldToScreen(world), notches);
        Step();
    }

    public void Wheel(SceneObject over, float notches) => Wheel(PointOf(over), notches);
}

/// <summary>A wait of the driver ran out: what it waited for, how long, and the last log lines.</summary>
public sealed class WaitTimedOutException(string waitingFor, double limitSeconds, double gameTime, string recentLog)
    : TimeoutException(Describe(waitingFor, limitSeconds, gameTime, recentLog))
{
    public string WaitingFor { get; } = waitingFor;
    public double LimitSeconds { get; } = limitSeconds;

    private static string Describe(string waitingFor, double limit, double time, string log) =>
        string.Create(CultureInfo.InvariantCulture, $"timed out after {limit:0.###} s waiting for: {waitingFor} (game time {time:0.###} s)")
        + (log.Length == 0 ? "" : "\nlast log lines:\n" + log);
}
