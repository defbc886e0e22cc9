namespace MergeKeep.Platform.Runtime;

/// <summary>
/// The one instance of each manager class, kept per runtime so separate games never see each
/// other's objects. Both single-instance forms of the game go through here:
/// <list type="bullet">
/// <item>the registered form (<see cref="Component.ClaimSingleton{T}"/> in Awake): the first instance
/// claims its class and, unless told otherwise, survives scene changes; a later duplicate removes its
/// own object;</item>
/// <item>the scene form (<see cref="Find{T}"/>): the one object of a class in the scene, looked up
/// when none is held and remembered until its object goes.</item>
/// </list>
/// An entry whose object was removed counts as empty, so nobody has to sign out.
/// </summary>
public sealed class SingleInstances
{
    private readonly SceneRuntime _runtime;
    private readonly Dictionary<Type, Component> _byType = new();

    internal SingleInstances(SceneRuntime runtime) => _runtime = runtime;

    /// <summary>
    /// Claims class T for <paramref name="instance"/>. Answers false, and removes the instance's
    /// object, when another live instance holds the class already.
    /// </summary>
    public bool Claim<T>(T instance, bool persistent = true) where T : Component
    {
        var held = Get<T>();
        if (held != null && !ReferenceEquals(held, instance))
        {
            _runtime.Destroy(instance.GameObject, 0f);
            return false;
        }
        _byType[typeof(T)] = instance;
        if (persistent) _runtime.MakePersistent(instance.GameObject);
        return true;
    }

    /// <summary>The live instance holding class T, if any.</summary>
    public T? Get<T>() where T : Component
    {
        if (!_byType.TryGetValue(typeof(T), out var c)) return null;
        if (!c.IsRemoved) return (T)c;
        _byType.Remove(typeof(T));
        return null;
    }

    /// <summary>
    /// The held instance of T, or else the first active one in the scene, which is then held for the
    /// scene's lifetime (it is not made persistent).
    /// </summary>
    public T? Find<T>() where T : Component
    {
        var held = Get<T>();
        if (held != null) return held;
        var found = _runtime.FindFirst<T>();
        if (found != null) _byType[typeof(T)] = found;
        return found;
    }
}
