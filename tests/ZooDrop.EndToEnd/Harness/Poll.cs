namespace ZooDrop.EndToEnd.Harness;

/// <summary>Waiting for a condition outside the game's log and picture (a stored value, a file).</summary>
public static class Poll
{
    /// <summary>
    /// Whether <paramref name="condition"/> came to hold within <paramref name="timeout"/> (a minute
    /// unless given). Slow frames on a busy machine stretch game time, so the time is a generous
    /// bound, never a measure.
    /// </summary>
    public static bool Until(Func<bool> condition, TimeSpan? timeout = null)
    {
        var limit = timeout ?? TimeSpan.FromSeconds(60);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed < limit)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }
}
