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

    private readonly List<Part> parts;

    private CameraPicture(int width, int height, Color background, List<Part> parts)
    {
        Width = width;
        Height = height;
        Background = background;
        this.parts = parts;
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
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            renderer.DrawSprite(p.Sprite, origin + p.Center * scale, p.Size * scale, p.Rotation, p.Tint.WithAlpha(p.Tint.Alpha * alpha), p.Uv);
        }
        renderer.PopClip();
    }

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
