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

    /// <summary>
    /// Submits a value with the replay of the game that made it (the replay file's bytes; null when
    /// there is none). The answer is what became of it so far: kept by a backend that checks nothing
    /// (<see cref="SubmissionState.Stored"/>), waiting for its check (<see cref="SubmissionState.Pending"/>,
    /// with an id to ask <see cref="GetSubmission"/> about), or decided. A value the backend refuses
    /// for good is an answer too (<see cref="SubmissionState.Refused"/> with the reason), not an error;
    /// errors are what may pass (no connection, no login). Kept and sent again like
    /// <see cref="SubmitScore(string, int, Action, Action{RankingError})"/>, with its replay.
    /// </summary>
    void SubmitScore(string statisticName, int value, byte[]? replay, Action<SubmissionVerdict> onSuccess, Action<RankingError> onError);

    /// <summary>What became of the logged-in account's submission <paramref name="submissionId"/>.</summary>
    void GetSubmission(long submissionId, Action<SubmissionVerdict> onSuccess, Action<RankingError> onError);

    /// <summary>
    /// The logged-in account's own row on the board of <paramref name="statisticName"/>, with its
    /// position; null when it has no value there.
    /// </summary>
    void GetPlayerEntry(string statisticName, Action<LeaderboardEntry?> onSuccess, Action<RankingError> onError);

    /// <summary>The replay file of the best game of <paramref name="playerId"/> on the board of <paramref name="statisticName"/>.</summary>
    void DownloadReplay(string statisticName, string playerId, Action<byte[]> onSuccess, Action<RankingError> onError);

    /// <summary>
    /// Which build of the game's rules the backend verifies scores with (null: it verifies nothing and
    /// ranks what it is sent), known after a successful login; null before.
    /// </summary>
    string? VerifiesBuild { get; }

    /// <summary>
    /// Raised on the main thread for every answer about a submitted value, also for a kept value
    /// sent again later by the backend itself, so the game can tell the player what became of it.
    /// </summary>
    event Action<SubmissionVerdict>? VerdictArrived;
}

/// <summary>
/// Plays a game's replay again with the game's own rules and says what becomes of the value it
/// claims: <see cref="SubmissionState.Accepted"/>, or refused or unverified with the reason. Called on a
/// worker thread, never the main one; it may take a while.
/// </summary>
public interface IScoreVerifier
{
    /// <summary>The build of the rules it plays, as replays name it.</summary>
    string Build { get; }

    SubmissionVerdict Verify(string statisticName, int value, byte[] replay);
}

/// <summary>What became of a submitted value.</summary>
public enum SubmissionState
{
    /// <summary>Kept as sent: the backend checks nothing, and ranks it as it ranks every value.</summary>
    Stored,

    /// <summary>Waiting for the backend to play its replay again.</summary>
    Pending,

    /// <summary>Its replay was played again and ends with it: ranked.</summary>
    Accepted,

    /// <summary>Refused for good, with the reason; nothing was stored.</summary>
    Refused,

    /// <summary>Kept but not ranked (no replay, or one of another build of the game), with the reason.</summary>
    Unverified,
}

/// <summary>
/// The answer about one submitted value: its state, the reason when it is not ranked, the rank and
/// best on the board once accepted (position 1 is the top), and the id to ask again while pending.
/// </summary>
public sealed record SubmissionVerdict(string Statistic, int Value, SubmissionState State, string? Reason = null,
    long? Rank = null, long? Best = null, long? SubmissionId = null);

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

/// <summary>
/// One row of a leaderboard page: the account's display name (empty when it has none), its position
/// from 0, its value; whether the backend proved the value by playing its game again, and whether the
/// game's replay can be downloaded (<see cref="IRankingBackend.DownloadReplay"/>).
/// </summary>
public sealed record LeaderboardEntry(string PlayerId, string DisplayName, int Position, int StatValue, bool Verified = false, bool HasReplay = false);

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
