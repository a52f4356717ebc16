/*
 * Reduces benchmark samples to a median or a nearest-rank percentile, sorting a copy so the
 * caller's data keeps its order.
 */
namespace ZooDrop.Benchmarks;

internal static class Stats
{
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        int n = sorted.Length;
        if (n == 0) return double.NaN;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    /// <summary>The value at quantile q (0..1) of the samples, nearest rank.</summary>
    public static double Percentile(double[] values, double q)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        // Ten samples at q 0.95 give ceil(9.5) - 1 = 9, the last; q 0 gives -1, raised to 0.
        int index = Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[index];
    }
}
