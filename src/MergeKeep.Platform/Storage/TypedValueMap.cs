/*
 * Keeps one typed value per key in a dictionary whose keys compare ordinally, so case matters. Set
 * replaces whatever the key held, its type included. The typed getters check the stored kind and
 * fall back to the caller's default when the key is missing or the kind differs.
 */
namespace MergeKeep.Platform.Storage;

/// <summary>
/// The in-memory side of every store. Reads are typed the way the game's original storage behaved:
/// a value is only seen through the getter of the type it was written with.
/// </summary>
internal sealed class TypedValueMap
{
    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);

    public int Count => _values.Count;

    public Dictionary<string, StoredValue>.KeyCollection Keys => _values.Keys;

    /// <summary>
    /// Walks the live dictionary; adding a key during the loop makes the next step throw.
    /// </summary>
    public Dictionary<string, StoredValue>.Enumerator GetEnumerator() => _values.GetEnumerator();

    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out StoredValue v) && v.Kind == StoredKind.String ? v.Text! : defaultValue;
    }

    /// <summary>
    /// No conversion takes place: with 2f stored under a key, GetInt(key, 7) returns 7.
    /// </summary>
    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out StoredValue v) && v.Kind == StoredKind.Int ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out StoredValue v) && v.Kind == StoredKind.Float ? v.Float : defaultValue;
    }

    /// <summary>
    /// Ignores the kind, so this can be true while a typed getter still returns its default.
    /// </summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public bool TryGet(string key, out StoredValue value) => _values.TryGetValue(key, out value);

    public void Set(string key, StoredValue value) => _values[key] = value;

    public bool Remove(string key, out StoredValue old) => _values.Remove(key, out old);

    public void Clear() => _values.Clear();

    /// <summary>
    /// Builds a separate dictionary, so later Set, Remove or Clear calls do not alter it.
    /// </summary>
    public Dictionary<string, object> Snapshot()
    {
        var copy = new Dictionary<string, object>(_values.Count, StringComparer.Ordinal);
        foreach (KeyValuePair<string, StoredValue> pair in _values)
            copy.Add(pair.Key, pair.Value.ToObject());
        return copy;
    }
}
