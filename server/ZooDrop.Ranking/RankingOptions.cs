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

    /// <summary>How scores are proven: the replay each comes with, re-played by the game's rules.</summary>
    public VerificationOptions Verification { get; set; } = new();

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

/// <summary>
/// The check of a score: a submission carries the game's replay, waits in a queue in the database,
/// and a pool of verifiers re-plays it with the game's rules; only a game that ends with exactly the
/// claimed score is ranked. Every limit refuses a replay beyond it with its reason, storing nothing.
/// </summary>
public sealed class VerificationOptions
{
    /// <summary>
    /// True (the default): the boards rank only verified scores. False: values are taken as sent,
    /// with or without a replay, as on a server whose players all trust each other; nothing is
    /// verified and no board row is marked verified.
    /// </summary>
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// Verifiers of this copy, each a thread of its own; none set (the default) for one per core; 0
    /// for none, so that this copy only queues submissions for the verifiers of other copies (on
    /// other machines) sharing its database, and its cores answer requests alone.
    /// </summary>
    public int? Verifiers { get; set; }

    /// <summary>Submissions waiting or being verified, all copies together, beyond which a new one is
    /// refused with 503 and Retry-After.</summary>
    public int MaxQueued { get; set; } = 10_000;

    /// <summary>The largest replay taken, in bytes.</summary>
    public int MaxReplayBytes { get; set; } = 256 * 1024;

    /// <summary>The latest step (60 a second) a replay's last action may be stamped with.</summary>
    public long MaxSteps { get; set; } = 3 * 60 * 60 * 60;

    /// <summary>The longest a replayed game may run, in simulated minutes, before it must have ended.</summary>
    public double MaxSimulatedMinutes { get; set; } = 180;

    /// <summary>The most processor time one verification may take.</summary>
    public TimeSpan MaxCpuTime { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Off by default. On: a score sent without a replay, or with one of another build of the rules,
    /// is kept on a board of its own ("STATISTIC.unverified"), never on the ranked one.
    /// </summary>
    public bool AcceptUnverified { get; set; }

    /// <summary>Submissions one account may make to one day's daily board.</summary>
    public int DailySubmissionsPerAccount { get; set; } = 20;

    /// <summary>How long after midnight (UTC) a game of the day before may still be submitted to its board.</summary>
    public TimeSpan DailyGrace { get; set; } = TimeSpan.FromHours(2);

    /// <summary>How long a decided submission stays askable (and counts against the daily cap).</summary>
    public TimeSpan KeepDecided { get; set; } = TimeSpan.FromDays(7);

    /// <summary>A submission taken by a verifier that has not decided it after this long (its copy
    /// died) is put back in the queue.</summary>
    public TimeSpan Lease => MaxCpuTime * 4 + TimeSpan.FromMinutes(1);

    /// <summary>The number of verifiers this copy runs.</summary>
    public int VerifierCount => Verifiers is int n ? Math.Max(0, n) : Environment.ProcessorCount;
}
