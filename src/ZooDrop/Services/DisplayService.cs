using Platform;
using Platform.Device;

namespace Services;

/// <summary>
/// Screen facts for the scenes: the frame-rate target and the safe area with the band to keep clear
/// at the top (the cut-outs' band included).
/// </summary>
public sealed class DisplayService
{
    /// <summary>The frame-rate target when the config names none (or one out of its range).</summary>
    public const int FrameRate = GameConfig.DefaultFrameRate;

    /// <summary>Fixes the frame-rate target: the config's, else <see cref="FrameRate"/>.</summary>
    public DisplayService()
    {
        if (Runtime.Current is not { } runtime) return;
        var config = runtime.GetFacility<GameConfig>();
        runtime.Screen.TargetFrameRate = config is { FrameRateInRange: true } ? config.FrameRate : FrameRate;
    }

    /// <summary>
    /// The safe area in screen pixels. When the screen has no bottom inset, its y is replaced by the
    /// height to keep clear at the top: the band above the lowest cut-out edge, or the top inset.
    /// </summary>
    public Rect SafeArea()
    {
        var screen = Screen;
        var safe = screen.SafeArea;
        if (safe.Y != 0) return safe;
        float lowest = safe.Height;
        var cutouts = screen.Cutouts;
        for (int i = 0; i < cutouts.Count; i++) lowest = MathF.Min(lowest, cutouts[i].Y);
        return new Rect(safe.X, screen.Height - lowest, safe.Width, safe.Height);
    }

    // The service outlives scenes; it reads the runtime of the moment rather than keeping one.
    private static ScreenInfo Screen => Runtime.Current?.Screen ?? DefaultScreen;

    private static readonly ScreenInfo DefaultScreen = new();
}
