namespace Platform.Storage;

/// <summary>
/// The in-memory map both stores answer from. A read of a key stored with another type answers the
/// caller's default, with a warning the first time; a write replaces the value and its type.
/// </summary>
internal sealed class SettingsCache
{
    private readonly Dictionary<string, SettingValue> values = new(StringComparer.Ordinal);

    // Keys already reported as read with another type, so a read each frame logs once.
    private readonly HashSet<string> mismatched = new(StringComparer.Ordinal);

    public int Count => values.Count;

    public Dictionary<string, SettingValue>.KeyCollection Keys => values.Keys;

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        return v.Kind == SettingKind.Int ? v.Int : Mismatch(key, v.Kind, SettingKind.Int, defaultValue);
    }

    public float GetFloat(string key, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        return v.Kind == SettingKind.Float ? v.Float : Mismatch(key, v.Kind, SettingKind.Float, defaultValue);
    }

    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!values.TryGetValue(key, out var v)) return defaultValue;
        return v.Kind == SettingKind.String ? v.String! : Mismatch(key, v.Kind, SettingKind.String, defaultValue);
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

    private T Mismatch<T>(string key, SettingKind stored, SettingKind asked, T defaultValue)
    {
        if (mismatched.Add(key))
        {
            Log.Warning($"Setting '{key}' is stored as {SettingValue.TypeName(stored)} and read as {SettingValue.TypeName(asked)}; the default {defaultValue} is used.");
        }
        return defaultValue;
    }
}
