/*
 * Checks five small parts of the desktop host: raster size buckets, colour bleeding into clear
 * texels, display detection, font choice and heap trimming. Each test calls its part directly and
 * shares no state with the others. Where a part needs input it gets plain values, delegates in
 * place of the environment, or a scratch folder, so no window is opened.
 */
using Platform.Desktop;
using Platform.Desktop.Rendering;
using Platform.Tests.Device;

namespace Platform.Tests.Desktop;

public class HostPartsTests
{
    [Fact]
    public void Raster_sizes_never_stretch_the_art_and_stay_within_an_eighth()
    {
        int previous = 0;
        for (float px = 0.5f; px <= 5000; px += 0.75f)
        {
            int bucket = SizeBuckets.RoundUp(px);
            Assert.InRange(bucket, SizeBuckets.Min, SizeBuckets.Max);
            Assert.True(bucket >= previous, $"buckets must grow with the size ({px})");
            if (px <= SizeBuckets.Max) Assert.True(bucket >= px - 1e-3f, $"{px} rounds down to {bucket}");
            // Above 64 a bucket may exceed the size by an eighth, plus one pixel for rounding: 100
            // allows up to 113.5.
            if (px > 64 && px <= SizeBuckets.Max) Assert.True(bucket <= px * 1.125f + 1, $"{px} rounds up too far to {bucket}");
            previous = bucket;
        }
        // Few distinct sizes over a tween from 100 to 400 pixels.
        var distinct = Enumerable.Range(100, 301).Select(p => SizeBuckets.RoundUp(p)).Distinct().Count();
        Assert.InRange(distinct, 10, 24);
        // Floats near 540 lie about 0.00006 apart, so 540.0001f really is a larger value, yet it
        // must not tip into the next bucket.
        Assert.Equal(SizeBuckets.RoundUp(540), SizeBuckets.RoundUp(540.0001f));
        Assert.Equal(SizeBuckets.Min, SizeBuckets.RoundUp(float.NaN));
    }

    [Fact]
    public void Transparent_texels_take_a_neighbours_colour_but_stay_transparent()
    {
        // 3x1: red opaque, empty, empty-far; and a fully empty row below.
        byte[] rgba =
        [
            255, 0, 0, 255,   0, 0, 0, 0,   0, 0, 0, 0,
            0, 0, 0, 0,       0, 0, 0, 0,   0, 0, 0, 0,
        ];
        // The array is edited in place. A row is 3 texels of 4 bytes, so byte 12 starts the second
        // row.
        SpriteTextureCache.BleedIntoTransparent(rgba, 3, 2);
        Assert.Equal(new byte[] { 255, 0, 0, 0 }, rgba[4..8]);    // beside red
        Assert.Equal(new byte[] { 255, 0, 0, 0 }, rgba[12..16]);  // below red
        // Two columns from red: colour that has just bled into the middle texel must not spread on
        // from there.
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, rgba[8..12]);     // no opaque neighbour
        Assert.Equal(255, rgba[3]);
    }

    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", false)]   // the window layer needs X; a Wayland desktop offers it as DISPLAY
    [InlineData(":0", "wayland-0", true)]
    public void A_display_is_one_the_window_layer_can_reach(string? display, string? wayland, bool expected)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        Assert.Equal(expected, DisplayProbe.HasDisplay(n => env.GetValueOrDefault(n), () => true));
        // The second delegate can veto: even with DISPLAY set to ":0" the answer is then false.
        Assert.False(DisplayProbe.HasDisplay(n => env.GetValueOrDefault(n), () => false));
    }

    [Fact]
    public void The_bold_cut_of_the_shipped_font_is_preferred()
    {
        using var folder = new ScratchFolder();
        foreach (var name in new[] { "Quicksand-Medium.ttf", "Quicksand-Bold.ttf", "Quicksand-Light.ttf", "OFL.txt" })
            File.WriteAllText(folder.File(name), "");
        // The files are empty, so the choice can rest only on their names.
        Assert.Equal(folder.File("Quicksand-Bold.ttf"), DesktopHost.FindFont(folder.Path));
        File.Delete(folder.File("Quicksand-Bold.ttf"));
        Assert.Equal(folder.File("Quicksand-Medium.ttf"), DesktopHost.FindFont(folder.Path));
        Assert.Null(DesktopHost.FindFont(Path.Combine(folder.Path, "missing")));
    }

    [Fact]
    public void The_c_heap_is_trimmed_where_the_c_library_can()
    {
        // glibc on Linux has malloc_trim; elsewhere the call is a no-op that says so.
        bool glibc = OperatingSystem.IsLinux() && !File.Exists("/lib/ld-musl-x86_64.so.1");
        Assert.Equal(glibc, Platform.Desktop.NativeHeap.Trim());
        // malloc_trim returns 0 when it released nothing, as a repeated call may, but Trim must
        // still give the same answer.
        Assert.Equal(glibc, Platform.Desktop.NativeHeap.Trim());
    }
}
