/*
 * Runs the ranking server as three processes behind a load balancer and checks what must hold for
 * them as a group. Start builds the whole set from Options or skips the test when PostgreSQL or a
 * needed program is absent. The tests then send requests through the balancer or straight to one
 * copy, break a part, and compare the answers with the balancer's counters or with rows read from
 * PostgreSQL. The load test depends on order: writers and readers must have finished before the
 * database is read, and ranks are compared after that, when scores have stopped changing.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Npgsql;
using Xunit.Abstractions;
using ZooDrop.Ranking.Load;

namespace ZooDrop.Ranking.Tests;

/// <summary>
/// Three copies of the real server behind HAProxy, on one PostgreSQL and one Redis, all on
/// loopback: the limits hold for the copies together, a copy or Redis killed under load loses no
/// acknowledged score and leaves no rank wrong, and a copy without its database is taken out.
/// </summary>
[Collection(CopiesCollection.Name)]
public sealed class CopiesTests(ITestOutputHelper output)
{
    /// <summary>
    /// The defaults lift the rate limits to a million, so that a test under load is not answered
    /// 429 for its own traffic; a test about limits passes low ones in settings. With relay on, a
    /// copy's database connection can be cut without touching PostgreSQL itself.
    /// </summary>
    private static CopiesOptions Options(bool redis = true, bool relay = false, Dictionary<string, string>? settings = null)
    {
        var all = new Dictionary<string, string>
        {
            ["Ranking__RateLimits__PerAddress"] = "1000000",
            ["Ranking__RateLimits__LoginsPerAddress"] = "1000000",
            ["Ranking__RateLimits__WritesPerAccount"] = "1000000",
            // The tests' board; by default only the game's is served.
            ["Ranking__Statistics__0"] = "best",
        };
        // Assigning by key lets a test's value replace the default of the same name, where Add
        // would throw on the duplicate.
        foreach (var (k, v) in settings ?? []) all[k] = v;
        return new CopiesOptions
        {
            PostgresAdmin = Environment.GetEnvironmentVariable(RankingHost.PostgresVariable),
            Redis = redis,
            RelayDatabase = relay,
            Settings = all,
        };
    }

    /// <summary>
    /// Skip.If throws when its condition holds, so nothing is started on a machine that lacks
    /// PostgreSQL or one of the programs. The caller owns the returned copies and must dispose
    /// them.
    /// </summary>
    private static async Task<RankingCopies> Start(CopiesOptions options)
    {
        if (string.IsNullOrEmpty(options.PostgresAdmin))
            Skip.If(true, $"{RankingHost.PostgresVariable} names no PostgreSQL server (.ci/run starts one and sets it)");
        var missing = RankingCopies.Missing(options);
        Skip.If(missing != null, missing + " (.ci/run installs it)");
        return await RankingCopies.StartAsync(options);
    }

    [SkippableFact]
    public async Task The_login_and_write_limits_hold_for_the_three_copies_together()
    {
        // The numbers are chosen to expose copies that count alone. Thirty logins spread over
        // three copies are about 10 each, so separate counters would let nearly all through a
        // limit of 10; 21 writes are 7 each, so a limit of 7 would refuse none.
        await using var copies = await Start(Options(settings: new()
        {
            ["Ranking__RateLimits__LoginsPerAddress"] = "10",
            ["Ranking__RateLimits__WritesPerAccount"] = "7",
            // Long enough that no window ends during the test.
            ["Ranking__RateLimits__Window"] = "00:10:00",
        }));
        // Chosen is a running total for the server, so the test's own share is the difference
        // between this reading and the one after the logins.
        var before = await copies.Balancer.ServersAsync();
        using var first = Tools.ClientFrom(IPAddress.Parse("127.0.0.2"), copies.Address);
        // All at once, so that the copies count at the same moments.
        var answers = (await Task.WhenAll(Enumerable.Range(0, 30).Select(i =>
            first.PostAsJsonAsync("/v1/sessions", new { customId = $"limit-test-player-{i:D3}-0123456789" })))).ToList();
        var after = await copies.Balancer.ServersAsync();

        // Round robin gave every copy its share of the logins.
        foreach (var server in after)
        {
            // An even split is 10 logins a copy. Asking for 5 leaves room for an uneven turn, yet
            // still proves that the limit was reached by several copies counting together and not
            // by one that took everything.
            long chosen = server.Chosen - before.Single(b => b.Name == server.Name).Chosen;
            Assert.True(chosen >= 5, $"{server.Name} took {chosen} of the 30 logins");
        }
        // Both counts are exact: an eleventh success would mean that two copies let the same last
        // place go, and fewer than 20 refusals with 429 would mean that some login failed for
        // another reason.
        Assert.Equal(10, answers.Count(a => a.StatusCode == HttpStatusCode.OK));
        Assert.Equal(20, answers.Count(a => a.StatusCode == HttpStatusCode.TooManyRequests));
        // The window is ten minutes, so the wait a refused client is told can be at most 600
        // seconds, and at least 1 so that it does not return at once.
        Assert.All(answers.Where(a => a.StatusCode == HttpStatusCode.TooManyRequests), a =>
            Assert.InRange(int.Parse(a.Headers.GetValues("Retry-After").Single(), System.Globalization.CultureInfo.InvariantCulture), 1, 600));

        // Another address has its own allowance.
        using var second = Tools.ClientFrom(IPAddress.Parse("127.0.0.3"), copies.Address);
        var other = await second.PostAsJsonAsync("/v1/sessions", new { customId = "limit-test-other-address-0123456789" });
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);

        // One account's writes, whichever copy takes them.
        var login = (await answers.First(a => a.IsSuccessStatusCode).Content.ReadFromJsonAsync<JsonElement>());
        // The account comes from one of the ten accepted logins; which one does not matter, since
        // the write limit is counted per account.
        long id = login.GetProperty("playerId").GetInt64();
        int accepted = 0;
        for (int i = 0; i < 21; i++)
        {
            // The writes leave from the second address with the first address's token, so the
            // allowance has to follow the account. HttpClient refuses to send the same request
            // message twice, hence a new one for each round.
            using var request = new HttpRequestMessage(HttpMethod.Post, $"/v1/players/{id}/scores/best") { Content = JsonContent.Create(new { value = i }) };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", login.GetProperty("sessionToken").GetString());
            using var answer = await second.SendAsync(request);
            // A status other than 200 or 429 fails the test here, so an error cannot pass for a
            // refused write.
            if (answer.StatusCode == HttpStatusCode.OK) accepted++;
            else Assert.Equal(HttpStatusCode.TooManyRequests, answer.StatusCode);
        }
        Assert.Equal(7, accepted);
    }

    /// <summary>How long after Redis is back every rank must be right again, through every copy.</summary>
    private static readonly TimeSpan RanksRightWithin = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Killed ends Redis through Kill, Stopped through an awaited StopAsync, so the load meets both
    /// an abrupt loss and an ordered one.
    /// </summary>
    public enum RedisOutage { Killed, Stopped }

    /// <summary>
    /// The first case loses a copy and then Redis, so two parts are missing at once; the second
    /// keeps the three copies and loses Redis alone.
    /// </summary>
    [SkippableTheory]
    [InlineData(true, RedisOutage.Killed)]
    [InlineData(false, RedisOutage.Stopped)]
    public async Task Under_load_a_lost_copy_or_Redis_loses_no_acknowledged_score_and_every_rank_comes_right(bool killCopy, RedisOutage outage)
    {
        await using var copies = await Start(Options());
        // At most 28 requests run at a time, 24 writers and 4 readers with one each, so 64
        // connections never make them queue. The timeout surfaces as TaskCanceledException, which
        // the loops below catch as a failed request.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = copies.Address, Timeout = TimeSpan.FromSeconds(10) };
        var players = new List<(long Id, string Token)>();
        for (int i = 0; i < 24; i++)
        {
            var login = await (await http.PostAsJsonAsync("/v1/sessions", new { customId = $"copies-load-player-{i:D3}-0123456789" }))
                .Content.ReadFromJsonAsync<JsonElement>();
            players.Add((login.GetProperty("playerId").GetInt64(), login.GetProperty("sessionToken").GetString()!));
        }

        // Shared by the writers and read while they run, hence the Interlocked calls around it.
        long acked = 0;
        // One slot per player, written only by that player's writer, so no lock is needed. It has
        // to be an array: its elements are tuples changed in place, which a List's indexer would
        // hand out as copies. A Max of -1 means nothing was acknowledged yet, since 0 is a value
        // that can be sent.
        var sent = players.Select(_ => (Max: -1L, Unacked: new HashSet<long>())).ToArray();
        using var stop = new CancellationTokenSource();
        var writers = players.Select((p, index) => Task.Run(async () =>
        {
            // A fixed seed per player repeats the same sequence of values from run to run, though
            // not the timing.
            var random = new Random(index + 7);
            while (!stop.IsCancellationRequested)
            {
                // Few distinct values, so ties in score are common and their order is checked too.
                long value = random.Next(0, 400) * 1000L;
                using var request = new HttpRequestMessage(HttpMethod.Post, $"/v1/players/{p.Id}/scores/best") { Content = JsonContent.Create(new { value }) };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Token);
                bool ok = false;
                try
                {
                    // No cancellation token is passed, so a request under way when the test stops
                    // still runs to its answer and is filed as acknowledged or not.
                    using var answer = await http.SendAsync(request);
                    // The answer carries the player's best, which may be higher than the value
                    // just sent: after 300000, sending 120000 is acknowledged with 300000. A best
                    // below the value would mean the score was not taken, and counts as no
                    // acknowledgement.
                    ok = answer.StatusCode == HttpStatusCode.OK
                        && (await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("best").GetInt64() >= value;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or JsonException) { }
                if (ok)
                {
                    sent[index].Max = Math.Max(sent[index].Max, value);
                    Interlocked.Increment(ref acked);
                }
                else
                {
                    // A lost answer does not tell whether the score was stored, since the copy may
                    // have died after writing it. The value is remembered as one that may turn up
                    // in the database.
                    sent[index].Unacked.Add(value);
                    // Keeps the writers from spinning while requests are failing at once.
                    await Task.Delay(20);
                }
            }
        })).ToArray();
        // Readers beside them, as a game's leaderboard opens would be.
        var readers = Enumerable.Range(0, 4).Select(r => Task.Run(async () =>
        {
            // Each reader has its own Random because an instance is not safe to share between
            // threads. Even readers fetch the top of the board, odd ones a random player's rank;
            // the answers are not checked, as ranks may lag during the outage.
            var random = new Random(r);
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    var path = r % 2 == 0 ? "/v1/leaderboards/best?max=10" : $"/v1/leaderboards/best/players/{players[random.Next(players.Count)].Id}";
                    using var _ = await http.GetAsync(path);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException) { }
            }
        })).ToArray();

        // Proves that scores are still being taken in the present phase. A writer has at most one
        // request under way, so at most 24 of the 40 can have been sent before the count was read;
        // the other 16 or more were sent and acknowledged after the change. Waiting for fewer than
        // 25 could pass on old requests alone.
        async Task MoreAcknowledged(string when)
        {
            long from = Interlocked.Read(ref acked);
            if (!await Tools.WaitAsync(() => Task.FromResult(Interlocked.Read(ref acked) >= from + 40), TimeSpan.FromSeconds(120)))
                Assert.Fail($"fewer than 40 scores acknowledged {when}\n{copies.LogTail(0)}");
        }

        await MoreAcknowledged("at first");
        if (killCopy)
        {
            copies.Servers[1].Kill();
            await MoreAcknowledged("with a copy killed");
        }
        if (outage == RedisOutage.Killed) copies.Redis!.Kill();
        else await copies.Redis!.StopAsync();
        await MoreAcknowledged("without Redis");
        if (killCopy)
        {
            // The killed copy comes back while Redis is still away.
            await copies.Servers[1].StartAsync(RankingCopies.StartTimeout);
            // Without this wait the next phase could be served by the two other copies and prove
            // nothing about the one that came back.
            await copies.WaitUntilUpAsync(3);
            await MoreAcknowledged("with the copy back and without Redis");
        }
        await copies.Redis.StartAsync(RankingCopies.StartTimeout);
        // The clock starts as soon as Redis has started, so the further writes, the shutdown of
        // the load and the SQL below use up part of the 30 seconds.
        var redisBack = Stopwatch.StartNew();
        await MoreAcknowledged("with Redis back");
        stop.Cancel();
        // Must come before the checks: sent is read without a lock, and a score still under way
        // could change the rows between the two queries.
        await Task.WhenAll(writers.Concat(readers));

        // Nothing acknowledged is missing, and nothing stored was never sent.
        var stored = new Dictionary<long, long>();
        await using (var db = NpgsqlDataSource.Create(copies.DatabaseConnection))
        await using (var cmd = db.CreateCommand("SELECT account_id, value FROM scores WHERE statistic = 'best'"))
        await using (var reader = await cmd.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync()) stored[reader.GetInt64(0)] = reader.GetInt64(1);
        }
        for (int i = 0; i < players.Count; i++)
        {
            // With nothing acknowledged there is no promise to check, whether or not a row exists.
            if (sent[i].Max < 0) continue;
            Assert.True(stored.TryGetValue(players[i].Id, out var value), $"player {i}: acknowledged {sent[i].Max}, nothing stored");
            Assert.True(value >= sent[i].Max, $"player {i}: acknowledged {sent[i].Max}, stored {value}");
            // Suppose 300000 was acknowledged and 350000 got no answer. Stored 300000 or 350000 is
            // right; 200000 fails the line above as a lost score, and 320000 fails here because
            // this player never sent it.
            Assert.True(value == sent[i].Max || sent[i].Unacked.Contains(value), $"player {i}: stored {value} was never sent");
        }

        // Every player's rank, through each copy and through the balancer, is the database's count.
        var expected = await RanksInSql(copies.DatabaseConnection);
        // Both queries read the same statistic after the load has ended, so a different count
        // means that a row appeared or vanished in between.
        Assert.Equal(stored.Count, expected.Count);
        string? wrong = null;
        // ToList matters: a lazy query would make new clients on every pass, and the disposal
        // below would miss those that were used.
        var clients = copies.Servers.Select(s => new HttpClient { BaseAddress = s.Address, Timeout = TimeSpan.FromSeconds(10) }).Append(http).ToList();
        // Repeats the comparison for what is left of the 30 seconds: if 4 have gone, 26 remain.
        // The lambda keeps the latest mismatch in wrong, so a failure can say which player and
        // which copy.
        bool right = await Tools.WaitAsync(async () => (wrong = await FirstWrongRank(clients, expected)) == null, RanksRightWithin - redisBack.Elapsed);
        // Disposes just the direct clients, which come first in the list; the last is http, which
        // its own using disposes.
        foreach (var c in clients.Take(copies.Servers.Count)) c.Dispose();
        Assert.True(right, $"{RanksRightWithin.TotalSeconds} s after Redis came back: {wrong}");
        output.WriteLine($"{Interlocked.Read(ref acked)} scores acknowledged; every rank right {redisBack.Elapsed.TotalSeconds:F1} s after Redis came back");
    }

    /// <summary>Each player's rank as the database counts it: 1 + the players ahead (higher, or as
    /// high and reached earlier, or at the same moment with a smaller id).</summary>
    private static async Task<Dictionary<long, long>> RanksInSql(string connection)
    {
        var ranks = new Dictionary<long, long>();
        await using var db = NpgsqlDataSource.Create(connection);
        // Ties do not share a rank. With A at 9000, B at 9000 a minute later and C at 5000, the
        // subquery counts 0, 1 and 2 players ahead, giving ranks 1, 2 and 3.
        await using var cmd = db.CreateCommand(
            "SELECT s.account_id, 1 + (SELECT COUNT(*) FROM scores o WHERE o.statistic = s.statistic AND (o.value > s.value " +
            "OR (o.value = s.value AND (o.reached_at < s.reached_at OR (o.reached_at = s.reached_at AND o.account_id < s.account_id))))) " +
            "FROM scores s WHERE s.statistic = 'best'");
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync()) ranks[reader.GetInt64(0)] = reader.GetInt64(1);
        return ranks;
    }

    /// <summary>
    /// Returns a text for the first mismatch, or null when every client agrees with expected, which
    /// makes it usable as a condition to poll. An answer with an error status throws from
    /// GetFromJsonAsync instead of returning a text.
    /// </summary>
    private static async Task<string?> FirstWrongRank(IReadOnlyList<HttpClient> clients, Dictionary<long, long> expected)
    {
        foreach (var client in clients)
        {
            foreach (var (id, rank) in expected)
            {
                var row = await client.GetFromJsonAsync<JsonElement>($"/v1/leaderboards/best/players/{id}");
                if (row.GetProperty("rank").GetInt64() != rank) return $"{client.BaseAddress}: player {id} at {row.GetProperty("rank")}, the database counts {rank}";
            }
            // A page of 100 has room for the 24 players, so the whole board can be compared in one
            // request.
            var page = await client.GetFromJsonAsync<JsonElement>("/v1/leaderboards/best?max=100");
            foreach (var entry in page.GetProperty("entries").EnumerateArray())
            {
                long id = entry.GetProperty("playerId").GetInt64();
                // For a player the database does not have, TryGetValue leaves rank at 0, and the
                // message then reads that the database counts 0.
                if (!expected.TryGetValue(id, out var rank) || rank != entry.GetProperty("rank").GetInt64())
                    return $"{client.BaseAddress}: the board shows player {id} at {entry.GetProperty("rank")}, the database counts {rank}";
            }
            // A board that left out a player could still show the right rank on each of its rows,
            // so its length is checked too.
            if (page.GetProperty("entries").GetArrayLength() != expected.Count) return $"{client.BaseAddress}: the board is not all the players";
        }
        return null;
    }

    [SkippableFact]
    public async Task A_copy_that_loses_its_database_answers_503_and_the_balancer_takes_it_out()
    {
        // Each copy reaches PostgreSQL through the relay of the same index, so cutting Relays[0]
        // takes the database from Servers[0] and leaves the others theirs.
        await using var copies = await Start(Options(redis: false, relay: true));
        using var http = new HttpClient { BaseAddress = copies.Address, Timeout = TimeSpan.FromSeconds(10) };
        var login = await (await http.PostAsJsonAsync("/v1/sessions", new { customId = "copies-outage-player-0123456789" })).Content.ReadFromJsonAsync<JsonElement>();
        long id = login.GetProperty("playerId").GetInt64();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", login.GetProperty("sessionToken").GetString());
        using var first = new HttpClient { BaseAddress = copies.Servers[0].Address, Timeout = TimeSpan.FromSeconds(10) };
        // The session was opened through the balancer, yet its token is used on the first copy
        // directly, whichever copy issued it.
        first.DefaultRequestHeaders.Authorization = http.DefaultRequestHeaders.Authorization;

        copies.Relays[0].Cut();
        // Asked directly, the copy without its database says so and when to come back.
        foreach (var answer in new[] { await first.GetAsync("/health/ready"), await first.PostAsJsonAsync($"/v1/players/{id}/scores/best", new { value = 1 }) })
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
            Assert.NotNull(answer.Headers.RetryAfter);
        }
        // Losing the database must not make the process look dead: it is alive but not ready, and
        // readiness alone is what should take it out.
        Assert.Equal(HttpStatusCode.OK, (await first.GetAsync("/health/live")).StatusCode);
        // Until the balancer has noticed, it may still send requests to the first copy, so the
        // counter below may be read only after this. Requiring the other two to be up keeps a
        // general failure from passing as this one.
        await copies.Balancer.WaitForAsync(s => !s[0].Up && s[1].Up && s[2].Up, TimeSpan.FromSeconds(30), "copy1 out");

        // Players see only the two copies that can serve them.
        var before = (await copies.Balancer.ServersAsync())[0].Chosen;
        // Even rounds write 10, 12 and so on up to 38 at i = 28, odd rounds read the board. The 38
        // is the best that the end of the test looks for.
        for (int i = 0; i < 30; i++)
        {
            var answer = i % 2 == 0
                ? await http.PostAsJsonAsync($"/v1/players/{id}/scores/best", new { value = 10 + i })
                : await http.GetAsync("/v1/leaderboards/best");
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        }
        // An unchanged counter proves that the first copy was not tried at all, which thirty good
        // answers alone would not show if the balancer had retried elsewhere.
        Assert.Equal(before, (await copies.Balancer.ServersAsync())[0].Chosen);

        // None left: the balancer itself answers 503 with Retry-After.
        copies.Relays[1].Cut();
        copies.Relays[2].Cut();
        await copies.Balancer.WaitForAsync(s => s.All(x => !x.Up), TimeSpan.FromSeconds(30), "every copy out");
        var none = await http.GetAsync("/v1/leaderboards/best");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, none.StatusCode);
        Assert.Equal(TimeSpan.FromSeconds(5), none.Headers.RetryAfter?.Delta);

        // Back: all three take players again, the first one included.
        foreach (var relay in copies.Relays) relay.Restore();
        await copies.WaitUntilUpAsync(3, TimeSpan.FromSeconds(30));
        before = (await copies.Balancer.ServersAsync())[0].Chosen;
        // A connection a pool held through the cut may fail once (503, and the game sends again);
        // the balancer sends copy1 its turn again within a few rounds.
        int failed = 0;
        // Ends as soon as the first copy has been chosen once more, or after 60 requests, in which
        // case the assertion after the loop fails.
        for (int i = 0; i < 60 && (await copies.Balancer.ServersAsync())[0].Chosen == before; i++)
        {
            var answer = await http.GetAsync("/v1/leaderboards/best");
            if (answer.StatusCode != HttpStatusCode.OK) failed++;
            Assert.True(answer.StatusCode is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable, answer.StatusCode.ToString());
        }
        var seen = await copies.Balancer.ServersAsync();
        Assert.True(seen[0].Chosen > before, "copy1 was not sent players again: " + string.Join(", ", seen));
        // One failure for each of the three copies is tolerated, no more.
        Assert.InRange(failed, 0, 3);
        // Asks the first copy directly and repeats until it answers 200, so that it is known to
        // serve reads itself and not just to be listed as up.
        Assert.True(await Tools.WaitAsync(async () => (await first.GetAsync("/v1/leaderboards/best")).StatusCode == HttpStatusCode.OK, TimeSpan.FromSeconds(10)));
        var row = await http.GetFromJsonAsync<JsonElement>($"/v1/leaderboards/best/players/{id}");
        // The best written before the full outage, 10 + 28, is still there; the value 1 that was
        // answered 503 has no effect on it.
        Assert.Equal(38, row.GetProperty("value").GetInt64());
    }
}

/// <summary>
/// Keeps these tests from running beside other collections, since they start several processes and
/// measure time limits that a busy machine would upset.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CopiesCollection
{
    public const string Name = "Copies behind a balancer";
}
