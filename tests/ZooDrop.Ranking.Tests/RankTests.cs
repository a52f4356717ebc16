using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using ZooDrop.Ranking.Storage;

namespace ZooDrop.Ranking.Tests;

/// <summary>
/// Ranks from the counts table (and from Redis, when it is set) against a plain SQL count of the
/// players above, for every player, after boards full of ties, new players, raised bests and lower
/// submissions that must change nothing; on each database, and with Redis flushed and restarted.
/// </summary>
public abstract class RankTests
{
    protected abstract Database Kind { get; }

    private const string Board = "t";

    /// <summary>A random board: <paramref name="players"/> accounts, <paramref name="submissions"/>
    /// submissions of values below <paramref name="highest"/> (a small range makes ties), the clock
    /// moving by 0 or 1 ms between them (so equal times break on the account).</summary>
    public static TheoryData<string, int, int, int, long> Boards => new()
    {
        { "ties everywhere", 1, 40, 300, 6 },
        { "across the first bucket edges", 2, 60, 400, 200 },
        { "across every level", 3, 80, 400, 300_000 },
        { "the whole range", 4, 60, 300, 5_702_401 },
    };

    [SkippableTheory]
    [MemberData(nameof(Boards))]
    public async Task Ranks_equal_a_count_of_the_players_above(string board, int seed, int players, int submissions, long highest)
    {
        await using var host = await RankingHost.StartAsync(Kind);
        var store = host.Services.GetRequiredService<SqlRankingStore>();
        await Play(host, store, seed, players, submissions, highest);
        await AssertRanks(host, store, board);
    }

    [SkippableFact]
    public async Task The_values_on_bucket_edges_rank_right()
    {
        await using var host = await RankingHost.StartAsync(Kind);
        var store = host.Services.GetRequiredService<SqlRankingStore>();
        // Each edge of a range of 64, 4096 and 262144 values, both sides, and the ends.
        long[] values = [0, 1, 62, 63, 64, 65, 127, 128, 4095, 4096, 4097, 8191, 8192, 262143, 262144, 262145, 524288, 5_702_400];
        var accounts = new List<long>();
        long now = 1000;
        foreach (var v in values) accounts.Add(await Submit(store, await Account(store, accounts.Count), v, now++));
        await AssertRanks(host, store, "edges");
        // Every player moves up across the next edge; the lowest jumps to the top.
        for (int i = 0; i < values.Length - 1; i++) await store.SubmitScoreAsync(Board, accounts[i], values[i + 1], now++, default);
        await store.SubmitScoreAsync(Board, accounts[0], 5_702_400, now++, default);
        await AssertRanks(host, store, "edges raised");
    }

    [SkippableTheory]
    [InlineData(8)]
    [InlineData(300_000)]
    public async Task Players_around_one_and_pages_from_any_start_are_the_boards_rows(long highest)
    {
        await using var host = await RankingHost.StartAsync(Kind);
        var store = host.Services.GetRequiredService<SqlRankingStore>();
        await Play(host, store, 7, 30, 120, highest);
        var expected = await ExpectedBoard(host);
        foreach (var (account, index) in expected.Select((row, i) => (row.Account, i)))
        {
            var around = (await store.ReadAroundAsync(Board, account, 3, default))!;
            var from = Math.Max(0, index - 3);
            var slice = expected.Skip(from).Take(Math.Min(expected.Count, index + 4) - from).ToList();
            Assert.Equal(slice.Select(r => (r.Rank, r.Account)), around.Select(r => (r.Rank, r.AccountId)));
        }
        Assert.Null(await store.ReadAroundAsync(Board, 987654, 3, default));
        var page = await store.ReadBoardAsync(Board, 0, 100, default);
        Assert.Equal(expected.Select(r => (r.Rank, r.Account)), page.Select(r => (r.Rank, r.AccountId)));
        // A page from any start, found through the counts, is the same slice.
        for (int start = 1; start <= expected.Count; start++)
        {
            var deeper = await store.ReadBoardAsync(Board, start, 4, default);
            Assert.Equal(expected.Skip(start).Take(4).Select(r => (r.Rank, r.Account)), deeper.Select(r => (r.Rank, r.AccountId)));
        }
    }

    [SkippableFact]
    public async Task A_database_from_before_the_counts_gains_them_on_its_next_start()
    {
        string connection;
        var first = await RankingHost.StartAsync(Kind);
        await using (first)
        {
            var store = first.Services.GetRequiredService<SqlRankingStore>();
            await Play(first, store, 11, 25, 80, 50);
            connection = first.ConnectionString;
            // As the schema stood before the counts: none of the later tables, one version.
            await Exec(first, "DROP TABLE best_replays");
            await Exec(first, "DROP TABLE submissions");
            await Exec(first, "DROP TABLE score_counts");
            await Exec(first, "DELETE FROM schema_version WHERE version > 1");
            await using var second = await RankingHost.StartAsync(Kind, reuseConnection: connection);
            await AssertRanks(second, second.Services.GetRequiredService<SqlRankingStore>(), "migrated");
        }
    }

