namespace MergeKeep.Platform.Storage;

/// <summary>
/// Several changes to a key-value store that must land together or not at all: a purchase that takes
/// gems and adds an item, say. Build it, then hand it to <see cref="IKeyValueStore.Commit"/>. Changes
/// apply in the order they were added, so a key changed twice ends with its last change.
/// </summary>
public sealed class StoreBatch
{
    private readonly List<StoreChange> _changes = [];

    public int Count => _changes.Count;

    internal IReadOnlyList<StoreChange> Changes => _changes;

    public StoreBatch SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _changes.Add(new StoreChange(key, StoredValue.OfString(value), false));
        return this;
    }

    public StoreBatch SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _changes.Add(new StoreChange(key, StoredValue.OfInt(value), false));
        return this;
    }

    public StoreBatch SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _changes.Add(new StoreChange(key, StoredValue.OfFloat(value), false));
        return this;
    }

    public StoreBatch DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _changes.Add(new StoreChange(key, default, true));
        return this;
    }

    /// <summary>Makes the changes one by one through the single-key calls: for stores with nothing to tear.</summary>
    internal void ApplyOneByOne(IKeyValueStore store)
    {
        foreach (StoreChange change in _changes)
        {
            if (change.Delete)
            {
                store.DeleteKey(change.Key);
                continue;
            }
            switch (change.Value.Kind)
            {
                case StoredKind.String: store.SetString(change.Key, change.Value.Text!); break;
                case StoredKind.Int: store.SetInt(change.Key, change.Value.Int); break;
                default: store.SetFloat(change.Key, change.Value.Float); break;
            }
        }
    }

    internal void ApplyTo(TypedValueMap values)
    {
        foreach (StoreChange change in _changes)
            change.ApplyTo(values);
    }
}

/// <summary>One set (a value) or delete (no value) of a key.</summary>
internal readonly record struct StoreChange(string Key, StoredValue Value, bool Delete)
{
    public void ApplyTo(TypedValueMap values)
    {
        if (Delete)
            values.Remove(Key, out _);
        else
            values.Set(Key, Value);
    }
}
