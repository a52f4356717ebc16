/*
 * ReadDictionary checks the plist wrapper and hands its one child to Value, which picks a
 * conversion by element name. Value and Dictionary call each other, so nested arrays and dicts
 * become nested lists and dictionaries. Nothing is kept between calls.
 */
using System.Globalization;
using System.Xml;
using System.Xml.Linq;

namespace ZooDrop.EndToEnd.Packaging;

/// <summary>
/// Reads a macOS property list in its XML form (what Info.plist is) into plain values: a dictionary
/// becomes a dictionary, an array a list, and strings, numbers, booleans stay themselves. Anything
/// that breaks the format throws, as macOS would refuse the file.
/// </summary>
internal static class PropertyList
{
    public static IReadOnlyDictionary<string, object> ReadDictionary(byte[] xml)
    {
        // A plist usually opens with a DOCTYPE, on which XmlReader's default setting throws.
        // Ignore skips it, and with no resolver nothing external is fetched.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
        using var reader = XmlReader.Create(new MemoryStream(xml), settings);
        var doc = XDocument.Load(reader);
        var root = doc.Root ?? throw new InvalidDataException("no root element");
        // A missing version attribute casts to null, so it is refused like a wrong one.
        if (root.Name != "plist" || (string?)root.Attribute("version") != "1.0")
            throw new InvalidDataException($"the root is <{root.Name}>, not <plist version=\"1.0\">");
        var values = root.Elements().ToList();
        if (values.Count != 1) throw new InvalidDataException("a plist holds exactly one value");
        return Value(values[0]) as IReadOnlyDictionary<string, object>
            ?? throw new InvalidDataException("the plist's value is not a dictionary");
    }

    /// <summary>
    /// Integers come back as boxed long, so a caller must unbox long, not int. IsEmpty holds for
    /// &lt;true/&gt; but not for &lt;true&gt;&lt;/true&gt;, which falls through to the throw, as do
    /// date and data elements.
    /// </summary>
    private static object Value(XElement e) => e.Name.LocalName switch
    {
        "string" => e.Value,
        "true" when e.IsEmpty => true,
        "false" when e.IsEmpty => false,
        "integer" => long.Parse(e.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture),
        "real" => double.Parse(e.Value, NumberStyles.Float, CultureInfo.InvariantCulture),
        "array" => e.Elements().Select(Value).ToList(),
        "dict" => Dictionary(e),
        _ => throw new InvalidDataException($"<{e.Name}> is not a plist value"),
    };

    private static Dictionary<string, object> Dictionary(XElement dict)
    {
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        var items = dict.Elements().ToList();
        if (items.Count % 2 != 0) throw new InvalidDataException("a dict's keys and values come in pairs");
        // Keys sit at even positions with their values right after; the even count checked above
        // keeps i + 1 in range.
        for (var i = 0; i < items.Count; i += 2)
        {
            if (items[i].Name != "key") throw new InvalidDataException($"<{items[i].Name}> where a <key> belongs");
            if (!result.TryAdd(items[i].Value, Value(items[i + 1])))
                throw new InvalidDataException($"the key {items[i].Value} twice");
        }
        return result;
    }
}
