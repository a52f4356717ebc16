using Raylib_cs;

namespace Platform.Desktop.Rendering;

/// <summary>
/// The bars around the letterboxed picture, filled with the scene's backdrop art: the art scaled to
/// cover the whole window, centred, rasterised at a fraction of that size so that drawing it back up
/// blurs it, and dimmed, so the game's own picture stays what the eye goes to.
/// </summary>
internal static class LetterboxBars
{
    /// <summary>The backdrop is rasterised at this fraction of its drawn size: soft, and cheap to make.</summary>
    public const int BlurDivisor = 12;

    /// <summary>The backdrop's tint: the art a little darker than in the picture.</summary>
    public static readonly Color Dim = new(212, 212, 212, 255);

    /// <summary>How wide the shadow the picture casts on the bars is, as a share of the picture's smaller side.</summary>
    public const float ShadowShare = 0.03f;
    public static readonly Color Shadow = new(0, 0, 0, 70);

    public readonly record struct Area(int X, int Y, int Width, int Height);

    /// <summary>The parts of the render surface outside the picture (none when the picture fills it).</summary>
    public static int Bars(in Letterbox box, Span<Area> into)
    {
        int n = 0;
        int x0 = (int)box.X, y0 = (int)box.Y, x1 = (int)(box.X + box.Width), y1 = (int)(box.Y + box.Height);
        int w = box.RenderWidth, h = box.RenderHeight;
        if (box.Width <= 0 || box.Height <= 0 || w <= 0 || h <= 0) return 0;
        if (y0 > 0) into[n++] = new Area(0, 0, w, y0);
        if (y1 < h) into[n++] = new Area(0, y1, w, h - y1);
        if (x0 > 0) into[n++] = new Area(0, y0, x0, y1 - y0);
        if (x1 < w) into[n++] = new Area(x1, y0, w - x1, y1 - y0);
        return n;
    }

    /// <summary>The art of this size scaled to cover the whole surface, centred: left, top, width, height.</summary>
    public static Rectangle Cover(in Letterbox box, float artWidth, float artHeight)
    {
        if (!(artWidth > 0) || !(artHeight > 0)) return default;
        float scale = MathF.Max(box.RenderWidth / artWidth, box.RenderHeight / artHeight);
        float w = artWidth * scale, h = artHeight * scale;
        return new Rectangle((box.RenderWidth - w) * 0.5f, (box.RenderHeight - h) * 0.5f, w, h);
    }

    /// <summary>The raster the blurred backdrop is drawn from, for a cover of this size.</summary>
    public static (int Width, int Height) RasterFor(Rectangle cover) =>
        (SizeBuckets.RoundUp(cover.Width / BlurDivisor), SizeBuckets.RoundUp(cover.Height / BlurDivisor));

    /// <summary>Draws the texture over the bars only, then the picture's soft shadow on them.</summary>
    public static void Draw(in Letterbox box, Texture2D texture, Rectangle cover)
    {
        Span<Area> bars = stackalloc Area[4];
        int count = Bars(box, bars);
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        for (int i = 0; i < count; i++)
        {
            var bar = bars[i];
            WindowSurface.Scissor(bar.X, bar.Y, bar.Width, bar.Height, box.RenderHeight);
            Raylib.DrawTexturePro(texture, source, cover, System.Numerics.Vector2.Zero, 0f, Dim);
        }
        WindowSurface.EndScissor();
        int s = Math.Max(1, (int)(MathF.Min(box.Width, box.Height) * ShadowShare));
        int x0 = (int)box.X, y0 = (int)box.Y, x1 = (int)(box.X + box.Width), y1 = (int)(box.Y + box.Height);
        var clear = new Color(0, 0, 0, 0);
        if (x0 > 0) Raylib.DrawRectangleGradientH(x0 - s, y0, s, y1 - y0, clear, Shadow);
        if (x1 < box.RenderWidth) Raylib.DrawRectangleGradientH(x1, y0, s, y1 - y0, Shadow, clear);
        if (y0 > 0) Raylib.DrawRectangleGradientV(x0, y0 - s, x1 - x0, s, clear, Shadow);
        if (y1 < box.RenderHeight) Raylib.DrawRectangleGradientV(x0, y1, x1 - x0, s, Shadow, clear);
    }
}
