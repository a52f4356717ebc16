using Platform.Desktop.Rendering;
using Platform.Storage;
using Platform.Tests.Storage;

namespace Platform.Tests.Art;

/// <summary>Rasterised art kept between runs: used while the SVG is unchanged, never after it changed.</summary>
public sealed class ArtCacheTests : IDisposable
{
    private const string Red = """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 8 8"><rect width="8" height="8" fill="#f00"/></svg>""";
    private const string Blue = """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 8 8"><rect width="8" height="8" fill="#00f"/></svg>""";

    private readonly ScratchFolder folder = new();
    private readonly ContentCache cache;
    private readonly string svg;

    public ArtCacheTests()
    {
        cache = new ContentCache(Path.Combine(folder.Path, "cache"));
        svg = Path.Combine(folder.Path, "tile.svg");
    }

    public void Dispose() => folder.Dispose();

    private byte[] Load(int size, out bool fromCache) =>
        SpriteTextureCache.LoadRaster(cache, svg, SpriteTextureCache.StampOf(svg), size, size, out fromCache);

    [Fact]
    public void The_stamps_worked_out_ahead_are_each_svg_files_own_in_every_folder_below_the_art()
    {
        var art = Path.Combine(folder.Path, "art");
        Directory.CreateDirectory(Path.Combine(art, "ui"));
        File.WriteAllText(Path.Combine(art, "red.svg"), Red);
        File.WriteAllText(Path.Combine(art, "ui", "blue.svg"), Blue);
        File.WriteAllText(Path.Combine(art, "notes.txt"), Red);

        var stamps = SpriteTextureCache.StampsOf(art + Path.DirectorySeparatorChar + "." + Path.DirectorySeparatorChar);

        Assert.Equal(2, stamps.Count);
        var red = Path.Combine(art, "red.svg");
        var blue = Path.Combine(art, "ui", "blue.svg");
        Assert.Equal(SpriteTextureCache.StampOf(red), stamps[red]);
        Assert.Equal(SpriteTextureCache.StampOf(blue), stamps[blue]);
        Assert.NotEqual(stamps[red], stamps[blue]);
        Assert.Empty(SpriteTextureCache.StampsOf(Path.Combine(folder.Path, "no-art")));
    }

    [Fact]
    public void A_raster_is_made_once_then_read_back_until_the_svg_changes()
    {
        File.WriteAllText(svg, Red);
        var first = Load(16, out bool firstFromCache);
        var again = Load(16, out bool againFromCache);
        Assert.False(firstFromCache);
        Assert.True(againFromCache);
        Assert.Equal(first, again);
        Assert.Equal(255, first[0]);

        // Another size is another entry.
        Load(24, out bool otherSize);
        Assert.False(otherSize);

        // The art is redrawn: the stale raster is not used, the new one is made and kept.
        File.WriteAllText(svg, Blue);
        var changed = Load(16, out bool changedFromCache);
        Assert.False(changedFromCache);
        Assert.Equal(0, changed[0]);
        Assert.Equal(255, changed[2]);
        Load(16, out bool changedAgain);
        Assert.True(changedAgain);
    }

    [Fact]
    public void The_rasteriser_stamp_names_the_skia_and_svg_libraries_that_run()
    {
        // Read from the references, so it must agree with what is loaded when a raster is made.
        Assert.Equal(typeof(SkiaSharp.SKBitmap).Assembly.GetName().Version, SpriteTextureCache.ReferencedVersion("SkiaSharp"));
        Assert.Equal(typeof(Svg.Skia.SKSvg).Assembly.GetName().Version, SpriteTextureCache.ReferencedVersion("Svg.Skia"));
        Assert.Contains("|" + typeof(SkiaSharp.SKBitmap).Assembly.GetName().Version + "|", SpriteTextureCache.RasterizerStamp.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_cache_every_raster_is_made()
    {
        File.WriteAllText(svg, Red);
        var stamp = SpriteTextureCache.StampOf(svg);
        SpriteTextureCache.LoadRaster(null, svg, stamp, 8, 8, out bool a);
        SpriteTextureCache.LoadRaster(null, svg, stamp, 8, 8, out bool b);
        Assert.False(a);
        Assert.False(b);
    }

    [Theory]
    [InlineData(540, 960, SpriteTextureCache.MinByteBudget)]
    [InlineData(1080, 1920, 6L * 1080 * 1920 * 4)]
    [InlineData(2160, 3840, 6L * 2160 * 3840 * 4)]
    public void The_texture_budget_follows_the_window(int width, int height, long expected)
    {
        Assert.Equal(expected, SpriteTextureCache.BudgetFor(width, height));
    }

    [Theory]
    // The size drawn now stays, however old the sprite's other sizes are.
    [InlineData(1000, 1000, 1000, false)]
    // An older size goes only once unused for a while and only when a newer one is drawn.
    [InlineData(1000, 1000 - SpriteTextureCache.StaleAfterFrames, 1000, false)]
    [InlineData(1000, 999 - SpriteTextureCache.StaleAfterFrames, 1000, true)]
    [InlineData(1000, 500, 500, false)]
    // A sprite no longer drawn at all loses every size after a longer while.
    [InlineData(2000, 2000 - SpriteTextureCache.UnusedAfterFrames, 2000 - SpriteTextureCache.UnusedAfterFrames, false)]
    [InlineData(2000, 1999 - SpriteTextureCache.UnusedAfterFrames, 1999 - SpriteTextureCache.UnusedAfterFrames, true)]
    public void Art_no_longer_drawn_at_a_size_is_freed(long frame, long lastUsed, long spriteLastUsed, bool stale)
    {
        Assert.Equal(stale, SpriteTextureCache.IsStale(frame, lastUsed, spriteLastUsed));
    }
}
