using System.Numerics;
using Platform.Desktop;

namespace Platform.Tests.Desktop;

public class LetterboxTests
{
    [Theory]
    // window w, h -> picture x, y, w, h, scale
    [InlineData(540, 960, 0, 0, 540, 960, 0.5f)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920, 1f)]
    [InlineData(2160, 3840, 0, 0, 2160, 3840, 2f)]
    [InlineData(1280, 1024, 352, 0, 576, 1024, 1024f / 1920f)]  // wide: bars left and right
    [InlineData(1920, 1080, 656, 0, 608, 1080, 1080f / 1920f)]
    [InlineData(540, 1200, 0, 120, 540, 960, 0.5f)]            // tall: bars top and bottom
    [InlineData(541, 960, 0, 0, 540, 960, 0.5f)]               // an odd spare pixel stays on the right
    [InlineData(900, 700, 253, 0, 394, 700, 700f / 1920f)]
    public void Fits_the_picture_centred_with_its_aspect_kept(int ww, int wh, float x, float y, float w, float h, float scale)
    {
        var box = Letterbox.Fit(ww, wh);
        Assert.Equal(x, box.X);
        Assert.Equal(y, box.Y);
        Assert.Equal(w, box.Width);
        Assert.Equal(h, box.Height);
        Assert.Equal(scale, box.Scale, 5);
        Assert.True(box.X + box.Width <= ww && box.Y + box.Height <= wh);
    }

    [Fact]
    public void A_window_with_no_area_gives_an_empty_picture()
    {
        var box = Letterbox.Fit(0, 600);
        Assert.Equal(0, box.Width);
        Assert.Equal(Vector2.Zero, box.WindowToScreen(new Vector2(10, 10)));
    }

    [Theory]
    // window w, h, mouse x, y (window pixels, y down) -> screen x, y (y up)
    [InlineData(540, 960, 0, 0, 0, 1920)]
    [InlineData(540, 960, 540, 960, 1080, 0)]
    [InlineData(540, 960, 270, 300, 540, 1320)]
    [InlineData(1280, 1024, 640, 512, 540, 960)]
    [InlineData(1280, 1024, 352, 1024, 0, 0)]
    [InlineData(1280, 1024, 100, 512, -472.5, 960)]            // on the left bar: left of the picture
    [InlineData(540, 1200, 270, 60, 540, 2040)]                 // on the top bar: above the picture
    public void Maps_the_mouse_from_window_to_screen_pixels(int ww, int wh, float mx, float my, float sx, float sy)
    {
        var box = Letterbox.Fit(ww, wh);
        var screen = box.WindowToScreen(new Vector2(mx, my));
        Assert.Equal(sx, screen.X, 2);
        Assert.Equal(sy, screen.Y, 2);
        var back = box.ScreenToWindow(screen);
        Assert.Equal(mx, back.X, 2);
        Assert.Equal(my, back.Y, 2);
    }

    [Fact]
    public void Screen_rectangles_land_flipped_into_window_rectangles()
    {
        var box = Letterbox.Fit(1280, 1024);
        var (left, top, width, height) = box.RectToWindow(new Rect(0, 0, 1080, 160));
        Assert.Equal(352, left, 3);
        Assert.Equal(1024 - 160 * box.Scale, top, 3);
        Assert.Equal(576, width, 3);
        Assert.Equal(160 * box.Scale, height, 3);
    }
}
