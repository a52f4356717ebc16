/*
 * Sends recorded bot games to a ranking server that runs GameReplayVerifier, and checks that the
 * score claimed is ranked only when the replay bears it out. The fixture plays the games once,
 * Start brings up a host, and Submit posts a game and then polls through Wait until the status is
 * no longer "pending". The table test picks a good or altered replay by the name of its case and
 * looks at the verdict and at the tables. The loopback test plays games of its own in parallel and
 * reads the leaderboard back page by page.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Replays;
using ZooDrop.Ranking.Api;
using ZooDrop.Ranking.Load;
using ZooDrop.Ranking.Verification;

namespace ZooDrop.Ranking.Tests;

/// <summary>The bot's real games, recorded, shared by the tests of a class: an ordinary game, today's
/// daily challenge and one of the day before's seed (the test host's clock says 2026-06-01).</summary>
public sealed class BotGamesFixture
{
    /// <summary>
    /// The daily seeds and the daily board's name both come from this date, so it has to stay equal
    /// to the date of the host's clock.
    /// </summary>
    public static readonly DateOnly Today = new(2026, 6, 1);

    /// <summary>
    /// Played once when xUnit builds the class fixture, then shared by every case. Treat the game
    /// and its bytes as read-only: cases make altered copies with "with" or a range.
    /// </summary>
    public BotReplays.Game Ordinary { get; } = BotReplays.Play(11);
    public BotReplays.Game Daily { get; } = BotReplays.Play(DailyChallenge.SeedFor(Today), BotReplays.DailyStart);
    /// <summary>
    /// Has the proper daily start, so on today's board its seed is the only thing wrong with it.
    /// </summary>
    public BotReplays.Game YesterdaysDaily { get; } = BotReplays.Play(DailyChallenge.SeedFor(Today.AddDays(-1)), BotReplays.DailyStart);
    /// <summary>Today's animals, but with a new game's start: a revive allowed.</summary>
    public BotReplays.Game DailySeedWithARevive { get; } = BotReplays.Play(DailyChallenge.SeedFor(Today));
}

/// <summary>
/// The server verifying real replays with the game's own rules: every way a replay can fail to prove
/// its score, in one table, each refused with its reason and nothing stored; and many bot games, each
/// ranked with the bot's own score.
/// </summary>
public sealed class RealReplayTests(BotGamesFixture games) : IClassFixture<BotGamesFixture>
{
    private const string Stat = "4817206395";
    private static string Daily(DateOnly day) => DailyChallenge.BoardOf(Stat, day);

    /// <summary>
    /// Only the loopback test asks for kestrel, because it opens HttpClients of its own on the
    /// host's BaseAddress.
    /// </summary>
    private static Task<RankingHost> Start(bool kestrel = false) => RankingHost.StartAsync(Database.Sqlite,
        new Dictionary<string, string?> { ["Ranking:Statistics"] = null }, kestrel: kestrel, verifier: new GameReplayVerifier());

    /// <summary>
    /// Polls every 20 ms. The five-minute limit is checked only after a "pending" answer, so a
    /// verdict that comes late is still returned; an HTTP error status makes GetFromJsonAsync
    /// throw.
    /// </summary>
    private static async Task<SubmissionStatus> Wait(Player player, long id)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var status = (await player.Http.GetFromJsonAsync<SubmissionStatus>($"/v1/submissions/{id}"))!;
            if (status.Status != "pending") return status;
            Assert.True(clock.Elapsed < TimeSpan.FromMinutes(5), $"submission {id} still waits");
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// A 202 gives a Verdict and no Detail; any other status gives the Detail of the error body and
    /// no Verdict. Callers must look at the status before using either.
    /// </summary>
    private static async Task<(HttpStatusCode Status, SubmissionStatus? Verdict, string? Detail)> Submit(Player player, long value, byte[] replay, string statistic)
    {
        // System.Text.Json writes a byte array as base64, so the body is about a third larger than
        // the replay.
        var answer = await player.Http.PostAsJsonAsync($"/v1/players/{player.Id}/scores/{statistic}", new { value, replay });
        if (answer.StatusCode != HttpStatusCode.Accepted)
            return (answer.StatusCode, null, (await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("detail").GetString());
        var queued = (await answer.Content.ReadFromJsonAsync<SubmissionStatus>())!;
        return (answer.StatusCode, await Wait(player, queued.SubmissionId), null);
    }

    /// <summary>
    /// The first string is also the key of the switch in the test: a row added here without an arm
    /// there throws ArgumentException. Reasons are matched as substrings, so an empty one matches
    /// whatever comes back.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // case, what comes back, a part of the reason
        { "the bot's game with its own score", "accepted", "" },
        { "today's daily challenge with its own score", "accepted", "" },
        { "a game claiming ten times its score", "refused", "points, not the" },
        { "a truncated replay", "refused", "cannot be read: Truncated" },
        { "another day's seed on the daily board", "refused", "its seed is another day's" },
        { "an ordinary start on the daily board", "refused", "starts with no boosters, no coins, no revive" },
        { "a replay of another build", "unverified", "made by build 0.9.0+elsewhere of the game; this server verifies build" },
        { "ten million actions", "413", "a replay may be at most 262144 bytes" },
        { "a game that never ends", "refused", "had not ended at step" },
        { "a game still going", "refused", "had not ended; a score is of a game that has" },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task A_real_replay_is_ranked_only_when_its_game_ends_with_the_score_claimed(string name, string outcome, string reason)
    {
        await using var host = await Start();
        var player = await host.LoginAsync("real-replay-0123456789abcdef");
        var game = games.Ordinary;
        // Without its EndGame action the same game runs on. The check after it proves that the
        // recording had such an action; otherwise this would be the unaltered game.
        var endless = game.Replay with { Actions = game.Replay.Actions.Where(a => a.Kind != ReplayActionKind.EndGame).ToList() };
        Assert.NotEqual(game.Replay.Actions.Count, endless.Actions.Count);
        // Each refused case departs from a good submission in one respect, so the reason that
        // comes back can be tied to it.
        var (value, replay, statistic) = name switch
        {
            "the bot's game with its own score" => (game.Score, game.Bytes, Stat),
            "today's daily challenge with its own score" => (games.Daily.Score, games.Daily.Bytes, Daily(BotGamesFixture.Today)),
            "a game claiming ten times its score" => (game.Score * 10, game.Bytes, Stat),
            "a truncated replay" => (game.Score, game.Bytes[..^7], Stat),
            "another day's seed on the daily board" => (games.YesterdaysDaily.Score, games.YesterdaysDaily.Bytes, Daily(BotGamesFixture.Today)),
            "an ordinary start on the daily board" => (games.DailySeedWithARevive.Score, games.DailySeedWithARevive.Bytes, Daily(BotGamesFixture.Today)),
            "a replay of another build" => (game.Score, ReplayCodec.Write(game.Replay with { Build = "0.9.0+elsewhere" }), Stat),
            "ten million actions" => (game.Score, new byte[10_000_000 * 2], Stat),
            "a game that never ends" => (game.Score, ReplayCodec.Write(endless), Stat),
            "a game still going" => (game.Score, ReplayCodec.Write(game.Replay with { Claims = game.Replay.Claims with { Ended = false } }), Stat),
            _ => throw new ArgumentException(name),
        };
        var (status, verdict, detail) = await Submit(player, value, replay, statistic);
        // An oversized replay is turned away in the answer to the post itself, so there is no
        // submission to poll and the verdict is null.
        if (outcome == "413")
        {
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
            Assert.Contains(reason, detail);
        }
        else
        {
            Assert.Equal(outcome, verdict!.Status);
            Assert.Contains(reason, verdict.Reason ?? "");
        }
        if (outcome == "accepted")
        {
            // The host has one player, so an accepted game is first and its score is the best. The
            // replay must then come back byte for byte.
            Assert.Equal((1L, (long)value), (verdict!.Rank, verdict.Best));
            Assert.Equal(replay, await host.Client().GetByteArrayAsync(Endpoints.ReplayPath(statistic, player.Id)));
            return;
        }
        // Reached by refused, unverified and 413 cases alike: none may leave a score or a best
        // replay.
        Assert.Empty(await host.QueryAsync("SELECT statistic FROM scores"));
        Assert.Empty(await host.QueryAsync("SELECT statistic FROM best_replays"));
    }

    /// <summary>
    /// Bot games, each by a player of its own, sent over loopback a few at once: every one is verified
    /// and ranked with the bot's own score. 24 by default; ZOODROP_VERIFY_BOT_GAMES=1000 plays a thousand.
    /// </summary>
    [SkippableFact]
    public async Task Bot_games_sent_over_loopback_are_each_verified_and_ranked_with_the_bots_own_score()
    {
        // An unset or unreadable variable gives 24.
        int count = int.TryParse(Environment.GetEnvironmentVariable("ZOODROP_VERIFY_BOT_GAMES"), out var n) ? n : 24;
        await using var host = await Start(kestrel: true);
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        var scores = new long[count];
        var ids = new long[count];
        // Each iteration writes only slot i of the two arrays, so they need no lock. At least two
        // games are in flight even on one processor; with 16 it is eight.
        await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) },
            async (i, ct) =>
            {
                var game = BotReplays.Play(1000 + i);
                using var anonymous = new HttpClient { BaseAddress = host.BaseAddress };
                // The padded index gives each game a player of its own: i = 7 logs in as
                // bot-player-00007-0123456789.
                var login = (await (await anonymous.PostAsJsonAsync("/v1/sessions", new { customId = $"bot-player-{i:D5}-0123456789" }, ct))
                    .Content.ReadFromJsonAsync<LoginResponse>(ct))!;
                var player = new Player(login, new HttpClient { BaseAddress = host.BaseAddress });
                player.Http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", login.SessionToken);
                var (status, verdict, detail) = await Submit(player, game.Score, game.Bytes, Stat);
                // Checked first, because the verdict is null unless the status is 202; the detail
                // then explains the failure.
                Assert.True(status == HttpStatusCode.Accepted, detail);
                Assert.True(verdict!.Status == "accepted", $"seed {1000 + i}: {verdict.Status}: {verdict.Reason}");
                Assert.Equal((long)game.Score, verdict.Best);
                scores[i] = game.Score;
                ids[i] = login.PlayerId;
            });
        var rows = new List<LeaderboardEntry>();
        // Pages of 100: 24 games take one request, 1000 take ten, with start running from 0 to
        // 900.
        for (long start = 0; start < count; start += 100)
            rows.AddRange((await http.GetFromJsonAsync<LeaderboardPage>($"/v1/leaderboards/{Stat}?start={start}&max=100"))!.Entries);
        Assert.Equal(count, rows.Count);
        Assert.All(rows, r => Assert.True(r.Verified && r.Replay != null));
        var byPlayer = rows.ToDictionary(r => r.PlayerId, r => r.Value);
        // Compared by player id, so the order of the rows does not matter here.
        for (int i = 0; i < count; i++) Assert.Equal(scores[i], byPlayer[ids[i]]);
    }
}
