using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform.Device;

/// <summary>
/// The game's configuration: every setting has its default here in code and may be overridden in
/// <see cref="FileName"/> in the data folder. Settings are plain init properties (camel case in the
/// file); a group of settings is a nested class marked <see cref="ConfigGroupAttribute"/> with a
/// parameterless constructor, read setting by setting the same way.
/// Add a setting by adding a property with its default.
/// <para>
/// Reading never fails: a file that is not JSON, a setting nobody knows, or a value of the wrong type
/// gives a log line, and the default stands for that setting alone.
/// </para>
/// </summary>
public sealed record GameConfig
{
    public const string FileName = "config.json";

    /// <summary>Open the window fullscreen (F11 toggles it either way).</summary>
    public bool StartFullscreen { get; init; }

    /// <summary>Frames a second the window aims for.</summary>
    public int FrameRate { get; init; } = 60;

    /// <summary>Outside links and ids the services are made with at boot.</summary>
    public LinkSettings Links { get; init; } = new();

    /// <summary>The game backend of the leaderboard and its statistic.</summary>
    public Ranking.RankingSettings Ranking { get; init; } = new();

    /// <summary>Reads <see cref="FileName"/> from the folder; a missing file means every default.</summary>
    public static GameConfig Load(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        string text;
        try
        {
            if (!File.Exists(path)) return new GameConfig();
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The config file could not be read; the defaults are used. {e.Message}");
            return new GameConfig();
        }
        return Parse(text);
    }

    /// <summary>Reads a config from its JSON text.</summary>
    public static GameConfig Parse(string json) => ConfigReader.Parse<GameConfig>(json);
}

/// <summary>Reads a settings object from JSON setting by setting, keeping the default of every setting it cannot use.</summary>
internal static class ConfigReader
{
    private static readonly JsonSerializerOptions ValueOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static T Parse<T>(string json) where T : new()
    {
        var config = new T();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, DocumentOptions);
        }
        catch (JsonException e)
        {
            Log.Warning($"The config file is not valid JSON; the defaults are used. {e.Message}");
            return config;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning("The config file does not hold a JSON object; the defaults are used.");
                return config;
            }
            ReadInto(config!, document.RootElement, "");
        }
        return config;
    }

    private static void ReadInto(object target, JsonElement json, string prefix)
    {
        var type = target.GetType();
        var nullability = new NullabilityInfoContext();
        foreach (var member in json.EnumerateObject())
        {
            var name = prefix + member.Name;
            var property = type.GetProperty(member.Name,
                BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
            if (property == null || !property.CanWrite || property.GetIndexParameters().Length > 0
                || property.GetCustomAttribute<JsonIgnoreAttribute>() != null)
            {
                Log.Warning($"Unknown setting '{name}' in the config file is ignored.");
                continue;
            }

            if (IsGroup(property.PropertyType))
            {
                var group = property.GetValue(target);
                if (member.Value.ValueKind == JsonValueKind.Object && group != null)
                {
                    ReadInto(group, member.Value, name + ".");
                }
                else
                {
                    Log.Warning($"Setting '{name}' in the config file is not a group of settings; its defaults are used.");
                }
                continue;
            }

            if (member.Value.ValueKind == JsonValueKind.Null
                && nullability.Create(property).WriteState != NullabilityState.Nullable)
            {
                Log.Warning($"Setting '{name}' in the config file may not be null; the default is used.");
                continue;
            }
            try
            {
                var value = member.Value.Deserialize(property.PropertyType, ValueOptions);
                if (value == null && member.Value.ValueKind != JsonValueKind.Null)
                {
                    throw new JsonException("no value");
                }
                property.SetValue(target, value);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
            {
                Log.Warning($"Setting '{name}' in the config file has a bad value; the default is used.");
            }
        }
    }

    /// <summary>A nested settings class, read member by member rather than as one value.</summary>
    private static bool IsGroup(Type type) =>
        type.IsClass && type.GetCustomAttribute<ConfigGroupAttribute>() != null && type.GetConstructor(Type.EmptyTypes) != null;
}

/// <summary>Marks a class whose instance groups settings in the config file (read setting by setting).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ConfigGroupAttribute : Attribute;

/// <summary>The outside links and the platform leaderboard id; their real values are configuration.</summary>
[ConfigGroup]
public sealed class LinkSettings
{
    public string TermsUrl { get; set; } = "url";
    public string PrivacyUrl { get; set; } = "url";
    public string RateUrl { get; set; } = "url";

    /// <summary>An 18-character platform leaderboard id.</summary>
    public string LeaderBoardId { get; set; } = "CgkI0000000000EAIQ";
}
