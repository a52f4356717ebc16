namespace ZooDrop.Ranking.Api;

// The wire format, JSON in camel case. The game's HTTP backend writes and reads the same shapes.

/// <summary>With <see cref="CreateAccount"/> false an unknown custom id is refused (404) instead of making an account.</summary>
public sealed record LoginRequest(string? CustomId, bool CreateAccount = true);

public sealed record LoginResponse(long PlayerId, string SessionToken, DateTimeOffset ExpiresAt, bool NewlyCreated, string DisplayName);

public sealed record DisplayNameRequest(string? DisplayName);

public sealed record DisplayNameResponse(long PlayerId, string DisplayName);

public sealed record ScoreRequest(long? Value);

/// <summary><see cref="Best"/> is the value now stored: the higher of the earlier best and this one.</summary>
public sealed record ScoreResponse(string Statistic, long Submitted, long Best);

public sealed record LeaderboardEntry(long Rank, long PlayerId, string DisplayName, long Value);

public sealed record LeaderboardPage(string Statistic, long Start, IReadOnlyList<LeaderboardEntry> Entries);

/// <summary><see cref="Ranks"/> says where ranks come from now: "Redis", or "Database" (no Redis, or while it is rebuilt).</summary>
public sealed record ServerInfo(string PageStatistic, long MaxScore, int MaxPageSize, string Database, string Ranks);
