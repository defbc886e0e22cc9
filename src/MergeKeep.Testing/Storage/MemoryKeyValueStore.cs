namespace MergeKeep.Platform.Storage;

/// <summary>
/// Device storage kept in memory, for tests. Typed like the real store, and open to inspection:
/// <see cref="Snapshot"/> shows the raw contents and <see cref="WriteCount"/> tells whether the code
/// under test wrote anything at all.
/// </summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly TypedValueMap _values = new();
    private readonly Queue<StoreNotice> _notices = new();

    public MemoryKeyValueStore()
    {
    }

    /// <summary>
    /// Starts with the given contents, as if a previous run had stored them; each value must be a
    /// string, an int or a float. Seeding does not count as a write.
    /// </summary>
    public MemoryKeyValueStore(IEnumerable<KeyValuePair<string, object>> initial)
    {
        ArgumentNullException.ThrowIfNull(initial);
        foreach (KeyValuePair<string, object> pair in initial)
        {
            ArgumentNullException.ThrowIfNull(pair.Key, nameof(initial));
            ArgumentNullException.ThrowIfNull(pair.Value, nameof(initial));
            _values.Set(pair.Key, StoredValue.FromObject(pair.Value));
        }
    }

    /// <summary>Number of set and delete calls made since construction (seeding excluded).</summary>
    public int WriteCount { get; private set; }

    public int Count => _values.Count;

    public IReadOnlyCollection<string> Keys => _values.Keys;

    /// <summary>A copy of the contents: each value boxed as the string, int or float it was written as.</summary>
    public IReadOnlyDictionary<string, object> Snapshot() => _values.Snapshot();

    public string GetString(string key, string defaultValue = "") => _values.GetString(key, defaultValue);

    public int GetInt(string key, int defaultValue = 0) => _values.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => _values.GetFloat(key, defaultValue);

    public bool HasKey(string key) => _values.HasKey(key);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        WriteCount++;
        _values.Set(key, StoredValue.OfString(value));
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        WriteCount++;
        _values.Set(key, StoredValue.OfInt(value));
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        WriteCount++;
        _values.Set(key, StoredValue.OfFloat(value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        WriteCount++;
        _values.Remove(key, out _);
    }

    /// <summary>All of the batch at once; counts as one write.</summary>
    public void Commit(StoreBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        WriteCount++;
        batch.ApplyTo(_values);
    }

    /// <summary>Queues a notice for <see cref="TakeNotice"/>, so tests can show the game a damaged or full disk.</summary>
    public void PostNotice(StoreNotice notice) => _notices.Enqueue(notice);

    public StoreNotice TakeNotice() => _notices.Count > 0 ? _notices.Dequeue() : StoreNotice.None;
}
