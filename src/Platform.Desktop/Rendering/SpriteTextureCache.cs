using Platform.Desktop.Art;
using Platform.Rendering;
using Raylib_cs;

namespace Platform.Desktop.Rendering;

/// <summary>
/// Textures of the SVG art, one per (sprite, raster size). A sprite is rasterised at the size it is
/// drawn in window pixels, rounded up by <see cref="SizeBuckets"/>; when the window's scale changes
/// new sizes are rasterised and the old ones age out.
/// <para>
/// A frame first <see cref="Request"/>s every size it will draw, then <see cref="RasterizePending"/>
/// rasterises the missing ones side by side on the thread pool and uploads them, then the frame
/// draws with <see cref="TryGet"/>. A sprite with no texture yet is always rasterised in its first
/// frame; a new size of a sprite that already has one waits while this frame's pixel budget is spent
/// and draws with its nearest texture meanwhile, so a tween through many sizes never stalls a frame.
/// </para>
/// </summary>
internal sealed unsafe class SpriteTextureCache : IDisposable
{
    private const long PixelBudgetPerFrame = 1_500_000;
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
        public string? Path;
        public bool Failed;
    }

    private struct Job
    {
        public Sprite Sprite;
        public SpriteTextures Set;
        public int Width;
        public int Height;
        public byte[]? Pixels;
        public string? Error;
    }

    private readonly Dictionary<Sprite, SpriteTextures> sprites = new(ReferenceEqualityComparer.Instance);
    private readonly Func<Sprite, string?> pathOf;
    private readonly List<Job> pending = new();
    private long frame;
    private long bytes;
    private long pixelsThisFrame;

    public SpriteTextureCache(Func<Sprite, string?> pathOf) => this.pathOf = pathOf;

    public int TextureCount { get; private set; }
    public long Bytes => bytes;

    /// <summary>Notes that the sprite will be drawn from a raster of this size in this frame.</summary>
    public void Request(Sprite sprite, int width, int height)
    {
        var set = SetOf(sprite);
        if (set.Failed) return;
        var entries = set.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Width == width && entries[i].Height == height)
            {
                entries[i].LastUsedFrame = frame;
                return;
            }
        }
        bool firstOfSprite = entries.Count == 0;
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            if (ReferenceEquals(p.Sprite, sprite))
            {
                if (p.Width == width && p.Height == height) return;
                // One raster of a sprite it has never drawn is enough to draw it this frame.
                firstOfSprite = false;
            }
        }
        long pixels = (long)width * height;
        if (!firstOfSprite && pixelsThisFrame + pixels > PixelBudgetPerFrame) return;
        pixelsThisFrame += pixels;
        pending.Add(new Job { Sprite = sprite, Set = set, Width = width, Height = height });
    }

    /// <summary>Rasterises every requested size at once, in parallel, and uploads the textures.</summary>
    public void RasterizePending()
    {
        if (pending.Count == 0) return;
        var jobs = pending.ToArray();
        pending.Clear();
        if (jobs.Length == 1) Rasterize(ref jobs[0]);
        else Parallel.For(0, jobs.Length, i => Rasterize(ref jobs[i]));

        foreach (ref var job in jobs.AsSpan())
        {
            if (job.Pixels == null)
            {
                job.Set.Failed = true;
                Log.Error($"The art of the sprite '{job.Sprite.Name}' could not be drawn: {job.Error}");
                continue;
            }
            Upload(ref job);
        }
    }

    /// <summary>The texture of exactly this size when there is one, else the sprite's nearest; false when it has none.</summary>
    public bool TryGet(Sprite sprite, int width, int height, out Texture2D texture)
    {
        texture = default;
        if (!sprites.TryGetValue(sprite, out var set) || set.Entries.Count == 0) return false;
        var entries = set.Entries;
        Entry best = entries[0];
        double bestScore = double.MaxValue;
        double want = Math.Log((double)width * height);
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Width == width && e.Height == height)
            {
                best = e;
                break;
            }
            double score = Math.Abs(Math.Log((double)e.Width * e.Height) - want);
            if (score < bestScore)
            {
                bestScore = score;
                best = e;
            }
        }
        best.LastUsedFrame = frame;
        texture = best.Texture;
        return true;
    }

    /// <summary>Closes a frame: resets the budget and drops the least recently used textures when over the memory budget.</summary>
    public void EndFrame()
    {
        frame++;
        pixelsThisFrame = 0;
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
            Raylib.UnloadTexture(oldest.Texture);
            owner.Entries.Remove(oldest);
            bytes -= (long)oldest.Width * oldest.Height * 4;
            TextureCount--;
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
        pending.Clear();
        bytes = 0;
        TextureCount = 0;
    }

    private SpriteTextures SetOf(Sprite sprite)
    {
        if (sprites.TryGetValue(sprite, out var set)) return set;
        set = new SpriteTextures { Path = pathOf(sprite) };
        if (set.Path == null || !File.Exists(set.Path))
        {
            set.Failed = true;
            Log.Error($"No art file for the sprite '{sprite.Name}'; it is not drawn.");
        }
        sprites.Add(sprite, set);
        return set;
    }

    /// <summary>CPU work only, safe on any thread: each call has its own SVG document and surface.</summary>
    private static void Rasterize(ref Job job)
    {
        try
        {
            var rgba = SvgRasterizer.RasterizeRgba(job.Set.Path!, job.Width, job.Height);
            BleedIntoTransparent(rgba, job.Width, job.Height);
            job.Pixels = rgba;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or InvalidOperationException or UnauthorizedAccessException)
        {
            job.Error = e.Message;
        }
    }

    private void Upload(ref Job job)
    {
        Texture2D texture;
        fixed (byte* pixels = job.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = job.Width,
                Height = job.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id == 0)
        {
            Log.Error($"The texture for the sprite '{job.Sprite.Name}' could not be made at {job.Width}x{job.Height}.");
            return;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        // Edge texels must not pick up the opposite edge when filtered.
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        job.Set.Entries.Add(new Entry { Texture = texture, Width = job.Width, Height = job.Height, LastUsedFrame = frame });
        bytes += (long)job.Width * job.Height * 4;
        TextureCount++;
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
