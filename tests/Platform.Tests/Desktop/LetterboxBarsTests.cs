/*
 * Checks the geometry around the letterboxed picture: the plain bars that fill the rest of the
 * window, and the blurred backdrop drawn large enough to cover it. Both tests first get a box from
 * Letterbox and hand it to LetterboxBars, which works in render pixels.
 */
using Platform.Desktop;
using Platform.Desktop.Rendering;

namespace Platform.Tests.Desktop;

public class LetterboxBarsTests
{
    [Theory]
    // window (screen coordinates), render pixels -> bars expected
    [InlineData(540, 960, 540, 960, 0)]        // the game's shape: no bars
    [InlineData(1200, 500, 1200, 500, 2)]      // wide: left and right
    [InlineData(1200, 500, 2400, 1000, 2)]     // wide at a scale of 2
    [InlineData(480, 1000, 720, 1500, 2)]      // tall at 1.5: above and below
    [InlineData(541, 960, 541, 960, 1)]        // one spare column, on the right
    public void The_bars_and_the_picture_tile_the_window_exactly(int ww, int wh, int rw, int rh, int expected)
    {
        var box = Letterbox.FitScaled(ww, wh, rw, rh);
        Span<LetterboxBars.Area> bars = stackalloc LetterboxBars.Area[4];
        int n = LetterboxBars.Bars(box, bars);
        Assert.Equal(expected, n);
        Assert.Equal(n > 0, box.HasBars);

        // Every pixel is in the picture or in exactly one bar.
        var covered = new int[rw * rh];
        // The box edges are expected on whole render pixels, so the casts to int lose nothing.
        for (int y = (int)box.Y; y < (int)(box.Y + box.Height); y++)
            for (int x = (int)box.X; x < (int)(box.X + box.Width); x++) covered[y * rw + x]++;
        foreach (var bar in bars[..n])
        {
            Assert.True(bar.Width > 0 && bar.Height > 0);
            for (int y = bar.Y; y < bar.Y + bar.Height; y++)
                for (int x = bar.X; x < bar.X + bar.Width; x++) covered[y * rw + x]++;
        }
        // A count of 0 would be a gap and 2 an overlap. At 541x960 the picture takes columns 0 to
        // 539 and the single bar takes column 540.
        Assert.All(covered, c => Assert.Equal(1, c));
    }

    [Theory]
    [InlineData(1200, 500)]
    [InlineData(480, 1000)]
    [InlineData(3840, 1080)]
    public void The_backdrop_covers_the_whole_window_centred_with_its_aspect_kept_and_is_rasterised_small(int rw, int rh)
    {
        var box = Letterbox.Fit(rw, rh);
        // The larger of the two ratios sets the size: 1200x500 needs 1200 / 1080, giving about
        // 1200 x 2133 with Y near -817.
        var cover = LetterboxBars.Cover(box, 1080, 1920);
        Assert.True(cover.X <= 0.01f && cover.Y <= 0.01f && cover.X + cover.Width >= rw - 0.01f && cover.Y + cover.Height >= rh - 0.01f);
        // Holds only when the overhang is equal on both sides.
        Assert.Equal(rw, cover.X * 2 + cover.Width, 1);
        Assert.Equal(rh, cover.Y * 2 + cover.Height, 1);
        Assert.Equal(1080f / 1920f, cover.Width / cover.Height, 4);
        var (w, h) = LetterboxBars.RasterFor(cover);
        // The raster, scaled back up by the divisor, may exceed the cover by a fifth plus 8 raster
        // pixels.
        Assert.True(w * LetterboxBars.BlurDivisor < cover.Width * 1.2f + 8 * LetterboxBars.BlurDivisor, $"raster {w} wide for {cover.Width}");
        Assert.True(h * LetterboxBars.BlurDivisor < cover.Height * 1.2f + 8 * LetterboxBars.BlurDivisor, $"raster {h} high for {cover.Height}");
    }
}
