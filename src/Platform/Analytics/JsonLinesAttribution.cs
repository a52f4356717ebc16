/*
 * Hands out one instance per key and turns each accepted event name into a JSON line. The
 * instances share one path and one in-memory list, so lines of different keys mix in the order
 * sent and do not name their key. Connect must come before SendEvent, because events sent earlier
 * are refused, not queued; a line sent before SetCustomerUserId carries an empty user.
 */
using System.Text;
using System.Text.Json;

namespace Platform.Analytics;

/// <summary>
/// The attribution collector kept on this machine: each forwarded event name becomes one line
/// <c>{"name": ..., "user": ...}</c> of <see cref="FileName"/> under the data folder, once the
/// instance is connected and not opted out. Made with no folder, it keeps the lines in <see cref="Lines"/>.
/// </summary>
public sealed class JsonLinesAttribution : IAttributionSdk
{
    public const string FileName = "analytics/attribution.jsonl";

    private readonly string? path;
    private readonly List<string> lines = new();
    private readonly Dictionary<string, Instance> instances = new(StringComparer.Ordinal);

    public JsonLinesAttribution(string? dataFolder) => path = dataFolder == null ? null : Path.Combine(dataFolder, FileName);

    public string? FilePath => path;

    public IReadOnlyList<string> Lines => lines;

    public IAttributionInstance GetInstance(string key)
    {
        // Keys compare ordinally, so "a" and "A" get separate instances, each with its own
        // connection, opt-out and user.
        if (!instances.TryGetValue(key, out var instance)) instances[key] = instance = new Instance(path, lines);
        return instance;
    }

    private sealed class Instance(string? path, List<string> memory) : IAttributionInstance
    {
        private bool connected;
        private bool optedOut;
        private string user = "";

        public string Store { get; private set; } = "";

        public void SetAppStoreGooglePlay() => Store = "GooglePlay";

        public void SetOptOut(bool optOut) => optedOut = optOut;

        public void Connect() => connected = true;

        public void SetCustomerUserId(string userId) => user = userId ?? "";

        public bool SendEvent(string name)
        {
            if (!connected || optedOut) return false;
            using var buffer = new MemoryStream();
            // Disposing the writer at the end of this block flushes it into the buffer; reading
            // the buffer earlier could miss the JSON.
            using (var json = new Utf8JsonWriter(buffer))
            {
                json.WriteStartObject();
                json.WriteString("name", name);
                json.WriteString("user", user);
                json.WriteEndObject();
            }
            var line = Encoding.UTF8.GetString(buffer.ToArray());
            // A disk failure becomes a warning and false, and the line is dropped without a retry;
            // other exceptions still reach the caller.
            try
            {
                if (path == null) memory.Add(line);
                else JsonLines.Append(path, line);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"An attribution event could not be written: {e.Message}");
                return false;
            }
        }
    }
}
