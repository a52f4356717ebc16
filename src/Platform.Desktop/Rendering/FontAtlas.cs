using System.Numerics;
using Raylib_cs;

namespace Platform.Desktop.Rendering;

/// <summary>
/// The shipped TTF baked into a few atlases an octave apart (made when first needed); text draws
/// from the smallest atlas at least as large as it, so glyphs are never shrunk by more than half
/// and stay sharp under plain bilinear filtering. Measuring uses the 96-pixel atlas's advances for
/// every size, and drawing steps the pen by the same advances, so the two agree to the pixel; the
/// glyph walk is our own so that neither allocates.
/// A character outside the main font's set (Cyrillic, Greek) comes from the fallback font in the
/// folder "fallback" beside it, an atlas of its own that is read only when a text first needs
/// one of its characters, and drawn on the main font's baseline.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    public const int MetricsSize = 96;
    private static readonly int[] AtlasSizes = [12, 24, 48, 96, 192, 384];

    private readonly struct Glyph(float offsetX, float offsetY, float advance, Rectangle source)
    {
        public readonly float OffsetX = offsetX;
        public readonly float OffsetY = offsetY;
        public readonly float Advance = advance;
        public readonly Rectangle Source = source;
    }

    private sealed class Face
    {
        public Font Font;
        public bool Owned;
        public Glyph[] Glyphs = [];
        public float Size;
        public float Padding;
    }

    /// <summary>The faces a start draws from at the default window size; the metrics come apart, without an atlas.</summary>
    internal static readonly int[] StartSizes = [48];

    private readonly string? path;
    private readonly int[] codepoints;
    private readonly Face?[] faces = new Face?[AtlasSizes.Length];
    private readonly Face metrics;
    private readonly int[] latin = new int[256];
    private readonly Dictionary<int, int> others = new();
    private readonly int standIn;
    private readonly PreparedFaces? prepared;
    private readonly bool isFallback;
    private FontAtlas? fallbackAtlas;
    private bool fallbackTried;
    // A fallback is drawn a little smaller or larger, so its small letters stand as tall as the main
    // font's, and moved down this part of the size to sit on the main font's baseline.
    private float sizeScale = 1f;
    private float baselineShift;

    /// <param name="preparedFaces">Faces of the same file made ahead on another thread; the atlas takes them over.</param>
    public FontAtlas(string? ttfPath, PreparedFaces? preparedFaces = null)
        : this(ttfPath, preparedFaces, Codepoints(), isFallback: false)
    {
    }

    private FontAtlas(string? ttfPath, PreparedFaces? preparedFaces, int[] codepoints, bool isFallback)
    {
        this.codepoints = codepoints;
        this.isFallback = isFallback;
        if (preparedFaces != null && preparedFaces.Path == ttfPath) prepared = preparedFaces;
        else preparedFaces?.Dispose();
        if (ttfPath != null && File.Exists(ttfPath))
        {
            path = ttfPath;
            metrics = MetricsFace()!;
        }
        else
        {
            Log.Warning("No font file was found; the built-in font is used.");
        }
        if (metrics == null)
        {
            path = null;
            metrics = Load(Raylib.GetFontDefault(), owned: false);
        }

        Array.Fill(latin, -1);
        var font = metrics.Font;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int cp = font.Glyphs[i].Value;
            if (cp >= 0 && cp < latin.Length) latin[cp] = i;
            else others.TryAdd(cp, i);
        }
        standIn = Lookup('?');
        if (standIn < 0) standIn = 0;
    }

    /// <summary>Width of one line at <paramref name="size"/> pixels (any unit: it scales linearly).</summary>
    public float Measure(string text, float size)
    {
        var preferred = FallbackFor(text);
        float width = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int g = GlyphAt(text, ref i, preferred, out var from);
            if (g >= 0) width += from.metrics.Glyphs[g].Advance * size * from.sizeScale / from.metrics.Size;
        }
        return width;
    }

    /// <summary>Whether a character is drawn from one of the fonts rather than as the stand-in '?'.</summary>
    public bool Covers(int codepoint)
    {
        if (path == null || isFallback) return Lookup(codepoint) >= 0;
        var other = Fallback();
        if (Lookup(codepoint) >= 0 && !MainLacks().Contains(codepoint)) return true;
        return other != null && other.Lookup(codepoint) >= 0;
    }

    /// <summary>Whether the fallback font has been read (a text needed it).</summary>
    public bool FallbackLoaded => fallbackAtlas != null;

    /// <summary>Draws one line with its box's top left at <paramref name="topLeft"/>, in render pixels.</summary>
    public void Draw(string text, Vector2 topLeft, float pixelSize, Color color)
    {
        var preferred = FallbackFor(text);
        float pen = topLeft.X;
        for (int i = 0; i < text.Length; i++)
        {
            int g = GlyphAt(text, ref i, preferred, out var from);
            if (g < 0) continue;
            pen += from.DrawOne(g, new Vector2(pen, topLeft.Y + from.baselineShift * pixelSize), pixelSize * from.sizeScale, color);
        }
    }

    /// <summary>Draws one glyph of this atlas with its pen at <paramref name="pen"/>; answers its advance.</summary>
    private float DrawOne(int g, Vector2 pen, float pixelSize, Color color)
    {
        var face = FaceFor(pixelSize);
        float k = pixelSize / face.Size;
        if (g < face.Glyphs.Length)
        {
            ref readonly var glyph = ref face.Glyphs[g];
            var src = glyph.Source;
            float pad = face.Padding;
            if (src.Width > 2 * pad && src.Height > 2 * pad)
            {
                var dest = new Rectangle(pen.X + (glyph.OffsetX - pad) * k, pen.Y + (glyph.OffsetY - pad) * k, src.Width * k, src.Height * k);
                Raylib.DrawTexturePro(face.Font.Texture, src, dest, Vector2.Zero, 0f, color);
            }
        }
        return metrics.Glyphs[g].Advance * pixelSize / metrics.Size;
    }

    /// <summary>The characters a fallback font may add: Greek and Cyrillic (with the Ukrainian letters).</summary>
    internal static IEnumerable<int> FallbackCandidates()
    {
        for (int c = 0x370; c <= 0x3FF; c++) yield return c;
        for (int c = 0x400; c <= 0x45F; c++) yield return c;
        yield return 0x490;
        yield return 0x491;
    }

    /// <summary>The fallback font's file: the font in the folder "fallback" beside the main one.</summary>
    internal static string? FallbackPathFor(string? mainPath)
    {
        var folder = mainPath == null ? null : Path.GetDirectoryName(mainPath);
        return folder == null ? null : DesktopHost.FindFont(Path.Combine(folder, "fallback"));
    }

    private HashSet<int>? mainLacks;
    private FontCoverage? mainCoverage;

    /// <summary>The characters of the main set that the main file has no glyph for (raylib would draw its empty box).</summary>
    private HashSet<int> MainLacks()
    {
        if (mainLacks != null) return mainLacks;
        try
        {
            mainCoverage = FontCoverage.Read(path!);
            mainLacks = new HashSet<int>(codepoints.Where(c => !mainCoverage.Has(c)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"The font '{path}' could not be read for its characters: {e.Message}");
            mainLacks = [];
        }
        return mainLacks;
    }

    private FontAtlas? Fallback()
    {
        if (fallbackTried || isFallback) return fallbackAtlas;
        fallbackTried = true;
        var file = FallbackPathFor(path);
        if (file == null || path == null) return null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            var lacks = MainLacks();
            var main = mainCoverage;
            if (main == null) return null;
            var other = FontCoverage.Read(file);
            // The fallback draws a whole text that needs it, so its letters, figures and marks match.
            var set = codepoints.Concat(FallbackCandidates()).Where(other.Has).Distinct().Order().ToArray();
            if (set.Length == 0) return null;
            var atlas = new FontAtlas(file, null, set, isFallback: true);
            if (atlas.path == null)
            {
                atlas.Dispose();
                return null;
            }
            foreach (int c in lacks.Where(other.Has))
            {
                if (c < latin.Length) latin[c] = -1;
                else others.Remove(c);
            }
            atlas.sizeScale = main.XHeight > 0 && other.XHeight > 0 ? main.XHeight / other.XHeight : 1f;
            atlas.baselineShift = main.Baseline - other.Baseline * atlas.sizeScale;
            fallbackAtlas = atlas;
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Fallback font read for {set.Length} characters in {clock.Elapsed.TotalMilliseconds:F0} ms: {Path.GetFileName(file)}"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"The fallback font '{file}' could not be read: {e.Message}");
        }
        return fallbackAtlas;
    }

    public void Dispose()
    {
        fallbackAtlas?.Dispose();
        fallbackAtlas = null;
        foreach (var face in faces)
        {
            if (face is { Owned: true }) Raylib.UnloadFont(face.Font);
        }
        Array.Clear(faces);
        // The metrics face has glyph data only, and no texture for UnloadFont to tell it by.
        if (metrics is { Owned: true }) Raylib.UnloadFontData(metrics.Font.Glyphs, metrics.Font.GlyphCount);
        prepared?.Dispose();
    }

    private Face FaceFor(float pixelSize)
    {
        if (path == null) return metrics;
        int index = AtlasSizes.Length - 1;
        for (int i = 0; i < AtlasSizes.Length; i++)
        {
            if (AtlasSizes[i] >= pixelSize * 0.98f)
            {
                index = i;
                break;
            }
        }
        return FaceAt(index) ?? metrics;
    }

    private Face? FaceAt(int index)
    {
        if (faces[index] != null || path == null) return faces[index];
        var font = prepared?.TakeFont(AtlasSizes[index]) ?? Raylib.LoadFontEx(path, AtlasSizes[index], codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount != codepoints.Length || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
            Log.Warning($"The font '{path}' could not be loaded at {AtlasSizes[index]} px.");
            return null;
        }
        faces[index] = Load(font, owned: true);
        return faces[index];
    }

    /// <summary>
    /// The advances of the metrics size, without its atlas: measuring needs only them, and text
    /// drawn at that size loads the face itself. Its glyphs have no source, so it never draws.
    /// </summary>
    private Face? MetricsFace()
    {
        var glyphs = prepared != null ? prepared.TakeMetrics(MetricsSize) : null;
        if (glyphs == null)
        {
            byte[] data;
            try
            {
                data = File.ReadAllBytes(path!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The font '{path}' could not be read: {e.Message}");
                return null;
            }
            fixed (byte* file = data)
            fixed (int* cps = codepoints)
            {
                glyphs = Raylib.LoadFontData(file, data.Length, MetricsSize, cps, codepoints.Length, FontType.Default);
            }
            if (glyphs == null)
            {
                Log.Warning($"The font '{path}' could not be loaded at {MetricsSize} px.");
                return null;
            }
        }
        var advances = new Glyph[codepoints.Length];
        for (int i = 0; i < codepoints.Length; i++)
        {
            var info = glyphs[i];
            advances[i] = new Glyph(info.OffsetX, info.OffsetY, info.AdvanceX != 0 ? info.AdvanceX : info.Image.Width, default);
            Raylib.UnloadImage(info.Image);
            glyphs[i].Image = default;
        }
        // Freed by UnloadFont like any face: no texture and no rectangles to go with it.
        var font = new Font { BaseSize = MetricsSize, GlyphCount = codepoints.Length, Glyphs = glyphs };
        return new Face { Font = font, Owned = true, Glyphs = advances, Size = MetricsSize, Padding = 0 };
    }

    private static Face Load(Font font, bool owned)
    {
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        // raylib keeps a picture of every glyph besides the atlas, for drawing text into images on
        // the CPU, which we never do: a megabyte for the larger faces. UnloadFont skips the freed ones.
        if (owned)
        {
            for (int i = 0; i < font.GlyphCount; i++)
            {
                Raylib.UnloadImage(font.Glyphs[i].Image);
                font.Glyphs[i].Image = default;
            }
        }
        float padding = font.GlyphPadding;
        var glyphs = new Glyph[font.GlyphCount];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            float advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width;
            glyphs[i] = new Glyph(info.OffsetX, info.OffsetY, advance,
                new Rectangle(rec.X - padding, rec.Y - padding, rec.Width + 2 * padding, rec.Height + 2 * padding));
        }
        return new Face { Font = font, Owned = owned, Glyphs = glyphs, Size = font.BaseSize, Padding = padding };
    }

    /// <summary>
    /// The fallback atlas when <paramref name="text"/> holds a character the main font has not (read
    /// then, the first time); null when the main font draws it all.
    /// </summary>
    private FontAtlas? FallbackFor(string text)
    {
        if (isFallback || path == null) return null;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (cp < 128) continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (Lookup(cp) < 0) return Fallback();
        }
        return null;
    }

    /// <summary>
    /// The glyph of the character at <paramref name="i"/> (advancing past a surrogate pair) and the
    /// atlas it is in, <paramref name="preferred"/> first; -1 for controls.
    /// </summary>
    private int GlyphAt(string text, ref int i, FontAtlas? preferred, out FontAtlas from)
    {
        from = this;
        int cp = text[i];
        if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            cp = char.ConvertToUtf32(text[i], text[i + 1]);
            i++;
        }
        if (cp < 32 || cp == 127) return -1;
        if (preferred != null && preferred.Lookup(cp) is int h and >= 0)
        {
            from = preferred;
            return h;
        }
        int g = Lookup(cp);
        return g >= 0 ? g : standIn;
    }

    private int Lookup(int cp)
    {
        if (cp < latin.Length) return latin[cp];
        return others.TryGetValue(cp, out var g) ? g : -1;
    }

    /// <summary>The characters every face holds.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        // Typographic punctuation and the few symbols texts use.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122]);
        // The French ligatures, which Latin-1 left out.
        list.AddRange([0x152, 0x153]);
        return list.ToArray();
    }
}

