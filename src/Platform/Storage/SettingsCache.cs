namespace Platform.Storage;

/// <summary>
/// The in-memory map both stores answer from. A read of a key stored with another type answers the
/// caller's default; a write replaces the value and its type.
/// </summary>
internal sealed class SettingsCache
{
    private readonly Dictionary<string, SettingValue> values = new(StringComparer.Ordinal);

    public int Count => values.Count;

    public Dictionary<string, SettingValue>.KeyCollection Keys => values.Keys;

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var v) && v.Kind == SettingKind.Int ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var v) && v.Kind == SettingKind.Float ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var v) && v.Kind == SettingKind.String ? v.String! : defaultValue;
    }

    public bool TryGet(string key, out SettingValue value) => values.TryGetValue(key, out value);

    public void Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
    }

    public bool Contains(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }

    public bool Remove(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.Remove(key);
    }

    public void Clear() => values.Clear();
}
