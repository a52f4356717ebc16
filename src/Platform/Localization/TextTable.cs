using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Platform.Localization;

/// <summary>
/// The texts of one language: a flat JSON object from a text's key to its words, which a translator
/// edits without reading code. A text may hold numbered places ("{0}") that <see cref="Format"/>
/// fills, culture-free, so numbers look the same in every language.
/// </summary>
public sealed class TextTable
{
    private readonly Dictionary<string, string> entries;

    private TextTable(string language, Dictionary<string, string> entries)
    {
        Language = language;
        this.entries = entries;
    }

    /// <summary>The language's tag ("de", "pt-BR").</summary>
    public string Language { get; }

    public IReadOnlyDictionary<string, string> Entries => entries;

    public static TextTable Empty(string language) => new(language, new Dictionary<string, string>(StringComparer.Ordinal));

    /// <summary>Reads a table; a value that is not a string, a repeated key or broken JSON is refused with the place it is at.</summary>
    /// <exception cref="FormatException">The text is not a flat JSON object of strings.</exception>
    public static TextTable Parse(string language, string json)
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new FormatException("a language table is one JSON object");
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                string key = reader.GetString()!;
                if (!reader.Read() || reader.TokenType != JsonTokenType.String)
                {
                    throw new FormatException($"the value of \"{key}\" is not a text (line {LineOf(json, (int)reader.TokenStartIndex)})");
                }
                if (!entries.TryAdd(key, reader.GetString()!)) throw new FormatException($"\"{key}\" is written twice");
            }
        }
        catch (JsonException e)
        {
            throw new FormatException(e.Message, e);
        }
        return new TextTable(language, entries);
    }

    /// <summary>Reads the table of a file named after its language ("de.json").</summary>
    public static TextTable Load(string path) => Parse(Path.GetFileNameWithoutExtension(path), File.ReadAllText(path, Encoding.UTF8));

    public bool TryGet(string key, out string text) => entries.TryGetValue(key, out text!);

    /// <summary>Fills a text's places with the values written culture-free; a text with broken places is shown as it stands.</summary>
    public static string Format(string text, params object?[] values)
    {
        if (values.Length == 0) return text;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, values);
        }
        catch (FormatException)
        {
            return text;
        }
    }

    /// <summary>The numbered places a text holds ("{0}" and "{1}" give 0 and 1), for checking translations against their source.</summary>
    public static SortedSet<int> Places(string text)
    {
        var places = new SortedSet<int>();
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '{') continue;
            if (i + 1 < text.Length && text[i + 1] == '{')
            {
                i++;
                continue;
            }
            int end = text.IndexOf('}', i);
            if (end < 0) break;
            var inside = text.AsSpan(i + 1, end - i - 1);
            int colon = inside.IndexOfAny(',', ':');
            if (colon >= 0) inside = inside[..colon];
            if (int.TryParse(inside, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) places.Add(n);
            i = end;
        }
        return places;
    }

    private static int LineOf(string text, int byteIndex)
    {
        int chars = Encoding.UTF8.GetCharCount(Encoding.UTF8.GetBytes(text), 0, Math.Min(byteIndex, Encoding.UTF8.GetByteCount(text)));
        int line = 1;
        for (int i = 0; i < chars && i < text.Length; i++) if (text[i] == '\n') line++;
        return line;
    }
}
