using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace MergeKeep.Platform.Runtime;

/// <summary>
/// Behaviour attached to a scene object. Hooks: <see cref="Awake"/> when the object first becomes
/// live and active, <see cref="Start"/> before its first Update or FixedUpdate, <see cref="Update"/>
/// each frame, <see cref="FixedUpdate"/> each physics step, <see cref="LateUpdate"/> after the
/// routines of a frame, <see cref="OnDestroy"/> when removed. Pointer hooks fire on the topmost
/// object with a collider (world) or the topmost UI element under the pointer.
/// </summary>
// A copy of a template copies its components field by field (see RemapAfterClone): every class
// derived from this one keeps its fields in a trimmed build.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)]
public abstract class Component
{
    private SceneObject? _gameObject;
    private bool _enabled = true;

    public SceneObject GameObject => _gameObject ?? throw new InvalidOperationException("component not attached");
    public string Name => GameObject.Name;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool IsDestroyed { get; set; }
    /// <summary>The routines this component started (some may have finished since), or null if none.</summary>
    internal List<Routine>? OwnRoutines;
    internal int Order { get; set; }
    internal int UpdateOrder { get; set; }

    /// <summary>True once the component or its object has been removed.</summary>
    public bool IsRemoved => IsDestroyed || _gameObject == null || _gameObject.IsRemoved;

