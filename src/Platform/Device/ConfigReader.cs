using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform.Device;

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

    /// <summary>
    /// Reads <typeparamref name="T"/> from JSON text. A top-level member <typeparamref name="T"/> does
    /// not have is offered to <paramref name="keepUnknown"/> first; one it does not keep is logged.
    /// </summary>
    public static T Parse<T>(string json, Func<string, JsonElement, bool>? keepUnknown = null) where T : new()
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
            ReadInto(config!, document.RootElement, "", keepUnknown);
        }
        return config;
    }

    /// <summary>Reads one kept section (a JSON object) into a fresh <typeparamref name="T"/>, naming its settings <c>name.setting</c>.</summary>
    public static T ReadSection<T>(JsonElement section, string name) where T : new()
    {
        var target = new T();
        ReadInto(target!, section, name + ".", null);
        return target;
    }

    private static void ReadInto(object target, JsonElement json, string prefix, Func<string, JsonElement, bool>? keepUnknown)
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
                if (keepUnknown != null && keepUnknown(member.Name, member.Value)) continue;
                Log.Warning($"Unknown setting '{name}' in the config file is ignored.");
                continue;
            }

            if (IsGroup(property.PropertyType))
            {
                var group = property.GetValue(target);
                if (member.Value.ValueKind == JsonValueKind.Object && group != null)
                {
                    ReadInto(group, member.Value, name + ".", null);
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