/// <summary>
/// Faces of a TTF rasterised and packed into atlas images on any thread, without the window: what
/// takes the time in loading a font. Only making the texture needs the window's thread
/// (<see cref="TakeFont"/>). Whatever is not taken is freed on <see cref="Dispose"/>.
/// </summary>
public sealed unsafe class PreparedFaces : IDisposable
{
    // raylib's own padding for TTF atlases, so that a prepared face is the face LoadFontEx makes.
    private const int Padding = 4;

    private sealed class Face
    {
        public int Size;
        public int Count;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
    }

    private readonly List<Face> faces = new();
    private GlyphInfo* metrics;
    private int metricsSize;
    private int metricsCount;

    private PreparedFaces(string? path) => Path = path;

    /// <summary>The file the faces come from; null when there is none.</summary>
    public string? Path { get; }

    /// <summary>
    /// The faces of these pixel sizes. A face that cannot be made is left out (the atlas then loads it
    /// itself, and says why it cannot); with no file there are none.
    /// </summary>
    public static PreparedFaces Prepare(string? ttfPath, IEnumerable<int> sizes, int? metricsSize = null)
    {
        var prepared = new PreparedFaces(ttfPath);
        if (ttfPath == null) return prepared;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(ttfPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return prepared;
        }
        var codepoints = FontAtlas.Codepoints();
        fixed (byte* file = data)
        fixed (int* cps = codepoints)
        {
            foreach (int size in sizes)
            {
                var glyphs = Raylib.LoadFontData(file, data.Length, size, cps, codepoints.Length, FontType.Default);
                if (glyphs == null) continue;
                Rectangle* recs = null;
                var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
                if (atlas.Data == null || recs == null)
                {
                    Raylib.UnloadFontData(glyphs, codepoints.Length);
                    if (recs != null) Raylib.MemFree(recs);
                    Raylib.UnloadImage(atlas);
                    continue;
                }
                prepared.faces.Add(new Face { Size = size, Count = codepoints.Length, Glyphs = glyphs, Recs = recs, Atlas = atlas });
            }
            if (metricsSize is int m)
            {
                prepared.metrics = Raylib.LoadFontData(file, data.Length, m, cps, codepoints.Length, FontType.Default);
                prepared.metricsSize = m;
                prepared.metricsCount = codepoints.Length;
            }
        }
        return prepared;
    }

