using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// The window's icon, from prebuilt PNGs of a few sizes (the desktop picks the one it shows in the
/// title bar, the task bar or the switcher). Decoding them takes a few milliseconds and needs no
/// window, so <see cref="Read"/> runs on another thread while the window opens and only
/// <see cref="Apply"/> on the window's. macOS has no window icons; there the bundle's icon is shown.
/// </summary>
internal static unsafe class WindowIcon
{
    /// <summary>The icon's pictures from these files, as 32-bit RGBA; files missing or unreadable are logged and left out.</summary>
    public static Image[] Read(IReadOnlyList<string> pngFiles)
    {
        var images = new Image[pngFiles.Count];
        int count = 0;
        foreach (var file in pngFiles)
        {
            if (!File.Exists(file))
            {
                Log.Warning($"The window icon {file} is missing.");
                continue;
            }
            var image = Raylib.LoadImage(file);
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                Log.Warning($"The window icon {file} cannot be read.");
                continue;
            }
            // The window library takes 32-bit RGBA only.
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            images[count++] = image;
        }
        Array.Resize(ref images, count);
        return images;
    }

    /// <summary>Sets the icon from pictures <see cref="Read"/> made, frees them, and answers how many were used.</summary>
    public static int Apply(Image[] images)
    {
        try
        {
            // The window library copies the pixels, so the images can go right after.
            if (images.Length > 0) fixed (Image* first = images) Raylib.SetWindowIcons(first, images.Length);
            return images.Length;
        }
        finally
        {
            Free(images);
        }
    }

    /// <summary>Frees pictures that are not to be applied (a start given up before its window).</summary>
    public static void Free(Image[] images)
    {
        foreach (var image in images) Raylib.UnloadImage(image);
    }
}
