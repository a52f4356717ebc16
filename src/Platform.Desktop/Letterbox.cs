using System.Numerics;

namespace Platform.Desktop;

/// <summary>
/// How the reference picture sits in the window: scaled to fit with its aspect kept, centred, bars on
/// the two free sides. The picture's place and <see cref="Scale"/> are in render pixels, the
/// framebuffer the picture is drawn into; the pointer comes in the window's screen coordinates, of
/// which a screen with a scale of 2 has half as many as render pixels. Render pixels and window
/// coordinates have the origin top left and y down; screen pixels (the game's) have the origin
/// bottom left and y up.
/// </summary>
public readonly record struct Letterbox(float X, float Y, float Width, float Height, float Scale,
    int ReferenceWidth = ScreenInfo.ReferenceWidth, int ReferenceHeight = ScreenInfo.ReferenceHeight)
{
    /// <summary>Render pixels per window coordinate, across and down (1 where the two are the same).</summary>
    public float PointerScaleX { get; init; } = 1f;
    public float PointerScaleY { get; init; } = 1f;

    /// <summary>The whole surface drawn into, picture and bars, in render pixels.</summary>
    public int RenderWidth { get; init; }
    public int RenderHeight { get; init; }

    /// <summary>True when the picture leaves bars around it.</summary>
    public bool HasBars => Width > 0 && Height > 0 && (X > 0 || Y > 0 || X + Width < RenderWidth || Y + Height < RenderHeight);

    /// <summary>The fit into a window whose coordinates are its pixels.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight,
        int referenceWidth = ScreenInfo.ReferenceWidth, int referenceHeight = ScreenInfo.ReferenceHeight) =>
        FitScaled(windowWidth, windowHeight, windowWidth, windowHeight, referenceWidth, referenceHeight);

    /// <summary>
    /// The fit into a window of <paramref name="windowWidth"/> x <paramref name="windowHeight"/> in
    /// screen coordinates drawn at <paramref name="renderWidth"/> x <paramref name="renderHeight"/>
    /// pixels: the picture takes the same part of the window at any scale, and its art is drawn
    /// at the render size.
    /// </summary>
    public static Letterbox FitScaled(int windowWidth, int windowHeight, int renderWidth, int renderHeight,
        int referenceWidth = ScreenInfo.ReferenceWidth, int referenceHeight = ScreenInfo.ReferenceHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || renderWidth <= 0 || renderHeight <= 0)
        {
            return new Letterbox(0, 0, 0, 0, 0, referenceWidth, referenceHeight)
            {
                RenderWidth = Math.Max(0, renderWidth),
                RenderHeight = Math.Max(0, renderHeight),
            };
        }
        float scale = Math.Min(renderWidth / (float)referenceWidth, renderHeight / (float)referenceHeight);
        // Whole-pixel bars keep the picture's edges and the art on the pixel grid.
        float width = MathF.Round(referenceWidth * scale);
        float height = MathF.Round(referenceHeight * scale);
        float x = MathF.Floor((renderWidth - width) * 0.5f);
        float y = MathF.Floor((renderHeight - height) * 0.5f);
        return new Letterbox(x, y, width, height, scale, referenceWidth, referenceHeight)
        {
            PointerScaleX = renderWidth / (float)windowWidth,
            PointerScaleY = renderHeight / (float)windowHeight,
            RenderWidth = renderWidth,
            RenderHeight = renderHeight,
        };
    }

    /// <summary>A point of the game's screen in render pixels.</summary>
    public Vector2 ScreenToRender(Vector2 screen) =>
        new(X + screen.X * Scale, Y + (ReferenceHeight - screen.Y) * Scale);

    /// <summary>A point of the game's screen in window coordinates (where the pointer would be).</summary>
    public Vector2 ScreenToWindow(Vector2 screen)
    {
        var p = ScreenToRender(screen);
        return new(p.X / PointerScaleX, p.Y / PointerScaleY);
    }

    /// <summary>A window point (the mouse) in the game's screen pixels; points on the bars fall outside 0..size.</summary>
    public Vector2 WindowToScreen(Vector2 window) =>
        Scale <= 0 ? Vector2.Zero
            : new((window.X * PointerScaleX - X) / Scale, ReferenceHeight - (window.Y * PointerScaleY - Y) / Scale);

    /// <summary>A screen rectangle (bottom-left origin) as a render rectangle: left, top, width, height.</summary>
    public (float Left, float Top, float Width, float Height) RectToRender(Rect rect) =>
        (X + rect.X * Scale, Y + (ReferenceHeight - rect.YMax) * Scale, rect.Width * Scale, rect.Height * Scale);
}
