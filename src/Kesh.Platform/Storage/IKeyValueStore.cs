namespace Kesh.Platform.Storage;

/// <summary>
/// A typed key-value store: each key holds one 32-bit integer, 32-bit float or string, of the kind last
/// written. A read of another kind than the key holds returns the given default.
/// </summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue);

    void SetInt(string key, int value);

    float GetFloat(string key, float defaultValue);

    void SetFloat(string key, float value);

    string GetString(string key, string defaultValue);

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteAll();

    /// <summary>Makes every write so far persistent.</summary>
    void Save();
}
