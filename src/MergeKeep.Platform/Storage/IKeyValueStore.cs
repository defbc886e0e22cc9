namespace MergeKeep.Platform.Storage;

/// <summary>
/// Key-value device storage. Values are typed: a key written as an int reads back only as an int;
/// asking for another type (or a missing key) gives the default. Every set is written through.
/// </summary>
public interface IKeyValueStore
{
    string GetString(string key, string defaultValue = "");
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    void SetString(string key, string value);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    bool HasKey(string key);
    void DeleteKey(string key);

    /// <summary>
    /// Makes all the changes of <paramref name="batch"/> as one: after a crash, all of them are stored
    /// or none. This fallback applies them one by one, which only suits stores that cannot be torn
    /// (wrappers in tests); the memory and file stores make them atomically.
    /// </summary>
    void Commit(StoreBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        batch.ApplyOneByOne(this);
    }

    /// <summary>
    /// The next thing about storage the player should be told, once: part of the progress could not be
    /// read, or changes cannot be written just now. <see cref="StoreNotice.None"/> when there is nothing.
    /// <see cref="StoreNoticeTexts"/> has the words.
    /// </summary>
    StoreNotice TakeNotice() => StoreNotice.None;

    /// <summary>
    /// Tries again to write what could not be written (a full disk); true when nothing is left
    /// waiting. Stores that never hold writes back have nothing to do.
    /// </summary>
    bool RetryPendingWrites() => true;
}
