using MergeKeep.Platform.Runtime;

namespace MergeKeep.Game.Economy;

/// <summary>
/// Base of a class of which one object lives in the scene. <see cref="Instance"/> hands out the one
/// held by the runtime's single instances; when none is held yet, or its object has gone, it looks
/// the scene over and holds what it found for the scene's lifetime.
/// </summary>
public abstract class SceneSingleton<T> : Component where T : SceneSingleton<T>
{
    public static T? Instance => SceneRuntime.CurrentOrNull?.Instances.Find<T>();
}
