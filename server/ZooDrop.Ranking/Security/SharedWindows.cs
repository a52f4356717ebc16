using System.Diagnostics;
using System.Threading.RateLimiting;
using StackExchange.Redis;

namespace ZooDrop.Ranking.Security;

/// <summary>
/// Fixed-window counts kept in Redis, so that every copy of the server counts against one
/// allowance. A window starts with its first request and lasts as long as Redis keeps the key, so
/// the copies need no agreeing clocks. While Redis does not answer, each copy counts in its own
/// memory instead (so N copies allow up to N times a limit then), and says so once in the log.
/// </summary>
public sealed class SharedWindows(IConnectionMultiplexer redis, ILogger<SharedWindows> logger)
{
    public const string KeyPrefix = "zoodrop:limit:";

    // One round trip: count, start the window's expiry with its first request, answer what is left.
    // A key that somehow lost its expiry gets one again rather than refusing for ever.
    private const string CountScript = """
        local n = redis.call('INCR', KEYS[1])
        if n == 1 then redis.call('PEXPIRE', KEYS[1], ARGV[1]) end
        local left = redis.call('PTTL', KEYS[1])
        if left < 0 then redis.call('PEXPIRE', KEYS[1], ARGV[1]); left = tonumber(ARGV[1]) end
        return {n, left}
        """;

    private int local; // 1 while counting in memory

    /// <summary>The count of <paramref name="key"/>'s window after this request, and how long the
    /// window has left; null when Redis could not count it.</summary>
    public async ValueTask<(long Count, TimeSpan Left)?> CountAsync(string key, TimeSpan window)
    {
        if (!redis.IsConnected)
        {
            GoLocal("not connected");
            return null;
        }
        try
        {
            var answer = (RedisResult[])(await redis.GetDatabase().ScriptEvaluateAsync(CountScript,
                [(RedisKey)(KeyPrefix + key)], [(long)Math.Max(1, window.TotalMilliseconds)]))!;
            if (Interlocked.Exchange(ref local, 0) == 1)
                logger.LogInformation("Redis answers again: rate limits are shared between the copies again");
            return ((long)answer[0], TimeSpan.FromMilliseconds((long)answer[1]));
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            GoLocal(e.Message);
            return null;
        }
    }

    private void GoLocal(string why)
    {
        if (Interlocked.Exchange(ref local, 1) == 0)
            logger.LogWarning("Redis does not answer ({Reason}): rate limits are counted by this copy alone until it returns", why);
    }
}

/// <summary>
/// One partition's fixed window (an address, an account) counted through <see cref="SharedWindows"/>,
/// with this copy's own window standing in while Redis is away.
/// </summary>
internal sealed class SharedWindowLimiter : RateLimiter
{
    private static readonly RateLimitLease Granted = new Lease(true, null);
    // Asked without waiting, the answer is "not yet": the count needs a round trip to Redis, which
    // the rate-limiting middleware then makes through AcquireAsync.
    private static readonly RateLimitLease AskAgain = new Lease(false, null);

    private readonly SharedWindows windows;
    private readonly string key;
    private readonly int permits;
    private readonly TimeSpan window;
    private readonly FixedWindowRateLimiter fallback;
    private long lastUsed = Stopwatch.GetTimestamp();

    public SharedWindowLimiter(SharedWindows windows, string key, FixedWindowRateLimiterOptions options)
    {
        this.windows = windows;
        this.key = key;
        permits = options.PermitLimit;
        window = options.Window;
        fallback = new FixedWindowRateLimiter(options);
    }

    // Idle while the stand-in window is full again: the framework then drops this partition.
    public override TimeSpan? IdleDuration =>
        fallback.IdleDuration is null ? null : Stopwatch.GetElapsedTime(Interlocked.Read(ref lastUsed));

    public override RateLimiterStatistics? GetStatistics() => fallback.GetStatistics();

    protected override RateLimitLease AttemptAcquireCore(int permitCount) => permitCount == 0 ? Granted : AskAgain;

    protected override async ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken)
    {
        Interlocked.Exchange(ref lastUsed, Stopwatch.GetTimestamp());
        if (permitCount == 0) return Granted;
        var counted = await windows.CountAsync(key, window);
        if (counted is not { } c) return await fallback.AcquireAsync(permitCount, cancellationToken);
        return c.Count <= permits ? Granted : new Lease(false, c.Left);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) fallback.Dispose();
        base.Dispose(disposing);
    }

    private sealed class Lease(bool acquired, TimeSpan? retryAfter) : RateLimitLease
    {
        public override bool IsAcquired => acquired;

        public override IEnumerable<string> MetadataNames => retryAfter is null ? [] : [MetadataName.RetryAfter.Name];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = retryAfter;
            return retryAfter is not null && metadataName == MetadataName.RetryAfter.Name;
        }
    }
}
