using System.Numerics;
using Platform.Rendering;
using Raylib_cs;
using Color = Platform.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Platform.Desktop.Rendering;

/// <summary>
/// Draws the game's screen (1080 x 1920 screen pixels, origin bottom left, y up) into the window
/// through the letterbox. Everything is clipped to the picture, so nothing spills onto the bars.
/// Set <see cref="BeginFrame"/> between BeginDrawing and EndDrawing.
/// </summary>
public sealed unsafe class DesktopRenderer : IRenderer, IDisposable
{
    private readonly SpriteTextureCache textures;
    private readonly FontAtlas font;
    private readonly List<ClipRect> clips = new();
    private Letterbox box;

    private readonly record struct ClipRect(int X, int Y, int Width, int Height);

    /// <param name="fontPath">The TTF to draw text with; null or a missing file falls back to raylib's own font.</param>
    /// <param name="sprites">Resolves a sprite to its SVG file.</param>
    public DesktopRenderer(string? fontPath, SpriteLibrary sprites)
    {
        textures = new SpriteTextureCache(s => sprites.PathOf(s.Name));
        font = new FontAtlas(fontPath);
    }

    public Letterbox Letterbox => box;

    /// <summary>Raster textures alive now (for diagnostics and tests).</summary>
    public int TextureCount => textures.TextureCount;

    public void BeginFrame(Letterbox letterbox)
    {
        box = letterbox;
        clips.Clear();
        clips.Add(new ClipRect((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height));
        ApplyClip();
    }

    public void EndFrame()
    {
        Raylib.EndScissorMode();
        clips.Clear();
        textures.EndFrame();
    }

    public void DrawSprite(Sprite sprite, Vector2 center, Vector2 size, float rotationDegrees, Color tint, Rect uv)
    {
        if (tint.A == 0 || size.X == 0 || size.Y == 0 || !(uv.Width > 0) || !(uv.Height > 0)) return;
        float scale = box.Scale;
        float drawW = MathF.Abs(size.X) * scale;
        float drawH = MathF.Abs(size.Y) * scale;
        if (drawW < 0.25f || drawH < 0.25f) return;

        // The raster is of the whole sprite; the part shown is uv of it.
        int rasterW = SizeBuckets.RoundUp(drawW / uv.Width);
        int rasterH = SizeBuckets.RoundUp(drawH / uv.Height);
        if (!textures.TryGet(sprite, rasterW, rasterH, out var texture, out _)) return;

        float texW = texture.Width, texH = texture.Height;
        var source = new Rectangle(uv.X * texW, (1f - uv.Y - uv.Height) * texH, uv.Width * texW, uv.Height * texH);
        // A negative size mirrors the picture.
        if (size.X < 0) source.Width = -source.Width;
        if (size.Y < 0) source.Height = -source.Height;
        var c = box.ScreenToWindow(center);
        var dest = new Rectangle(c.X, c.Y, drawW, drawH);
        // Screen angles turn anticlockwise with y up; the window's y runs down.
        Raylib.DrawTexturePro(texture, source, dest, new Vector2(drawW * 0.5f, drawH * 0.5f), -rotationDegrees, ToRaylib(tint));
    }

    public void DrawRect(Rect rect, Color color)
    {
        if (color.A == 0 || !(rect.Width > 0) || !(rect.Height > 0)) return;
        var (left, top, width, height) = box.RectToWindow(rect);
        Raylib.DrawRectangleRec(new Rectangle(left, top, width, height), ToRaylib(color));
    }

    public void DrawText(string text, Vector2 position, float fontSize, Color color, TextAlign align)
    {
        if (string.IsNullOrEmpty(text) || color.A == 0 || !(fontSize > 0)) return;
        float width = font.Measure(text, fontSize);
        float left = align switch
        {
            TextAlign.Center => position.X - width * 0.5f,
            TextAlign.Right => position.X - width,
            _ => position.X,
        };
        var bottomLeft = box.ScreenToWindow(new Vector2(left, position.Y));
        float pixelSize = fontSize * box.Scale;
        // Whole window pixels keep the glyphs sharp.
        font.Draw(text, new Vector2(MathF.Round(bottomLeft.X), MathF.Round(bottomLeft.Y - pixelSize)), pixelSize, ToRaylib(color));
    }

    public Vector2 MeasureText(string text, float fontSize) =>
        string.IsNullOrEmpty(text) || !(fontSize > 0) ? new Vector2(0, Math.Max(0, fontSize)) : new Vector2(font.Measure(text, fontSize), fontSize);

    public void PushClip(Rect rect)
    {
        var (left, top, width, height) = box.RectToWindow(rect);
        int x0 = (int)MathF.Round(left), y0 = (int)MathF.Round(top);
        int x1 = (int)MathF.Round(left + width), y1 = (int)MathF.Round(top + height);
        var parent = clips[^1];
        x0 = Math.Max(x0, parent.X);
        y0 = Math.Max(y0, parent.Y);
        x1 = Math.Min(x1, parent.X + parent.Width);
        y1 = Math.Min(y1, parent.Y + parent.Height);
        clips.Add(new ClipRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)));
        ApplyClip();
    }

    public void PopClip()
    {
        // The picture's own clip stays at the bottom of the stack.
        if (clips.Count <= 1)
        {
            Log.Warning("A clip was popped that was never pushed.");
            return;
        }
        clips.RemoveAt(clips.Count - 1);
        ApplyClip();
    }

    public void Dispose()
    {
        textures.Dispose();
        font.Dispose();
    }

    private void ApplyClip()
    {
        var c = clips[^1];
        Raylib.BeginScissorMode(c.X, c.Y, c.Width, c.Height);
    }

    private static RlColor ToRaylib(Color c) => new(c.R, c.G, c.B, c.A);
}
