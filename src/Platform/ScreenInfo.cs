using System.Numerics;

namespace Platform;

/// <summary>
/// Screen facts in the game's screen pixels: the reference picture the window shows letterboxed,
/// its safe area and cut-outs, the frame-rate target, and the real pixels per screen pixel.
/// </summary>
public sealed class ScreenInfo
{
    public const int ReferenceWidth = 1080;
    public const int ReferenceHeight = 1920;

    public int Width { get; set; } = ReferenceWidth;
    public int Height { get; set; } = ReferenceHeight;
    public Rect SafeArea { get; set; } = new(0, 0, ReferenceWidth, ReferenceHeight);
    public IReadOnlyList<Rect> Cutouts { get; set; } = Array.Empty<Rect>();
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Window pixels per screen pixel; the art is rasterised for it.</summary>
    public float PixelScale { get; set; } = 0.5f;
    public bool Fullscreen { get; set; }
    public float Dpi { get; set; } = 96f;

    /// <summary>
    /// Art that fills the window around the letterboxed picture where the window's shape differs
    /// from the game's (scaled to cover, blurred and dimmed); null leaves those bars black. Each
    /// scene sets its own background here.
    /// </summary>
    public Rendering.Sprite? Backdrop { get; set; }
}
