using MergeKeep.Game.Scenes;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;

namespace MergeKeep.Game;

/// <summary>
/// Runs the real game: the scene list, starting in "Loading" as the player does. Headless it steps a
/// stepped clock by a chosen frame time; the window drives it from the system clock instead.
/// </summary>
public sealed class GameHost
{
    public const float DefaultFrameTime = 1f / 60f;

    public GameHost(PlatformServices? services = null, string firstScene = GameScenes.Loading)
    {
        Services = services ?? new PlatformServices();
        Runtime = new SceneRuntime(Services);
        GameScenes.Register(Runtime);
        Runtime.LoadSceneNow(firstScene);
    }

    public PlatformServices Services { get; }
    public SceneRuntime Runtime { get; }

    /// <summary>The stepped clock, when the host was given one.</summary>
    public SteppedClock? Clock => Services.Clock as SteppedClock;

    /// <summary>Advances the stepped clock by dt and runs one frame.</summary>
    public void Step(float dt = DefaultFrameTime)
    {
        Clock?.Advance(dt);
        Runtime.Frame();
    }

    public void RunFrames(int frames, float dt = DefaultFrameTime)
    {
        for (var i = 0; i < frames; i++) Step(dt);
    }

    public void RunSeconds(double seconds, float dt = DefaultFrameTime)
    {
        var frames = (int)Math.Ceiling(seconds / dt - 1e-9);
        RunFrames(frames, dt);
    }

    /// <summary>Steps until the condition holds (true) or the time runs out (false).</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds, float dt = DefaultFrameTime)
    {
        var frames = (int)Math.Ceiling(maxSeconds / dt);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step(dt);
        }
        return condition();
    }

    /// <summary>Runs the quit hooks, as closing the window does.</summary>
    public void Quit() => Runtime.RunQuitHooks();
}
