using System.Text;
using System.Text.Json;

namespace Platform.Analytics;

/// <summary>
/// The analytics collector kept on this machine: one JSON line per event appended to
/// <see cref="FileName"/> under the data folder, in the order sent:
/// <c>{"name": ..., "params": [{"key": ..., "type": "string"|"int"|"float", "value": ...}, ...]}</c>.
/// Nothing leaves the machine. A float that is not a finite number is written as null. Made with
/// no folder (headless games), it keeps the lines in <see cref="Lines"/> instead.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalyticsSdk
{
    public const string FileName = "analytics/events.jsonl";

    private readonly string? path;
    private readonly MainThreadQueue answers;
    private readonly List<string> lines = new();
    private bool enabled = true;

    public JsonLinesAnalytics(string? dataFolder, MainThreadQueue answers)
    {
        path = dataFolder == null ? null : Path.Combine(dataFolder, FileName);
        this.answers = answers;
    }

    public string? FilePath => path;

    /// <summary>The lines written, when there is no file.</summary>
    public IReadOnlyList<string> Lines => lines;

    /// <summary>What the next dependency check answers; tests set it false.</summary>
    public bool DependenciesAvailable { get; set; } = true;

    public void SetCollectionEnabled(bool enabled) => this.enabled = enabled;

    public void CheckDependencies(Action<bool> onChecked)
    {
        bool available = DependenciesAvailable && CanWrite();
        answers.Post(() => onChecked(available));
    }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!enabled) return;
        var line = Line(name, parameters);
        if (path == null) lines.Add(line);
        else JsonLines.Append(path, line);
    }

    /// <summary>The JSON line of one event, without its line break.</summary>
    public static string Line(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("name", name);
            json.WriteStartArray("params");
            foreach (var p in parameters)
            {
                json.WriteStartObject();
                json.WriteString("key", p.Key);
                switch (p.Type)
                {
                    case AnalyticsParameterType.String:
                        json.WriteString("type", "string");
                        json.WriteString("value", p.Text);
                        break;
                    case AnalyticsParameterType.Int:
                        json.WriteString("type", "int");
                        json.WriteNumber("value", p.Integer);
                        break;
                    default:
                        json.WriteString("type", "float");
                        if (double.IsFinite(p.Floating)) json.WriteNumber("value", p.Floating);
                        else json.WriteNull("value");
                        break;
                }
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private bool CanWrite()
    {
        if (path == null) return true;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The analytics folder cannot be made: {e.Message}");
            return false;
        }
    }
}

/// <summary>Appends whole lines to a file, each in one write, so a killed process leaves whole lines behind.</summary>
internal static class JsonLines
{
    public static void Append(string path, string line)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        file.Write(bytes);
    }
}
