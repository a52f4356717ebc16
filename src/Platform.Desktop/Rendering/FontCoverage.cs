using System.Buffers.Binary;

namespace Platform.Desktop.Rendering;

/// <summary>
/// What a TrueType file can draw, read from its own tables: the characters its character map
/// holds (formats 4 and 12, the Unicode maps) and where its baseline sits in a line, which is
/// what a fallback font needs to be placed beside the main one.
/// </summary>
public sealed class FontCoverage
{
    private readonly HashSet<int> characters;

    private FontCoverage(HashSet<int> characters, float baseline, float xHeight)
    {
        this.characters = characters;
        Baseline = baseline;
        XHeight = xHeight;
    }

    /// <summary>The baseline's depth below the top of a line, as a part of the line's height (the ascent over ascent minus descent).</summary>
    public float Baseline { get; }

    /// <summary>The height of the small letters as a part of the line's height; 0 when the font does not say.</summary>
    public float XHeight { get; }

    public int Count => characters.Count;

    public bool Has(int codepoint) => characters.Contains(codepoint);

    /// <exception cref="InvalidDataException">The file is no TrueType font with a Unicode character map.</exception>
    public static FontCoverage Read(string path) => Read(File.ReadAllBytes(path));

    public static FontCoverage Read(ReadOnlySpan<byte> font)
    {
        try
        {
            int tables = U16(font, 4);
            int cmap = -1, hhea = -1, os2 = -1;
            for (int i = 0; i < tables; i++)
            {
                var record = font.Slice(12 + 16 * i, 16);
                uint tag = BinaryPrimitives.ReadUInt32BigEndian(record);
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
                if (tag == 0x636D6170) cmap = offset; // "cmap"
                else if (tag == 0x68686561) hhea = offset; // "hhea"
                else if (tag == 0x4F532F32) os2 = offset; // "OS/2"
            }
            if (cmap < 0 || hhea < 0) throw new InvalidDataException("the font has no character map or no horizontal header");
            short ascent = (short)U16(font, hhea + 4);
            short descent = (short)U16(font, hhea + 6);
            float line = ascent - descent;
            float baseline = line > 0 ? ascent / line : 0.8f;
            // The x-height is in the OS/2 table from its version 2 on.
            float xHeight = os2 >= 0 && line > 0 && U16(font, os2) >= 2 ? (short)U16(font, os2 + 86) / line : 0f;
            return new FontCoverage(Characters(font, cmap), baseline, xHeight);
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new InvalidDataException("the font's tables run past its end");
        }
    }

    private static HashSet<int> Characters(ReadOnlySpan<byte> font, int cmap)
    {
        int count = U16(font, cmap + 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(font, cmap + 4 + 8 * i);
            int encoding = U16(font, cmap + 6 + 8 * i);
            int offset = cmap + (int)U32(font, cmap + 8 + 8 * i);
            int format = U16(font, offset);
            // The full Unicode map first, then the basic plane's.
            int rank = (format, platform, encoding) switch
            {
                (12, 3, 10) or (12, 0, _) => 3,
                (4, 3, 1) or (4, 0, _) => 2,
                _ => 0,
            };
            if (rank > bestRank)
            {
                best = offset;
                bestRank = rank;
            }
        }
        if (best < 0) throw new InvalidDataException("the font has no Unicode character map");
        var set = new HashSet<int>();
        if (U16(font, best) == 12)
        {
            int groups = (int)U32(font, best + 12);
            for (int g = 0; g < groups; g++)
            {
                int start = (int)U32(font, best + 16 + 12 * g);
                int end = (int)U32(font, best + 20 + 12 * g);
                int glyph = (int)U32(font, best + 24 + 12 * g);
                for (int c = start; c <= end && c <= 0x10FFFF; c++) if (glyph + (c - start) != 0) set.Add(c);
            }
            return set;
        }
        int segments = U16(font, best + 6) / 2;
        int ends = best + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(font, ends + 2 * s), start = U16(font, starts + 2 * s);
            int delta = (short)U16(font, deltas + 2 * s);
            int rangeAt = ranges + 2 * s;
            int range = U16(font, rangeAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    glyph = U16(font, rangeAt + range + 2 * (c - start));
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) set.Add(c);
            }
        }
        return set;
    }

    private static int U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.Slice(at, 4));
}
