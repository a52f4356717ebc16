namespace Platform.Ranking;

/// <summary>
/// The game backend that keeps the shared leaderboard: accounts found by a custom id, a display name
/// per account, one integer score statistic per account, and pages of the board.
/// <para>
/// Contract, for every implementation:
/// <list type="bullet">
/// <item>Every operation is called on the game's main thread and returns at once; its answer comes
/// later, through exactly one of its two callbacks, on the main thread and on a later frame than the
/// call (posted to <see cref="MainThreadQueue"/>), never from inside the call.</item>
/// <item>Failures (no connection, a timeout, a refusal, a call made before a successful login, a bad
/// argument) never throw out of the operation; they arrive as a <see cref="RankingError"/>.</item>
/// <item>The operations other than <see cref="LoginWithCustomId"/> act for the account of the last
/// successful login and fail with <see cref="RankingErrorKind.NotLoggedIn"/> before one.</item>
/// <item>Answers arrive in the order the calls were made.</item>
/// <item>After <see cref="IDisposable.Dispose"/> no callback is called any more.</item>
/// </list>
/// </para>
/// </summary>
public interface IRankingBackend : IDisposable
{
    /// <summary>
    /// Logs in to the account known by <paramref name="customId"/> (the device id). When there is none
    /// and <paramref name="createAccount"/> is true the account is made, with no display name, and the
    /// answer says it is new; when there is none and it is false the answer is
    /// <see cref="RankingErrorKind.AccountNotFound"/>.
    /// </summary>
    void LoginWithCustomId(string customId, bool createAccount, Action<RankingLogin> onSuccess, Action<RankingError> onError);

    /// <summary>
    /// Sets the logged-in account's display name: 1 to <see cref="RankingLimits.MaxDisplayNameLength"/>
    /// characters, no control characters, not only blanks; anything else is
    /// <see cref="RankingErrorKind.InvalidArgument"/>. Names need not be unique.
    /// </summary>
    void UpdateDisplayName(string displayName, Action onSuccess, Action<RankingError> onError);

    /// <summary>
    /// Submits one value of the statistic <paramref name="statisticName"/> for the logged-in account.
    /// How submitted values combine is the backend's rule, given by <see cref="Aggregation"/>.
    /// </summary>
    void SubmitScore(string statisticName, int value, Action onSuccess, Action<RankingError> onError);

    /// <summary>
    /// Reads the board of <paramref name="statisticName"/> from <paramref name="startPosition"/> (0 is
    /// the top), at most <paramref name="maxResults"/> rows (1 to <see cref="RankingLimits.MaxPageSize"/>),
    /// best first. The rows' positions count from 0 and are consecutive; accounts with no value of the
    /// statistic are not on the board. The list handed to <paramref name="onSuccess"/> is new and is
    /// never changed afterwards.
    /// </summary>
    void GetLeaderboard(string statisticName, int startPosition, int maxResults,
        Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<RankingError> onError);

    /// <summary>How this backend combines the values submitted for one account.</summary>
    ScoreAggregation Aggregation { get; }
}

/// <summary>How a backend combines the values submitted to a statistic by one account.</summary>
public enum ScoreAggregation
{
    /// <summary>The account's value is the highest ever submitted.</summary>
    Highest,

    /// <summary>The account's value is the one submitted last.</summary>
    Last,
}

/// <summary>A successful login: the backend's id for the account, and whether this login made it.</summary>
public sealed record RankingLogin(string PlayerId, bool NewlyCreated);

/// <summary>One row of a leaderboard page: the account's display name (empty when it has none), its position from 0, its value.</summary>
public sealed record LeaderboardEntry(string PlayerId, string DisplayName, int Position, int StatValue);

/// <summary>What went wrong with a backend call.</summary>
public enum RankingErrorKind
{
    /// <summary>The backend could not be reached or did not answer in time.</summary>
    Unavailable,

    /// <summary>A call that needs an account came before a successful login.</summary>
    NotLoggedIn,

    /// <summary>No account has that custom id and none was to be made.</summary>
    AccountNotFound,

    /// <summary>An argument the backend refuses (an empty id, a bad name, a page size out of range).</summary>
    InvalidArgument,

    /// <summary>The backend answered with a failure of its own.</summary>
    ServerError,
}

/// <summary>A failed backend call: its kind and a text for the log.</summary>
public sealed record RankingError(RankingErrorKind Kind, string Message)
{
    /// <summary>The error report written to the log.</summary>
    public string Report => $"{Kind}: {Message}";

    public override string ToString() => Report;
}

/// <summary>Limits every backend holds to.</summary>
public static class RankingLimits
{
    public const int MaxDisplayNameLength = 25;
    public const int MaxCustomIdLength = 100;
    public const int MaxPageSize = 100;
    public const int MaxStatisticNameLength = 50;
}
