using System.Numerics;
using Raylib_cs;

namespace Platform.Desktop.Rendering;

/// <summary>
/// The shipped TTF baked once at a large size into a mipmapped atlas and scaled for every text size,
/// with its own glyph walk so that measuring and drawing agree to the pixel and neither allocates.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    public const int BaseSize = 96;

    private readonly struct Glyph(float offsetX, float offsetY, float advance, Rectangle source)
    {
        public readonly float OffsetX = offsetX;
        public readonly float OffsetY = offsetY;
        public readonly float Advance = advance;
        public readonly Rectangle Source = source;
    }

    private readonly Font font;
    private readonly bool owned;
    private readonly Glyph[] glyphs;
    private readonly int[] latin = new int[256];
    private readonly Dictionary<int, int> others = new();
    private readonly int fallback;
    private readonly float baseSize;
    private readonly float padding;

    public FontAtlas(string? ttfPath)
    {
        if (ttfPath != null && File.Exists(ttfPath))
        {
            var codepoints = Codepoints();
            font = Raylib.LoadFontEx(ttfPath, BaseSize, codepoints, codepoints.Length);
            owned = font.Texture.Id != 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id;
            if (!owned) Log.Warning($"The font '{ttfPath}' could not be loaded; the built-in font is used.");
        }
        else
        {
            Log.Warning("No font file was found; the built-in font is used.");
        }
        if (!owned) font = Raylib.GetFontDefault();

        if (owned)
        {
            // Text is drawn far below the baked size; mipmaps keep small text smooth rather than jagged.
            var texture = font.Texture;
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            font.Texture = texture;
        }
        else
        {
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }

        baseSize = font.BaseSize;
        padding = font.GlyphPadding;
        glyphs = new Glyph[font.GlyphCount];
        Array.Fill(latin, -1);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            float advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width;
            glyphs[i] = new Glyph(info.OffsetX, info.OffsetY, advance,
                new Rectangle(rec.X - padding, rec.Y - padding, rec.Width + 2 * padding, rec.Height + 2 * padding));
            int cp = info.Value;
            if (cp >= 0 && cp < latin.Length) latin[cp] = i;
            else others.TryAdd(cp, i);
        }
        fallback = Lookup('?');
        if (fallback < 0) fallback = 0;
    }

    /// <summary>Width of one line at <paramref name="size"/> pixels (any unit: it scales linearly).</summary>
    public float Measure(string text, float size)
    {
        float k = size / baseSize;
        float width = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int g = GlyphAt(text, ref i);
            if (g >= 0) width += glyphs[g].Advance * k;
        }
        return width;
    }

    /// <summary>Draws one line with its box's top left at <paramref name="topLeft"/>, in window pixels.</summary>
    public void Draw(string text, Vector2 topLeft, float pixelSize, Color color)
    {
        float k = pixelSize / baseSize;
        float pen = topLeft.X;
        var texture = font.Texture;
        for (int i = 0; i < text.Length; i++)
        {
            int g = GlyphAt(text, ref i);
            if (g < 0) continue;
            ref readonly var glyph = ref glyphs[g];
            var src = glyph.Source;
            if (src.Width > 2 * padding && src.Height > 2 * padding)
            {
                var dest = new Rectangle(pen + (glyph.OffsetX - padding) * k, topLeft.Y + (glyph.OffsetY - padding) * k,
                    src.Width * k, src.Height * k);
                Raylib.DrawTexturePro(texture, src, dest, Vector2.Zero, 0f, color);
            }
            pen += glyph.Advance * k;
        }
    }

    public void Dispose()
    {
        if (owned) Raylib.UnloadFont(font);
    }

    /// <summary>The glyph of the character at <paramref name="i"/> (advancing past a surrogate pair); -1 for controls.</summary>
    private int GlyphAt(string text, ref int i)
    {
        int cp = text[i];
        if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            cp = char.ConvertToUtf32(text[i], text[i + 1]);
            i++;
        }
        if (cp < 32 || cp == 127) return -1;
        int g = Lookup(cp);
        return g >= 0 ? g : fallback;
    }

    private int Lookup(int cp)
    {
        if (cp < latin.Length) return latin[cp];
        return others.TryGetValue(cp, out var g) ? g : -1;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        // Typographic punctuation and the few symbols texts use.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122]);
        return list.ToArray();
    }
}
