namespace MergeKeep.Platform.Runtime;

/// <summary>
/// The clip events one component class answers, by name. A receiving class keeps its table in a
/// static field, made from its base class's table with its own events added, and returns it from
/// <see cref="Component.AnimationEvents"/>. The animator looks each event up there: what answers
/// an event is written down in the code, never searched for by name at run time, so a trimmed
/// build answers exactly the events any other build does.
/// </summary>
public abstract class AnimationEventTable
{
    private protected AnimationEventTable()
    {
    }

    public abstract bool Has(string name);

    /// <summary>Runs the named event, one the table has, on the component that gave this table.</summary>
    internal abstract void Fire(Component receiver, string name);
}

/// <summary>The events of class <typeparamref name="T"/>. Tables never change once made, so every runtime shares them.</summary>
public sealed class AnimationEventTable<T> : AnimationEventTable where T : Component
{
    /// <summary>No events: the start of a class's table.</summary>
    public static readonly AnimationEventTable<T> Empty = new(new Dictionary<string, Action<T>>(StringComparer.Ordinal));

    private readonly Dictionary<string, Action<T>> _handlers;

    private AnimationEventTable(Dictionary<string, Action<T>> handlers) => _handlers = handlers;

    public override bool Has(string name) => _handlers.ContainsKey(name);

    /// <summary>
    /// This table with one more event. A name already there is answered by the new handler, as a
    /// subclass's own operation of that name answers before its base class's.
    /// </summary>
    public AnimationEventTable<T> On(string name, Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var handlers = new Dictionary<string, Action<T>>(_handlers, StringComparer.Ordinal) { [name] = handler };
        return new AnimationEventTable<T>(handlers);
    }

    /// <summary>The same events for a subclass, which adds its own to them.</summary>
    public AnimationEventTable<TDerived> For<TDerived>() where TDerived : T
    {
        var handlers = new Dictionary<string, Action<TDerived>>(_handlers.Count, StringComparer.Ordinal);
        // A handler of the base class takes the subclass as it is.
        foreach (var (name, handler) in _handlers) handlers.Add(name, handler);
        return new AnimationEventTable<TDerived>(handlers);
    }

    internal override void Fire(Component receiver, string name) => _handlers[name]((T)receiver);
}
