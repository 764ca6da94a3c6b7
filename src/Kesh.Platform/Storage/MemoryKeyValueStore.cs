namespace Kesh.Platform.Storage;

/// <summary>A store that lives in memory only; tests can see exactly what was written and how often it was saved.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <summary>Every key with its value, boxed as int, float or string.</summary>
    public IReadOnlyDictionary<string, object> Entries => _values;

    public int SaveCount { get; private set; }

    public int GetInt(string key, int defaultValue) => Get(key, defaultValue);

    public void SetInt(string key, int value) => Set(key, value);

    public float GetFloat(string key, float defaultValue) => Get(key, defaultValue);

    public void SetFloat(string key, float value) => Set(key, value);

    public string GetString(string key, string defaultValue) => Get(key, defaultValue);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public void DeleteAll() => _values.Clear();

    public void Save() => SaveCount++;

    private T Get<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var v) && v is T typed ? typed : defaultValue;
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
    }
}
