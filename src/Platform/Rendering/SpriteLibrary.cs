using System.Numerics;
using System.Xml;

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

    public static (float Width, float Height) ReadSvgSize(string path)
    {
        using var reader = XmlReader.Create(path, new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null });
        while (reader.Read())
        {
            if (reader.NodeType != XmlNodeType.Element || reader.LocalName != "svg") continue;
            var viewBox = reader.GetAttribute("viewBox");
            if (!string.IsNullOrWhiteSpace(viewBox))
            {
                var parts = viewBox.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 4)
                {
                    return (float.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture),
                        float.Parse(parts[3], System.Globalization.CultureInfo.InvariantCulture));
                }
            }
            var width = reader.GetAttribute("width");
            var height = reader.GetAttribute("height");
            if (width != null && height != null)
            {
                return (ParseLength(width), ParseLength(height));
            }
            break;
        }
        throw new InvalidDataException($"The art file '{path}' has no size.");
    }

    private static float ParseLength(string s) =>
        float.Parse(s.Trim().Replace("px", "", StringComparison.Ordinal), System.Globalization.CultureInfo.InvariantCulture);
}
