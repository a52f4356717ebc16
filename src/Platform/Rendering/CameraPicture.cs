using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// A still picture of what a camera saw at one moment, <see cref="Width"/> by <see cref="Height"/>
/// pixels (origin bottom left). It keeps the drawing rather than its pixels, so it can be shown at
/// any size and stay crisp, and a host that can rasterise turns it into an image file
/// (<see cref="IPictureWriter"/>). Later changes to the world do not change it.
/// </summary>
public sealed class CameraPicture
{
    /// <summary>One sprite of the picture, in its pixels.</summary>
    public readonly record struct Part(Sprite Sprite, Vector2 Center, Vector2 Size, float Rotation, Color Tint, Rect Uv);

    /// <summary>A line of lettering drawn over the picture, in its pixels (origin bottom left).</summary>
    public readonly record struct Caption(string Text, Vector2 Position, float FontSize, Color Color, TextAlign Align);

    private readonly List<Part> parts;
    private readonly List<(Rect Rect, Color Color)> bands = new();
    private readonly List<Caption> captions = new();
    // Where the camera's sprites may draw, in the picture's pixels: all of it, or the part above a band.
    private Rect spriteArea;

    private CameraPicture(int width, int height, Color background, List<Part> parts)
    {
        Width = width;
        Height = height;
        Background = background;
        this.parts = parts;
        spriteArea = new Rect(0, 0, width, height);
    }

    /// <summary>The lettering over the picture, drawn after its sprites.</summary>
    public IReadOnlyList<Caption> Captions => captions;

    /// <summary>
    /// This picture with a band of <paramref name="bandHeight"/> pixels added under it in
    /// <paramref name="bandColor"/>, holding <paramref name="lines"/> (positions in the new picture's
    /// pixels): the picture itself is left whole above the band.
    /// </summary>
    public CameraPicture WithBand(int bandHeight, Color bandColor, IEnumerable<Caption> lines)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bandHeight);
        var moved = new List<Part>(parts.Count);
        foreach (var p in parts) moved.Add(p with { Center = p.Center + new Vector2(0, bandHeight) });
        var framed = new CameraPicture(Width, Height + bandHeight, Color.Clear, moved)
        {
            spriteArea = spriteArea with { Y = spriteArea.Y + bandHeight },
        };
        // The camera's clear colour stays behind the picture's own part only.
        if (Background.A > 0) framed.bands.Add((new Rect(0, bandHeight, Width, Height), Background));
        foreach (var b in bands) framed.bands.Add((b.Rect with { Y = b.Rect.Y + bandHeight }, b.Color));
        foreach (var c in captions) framed.captions.Add(c with { Position = c.Position + new Vector2(0, bandHeight) });
        framed.bands.Insert(0, (new Rect(0, 0, Width, bandHeight), bandColor));
        framed.captions.AddRange(lines);
        return framed;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The camera's clear colour; clear when the camera does not clear.</summary>
    public Color Background { get; }

    /// <summary>The sprites, back to front.</summary>
    public IReadOnlyList<Part> Parts => parts;

    /// <summary>
    /// What <paramref name="camera"/> sees now, as a picture of the given size: the camera's height of
    /// the world fills the picture's height, and the width follows the picture's aspect.
    /// </summary>
    public static CameraPicture Take(Camera camera, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var recorder = new Recorder();
        RenderRegistry.For(camera.Runtime).World.DrawCamera(camera, recorder, new Rect(0, 0, width, height));
        return new CameraPicture(width, height, camera.ClearBackground ? camera.BackgroundColor : Color.Clear, recorder.Parts);
    }

    /// <summary>Draws the picture with its bottom-left corner at <paramref name="origin"/>, each of its pixels <paramref name="scale"/> screen pixels, clipped to itself.</summary>
    public void Draw(IRenderer renderer, Vector2 origin, float scale, float alpha = 1f)
    {
        var bounds = new Rect(origin.X, origin.Y, Width * scale, Height * scale);
        renderer.PushClip(bounds);
        if (Background.A > 0) renderer.DrawRect(bounds, Background.WithAlpha(Background.Alpha * alpha));
        foreach (var (rect, color) in bands) renderer.DrawRect(Scaled(rect, origin, scale), color.WithAlpha(color.Alpha * alpha));
        // The sprites stay in the camera's own part: a band under it is not drawn over.
        bool banded = spriteArea.Width < Width || spriteArea.Height < Height;
        if (banded) renderer.PushClip(Scaled(spriteArea, origin, scale));
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            renderer.DrawSprite(p.Sprite, origin + p.Center * scale, p.Size * scale, p.Rotation, p.Tint.WithAlpha(p.Tint.Alpha * alpha), p.Uv);
        }
        if (banded) renderer.PopClip();
        foreach (var c in captions)
        {
            renderer.DrawText(c.Text, origin + c.Position * scale, c.FontSize * scale, c.Color.WithAlpha(c.Color.Alpha * alpha), c.Align);
        }
        renderer.PopClip();
    }

    private static Rect Scaled(Rect rect, Vector2 origin, float scale) =>
        new(origin.X + rect.X * scale, origin.Y + rect.Y * scale, rect.Width * scale, rect.Height * scale);

    /// <summary>Keeps the sprites of one world pass; the background is the picture's own.</summary>
    private sealed class Recorder : IRenderer
    {
        public readonly List<Part> Parts = new();

        public void DrawSprite(Sprite sprite, Vector2 center, Vector2 size, float rotationDegrees, Color tint, Rect uv) =>
            Parts.Add(new Part(sprite, center, size, rotationDegrees, tint, uv));

        public void DrawRect(Rect rect, Color color)
        {
        }

        public void DrawText(string text, Vector2 position, float fontSize, Color color, TextAlign align)
        {
        }

        public Vector2 MeasureText(string text, float fontSize) => new(0, fontSize);

        public void PushClip(Rect rect)
        {
        }

        public void PopClip()
        {
        }
    }
}
