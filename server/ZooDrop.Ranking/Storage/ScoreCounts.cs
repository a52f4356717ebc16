namespace ZooDrop.Ranking.Storage;

/// <summary>
/// The board's shape in the <c>score_counts</c> table, so that a rank costs a few index ranges
/// instead of a count of everyone above. Level 0 counts the players at each value; level k counts
/// those in each range of 64^k values (bucket = value &gt;&gt; 6k). The players above a value v are
/// those of the same level-1 range with a higher value (at most 63 rows of level 0), those of the
/// same level-2 range in a higher level-1 range (at most 63 rows of level 1), and so on up to the top
/// level, where every higher bucket counts (22 rows at the default highest score). A write changes
/// one row on each level its value moves across.
/// </summary>
public static class ScoreCounts
{
    public const int Levels = 4;
    public const int Bits = 6;
    private const long Mask = (1L << Bits) - 1;

    public static IEnumerable<string> FillStatements() =>
        Enumerable.Range(0, Levels).Select(level =>
            $"INSERT INTO score_counts (statistic, level, bucket, players) SELECT statistic, {level}, value >> {level * Bits}, COUNT(*) " +
            $"FROM scores GROUP BY statistic, value >> {level * Bits}");

    /// <summary>How many players of a statistic hold a value above @v: parameters from <see cref="AboveParameters"/>.</summary>
    public static readonly string AboveSql = "SELECT " + string.Join(" + ", Enumerable.Range(0, Levels).Select(level =>
        $"(SELECT COALESCE(SUM(players), 0) FROM score_counts WHERE statistic = @s AND level = {level} AND bucket > @l{level}" +
        (level < Levels - 1 ? $" AND bucket <= @h{level})" : ")")));

    public static IEnumerable<(string Name, object Value)> AboveParameters(long value)
    {
        for (int level = 0; level < Levels; level++)
        {
            long bucket = value >> (level * Bits);
            yield return ($"l{level}", bucket);
            if (level < Levels - 1) yield return ($"h{level}", bucket | Mask);
        }
    }

    /// <summary>The rows a best moving from <paramref name="old"/> (null for a player new to the
    /// board) to <paramref name="now"/> changes, in one order for every writer so that two writes
    /// never wait on each other's rows in a cycle.</summary>
    public static List<(int Level, long Bucket, long Delta)> Changes(long? old, long now)
    {
        var changes = new List<(int, long, long)>(2 * Levels);
        for (int level = 0; level < Levels; level++)
        {
            long to = now >> (level * Bits);
            if (old is long before)
            {
                long from = before >> (level * Bits);
                if (from == to) continue;
                changes.Add((level, from, -1));
            }
            changes.Add((level, to, +1));
        }
        changes.Sort((a, b) => a.Item1 != b.Item1 ? a.Item1.CompareTo(b.Item1) : a.Item2.CompareTo(b.Item2));
        return changes;
    }

    public static (string Sql, List<(string Name, object Value)> Parameters) ApplySql(string statistic, List<(int Level, long Bucket, long Delta)> changes)
    {
        var parameters = new List<(string, object)> { ("s", statistic) };
        var rows = new List<string>(changes.Count);
        for (int i = 0; i < changes.Count; i++)
        {
            rows.Add($"(@s, @cl{i}, @cb{i}, @cd{i})");
            parameters.Add(($"cl{i}", changes[i].Level));
            parameters.Add(($"cb{i}", changes[i].Bucket));
            parameters.Add(($"cd{i}", changes[i].Delta));
        }
        var sql = "INSERT INTO score_counts (statistic, level, bucket, players) VALUES " + string.Join(", ", rows) +
            " ON CONFLICT (statistic, level, bucket) DO UPDATE SET players = score_counts.players + excluded.players";
        return (sql, parameters);
    }
}
