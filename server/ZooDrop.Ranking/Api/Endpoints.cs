/*
 * Serves the ranking over HTTP under /v1: sessions, display names, score submissions, boards,
 * daily challenges and replays. MapRankingApi ties routes to the private handlers, which check
 * their input, call the store and shape the answer, turning down bad requests through
 * Refusals.Refuse. A score sent with a replay goes from SubmitScore into the SQL queue, a verifier
 * is woken, and the client polls ReadSubmission for the verdict. Submissions, their queue and
 * replays are reached through SqlRankingStore, while boards, logins and names go through
 * IRankingStore. The class holds no state of its own besides constants; what lasts between
 * requests lives in the stores.
 */
using System.Globalization;
using Microsoft.Extensions.Options;
using ZooDrop.Ranking.Security;
using ZooDrop.Ranking.Storage;
using ZooDrop.Ranking.Verification;
using Replays;

namespace ZooDrop.Ranking.Api;

public static class Endpoints
{
    /// <summary>
    /// The ":long" constraints belong to route matching, so a player id that is not a whole number
    /// matches no route and gets a 404 before a handler runs. The summaries and Produces calls only
    /// describe the API; a status a handler newly returns has to be added to them by hand.
    /// </summary>
    public static void MapRankingApi(this WebApplication app)
    {
        var v1 = app.MapGroup("/v1").WithTags("v1");

        // Does nothing: the framework's own ceiling, for the load benchmark.
        v1.MapGet("/ping", () => Results.NoContent()).WithName("Ping").WithSummary("Answers 204 and does nothing else.");

        v1.MapGet("/info", (IOptions<RankingOptions> options, SqlRankingStore store, IReplayVerifier verifier, TimeProvider time, HttpContext context) =>
        {
            var o = options.Value;
            var v = o.Verification;
            // RedisBoard is looked up here rather than taken as a parameter because it may not be
            // registered. A missing board and one whose Trusted is false both fail the pattern and
            // give "Database".
            var ranks = context.RequestServices.GetService<RedisBoard>() is { Trusted: true } ? "Redis" : "Database";
            return Results.Ok(new ServerInfo(o.PageStatistic, o.MaxScore, o.MaxPageSize, store.Dialect.Name, ranks,
                v.Enabled ? verifier.RulesBuild : null,
                new VerificationLimits(v.MaxReplayBytes, v.MaxSteps, v.MaxSimulatedMinutes, v.MaxCpuTime.TotalSeconds, v.DailySubmissionsPerAccount,
                    v.Enabled ? v.VerifierCount : 0),
                v.Enabled && v.AcceptUnverified, Day(Boards.Today(time))));
        }).WithName("Info").WithSummary("The statistic the page shows, the build of the rules scores are verified with, and the server's limits.");

        // There is no session yet at this point, so the route asks for no authorization and has a
        // rate limit policy of its own instead of the one for writes.
        v1.MapPost("/sessions", Login)
            .RequireRateLimiting(RateLimits.Login)
            .WithName("Login")
            .WithSummary("Logs in with a custom id, making the account (with no display name) on first use, and opens a session.")
            .Produces<LoginResponse>().ProducesProblem(400).ProducesProblem(404).ProducesProblem(429);

        v1.MapPut("/players/{playerId:long}/display-name", SetDisplayName)
            .RequireAuthorization().RequireRateLimiting(RateLimits.Write)
            .WithName("SetDisplayName")
            .WithSummary("Sets the display name of the session's own player.")
            .Produces<DisplayNameResponse>().ProducesProblem(400).ProducesProblem(401).ProducesProblem(403).ProducesProblem(429);

        // The two success types mirror the handler's paths: 202 with a SubmissionStatus when the
        // replay is queued, 200 with a ScoreResponse when the value was stored at once.
        v1.MapPost("/players/{playerId:long}/scores/{statistic}", SubmitScore)
            .RequireAuthorization().RequireRateLimiting(RateLimits.Write)
            .WithName("SubmitScore")
            .WithSummary("Submits a value of a statistic with the replay of its game; it is queued for a verifier (202) and ranked once verified. The player's highest is kept.")
            .Produces<SubmissionStatus>(202).Produces<ScoreResponse>().ProducesProblem(400).ProducesProblem(401).ProducesProblem(403)
            .ProducesProblem(413).ProducesProblem(422).ProducesProblem(429).ProducesProblem(503);

        v1.MapGet("/submissions/{submissionId:long}", ReadSubmission)
            .RequireAuthorization()
            .WithName("ReadSubmission")
            .WithSummary("What became of one of the session's own submissions: pending, accepted (with the rank), refused or unverified (with the reason).")
            .Produces<SubmissionStatus>().ProducesProblem(401).ProducesProblem(403).ProducesProblem(404);

        v1.MapGet("/leaderboards/{statistic}/players/{playerId:long}/replay", ReadReplay)
            .WithName("ReadReplay")
            .WithSummary("The replay of a player's best game on a board, as the game's replay file.")
            .Produces(200, contentType: "application/octet-stream").ProducesProblem(400).ProducesProblem(404);

        // Today is worked out inside the lambda, on each request, so the board changes at midnight
        // without a restart.
        v1.MapGet("/daily", (HttpContext context, IRankingStore store, SqlRankingStore sql, IOptions<RankingOptions> options, TimeProvider time,
                string? statistic, CancellationToken ct) => ReadDaily(context, store, sql, options, Boards.Today(time), statistic, ct))
            .WithName("ReadDaily")
            .WithSummary("Today's (UTC) daily challenge: its seed, its top ten, its best game's replay and yesterday's winner.")
            .Produces<DailyBoard>().ProducesProblem(400);

        // The day is parsed exactly and with the invariant culture, so the server's locale does
        // not change which text is taken. It stays a string in the route so that a malformed day
        // gets a 400 with an explanation rather than a bare 404.
        v1.MapGet("/daily/{day}", (string day, HttpContext context, IRankingStore store, SqlRankingStore sql, IOptions<RankingOptions> options,
                string? statistic, CancellationToken ct) =>
            DateOnly.TryParseExact(day, Boards.DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
                ? ReadDaily(context, store, sql, options, d, statistic, ct)
                : Task.FromResult(Refusals.Refuse(context, 400, "The day is not valid.", "A day is written YYYY-MM-DD.")))
            .WithName("ReadDailyOfDay")
            .WithSummary("One day's daily challenge board, as /v1/daily.")
            .Produces<DailyBoard>().ProducesProblem(400);

        v1.MapGet("/leaderboards/{statistic}", ReadLeaderboard)
            .WithName("ReadLeaderboard")
            .WithSummary("A page of the leaderboard, best first: from 0-based position start, at most max rows.")
            .Produces<LeaderboardPage>().ProducesProblem(400);

        v1.MapGet("/leaderboards/{statistic}/players/{playerId:long}", ReadPlayerRank)
            .WithName("ReadPlayerRank")
            .WithSummary("One player's row on the leaderboard, with its rank.")
            .Produces<LeaderboardEntry>().ProducesProblem(400).ProducesProblem(404);

        v1.MapGet("/leaderboards/{statistic}/players/{playerId:long}/around", ReadAround)
            .WithName("ReadAround")
            .WithSummary("A player's row with up to count rows above and below it (default 5).")
            .Produces<LeaderboardPage>().ProducesProblem(400).ProducesProblem(404);
    }

    /// <summary>
    /// The store receives only hashes of the custom id and of the new token; the token itself
    /// leaves in this response and cannot be read back later. An empty body arrives as a null
    /// request, which the custom id check refuses, so the later use of request! has a value.
    /// </summary>
    private static async Task<IResult> Login(LoginRequest? request, HttpContext context, IRankingStore store,
        IOptions<RankingOptions> options, TimeProvider time, CancellationToken ct)
    {
        if (Validation.CustomId(request?.CustomId) is { } why)
            return Refusals.Refuse(context, 400, "The custom id is not valid.", why);
        var now = time.GetUtcNow();
        // Both times come from one clock reading. The store gets them in whole milliseconds, so
        // the expiry in the answer can be a fraction of a millisecond later than the stored one.
        var expires = now + options.Value.SessionLifetime;
        var token = Tokens.NewToken();
        // The third state of the name argument matters: an empty string lets the store make an
        // account with no display name, while null forbids making one, which leads to the null
        // login and the 404 below.
        var login = await store.LoginAsync(Tokens.Hash(request!.CustomId!), request.CreateAccount ? "" : null, Tokens.Hash(token),
            now.ToUnixTimeMilliseconds(), expires.ToUnixTimeMilliseconds(), ct);
        if (login == null)
            return Refusals.Refuse(context, 404, "No such account.", "No account has this custom id, and createAccount was false.");
        return Results.Ok(new LoginResponse(login.AccountId, token, expires, login.Created, login.DisplayName));
    }

    /// <summary>
    /// The name stored and returned is the validator's normalized and trimmed one, not the raw
    /// text: "  Ann " becomes "Ann". A client should show the name from the answer.
    /// </summary>
    private static async Task<IResult> SetDisplayName(long playerId, DisplayNameRequest? request, HttpContext context,
        IRankingStore store, CancellationToken ct)
    {
        if (OwnAccount(context, playerId) is { } refused) return refused;
        if (Validation.DisplayName(request?.DisplayName, out var name) is { } why)
            return Refusals.Refuse(context, 400, "The display name is not valid.", why);
        await store.SetDisplayNameAsync(playerId, name, ct);
        return Results.Ok(new DisplayNameResponse(playerId, name));
    }

    /// <summary>
    /// The checks run from cheap to costly, and nothing is written until they have passed. Then one
    /// of three paths is taken: verification off stores the value directly, a missing replay stores
    /// it on the unverified board or is refused, and a replay is queued with a 202.
    /// </summary>
    private static async Task<IResult> SubmitScore(long playerId, string statistic, ScoreRequest? request, HttpContext context,
        IRankingStore store, SqlRankingStore sql, VerifierPool verifiers, IOptions<RankingOptions> options, TimeProvider time, CancellationToken ct)
    {
        if (OwnAccount(context, playerId) is { } refused) return refused;
        if (Validation.Statistic(statistic, options.Value) is { } badName)
            return Refusals.Refuse(context, 400, "The statistic is not valid.", badName);
        // One pattern covers a missing body and a missing or null value, and hands on a plain
        // long.
        if (request?.Value is not long value)
            return Refusals.Refuse(context, 400, "The score is missing.", "The body must hold a whole number 'value'.");
        if (Validation.Score(value, options.Value.MaxScore) is { } unreachable)
            return Refusals.Refuse(context, 422, "The score cannot be reached in a game.", unreachable);
        // Parsing cannot give null here, because Validation.Statistic has already refused names
        // that Boards.Parse rejects. Moving this line above that check would let .Value throw.
        var board = Boards.Parse(statistic)!.Value;
        // The name check lets unverified boards through because they can be read like others, so
        // writing to one directly has to be stopped separately.
        if (board.Kind == BoardKind.Unverified)
            return Refusals.Refuse(context, 400, "The statistic is not valid.", "An unverified board takes no submissions of its own.");
        var verification = options.Value.Verification;
        // This comes before the verification switch, so a closed day takes no scores even on a
        // server that verifies nothing.
        if (board is { Kind: BoardKind.Daily, Day: { } day } && DailyClosed(day, time.GetUtcNow(), verification.DailyGrace) is { } closed)
            return Refusals.Refuse(context, 422, "The daily board does not take scores now.", closed);
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        // With verification off, a replay sent along is ignored: it is neither measured nor kept.
        if (!verification.Enabled)
        {
            var stored = await store.SubmitScoreAsync(statistic, playerId, value, now, ct);
            return Results.Ok(new ScoreResponse(statistic, value, stored));
        }
        if (request.Replay is not { } replay)
        {
            if (!verification.AcceptUnverified)
                return Refusals.Refuse(context, 422, "A replay is needed.",
                    "This server ranks only scores it has verified: send the replay of the game with its score.");
            // The value goes to the board beside the requested one, and the answer names that
            // board, so the client can see that its score did not enter the ranked one. Best is
            // likewise the player's best among unverified values.
            var unverified = board.UnverifiedStatistic;
            var best = await store.SubmitScoreAsync(unverified, playerId, value, now, ct);
            return Results.Ok(new ScoreResponse(unverified, value, best, SubmissionState.Unverified));
        }
        // The length is that of the decoded bytes, not of the base64 text, which is about a third
        // longer: 3,000 bytes travel as 4,000 characters. A replay exactly at the limit is taken.
        if (replay.Length > verification.MaxReplayBytes)
            return Refusals.Refuse(context, 413, "The replay is too large.",
                $"The replay is {replay.Length} bytes; at most {verification.MaxReplayBytes} are taken.");
        if (replay.Length == 0) return Refusals.Refuse(context, 400, "The replay is empty.", "The replay holds no game.");
        // The limits go along with the insert, and the store reports which one stopped it. The cap
        // per account is passed for daily boards only; null means no cap for an ordinary board.
        // The id has meaning only when no refusal came back.
        var (id, refusal) = await sql.EnqueueAsync(playerId, statistic, value, replay, now, verification.MaxQueued,
            board.Kind == BoardKind.Daily ? verification.DailySubmissionsPerAccount : null, ct);
        // Both refusals return from inside the switch; with no refusal, control falls through to
        // the 202.
        switch (refusal)
        {
            case EnqueueRefusal.QueueFull:
                context.Response.Headers.RetryAfter = RetryAfterQueueFull.ToString(CultureInfo.InvariantCulture);
                return Refusals.Refuse(context, 503, "The verifiers are busy.",
                    $"{verification.MaxQueued} submissions wait already; send it again in {RetryAfterQueueFull} s.");
            case EnqueueRefusal.DailyCapReached:
                return Refusals.Refuse(context, 429, "Enough daily submissions.",
                    $"An account may submit {verification.DailySubmissionsPerAccount} games to one day's board; this one has.");
        }
        // Waking comes after the enqueue, so that a verifier roused by it can find the submission.
        verifiers.Wake();
        var status = new SubmissionStatus(id, statistic, value, SubmissionState.Pending);
        return Results.Accepted("/v1/submissions/" + id.ToString(CultureInfo.InvariantCulture), status);
    }

    /// <summary>
    /// In seconds. The Retry-After header and the message both use it, so they agree.
    /// </summary>
    private const int RetryAfterQueueFull = 30;

    /// <summary>Null while the day's board takes scores: on its day, and for a grace after its midnight.</summary>
    public static string? DailyClosed(DateOnly day, DateTimeOffset now, TimeSpan grace)
    {
        // The window includes its start and excludes its end, in UTC. With a grace of 10 minutes,
        // a day's board opens at 00:00 and still takes a score at 00:09:59 the next day, but not
        // at 00:10:00. During the grace two boards are open, the old day's and the new one's.
        var start = new DateTimeOffset(day.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
        if (now < start) return $"The daily challenge of {Day(day)} has not begun.";
        if (now >= start.AddDays(1) + grace) return $"The daily challenge of {Day(day)} is over; today's is {Day(DateOnly.FromDateTime(now.UtcDateTime))}.";
        return null;
    }

    private static string Day(DateOnly day) => day.ToString(Boards.DayFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// The verdict is read from the stored record, so a client may poll as often as it needs and
    /// the answer changes only when the record or the board does.
    /// </summary>
    private static async Task<IResult> ReadSubmission(long submissionId, HttpContext context, SqlRankingStore sql, CancellationToken ct)
    {
        var record = await sql.ReadSubmissionAsync(submissionId, ct);
        var account = SessionAuthentication.AccountOf(context.User);
        // Another's submission answers as one that does not exist: ids tell nothing.
        if (record == null || record.AccountId != account)
            return Refusals.Refuse(context, 404, "No such submission.", $"This session made no submission {submissionId}.");
        // Rank and best describe the board now, not at the time of the verdict. If 800 is accepted
        // for a player who already has 1200, the answer shows 800 submitted and 1200 as best. They
        // stay null for other states, or when the player has no row.
        long? rank = null, best = null;
        if (record.State == SubmissionState.Accepted && await sql.ReadRankAsync(record.Statistic, record.AccountId, ct) is { } row)
            (rank, best) = (row.Rank, row.Value);
        // Taken by a verifier or not yet, it waits for its verdict.
        var state = record.State == SubmissionState.Running ? SubmissionState.Pending : record.State;
        return Results.Ok(new SubmissionStatus(record.Id, record.Statistic, record.Claimed, state, record.Reason, rank, best));
    }

    private static async Task<IResult> ReadReplay(string statistic, long playerId, HttpContext context, SqlRankingStore sql,
        IOptions<RankingOptions> options, CancellationToken ct)
    {
        if (Validation.Statistic(statistic, options.Value) is { } badName)
            return Refusals.Refuse(context, 400, "The statistic is not valid.", badName);
        var replay = await sql.ReadReplayAsync(statistic, playerId, ct);
        if (replay == null)
            return Refusals.Refuse(context, 404, "No such replay.", $"No replay of player {playerId}'s best on '{statistic}' is kept.");
        // The download name carries board, player and value, as in zoodrop-NAME-42-1300.zdr, so
        // files of different games do not overwrite each other.
        var name = $"zoodrop-{statistic}-{playerId.ToString(CultureInfo.InvariantCulture)}-{replay.Value.ToString(CultureInfo.InvariantCulture)}.zdr";
        return Results.File(replay.Replay, "application/octet-stream", name);
    }

    private static async Task<IResult> ReadDaily(HttpContext context, IRankingStore store, SqlRankingStore sql, IOptions<RankingOptions> options,
        DateOnly day, string? statistic, CancellationToken ct)
    {
        var o = options.Value;
        // An empty statistic in the query counts as a missing one and means the page's own.
        var of = string.IsNullOrEmpty(statistic) ? o.PageStatistic : statistic;
        // Two failures share this refusal. A name that is served but is itself a daily or
        // unverified board passes validation, so the second Validation call gives null and the
        // fixed text is used. Without the kind check, a daily name would be built on top of
        // another board's name.
        if (Validation.Statistic(of, o) is { } badName || Boards.Parse(of) is not { Kind: BoardKind.Ordinary })
            return Refusals.Refuse(context, 400, "The statistic is not valid.", Validation.Statistic(of, o) ?? "A daily board belongs to a statistic's own board.");
        var board = Boards.Daily(of, day);
        var rows = await store.ReadBoardAsync(board, 0, RankingTop, ct);
        var entries = rows.Select(r => Entry(board, r)).ToList();
        var yesterday = Boards.Daily(of, day.AddDays(-1));
        // Only the first row is asked for. If nobody played the day before, the winner is null,
        // but its day and board name are still sent.
        var winner = (await store.ReadBoardAsync(yesterday, 0, 1, ct)).Select(r => Entry(yesterday, r)).FirstOrDefault();
        // The seed depends on the day alone, so different statistics share one challenge. The best
        // replay is the first one found going down the top rows, so it may belong to a lower row
        // when the leader has none.
        return Results.Ok(new DailyBoard(Day(day), board, DailyChallenge.SeedFor(day), entries,
            entries.FirstOrDefault(e => e.Replay != null)?.Replay, new DailyWinner(Day(day.AddDays(-1)), yesterday, winner)));
    }

    private const int RankingTop = 10;

    private static async Task<IResult> ReadLeaderboard(string statistic, long? start, int? max, HttpContext context,
        IRankingStore store, IOptions<RankingOptions> options, CancellationToken ct)
    {
        if (Validation.Statistic(statistic, options.Value) is { } badName)
            return Refusals.Refuse(context, 400, "The statistic is not valid.", badName);
        long from = start ?? 0;
        // An oversized page is refused rather than cut down, so a client never mistakes a
        // shortened page for the end of the board.
        int count = max ?? 10;
        if (from < 0) return Refusals.Refuse(context, 400, "The start is not valid.", "start must be 0 or more.");
        if (count < 1 || count > options.Value.MaxPageSize)
            return Refusals.Refuse(context, 400, "The page size is not valid.", $"max must be 1 to {options.Value.MaxPageSize}.");
        var rows = await store.ReadBoardAsync(statistic, from, count, ct);
        return Results.Ok(new LeaderboardPage(statistic, from, rows.Select(r => Entry(statistic, r)).ToList()));
    }

    private static async Task<IResult> ReadPlayerRank(string statistic, long playerId, HttpContext context,
        IRankingStore store, IOptions<RankingOptions> options, CancellationToken ct)
    {
        if (Validation.Statistic(statistic, options.Value) is { } badName)
            return Refusals.Refuse(context, 400, "The statistic is not valid.", badName);
        var row = await store.ReadRankAsync(statistic, playerId, ct);
        return row is null
            ? Refusals.Refuse(context, 404, "No such row.", $"Player {playerId} has no value on '{statistic}'.")
            : Results.Ok(Entry(statistic, row));
    }

    /// <summary>
    /// Count is the number of rows on each side, so a page holds up to twice that plus the player's
    /// own row.
    /// </summary>
    private static async Task<IResult> ReadAround(string statistic, long playerId, int? count, HttpContext context,
        IRankingStore store, IOptions<RankingOptions> options, CancellationToken ct)
    {
        if (Validation.Statistic(statistic, options.Value) is { } badName)
            return Refusals.Refuse(context, 400, "The statistic is not valid.", badName);
        int each = count ?? 5;
        // The largest count whose page still fits the page size: with 100, (100 - 1) / 2 = 49, and
        // 49 + 1 + 49 = 99 rows. Integer division gives 0 for sizes 1 and 2, which Math.Max raises
        // to 1.
        int most = Math.Max(1, (options.Value.MaxPageSize - 1) / 2);
        if (each < 0 || each > most)
            return Refusals.Refuse(context, 400, "The count is not valid.", $"count must be 0 to {most}.");
        var rows = await store.ReadAroundAsync(statistic, playerId, each, ct);
        // Ranks count from 1 and Start from 0, hence the subtraction: a first row of rank 8 gives
        // Start 7. Indexing rows[0] relies on a list that is not null holding at least the
        // player's own row.
        return rows is null
            ? Refusals.Refuse(context, 404, "No such row.", $"Player {playerId} has no value on '{statistic}'.")
            : Results.Ok(new LeaderboardPage(statistic, rows[0].Rank - 1, rows.Select(r => Entry(statistic, r)).ToList()));
    }

    /// <summary>A row is verified when its value's replay is kept: only a verified game's is.</summary>
    private static LeaderboardEntry Entry(string statistic, BoardRow row) => new(row.Rank, row.AccountId, row.DisplayName, row.Value,
        row.HasReplay, row.HasReplay ? ReplayPath(statistic, row.AccountId) : null);

    /// <summary>Relative to the server's address (which may hold a prefix), as the page's own requests are.</summary>
    public static string ReplayPath(string statistic, long playerId) =>
        $"v1/leaderboards/{Uri.EscapeDataString(statistic)}/players/{playerId.ToString(CultureInfo.InvariantCulture)}/replay";

    /// <summary>A write names its player; only that player's own session may make it.</summary>
    private static IResult? OwnAccount(HttpContext context, long playerId)
    {
        // Null means the write may go on, so callers return whatever else comes back. The account
        // comes from the authenticated session, never from the request's route or body.
        var account = SessionAuthentication.AccountOf(context.User);
        if (account == playerId) return null;
        return Refusals.Refuse(context, 403, "Not your account.",
            $"This session belongs to player {account}; it cannot change player {playerId}.");
    }
}
