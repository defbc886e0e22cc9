using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Economy;

/// <summary>
/// Base of a class of which one object lives in the scene. <see cref="Instance"/> hands out the one
/// remembered; when none is remembered yet, or its object has gone, it looks the scene over for it
/// and remembers what it found. The memory is kept per scene runtime, so separate games never see
/// each other's objects.
/// </summary>
public abstract class SceneSingleton<T> : Component where T : SceneSingleton<T>
{
    public static T? Instance
    {
        get
        {
            var runtime = SceneRuntime.CurrentOrNull;
            if (runtime == null) return null;
            var instance = runtime.Singleton<T>();
            if (instance != null) return instance;
            instance = runtime.FindFirst<T>();
            if (instance != null) runtime.RegisterSingleton(instance, false);
            return instance;
        }
    }
}
