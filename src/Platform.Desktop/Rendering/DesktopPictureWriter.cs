using System.Numerics;
using Platform.Rendering;
using Platform.Storage;
using Raylib_cs;

namespace Platform.Desktop.Rendering;

/// <summary>
/// Writes camera pictures as PNG files: the picture is drawn into an off-screen target of its own
/// size with a renderer of its own (so the window's frame and its art sizes are left alone), read
/// back as 24-bit RGB and exported. Needs the window's GL context: call it on the frame thread.
/// </summary>
public sealed class DesktopPictureWriter : IPictureWriter, IDisposable
{
    private readonly SpriteLibrary sprites;
    private readonly ContentCache? cache;
    private readonly Art.RasterWorkerCommand? rasterWorker;
    private readonly string? fontPath;
    // Made with the first picture: most runs write none, and a start need not pay for it.
    private DesktopRenderer? renderer;

    /// <param name="fontPath">The game's font, for lettering on a picture (its score and day); none draws the window library's own.</param>
    public DesktopPictureWriter(SpriteLibrary sprites, ContentCache? cache = null, Art.RasterWorkerCommand? rasterWorker = null, string? fontPath = null)
    {
        this.fontPath = fontPath;
        this.sprites = sprites;
        this.cache = cache;
        this.rasterWorker = rasterWorker;
    }

    public bool WritePng(CameraPicture picture, string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"The picture could not be saved: {e.Message}");
            return false;
        }

        int w = picture.Width, h = picture.Height;
        var target = Raylib.LoadRenderTexture(w, h);
        if (target.Id == 0)
        {
            Log.Warning("The picture could not be saved: no off-screen target.");
            return false;
        }
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            // Its worker ends as soon as the picture is drawn: pictures are few and far between.
            renderer ??= new DesktopRenderer(fontPath, sprites, cache, null,
                rasterWorker == null ? null : new Art.RasterWorkerClient(rasterWorker, TimeSpan.Zero), stillPictures: true);
            renderer.BeginFrame(new Letterbox(0, 0, w, h, 1f, w, h) { RenderWidth = w, RenderHeight = h });
            picture.Draw(renderer, Vector2.Zero, 1f);
            renderer.EndFrame();
            Raylib.EndTextureMode();

            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                // GL keeps the target bottom row first.
                Raylib.ImageFlipVertical(ref image);
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
                bool ok = Raylib.ExportImage(image, full);
                if (ok) Log.Info($"Picture saved to {full}");
                else Log.Warning($"The picture could not be saved to {full}.");
                return ok;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    public void Dispose() => renderer?.Dispose();
}
