/*
 * Checks SvgRasterizer through small pictures whose pixels can be worked out by hand. Most tests
 * pass markup to RasterizeRgbaFromText and look at the returned bytes, four to a pixel, through
 * the Pixel helper. The file-based calls are tested for what they add: the path in error messages
 * and the written PNG. Those tests use names with a fresh GUID in the temp folder, so runs do not
 * collide, and they delete what they wrote.
 */
using Platform.Desktop.Art;

namespace Platform.Tests.Art;

public class SvgRasterizerTests
{
    // A 4x4 picture: red left half, nothing on the right.
    private const string RedLeftHalf =
        """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 4 4"><rect x="0" y="0" width="2" height="4" fill="#ff0000"/></svg>""";

    /// <summary>
    /// Rows lie one after another without padding, four bytes to a pixel. At width 10, pixel (5, 1)
    /// starts at (1 * 10 + 5) * 4 = 60.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) Pixel(byte[] rgba, int width, int x, int y)
    {
        var i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(8, 2)]
    [InlineData(3, 7)]
    public void Output_is_stretched_to_exactly_the_asked_size(int width, int height)
    {
        var rgba = SvgRasterizer.RasterizeRgbaFromText(RedLeftHalf, width, height);

        Assert.Equal(width * height * 4, rgba.Length);
        for (var y = 0; y < height; y++)
        {
            // Only the outer columns are checked, because the colour edge may fall inside a pixel:
            // at width 3 it lies at 1.5, in the middle column. The 8x2 and 3x7 cases would leave
            // empty margins if the picture kept its proportions.
            Assert.Equal((255, 0, 0, 255), Pixel(rgba, width, 0, y));
            Assert.Equal((0, 0, 0, 0), Pixel(rgba, width, width - 1, y));
        }
    }

    [Fact]
    public void Rows_run_from_the_top_and_bytes_are_in_rgba_order()
    {
        const string svg =
            """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 10 10"><rect width="10" height="5" fill="#10c080"/></svg>""";
        var rgba = SvgRasterizer.RasterizeRgbaFromText(svg, 10, 10);

        // One unit is one pixel here, so row 1 lies in the filled upper half and row 8 below it.
        // The three channels differ, so a swapped byte order shows.
        Assert.Equal((0x10, 0xc0, 0x80, 255), Pixel(rgba, 10, 5, 1));
        Assert.Equal((0, 0, 0, 0), Pixel(rgba, 10, 5, 8));
    }

    [Fact]
    public void Half_transparent_colour_comes_back_unpremultiplied()
    {
        const string svg =
            """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 2 2"><rect width="2" height="2" fill="#ff8000" fill-opacity="0.5"/></svg>""";
        var (r, g, b, a) = Pixel(SvgRasterizer.RasterizeRgbaFromText(svg, 2, 2), 2, 1, 1);

        // Half of 255 is 127.5, so the range allows for rounding either way.
        Assert.InRange(a, 126, 129);
        // premultiplied output would halve the colour channels
        Assert.InRange(r, 253, 255);
        // Green is 128 in the markup. Stored premultiplied it is about 64, and dividing by the
        // alpha again can land a step or so off, hence a range.
        Assert.InRange(g, 126, 130);
        Assert.Equal(0, b);
    }

    [Fact]
    public void Edges_are_antialiased()
    {
        // a circle's rim must hold partly covered pixels, not only empty and full ones
        const string svg =
            """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 20 20"><circle cx="10" cy="10" r="9" fill="#000"/></svg>""";
        var rgba = SvgRasterizer.RasterizeRgbaFromText(svg, 20, 20);
        var partial = 0;
        // Starts at 3 and steps by 4 to visit the alpha bytes only. The colour bytes of a black
        // circle would tell nothing.
        for (var i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] is > 10 and < 245)
                partial++;
        }
        Assert.True(partial >= 8, $"only {partial} partly covered pixels");
    }

    [Fact]
    public void Missing_file_names_the_path()
    {
        var missing = Path.Combine(Path.GetTempPath(), $"no-such-art-{Guid.NewGuid():N}.svg");
        var ex = Assert.Throws<FileNotFoundException>(() => SvgRasterizer.RasterizeRgba(missing, 8, 8));
        Assert.Contains(missing, ex.Message);
    }

    /// <summary>
    /// Three ways to be broken: no markup, a tag cut off in the middle, and no text at all. Each
    /// must give the same exception type, not an empty picture.
    /// </summary>
    [Theory]
    [InlineData("this is not markup")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 4 4\"><rect width=\"4\"")]
    [InlineData("")]
    public void Broken_markup_is_reported_as_invalid_data(string text)
    {
        Assert.Throws<InvalidDataException>(() => SvgRasterizer.RasterizeRgbaFromText(text, 8, 8));
    }

    [Fact]
    public void Broken_file_is_reported_with_its_path()
    {
        var file = Path.Combine(Path.GetTempPath(), $"broken-art-{Guid.NewGuid():N}.svg");
        // Well-formed up to its end, but the elements are never closed.
        File.WriteAllText(file, "<svg xmlns=\"http://www.w3.org/2000/svg\"><g>");
        try
        {
            var ex = Assert.Throws<InvalidDataException>(() => SvgRasterizer.RasterizeRgba(file, 8, 8));
            Assert.Contains(file, ex.Message);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, 0)]
    [InlineData(-1, 4)]
    public void Non_positive_size_is_refused(int width, int height)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => SvgRasterizer.RasterizeRgbaFromText(RedLeftHalf, width, height));
    }

    [Fact]
    public void SavePng_writes_a_png_of_the_asked_size()
    {
        var svg = Path.Combine(Path.GetTempPath(), $"art-{Guid.NewGuid():N}.svg");
        // The PNG goes in a folder that does not exist yet, so SavePng has to create it.
        var png = Path.Combine(Path.GetTempPath(), $"art-{Guid.NewGuid():N}", "out.png");
        File.WriteAllText(svg, RedLeftHalf);
        try
        {
            SvgRasterizer.SavePng(svg, 33, 17, png);

            var bytes = File.ReadAllBytes(png);
            // After the 8-byte signature come 4 bytes of chunk length and 4 of chunk type, which
            // puts the width at 16 and the height at 20. Using 33 and 17 makes swapped sides fail.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
            // the IHDR chunk holds width and height big-endian right after the signature and chunk header
            Assert.Equal(33, (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19]);
            Assert.Equal(17, (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23]);
        }
        finally
        {
            File.Delete(svg);
            Directory.Delete(Path.GetDirectoryName(png)!, true);
        }
    }
}
