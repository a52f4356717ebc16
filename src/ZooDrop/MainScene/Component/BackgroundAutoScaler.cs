using System.Numerics;
using Platform;
using Platform.UI;

namespace MainScene.Component;

/// <summary>
/// Scales a full-screen background so that it covers the whole screen, whatever its aspect, on a
/// canvas laid out for <see cref="baseWidth"/> × <see cref="baseHeight"/>. Runs once, when created.
/// </summary>
public sealed class BackgroundAutoScaler : Platform.Component
{
    public int baseWidth = ScreenInfo.ReferenceWidth;
    public int baseHeight = ScreenInfo.ReferenceHeight;
    public RectTransform? bgTransform;

    protected override void OnCreate() => ScaleToFit();

    public void ScaleToFit()
    {
        bgTransform ??= GetComponent<RectTransform>();
        if (bgTransform == null) return;
        var screen = Runtime.Screen;
        var size = bgTransform.Size;
        // A rectangle or layout of no size cannot be fitted; an infinite scale would hide everything.
        if (size.X <= 0 || size.Y <= 0 || baseWidth <= 0 || baseHeight <= 0) return;
        float cover = MathF.Max(screen.Width / size.X, screen.Height / size.Y);
        float canvasScale = MathF.Min(screen.Width / (float)baseWidth, screen.Height / (float)baseHeight);
        float s = cover / canvasScale;
        bgTransform.Transform.LocalScale = new Vector2(s, s);
    }
}
