/*
 * Tests the ranking server's HTTP API from the client's side: logins, names, scores, boards,
 * limits and the files it serves. The tests sit in an abstract class, and the sealed subclasses at
 * the end choose the database and whether Redis runs beside it. A test starts its own host, logs
 * players in with ids made by Id, and reads results back through Board, while refusals go through
 * Problem, which also checks the form of the error body. The host's clock moves only when a test
 * advances it, so expiry and the order of ties are exact. Where an answer alone cannot show that
 * nothing was written, tests also query the database or search the log.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using ZooDrop.Ranking.Api;

namespace ZooDrop.Ranking.Tests;

/// <summary>Every operation, its errors and the security rules; run once per database.</summary>
public abstract class RankingApiTests
{
    /// <summary>
    /// xUnit does not run an abstract class, so the tests run only through the subclasses that fill
    /// this in.
    /// </summary>
    protected abstract Database Kind { get; }

    /// <summary>With a Redis beside the database, as several copies run.</summary>
    protected virtual bool WithRedis => false;

    /// <summary>
    /// Gives the test a host of its own, so ids and scores cannot meet those of another test. Use
    /// this rather than RankingHost.StartAsync, or the subclass's choice of Redis is not passed on.
    /// </summary>
    private Task<RankingHost> Start(Dictionary<string, string?>? settings = null) => RankingHost.StartAsync(Kind, settings, redis: WithRedis);

    /// <summary>
    /// The same number gives the same id and so the same account: Id(7) is
    /// "device-0007-0123456789abcdef", 28 characters, which the server accepts.
    /// </summary>
    private static string Id(int n) => $"device-{n:D4}-0123456789abcdef";

    /// <summary>
    /// Checks that a refusal is a problem document whose own status field agrees with the HTTP
    /// status, and returns the body so that the caller can look at its detail.
    /// </summary>
    private static async Task<JsonElement> Problem(HttpResponseMessage answer, HttpStatusCode status)
    {
        Assert.Equal(status, answer.StatusCode);
        Assert.Equal("application/problem+json", answer.Content.Headers.ContentType?.MediaType);
        var problem = await answer.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal((int)status, problem.GetProperty("status").GetInt32());
        return problem;
    }

    /// <summary>
    /// Reads a page that must succeed; tests of refused reads call the client directly. The start
    /// counts rows to skip from zero while ranks begin at 1, so start 10 opens with rank 11.
    /// </summary>
    private static async Task<LeaderboardPage> Board(HttpClient client, string statistic = "best", long start = 0, int max = 10)
    {
        var answer = await client.GetAsync($"/v1/leaderboards/{statistic}?start={start}&max={max}");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return (await answer.Content.ReadFromJsonAsync<LeaderboardPage>())!;
    }

    [SkippableFact]
    public async Task Login_makes_the_account_on_first_use_and_finds_it_again()
    {
        await using var host = await Start();
        var first = await host.LoginAsync(Id(1));
        Assert.True(first.Login.NewlyCreated);
        Assert.Equal("", first.Login.DisplayName);
        // Exact equality works because the host's clock stands still between the login and this
        // line.
        Assert.Equal(host.Time.GetUtcNow() + TimeSpan.FromHours(24), first.Login.ExpiresAt);

        var again = await host.LoginAsync(Id(1));
        Assert.False(again.Login.NewlyCreated);
        Assert.Equal(first.Id, again.Id);
        Assert.Equal(first.Login.DisplayName, again.Login.DisplayName);
        Assert.NotEqual(first.Login.SessionToken, again.Login.SessionToken);

        // Asked not to make one, a login to an unknown id is refused and makes nothing.
        using (var client = host.Client())
        {
            await Problem(await client.PostAsJsonAsync("/v1/sessions", new { customId = Id(3), createAccount = false }), HttpStatusCode.NotFound);
            // With a known id the same flag still logs in, so it forbids only the making of an
            // account.
            var known = await client.PostAsJsonAsync("/v1/sessions", new { customId = Id(1), createAccount = false });
            Assert.Equal(first.Id, (await known.Content.ReadFromJsonAsync<LoginResponse>())!.PlayerId);
        }
        var other = await host.LoginAsync(Id(2));
        Assert.NotEqual(first.Id, other.Id);
        // Both sessions of the first player work.
        Assert.Equal(HttpStatusCode.OK, (await first.SubmitAsync(5)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await again.SubmitAsync(6)).StatusCode);
    }

    [SkippableFact]
    public async Task Simultaneous_first_logins_of_one_id_land_on_one_account()
    {
        await using var host = await Start();
        // The twelve requests race to create one account. One of them must report it as new, and
        // the others must find that account rather than fail or make a second.
        var logins = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => host.LoginAsync(Id(7))));
        Assert.Single(logins.Select(l => l.Id).Distinct());
        Assert.Single(logins, l => l.Login.NewlyCreated);
    }

    [SkippableTheory]
    [InlineData("""{"customId":""}""")]
    [InlineData("""{"customId":"short"}""")]
    [InlineData("""{"customId":"control\u0001character-in-it"}""")]
    [InlineData("""{"customId":"                    "}""")]
    [InlineData("""{}""")]
    [InlineData("""{"customId":12345678901234567890}""")]
    [InlineData("""not json""")]
    public async Task Login_refuses_a_bad_custom_id(string body)
    {
        await using var host = await Start();
        using var client = host.Client();
        var answer = await client.PostAsync("/v1/sessions", new StringContent(body, Encoding.UTF8, "application/json"));
        await Problem(answer, HttpStatusCode.BadRequest);
        using var tooLong = host.Client();
        // The short cases come from the data above; this is the long side, 129 characters, checked
        // again with each of them.
        await Problem(await tooLong.PostAsJsonAsync("/v1/sessions", new { customId = new string('a', 129) }), HttpStatusCode.BadRequest);
        // One look at the table covers both requests: neither may leave an account behind.
        Assert.Empty(await host.QueryAsync("SELECT id FROM accounts"));
    }

    [SkippableFact]
    public async Task A_display_name_is_trimmed_kept_and_shown_as_sent()
    {
        await using var host = await Start();
        var player = await host.LoginAsync(Id(1));
        // Outer spaces go, but the markup stays as it is: the API returns names raw, and showing
        // them as text is left to the page.
        var answer = await player.RenameAsync("  <b>Zoë</b> 🦊 ");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("<b>Zoë</b> 🦊", (await answer.Content.ReadFromJsonAsync<DisplayNameResponse>())!.DisplayName);
        await player.SubmitAsync(10);
        var row = Assert.Single((await Board(host.Client())).Entries);
        Assert.Equal("<b>Zoë</b> 🦊", row.DisplayName);
        // The name is read back three ways: in the answer to the rename, on the board and in a new
        // login.
        Assert.Equal("<b>Zoë</b> 🦊", (await host.LoginAsync(Id(1))).Login.DisplayName);
    }

    [SkippableTheory]
    [InlineData("")]
    [InlineData("    ")]
    [InlineData("abcdefghijklmnopqrstuvwxyz")] // 26
    [InlineData("tab\there")]
    [InlineData("line\nbreak")]
    [InlineData("two  spaces")]
    [InlineData("bell\u0007")]
    [InlineData("evil\u202Eesrever")] // right-to-left override
    [InlineData("zero\u200Bwidth")]
    [InlineData("private\uE000")]
    [InlineData("\u3164")] // Hangul filler: a letter drawn as nothing
    [InlineData("\u3164 \u3164")]
    [InlineData("\u2800\u2800")] // blank Braille patterns
    [InlineData("\u115F\u1160\uFFA0")]
    [InlineData("\u0301\u0308\u20DD")] // marks with nothing to sit on
    [InlineData(" \u0301 ")]
    [InlineData(null)]
    public async Task A_bad_display_name_is_refused_and_the_old_one_kept(string? name)
    {
        await using var host = await Start();
        var player = await host.LoginAsync(Id(1));
        // The detail has to name the field, so that a client can tell what was wrong with its
        // request.
        var problem = await Problem(await player.RenameAsync(name), HttpStatusCode.BadRequest);
        Assert.Contains("displayName", problem.GetProperty("detail").GetString());
        // The login held by player dates from before the rename, so comparing it with a fresh
        // login shows that the stored name did not change.
        Assert.Equal(player.Login.DisplayName, (await host.LoginAsync(Id(1))).Login.DisplayName);
    }

    /// <summary>
    /// Each pair is the name sent and the name stored. Blank characters are allowed, and kept, once
    /// something visible stands beside them; "e" with a combining accent is stored as the single
    /// letter.
    /// </summary>
    [SkippableTheory]
    [InlineData("\u3164A", "\u3164A")]
    [InlineData("\u2800x\u2800", "\u2800x\u2800")]
    [InlineData("e\u0301", "\u00E9")] // composed as it is stored
    [InlineData("\u0915\u093F", "\u0915\u093F")] // a letter with its vowel sign
    public async Task A_name_with_something_that_shows_is_taken(string name, string stored)
    {
        await using var host = await Start();
        var player = await host.LoginAsync(Id(1));
        var answer = await player.RenameAsync(name);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(stored, (await answer.Content.ReadFromJsonAsync<DisplayNameResponse>())!.DisplayName);
    }

    [SkippableFact]
    public async Task By_default_only_the_games_statistic_is_served()
    {
        // Other tests use boards such as "other" with no settings at all; with this entry set to
        // null, only the game's own statistic is served.
        await using var host = await Start(new() { ["Ranking:Statistics"] = null });
        var player = await host.LoginAsync(Id(1));
        Assert.Equal(HttpStatusCode.OK, (await player.SubmitAsync(5, "4817206395")).StatusCode);
        // An unserved statistic is a bad request on writing, on reading a page and on reading one
        // player's row alike, not a 404.
        await Problem(await player.SubmitAsync(5, "any-new-board"), HttpStatusCode.BadRequest);
        using var reader = host.Client();
        Assert.Single((await Board(reader, "4817206395")).Entries);
        await Problem(await reader.GetAsync("/v1/leaderboards/any-new-board"), HttpStatusCode.BadRequest);
        await Problem(await reader.GetAsync($"/v1/leaderboards/any-new-board/players/{player.Id}"), HttpStatusCode.BadRequest);
        // The API refuses to read this board, so only the database can show that the refused score
        // was not stored.
        Assert.Empty(await host.QueryAsync("SELECT account_id FROM scores WHERE statistic = 'any-new-board'"));

        // The game's statistic named in the settings, others beside it.
        await using var listed = await Start(new() { ["Ranking:Statistics:0"] = "season-2", ["Ranking:PageStatistic"] = "season-2" });
        var other = await listed.LoginAsync(Id(2));
        Assert.Equal(HttpStatusCode.OK, (await other.SubmitAsync(5, "season-2")).StatusCode);
        // A list in the settings replaces the default instead of adding to it: the statistic that
        // was served above is refused here.
        await Problem(await other.SubmitAsync(5, "4817206395"), HttpStatusCode.BadRequest);
    }

    [SkippableFact]
    public async Task Players_around_one_come_with_their_ranks()
    {
        await using var host = await Start();
        var players = new List<Player>();
        for (int i = 0; i < 8; i++)
        {
            var p = await host.LoginAsync(Id(i));
            // Scores run 100, 90, down to 30, so player i stands at rank i + 1.
            await p.SubmitAsync(100 - i * 10);
            players.Add(p);
        }
        using var reader = host.Client();
        // Player 1 has rank 2, and two rows on either side would be ranks 0 to 4. The window is
        // cut at the top to 1 to 4, not moved down to keep five rows.
        var around = (await reader.GetFromJsonAsync<LeaderboardPage>($"/v1/leaderboards/best/players/{players[1].Id}/around?count=2"))!;
        Assert.Equal(0, around.Start);
        Assert.Equal(new long[] { 1, 2, 3, 4 }, around.Entries.Select(e => e.Rank));
        Assert.Equal(players.Take(4).Select(p => p.Id), around.Entries.Select(e => e.PlayerId));
        // Without a count, five rows on each side are given: rank 8 is the last, so the page is
        // ranks 3 to 8 and its start is 2.
        var last = (await reader.GetFromJsonAsync<LeaderboardPage>($"/v1/leaderboards/best/players/{players[7].Id}/around"))!;
        Assert.Equal(new long[] { 3, 4, 5, 6, 7, 8 }, last.Entries.Select(e => e.Rank));
        Assert.Equal(2, last.Start);
        // A count outside the range is refused rather than clamped, while a player who is not on
        // the board is a 404.
        await Problem(await reader.GetAsync($"/v1/leaderboards/best/players/{players[1].Id}/around?count=51"), HttpStatusCode.BadRequest);
        await Problem(await reader.GetAsync($"/v1/leaderboards/best/players/{players[1].Id}/around?count=-1"), HttpStatusCode.BadRequest);
        await Problem(await reader.GetAsync("/v1/leaderboards/best/players/999999/around"), HttpStatusCode.NotFound);
    }

    [SkippableFact]
    public async Task The_highest_submitted_score_is_kept()
    {
        await using var host = await Start();
        var player = await host.LoginAsync(Id(1));
        // Each pair is the value sent and the best expected after it. A lower or equal score is
        // still answered with 200, and zero is a valid score.
        foreach (var (value, best) in new[] { (100L, 100L), (50L, 100L), (300L, 300L), (300L, 300L), (0L, 300L) })
        {
            var answer = await player.SubmitAsync(value);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            var body = (await answer.Content.ReadFromJsonAsync<ScoreResponse>())!;
            Assert.Equal((value, best), (body.Submitted, body.Best));
        }
        Assert.Equal(300, Assert.Single((await Board(host.Client())).Entries).Value);
        // Another statistic is a board of its own.
        await player.SubmitAsync(7, "other");
        Assert.Equal(7, Assert.Single((await Board(host.Client(), "other")).Entries).Value);
        Assert.Equal(300, Assert.Single((await Board(host.Client())).Entries).Value);
    }

    [SkippableFact]
    public async Task Simultaneous_submissions_of_one_player_keep_the_largest()
    {
        await using var host = await Start();
        var player = await host.LoginAsync(Id(1));
        // Gives 40 different values in mixed order: 0, 919, 838, 757 and so on. The largest, 975,
        // comes at i = 25, so keeping the first or the last one sent would fail.
        var values = Enumerable.Range(0, 40).Select(i => (long)((i * 7919) % 1000)).ToArray();
        var answers = await Task.WhenAll(values.Select(v => player.SubmitAsync(v)));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        // The order in which the server takes the submissions is not known, so an answer can only
        // be held to be no lower than its own value.
        var bests = await Task.WhenAll(answers.Select(async a => (await a.Content.ReadFromJsonAsync<ScoreResponse>())!.Best));
        // Each answer is at least what it sent, and the store ends with the largest.
        Assert.All(values.Zip(bests), p => Assert.True(p.Second >= p.First));
        Assert.Equal(values.Max(), Assert.Single((await Board(host.Client())).Entries).Value);
    }

    [SkippableTheory]
    [InlineData(-1L)]
    [InlineData(5_702_401L)]
    [InlineData(long.MaxValue)]
    public async Task A_score_no_game_can_reach_is_refused(long value)
    {
        await using var host = await Start();
        var player = await host.LoginAsync(Id(1));
        // 422 rather than 400: the request is well formed, and only its value is out of range.
        var problem = await Problem(await player.SubmitAsync(value), HttpStatusCode.UnprocessableEntity);
        // Only the values above the range must have the limit named in the detail; the case of -1
        // skips this check.
        if (value > 0) Assert.Contains("5702400", problem.GetProperty("detail").GetString());
        Assert.Empty((await Board(host.Client())).Entries);
        // The highest score itself is accepted, so the limit is inclusive, and the refusal before
        // it has not spoilt the session.
        Assert.Equal(HttpStatusCode.OK, (await player.SubmitAsync(5_702_400)).StatusCode);
        // One log line must carry the request, the status and the reason, so that a refusal can be
        // understood from the log alone.
        Assert.Contains(host.Log, line => line.Contains("Refused POST") && line.Contains("422") && line.Contains("cannot be reached"));
    }

    [SkippableFact]
    public async Task Bad_score_requests_are_refused()
    {
        await using var host = await Start(new() { ["Ranking:Statistics:0"] = "best" });
        var player = await host.LoginAsync(Id(1));
        await Problem(await player.SubmitAsync(5, "not-served"), HttpStatusCode.BadRequest);
        // The %01 is decoded to a control character in the statistic's name.
        await Problem(await player.SubmitAsync(5, "bad%01name"), HttpStatusCode.BadRequest);
        var url = $"/v1/players/{player.Id}/scores/best";
        // A missing value, a string, a fraction, a number too large for a long and broken JSON.
        // These fail as 400 while the body is read, unlike a whole number out of range, which gets
        // 422.
        foreach (var body in new[] { "{}", """{"value":"12"}""", """{"value":1.5}""", """{"value":99999999999999999999}""", "[" })
        {
            await Problem(await player.Http.PostAsync(url, new StringContent(body, Encoding.UTF8, "application/json")), HttpStatusCode.BadRequest);
        }
        Assert.Empty((await Board(host.Client())).Entries);
        using var reader = host.Client();
        await Problem(await reader.GetAsync("/v1/leaderboards/not-served"), HttpStatusCode.BadRequest);
    }

    [SkippableFact]
    public async Task A_leaderboard_page_is_in_order_with_ranks_from_its_start()
    {
        await using var host = await Start();
        var players = new List<Player>();
        for (int i = 0; i < 15; i++)
        {
            var p = await host.LoginAsync(Id(i));
            await p.RenameAsync($"P{i}");
            players.Add(p);
        }
        // Scores 10, 20, ... with a tie at 50: the one who reached it first stands above.
        for (int i = 0; i < 15; i++)
        {
            // Player i scores (i + 1) * 10, except that the last gets 50 instead of 150 and so
            // ties with player 4, who got there ten seconds earlier.
            await players[i].SubmitAsync(i == 14 ? 50 : (i + 1) * 10);
            // The clock does not move by itself. Without this step P4 and P14 would share a time,
            // and the tie would not be settled by who came first.
            host.Time.Advance(TimeSpan.FromSeconds(1));
        }
        using var reader = host.Client();
        var top = await Board(reader);
        Assert.Equal(10, top.Entries.Count);
        Assert.Equal(Enumerable.Range(1, 10).Select(r => (long)r), top.Entries.Select(e => e.Rank));
        // The tie falls across the page edge: P4 closes this page at rank 10, and P14 opens the
        // next one at rank 11 with the same 50.
        Assert.Equal(new long[] { 140, 130, 120, 110, 100, 90, 80, 70, 60, 50 }, top.Entries.Select(e => e.Value));
        Assert.Equal("P13", top.Entries[0].DisplayName);
        Assert.Equal(players[13].Id, top.Entries[0].PlayerId);
        Assert.Equal("P4", top.Entries[9].DisplayName);

        var rest = await Board(reader, start: 10, max: 10);
        Assert.Equal(10, rest.Start);
        Assert.Equal(new long[] { 11, 12, 13, 14, 15 }, rest.Entries.Select(e => e.Rank));
        Assert.Equal(new[] { "P14", "P3", "P2", "P1", "P0" }, rest.Entries.Select(e => e.DisplayName));
        // Starting just past the last row, or asking for a board nobody has played on, gives an
        // empty page and not an error.
        Assert.Empty((await Board(reader, start: 15)).Entries);
        Assert.Empty((await Board(reader, "nobody-plays-this")).Entries);

        // A player's own row gives the same rank as the page.
        var own = (await reader.GetFromJsonAsync<LeaderboardEntry>($"/v1/leaderboards/best/players/{players[14].Id}"))!;
        Assert.Equal((11L, 50L, "P14"), (own.Rank, own.Value, own.DisplayName));
        Assert.Equal(1, (await reader.GetFromJsonAsync<LeaderboardEntry>($"/v1/leaderboards/best/players/{players[13].Id}"))!.Rank);
        // One player's row is different: with no score on that board there is nothing to return,
        // so the answer is 404.
        await Problem(await reader.GetAsync($"/v1/leaderboards/other/players/{players[0].Id}"), HttpStatusCode.NotFound);

        // Values out of range or not numbers are refused, not clamped. With the request for 100
        // rows below, this fixes the largest page at 100.
        foreach (var query in new[] { "max=0", "max=101", "start=-1", "max=abc" })
        {
            await Problem(await reader.GetAsync($"/v1/leaderboards/best?{query}"), HttpStatusCode.BadRequest);
        }
        Assert.Equal(15, (await Board(reader, max: 100)).Entries.Count);
    }

    [SkippableFact]
    public async Task Writes_without_a_good_session_are_refused_and_change_nothing()
    {
        await using var host = await Start();
        var player = await host.LoginAsync(Id(1));
        // Each case puts its header on a client of its own. The last one swaps the first character
        // for one that is sure to differ, A for B or anything else for A, and keeps the token's
        // length.
        var cases = new (string What, Action<HttpClient> Set)[]
        {
            ("no token", _ => { }),
            ("wrong token", c => c.DefaultRequestHeaders.Authorization = new("Bearer", "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")),
            ("token of another form", c => c.DefaultRequestHeaders.Authorization = new("Basic", player.Login.SessionToken)),
            ("token with a character changed", c => c.DefaultRequestHeaders.Authorization =
                new("Bearer", (player.Login.SessionToken[0] == 'A' ? "B" : "A") + player.Login.SessionToken[1..])),
        };
        foreach (var (what, set) in cases)
        {
            using var client = host.Client();
            set(client);
            // Joins the real login, and so the right player id in the address, with the bad
            // client: the token is the only thing wrong with the request.
            var denied = new Player(player.Login, client);
            var problem = await Problem(await denied.SubmitAsync(99), HttpStatusCode.Unauthorized);
            // A 401 has to say which scheme it wants, so the header is checked on a second
            // request.
            Assert.Equal("Bearer", (await denied.SubmitAsync(99)).Headers.WwwAuthenticate.Single().Scheme);
            await Problem(await denied.RenameAsync("Mallory"), HttpStatusCode.Unauthorized);
            Assert.True(problem.TryGetProperty("detail", out _), what);
        }
        Assert.Empty((await Board(host.Client())).Entries);
        Assert.Equal(player.Login.DisplayName, (await host.LoginAsync(Id(1))).Login.DisplayName);
        // Clients get 401 either way, but the log must tell a missing token from one that is
        // unknown or expired.
        Assert.Contains(host.Log, line => line.Contains("401") && line.Contains("no session token was sent"));
        Assert.Contains(host.Log, line => line.Contains("401") && line.Contains("unknown or has expired"));
    }

    [SkippableFact]
    public async Task A_session_expires_after_its_lifetime()
    {
        await using var host = await Start(new() { ["Ranking:SessionLifetime"] = "00:30:00" });
        var player = await host.LoginAsync(Id(1));
        // At 29 minutes the session still works and at exactly 30 it is refused, so the end is
        // exclusive and use does not prolong it.
        host.Time.Advance(TimeSpan.FromMinutes(29));
        Assert.Equal(HttpStatusCode.OK, (await player.SubmitAsync(10)).StatusCode);
        host.Time.Advance(TimeSpan.FromMinutes(1));
        await Problem(await player.SubmitAsync(20), HttpStatusCode.Unauthorized);
        await Problem(await player.RenameAsync("Late"), HttpStatusCode.Unauthorized);
        var again = await host.LoginAsync(Id(1));
        Assert.Equal(HttpStatusCode.OK, (await again.SubmitAsync(20)).StatusCode);
        Assert.Equal(20, Assert.Single((await Board(host.Client())).Entries).Value);

        // The sweep removes only expired sessions.
        var store = (ZooDrop.Ranking.Storage.IRankingStore)host.Services.GetService(typeof(ZooDrop.Ranking.Storage.IRankingStore))!;
        // Two sessions exist by now. Only the first has expired, so one is removed, and the next
        // line shows that the second still works.
        Assert.Equal(1, await store.DeleteExpiredSessionsAsync(host.Time.GetUtcNow().ToUnixTimeMilliseconds(), CancellationToken.None));
        Assert.Equal(HttpStatusCode.OK, (await again.SubmitAsync(21)).StatusCode);
    }

    [SkippableFact]
    public async Task A_session_cannot_write_to_another_players_account()
    {
        await using var host = await Start();
        var alice = await host.LoginAsync(Id(1));
        var bob = await host.LoginAsync(Id(2));
        await bob.RenameAsync("Bob");
        await bob.SubmitAsync(10);
        // Alice's session is good, so this is 403 and not 401: she is known but may not write
        // there.
        await Problem(await alice.SubmitAsync(999, playerId: bob.Id), HttpStatusCode.Forbidden);
        await Problem(await alice.RenameAsync("Bob is a loser", playerId: bob.Id), HttpStatusCode.Forbidden);
        // A player id that belongs to nobody gets the same 403, so the status does not tell which
        // ids exist.
        await Problem(await alice.SubmitAsync(999, playerId: 987654), HttpStatusCode.Forbidden);
        var row = Assert.Single((await Board(host.Client())).Entries);
        Assert.Equal(("Bob", 10L), (row.DisplayName, row.Value));
        Assert.Contains(host.Log, line => line.Contains("403") && line.Contains($"player {alice.Id}") && line.Contains($"cannot change player {bob.Id}"));
    }

    [SkippableFact]
    public async Task Tokens_and_custom_ids_are_stored_only_as_hashes()
    {
        await using var host = await Start();
        var player = await host.LoginAsync(Id(1));
        var token = player.Login.SessionToken;
        // Turns the URL form of Base64 back to the ordinary one. A single "=" fits only tokens
        // whose length leaves 3 when divided by 4; with another token size this line throws and
        // the padding must change.
        var raw = Convert.FromBase64String(token.Replace('-', '+').Replace('_', '/') + "=");
        Assert.True(raw.Length * 8 >= 128);
        var sessions = await host.QueryAsync("SELECT token_hash, account_id, expires_at FROM sessions");
        var session = Assert.Single(sessions);
        // The hash is taken over the token's text, not over the bytes it decodes to.
        Assert.Equal(SHA256.HashData(Encoding.UTF8.GetBytes(token)), (byte[])session[0]);
        var accounts = await host.QueryAsync("SELECT custom_id_hash, display_name FROM accounts");
        Assert.Equal(SHA256.HashData(Encoding.UTF8.GetBytes(Id(1))), (byte[])Assert.Single(accounts)[0]);
        // Searches every column of these tables, reading binary ones as text, so a raw token or id
        // kept in an unexpected place is found as well. A new table that holds either must be
        // added to the list.
        foreach (var table in new[] { "sessions", "accounts", "scores" })
        {
            foreach (var row in await host.QueryAsync($"SELECT * FROM {table}"))
            {
                var text = string.Join("|", row.Select(v => v is byte[] b ? Encoding.UTF8.GetString(b) : v.ToString()));
                Assert.DoesNotContain(token, text);
                Assert.DoesNotContain(Id(1), text);
            }
        }
        // Two logins never get the same token.
        var tokens = await Task.WhenAll(Enumerable.Range(0, 20).Select(async _ => (await host.LoginAsync(Id(1))).Login.SessionToken));
        // The twenty logins run at once and for one account, so neither the time nor the player
        // may decide the token.
        Assert.Equal(20, tokens.Distinct().Count());
    }

    [SkippableFact]
    public async Task A_flood_from_one_address_is_held_back_and_others_go_on()
    {
        await using var host = await Start(new()
        {
            ["Ranking:RateLimits:PerAddress"] = "20",
            ["Ranking:RateLimits:LoginsPerAddress"] = "5",
            ["Ranking:RateLimits:WritesPerAccount"] = "8",
            ["Ranking:RateLimits:Window"] = "01:00:00",
        });
        // Logins: five an address.
        using var flooder = host.Client("203.0.113.7");
        var logins = new List<HttpStatusCode>();
        // Seven different ids come from one address, so it is the address that is counted: five
        // logins pass and the last two are refused.
        for (int i = 0; i < 7; i++) logins.Add((await flooder.PostAsJsonAsync("/v1/sessions", new { customId = Id(i) })).StatusCode);
        Assert.Equal(5, logins.Count(s => s == HttpStatusCode.OK));
        Assert.Equal(HttpStatusCode.TooManyRequests, logins[^1]);

        // Everything: twenty an address; the 429 says when to come back.
        HttpResponseMessage? refused = null;
        // Thirty tries are more than the twenty allowed, whether or not the logins above were
        // counted; the loop stops at the first refusal.
        for (int i = 0; i < 30 && refused == null; i++)
        {
            var answer = await flooder.GetAsync("/v1/leaderboards/best");
            if (answer.StatusCode == HttpStatusCode.TooManyRequests) refused = answer;
        }
        Assert.NotNull(refused);
        await Problem(refused!, HttpStatusCode.TooManyRequests);
        // Retry-After is the header that tells the client how long to wait.
        Assert.NotNull(refused!.Headers.RetryAfter);
        Assert.Contains(host.Log, line => line.Contains("Refused") && line.Contains("203.0.113.7") && line.Contains("429"));

        // Another address is not held back.
        var fine = await host.LoginAsync(Id(50), "198.51.100.1");
        Assert.Equal(HttpStatusCode.OK, (await fine.SubmitAsync(1)).StatusCode);

        // Writes: eight an account, whichever address they come from.
        var mover = await host.LoginAsync(Id(60), "198.51.100.2");
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 10; i++)
        {
            // Each write comes from another address with the same token, so no address reaches its
            // own limit and only the count for the account can refuse.
            using var client = host.Client($"198.51.100.{10 + i}", mover.Login.SessionToken);
            statuses.Add((await new Player(mover.Login, client).SubmitAsync(i)).StatusCode);
        }
        // The first eight of the ten writes pass. The window of an hour outlasts the test, so the
        // count does not start again halfway.
        Assert.Equal(8, statuses.Count(s => s == HttpStatusCode.OK));
        Assert.Equal(HttpStatusCode.TooManyRequests, statuses[^1]);
    }

    [SkippableFact]
    public async Task A_body_over_the_size_limit_is_refused()
    {
        await using var host = await Start();
        var player = await host.LoginAsync(Id(1));
        // The body comes to 5018 bytes. The answer must be 413 and not the 400 of a bad name, so
        // the size is judged before the name.
        var big = "{\"displayName\":\"" + new string('a', 5000) + "\"}";
        var url = $"/v1/players/{player.Id}/display-name";
        await Problem(await player.Http.PutAsync(url, new StringContent(big, Encoding.UTF8, "application/json")), HttpStatusCode.RequestEntityTooLarge);
        // Without a length up front the body is cut off while it is read.
        var chunked = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(big)));
        // StreamContent sets no content type by itself, and the request should differ from the one
        // above only in how its length is sent.
        chunked.Headers.ContentType = new("application/json");
        var request = new HttpRequestMessage(HttpMethod.Put, url) { Content = chunked };
        // The length of a MemoryStream is known, so without this the client would send it up front
        // and repeat the first case.
        request.Headers.TransferEncodingChunked = true;
        await Problem(await player.Http.SendAsync(request), HttpStatusCode.RequestEntityTooLarge);
        Assert.Equal(player.Login.DisplayName, (await host.LoginAsync(Id(1))).Login.DisplayName);
    }

    [SkippableFact]
    public async Task Data_and_schema_survive_a_restart_on_the_same_database()
    {
        string connection;
        long id;
        var first = await Start();
        // The second host starts while the first is still up, and reaches the same data through
        // the connection string.
        await using (first)
        {
            var player = await first.LoginAsync(Id(1));
            await player.SubmitAsync(77);
            id = player.Id;
            connection = first.ConnectionString;
            var versions = await first.QueryAsync("SELECT version FROM schema_version");
            Assert.NotEmpty(versions);
            // The second host migrates the same database again, and finds nothing to do.
            await using var second = await RankingHost.StartAsync(Kind, reuseConnection: connection);
            // An equal number of version rows shows that no migration was recorded a second time.
            Assert.Equal(versions.Count, (await second.QueryAsync("SELECT version FROM schema_version")).Count);
            var again = await second.LoginAsync(Id(1));
            Assert.Equal(id, again.Id);
            Assert.False(again.Login.NewlyCreated);
            Assert.Equal(77, Assert.Single((await Board(second.Client())).Entries).Value);
        }
    }

    [SkippableFact]
    public async Task The_OpenAPI_document_the_ping_and_the_info_are_served()
    {
        await using var host = await Start();
        using var client = host.Client();
        var doc = await client.GetFromJsonAsync<JsonElement>("/openapi/v1.json");
        var paths = doc.GetProperty("paths");
        // The paths are compared as literal keys, parameter names included, so renaming a route
        // parameter fails here even though the addresses clients call stay the same.
        foreach (var path in new[] { "/v1/sessions", "/v1/players/{playerId}/display-name", "/v1/players/{playerId}/scores/{statistic}",
                     "/v1/leaderboards/{statistic}", "/v1/leaderboards/{statistic}/players/{playerId}",
                     "/v1/leaderboards/{statistic}/players/{playerId}/around", "/v1/ping" })
        {
            Assert.True(paths.TryGetProperty(path, out _), path);
        }
        Assert.Equal(HttpStatusCode.NoContent, (await client.GetAsync("/v1/ping")).StatusCode);
        var info = (await client.GetFromJsonAsync<ServerInfo>("/v1/info"))!;
        // These are the limits that the score and page tests run into: 5,702,400 is accepted and
        // one more refused, 100 rows are given and 101 refused. A change to either must be made in
        // those tests too.
        Assert.Equal((5_702_400L, 100, Kind.ToString(), "4817206395"), (info.MaxScore, info.MaxPageSize, info.Database, info.PageStatistic));
        // A path outside the API must also answer with a problem document, not with a bare 404.
        await Problem(await client.GetAsync("/v2/ping"), HttpStatusCode.NotFound);
    }

    [SkippableFact]
    public async Task The_page_and_its_font_are_served_at_the_root()
    {
        await using var host = await Start();
        using var client = host.Client();
        var page = await client.GetAsync("/");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("Top 100", await page.Content.ReadAsStringAsync());
        // The policy lets the page load only from its own server, so the script, the styles and
        // the fonts must all be served here, as the loop below checks.
        Assert.Contains("default-src 'self'", page.Headers.GetValues("Content-Security-Policy").Single());
        foreach (var file in new[] { "/page.js", "/page.css", "/fonts/Quicksand-Bold.ttf", "/fonts/Quicksand-Medium.ttf", "/fonts/OFL.txt" })
        {
            var answer = await client.GetAsync(file);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            // The length check catches a file that is served but empty or cut short; the file's
            // name is the failure message.
            Assert.True((await answer.Content.ReadAsByteArrayAsync()).Length > 100, file);
        }
    }
}

/// <summary>
/// xUnit finds the inherited tests on each subclass, so a test added to the base class runs here
/// without further work.
/// </summary>
public sealed class SqliteRankingApiTests : RankingApiTests
{
    protected override Database Kind => Database.Sqlite;
}

public sealed class PostgresRankingApiTests : RankingApiTests
{
    protected override Database Kind => Database.Postgres;
}

/// <summary>The same with Redis: limits counted there, whatever else the server keeps in it.</summary>
public sealed class PostgresRedisRankingApiTests : RankingApiTests
{
    protected override Database Kind => Database.Postgres;
    /// <summary>
    /// Start passes this on. A host started directly, like the second one in the restart test, is
    /// not given it.
    /// </summary>
    protected override bool WithRedis => true;
}
