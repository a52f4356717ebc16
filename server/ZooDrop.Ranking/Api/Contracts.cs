namespace ZooDrop.Ranking.Api;

// The wire format, JSON in camel case. The game's HTTP backend writes and reads the same shapes.

/// <summary>With <see cref="CreateAccount"/> false an unknown custom id is refused (404) instead of making an account.</summary>
public sealed record LoginRequest(string? CustomId, bool CreateAccount = true);

public sealed record LoginResponse(long PlayerId, string SessionToken, DateTimeOffset ExpiresAt, bool NewlyCreated, string DisplayName);

public sealed record DisplayNameRequest(string? DisplayName);

public sealed record DisplayNameResponse(long PlayerId, string DisplayName);

/// <summary>A score, and the replay of the game that made it (the game's replay file, base64 in JSON).</summary>
public sealed record ScoreRequest(long? Value, byte[]? Replay = null);

/// <summary><see cref="Best"/> is the value now stored: the higher of the earlier best and this one.
/// <see cref="Status"/> is "stored" on a server that verifies nothing, "unverified" for a value kept on
/// an unverified board.</summary>
public sealed record ScoreResponse(string Statistic, long Submitted, long Best, string Status = "stored");

/// <summary>
/// A submission with a replay: "pending" while it waits for a verifier, then "accepted" (with the
/// player's rank and best on the board now), "refused" (with the reason; nothing was stored) or
/// "unverified" (a replay of another build: kept, not ranked, with the reason).
/// </summary>
public sealed record SubmissionStatus(long SubmissionId, string Statistic, long Submitted, string Status, string? Reason = null,
    long? Rank = null, long? Best = null);

/// <summary><see cref="Verified"/>: the value's replay was played again here and ends with it;
/// <see cref="Replay"/>: where that replay can be downloaded, or null.</summary>
public sealed record LeaderboardEntry(long Rank, long PlayerId, string DisplayName, long Value, bool Verified = false, string? Replay = null);

public sealed record LeaderboardPage(string Statistic, long Start, IReadOnlyList<LeaderboardEntry> Entries);

/// <summary><see cref="Ranks"/> says where ranks come from now: "Redis", or "Database" (no Redis, or while it is rebuilt).
/// <see cref="Verifies"/> is the build of the game's rules that scores are verified with, null when this server verifies nothing.</summary>
public sealed record ServerInfo(string PageStatistic, long MaxScore, int MaxPageSize, string Database, string Ranks,
    string? Verifies = null, VerificationLimits? Limits = null, bool AcceptsUnverified = false, string? Today = null);

/// <summary>The limits a replay must keep to; beyond any it is refused with its reason.</summary>
public sealed record VerificationLimits(int MaxReplayBytes, long MaxSteps, double MaxSimulatedMinutes, double MaxCpuSeconds,
    int DailySubmissionsPerAccount, int Verifiers);

/// <summary>One day's board of the daily challenge: its top rows, where its best game's replay is,
/// and the day before's winner.</summary>
public sealed record DailyBoard(string Day, string Statistic, int Seed, IReadOnlyList<LeaderboardEntry> Entries, string? BestReplay,
    DailyWinner? Yesterday);

public sealed record DailyWinner(string Day, string Statistic, LeaderboardEntry? Winner);
