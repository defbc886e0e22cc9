using MergeKeep.Platform.Services;

namespace MergeKeep.Platform.Runtime;

/// <summary>A driver on a bare runtime of its own, for the runtime's tests.</summary>
public static class SceneDriverHeadless
{
    extension(SceneDriver)
    {
        /// <summary>
        /// A runtime of its own with the given scenes registered and the first one loaded (an empty
        /// "Main" when none is given), on a stepped clock and a memory log.
        /// </summary>
        public static SceneDriver Headless(params (string Name, Action<SceneRuntime> Build)[] scenes)
        {
            var clock = new SteppedClock();
            var runtime = new SceneRuntime(new PlatformServices { Clock = clock, Log = new MemoryDebugLog() });
            if (scenes.Length == 0) runtime.RegisterScene("Main", _ => { });
            foreach (var (name, build) in scenes) runtime.RegisterScene(name, build);
            runtime.LoadSceneNow(scenes.Length == 0 ? "Main" : scenes[0].Name);
            return new SceneDriver(runtime, clock);
        }
    }

    extension(SceneDriver driver)
    {
        /// <summary>The log the runtime writes to, when it keeps one in memory.</summary>
        public MemoryDebugLog? MemoryLog => driver.Runtime.Services.Log as MemoryDebugLog;
    }
}
