using Microsoft.Extensions.Options;
using ZooDrop.Ranking.Security;
using ZooDrop.Ranking.Storage;

namespace ZooDrop.Ranking.Api;

public static class Endpoints
{
    public static void MapRankingApi(this WebApplication app)
    {
        var v1 = app.MapGroup("/v1").WithTags("v1");

        // Does nothing: the framework's own ceiling, for the load benchmark.
        v1.MapGet("/ping", () => Results.NoContent()).WithName("Ping").WithSummary("Answers 204 and does nothing else.");

        v1.MapGet("/info", (IOptions<RankingOptions> options, SqlRankingStore store, HttpContext context) =>
        {
            var o = options.Value;
            var ranks = context.RequestServices.GetService<RedisBoard>() is { Trusted: true } ? "Redis" : "Database";
            return Results.Ok(new ServerInfo(o.PageStatistic, o.MaxScore, o.MaxPageSize, store.Dialect.Name, ranks));
        }).WithName("Info").WithSummary("The statistic the page shows and the server's limits.");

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

        v1.MapPost("/players/{playerId:long}/scores/{statistic}", SubmitScore)
            .RequireAuthorization().RequireRateLimiting(RateLimits.Write)
            .WithName("SubmitScore")
            .WithSummary("Submits a value of a statistic; the player's highest is kept.")
            .Produces<ScoreResponse>().ProducesProblem(400).ProducesProblem(401).ProducesProblem(403).ProducesProblem(422).ProducesProblem(429);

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

    private static async Task<IResult> Login(LoginRequest? request, HttpContext context, IRankingStore store,
        IOptions<RankingOptions> options, TimeProvider time, CancellationToken ct)
    {
        if (Validation.CustomId(request?.CustomId) is { } why)
            return Refusals.Refuse(context, 400, "The custom id is not valid.", why);
        var now = time.GetUtcNow();
        var expires = now + options.Value.SessionLifetime;
        var token = Tokens.NewToken();
        var login = await store.LoginAsync(Tokens.Hash(request!.CustomId!), request.CreateAccount ? "" : null, Tokens.Hash(token),
            now.ToUnixTimeMilliseconds(), expires.ToUnixTimeMilliseconds(), ct);
        if (login == null)
            return Refusals.Refuse(context, 404, "No such account.", "No account has this custom id, and createAccount was false.");
        return Results.Ok(new LoginResponse(login.AccountId, token, expires, login.Created, login.DisplayName));
    }

    private static async Task<IResult> SetDisplayName(long playerId, DisplayNameRequest? request, HttpContext context,
        IRankingStore store, CancellationToken ct)
    {
        if (OwnAccount(context, playerId) is { } refused) return refused;
        if (Validation.DisplayName(request?.DisplayName, out var name) is { } why)
            return Refusals.Refuse(context, 400, "The display name is not valid.", why);
        await store.SetDisplayNameAsync(playerId, name, ct);
        return Results.Ok(new DisplayNameResponse(playerId, name));
    }

    private static async Task<IResult> SubmitScore(long playerId, string statistic, ScoreRequest? request, HttpContext context,
        IRankingStore store, IOptions<RankingOptions> options, TimeProvider time, CancellationToken ct)
    {
        if (OwnAccount(context, playerId) is { } refused) return refused;
        if (Validation.Statistic(statistic, options.Value) is { } badName)
            return Refusals.Refuse(context, 400, "The statistic is not valid.", badName);
        if (request?.Value is not long value)
            return Refusals.Refuse(context, 400, "The score is missing.", "The body must hold a whole number 'value'.");
        if (Validation.Score(value, options.Value.MaxScore) is { } unreachable)
            return Refusals.Refuse(context, 422, "The score cannot be reached in a game.", unreachable);
        var best = await store.SubmitScoreAsync(statistic, playerId, value, time.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        return Results.Ok(new ScoreResponse(statistic, value, best));
    }

    private static async Task<IResult> ReadLeaderboard(string statistic, long? start, int? max, HttpContext context,
        IRankingStore store, IOptions<RankingOptions> options, CancellationToken ct)
    {
        if (Validation.Statistic(statistic, options.Value) is { } badName)
            return Refusals.Refuse(context, 400, "The statistic is not valid.", badName);
        long from = start ?? 0;
        int count = max ?? 10;
        if (from < 0) return Refusals.Refuse(context, 400, "The start is not valid.", "start must be 0 or more.");
        if (count < 1 || count > options.Value.MaxPageSize)
            return Refusals.Refuse(context, 400, "The page size is not valid.", $"max must be 1 to {options.Value.MaxPageSize}.");
        var rows = await store.ReadBoardAsync(statistic, from, count, ct);
        return Results.Ok(new LeaderboardPage(statistic, from, rows.Select(Entry).ToList()));
    }

    private static async Task<IResult> ReadPlayerRank(string statistic, long playerId, HttpContext context,
        IRankingStore store, IOptions<RankingOptions> options, CancellationToken ct)
    {
        if (Validation.Statistic(statistic, options.Value) is { } badName)
            return Refusals.Refuse(context, 400, "The statistic is not valid.", badName);
        var row = await store.ReadRankAsync(statistic, playerId, ct);
        return row is null
            ? Refusals.Refuse(context, 404, "No such row.", $"Player {playerId} has no value on '{statistic}'.")
            : Results.Ok(Entry(row));
    }

    private static async Task<IResult> ReadAround(string statistic, long playerId, int? count, HttpContext context,
        IRankingStore store, IOptions<RankingOptions> options, CancellationToken ct)
    {
        if (Validation.Statistic(statistic, options.Value) is { } badName)
            return Refusals.Refuse(context, 400, "The statistic is not valid.", badName);
        int each = count ?? 5;
        int most = Math.Max(1, (options.Value.MaxPageSize - 1) / 2);
        if (each < 0 || each > most)
            return Refusals.Refuse(context, 400, "The count is not valid.", $"count must be 0 to {most}.");
        var rows = await store.ReadAroundAsync(statistic, playerId, each, ct);
        return rows is null
            ? Refusals.Refuse(context, 404, "No such row.", $"Player {playerId} has no value on '{statistic}'.")
            : Results.Ok(new LeaderboardPage(statistic, rows[0].Rank - 1, rows.Select(Entry).ToList()));
    }

    private static LeaderboardEntry Entry(BoardRow row) => new(row.Rank, row.AccountId, row.DisplayName, row.Value);

    /// <summary>A write names its player; only that player's own session may make it.</summary>
    private static IResult? OwnAccount(HttpContext context, long playerId)
    {
        var account = SessionAuthentication.AccountOf(context.User);
        if (account == playerId) return null;
        return Refusals.Refuse(context, 403, "Not your account.",
            $"This session belongs to player {account}; it cannot change player {playerId}.");
    }
}
