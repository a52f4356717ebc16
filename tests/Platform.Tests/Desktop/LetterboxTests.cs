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
        var (left, top, width, height) = box.RectToRender(new Rect(0, 0, 1080, 160));
        Assert.Equal(352, left, 3);
        Assert.Equal(1024 - 160 * box.Scale, top, 3);
        Assert.Equal(576, width, 3);
        Assert.Equal(160 * box.Scale, height, 3);
    }

    [Theory]
    // window in screen coordinates, render pixels, screen scale -> the same picture as at scale 1, scale times the pixels
    [InlineData(540, 960, 1)]      // the default window
    [InlineData(540, 960, 1.5)]
    [InlineData(540, 960, 2)]
    [InlineData(1600, 600, 1)]     // wide: bars left and right
    [InlineData(1600, 600, 1.5)]
    [InlineData(1600, 600, 2)]
    [InlineData(500, 1300, 1)]     // tall: bars above and below
    [InlineData(500, 1300, 1.5)]
    [InlineData(500, 1300, 2)]
    public void A_scaled_screen_draws_the_picture_at_the_same_size_in_more_pixels(int ww, int wh, double screenScale)
    {
        float s = (float)screenScale;
        int rw = (int)MathF.Round(ww * s), rh = (int)MathF.Round(wh * s);
        var plain = Letterbox.Fit(ww, wh);
        var box = Letterbox.FitScaled(ww, wh, rw, rh);

        // The art is rasterised for the real pixels...
        Assert.Equal(plain.Scale * s, box.Scale, 4);
        Assert.Equal((rw, rh), (box.RenderWidth, box.RenderHeight));
        // ...and the picture covers the same part of the window, to a pixel.
        Assert.Equal(plain.X * s, box.X, 1.01);
        Assert.Equal(plain.Y * s, box.Y, 1.01);
        Assert.Equal(plain.Width * s, box.Width, 1.01);
        Assert.Equal(plain.Height * s, box.Height, 1.01);
        Assert.True(box.X >= 0 && box.Y >= 0 && box.X + box.Width <= rw && box.Y + box.Height <= rh);
        Assert.Equal(plain.HasBars, box.HasBars);
    }

    [Theory]
    // window (screen coordinates), render pixels, pointer (screen coordinates) -> game screen pixels
    [InlineData(540, 960, 1080, 1920, 270, 480, 540, 960)]       // scale 2: the middle is the middle
    [InlineData(540, 960, 1080, 1920, 0, 960, 0, 0)]             // bottom left corner
    [InlineData(540, 960, 810, 1440, 135, 240, 270, 1440)]       // scale 1.5
    [InlineData(1600, 600, 3200, 1200, 800, 300, 540, 960)]      // wide at 2: middle
    [InlineData(1600, 600, 3200, 1200, 631, 0, 0, 1920)]         // the picture's top left corner (631 = 1262 / 2)
    [InlineData(1600, 600, 3200, 1200, 300, 300, -1059.2, 960)]   // on the left bar
    [InlineData(1600, 600, 2400, 900, 1500, 300, 2779.7, 960)]   // scale 1.5, on the right bar
    [InlineData(500, 1300, 1000, 2600, 250, 650, 540, 960)]      // tall at 2: middle
    [InlineData(500, 1300, 1000, 2600, 250, 100, 540, 2147.9)]   // on the top bar: above the picture
    [InlineData(500, 1300, 750, 1950, 250, 1250, 540, -336.5)]   // scale 1.5, on the bottom bar
    public void Maps_the_pointer_of_a_scaled_window_to_the_game(int ww, int wh, int rw, int rh, float px, float py, float sx, float sy)
    {
        var box = Letterbox.FitScaled(ww, wh, rw, rh);
        var screen = box.WindowToScreen(new Vector2(px, py));
        // Within a game pixel: the picture's edges sit on whole render pixels.
        Assert.Equal(sx, screen.X, 1.0);
        Assert.Equal(sy, screen.Y, 1.0);
        bool inside = screen.X >= 0 && screen.X <= 1080 && screen.Y >= 0 && screen.Y <= 1920;
        bool onPicture = px * box.PointerScaleX >= box.X && px * box.PointerScaleX <= box.X + box.Width
            && py * box.PointerScaleY >= box.Y && py * box.PointerScaleY <= box.Y + box.Height;
        Assert.Equal(onPicture, inside);
        var back = box.ScreenToWindow(screen);
        Assert.Equal(px, back.X, 0.01);
        Assert.Equal(py, back.Y, 0.01);
    }

    [Theory]
    [InlineData(0, 600, 0, 1200)]
    [InlineData(800, 600, 0, 0)]
    [InlineData(800, 0, 1600, 0)]
    public void A_window_or_framebuffer_with_no_area_gives_an_empty_picture(int ww, int wh, int rw, int rh)
    {
        var box = Letterbox.FitScaled(ww, wh, rw, rh);
        Assert.Equal(0, box.Width);
        Assert.False(box.HasBars);
        Assert.Equal(Vector2.Zero, box.WindowToScreen(new Vector2(10, 10)));
    }
}
