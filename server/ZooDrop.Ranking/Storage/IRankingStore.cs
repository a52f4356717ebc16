namespace ZooDrop.Ranking.Storage;

/// <summary>What one login did: the account it landed on and whether it was made just now.</summary>
public sealed record LoginRecord(long AccountId, bool Created, string DisplayName);

/// <summary>One leaderboard row as stored: the rank is counted from 1; <see cref="HasReplay"/> when
/// the replay of this value is kept.</summary>
public sealed record BoardRow(long Rank, long AccountId, string DisplayName, long Value, bool HasReplay = false);

/// <summary>
/// The ranking data: accounts (keyed by a hash of their custom id), sessions (keyed by a hash of
/// their token) and each account's best value per statistic. Times are Unix milliseconds.
/// </summary>
public interface IRankingStore
{
    /// <summary>Brings the schema up to date; safe to run from several servers at once.</summary>
    Task MigrateAsync(CancellationToken ct);

    /// <summary>Finds the account of <paramref name="customIdHash"/>, or makes it named
    /// <paramref name="newAccountName"/> when that is not null, and opens a session for it; null when
    /// there is no such account and none was to be made.</summary>
    Task<LoginRecord?> LoginAsync(byte[] customIdHash, string? newAccountName, byte[] tokenHash, long now, long expires, CancellationToken ct);

    /// <summary>The account of a session that has not expired at <paramref name="now"/>, else null.</summary>
    Task<long?> FindSessionAsync(byte[] tokenHash, long now, CancellationToken ct);

    Task SetDisplayNameAsync(long accountId, string displayName, CancellationToken ct);

    /// <summary>Keeps the higher of the stored and the submitted value in one statement; returns the stored best.</summary>
    Task<long> SubmitScoreAsync(string statistic, long accountId, long value, long now, CancellationToken ct);

    /// <summary>Rows from 0-based position <paramref name="start"/>, at most <paramref name="max"/>, best first.</summary>
    Task<IReadOnlyList<BoardRow>> ReadBoardAsync(string statistic, long start, int max, CancellationToken ct);

    /// <summary>The account's row on the board, or null when it has no value there.</summary>
    Task<BoardRow?> ReadRankAsync(string statistic, long accountId, CancellationToken ct);

    /// <summary>The account's row with up to <paramref name="count"/> rows on each side of it, best
    /// first; null when it has no value there.</summary>
    Task<IReadOnlyList<BoardRow>?> ReadAroundAsync(string statistic, long accountId, int count, CancellationToken ct);

    /// <summary>Removes sessions that expired before <paramref name="now"/>; returns how many.</summary>
    Task<int> DeleteExpiredSessionsAsync(long now, CancellationToken ct);
}
