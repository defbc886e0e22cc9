namespace MergeKeep.Platform.Runtime;

// The hook lists: which components run Update, FixedUpdate and LateUpdate, in what order, and
// running one list for a phase of the frame.
public sealed partial class SceneRuntime
{
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _fixedUpdaters = new();
    private readonly List<Component> _lateUpdaters = new();

    // ---- update order ----

    private readonly Dictionary<Type, int> _updateOrder = new();

    /// <summary>
    /// Fixes the order in which the listed classes run Update, FixedUpdate and LateUpdate: in list
    /// order, and before every class not listed. Unlisted components (and several of one class) run
    /// in the order they woke. Set while a scene is built, before its objects wake.
    /// </summary>
    public void SetUpdateOrder(IReadOnlyList<Type> first)
    {
        for (var i = 0; i < first.Count; i++) _updateOrder[first[i]] = i - first.Count;
    }

    private static void InsertByUpdateOrder(List<Component> list, Component c)
    {
        var at = list.Count;
        while (at > 0 && list[at - 1].UpdateOrder > c.UpdateOrder) at--;
        list.Insert(at, c);
    }

    private readonly record struct Hooks(bool Update, bool Fixed, bool Late);

    private static readonly Dictionary<Type, Hooks> HookCache = new();

    private static Hooks HooksOf(Component c)
    {
        var t = c.GetType();
        lock (HookCache)
        {
            if (HookCache.TryGetValue(t, out var h)) return h;
            h = new Hooks(Component.Overrides(c.Update), Component.Overrides(c.FixedUpdate), Component.Overrides(c.LateUpdate));
            HookCache[t] = h;
            return h;
        }
    }

    private enum FrameHook { Update, FixedUpdate, LateUpdate }

    private void RunHook(List<Component> list, FrameHook hook)
    {
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (hook)
                {
                    case FrameHook.Update: c.Update(); break;
                    case FrameHook.FixedUpdate: c.FixedUpdate(); break;
                    case FrameHook.LateUpdate: c.LateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                Services.Log.Error($"{c.GetType().Name} on {c.GameObject.Name}: {e}");
            }
        }
    }
}
