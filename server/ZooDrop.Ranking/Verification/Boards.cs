using System.Globalization;

namespace ZooDrop.Ranking.Verification;

public enum BoardKind
{
    /// <summary>A statistic's own board: the game's ordinary games.</summary>
    Ordinary,

    /// <summary>One UTC day's board of the daily challenge: "STATISTIC.daily.YYYY-MM-DD".</summary>
    Daily,

    /// <summary>The scores no replay proves (none sent, or one of another build): "BOARD.unverified".</summary>
    Unverified,
}

/// <summary>A board named by a statistic: what kind it is, the statistic it belongs to and its day.</summary>
public readonly record struct Board(string Statistic, BoardKind Kind, string Base, DateOnly? Day)
{
    /// <summary>The board where this board's unproven scores go.</summary>
    public string UnverifiedStatistic => Kind == BoardKind.Unverified ? Statistic : Statistic + Boards.UnverifiedSuffix;
}

/// <summary>
/// The names of the boards beside a statistic's own: the daily boards and the unverified boards
/// are statistics of their own in the store, so ranks, pages and counts work on them unchanged.
/// </summary>
public static class Boards
{
    // The daily boards are named as the game names them.
    public const string DailyInfix = Replays.DailyChallenge.BoardInfix;
    public const string UnverifiedSuffix = ".unverified";
    public const string DayFormat = Replays.DailyChallenge.DayFormat;

    public static string Daily(string statistic, DateOnly day) => Replays.DailyChallenge.BoardOf(statistic, day);

    public static DateOnly Today(TimeProvider time) => DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime);

    /// <summary>What <paramref name="statistic"/> names; null for a daily name whose day is not a date.</summary>
    public static Board? Parse(string statistic)
    {
        var name = statistic;
        bool unverified = name.EndsWith(UnverifiedSuffix, StringComparison.Ordinal) && name.Length > UnverifiedSuffix.Length;
        if (unverified) name = name[..^UnverifiedSuffix.Length];
        var at = name.LastIndexOf(DailyInfix, StringComparison.Ordinal);
        DateOnly? day = null;
        var baseName = name;
        if (at > 0)
        {
            var text = name[(at + DailyInfix.Length)..];
            if (!DateOnly.TryParseExact(text, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) return null;
            day = d;
            baseName = name[..at];
        }
        var kind = unverified ? BoardKind.Unverified : day != null ? BoardKind.Daily : BoardKind.Ordinary;
        return new Board(statistic, kind, baseName, day);
    }
}
