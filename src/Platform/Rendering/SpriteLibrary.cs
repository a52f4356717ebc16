using System.Numerics;

namespace Platform.Rendering;

/// <summary>Finds sprites by name in an art folder of SVG files, reading each file's size once.</summary>
public sealed class SpriteLibrary
{
    private readonly Dictionary<string, Sprite> sprites = new();

    public SpriteLibrary(string artRoot) => ArtRoot = artRoot;

    public string ArtRoot { get; }

    /// <summary>The library of a runtime, plugged in by the host (or a test) at start-up.</summary>
    public static SpriteLibrary? Of(Runtime runtime) => runtime.GetFacility<SpriteLibrary>();

    /// <summary>The library of the current runtime.</summary>
    public static SpriteLibrary? Current => Runtime.Current is { } r ? Of(r) : null;

    /// <summary>The runtime's library; one over <paramref name="artRoot"/> is plugged in when it has none.</summary>
    public static SpriteLibrary Use(Runtime runtime, string artRoot)
    {
        var library = Of(runtime);
        if (library != null) return library;
        library = new SpriteLibrary(artRoot);
        runtime.SetFacility(library);
        return library;
    }

    public string PathOf(string name) => Path.Combine(ArtRoot, name + ".svg");

    public bool Exists(string name) => sprites.ContainsKey(name) || File.Exists(PathOf(name));

    /// <summary>The sprite of an art file; throws when the file is missing or has no size.</summary>
    public Sprite Get(string name)
    {
        if (sprites.TryGetValue(name, out var s)) return s;
        var (w, h) = ReadSvgSize(PathOf(name));
        s = new Sprite(name, w, h);
        sprites[name] = s;
        return s;
    }

    /// <summary>Registers a sprite that has no file, or overrides one (tests, generated pictures).</summary>
    public void Add(Sprite sprite) => sprites[sprite.Name] = sprite;

    /// <summary>
    /// The size of the first svg element: its viewBox's width and height, else its width and height
    /// attributes. Read by a small scan of the start tag rather than an XML reader: the art is ours,
    /// and an XML library loaded for a few attributes would stay in memory for the whole run.
    /// </summary>
    public static (float Width, float Height) ReadSvgSize(string path)
    {
        var text = File.ReadAllText(path);
        var attributes = SvgStartTag(text, path);
        if (attributes.TryGetValue("viewBox", out var viewBox) && !string.IsNullOrWhiteSpace(viewBox))
        {
            var parts = viewBox.Split(new[] { ' ', ',', '\t', '\r', '\n' }, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 4)
            {
                return (float.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture),
                    float.Parse(parts[3], System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        if (attributes.TryGetValue("width", out var width) && attributes.TryGetValue("height", out var height))
        {
            return (ParseLength(width), ParseLength(height));
        }
        throw new InvalidDataException($"The art file '{path}' has no size.");
    }

    /// <summary>The attributes of the first element named svg (any prefix), skipping declarations, comments and other elements.</summary>
    private static Dictionary<string, string> SvgStartTag(string text, string path)
    {
        int i = 0;
        while (true)
        {
            i = text.IndexOf('<', i);
            if (i < 0) break;
            if (Skip(text, ref i, "<!--", "-->") || Skip(text, ref i, "<![CDATA[", "]]>") || Skip(text, ref i, "<?", "?>")) continue;
            if (i + 1 < text.Length && (text[i + 1] == '!' || text[i + 1] == '/'))
            {
                i++;
                continue;
            }
            int nameStart = i + 1, nameEnd = nameStart;
            while (nameEnd < text.Length && !char.IsWhiteSpace(text[nameEnd]) && text[nameEnd] != '>' && text[nameEnd] != '/') nameEnd++;
            var name = text.AsSpan(nameStart, nameEnd - nameStart);
            int colon = name.IndexOf(':');
            var localName = colon >= 0 ? name[(colon + 1)..] : name;
            if (localName.SequenceEqual("svg")) return Attributes(text, nameEnd, path);
            i = nameEnd;
        }
        throw new InvalidDataException($"The art file '{path}' has no size.");
    }

    private static bool Skip(string text, ref int i, string open, string close)
    {
        if (string.CompareOrdinal(text, i, open, 0, open.Length) != 0) return false;
        int end = text.IndexOf(close, i + open.Length, StringComparison.Ordinal);
        i = end < 0 ? text.Length : end + close.Length;
        return true;
    }

    private static Dictionary<string, string> Attributes(string text, int i, string path)
    {
        var attributes = new Dictionary<string, string>(StringComparer.Ordinal);
        while (true)
        {
            while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
            if (i >= text.Length) throw new InvalidDataException($"The art file '{path}' ends inside its svg tag.");
            if (text[i] == '>' || text[i] == '/') return attributes;
            int nameStart = i;
            while (i < text.Length && text[i] != '=' && !char.IsWhiteSpace(text[i]) && text[i] != '>' && text[i] != '/') i++;
            var name = text[nameStart..i];
            while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
            if (i >= text.Length || text[i] != '=') throw new InvalidDataException($"The art file '{path}' has an attribute '{name}' without a value.");
            i++;
            while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
            if (i >= text.Length || (text[i] != '"' && text[i] != '\'')) throw new InvalidDataException($"The art file '{path}' has an unquoted attribute '{name}'.");
            char quote = text[i];
            int valueEnd = text.IndexOf(quote, i + 1);
            if (valueEnd < 0) throw new InvalidDataException($"The art file '{path}' ends inside the attribute '{name}'.");
            attributes.TryAdd(name, text[(i + 1)..valueEnd]);
            i = valueEnd + 1;
        }
    }

    private static float ParseLength(string s) =>
        float.Parse(s.Trim().Replace("px", "", StringComparison.Ordinal), System.Globalization.CultureInfo.InvariantCulture);
}
