using System.Diagnostics;
using Platform.Desktop.Art;
using Platform.Rendering;
using Raylib_cs;

namespace Platform.Desktop.Rendering;

/// <summary>
/// Textures of the SVG art, one per (sprite, raster size). A sprite is rasterised at the size it is
/// drawn in window pixels, rounded up by <see cref="SizeBuckets"/>; when the window's scale changes
/// new sizes are rasterised and the old ones age out. Rasterising is slow, so past a small time
/// budget per frame a sprite that already has some texture draws with its nearest one and gets its
/// exact size on a later frame; a sprite with no texture yet is always rasterised at once.
/// </summary>
internal sealed unsafe class SpriteTextureCache : IDisposable
{
    private const double RasterBudgetMs = 6.0;
    private const long ByteBudget = 192L * 1024 * 1024;

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Width;
        public int Height;
        public long LastUsedFrame;
    }

    private sealed class SpriteTextures
    {
        public readonly List<Entry> Entries = new(4);
        public bool Failed;
    }

    private readonly Dictionary<Sprite, SpriteTextures> sprites = new(ReferenceEqualityComparer.Instance);
    private readonly Func<Sprite, string?> pathOf;
    private readonly Stopwatch rasterClock = new();
    private long frame;
    private long bytes;
    private double rasterMsThisFrame;

    public SpriteTextureCache(Func<Sprite, string?> pathOf) => this.pathOf = pathOf;

    public int TextureCount { get; private set; }
    public long Bytes => bytes;

    /// <summary>A texture for the sprite, ideally of exactly this raster size; false when the art cannot be drawn.</summary>
    public bool TryGet(Sprite sprite, int width, int height, out Texture2D texture, out bool exact)
    {
        texture = default;
        exact = false;
        if (!sprites.TryGetValue(sprite, out var set))
        {
            set = new SpriteTextures();
            sprites.Add(sprite, set);
        }
        if (set.Failed) return false;

        var entries = set.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Width == width && e.Height == height)
            {
                e.LastUsedFrame = frame;
                texture = e.Texture;
                exact = true;
                return true;
            }
        }

        if (entries.Count == 0 || rasterMsThisFrame < RasterBudgetMs)
        {
            var made = Rasterize(sprite, set, width, height);
            if (made != null)
            {
                texture = made.Texture;
                exact = true;
                return true;
            }
            if (set.Failed || entries.Count == 0) return false;
        }

        var nearest = Nearest(entries, width, height);
        nearest.LastUsedFrame = frame;
        texture = nearest.Texture;
        return true;
    }

    /// <summary>Closes a frame: resets the raster budget and drops the least recently used textures when over budget.</summary>
    public void EndFrame()
    {
        frame++;
        rasterMsThisFrame = 0;
        if (bytes <= ByteBudget) return;
        long target = ByteBudget * 3 / 4;
        while (bytes > target)
        {
            Entry? oldest = null;
            SpriteTextures? owner = null;
            foreach (var set in sprites.Values)
            {
                foreach (var e in set.Entries)
                {
                    if (e.LastUsedFrame >= frame - 1) continue;
                    if (oldest == null || e.LastUsedFrame < oldest.LastUsedFrame)
                    {
                        oldest = e;
                        owner = set;
                    }
                }
            }
            if (oldest == null || owner == null) break;
            Unload(owner, oldest);
        }
    }

    public void Dispose()
    {
        foreach (var set in sprites.Values)
        {
            foreach (var e in set.Entries) Raylib.UnloadTexture(e.Texture);
            set.Entries.Clear();
        }
        sprites.Clear();
        bytes = 0;
        TextureCount = 0;
    }

    private Entry? Rasterize(Sprite sprite, SpriteTextures set, int width, int height)
    {
        var path = pathOf(sprite);
        if (path == null || !File.Exists(path))
        {
            set.Failed = true;
            Log.Error($"No art file for the sprite '{sprite.Name}'; it is not drawn.");
            return null;
        }
        rasterClock.Restart();
        try
        {
            var rgba = SvgRasterizer.RasterizeRgba(path, width, height);
            BleedIntoTransparent(rgba, width, height);
            Texture2D texture;
            fixed (byte* pixels = rgba)
            {
                var image = new Image
                {
                    Data = pixels,
                    Width = width,
                    Height = height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                texture = Raylib.LoadTextureFromImage(image);
            }
            if (texture.Id == 0)
            {
                Log.Error($"The texture for the sprite '{sprite.Name}' could not be made at {width}x{height}.");
                return null;
            }
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            // Edge texels must not pick up the opposite edge when filtered.
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            var entry = new Entry { Texture = texture, Width = width, Height = height, LastUsedFrame = frame };
            set.Entries.Add(entry);
            bytes += (long)width * height * 4;
            TextureCount++;
            return entry;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or InvalidOperationException)
        {
            set.Failed = true;
            Log.Error($"The art of the sprite '{sprite.Name}' could not be drawn: {e.Message}");
            return null;
        }
        finally
        {
            rasterMsThisFrame += rasterClock.Elapsed.TotalMilliseconds;
        }
    }

    private void Unload(SpriteTextures owner, Entry entry)
    {
        Raylib.UnloadTexture(entry.Texture);
        owner.Entries.Remove(entry);
        bytes -= (long)entry.Width * entry.Height * 4;
        TextureCount--;
    }

    private static Entry Nearest(List<Entry> entries, int width, int height)
    {
        Entry best = entries[0];
        double bestScore = double.MaxValue;
        double want = Math.Log((double)width * height);
        foreach (var e in entries)
        {
            double score = Math.Abs(Math.Log((double)e.Width * e.Height) - want);
            if (score < bestScore)
            {
                bestScore = score;
                best = e;
            }
        }
        return best;
    }

    /// <summary>
    /// Gives fully transparent texels the colour of an opaque neighbour. Straight-alpha art has black
    /// in its empty texels, which bilinear filtering would smear into a dark rim around every shape.
    /// </summary>
    internal static void BleedIntoTransparent(byte[] rgba, int width, int height)
    {
        int stride = width * 4;
        for (int y = 0; y < height; y++)
        {
            int row = y * stride;
            for (int x = 0; x < width; x++)
            {
                int i = row + x * 4;
                if (rgba[i + 3] != 0) continue;
                int from = -1;
                if (x > 0 && rgba[i - 4 + 3] != 0) from = i - 4;
                else if (x + 1 < width && rgba[i + 4 + 3] != 0) from = i + 4;
                else if (y > 0 && rgba[i - stride + 3] != 0) from = i - stride;
                else if (y + 1 < height && rgba[i + stride + 3] != 0) from = i + stride;
                if (from < 0) continue;
                rgba[i] = rgba[from];
                rgba[i + 1] = rgba[from + 1];
                rgba[i + 2] = rgba[from + 2];
            }
        }
    }
}
