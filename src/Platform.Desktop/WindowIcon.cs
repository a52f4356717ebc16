using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// The window's icon, from prebuilt PNGs of a few sizes (the desktop picks the one it shows in the
/// title bar, the task bar or the switcher). Decoding small PNGs costs a few milliseconds, so this
/// runs before the first frame. macOS has no window icons; there the bundle's icon is shown.
/// </summary>
internal static unsafe class WindowIcon
{
    /// <summary>Sets the icon from these files and answers how many were used; files missing or unreadable are logged and left out.</summary>
    public static int Apply(IReadOnlyList<string> pngFiles)
    {
        if (pngFiles.Count == 0) return 0;
        var images = new List<Image>(pngFiles.Count);
        try
        {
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
                images.Add(image);
            }
            if (images.Count == 0) return 0;
            var array = images.ToArray();
            // The window library copies the pixels, so the images can go right after.
            fixed (Image* first = array) Raylib.SetWindowIcons(first, array.Length);
            return array.Length;
        }
        finally
        {
            foreach (var image in images) Raylib.UnloadImage(image);
        }
    }
}
