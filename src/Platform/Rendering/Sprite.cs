using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// A picture of the art: its name (the art file's path without extension) and its rectangle in art
/// pixels. The host rasterises the vector art at the size it is drawn, so it stays crisp.
/// </summary>
public sealed class Sprite
{
    public const float DefaultPixelsPerUnit = 100f;

    public Sprite(string name, float pixelWidth, float pixelHeight, float pixelsPerUnit = DefaultPixelsPerUnit)
    {
        Name = name;
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; }
    public float PixelWidth { get; }
    public float PixelHeight { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 WorldSize => new(PixelWidth / PixelsPerUnit, PixelHeight / PixelsPerUnit);
    public Vector2 PixelSize => new(PixelWidth, PixelHeight);

    public override string ToString() => Name;
}
