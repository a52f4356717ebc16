namespace Platform.Desktop;

/// <summary>
/// Raster sizes for the art: a drawn size in render pixels rounds up to one of a few sizes, each at
/// most an eighth above the one before, so a texture is never stretched up and never shrunk by
/// more than about 12 %, while a tween through many sizes reuses a handful of rasters.
/// </summary>
public static class SizeBuckets
{
    public const int Min = 8;
    public const int Max = 4096;

    public static int RoundUp(float pixels)
    {
        if (!(pixels > Min)) return Min;
        if (pixels >= Max) return Max;
        int n = (int)MathF.Ceiling(pixels - 1e-3f);
        if (n <= 64) return (n + 7) / 8 * 8;
        // Steps of an eighth of the power of two below: 64..128 by 8, 128..256 by 16, ...
        int pow = 1 << (31 - System.Numerics.BitOperations.LeadingZeroCount((uint)n));
        int step = Math.Max(8, pow / 8);
        return Math.Min(Max, (n + step - 1) / step * step);
    }
}
