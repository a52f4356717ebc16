using System.Buffers.Binary;
using System.Reflection.PortableExecutable;
using System.Text;

namespace ZooDrop.EndToEnd.Packaging;

/// <summary>
/// Reads the resources of a Windows program the way Explorer's file properties do: the version
/// block (numbers and texts) and the manifest. FileVersionInfo cannot do it here: off Windows it
/// reads a managed assembly's attributes, and the program is a native launcher.
/// </summary>
internal sealed class PeResources
{
    public const int Icon = 3, GroupIcon = 14, VersionType = 16, Manifest = 24;

    private readonly byte[] _file;
    private readonly PEHeaders _headers;
    private readonly int _root; // file offset of the resource section's root directory
    private readonly int _rootRva;

    public PeResources(byte[] file)
    {
        _file = file;
        using var pe = new PEReader(new MemoryStream(file));
        _headers = pe.PEHeaders;
        var table = _headers.PEHeader?.ResourceTableDirectory ?? default;
        if (table.Size == 0) throw new InvalidDataException("the program has no resources");
        _rootRva = table.RelativeVirtualAddress;
        _root = Offset(_rootRva);
    }

    private int Offset(int rva)
    {
        foreach (var s in _headers.SectionHeaders)
        {
            if (rva >= s.VirtualAddress && rva < s.VirtualAddress + Math.Max(s.VirtualSize, s.SizeOfRawData))
                return rva - s.VirtualAddress + s.PointerToRawData;
        }
        throw new InvalidDataException($"address {rva:x} is in no section");
    }

    /// <summary>The resources of one type: each entry's data, for its first language.</summary>
    public IReadOnlyList<byte[]> OfType(int type)
    {
        var result = new List<byte[]>();
        foreach (var (id, typeDir, _) in Entries(_root))
        {
            if (id != type || typeDir is null) continue;
            foreach (var (_, nameDir, _) in Entries(_root + typeDir.Value))
            {
                if (nameDir is null) continue;
                var languages = Entries(_root + nameDir.Value);
                if (languages.Count == 0 || languages[0].Sub is not null) continue;
                var leaf = _root + languages[0].Leaf;
                var rva = BinaryPrimitives.ReadInt32LittleEndian(_file.AsSpan(leaf));
                var size = BinaryPrimitives.ReadInt32LittleEndian(_file.AsSpan(leaf + 4));
                result.Add(_file.AsSpan(Offset(rva), size).ToArray());
            }
        }
        return result;
    }

    /// <summary>A directory's entries: the numeric id (-1 for a named one), and the offset of a subdirectory or of a leaf.</summary>
    private List<(int Id, int? Sub, int Leaf)> Entries(int directory)
    {
        var span = _file.AsSpan(directory);
        var count = BinaryPrimitives.ReadUInt16LittleEndian(span[12..]) + BinaryPrimitives.ReadUInt16LittleEndian(span[14..]);
        var list = new List<(int, int?, int)>();
        for (var i = 0; i < count; i++)
        {
            var name = BinaryPrimitives.ReadUInt32LittleEndian(span[(16 + 8 * i)..]);
            var to = BinaryPrimitives.ReadUInt32LittleEndian(span[(20 + 8 * i)..]);
            var id = (name & 0x80000000) != 0 ? -1 : (int)name;
            list.Add((to & 0x80000000) != 0 ? (id, (int)(to & 0x7FFFFFFF), 0) : (id, null, (int)to));
        }
        return list;
    }

    /// <summary>The version block: its fixed file and product versions and its texts by name.</summary>
    public VersionInfo Version()
    {
        var blocks = OfType(VersionType);
        if (blocks.Count == 0) throw new InvalidDataException("the program has no version resource");
        var root = Node.Parse(blocks[0], 0);
        if (root.Key != "VS_VERSION_INFO") throw new InvalidDataException($"the version block is named {root.Key}");
        var fixedInfo = root.Value;
        if (fixedInfo.Length < 52 || BinaryPrimitives.ReadUInt32LittleEndian(fixedInfo) != 0xFEEF04BD)
            throw new InvalidDataException("the version block has no fixed file information");
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var table in root.Children.Where(c => c.Key == "StringFileInfo").SelectMany(c => c.Children))
        {
            foreach (var text in table.Children)
                texts[text.Key] = Encoding.Unicode.GetString(text.Value).TrimEnd('\0');
        }
        return new VersionInfo(FourPart(fixedInfo, 8), FourPart(fixedInfo, 16), texts);
    }

    private static Version FourPart(ReadOnlySpan<byte> fixedInfo, int at)
    {
        var ms = BinaryPrimitives.ReadUInt32LittleEndian(fixedInfo[at..]);
        var ls = BinaryPrimitives.ReadUInt32LittleEndian(fixedInfo[(at + 4)..]);
        return new Version((int)(ms >> 16), (int)(ms & 0xFFFF), (int)(ls >> 16), (int)(ls & 0xFFFF));
    }

    public sealed record VersionInfo(Version FileVersion, Version ProductVersion, IReadOnlyDictionary<string, string> Texts);

    /// <summary>One node of the version block: length, value length, type, key, value, children, each aligned to four bytes.</summary>
    private sealed record Node(string Key, byte[] Value, List<Node> Children)
    {
        public static Node Parse(byte[] data, int at)
        {
            var length = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at));
            var valueLength = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at + 2));
            var isText = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at + 4)) == 1;
            var end = at + length;
            if (length < 6 || end > data.Length) throw new InvalidDataException("a version node runs past its block");
            var p = at + 6;
            var key = new StringBuilder();
            while (true)
            {
                var c = (char)BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(p));
                p += 2;
                if (c == '\0') break;
                key.Append(c);
            }
            p = Align(p);
            var bytes = isText ? valueLength * 2 : valueLength; // a text's length counts UTF-16 units
            var value = data.AsSpan(p, Math.Min(bytes, end - p)).ToArray();
            p = Align(p + bytes);
            var children = new List<Node>();
            while (p + 6 <= end)
            {
                var child = Parse(data, p);
                children.Add(child);
                p = Align(p + BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(p)));
            }
            return new Node(key.ToString(), value, children);
        }

        private static int Align(int p) => (p + 3) & ~3;
    }
}