    public static bool IsAlive(Component? c) => c != null && !c.IsRemoved;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Awoken && !IsRemoved && GameObject.ActiveInHierarchy)
            {
                if (value) OnEnable();
                else OnDisable();
            }
        }
    }

    internal bool IsActiveAndEnabled => _enabled && !IsRemoved && _gameObject!.ActiveInHierarchy;

    protected SceneRuntime Runtime => GameObject.Runtime ?? SceneRuntime.Current;

    internal void Bind(SceneObject o) => _gameObject = o;

    // ---- hooks ----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnPointerDown() { }
    protected internal virtual void OnPointerDrag() { }
    protected internal virtual void OnPointerUp() { }
    /// <summary>Pressed and released over the same object.</summary>
    protected internal virtual void OnPointerTap() { }

    /// <summary>Called on a fresh copy made from a template, after references inside it were remapped.</summary>
    protected internal virtual void OnCloned() { }

    /// <summary>
    /// Whether a hook, taken from a component (<c>c.Update</c>), is its class's own rather than the
    /// empty one here: the delegate holds the override the call would reach, so no method is looked
    /// up by name, and a trimmed build sees the same hooks.
    /// </summary>
    internal static bool Overrides(Action hook) => hook.Method.DeclaringType != typeof(Component);

    /// <summary>The clip events this component answers; none unless its class gives a table.</summary>
    protected internal virtual AnimationEventTable? AnimationEvents => null;

    /// <summary>
    /// The single-instance rule: the first instance of T registers (and survives scene changes); a
    /// later one removes its own object and answers false.
    /// </summary>
    protected bool ClaimSingleton<T>(bool persistent = true) where T : Component =>
        Runtime.Instances.Claim((T)this, persistent);

    // ---- shortcuts ----
    public Vector3 Position { get => GameObject.Position; set => GameObject.Position = value; }
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    // ---- routines ----

    /// <summary>Starts a timed routine; its first step runs now, inside this call.</summary>
    public Routine? StartRoutine(IEnumerator body) => Runtime.StartRoutine(this, body);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null) Runtime.StopRoutine(routine);
    }

    public void StopAllRoutines() => Runtime.StopAllRoutines(this);

    // ---- scene helpers, Unity-style ----

    public static SceneObject Instantiate(SceneObject template) =>
        SceneRuntime.Current.Instantiate(template, null, null);

    public static SceneObject Instantiate(SceneObject template, Vector3 position) =>
        SceneRuntime.Current.Instantiate(template, position, null);

    public static SceneObject Instantiate(SceneObject template, SceneObject parent) =>
        SceneRuntime.Current.Instantiate(template, null, parent);

    public static SceneObject Instantiate(SceneObject template, Vector3 position, SceneObject? parent) =>
        SceneRuntime.Current.Instantiate(template, position, parent);

    public static void Destroy(SceneObject? o, float delay = 0f)
    {
        if (o == null) return;
        SceneRuntime.Current.Destroy(o, delay);
    }

    public static void DontDestroyOnLoad(SceneObject o) => SceneRuntime.Current.MakePersistent(o);

    // ---- cloning ----

    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    internal Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c.Awoken = false;
        c.Started = false;
        c.IsDestroyed = false;
        c.OwnRoutines = null;
        c._gameObject = null;
        return c;
    }

    /// <summary>The reference-type fields of a component type (value fields copy as they are).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Every class between t and Component derives from Component, whose annotation keeps the fields of all its subclasses.")]
    internal static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)] Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
                foreach (var field in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!field.FieldType.IsValueType && field.FieldType != typeof(string)) list.Add(field);
            f = list.ToArray();
            FieldCache[t] = f;
            return f;
        }
    }

    /// <summary>
    /// Points references at the original subtree to the copy, and gives the copy its own lists, so a
    /// copy never shares mutable state with its template.
    /// </summary>
    internal void RemapAfterClone(Dictionary<object, object> map)
    {
        var fields = FieldsOf(GetType());
        for (var fi = 0; fi < fields.Length; fi++)
        {
            var f = fields[fi];
            var v = f.GetValue(this);
            if (v == null) continue;
            if (v is SceneObject or Component)
            {
                if (map.TryGetValue(v, out var m)) f.SetValue(this, m);
                continue;
            }
            if (OwnCopy(f, v, null, map) is { } copy) f.SetValue(this, copy);
        }
    }

    /// <summary>
    /// Puts this component back in the state a fresh copy of <paramref name="template"/> would have:
    /// every field as the template holds it, references into the template's subtree pointed at the
    /// matching parts of this copy (<paramref name="map"/>), and the lists, arrays and maps it owns
    /// refilled from the template's in place, so a copy taken again from its pool makes nothing new.
    /// </summary>
    internal void ResetFrom(Component template, Dictionary<object, object> map)
    {
        var type = GetType();
        var fields = FieldsOf(type);
        // What this copy owned before the template's values go over it: its own collections are reused.
        var owned = OwnedScratch(fields.Length);
        for (var i = 0; i < fields.Length; i++) owned[i] = fields[i].GetValue(this);
        CopierOf(type)(template, this);
        _enabled = template._enabled;
        Awoken = false;
        Started = false;
        IsDestroyed = false;
        OwnRoutines?.Clear();
        for (var fi = 0; fi < fields.Length; fi++)
        {
            var f = fields[fi];
            var v = f.GetValue(template);
            var old = owned[fi];
            owned[fi] = null;
            if (v == null)
            {
                if (old != null && f.IsInitOnly) f.SetValue(this, null);
                continue;
            }
            if (v is SceneObject or Component)
            {
                var to = map.TryGetValue(v, out var m) ? m : v;
                if (!ReferenceEquals(to, old) || !f.IsInitOnly) f.SetValue(this, to);
                continue;
            }
            var copy = OwnCopy(f, v, old, map);
            if (copy != null) f.SetValue(this, copy);
            else if (f.IsInitOnly && !ReferenceEquals(old, v)) f.SetValue(this, v);
        }
    }

    [ThreadStatic] private static object?[]? _owned;

    private static object?[] OwnedScratch(int n)
    {
        var a = _owned;
        if (a == null || a.Length < n) _owned = a = new object?[Math.Max(n, 16)];
        return a;
    }

    /// <summary>
    /// The copy's own version of a collection the template holds in field <paramref name="f"/>
    /// (<paramref name="v"/>): <paramref name="reuse"/> refilled when it is one of the same kind the
    /// copy already owns, else a new one; null when the value is shared as it stands.
    /// </summary>
    // The lists, maps and sets a component holds are made again through their public constructors;
    // those of the three collection types are kept in a trimmed build, whatever their element types.
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.PublicProperties, typeof(Dictionary<,>))]
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.PublicProperties, typeof(HashSet<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The types made are List<>, Dictionary<,> and HashSet<>, whose constructors the dependencies above keep.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Comparer of Dictionary<,> and HashSet<>, kept by the dependencies above.")]
    private static object? OwnCopy(FieldInfo f, object v, object? reuse, Dictionary<object, object> map)
    {
        var type = v.GetType();
        var mine = reuse != null && !ReferenceEquals(reuse, v) && reuse.GetType() == type;
        if (v is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            // Items of a value type would be boxed on their way through IList: those lists are made anew.
            // (Only a list of a reference type passes for a sequence of objects.)
            if (mine && (list.Count == 0 || v is IEnumerable<object>))
            {
                var own = (IList)reuse!;
                own.Clear();
                for (var i = 0; i < list.Count; i++) own.Add(Mapped(list[i], map));
                return own;
            }
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            for (var i = 0; i < list.Count; i++) copy.Add(Mapped(list[i], map));
            return copy;
        }
        if (v is Array arr && f.FieldType.IsArray && !f.IsInitOnly)
        {
            Array copy;
            if (mine && ((Array)reuse!).Length == arr.Length)
            {
                copy = (Array)reuse;
                Array.Copy(arr, copy, arr.Length);
            }
            else copy = (Array)arr.Clone();
            if (!type.GetElementType()!.IsValueType)
                for (var i = 0; i < copy.Length; i++)
                {
                    var item = copy.GetValue(i);
                    if (item != null && map.TryGetValue(item, out var mi)) copy.SetValue(mi, i);
                }
            return copy;
        }
        if (type.IsGenericType &&
            (type.GetGenericTypeDefinition() == typeof(Dictionary<,>) ||
             type.GetGenericTypeDefinition() == typeof(HashSet<>)))
        {
            // An empty map (an animator's flags before play) is emptied in place; the rest are copied.
            if (mine && reuse is IDictionary own && ((IDictionary)v).Count == 0)
            {
                own.Clear();
                return own;
            }
            // Same contents and the same comparer: an ignore-case map stays ignore-case.
            var comparer = type.GetProperty("Comparer")!.GetValue(v);
            return Activator.CreateInstance(type, v, comparer);
        }
        if (v is ICloneableState cs) return cs.CloneState();
        return null;
    }

    private static object? Mapped(object? item, Dictionary<object, object> map) =>
        item != null && map.TryGetValue(item, out var m) ? m : item;

    // ---- the field copy of a pooled copy ----

    private static readonly Dictionary<Type, Action<Component, Component>> Copiers = new();

    /// <summary>
    /// Copies every writable field a component class declares below this one, value fields included,
    /// from one instance to another: compiled once per class, so a copy taken from a pool is reset
    /// without boxing a single field. Read-only fields keep what construction gave them.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Every class between t and Component derives from Component, whose annotation keeps the fields of all its subclasses.")]
    internal static Action<Component, Component> CopierOf([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)] Type t)
    {
        lock (Copiers)
        {
            if (Copiers.TryGetValue(t, out var copier)) return copier;
            var from = Expression.Parameter(typeof(Component), "from");
            var to = Expression.Parameter(typeof(Component), "to");
            var s = Expression.Variable(t, "s");
            var d = Expression.Variable(t, "d");
            var body = new List<Expression> { Expression.Assign(s, Expression.Convert(from, t)), Expression.Assign(d, Expression.Convert(to, t)) };
            for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
                foreach (var field in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!field.IsInitOnly) body.Add(Expression.Assign(Expression.Field(d, field), Expression.Field(s, field)));
            copier = Expression.Lambda<Action<Component, Component>>(Expression.Block([s, d], body), from, to).Compile();
            Copiers[t] = copier;
            return copier;
        }
    }
}

/// <summary>Per-object mutable state held by a component field that a copy must not share.</summary>
public interface ICloneableState
{
    object CloneState();
}
