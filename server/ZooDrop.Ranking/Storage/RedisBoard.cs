using System.Diagnostics;
using Microsoft.Extensions.Options;
using StackExchange.Redis;

namespace ZooDrop.Ranking.Storage;

/// <summary>
/// The boards as Redis sorted sets, one a statistic (member: the account, score: its best), so the
/// number of players above a value is one ZCOUNT, in logarithmic time at any size. The database stays
/// the record: every best is committed there first and added here after (ZADD GT, so writes that
/// arrive out of order still leave the highest). The sets are trusted only while a marker holds the
/// id of the Redis process they were built in; with it missing (a flushed or restarted Redis, or a
/// write that did not arrive) one copy of the server rebuilds them from the database while every
/// copy answers from the database, and says so in its log.
/// </summary>
public sealed class RedisBoard(IConnectionMultiplexer redis, SqlDialect dialect, IOptions<RankingOptions> options, ILogger<RedisBoard> logger)
    : BackgroundService
{
    // One hash tag: every key of the boards lives on one node, so a script may touch them together.
    private const string Prefix = "{zoodrop-ranking}:";
    /// <summary>Holds the run id of the Redis process the sets were built in; without it no copy trusts them.</summary>
    public static readonly RedisKey ReadyKey = Prefix + "boards-ready";
    private static readonly RedisKey RebuildLock = Prefix + "boards-rebuild";
    private const int RebuildChunk = 20_000;

    // The marker must still name the process the reader saw, else the answer is not trusted.
    private const string CountAboveScript =
        "if redis.call('GET', KEYS[1]) ~= ARGV[1] then return -1 end " +
        "return redis.call('ZCOUNT', KEYS[2], ARGV[2], '+inf')";

    // Scores are doubles in Redis: exact only up to 2^53.
    private readonly bool usable = options.Value.MaxScore <= (1L << 53);

    private volatile string? trustedRunId;
    private volatile bool missedWrite;
    private string? lastState;

    public static RedisKey BoardKey(string statistic) => Prefix + "board:" + statistic;

    /// <summary>How often the sets' state is checked, and a rebuild tried when they are not trusted.</summary>
    public TimeSpan CheckEvery { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>True while ranks come from Redis.</summary>
    public bool Trusted => trustedRunId != null;

    /// <summary>The players above <paramref name="value"/>, or null when Redis cannot say now.</summary>
    public async Task<long?> CountAboveAsync(string statistic, long value)
    {
        var runId = trustedRunId;
        if (runId == null) return null;
        try
        {
            var result = await redis.GetDatabase().ScriptEvaluateAsync(CountAboveScript, [ReadyKey, BoardKey(statistic)],
                [runId, "(" + value.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            long count = (long)result;
            if (count >= 0) return count;
            Distrust("the boards' marker is gone (Redis flushed or restarted)");
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Distrust("Redis did not answer: " + e.Message);
        }
        return null;
    }

    /// <summary>Adds a committed best; a write that fails makes the sets untrusted until rebuilt.</summary>
    public async Task RecordAsync(string statistic, long accountId, long best)
    {
        if (!usable) return;
        try
        {
            await redis.GetDatabase().SortedSetAddAsync(BoardKey(statistic), accountId, best, SortedSetWhen.GreaterThan);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            missedWrite = true;
            Distrust("a best could not be written to Redis: " + e.Message);
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (!usable)
        {
            logger.LogWarning("Ranks come from the database: MaxScore is above 2^53, which Redis scores cannot hold exactly");
            return;
        }
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await CheckAsync(stoppingToken);
            }
            catch (Exception e) when (!stoppingToken.IsCancellationRequested)
            {
                // Whatever failed, the server goes on answering from the database.
                Distrust("checking the boards failed: " + e.GetType().Name + ": " + e.Message);
            }
            try
            {
                await Task.Delay(CheckEvery, stoppingToken);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
    }

    private async Task CheckAsync(CancellationToken ct)
    {
        if (!redis.IsConnected)
        {
            Distrust("Redis is not connected");
            return;
        }
        var db = redis.GetDatabase();
        var runId = await RunIdAsync();
        if (missedWrite)
        {
            // Every copy stops trusting the sets, and one rebuilds them.
            missedWrite = false;
            trustedRunId = null;
            await db.KeyDeleteAsync(ReadyKey);
        }
        if (await db.StringGetAsync(ReadyKey) == runId)
        {
            trustedRunId = runId;
            State("Ranks come from Redis", LogLevel.Information);
            return;
        }
        trustedRunId = null;
        await RebuildAsync(db, runId, ct);
    }

    private async Task<string> RunIdAsync()
    {
        // Each start of a Redis process has a new run id: a set built before it is not trusted.
        var info = (string?)await redis.GetDatabase().ScriptEvaluateAsync("return redis.call('INFO', 'server')") ?? "";
        foreach (var line in info.Split('\n'))
        {
            if (line.StartsWith("run_id:", StringComparison.Ordinal)) return line[7..].Trim();
        }
        throw new InvalidOperationException("Redis's INFO names no run_id");
    }

    private async Task RebuildAsync(IDatabase db, string runId, CancellationToken ct)
    {
        var token = Guid.NewGuid().ToString("N");
        var hold = TimeSpan.FromSeconds(30);
        if (!await db.LockTakeAsync(RebuildLock, token, hold))
        {
            State("Ranks come from the database while another copy rebuilds Redis's boards", LogLevel.Warning);
            return;
        }
        try
        {
            State("Ranks come from the database while Redis's boards are rebuilt from it", LogLevel.Warning);
            await db.KeyDeleteAsync(ReadyKey);
            var watch = Stopwatch.StartNew();
            long players = 0;
            await using var connection = await dialect.OpenAsync(ct);
            var statistics = new List<string>();
            await using (var cmd = connection.CreateCommand())
            {
                cmd.CommandText = $"SELECT DISTINCT statistic FROM score_counts WHERE level = {ScoreCounts.Levels - 1}";
                await using var reader = await cmd.ExecuteReaderAsync(ct);
                while (await reader.ReadAsync(ct)) statistics.Add(reader.GetString(0));
            }
            foreach (var statistic in statistics)
            {
                var key = BoardKey(statistic);
                // UNLINK frees a large set in the background instead of stalling Redis.
                await db.ExecuteAsync("UNLINK", key);
                long after = long.MinValue;
                while (true)
                {
                    var entries = new List<SortedSetEntry>(RebuildChunk);
                    await using (var cmd = connection.CreateCommand())
                    {
                        // Keyset pages along the primary key: each page is one index range.
                        cmd.CommandText = "SELECT account_id, value FROM scores WHERE statistic = @s AND account_id > @a ORDER BY account_id LIMIT @m";
                        Add(cmd, "s", statistic);
                        Add(cmd, "a", after);
                        Add(cmd, "m", (long)RebuildChunk);
                        await using var reader = await cmd.ExecuteReaderAsync(ct);
                        while (await reader.ReadAsync(ct))
                        {
                            after = reader.GetInt64(0);
                            entries.Add(new SortedSetEntry(after, reader.GetInt64(1)));
                        }
                    }
                    if (entries.Count == 0) break;
                    // Writes that came in meanwhile were added with GT too: the highest stays either way.
                    await db.SortedSetAddAsync(key, [.. entries], SortedSetWhen.GreaterThan);
                    players += entries.Count;
                    if (!await db.LockExtendAsync(RebuildLock, token, hold))
                    {
                        logger.LogWarning("Rebuilding Redis's boards lost its lock; another copy takes over");
                        return;
                    }
                    if (entries.Count < RebuildChunk) break;
                }
            }
            if (missedWrite) return;
            await db.StringSetAsync(ReadyKey, runId);
            trustedRunId = runId;
            logger.LogInformation("Redis's boards rebuilt from the database: {Players} rows of {Boards} boards in {Seconds:F1} s",
                players, statistics.Count, watch.Elapsed.TotalSeconds);
            State("Ranks come from Redis", LogLevel.Information);
        }
        finally
        {
            await db.LockReleaseAsync(RebuildLock, token);
        }
    }

    private static void Add(System.Data.Common.DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        cmd.Parameters.Add(p);
    }

    private void Distrust(string why)
    {
        trustedRunId = null;
        State("Ranks come from the database: " + why, LogLevel.Warning);
    }

    private void State(string state, LogLevel level)
    {
        lock (this)
        {
            if (state == lastState) return;
            lastState = state;
        }
        logger.Log(level, "{State}", state);
    }
}
