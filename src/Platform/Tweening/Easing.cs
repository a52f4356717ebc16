/*
 * Maps a tween's linear progress, clamped to 0..1, onto a curve that starts at 0 and ends at 1.
 */
namespace Platform.Tweening;

public enum Ease
{
    /// <summary>The engine's default: quick start, soft landing (quadratic out).</summary>
    Default,
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutBack,
    OutCubic,
}

public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.OutBack:
                const float c1 = 1.70158f, c3 = c1 + 1f;
                // Overshoots before settling: t = 0.5 gives about 1.09, so appliers must accept
                // progress above 1.
                return 1f + c3 * MathF.Pow(t - 1f, 3f) + c1 * MathF.Pow(t - 1f, 2f);
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            // Serves Default, OutQuad and undefined values; t = 0.5 gives 0.75.
            default: return 1f - (1f - t) * (1f - t);
        }
    }
}
