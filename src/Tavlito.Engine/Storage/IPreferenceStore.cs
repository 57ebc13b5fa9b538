namespace Tavlito.Engine.Storage;

/// <summary>
/// The device's small key/value store: each key holds a 32-bit integer or a text. A read names the default
/// returned for a missing key. Values survive restarts once <see cref="Save"/> has run.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes the store to persistent storage.</summary>
    void Save();
}

/// <summary>A store in memory only, for tests and for devices that keep nothing.</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    protected readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    public int SaveCount { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();
    public virtual void Save() => SaveCount++;
    public IReadOnlyCollection<string> Keys => values.Keys;
}