    /// <summary>The glyph data of the metrics size, without an atlas; null when it was not prepared. The caller owns it.</summary>
    public GlyphInfo* TakeMetrics(int size)
    {
        lock (faces)
        {
            if (metrics == null || metricsSize != size) return null;
            var taken = metrics;
            metrics = null;
            return taken;
        }
    }

    /// <summary>
    /// The face of this size as a font with its texture, on the window's thread; null when it was not
    /// prepared. The caller owns the font (UnloadFont frees it).
    /// </summary>
    public Font? TakeFont(int size)
    {
        lock (faces)
        {
            int i = faces.FindIndex(f => f.Size == size);
            if (i < 0) return null;
            var face = faces[i];
            faces.RemoveAt(i);
            var texture = Raylib.LoadTextureFromImage(face.Atlas);
            Raylib.UnloadImage(face.Atlas);
            return new Font
            {
                BaseSize = face.Size,
                GlyphCount = face.Count,
                GlyphPadding = Padding,
                Texture = texture,
                Recs = face.Recs,
                Glyphs = face.Glyphs,
            };
        }
    }

    public void Dispose()
    {
        lock (faces)
        {
            foreach (var face in faces)
            {
                Raylib.UnloadImage(face.Atlas);
                Raylib.UnloadFontData(face.Glyphs, face.Count);
                Raylib.MemFree(face.Recs);
            }
            faces.Clear();
            if (metrics != null) Raylib.UnloadFontData(metrics, metricsCount);
            metrics = null;
        }
    }
}
