namespace ZooDrop.Ranking;

/// <summary>The server's settings, bound from the "Ranking" section (appsettings, environment
/// variables such as <c>Ranking__Database__Provider</c>, or the command line).</summary>
public sealed class RankingOptions
{
    public const string Section = "Ranking";

    public DatabaseOptions Database { get; set; } = new();

    /// <summary>
    /// A Redis to share between the copies of the server (a StackExchange.Redis connection string,
    /// such as "localhost:6379"); empty for none. The database stays the record; Redis holds only
    /// what can be counted or rebuilt again.
    /// </summary>
    public string? Redis { get; set; }

    /// <summary>How long a session token is good for after login.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>
    /// The highest value a game can reach. A merge scores at most 66 points (the largest animal),
    /// every merge uses up at least one dropped animal, and the game lets the player drop at most one
    /// animal a second; so a full day of play without a pause cannot pass 66 * 86400 = 5,702,400.
    /// Real games end with the box full after a few thousand points.
    /// </summary>
    public long MaxScore { get; set; } = 66L * 86_400;

    /// <summary>
    /// Statistic names served: empty (the default) serves only <see cref="PageStatistic"/>,
    /// the game's; a list serves only the names in it; "*" serves every well-formed name, which lets
    /// anyone open new boards.
    /// </summary>
    public string[] Statistics { get; set; } = [];

    /// <summary>The statistic the leaderboard page shows.</summary>
    public string PageStatistic { get; set; } = "4817206395";

    /// <summary>The largest leaderboard page one request may ask for.</summary>
    public int MaxPageSize { get; set; } = 100;

    /// <summary>The largest request body accepted, in bytes.</summary>
    public long MaxRequestBodyBytes { get; set; } = 4096;

    public RateLimitOptions RateLimits { get; set; } = new();

    /// <summary>Addresses of the load balancers whose X-Forwarded-For is believed; none by default.</summary>
    public string[] KnownProxies { get; set; } = [];
}

public sealed class DatabaseOptions
{
    /// <summary>"Sqlite" (the default, no setup) or "Postgres".</summary>
    public string Provider { get; set; } = "Sqlite";

    /// <summary>The connection string; for SQLite the default is a file beside the server.</summary>
    public string? ConnectionString { get; set; }
}

public sealed class RateLimitOptions
{
    /// <summary>Requests one address may make in a window, whatever they are.</summary>
    public int PerAddress { get; set; } = 600;

    /// <summary>Logins one address may make in a window.</summary>
    public int LoginsPerAddress { get; set; } = 30;

    /// <summary>Writes (name and score) one account may make in a window.</summary>
    public int WritesPerAccount { get; set; } = 60;

    public TimeSpan Window { get; set; } = TimeSpan.FromMinutes(1);
}