    [SkippableFact]
    public async Task Ranks_from_Redis_stay_right_when_it_is_flushed_or_restarted()
    {
        using var redis = TestRedis.Start();
        await using var host = await RankingHost.StartAsync(Kind, new Dictionary<string, string?> { ["Ranking:Redis"] = redis.ConnectionString });
        var store = host.Services.GetRequiredService<SqlRankingStore>();
        var board = host.Services.GetRequiredService<RedisBoard>();
        // Bests already in the database when the server starts are rebuilt into Redis.
        await Play(host, store, 21, 40, 150, 500);
        await WaitUntil(host, () => board.Trusted, "Redis's boards trusted at start");
        await AssertRanks(host, store, "from Redis");
        Assert.Equal(await PlayersOnBoard(host), long.Parse(redis.Command($"ZCARD {RedisBoard.BoardKey(Board)}")![1..], CultureInfo.InvariantCulture));

        // Flushed: answers come from the database at once, then from the rebuilt sets.
        Assert.Equal("+OK", redis.Command("FLUSHALL"));
        await AssertRanks(host, store, "flushed, from the database");
        await Play(host, store, 22, 50, 100, 500);
        await WaitUntil(host, () => board.Trusted, "rebuilt after the flush");
        await AssertRanks(host, store, "rebuilt after the flush");

        // Stopped while bests come in (those writes to Redis fail), then started empty.
        redis.Stop();
        await Play(host, store, 23, 60, 100, 500);
        await AssertRanks(host, store, "Redis down");
        redis.Run();
        await WaitUntil(host, () => board.Trusted, "rebuilt after the restart");
        await AssertRanks(host, store, "rebuilt after the restart");

        // New bests while the sets are trusted reach them as they are written.
        await Play(host, store, 24, 40, 100, 500);
        Assert.True(board.Trusted);
        await AssertRanks(host, store, "written through");
        Assert.True(board.Trusted);
        Assert.Contains(host.Log, line => line.Contains("Ranks come from the database"));
    }

    private static async Task WaitUntil(RankingHost host, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting: " + what + "; the log:\n" + string.Join("\n", host.Log));
            await Task.Delay(50);
        }
    }

    private static long clock = 1_000_000;

    private static async Task Play(RankingHost host, SqlRankingStore store, int seed, int players, int submissions, long highest)
    {
        var random = new Random(seed);
        var accounts = new List<long>();
        for (int i = 0; i < submissions; i++)
        {
            // New players now and then, later ones mostly raising or failing to raise their best.
            if (accounts.Count < players && (accounts.Count < 3 || random.Next(3) == 0))
                accounts.Add(await Account(store, seed * 100_000 + accounts.Count));
            var account = accounts[random.Next(accounts.Count)];
            await Submit(store, account, random.NextInt64(0, highest), Interlocked.Add(ref clock, random.Next(2)));
        }
    }

    private static async Task<long> Account(SqlRankingStore store, int n)
    {
        var id = SHA256.HashData(Encoding.UTF8.GetBytes($"rank-test-{n}"));
        var login = await store.LoginAsync(id, "", RandomNumberGenerator.GetBytes(32), 0, long.MaxValue, default);
        return login!.AccountId;
    }

    private static async Task<long> Submit(SqlRankingStore store, long account, long value, long now)
    {
        var best = await store.SubmitScoreAsync(Board, account, value, now, default);
        Assert.True(best >= value);
        return account;
    }

    private static async Task<long> PlayersOnBoard(RankingHost host) =>
        Convert.ToInt64((await host.QueryAsync($"SELECT COUNT(*) FROM scores WHERE statistic = '{Board}'"))[0][0]);

    /// <summary>Every row with its rank as a count of the rows ahead of it, in the board's order.</summary>
    private static async Task<List<(long Rank, long Account)>> ExpectedBoard(RankingHost host)
    {
        var rows = await host.QueryAsync(
            "SELECT s.account_id, 1 + (SELECT COUNT(*) FROM scores o WHERE o.statistic = s.statistic AND (o.value > s.value OR " +
            "(o.value = s.value AND (o.reached_at < s.reached_at OR (o.reached_at = s.reached_at AND o.account_id < s.account_id))))) " +
            $"FROM scores s WHERE s.statistic = '{Board}'");
        return rows.Select(r => (Convert.ToInt64(r[1]), Convert.ToInt64(r[0]))).OrderBy(r => r.Item1).ToList();
    }

    private static async Task AssertRanks(RankingHost host, SqlRankingStore store, string when)
    {
        var expected = await ExpectedBoard(host);
        Assert.NotEmpty(expected);
        Assert.Equal(Enumerable.Range(1, expected.Count).Select(r => (long)r), expected.Select(r => r.Rank));
        foreach (var (rank, account) in expected)
        {
            var row = await store.ReadRankAsync(Board, account, default);
            Assert.True(rank == row?.Rank, $"{when}: player {account} has rank {row?.Rank}, a count says {rank}");
        }
        // The counts are those of the scores, level by level.
        for (int level = 0; level < ScoreCounts.Levels; level++)
        {
            int shift = level * ScoreCounts.Bits;
            var counted = await host.QueryAsync($"SELECT bucket, players FROM score_counts WHERE statistic = '{Board}' AND level = {level} AND players <> 0 ORDER BY bucket");
            var grouped = await host.QueryAsync($"SELECT value >> {shift}, COUNT(*) FROM scores WHERE statistic = '{Board}' GROUP BY value >> {shift} ORDER BY 1");
            Assert.Equal(grouped.Select(r => (Convert.ToInt64(r[0]), Convert.ToInt64(r[1]))), counted.Select(r => (Convert.ToInt64(r[0]), Convert.ToInt64(r[1]))));
        }
    }

    private static async Task Exec(RankingHost host, string sql)
    {
        await using var connection = await host.Services.GetRequiredService<SqlRankingStore>().Dialect.OpenAsync(default);
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }
}

public sealed class SqliteRankTests : RankTests
{
    protected override Database Kind => Database.Sqlite;
}

public sealed class PostgresRankTests : RankTests
{
    protected override Database Kind => Database.Postgres;
}
