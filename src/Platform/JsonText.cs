using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Platform;

/// <summary>
/// Small JSON texts for log lines and event payloads, written straight to a writer. The
/// reflection-based serialiser would load and emit accessors for a handful of fields; the writer's
/// default escaping is the serialiser's, so the text is the same.
/// </summary>
public static class JsonText
{
    /// <summary>One compact JSON object, its members written by <paramref name="members"/>.</summary>
    public static string Object(Action<Utf8JsonWriter> members)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>A map of names to flags as one compact JSON object, in the map's order.</summary>
    public static string Flags(IEnumerable<KeyValuePair<string, bool>> map) =>
        Object(w =>
        {
            foreach (var (name, on) in map) w.WriteBoolean(name, on);
        });
}
