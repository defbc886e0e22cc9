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
}
