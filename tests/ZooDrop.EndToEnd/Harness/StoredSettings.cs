using System.Globalization;
using Microsoft.Data.Sqlite;

namespace ZooDrop.EndToEnd.Harness;

/// <summary>What a game has stored in its data folder's settings store, read beside it as another program would.</summary>
public static class StoredSettings
{
    /// <summary>The stored value of <paramref name="key"/> as text, or null when the key is not stored.</summary>
    public static string? Read(string dataDir, string key)
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(dataDir, "settings.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT value FROM settings WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        var value = cmd.ExecuteScalar();
        return value is null or DBNull ? null : Convert.ToString(value, CultureInfo.InvariantCulture);
    }

    /// <summary>Every stored key with its value as text.</summary>
    public static Dictionary<string, string?> All(string dataDir)
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(dataDir, "settings.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM settings";
        using var rows = cmd.ExecuteReader();
        var all = new Dictionary<string, string?>();
        while (rows.Read()) all[rows.GetString(0)] = rows.IsDBNull(1) ? null : Convert.ToString(rows.GetValue(1), CultureInfo.InvariantCulture);
        return all;
    }

    /// <summary>The stored whole number under <paramref name="key"/>, or <paramref name="missing"/> when it is not stored.</summary>
    public static int ReadInt(string dataDir, string key, int missing = 0) =>
        Read(dataDir, key) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : missing;
}
