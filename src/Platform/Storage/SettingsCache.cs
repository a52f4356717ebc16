namespace Platform.Storage;

/// <summary>The three value types a settings store holds; the names are the `type` column's texts.</summary>
internal enum SettingKind : byte { Int, Float, String }

/// <summary>One stored value with its type.</summary>
internal readonly struct SettingValue
{
    public readonly SettingKind Kind;
    public readonly int Int;
    public readonly float Float;
    public readonly string? String;

    private SettingValue(SettingKind kind, int i, float f, string? s)
    {
        Kind = kind;
        Int = i;
        Float = f;
        String = s;
    }

    public static SettingValue Of(int value) => new(SettingKind.Int, value, 0f, null);
    public static SettingValue Of(float value) => new(SettingKind.Float, 0, value, null);
    public static SettingValue Of(string value) => new(SettingKind.String, 0, 0f, value);

    public static string TypeName(SettingKind kind) => kind switch
    {
        SettingKind.Int => "int",
        SettingKind.Float => "float",
        _ => "string",
    };
}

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
