namespace Platform.Storage;

/// <summary>
/// A settings store that keeps everything in memory and writes nothing to disk: for headless tests
/// of game code. It answers exactly as <see cref="SqliteSettingsStore"/> does (a read of a key stored
/// with another type answers the default; a write replaces the value and its type).
/// </summary>
public sealed class InMemorySettingsStore : ISettingsStore
{
    private readonly SettingsCache cache = new();

    /// <summary>How many times <see cref="Save"/> was called; tests check flushes with it.</summary>
    public int SaveCount { get; private set; }

    /// <summary>The number of keys held.</summary>
    public int Count => cache.Count;

    public int GetInt(string key, int defaultValue = 0) => cache.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => cache.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => cache.GetString(key, defaultValue);

    public void SetInt(string key, int value) => cache.Set(key, SettingValue.Of(value));

    public void SetFloat(string key, float value) => cache.Set(key, SettingValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        cache.Set(key, SettingValue.Of(value));
    }

    public bool HasKey(string key) => cache.Contains(key);

    public void DeleteKey(string key) => cache.Remove(key);

    public void DeleteAll() => cache.Clear();

    public void Save() => SaveCount++;

    /// <summary>Nothing to commit: every value is already where it is kept.</summary>
    public void EndFrame()
    {
    }
}
