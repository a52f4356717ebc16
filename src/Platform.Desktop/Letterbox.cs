using System.Numerics;

namespace Platform.Desktop;

/// <summary>
/// How the reference picture sits in the window: scaled to fit with its aspect kept, centred, black
/// bars on the two free sides. Window pixels have the origin top left and y down; screen pixels (the
/// game's) have the origin bottom left and y up.
/// </summary>
public readonly record struct Letterbox(float X, float Y, float Width, float Height, float Scale,
    int ReferenceWidth = ScreenInfo.ReferenceWidth, int ReferenceHeight = ScreenInfo.ReferenceHeight)
{
    /// <summary>The fit of the reference picture into a window of the given size.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight,
        int referenceWidth = ScreenInfo.ReferenceWidth, int referenceHeight = ScreenInfo.ReferenceHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
            return new Letterbox(0, 0, 0, 0, 0, referenceWidth, referenceHeight);
        float scale = Math.Min(windowWidth / (float)referenceWidth, windowHeight / (float)referenceHeight);
        // Whole-pixel bars keep the picture's edges and the art on the pixel grid.
        float width = MathF.Round(referenceWidth * scale);
        float height = MathF.Round(referenceHeight * scale);
        float x = MathF.Floor((windowWidth - width) * 0.5f);
        float y = MathF.Floor((windowHeight - height) * 0.5f);
        return new Letterbox(x, y, width, height, scale, referenceWidth, referenceHeight);
    }

    /// <summary>A point of the game's screen in window pixels.</summary>
    public Vector2 ScreenToWindow(Vector2 screen) =>
        new(X + screen.X * Scale, Y + (ReferenceHeight - screen.Y) * Scale);

    /// <summary>A window point (the mouse) in the game's screen pixels; points on the bars fall outside 0..size.</summary>
    public Vector2 WindowToScreen(Vector2 window) =>
        Scale <= 0 ? Vector2.Zero : new((window.X - X) / Scale, ReferenceHeight - (window.Y - Y) / Scale);

    /// <summary>A screen rectangle (bottom-left origin) as a window rectangle: left, top, width, height.</summary>
    public (float Left, float Top, float Width, float Height) RectToWindow(Rect rect) =>
        (X + rect.X * Scale, Y + (ReferenceHeight - rect.YMax) * Scale, rect.Width * Scale, rect.Height * Scale);
}
