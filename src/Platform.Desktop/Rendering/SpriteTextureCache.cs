using System.Runtime.InteropServices;
using Platform.Desktop.Art;
using Platform.Rendering;
using Platform.Storage;
using Raylib_cs;

namespace Platform.Desktop.Rendering;

/// <summary>
/// Textures of the SVG art, one per (sprite, raster size). A sprite is rasterised at the size it is
/// drawn in render pixels, rounded up by <see cref="SizeBuckets"/>; when the window's scale changes
/// new sizes are rasterised and the old ones are freed once they have gone unused for a while.
/// The memory held is bounded by a budget that follows the window's size (a few screens' worth of
/// art), not by a fixed figure, so a small window holds little.
/// <para>
/// Rasters come from the content cache when one is given and holds this sprite at this size made
/// from the same SVG bytes by the same rasteriser; every new raster is written to it.
/// </para>
/// <para>
/// A frame first <see cref="Request"/>s every size it will draw, then <see cref="RasterizePending"/>
/// rasterises the missing ones side by side on the thread pool and uploads them, then the frame
/// draws with <see cref="TryGet"/>. A sprite with no texture yet is always rasterised in its first
/// frame; a new size of a sprite that already has one waits while this frame's pixel budget is spent
/// and draws with its nearest texture meanwhile, so a tween through many sizes never stalls a frame.
/// </para>
/// <para>
/// With a raster worker (<see cref="RasterWorker"/>) the missing rasters are drawn in that process,
/// so Skia never loads into this one. A sprite's first raster is waited for in its frame; a new size
/// of a sprite already drawn is not: the sprite keeps its nearest texture until the worker's reply is
/// taken in a later frame. Whatever the worker cannot do is drawn here instead.
/// </para>
/// <para>
/// A missing size smaller than one the sprite already has is made only once it has been asked for
/// in <see cref="SteadySizes.Frames"/> drawn frames in a row: a tween's passing sizes are drawn from the
/// larger texture meanwhile, so a scale animation does not rasterise (and start a worker for) sizes
/// it has left before they would arrive. A larger size is made at once, since a smaller texture
/// stretched up looks blurred.
/// </para>
/// </summary>
internal sealed unsafe class SpriteTextureCache : IDisposable
{
    private const long PixelBudgetPerFrame = 1_500_000;
    /// <summary>Screens' worth of RGBA art kept at most: the picture, its popups and a tween's sizes.</summary>
    internal const int ScreensOfArt = 6;
    internal const long MinByteBudget = 24L * 1024 * 1024;
    /// <summary>Frames a size of a sprite may go unused, while the sprite has a newer one, before it is freed.</summary>
    internal const long StaleAfterFrames = 180;
    /// <summary>Drawn frames a sprite may go undrawn before all its textures are freed.</summary>
    internal const long UnusedAfterFrames = 600;
    internal const string CacheKind = "art";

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
        /// <summary>The digest of the SVG's bytes and of the rasteriser, made once, off the main thread.</summary>
        public string? Stamp;
    }

    private struct Job
    {
        public Sprite Sprite;
        public SpriteTextures Set;
        public int Width;
        public int Height;
        /// <summary>Native memory, so that a raster never reaches the managed heap: freed as soon as it is uploaded.</summary>
        public byte* Pixels;
        public bool Loaded;
        public string? Error;

        public readonly int ByteCount => Width * Height * 4;
        public readonly Span<byte> PixelSpan => new(Pixels, ByteCount);
    }

    private readonly Dictionary<Sprite, SpriteTextures> sprites = new(ReferenceEqualityComparer.Instance);
    private readonly Func<Sprite, string?> pathOf;
    private readonly ContentCache? cache;
    private long byteBudget = MinByteBudget;
    private readonly List<Job> pending = new();
    private readonly RasterWorkerClient? worker;
    /// <summary>Rasters sent to the worker and not taken back yet, by request id; each owns its pixel memory.</summary>
    private readonly Dictionary<int, Job> drawing = new();
    private readonly List<RasterWorkerClient.Reply> replies = new();
    private int lastRequestId;
    private readonly SteadySizes waiting = new();

    /// <summary>How long a frame waits for a sprite's first raster before the worker is given up.</summary>
    internal static readonly TimeSpan FirstRasterWait = TimeSpan.FromSeconds(10);
    private long frame;
    private long bytes;
    private long pixelsThisFrame;
    // Rasters were freed or textures unloaded: the C heap is trimmed at the end of a frame, at most twice a second.
    private bool trimWanted;
    private long trimAfterFrame;
    internal const long FramesBetweenTrims = 30;

    /// <param name="worker">The process that rasterises, which this cache then owns; null rasterises in this one.</param>
    /// <param name="stillPictures">
    /// Every raster is waited for in its frame: for pictures drawn once, where a stand-in size would
    /// be saved as it is.
    /// </param>
    public SpriteTextureCache(Func<Sprite, string?> pathOf, ContentCache? cache = null, RasterWorkerClient? worker = null, bool stillPictures = false)
    {
        this.pathOf = pathOf;
        this.cache = cache;
        this.stillPictures = stillPictures;
        this.worker = worker;
    }

    private readonly bool stillPictures;

    /// <summary>The worker's side of things, for tests; null without one.</summary>
    internal RasterWorkerClient? Worker => worker;

    /// <summary>
    /// Stamps of SVG files (by full path) worked out by <see cref="StampsOf"/> before this cache was
    /// made; a sprite whose file has one here does not read and hash its file in the frame that first
    /// draws it. Files not in it are stamped when first drawn, as always.
    /// </summary>
    public IReadOnlyDictionary<string, string>? StampsAhead { get; set; }

    /// <summary>
    /// The stamps of every SVG file under <paramref name="artRoot"/>, for <see cref="StampsAhead"/>:
    /// made on a thread that is otherwise idle while the window opens. A file that cannot be read is
    /// left out (its sprite then says so when it is drawn).
    /// </summary>
    public static Dictionary<string, string> StampsOf(string artRoot)
    {
        var stamps = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(artRoot)) return stamps;
        foreach (var file in Directory.EnumerateFiles(artRoot, "*.svg", SearchOption.AllDirectories))
        {
            try
            {
                var full = Path.GetFullPath(file);
                stamps[full] = StampOf(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return stamps;
    }

    public int TextureCount { get; private set; }
    public long Bytes => bytes;
    public long ByteBudget => byteBudget;

    /// <summary>Rasters asked for and not made yet: a frame drawn now would still change.</summary>
    public int PendingCount => pending.Count + drawing.Count + waiting.Count;

    /// <summary>Rasters read from the content cache and rasters made, since the start.</summary>
    public int CacheHits => cacheHits;
    public int Rasterized => rasterized;

    /// <summary>Of <see cref="Rasterized"/>, those the worker drew.</summary>
    public int RasterizedByWorker { get; private set; }

    private int cacheHits;
    private int rasterized;

    /// <summary>The budget for a window of this size in pixels.</summary>
    internal static long BudgetFor(int windowWidth, int windowHeight) =>
        Math.Max(MinByteBudget, (long)ScreensOfArt * Math.Max(1, windowWidth) * Math.Max(1, windowHeight) * 4);

    /// <summary>Sizes the memory budget for the window as it is now.</summary>
    public void SetWindowSize(int width, int height) => byteBudget = BudgetFor(width, height);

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
        foreach (var d in drawing.Values)
        {
            if (ReferenceEquals(d.Sprite, sprite) && d.Width == width && d.Height == height) return;
        }
        long pixels = (long)width * height;
        if (!firstOfSprite && pixelsThisFrame + pixels > PixelBudgetPerFrame) return;
        pixelsThisFrame += pixels;
        pending.Add(new Job { Sprite = sprite, Set = set, Width = width, Height = height });
    }

    /// <summary>Rasterises every requested size at once, in parallel, and uploads the textures.</summary>
    public void RasterizePending()
    {
        TakeWorkerReplies();
        if (pending.Count == 0) return;
        var jobs = pending.ToArray();
        pending.Clear();
        List<int>? firstRasters = null;
        try
        {
            // Allocated here rather than on the pool's threads, whose own native heaps would keep the freed pages.
            foreach (ref var job in jobs.AsSpan()) job.Pixels = (byte*)NativeMemory.Alloc((nuint)job.ByteCount);
            // The cache first, on this thread: reading a raster back is quick, and a start whose art is
            // all cached then needs no other thread. What it does not hold goes to the worker, or is
            // drawn here side by side.
            var misses = new List<int>(jobs.Length);
            for (int i = 0; i < jobs.Length; i++)
            {
                if (ReadCached(ref jobs[i]) || ReadLargerCached(ref jobs[i])) continue;
                if (!SteadyEnough(ref jobs[i]))
                {
                    FreePixels(ref jobs[i]);
                    continue;
                }
                if (worker != null && worker.TrySend(++lastRequestId, jobs[i].Set.Path!, jobs[i].Width, jobs[i].Height, jobs[i].Pixels))
                {
                    if (stillPictures || jobs[i].Set.Entries.Count == 0) (firstRasters ??= new()).Add(lastRequestId);
                    drawing.Add(lastRequestId, jobs[i]);
                    jobs[i].Pixels = null;
                    continue;
                }
                misses.Add(i);
            }
            RasterizeHere(jobs, misses);
            foreach (ref var job in jobs.AsSpan())
            {
                if (job.Pixels != null) Finish(ref job);
            }
        }
        finally
        {
            foreach (ref var job in jobs.AsSpan()) FreePixels(ref job);
            trimWanted = true;
        }
        if (firstRasters != null)
        {
            worker!.WaitFor(firstRasters, FirstRasterWait);
            TakeWorkerReplies();
        }
    }

    /// <summary>Size steps above a sprite's first missing size that the content cache is looked in for a stand-in: about 16 times the size, as a popup grows from a tenth.</summary>
    internal const int StandInSteps = 24;

    /// <summary>
    /// For a size not in the content cache, of a sprite with no texture at least as large, a larger
    /// size of it that the cache holds (the size it comes to rest at after a growing tween, say) is
    /// read instead and stands in; the size asked for is then made once it stays (see
    /// <see cref="SteadyEnough"/>). The job becomes that larger size. False when no such size is kept.
    /// </summary>
    private bool ReadLargerCached(ref Job job)
    {
        if (cache == null || stillPictures || job.Error != null || HasStandIn(job.Set, job.Width, job.Height)) return false;
        int width = job.Width, height = job.Height;
        for (int step = 0; step < StandInSteps; step++)
        {
            int next = SizeBuckets.RoundUp(width + 1);
            if (next <= width) break;
            width = next;
            height = SizeBuckets.RoundUp((float)job.Height * width / job.Width);
            int length = width * height * 4;
            byte* pixels = null;
            bool read = cache.TryReadInto(CacheKind, CacheKey(job.Set.Path!, width, height), job.Set.Stamp!, n =>
            {
                if (n != length) return default;
                pixels = (byte*)NativeMemory.Alloc((nuint)length);
                return new Span<byte>(pixels, length);
            });
            if (!read)
            {
                NativeMemory.Free(pixels);
                continue;
            }
            NativeMemory.Free(job.Pixels);
            job.Pixels = pixels;
            job.Width = width;
            job.Height = height;
            job.Loaded = true;
            cacheHits++;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Whether a missing raster is to be made now: always for a sprite with no texture at least as
    /// large; else once it has been asked for in <see cref="SteadySizes.Frames"/> drawn frames in a row.
    /// </summary>
    private bool SteadyEnough(ref Job job)
    {
        if (stillPictures) return true;
        return !HasStandIn(job.Set, job.Width, job.Height) || waiting.Ready(job.Set, job.Width, job.Height, frame);
    }

    /// <summary>Whether the sprite has a texture at least this large, to be drawn scaled down meanwhile.</summary>
    private static bool HasStandIn(SpriteTextures set, int width, int height)
    {
        foreach (var e in set.Entries)
        {
            if (e.Width >= width && e.Height >= height) return true;
        }
        return false;
    }

    /// <summary>Uploads what the worker has drawn since the last frame, and draws here what it could not.</summary>
    private void TakeWorkerReplies()
    {
        if (worker == null || drawing.Count == 0) return;
        replies.Clear();
        worker.TakeReplies(replies);
        if (replies.Count == 0) return;
        var jobs = new Job[replies.Count];
        var lost = new List<int>();
        int n = 0;
        foreach (var reply in replies)
        {
            if (!drawing.Remove(reply.Id, out var job)) continue;
            if (reply.Kind == RasterWorkerClient.ReplyKind.Drawn)
            {
                job.Loaded = true;
                rasterized++;
                RasterizedByWorker++;
                cache?.Write(CacheKind, CacheKey(job.Set.Path!, job.Width, job.Height), job.Set.Stamp!, job.PixelSpan);
            }
            else if (reply.Kind == RasterWorkerClient.ReplyKind.Failed)
            {
                job.Error = reply.Error;
            }
            else
            {
                lost.Add(n);
            }
            jobs[n++] = job;
        }
        try
        {
            RasterizeHere(jobs, lost);
            for (int i = 0; i < n; i++) Finish(ref jobs[i]);
        }
        finally
        {
            for (int i = 0; i < n; i++) FreePixels(ref jobs[i]);
            trimWanted = true;
        }
    }

    /// <summary>Rasterises these jobs in this process, side by side when there are several.</summary>
    private void RasterizeHere(Job[] jobs, List<int> which)
    {
        if (which.Count == 1) Rasterize(ref jobs[which[0]]);
        else if (which.Count > 1) Parallel.For(0, which.Count, k => Rasterize(ref jobs[which[k]]));
    }

    /// <summary>Uploads a made raster; a failed one stops the sprite from being drawn, once logged.</summary>
    private void Finish(ref Job job)
    {
        if (!job.Loaded)
        {
            job.Set.Failed = true;
            Log.Error($"The art of the sprite '{job.Sprite.Name}' could not be drawn: {job.Error}");
            return;
        }
        Upload(ref job);
    }

    private static void FreePixels(ref Job job)
    {
        NativeMemory.Free(job.Pixels);
        job.Pixels = null;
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

    /// <summary>
    /// Closes a frame: resets the pixel budget, frees sizes a sprite no longer uses, and drops the
    /// least recently used textures while over the memory budget.
    /// </summary>
    public void EndFrame()
    {
        frame++;
        pixelsThisFrame = 0;
        waiting.Forget(frame);
        if (frame % 30 == 0) FreeStaleSizes();
        FreeOverBudget();
        worker?.CloseIfIdle();
        if (trimWanted && frame >= trimAfterFrame)
        {
            trimWanted = false;
            trimAfterFrame = frame + FramesBetweenTrims;
            NativeHeap.Trim();
        }
    }

    private void FreeOverBudget()
    {
        if (bytes <= byteBudget) return;
        long target = byteBudget * 3 / 4;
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
            Free(owner, oldest);
        }
    }

    /// <summary>Sizes of sprites no longer drawn at them go (see <see cref="IsStale"/>).</summary>
    private void FreeStaleSizes()
    {
        foreach (var set in sprites.Values)
        {
            var entries = set.Entries;
            long newest = 0;
            foreach (var e in entries) newest = Math.Max(newest, e.LastUsedFrame);
            for (int i = entries.Count - 1; i >= 0; i--)
            {
                if (IsStale(frame, entries[i].LastUsedFrame, newest)) Free(set, entries[i]);
            }
        }
    }

    /// <summary>
    /// A size of a sprite goes once unused for <see cref="StaleAfterFrames"/> drawn frames while the
    /// sprite has been drawn at another size since (the window was resized, a tween ended); every
    /// size goes once the sprite has not been drawn at all for <see cref="UnusedAfterFrames"/> (the
    /// scene that showed it is gone: the art comes back from the content cache when it is shown again).
    /// Frames that draw nothing new do not count, so a still picture keeps its art.
    /// </summary>
    internal static bool IsStale(long frame, long lastUsed, long spriteLastUsed) =>
        (lastUsed < spriteLastUsed && frame - lastUsed > StaleAfterFrames) || frame - spriteLastUsed > UnusedAfterFrames;

    private void Free(SpriteTextures owner, Entry entry)
    {
        trimWanted = true;
        Raylib.UnloadTexture(entry.Texture);
        owner.Entries.Remove(entry);
        bytes -= (long)entry.Width * entry.Height * 4;
        TextureCount--;
    }

    public void Dispose()
    {
        // The worker is stopped first: until then its reader may still write into the pixels it was given.
        worker?.Dispose();
        foreach (var id in drawing.Keys)
        {
            var job = drawing[id];
            FreePixels(ref job);
        }
        drawing.Clear();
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
        if (set.Path != null && StampsAhead != null && StampsAhead.TryGetValue(Path.GetFullPath(set.Path), out var stamp)) set.Stamp = stamp;
        if (set.Path == null || !File.Exists(set.Path))
        {
            set.Failed = true;
            Log.Error($"No art file for the sprite '{sprite.Name}'; it is not drawn.");
        }
        sprites.Add(sprite, set);
        return set;
    }

    /// <summary>Takes the job's pixels from the cache; false when they are still to be drawn (a failure is done: it has its error).</summary>
    private bool ReadCached(ref Job job)
    {
        try
        {
            var set = job.Set;
            set.Stamp ??= StampOf(set.Path!);
            if (!ReadRaster(cache, set.Path!, set.Stamp, job.Width, job.Height, job.PixelSpan)) return false;
            job.Loaded = true;
            cacheHits++;
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or InvalidOperationException or UnauthorizedAccessException)
        {
            job.Error = e.Message;
            return true;
        }
    }

    /// <summary>CPU work only, safe on any thread: each call has its own SVG document and surface.</summary>
    private void Rasterize(ref Job job)
    {
        try
        {
            MakeRaster(cache, job.Set.Path!, job.Set.Stamp!, job.Width, job.Height, job.PixelSpan);
            job.Loaded = true;
            Interlocked.Increment(ref rasterized);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or InvalidOperationException or UnauthorizedAccessException)
        {
            job.Error = e.Message;
        }
    }

    /// <summary>What a raster of this SVG file is made from: its bytes and the rasteriser.</summary>
    internal static string StampOf(string svgPath) => ContentCache.Digest(File.ReadAllBytes(svgPath)) + "|" + RasterizerStamp.Value;

    /// <summary>
    /// The art's pixels at this size: from the cache when it holds them under this stamp, else
    /// rasterised (with the transparent texels bled) and written to the cache.
    /// </summary>
    internal static byte[] LoadRaster(ContentCache? cache, string svgPath, string stamp, int width, int height, out bool fromCache)
    {
        var rgba = new byte[width * height * 4];
        fromCache = ReadRaster(cache, svgPath, stamp, width, height, rgba);
        if (!fromCache) MakeRaster(cache, svgPath, stamp, width, height, rgba);
        return rgba;
    }

    /// <summary>
    /// Reads the art's pixels at this size from the cache into <paramref name="rgba"/> (exactly
    /// width × height × 4 bytes, native memory in the game), when it holds them under this stamp.
    /// </summary>
    internal static bool ReadRaster(ContentCache? cache, string svgPath, string stamp, int width, int height, Span<byte> rgba) =>
        cache != null && rgba.Length == width * height * 4 && cache.TryReadInto(CacheKind, CacheKey(svgPath, width, height), stamp, rgba);

    /// <summary>Rasterises the art at this size into <paramref name="rgba"/> (the transparent texels bled) and writes it to the cache.</summary>
    internal static void MakeRaster(ContentCache? cache, string svgPath, string stamp, int width, int height, Span<byte> rgba)
    {
        RenderRaster(svgPath, width, height, rgba);
        cache?.Write(CacheKind, CacheKey(svgPath, width, height), stamp, rgba);
    }

    /// <summary>The art's pixels as a texture takes them: rasterised, the transparent texels bled. Loads Skia.</summary>
    internal static void RenderRaster(string svgPath, int width, int height, Span<byte> rgba)
    {
        SvgRasterizer.RasterizeRgba(svgPath, width, height, rgba);
        BleedIntoTransparent(rgba, width, height);
    }

    internal static string CacheKey(string svgPath, int width, int height) => $"{Path.GetFullPath(svgPath)}@{width}x{height}";

    /// <summary>
    /// What made a raster: our rasteriser's build and the SVG and Skia libraries' versions. The
    /// versions are those this build references, read without loading the libraries: a start whose
    /// art is all in the cache never needs them.
    /// </summary>
    internal static readonly Lazy<string> RasterizerStamp = new(() =>
        string.Join("|",
            typeof(SpriteTextureCache).Assembly.ManifestModule.ModuleVersionId,
            ReferencedVersion("SkiaSharp"),
            ReferencedVersion("Svg.Skia")));

    internal static Version? ReferencedVersion(string assemblyName) =>
        typeof(SpriteTextureCache).Assembly.GetReferencedAssemblies()
            .FirstOrDefault(a => string.Equals(a.Name, assemblyName, StringComparison.Ordinal))?.Version;

    private void Upload(ref Job job)
    {
        var image = new Image
        {
            Data = job.Pixels,
            Width = job.Width,
            Height = job.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var texture = Raylib.LoadTextureFromImage(image);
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
    internal static void BleedIntoTransparent(Span<byte> rgba, int width, int height)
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
