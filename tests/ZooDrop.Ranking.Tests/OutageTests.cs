/*
 * Takes away the database or Redis under a running server and checks both what clients are told
 * and how it recovers. The database tests put a relay between server and PostgreSQL, which can cut
 * or stall the traffic while PostgreSQL itself stays up. The Redis tests start a real Redis
 * process, or point the server at a port where nothing listens, and read the rate limit from how
 * many logins get through. The two losses differ in weight: without its database a server reports
 * itself not ready, without Redis it is only degraded and goes on serving.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;
using ZooDrop.Ranking.Load;

namespace ZooDrop.Ranking.Tests;

/// <summary>
/// What the server does when what it stands on goes away: without its database it answers 503
/// with Retry-After (players and balancer alike) and comes back by itself; without its Redis it
/// counts its limits alone and shares them again once Redis returns.
/// </summary>
public sealed class OutageTests
{
    /// <summary>
    /// The cases are plain names, which the switch in the test turns into exceptions, so both lists
    /// must agree to the letter. A name without an arm of its own becomes the
    /// InvalidOperationException, and a misspelled case that expects false would then pass without
    /// testing what it says.
    /// </summary>
    public static TheoryData<string, bool> Failures() => new()
    {
        { "PostgreSQL refuses the connection", true },
        { "PostgreSQL is shutting down (57P01)", true },
        { "PostgreSQL is starting up (57P03)", true },
        { "a PostgreSQL constraint is broken (23505)", false },
        { "a PostgreSQL syntax error (42601)", false },
        { "SQLite is busy past its timeout", true },
        { "SQLite cannot open its file", true },
        { "a SQLite constraint is broken", false },
        { "a fault in the server's own code", false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_database_that_does_not_answer_is_told_apart_from_other_failures(string failure, bool outage)
    {
        // PostgresException and SqliteException each appear with both expected results, so the
        // type alone cannot decide: the answer has to come from the error code.
        Exception error = failure switch
        {
            "PostgreSQL refuses the connection" => new NpgsqlException("Failed to connect", new SocketException((int)SocketError.ConnectionRefused)),
            "PostgreSQL is shutting down (57P01)" => new PostgresException("terminating connection", "FATAL", "FATAL", "57P01"),
            "PostgreSQL is starting up (57P03)" => new PostgresException("the database system is starting up", "FATAL", "FATAL", "57P03"),
            "a PostgreSQL constraint is broken (23505)" => new PostgresException("duplicate key", "ERROR", "ERROR", "23505"),
            "a PostgreSQL syntax error (42601)" => new PostgresException("syntax error", "ERROR", "ERROR", "42601"),
            "SQLite is busy past its timeout" => new SqliteException("database is locked", 5),
            "SQLite cannot open its file" => new SqliteException("unable to open database file", 14),
            "a SQLite constraint is broken" => new SqliteException("constraint failed", 19),
            _ => new InvalidOperationException("a bug"),
        };
        Assert.Equal(outage, Health.IsDatabaseOutage(error));
        // Wrapped, as the framework may hand it over.
        Assert.Equal(outage, Health.IsDatabaseOutage(new InvalidOperationException("while reading", error)));
    }

    [SkippableFact]
    public async Task Without_its_database_the_server_answers_503_with_Retry_After_and_recovers()
    {
        await using var postgres = await RelayedPostgres.StartAsync("zr_outage_");
        var (relay, host) = (postgres.Relay, postgres.Host);
        // The login and a first accepted score come before the cut, so that the failures below can
        // only come from the lost database.
        var player = await host.LoginAsync("outage-test-player-0123456789");
        Assert.Equal(HttpStatusCode.OK, (await player.SubmitAsync(100)).StatusCode);
        using var anonymous = host.Client();
        Assert.Equal(HttpStatusCode.OK, (await anonymous.GetAsync(Health.ReadyPath)).StatusCode);

        relay.Cut();
        // A score from a known player, a public read and a new login: each needs the database, and
        // each must fail in the same way.
        var answers = new[]
        {
            await player.SubmitAsync(200),
            await anonymous.GetAsync("/v1/leaderboards/best"),
            await anonymous.PostAsJsonAsync("/v1/sessions", new { customId = "outage-test-newcomer-0123456789" }),
        };
        foreach (var answer in answers)
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
            // Delta is filled only when the header gives a number of seconds; a date in its place
            // would leave it null and fail here.
            Assert.Equal(TimeSpan.FromSeconds(Health.RetryAfterSeconds), answer.Headers.RetryAfter?.Delta);
            Assert.Equal("application/problem+json", answer.Content.Headers.ContentType?.MediaType);
            var problem = await answer.Content.ReadFromJsonAsync<JsonElement>();
            Assert.Equal(503, problem.GetProperty("status").GetInt32());
            Assert.Contains("database", problem.GetProperty("title").GetString());
        }
        // The balancer's two questions: the process answers, the copy is not ready.
        Assert.Equal(HttpStatusCode.OK, (await anonymous.GetAsync(Health.LivePath)).StatusCode);
        var ready = await anonymous.GetAsync(Health.ReadyPath);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
        Assert.NotNull(ready.Headers.RetryAfter);
        var report = await ready.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal("Unhealthy", report.GetProperty("checks").GetProperty("database").GetProperty("status").GetString());
        // One warning line a request, no stack traces of errors.
        Assert.Contains(host.Log, line => line.StartsWith("Warning") && line.Contains("The database does not answer"));
        // Readiness is asked for just once during the cut, so exactly one such line is expected.
        // Another readiness request above would change the count.
        Assert.Single(host.Log, line => line.StartsWith("Warning") && line.Contains("Not ready"));
        Assert.DoesNotContain(host.Log, line => line.StartsWith("Error") || line.StartsWith("Critical"));

        relay.Restore();
        // Connections the pool still held died with the cut; the first requests may find them.
        Assert.True(await Tools.WaitAsync(async () => (await player.SubmitAsync(300)).StatusCode == HttpStatusCode.OK, TimeSpan.FromSeconds(30)));
        Assert.Equal(HttpStatusCode.OK, (await anonymous.GetAsync(Health.ReadyPath)).StatusCode);
        // 300 is above both earlier values, so the row shows that writing works again. It does not
        // tell whether the 200 answered with 503 was stored.
        var row = await anonymous.GetFromJsonAsync<JsonElement>($"/v1/leaderboards/best/players/{player.Id}");
        Assert.Equal(300, row.GetProperty("value").GetInt64());
    }

    [SkippableFact]
    public async Task A_database_that_hangs_makes_the_server_unready_within_its_probe_time()
    {
        await using var postgres = await RelayedPostgres.StartAsync("zr_hang_");
        var (relay, host) = (postgres.Relay, postgres.Host);
        using var client = host.Client();
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(Health.ReadyPath)).StatusCode);

        // Unlike a cut, a stall makes nothing fail: the connection stays open and silent, so only
        // a time limit of the server's own can end the wait.
        relay.Stall();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(Health.LivePath)).StatusCode);
        // Bounds far above the 2 s asked and far below the minute the driver takes, so that a
        // busy machine does not fail them and a wait on the hung database does.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"liveness waited {clock.Elapsed.TotalSeconds:F1} s");
        // Restarted so that the time spent on the liveness request does not count against
        // readiness.
        clock.Restart();
        var ready = await client.GetAsync(Health.ReadyPath);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
        Assert.NotNull(ready.Headers.RetryAfter);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"readiness took {clock.Elapsed.TotalSeconds:F1} s");

        relay.Restore();
        Assert.True(await Tools.WaitAsync(async () => (await client.GetAsync(Health.ReadyPath)).StatusCode == HttpStatusCode.OK, TimeSpan.FromSeconds(30)));
    }

    [SkippableFact]
    public async Task Servers_on_one_Redis_share_their_limits_and_count_alone_while_it_is_away()
    {
        // Missing gives the reason why Redis cannot be run, or null when it can. Skipping comes
        // before the folder is created, so a skipped test leaves nothing behind.
        Skip.If(RedisProcess.Missing() is not null, RedisProcess.Missing() + " (.ci/run installs it)");
        var folder = Directory.CreateTempSubdirectory("zoodrop-ranking-redis-").FullName;
        try
        {
            // Kept in a method of its own so that its servers and its Redis are disposed on
            // return, before the folder is deleted.
            await SharedLimits(folder);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static async Task SharedLimits(string folder)
    {
        using var redis = new RedisProcess(folder);
        await redis.StartAsync(TimeSpan.FromSeconds(60));
        // Both servers get the same Redis and the same limit of four logins per address. The
        // window of an hour is far longer than the test, so that the counts do not start afresh
        // between two logins.
        var settings = new Dictionary<string, string?>
        {
            ["Ranking:Redis"] = redis.ConnectionString,
            ["Ranking:RateLimits:LoginsPerAddress"] = "4",
            ["Ranking:RateLimits:Window"] = "01:00:00",
        };
        await using var a = await RankingHost.StartAsync(Database.Sqlite, settings);
        await using var b = await RankingHost.StartAsync(Database.Sqlite, settings);
        // Runs on through all the calls, so each login is a new player: three rounds of twelve use
        // the ids 0000 to 0035.
        int n = 0;
        // Sends the logins in turn to a and b, six each for a count of twelve, and returns how
        // many were let in. A login that is not let in must have met the limit; another failure
        // ends the test.
        async Task<int> Logins(string address, int count)
        {
            int ok = 0;
            for (int i = 0; i < count; i++)
            {
                // Each round comes from an address not used before, so what earlier rounds used up
                // does not weigh on it.
                using var client = (i % 2 == 0 ? a : b).Client(address);
                var answer = await client.PostAsJsonAsync("/v1/sessions", new { customId = $"shared-limit-player-{n++:D4}-0123456789" });
                if (answer.StatusCode == HttpStatusCode.OK) ok++;
                else Assert.Equal(HttpStatusCode.TooManyRequests, answer.StatusCode);
            }
            return ok;
        }

        // Shared: four for the two servers together.
        Assert.Equal(4, await Logins("203.0.113.1", 12));

        // Redis gone: each server counts alone, and says so once.
        redis.Kill();
        // Six attempts reach each server and each lets in its own four, which makes eight. Had
        // they still shared a count, it would be four.
        Assert.Equal(8, await Logins("203.0.113.2", 12));
        foreach (var host in new[] { a, b })
        {
            // Single, although each server handled six logins without Redis: the warning marks the
            // change and is not repeated for each request.
            Assert.Single(host.Log, line => line.StartsWith("Warning") && line.Contains("counted by this copy alone"));
            var ready = await host.Client().GetAsync(Health.ReadyPath);
            // Degraded still answers 200, so a balancer keeps sending players here, unlike the 503
            // given when the database is gone.
            Assert.Equal(HttpStatusCode.OK, ready.StatusCode);
            var report = await ready.Content.ReadFromJsonAsync<JsonElement>();
            Assert.Equal("Degraded", report.GetProperty("checks").GetProperty("redis").GetProperty("status").GetString());
        }

        // Back (and empty): shared again once both have reconnected.
        await redis.StartAsync(TimeSpan.FromSeconds(60));
        // Both must be connected before the last round: with one server still counting alone, its
        // own four logins would come on top of the shared four.
        foreach (var host in new[] { a, b })
        {
            using var client = host.Client();
            Assert.True(await Tools.WaitAsync(async () =>
                (await (await client.GetAsync(Health.ReadyPath)).Content.ReadFromJsonAsync<JsonElement>())
                    .GetProperty("checks").GetProperty("redis").GetProperty("status").GetString() == "Healthy", TimeSpan.FromSeconds(60)),
                "the server did not reconnect to Redis");
        }
        Assert.Equal(4, await Logins("203.0.113.3", 12));
    }

    [SkippableFact]
    public async Task A_server_whose_Redis_does_not_answer_at_start_serves_and_limits_alone()
    {
        Skip.If(RedisProcess.Missing() is not null, RedisProcess.Missing() + " (.ci/run installs it)");
        // A port nothing listens on.
        await using var host = await RankingHost.StartAsync(Database.Sqlite, new Dictionary<string, string?>
        {
            ["Ranking:Redis"] = $"127.0.0.1:{Tools.FreePort()}",
            ["Ranking:RateLimits:LoginsPerAddress"] = "3",
            ["Ranking:RateLimits:Window"] = "01:00:00",
        });
        // The statuses are kept in order, since the limit must let in the first three and turn
        // away the fourth and fifth; a bare count would not show that.
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 5; i++)
        {
            // A new client each time, but from the same address, which is what the limit counts
            // by.
            using var client = host.Client("203.0.113.9");
            statuses.Add((await client.PostAsJsonAsync("/v1/sessions", new { customId = $"no-redis-player-{i:D4}-0123456789" })).StatusCode);
        }
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
        Assert.Contains(host.Log, line => line.StartsWith("Warning") && line.Contains("does not answer"));
    }
}
