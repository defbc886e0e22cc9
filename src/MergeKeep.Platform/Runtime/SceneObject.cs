using System.Numerics;

namespace MergeKeep.Platform.Runtime;

/// <summary>
/// One object of a scene: a name, a place in the hierarchy (children keep their order), a local
/// transform, a layer for overlap queries, a tint and its components. An object that is not attached
/// to a live scene (a template) is inert: nothing of it runs, is queried or is drawn.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private SceneObject? _parent;

    public SceneObject(string name = "Object")
    {
        Name = name;
    }

    private string _name = "";
    private string? _cloneName;

    public string Name
    {
        get => _name;
        set
        {
            _name = value;
            _cloneName = null;
        }
    }

    /// <summary>The name a copy of this object gets: its own with "(Clone)" after it.</summary>
    internal string CloneName => _cloneName ??= _name + "(Clone)";
    public string Tag { get; set; } = "";
    private int _layer;

    /// <summary>The layer overlap queries select by (0 to 31).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            value &= 31;
            if (_layer == value) return;
            _layer = value;
            Runtime?.Physics.OnLayerChanged(this);
        }
    }

    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _localRotation;

    /// <summary>Position relative to the parent (x right, y up, z depth: smaller is nearer).</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            if (HasBodyBelow) Runtime?.Physics.OnMoved(this);
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            if (HasBodyBelow) Runtime?.Physics.OnMoved(this);
        }
    }

    /// <summary>Rotation about the view axis in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            if (HasBodyBelow) Runtime?.Physics.OnMoved(this);
        }
    }

    /// <summary>
    /// A collider has been on this object or below it (set when one joins, never cleared): a move here
    /// must reach the physics grid. Objects that never carried one move without telling anyone.
    /// </summary>
    internal bool HasBodyBelow;

    /// <summary>Waiting in the physics' list of moved objects.</summary>
    internal bool MoveQueued;

    /// <summary>This object hangs from a new parent: its bodies moved with it, and the new line above carries them.</summary>
    private void BodiesFollowParent()
    {
        if (!HasBodyBelow) return;
        for (var p = _parent; p != null && !p.HasBodyBelow; p = p._parent) p.HasBodyBelow = true;
        Runtime?.Physics.OnMoved(this);
    }

    /// <summary>
    /// Sorts before depth: a higher draw order draws on top (and is touched first) whatever the depths;
    /// depth only orders objects of equal draw order, far ones first.
    /// </summary>
    public int DrawOrder { get; set; }
    public Color Tint { get; set; } = Color.White;

    public SceneObject? Parent => _parent;

    /// <summary>
    /// The draw order this object sorts with: its own when set, else the nearest parent's (a unit's
    /// picture on a child sorts with the unit). Drawing and touches both use it.
    /// </summary>
    public int EffectiveDrawOrder
    {
        get
        {
            for (var x = this; x != null; x = x._parent)
                if (x.DrawOrder != 0) return x.DrawOrder;
            return 0;
        }
    }
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];
    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Set on a template: a removed copy of it is kept and given out again, reset to the template's
    /// state, by the next copy made of it (shots, effects, sounds, pickups, enemies: what a battle makes
    /// and drops by the hundred). Only for templates whose copies nobody asks about once removed.
    /// </summary>
    public bool Pooled { get; set; }

    /// <summary>The pooled template this object is a copy of (on the copy's top object only).</summary>
    internal SceneObject? Origin;

    /// <summary>
    /// How many times this object has been given out again from its template's pool. A reference
    /// kept across frames can compare it to tell the copy it saw from a later one on the same object.
    /// </summary>
    public int Incarnation { get; private set; }

    internal SceneRuntime? Runtime { get; set; }
    internal bool IsPersistent { get; set; }
    internal int CreationIndex { get; set; }

    /// <summary>True once removed; a removed object takes no further part in anything.</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>True while the object belongs to a running scene (not a template, not removed).</summary>
    public bool IsLive => Runtime != null && !IsRemoved;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o._parent)
                if (!o._activeSelf) return false;
            return !IsRemoved;
        }
    }

    /// <summary>Null-safe test used by game code for references it keeps elsewhere.</summary>
    public static bool IsAlive(SceneObject? o) => o != null && !o.IsRemoved;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (Runtime == null || IsRemoved) return;
        var nowActive = ActiveInHierarchy;
        if (wasActive == nowActive) return;
        if (nowActive) Runtime.OnActivated(this);
        else Runtime.OnDeactivated(this);
    }

    // ---- transform ----

    public Vector3 Position
    {
        get
        {
            if (_parent == null) return LocalPosition;
            var p = _parent.Position;
            var s = _parent.LossyScale;
            var local = new Vector2(LocalPosition.X * s.X, LocalPosition.Y * s.Y);
            var r = _parent.Rotation;
            if (r != 0f) local = Rotate(local, r);
            return new Vector3(p.X + local.X, p.Y + local.Y, p.Z + LocalPosition.Z);
        }
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            var p = _parent.Position;
            var d = new Vector2(value.X - p.X, value.Y - p.Y);
            var r = _parent.Rotation;
            if (r != 0f) d = Rotate(d, -r);
            var s = _parent.LossyScale;
            LocalPosition = new Vector3(s.X == 0 ? 0 : d.X / s.X, s.Y == 0 ? 0 : d.Y / s.Y, value.Z - p.Z);
        }
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = LocalScale;
            for (var o = _parent; o != null; o = o._parent) s *= o.LocalScale;
            return s;
        }
    }

    public float Rotation
    {
        get
        {
            var r = LocalRotation;
            for (var o = _parent; o != null; o = o._parent) r += o.LocalRotation;
            return r;
        }
        set => LocalRotation = value - (_parent?.Rotation ?? 0f);
    }

    public void Translate(Vector3 delta) => Position += delta;

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        var c = MathF.Cos(a);
        var s = MathF.Sin(a);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    // ---- hierarchy ----

    /// <summary>Creates a new child at the end of the child list.</summary>
    public SceneObject AddChild(string name)
    {
        var child = new SceneObject(name);
        child.SetParent(this);
        return child;
    }

    /// <summary>Moves this object under a new parent (or to the root of its scene when null), at the end.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        if (parent == _parent || IsRemoved) return;
        if (parent != null && parent.IsRemoved) throw new InvalidOperationException("parent is removed");
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("an object cannot go under itself or its own child");
        var world = Position;
        var wasActive = ActiveInHierarchy;
        var runtime = Runtime;
        if (runtime != null && parent != null && parent.Runtime == null)
            throw new InvalidOperationException("a live object cannot move under a template");
        if (_parent != null) _parent._children.Remove(this);
        else runtime?.RemoveRoot(this);
        _parent = parent;
        LineageChanged();
        BodiesFollowParent();
        if (parent != null) parent._children.Add(this);
        else runtime?.AddRootInternal(this);
        if (keepWorldPosition) Position = world;
        if (runtime == null)
        {
            // A detached object joins the scene when it goes under a live parent.
            parent?.Runtime?.Attach(this);
            return;
        }
        var nowActive = ActiveInHierarchy;
        if (nowActive && !wasActive) runtime.OnActivated(this);
        else if (!nowActive && wasActive) runtime.OnDeactivated(this);
    }

    public int SiblingIndex => _parent?._children.IndexOf(this) ?? -1;

    /// <summary>
    /// Moves this object among its siblings (UI draws in child order). Scene descriptions use it while
    /// building; child order that the game reads as an index (the tiles) is never moved.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    /// <summary>The direct child of that name, or a path "a/b/c" below this object.</summary>
    public SceneObject? Find(string path)
    {
        var o = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in o._children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            o = next;
        }
        return o;
    }

    /// <summary>Depth-first search of the whole subtree (this object included) for a name.</summary>
    public SceneObject? FindDeep(string name)
    {
        if (Name == name) return this;
        foreach (var c in _children)
        {
            var f = c.FindDeep(name);
            if (f != null) return f;
        }
        return null;
    }

    internal void RemoveChildInternal(SceneObject child) => _children.Remove(child);

    internal void LinkParentInternal(SceneObject parent)
    {
        _parent = parent;
        LineageChanged();
        BodiesFollowParent();
        parent._children.Add(this);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        component.Bind(this);
        _components.Add(component);
        if (component is Animator) LineageChanged();
        if (Runtime != null && !IsRemoved && ActiveInHierarchy) Runtime.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T GetRequired<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"{Name} has no {typeof(T).Name}");

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>This object's component of that type, else the first one found depth-first below it.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            var f = c.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>
    /// <see cref="GetComponentInParent{T}"/> for the animator, kept between calls: the renderer asks
    /// it of every figure every frame, and the answer changes only when this object or one above it
    /// moves or gains an animator (components go only with their object, and so with this one).
    /// </summary>
    public Animator? AnimatorInParent
    {
        get
        {
            if (_animatorAt != _lineage)
            {
                _animator = GetComponentInParent<Animator>();
                _animatorAt = _lineage;
            }
            return _animator;
        }
    }

    private Animator? _animator;
    private int _animatorAt = -1;
    private int _lineage;

    /// <summary>What lies above this object (or an animator on it) changed: the kept answers below it are stale.</summary>
    private void LineageChanged()
    {
        unchecked { _lineage = _lineage == int.MaxValue ? 0 : _lineage + 1; }
        for (var i = 0; i < _children.Count; i++) _children[i].LineageChanged();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Visits this object and every descendant, parents first, in child order.</summary>
    public void Walk(Action<SceneObject> visit)
    {
        visit(this);
        for (var i = 0; i < _children.Count; i++) _children[i].Walk(visit);
    }

    public override string ToString() => Name;

    // ---- copies ----

    /// <summary>Whether this copy still has its template's shape: the same children and components, of the same classes.</summary>
    internal bool SameShape(SceneObject template)
    {
        if (_children.Count != template._children.Count || _components.Count != template._components.Count) return false;
        for (var i = 0; i < _components.Count; i++)
        {
            var t = template._components[i];
            if (t.IsDestroyed || t.GetType() != _components[i].GetType()) return false;
        }
        for (var i = 0; i < _children.Count; i++)
            if (!_children[i].SameShape(template._children[i])) return false;
        return true;
    }

    /// <summary>Pairs each part of the template with the same part of this copy (<see cref="SameShape"/> holds).</summary>
    internal void MapFrom(SceneObject template, Dictionary<object, object> map)
    {
        map[template] = this;
        for (var i = 0; i < _components.Count; i++) map[template._components[i]] = _components[i];
        for (var i = 0; i < _children.Count; i++) _children[i].MapFrom(template._children[i], map);
    }

    /// <summary>
    /// Makes this removed copy what <see cref="CloneTree"/> would make of the template now: detached,
    /// not removed, every field and component as the template holds them.
    /// </summary>
    internal void ResetFrom(SceneObject template, Dictionary<object, object> map)
    {
        if (!ReferenceEquals(_name, template._name)) Name = template._name;
        Tag = template.Tag;
        _layer = template._layer;
        _localPosition = template._localPosition;
        _localScale = template._localScale;
        _localRotation = template._localRotation;
        DrawOrder = template.DrawOrder;
        Tint = template.Tint;
        _activeSelf = template._activeSelf;
        // Copies are never pools themselves, as a fresh copy is not.
        Pooled = false;
        Origin = null;
        Runtime = null;
        IsRemoved = false;
        IsPersistent = false;
        HasBodyBelow = false;
        MoveQueued = false;
        _animator = null;
        _animatorAt = -1;
        Incarnation++;
        for (var i = 0; i < _components.Count; i++) _components[i].ResetFrom(template._components[i], map);
        for (var i = 0; i < _children.Count; i++) _children[i].ResetFrom(template._children[i], map);
    }

    /// <summary>The top of a copy taken from a pool leaves the parent it had.</summary>
    internal void Unparent() => _parent = null;

    /// <summary>A deep copy, detached, with references inside the subtree remapped to the copy.</summary>
    internal SceneObject CloneTree(Dictionary<object, object> map)
    {
        var copy = new SceneObject(Name)
        {
            Tag = Tag,
            _layer = _layer,
            LocalPosition = LocalPosition,
            LocalScale = LocalScale,
            LocalRotation = LocalRotation,
            DrawOrder = DrawOrder,
            Tint = Tint,
            _activeSelf = _activeSelf,
        };
        map[this] = copy;
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsDestroyed) continue;
            var cc = c.CloneShallow();
            map[c] = cc;
            cc.Bind(copy);
            copy._components.Add(cc);
        }
        for (var i = 0; i < _children.Count; i++)
        {
            var cc = _children[i].CloneTree(map);
            cc._parent = copy;
            copy._children.Add(cc);
        }
        return copy;
    }
}
