namespace MergeKeep.Platform.Runtime;

// The scenes: the build list, loading (now, at the next frame, or over a few frames), the active
// scene's roots and the persistent ones, and finding objects among them.
public sealed partial class SceneRuntime
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<SceneObject> _persistentRoots = new();
    private readonly List<SceneDefinition> _scenes = new();
    private readonly List<SceneLoadOperation> _asyncLoads = new();
    private bool _building;
    private bool _abortActivation;
    private SceneDefinition? _pendingLoad;

    // ---- scenes ----
    public string ActiveSceneName { get; private set; } = "";
    public int ActiveSceneIndex { get; private set; } = -1;
    public int SceneCount => _scenes.Count;
    public IReadOnlyList<SceneObject> Roots
    {
        get
        {
            CompactRoots();
            return _roots;
        }
    }

    public IReadOnlyList<SceneObject> PersistentRoots
    {
        get
        {
            CompactRoots();
            return _persistentRoots;
        }
    }

    // Removed roots leave the lists at the next look at them, in one pass: a frame that removes a
    // hundred shots walks the roots once, not a hundred times.
    private int _removedRoots;

    private void CompactRoots()
    {
        if (_removedRoots == 0) return;
        _roots.RemoveAll(static r => r.IsRemoved);
        _persistentRoots.RemoveAll(static r => r.IsRemoved);
        _removedRoots = 0;
    }

    /// <summary>Adds a scene to the build list; its position is its build index.</summary>
    public void RegisterScene(string name, Action<SceneRuntime> build) => _scenes.Add(new SceneDefinition(name, build, _scenes.Count));

    private SceneDefinition SceneByName(string name)
    {
        foreach (var s in _scenes) if (s.Name == name) return s;
        throw new ArgumentException($"no scene named {name}");
    }

    /// <summary>
    /// Replaces the active scene at the start of the next frame. Called while a scene's objects are
    /// being woken, it also stops that: the rest of that scene never wakes.
    /// </summary>
    public void LoadScene(string name) => RequestLoad(SceneByName(name));

    public void LoadScene(int buildIndex) => RequestLoad(_scenes[buildIndex]);

    private void RequestLoad(SceneDefinition def)
    {
        _pendingLoad = def;
        if (_building || _phase == FramePhase.Activating) _abortActivation = true;
    }

    /// <summary>Loads over a couple of frames, reporting progress; the scene replaces the active one.</summary>
    public SceneLoadOperation LoadSceneAsync(string name) => StartAsync(SceneByName(name));

    public SceneLoadOperation LoadSceneAsync(int buildIndex) => StartAsync(_scenes[buildIndex]);

    private SceneLoadOperation StartAsync(SceneDefinition def)
    {
        var op = new SceneLoadOperation(def);
        _asyncLoads.Add(op);
        return op;
    }

    /// <summary>Loads a scene right now; the host uses it to open the first scene.</summary>
    public void LoadSceneNow(string name)
    {
        MakeCurrent();
        PerformLoad(SceneByName(name));
    }

    private void PerformLoad(SceneDefinition def)
    {
        _pendingLoad = null;
        // Until none is left: an OnDestroy that creates an object must not leave it behind awake.
        while (true)
        {
            while (_roots.Count > 0 && _roots[^1].IsRemoved) _roots.RemoveAt(_roots.Count - 1);
            if (_roots.Count == 0) break;
            DestroyNow(_roots[^1]);
        }
        CompactRoots();
        DropPools();
        ActiveSceneName = def.Name;
        ActiveSceneIndex = def.Index;
        _building = true;
        _abortActivation = false;
        try
        {
            def.Build(this);
        }
        finally
        {
            _building = false;
        }
        var prev = _phase;
        _phase = FramePhase.Activating;
        try
        {
            // Wake the new scene in creation order; a load requested on the way stops it there.
            var newRoots = _roots.ToArray();
            foreach (var r in newRoots)
            {
                if (_abortActivation) break;
                if (!r.IsRemoved && r.ActiveInHierarchy) ActivateTree(r);
            }
        }
        finally
        {
            _phase = prev;
            _abortActivation = false;
        }
    }

    /// <summary>Creates a root object of the scene being built (or of the active scene).</summary>
    public SceneObject CreateRoot(string name)
    {
        var o = new SceneObject(name);
        _roots.Add(o);
        Attach(o);
        return o;
    }

    /// <summary>Finds a live object by name: roots first, then depth-first below them.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _persistentRoots) if (!r.IsRemoved && r.Name == name) return r;
        foreach (var r in _roots) if (!r.IsRemoved && r.Name == name) return r;
        foreach (var r in _persistentRoots) { var f = r.FindDeep(name); if (f != null && !f.IsRemoved) return f; }
        foreach (var r in _roots) { var f = r.FindDeep(name); if (f != null && !f.IsRemoved) return f; }
        return null;
    }

    /// <summary>Every live component of a type, in creation order.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var result = new List<T>();
        void Visit(SceneObject o)
        {
            o.GetComponents(result);
            var children = o.Children;
            for (var i = 0; i < children.Count; i++) Visit(children[i]);
        }
        foreach (var r in _persistentRoots) if (!r.IsRemoved) Visit(r);
        foreach (var r in _roots) if (!r.IsRemoved) Visit(r);
        return result;
    }

    public T? FindFirst<T>() where T : class
    {
        T? found = null;
        bool Visit(SceneObject o)
        {
            if (!o.ActiveInHierarchy) return false;
            found = o.GetComponent<T>();
            if (found != null) return true;
            // Indexed: a foreach over the read-only list boxes an enumerator for every object visited.
            var children = o.Children;
            for (var i = 0; i < children.Count; i++) if (Visit(children[i])) return true;
            return false;
        }
        foreach (var r in _persistentRoots) if (!r.IsRemoved && Visit(r)) return found;
        foreach (var r in _roots) if (!r.IsRemoved && Visit(r)) return found;
        return null;
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (o.IsRemoved)
        {
            // A removed root says so itself; it leaves the list at the next compaction.
            _removedRoots++;
            return;
        }
        _roots.Remove(o);
        _persistentRoots.Remove(o);
    }

    internal void AddRootInternal(SceneObject o)
    {
        if (o.IsPersistent) _persistentRoots.Add(o);
        else _roots.Add(o);
    }

    /// <summary>Keeps an object (its root) alive across scene changes.</summary>
    public void MakePersistent(SceneObject o)
    {
        var root = o;
        while (root.Parent != null) root = root.Parent;
        if (root.IsPersistent) return;
        _roots.Remove(root);
        root.Walk(x => x.IsPersistent = true);
        _persistentRoots.Add(root);
    }

    private void AdvanceAsyncLoads()
    {
        for (var i = 0; i < _asyncLoads.Count; i++)
        {
            var op = _asyncLoads[i];
            op.Frames++;
            if (op.Frames == 1) { op.Progress = 0.5f; continue; }
            if (op.Frames == 2) { op.Progress = 0.9f; continue; }
            _asyncLoads.RemoveAt(i--);
            PerformLoad(op.Scene);
            op.Progress = 1f;
            op.IsDone = true;
        }
    }
}

public sealed record SceneDefinition(string Name, Action<SceneRuntime> Build, int Index);

public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(SceneDefinition scene) => Scene = scene;
    internal SceneDefinition Scene { get; }
    internal int Frames { get; set; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
}
