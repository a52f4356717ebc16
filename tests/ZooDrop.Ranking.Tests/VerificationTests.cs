/*
 * Drives the score endpoints over HTTP against a host with a FakeVerifier, whose replays state
 * their own score, seed, build and way of ending. Start lays a test's settings over common ones;
 * Send posts a score, and Verdict also insists on a 202 and polls through Wait until the
 * submission is decided. Tests then compare the verdict with the boards, the stored replays and
 * the database rows. The abstract class holds the tests and its two subclasses choose the
 * database. DailyChallengeTests checks seeds and board names without a host.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using ZooDrop.Ranking.Api;
using ZooDrop.Ranking.Verification;
using Replays;

namespace ZooDrop.Ranking.Tests;

/// <summary>
/// Scores that come with a replay: the queue in the database, the verifiers, every limit and
/// verdict, the unverified and the daily boards; against a verifier of a made-up replay text
/// (<see cref="FakeVerifier"/>), on each database.
/// </summary>
public abstract class VerificationTests
{
    /// <summary>
    /// The one thing a subclass supplies. xUnit runs the inherited tests once for each concrete
    /// subclass, so a test added here runs on both databases and its SQL must suit both.
    /// </summary>
    protected abstract Database Kind { get; }

    private const string Stat = "4817206395";
    private static readonly DateOnly Today = new(2026, 6, 1); // the test host's clock
    private static string Daily(DateOnly day) => Boards.Daily(Stat, day);
    private static int DailySeed => DailyChallenge.SeedFor(Today);

    /// <summary>
    /// A test's own settings are written last and win over these. Several tests rely on the common
    /// values: two games played at once, and 0.3 s in the refusal of a slow game and in the limits
    /// the server reports.
    /// </summary>
    private Task<RankingHost> Start(FakeVerifier? verifier = null, Dictionary<string, string?>? settings = null)
    {
        var all = new Dictionary<string, string?>
        {
            ["Ranking:Statistics"] = null,
            ["Ranking:Verification:Verifiers"] = "2",
            ["Ranking:Verification:MaxCpuTime"] = "00:00:00.300",
        };
        foreach (var (k, v) in settings ?? new()) all[k] = v;
        return RankingHost.StartAsync(Kind, all, verifier: verifier ?? new FakeVerifier());
    }

    /// <summary>
    /// Distinct numbers give distinct players: Id(1) is verify-0001-0123456789abcdef.
    /// </summary>
    private static string Id(int n) => $"verify-{n:D4}-0123456789abcdef";

    /// <summary>
    /// Returns the answer unchecked, so that tests can look at refusals too. A null replay is a
    /// score sent without one.
    /// </summary>
    private static Task<HttpResponseMessage> Send(Player player, long value, byte[]? replay, string statistic = Stat) =>
        player.Http.PostAsJsonAsync($"/v1/players/{player.Id}/scores/{statistic}", new { value, replay });

    /// <summary>Submits and waits for the verdict; the answer to the submission itself must be 202.</summary>
    private static async Task<SubmissionStatus> Verdict(Player player, long value, byte[] replay, string statistic = Stat)
    {
        var answer = await Send(player, value, replay, statistic);
        Assert.Equal(HttpStatusCode.Accepted, answer.StatusCode);
        var queued = (await answer.Content.ReadFromJsonAsync<SubmissionStatus>())!;
        // The first answer is "pending" however quick the verifier is; the result is to be had
        // only from the submission's own address, which the Location header gives as a relative
        // path.
        Assert.Equal("pending", queued.Status);
        Assert.Equal($"/v1/submissions/{queued.SubmissionId}", answer.Headers.Location?.OriginalString);
        return await Wait(player, queued.SubmissionId);
    }

    /// <summary>
    /// Asks every 20 ms and fails once a submission has been pending for 60 seconds. The time is
    /// checked after each answer, so a decided submission is returned even if it is late.
    /// </summary>
    private static async Task<SubmissionStatus> Wait(Player player, long id)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var status = (await player.Http.GetFromJsonAsync<SubmissionStatus>($"/v1/submissions/{id}"))!;
            if (status.Status != "pending") return status;
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"submission {id} still waits");
            await Task.Delay(20);
        }
    }

    private static async Task<LeaderboardPage> Board(RankingHost host, string statistic = Stat) =>
        (await host.Client().GetFromJsonAsync<LeaderboardPage>($"/v1/leaderboards/{statistic}?max=100"))!;

    /// <summary>
    /// Looks at the tables themselves, not only at what the boards show. An unverified submission
    /// may keep its replay, which is why the last query names the refused state.
    /// </summary>
    private static async Task AssertNothingStored(RankingHost host)
    {
        Assert.Empty(await host.QueryAsync("SELECT statistic, account_id FROM scores"));
        Assert.Empty(await host.QueryAsync("SELECT statistic, account_id FROM best_replays"));
        // A refused submission keeps its reason, not its replay.
        Assert.Empty(await host.QueryAsync("SELECT id FROM submissions WHERE replay IS NOT NULL AND state = 'refused'"));
    }

    /// <summary>
    /// In the third column a word is the verdict on a queued submission, while a number is the HTTP
    /// status of a post that was never queued. The test parses the number, so nothing else may
    /// stand there.
    /// </summary>
    public static TheoryData<string, string, string, string> Refusals => new()
    {
        // case, board, what comes back, a part of the reason
        { "a 500-point game claiming 5,000", "ordinary", "refused", "ends with 500 points, not the 5000 claimed" },
        { "a truncated replay", "ordinary", "refused", "cannot be read: the file is cut short" },
        { "another day's seed on the daily board", "daily", "refused", "its seed is another day's" },
        { "a daily game with boosters", "daily", "refused", "starts with no boosters" },
        { "a replay of another build", "ordinary", "unverified", "made by build test-rules-0 of the game; this server verifies build test-rules-1" },
        { "ten million actions", "ordinary", "413", "at most" },
        { "a game that never ends", "ordinary", "refused", "did not end within 180 simulated minutes" },
        { "a game that takes too long to check", "ordinary", "refused", "more than 0.3 s of processor time" },
        { "actions past the last step taken", "ordinary", "refused", "at most 648000 (180 minutes) are taken" },
        { "no replay at all", "ordinary", "422", "send the replay of the game" },
    };

    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public async Task A_replay_that_does_not_prove_its_score_is_refused_with_its_reason_and_nothing_is_stored(
        string name, string board, string outcome, string reason)
    {
        await using var host = await Start();
        var player = await host.LoginAsync(Id(1));
        var statistic = board == "daily" ? Daily(Today) : Stat;
        // The boosters case uses this seed, so on the daily board its seed is right and only its
        // start is wrong.
        var seed = board == "daily" ? DailySeed : 7;
        // The replays made here end with 5000 points too, except in the case about the claim, so
        // the score is not what gets the others refused.
        long claim = 5000;
        // Keyed by the names in Refusals; a row without an arm throws. The step limit is 180
        // minutes of 60 steps a second, 180 * 60 * 60 = 648000, so 648001 is the first step past
        // it.
        byte[]? replay = name switch
        {
            "a 500-point game claiming 5,000" => FakeVerifier.Replay(500),
            "a truncated replay" => FakeVerifier.Replay(5000)[..^3],
            "another day's seed on the daily board" => FakeVerifier.Replay(5000, seed: DailyChallenge.SeedFor(Today.AddDays(-1))),
            "a daily game with boosters" => FakeVerifier.Replay(5000, seed: seed, fixedStart: false),
            "a replay of another build" => FakeVerifier.Replay(5000, build: "test-rules-0"),
            // Two bytes an action at the least: ten million are far past the largest replay taken.
            "ten million actions" => new byte[20_000_000],
            "a game that never ends" => FakeVerifier.Replay(5000, ending: "never"),
            "a game that takes too long to check" => FakeVerifier.Replay(5000, ending: "spin"),
            "actions past the last step taken" => FakeVerifier.Replay(5000, lastStep: 648_001),
            "no replay at all" => null,
            _ => throw new ArgumentException(name),
        };
        string detail;
        // These two outcomes come from a verifier, after a 202; the others are in the answer to
        // the post.
        if (outcome is "refused" or "unverified")
        {
            var verdict = await Verdict(player, claim, replay!, statistic);
            Assert.Equal(outcome, verdict.Status);
            Assert.Null(verdict.Rank);
            detail = verdict.Reason!;
        }
        else
        {
            var answer = await Send(player, claim, replay, statistic);
            var body = await answer.Content.ReadAsStringAsync();
            // Compared inside Assert.True so that a failure shows the body the server sent.
            Assert.True(int.Parse(outcome) == (int)answer.StatusCode, body);
            Assert.True(JsonDocument.Parse(body).RootElement.TryGetProperty("detail", out var d), body);
            detail = d.GetString()!;
        }
        Assert.Contains(reason, detail);
        await AssertNothingStored(host);
        Assert.Empty((await Board(host, statistic)).Entries);
        // This host does not take unverified scores, so even the replay of another build must stay
        // off the unverified board.
        Assert.Empty((await Board(host, statistic + Boards.UnverifiedSuffix)).Entries);
        if (outcome == "unverified")
        {
            // Kept, with its replay and reason, but on no board.
            var kept = Assert.Single(await host.QueryAsync("SELECT state, reason FROM submissions WHERE replay IS NOT NULL"));
            Assert.Equal("unverified", kept[0]);
        }
    }

    [SkippableFact]
    public async Task A_verified_game_is_ranked_with_its_replay_and_a_players_best_replay_is_kept()
    {
        await using var host = await Start();
        var ann = await host.LoginAsync(Id(1));
        await ann.RenameAsync("Ann");
        var bob = await host.LoginAsync(Id(2));
        await bob.RenameAsync("Bob");
        // Kept in a variable because the download further down must return these very bytes.
        var first = FakeVerifier.Replay(2500, seed: 1);
        var accepted = await Verdict(ann, 2500, first);
        Assert.Equal(("accepted", 1L, 2500L), (accepted.Status, accepted.Rank, accepted.Best));
        Assert.Null(accepted.Reason);
        Assert.Equal(("accepted", 1L), Pair(await Verdict(bob, 3100, FakeVerifier.Replay(3100, seed: 2))));
        // A worse game is verified too, but the best and its replay stay.
        var worse = await Verdict(ann, 900, FakeVerifier.Replay(900, seed: 3));
        // Ann sent 900 but is told her standing: 2500 is still her best, and Bob's 3100 puts her
        // second.
        Assert.Equal(("accepted", 2L, 2500L), (worse.Status, worse.Rank, worse.Best));

        var rows = (await Board(host)).Entries;
        // Highest score first, so rows[1] is Ann's row and its Replay is the path that is
        // downloaded next.
        Assert.Equal(new[] { ("Bob", 3100L, true), ("Ann", 2500L, true) }, rows.Select(r => (r.DisplayName, r.Value, r.Verified)));
        using var reader = host.Client();
        var download = await reader.GetAsync(rows[1].Replay);
        Assert.Equal(HttpStatusCode.OK, download.StatusCode);
        Assert.Equal("application/octet-stream", download.Content.Headers.ContentType?.MediaType);
        Assert.Equal(first, await download.Content.ReadAsByteArrayAsync());
        Assert.EndsWith(".zdr", download.Content.Headers.ContentDisposition?.FileName?.Trim('"'));
        var row = (await reader.GetFromJsonAsync<LeaderboardEntry>($"/v1/leaderboards/{Stat}/players/{ann.Id}"))!;
        Assert.True(row.Verified);

        // A better game replaces the kept replay.
        var better = FakeVerifier.Replay(4000, seed: 4);
        // 4000 passes Bob's 3100, so Ann moves from second to first.
        Assert.Equal(1L, (await Verdict(ann, 4000, better)).Rank);
        Assert.Equal(better, await reader.GetByteArrayAsync($"v1/leaderboards/{Stat}/players/{ann.Id}/replay"));
        // Four games were accepted, three of them Ann's, yet there is one kept replay for each
        // player.
        Assert.Equal(2, (await host.QueryAsync("SELECT account_id FROM best_replays")).Count);
        Assert.Equal(HttpStatusCode.NotFound, (await reader.GetAsync($"/v1/leaderboards/{Stat}/players/999/replay")).StatusCode);
    }

    [SkippableFact]
    public async Task A_submission_is_answered_at_once_and_its_result_told_only_to_its_own_player()
    {
        var verifier = new FakeVerifier();
        await using var host = await Start(verifier);
        var ann = await host.LoginAsync(Id(1));
        var bob = await host.LoginAsync(Id(2));
        // The verifiers are busy with held games: the submissions are still answered, as pending.
        var clock = Stopwatch.StartNew();
        var answers = new List<SubmissionStatus>();
        // Four held games for two verifiers: two can be in play while the other two wait in the
        // queue, and none can finish before Release.
        for (int i = 0; i < 4; i++)
        {
            var answer = await Send(ann, 100 + i, FakeVerifier.Replay(100 + i, ending: "hold"));
            Assert.Equal(HttpStatusCode.Accepted, answer.StatusCode);
            answers.Add((await answer.Content.ReadFromJsonAsync<SubmissionStatus>())!);
        }
        // Reads and logins go on meanwhile.
        Assert.Empty((await Board(host)).Entries);
        await host.LoginAsync(Id(3));
        // The held games cannot have ended by now, so this limit shows that submissions, reads and
        // logins did not wait for them.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20));
        // Verifiers pick up games in the background, after the 202, so the count needs time to
        // reach two.
        var waitStart = Stopwatch.StartNew();
        while (verifier.Playing < 2 && waitStart.Elapsed < TimeSpan.FromSeconds(20)) await Task.Delay(10);
        Assert.Equal(2, verifier.Playing); // two verifiers, no more
        // The last one sent has no verdict yet, because nothing has been released.
        var status = (await ann.Http.GetFromJsonAsync<SubmissionStatus>($"/v1/submissions/{answers[3].SubmissionId}"))!;
        Assert.Equal("pending", status.Status);
        // Another player's submission is as unknown as one that was never made.
        Assert.Equal(HttpStatusCode.NotFound, (await bob.Http.GetAsync($"/v1/submissions/{answers[0].SubmissionId}")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await host.Client().GetAsync($"/v1/submissions/{answers[0].SubmissionId}")).StatusCode);
        // One release for each held game; without them the waits below would run into their time
        // limit.
        verifier.Release(4);
        foreach (var a in answers) Assert.Equal("accepted", (await Wait(ann, a.SubmissionId)).Status);
        // The games scored 100 to 103 and belong to one player, so the board has a single row with
        // the best of them.
        Assert.Equal(103, Assert.Single((await Board(host)).Entries).Value);
    }

    [SkippableFact]
    public async Task A_full_queue_refuses_with_retry_after_and_a_replay_past_the_size_limit_is_refused()
    {
        var verifier = new FakeVerifier();
        // Small limits, so that three games fill the queue and 1001 bytes are one too many.
        await using var host = await Start(verifier, new() { ["Ranking:Verification:MaxQueued"] = "3", ["Ranking:Verification:MaxReplayBytes"] = "1000" });
        var player = await host.LoginAsync(Id(1));
        // A game in play still counts as queued: with two verifiers holding a game each and one
        // game waiting, the limit of three is reached.
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.Accepted, (await Send(player, 10, FakeVerifier.Replay(10, ending: "hold"))).StatusCode);
        // Would be a good game in itself; the full queue alone refuses it, and Retry-After tells
        // the client to wait 30 seconds.
        var full = await Send(player, 10, FakeVerifier.Replay(10));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, full.StatusCode);
        Assert.Equal(TimeSpan.FromSeconds(30), full.Headers.RetryAfter?.Delta);
        verifier.Release(3);
        // The test does not wait for the queue to drain first: an oversized replay must get its
        // 413 either way.
        var large = await Send(player, 10, new byte[1001]);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, large.StatusCode);
        Assert.Contains("1001 bytes; at most 1000", (await large.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("detail").GetString());
        // Only the three accepted posts left a row; the two refused ones left none.
        Assert.Equal(3, (await host.QueryAsync("SELECT id FROM submissions")).Count);
    }

    [SkippableFact]
    public async Task Unverified_scores_go_to_a_board_of_their_own_when_the_server_takes_them()
    {
        // With this setting a score without a replay is taken, where the common settings answer
        // 422.
        await using var host = await Start(settings: new() { ["Ranking:Verification:AcceptUnverified"] = "true" });
        var old = await host.LoginAsync(Id(1));
        var bare = await Send(old, 777, null);
        // 200 and not 202: there is no replay to check, so the score is stored within the request
        // and the answer already names the board it went to.
        Assert.Equal(HttpStatusCode.OK, bare.StatusCode);
        var stored = (await bare.Content.ReadFromJsonAsync<ScoreResponse>())!;
        Assert.Equal((Stat + ".unverified", 777L, "unverified"), (stored.Statistic, stored.Best, stored.Status));
        var other = await host.LoginAsync(Id(2));
        // The verdict is the same as without the setting, but now the score also gets a place on
        // the unverified board.
        Assert.Equal("unverified", (await Verdict(other, 900, FakeVerifier.Replay(900, build: "test-rules-0"))).Status);
        Assert.Empty((await Board(host)).Entries);
        var unverified = (await Board(host, Stat + ".unverified")).Entries;
        Assert.Equal(new[] { (900L, false), (777L, false) }, unverified.Select(e => (e.Value, e.Verified)));
        // The 900 did come with a replay, but rows of this board offer none for download.
        Assert.All(unverified, e => Assert.Null(e.Replay));
        // Nobody writes to it directly.
        Assert.Equal(HttpStatusCode.BadRequest, (await Send(old, 5, null, Stat + ".unverified")).StatusCode);
        var info = (await host.Client().GetFromJsonAsync<ServerInfo>("/v1/info"))!;
        Assert.True(info.AcceptsUnverified);
    }

    [SkippableFact]
    public async Task The_info_names_the_build_verified_and_the_limits()
    {
        await using var host = await Start();
        var info = (await host.Client().GetFromJsonAsync<ServerInfo>("/v1/info"))!;
        Assert.Equal(FakeVerifier.Build, info.Verifies);
        Assert.False(info.AcceptsUnverified);
        Assert.Equal("2026-06-01", info.Today);
        // 256 * 1024 is the 262144 bytes of the replay limit. The 0.3 s and the two verifiers are
        // set in Start; the other values are what the server reports when a test sets nothing.
        Assert.Equal((256 * 1024, 648_000L, 180.0, 0.3, 20, 2),
            (info.Limits!.MaxReplayBytes, info.Limits.MaxSteps, info.Limits.MaxSimulatedMinutes, info.Limits.MaxCpuSeconds,
                info.Limits.DailySubmissionsPerAccount, info.Limits.Verifiers));
    }

    [SkippableFact]
    public async Task The_daily_board_ranks_the_days_games_and_names_yesterdays_winner()
    {
        // Three a day, so that the cap is reached within the test.
        await using var host = await Start(settings: new() { ["Ranking:Verification:DailySubmissionsPerAccount"] = "3" });
        var ann = await host.LoginAsync(Id(1));
        await ann.RenameAsync("Ann");
        var bob = await host.LoginAsync(Id(2));
        await bob.RenameAsync("Bob");
        // Yesterday's game, sent within the grace after midnight.
        var yesterday = Today.AddDays(-1);
        // The clock goes back from noon to half past midnight, while yesterday's board still takes
        // games, and returns to noon after the verdict. The steps must cancel out, or the checks
        // on today's board would run at another hour.
        host.Time.Advance(TimeSpan.FromHours(-11.5)); // 00:30
        Assert.Equal("accepted", (await Verdict(bob, 1800, FakeVerifier.Replay(1800, seed: DailyChallenge.SeedFor(yesterday)), Daily(yesterday))).Status);
        host.Time.Advance(TimeSpan.FromHours(11.5)); // noon
        var best = FakeVerifier.Replay(2600, seed: DailySeed);
        Assert.Equal(("accepted", 1L), Pair(await Verdict(ann, 2600, best, Daily(Today))));
        // Bob's second submission, but his first to today's board: the one to yesterday's does not
        // count towards today's three.
        Assert.Equal(("accepted", 2L), Pair(await Verdict(bob, 2100, FakeVerifier.Replay(2100, seed: DailySeed), Daily(Today))));
        // The ordinary board is another board.
        Assert.Empty((await Board(host)).Entries);

        using var reader = host.Client();
        var daily = (await reader.GetFromJsonAsync<DailyBoard>("/v1/daily"))!;
        Assert.Equal(("2026-06-01", Daily(Today), DailySeed), (daily.Day, daily.Statistic, daily.Seed));
        Assert.Equal(new[] { ("Ann", 2600L, true), ("Bob", 2100L, true) }, daily.Entries.Select(e => (e.DisplayName, e.Value, e.Verified)));
        // The daily answer carries the path of the leader's replay, here Ann's.
        Assert.Equal(best, await reader.GetByteArrayAsync(daily.BestReplay));
        Assert.Equal(("2026-05-31", "Bob", 1800L), (daily.Yesterday!.Day, daily.Yesterday.Winner!.DisplayName, daily.Yesterday.Winner.Value));
        var before = (await reader.GetFromJsonAsync<DailyBoard>("/v1/daily/2026-05-31"))!;
        Assert.Equal(1800, Assert.Single(before.Entries).Value);
        // Seen from 31 May, yesterday is 30 May, for which no game was sent, so there is a day but
        // no winner.
        Assert.Null(before.Yesterday!.Winner);
        Assert.Equal(2, (await reader.GetFromJsonAsync<LeaderboardEntry>($"/v1/leaderboards/{Daily(Today)}/players/{bob.Id}"))!.Rank);

        // The cap counts the day's submissions of one account, whatever became of them.
        Assert.Equal(HttpStatusCode.Accepted, (await Send(bob, 5, FakeVerifier.Replay(5, seed: DailySeed), Daily(Today))).StatusCode);
        // Claims 6 points for a game of 7, so it cannot be accepted as a score, yet it uses up the
        // third of Bob's three submissions.
        Assert.Equal(HttpStatusCode.Accepted, (await Send(bob, 6, FakeVerifier.Replay(7, seed: DailySeed), Daily(Today))).StatusCode);
        // A correct claim that would lead the board is still turned away: the cap is applied to
        // the post, before any verdict.
        var capped = await Send(bob, 5000, FakeVerifier.Replay(5000, seed: DailySeed), Daily(Today));
        Assert.Equal(HttpStatusCode.TooManyRequests, capped.StatusCode);
        Assert.Contains("3 games to one day's board", (await capped.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("detail").GetString());
        // Yesterday's board closed at 02:00; tomorrow's is not open.
        foreach (var closed in new[] { yesterday, Today.AddDays(1) })
        {
            // The seed fits the day asked for, so the 422 can only be about the day not being
            // open.
            var answer = await Send(ann, 10, FakeVerifier.Replay(10, seed: DailyChallenge.SeedFor(closed)), Daily(closed));
            Assert.Equal(HttpStatusCode.UnprocessableEntity, answer.StatusCode);
        }
        // There is no month 13, so this is not a board's name at all and gets a 400, unlike the
        // 422 of a real day that is closed.
        Assert.Equal(HttpStatusCode.BadRequest, (await Send(ann, 10, FakeVerifier.Replay(10), Stat + ".daily.2026-13-01")).StatusCode);
    }

    /// <summary>
    /// Leaves out the best score, for checks that are only about the verdict and the rank.
    /// </summary>
    private static (string, long?) Pair(SubmissionStatus s) => (s.Status, s.Rank);
}

public sealed class SqliteVerificationTests : VerificationTests
{
    protected override Database Kind => Database.Sqlite;
}

public sealed class PostgresVerificationTests : VerificationTests
{
    protected override Database Kind => Database.Postgres;
}

/// <summary>The pieces that need no server.</summary>
public sealed class DailyChallengeTests
{
    [Fact]
    public void The_daily_seed_is_the_sha256_of_the_date_and_differs_from_day_to_day()
    {
        // SHA-256("zoodrop-daily-2027-01-04"), its first four bytes little-endian.
        var hash = System.Security.Cryptography.SHA256.HashData("zoodrop-daily-2027-01-04"u8.ToArray());
        // Works the seed out independently of SeedFor, so a change to the text that is hashed or
        // to the bytes taken fails here. BitConverter reads in the machine's byte order, which is
        // little-endian on the usual platforms.
        Assert.Equal(BitConverter.ToInt32(hash, 0), DailyChallenge.SeedFor(new DateOnly(2027, 1, 4)));
        // Runs from 1 January 2027 to 1 January 2028 inclusive. A set drops duplicates, so a count
        // of 366 means that no two of these days share a seed.
        var seeds = Enumerable.Range(0, 366).Select(d => DailyChallenge.SeedFor(new DateOnly(2027, 1, 1).AddDays(d))).ToHashSet();
        Assert.Equal(366, seeds.Count);
    }

    /// <summary>
    /// The unverified suffix decides the kind even on a daily board, while the day is still given:
    /// the third row is Unverified and has a date.
    /// </summary>
    [Theory]
    [InlineData("4817206395", "Ordinary", "4817206395", null)]
    [InlineData("4817206395.daily.2027-01-04", "Daily", "4817206395", "2027-01-04")]
    [InlineData("4817206395.daily.2027-01-04.unverified", "Unverified", "4817206395", "2027-01-04")]
    [InlineData("4817206395.unverified", "Unverified", "4817206395", null)]
    public void A_boards_name_says_its_kind_statistic_and_day(string name, string kind, string statistic, string? day)
    {
        var board = Boards.Parse(name)!.Value;
        Assert.Equal((kind, statistic, day), (board.Kind.ToString(), board.Base, board.Day?.ToString("yyyy-MM-dd")));
        // 30 February does not exist, so the whole name is rejected with null and not taken for an
        // ordinary board.
        Assert.Null(Boards.Parse("4817206395.daily.2027-02-30"));
    }
}
