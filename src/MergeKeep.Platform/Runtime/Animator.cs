namespace MergeKeep.Platform.Runtime;

/// <summary>A clip event: at <see cref="Time"/> seconds into the clip, call the named operation on the owner.</summary>
public sealed record AnimationEvent(float Time, string Function);

/// <summary>A clip: its length, whether it loops, and its events (kept sorted by time).</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, params AnimationEvent[] events)
    {
        Name = name;
        Length = MathF.Max(0.0001f, length);
        Loop = loop;
        var list = new List<AnimationEvent>(events);
        list.Sort((a, b) => a.Time.CompareTo(b.Time));
        Events = list;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimationEvent> Events { get; }
}

/// <summary>
/// A state of an animation controller. A state with a condition is entered while the condition
/// holds (the first such state in the list wins); a state without one is entered by Play or as the
/// default.
/// </summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip clip, Func<Animator, bool>? condition = null, float speed = 1f)
    {
        Name = name;
        Clip = clip;
        Condition = condition;
        Speed = speed;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    public Func<Animator, bool>? Condition { get; }
    public float Speed { get; }
}

/// <summary>A read-only animation controller shared by every copy of a template.</summary>
public sealed class AnimatorController
{
    public AnimatorController(string defaultState, params AnimatorState[] states)
    {
        States = states;
        DefaultState = defaultState;
    }

    public IReadOnlyList<AnimatorState> States { get; }
    public string DefaultState { get; }

    // The most parameters any animator of this controller has held so far. A copy made later sizes
    // its tables for that many as it is made, instead of growing them on its first flags in the
    // middle of play (a unit's first idle turn, an enemy's first step), frames that make nothing.
    // Only a size: a lost update between two runtimes on different threads costs a resize, no more.
    internal int BoolSlots;
    internal int FloatSlots;

    public AnimatorState? Get(string name)
    {
        for (var i = 0; i < States.Count; i++)
            if (States[i].Name == name) return States[i];
        return null;
    }
}

/// <summary>
/// Plays the states of a controller from its bool and float parameters. Clip events fire during
/// Update, every one the frame passes over, in time order, even across a long frame or a loop.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController? Controller;
    public float Speed = 1f;
    private Dictionary<string, bool> _bools = new();
    private Dictionary<string, float> _floats = new();
    private AnimatorState? _current;
    private AnimatorState? _played;
    private float _stateTime;
    private int _version;

    public AnimatorState? CurrentState => _current;
    public string CurrentStateName => _current?.Name ?? "";
    /// <summary>Seconds spent in the current state.</summary>
    public float StateTime => _stateTime;

    /// <summary>Time in the state as a fraction of the clip's length (grows past 1 for loops).</summary>
    public float NormalizedTime => _current == null ? 0f : _stateTime / _current.Clip.Length;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var b) && b;
    public void SetBool(string name, bool value)
    {
        _bools[name] = value;
        if (Controller is { } c && _bools.Count > c.BoolSlots) c.BoolSlots = _bools.Count;
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        if (Controller is { } c && _floats.Count > c.FloatSlots) c.FloatSlots = _floats.Count;
    }

    protected internal override void OnCloned()
    {
        if (Controller is not { } c) return;
        _bools.EnsureCapacity(c.BoolSlots);
        _floats.EnsureCapacity(c.FloatSlots);
    }

    /// <summary>Enters a state by name at once, from its start.</summary>
    public void Play(string state)
    {
        var s = Controller?.Get(state);
        if (s == null) return;
        _played = s;
        Enter(s);
    }

    protected internal override void Start()
    {
        if (_current == null && Controller != null) Enter(Pick());
    }

    private void Enter(AnimatorState s)
    {
        _current = s;
        _stateTime = 0f;
        _version++;
    }

    private AnimatorState Pick()
    {
        var c = Controller!;
        // Indexed: a foreach over the read-only list boxes an enumerator on every frame of every animator.
        var states = c.States;
        for (var i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (s.Condition != null && s.Condition(this)) return s;
        }
        if (_played != null) return _played;
        return c.Get(c.DefaultState) ?? c.States[0];
    }

    protected internal override void Update() => Advance(Runtime.DeltaTime);

    /// <summary>Moves the animation on by dt seconds (Update does this each frame).</summary>
    public void Advance(float dt)
    {
        if (Controller == null) return;
        var next = Pick();
        if (next != _current) Enter(next);
        var s = _current!;
        var from = _stateTime;
        var to = from + dt * Speed * s.Speed;
        var clip = s.Clip;
        if (!clip.Loop && from >= clip.Length) { _stateTime = to; return; }
        _stateTime = to;
        if (clip.Events.Count == 0) return;
        var version = _version;
        if (!clip.Loop)
        {
            FireBetween(clip, from, MathF.Min(to, clip.Length), from == 0f, version);
            return;
        }
        var L = clip.Length;
        var cycle = MathF.Floor(from / L);
        var safety = 0;
        while (safety++ < 1000)
        {
            var start = cycle * L;
            var a = MathF.Max(from - start, 0f);
            var b = MathF.Min(to - start, L);
            if (b < 0) break;
            // An event at the very start of a cycle belongs to the frame that reaches past that start;
            // a frame that ended exactly on it did not fire it.
            FireBetween(clip, a, b, from <= start, version);
            if (_version != version || IsRemoved) return;
            if (to - start <= L) break;
            cycle++;
        }
    }

    private void FireBetween(AnimationClip clip, float a, float b, bool includeStart, int version)
    {
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var after = includeStart ? e.Time >= a : e.Time > a;
            if (after && e.Time <= b)
            {
                Fire(e.Function);
                if (_version != version || IsRemoved) return;
            }
        }
    }

    private static readonly HashSet<(string, string)> Unanswered = new();

    /// <summary>Runs the named event on the first other component of this object whose table has it.</summary>
    private void Fire(string function)
    {
        if (ReceiverOf(function) is { } receiver)
        {
            receiver.AnimationEvents!.Fire(receiver, function);
            return;
        }
        // Once per clip event and object type: a missing receiver must not fill the log every cycle.
        lock (Unanswered)
            if (!Unanswered.Add((GameObject.Name, function))) return;
        Runtime.Services.Log.Warning($"animation event {function} has no receiver on {GameObject.Name}");
    }

    /// <summary>Whether a clip event of this name reaches a component of this object (the content check asks).</summary>
    public bool HasReceiver(string function) => ReceiverOf(function) != null;

    private Component? ReceiverOf(string function)
    {
        var comps = GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c == this || c.IsRemoved) continue;
            if (c.AnimationEvents is { } events && events.Has(function)) return c;
        }
        return null;
    }
}
