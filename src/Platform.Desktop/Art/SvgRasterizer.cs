using SkiaSharp;
using Svg.Skia;

namespace Platform.Desktop.Art;

/// <summary>
/// Turns SVG art into pixels at whatever size the window needs. The output is straight
/// (non-premultiplied) RGBA8888, row-major with the top row first, the layout an RGBA texture
/// upload expects.
/// </summary>
public static class SvgRasterizer
{
    /// <summary>Renders the SVG file stretched to exactly <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static byte[] RasterizeRgba(string svgPath, int width, int height)
    {
        CheckSize(width, height);
        var pixels = new byte[width * height * 4];
        RasterizeRgba(svgPath, width, height, pixels);
        return pixels;
    }

    /// <summary>Renders the SVG file into <paramref name="destination"/>, which holds exactly <paramref name="width"/> × <paramref name="height"/> × 4 bytes.</summary>
    public static void RasterizeRgba(string svgPath, int width, int height, Span<byte> destination)
    {
        using var svg = LoadFile(svgPath);
        Render(svg, svgPath, width, height, destination);
    }

    /// <summary>Renders SVG markup held in memory; <paramref name="sourceName"/> only names it in errors.</summary>
    public static byte[] RasterizeRgbaFromText(string svgText, int width, int height, string sourceName = "<svg text>")
    {
        CheckSize(width, height);
        var pixels = new byte[width * height * 4];
        using var svg = LoadText(svgText, sourceName);
        Render(svg, sourceName, width, height, pixels);
        return pixels;
    }

    /// <summary>Renders the SVG file and writes it as a PNG (for tools and previews).</summary>
    public static void SavePng(string svgPath, int width, int height, string pngPath)
    {
        var rgba = RasterizeRgba(svgPath, width, height);
        SavePng(rgba, width, height, pngPath);
    }

    /// <summary>Writes straight RGBA8888 pixels as a PNG.</summary>
    public static void SavePng(byte[] rgba, int width, int height, string pngPath)
    {
        CheckSize(width, height);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"Expected {width * height * 4} bytes for {width}x{height}, got {rgba.Length}.", nameof(rgba));

        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap();
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            if (!bitmap.InstallPixels(info, handle.AddrOfPinnedObject(), info.RowBytes))
                throw new InvalidOperationException("Could not wrap the pixels for PNG encoding.");
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100)
                ?? throw new InvalidOperationException($"PNG encoding failed for '{pngPath}'.");
            var dir = Path.GetDirectoryName(Path.GetFullPath(pngPath));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            using var file = File.Create(pngPath);
            data.SaveTo(file);
        }
        finally
        {
            handle.Free();
        }
    }

    /// <summary>The picture's own size in SVG user units (the viewBox, or width/height when given).</summary>
    public static (float Width, float Height) NaturalSize(string svgPath)
    {
        using var svg = LoadFile(svgPath);
        var rect = PictureOf(svg, svgPath).CullRect;
        return (rect.Width, rect.Height);
    }

    private static SKSvg LoadFile(string svgPath)
    {
        ArgumentNullException.ThrowIfNull(svgPath);
        if (!File.Exists(svgPath))
            throw new FileNotFoundException($"SVG file not found: '{svgPath}'.", svgPath);
        return LoadText(File.ReadAllText(svgPath), svgPath);
    }

    private static SKSvg LoadText(string svgText, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(svgText);
        var svg = new SKSvg();
        try
        {
            // The parser is lenient with some malformed input, so a missing picture counts as broken too.
            svg.FromSvg(svgText);
        }
        catch (Exception ex)
        {
            svg.Dispose();
            throw new InvalidDataException($"SVG '{sourceName}' could not be parsed: {ex.Message}", ex);
        }
        return svg;
    }

    private static SKPicture PictureOf(SKSvg svg, string sourceName)
    {
        var picture = svg.Picture
            ?? throw new InvalidDataException($"SVG '{sourceName}' could not be parsed into a picture.");
        var rect = picture.CullRect;
        if (!(rect.Width > 0 && rect.Height > 0))
            throw new InvalidDataException($"SVG '{sourceName}' has no size (missing or empty viewBox).");
        return picture;
    }

    private static unsafe void Render(SKSvg svg, string sourceName, int width, int height, Span<byte> destination)
    {
        CheckSize(width, height);
        var outInfo = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        if (destination.Length != outInfo.BytesSize)
            throw new ArgumentException($"Expected {outInfo.BytesSize} bytes for {width}x{height}, got {destination.Length}.", nameof(destination));
        var picture = PictureOf(svg, sourceName);
        var cull = picture.CullRect;

        // Skia draws into premultiplied surfaces only; read back as unpremultiplied afterwards.
        var premulInfo = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(premulInfo)
            ?? throw new InvalidOperationException($"Could not create a {width}x{height} drawing surface.");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(width / cull.Width, height / cull.Height);
        canvas.Translate(-cull.Left, -cull.Top);
        canvas.DrawPicture(picture);
        canvas.Flush();

        fixed (byte* pixels = destination)
        {
            if (!surface.ReadPixels(outInfo, (IntPtr)pixels, outInfo.RowBytes, 0, 0))
                throw new InvalidOperationException($"Could not read back the pixels of '{sourceName}'.");
        }
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(width <= 0 ? nameof(width) : nameof(height), "Width and height must be positive.");
    }
}
