/*
 * Checks that WindowIcon.Read turns icon files into RGBA images and skips those it cannot read.
 * The test writes one good and one broken PNG to a scratch folder, names a third that does not
 * exist, and frees the images it gets back.
 */
using Platform.Desktop;
using Raylib_cs;
using SkiaSharp;

namespace Platform.Tests.Desktop;

public class WindowIconTests
{
    [Fact]
    public void Reads_each_readable_png_as_rgba_and_leaves_out_missing_and_broken_files()
    {
        using var folder = new ScratchFolder();
        // An RGB picture without alpha: the window library takes RGBA only.
        var rgb = Path.Combine(folder.Path, "icon-16.png");
        using (var bitmap = new SKBitmap(new SKImageInfo(16, 16, SKColorType.Rgb888x, SKAlphaType.Opaque)))
        {
            bitmap.Erase(new SKColor(10, 200, 30));
            using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(rgb, png.ToArray());
        }
        var broken = Path.Combine(folder.Path, "icon-32.png");
        File.WriteAllText(broken, "not a picture");
        var missing = Path.Combine(folder.Path, "icon-48.png");

        // The good file sits between the two bad ones, so neither failure may end the reading
        // early.
        var images = WindowIcon.Read([missing, rgb, broken]);
        try
        {
            var image = Assert.Single(images);
            Assert.Equal((16, 16), (image.Width, image.Height));
            Assert.Equal(PixelFormat.UncompressedR8G8B8A8, image.Format);
        }
        finally
        {
            WindowIcon.Free(images);
        }
        Assert.Empty(WindowIcon.Read([]));
    }
}
