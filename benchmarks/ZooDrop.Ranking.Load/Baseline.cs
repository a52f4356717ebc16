/*
 * Hosts a bare web server for load comparison, where each route does little more than unpack JSON,
 * call SqlRankingStore and shape the answer. RunAsync registers the store and, when Redis is
 * configured, the RedisBoard, migrates the database, maps the routes and then serves until
 * shutdown. The two routes that write for a player first pass through Session, which turns a
 * bearer token into an account id; the leaderboard reads share Entry for their rows.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using ZooDrop.Ranking;
using ZooDrop.Ranking.Security;
using ZooDrop.Ranking.Storage;

namespace ZooDrop.Ranking.Load;

/// <summary>
/// The smallest ASP.NET Core program that answers the server's routes with the server's own store,
/// so it sends the same SQL (and the same Redis commands) per request: no validation, rate limits,
/// authentication scheme, problem documents or security headers. The load benchmark runs it as a
/// process of its own, loaded the same way as the server, so the server's cost is a ratio to it.
/// </summary>
internal static class Baseline
{
    public static async Task<int> RunAsync(string url, string provider, string connection, string? redis)
    {
        // The content root is where the builder looks for appsettings files, so pointing it at the
        // temp folder keeps the settings of the folder it was started from out of the measurement.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { ContentRootPath = Path.GetTempPath() });
        builder.Logging.ClearProviders();
        builder.Logging.AddConsole();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseUrls(url);
        builder.Services.Configure<RankingOptions>(o => o.Redis = redis);
        // Only the exact text "postgres" selects PostgreSQL; every other value opens the
        // connection string as SQLite.
        builder.Services.AddSingleton<SqlDialect>(provider == "postgres" ? new PostgresDialect(connection) : new SqliteDialect(connection));
        builder.Services.AddSharedRedis(redis);
        if (!string.IsNullOrWhiteSpace(redis))
        {
            builder.Services.AddSingleton<RedisBoard>();
            // Resolves the singleton registered above instead of naming the type, so the instance
            // the host starts is the one /v1/info looks up.
            builder.Services.AddHostedService(services => services.GetRequiredService<RedisBoard>());
        }
        builder.Services.AddSingleton<SqlRankingStore>();
        var app = builder.Build();
        // Runs before RunAsync, so the schema is in place before the first request and before the
        // host starts the RedisBoard.
        await app.Services.GetRequiredService<SqlRankingStore>().MigrateAsync(CancellationToken.None);

        app.MapGet("/v1/ping", () => Results.NoContent());
        // GetService gives null when no RedisBoard was registered, so "Database" is reported both
        // without Redis and while the board is not Trusted.
        app.MapGet("/v1/info", (HttpContext context) => Results.Json(new
        {
            database = provider,
            ranks = context.RequestServices.GetService<RedisBoard>() is { Trusted: true } ? "Redis" : "Database",
        }));
        app.MapPost("/v1/sessions", async (HttpRequest request, SqlRankingStore store) =>
        {
            var body = await request.ReadFromJsonAsync<JsonElement>();
            var customId = body.GetProperty("customId").GetString()!;
            var token = Tokens.NewToken();
            // One reading of the clock serves both times, so the session's end lies exactly 24
            // hours after its login.
            var now = DateTimeOffset.UtcNow;
            // The store receives hashes of the custom id and the token; the plain token leaves
            // only in the response, and Session must hash it the same way to find it again.
            var login = await store.LoginAsync(Tokens.Hash(customId), "", Tokens.Hash(token), now.ToUnixTimeMilliseconds(),
                (now + TimeSpan.FromHours(24)).ToUnixTimeMilliseconds(), request.HttpContext.RequestAborted);
            return Results.Json(new { playerId = login!.AccountId, sessionToken = token, newlyCreated = login.Created, displayName = login.DisplayName });
        });
        app.MapPut("/v1/players/{playerId:long}/display-name", async (long playerId, HttpRequest request, SqlRankingStore store) =>
        {
            // Session's null also differs from playerId, so a missing header, an unknown session
            // and another player's session all end in 401 before the body is read.
            if (await Session(request, store) != playerId) return Results.StatusCode(401);
            var body = await request.ReadFromJsonAsync<JsonElement>();
            var name = body.GetProperty("displayName").GetString()!.Trim();
            await store.SetDisplayNameAsync(playerId, name, request.HttpContext.RequestAborted);
            return Results.Json(new { playerId, displayName = name });
        });
        app.MapPost("/v1/players/{playerId:long}/scores/{statistic}", async (long playerId, string statistic, HttpRequest request, SqlRankingStore store) =>
        {
            if (await Session(request, store) != playerId) return Results.StatusCode(401);
            var body = await request.ReadFromJsonAsync<JsonElement>();
            var value = body.GetProperty("value").GetInt64();
            var best = await store.SubmitScoreAsync(statistic, playerId, value, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), request.HttpContext.RequestAborted);
            return Results.Json(new { statistic, submitted = value, best });
        });
        app.MapGet("/v1/leaderboards/{statistic}", async (string statistic, long? start, int? max, SqlRankingStore store, CancellationToken ct) =>
        {
            var rows = await store.ReadBoardAsync(statistic, start ?? 0, max ?? 10, ct);
            return Results.Json(new { statistic, start = start ?? 0, entries = rows.Select(Entry) });
        });
        app.MapGet("/v1/leaderboards/{statistic}/players/{playerId:long}", async (string statistic, long playerId, SqlRankingStore store, CancellationToken ct) =>
            await store.ReadRankAsync(statistic, playerId, ct) is { } row ? Results.Json(Entry(row)) : Results.NotFound());
        // Ranks count from 1 and start from 0: if the first row has rank 6, start is 5. Reading
        // rows[0] relies on the store answering null, not an empty list, when it has nothing to
        // show.
        app.MapGet("/v1/leaderboards/{statistic}/players/{playerId:long}/around", async (string statistic, long playerId, int? count, SqlRankingStore store, CancellationToken ct) =>
            await store.ReadAroundAsync(statistic, playerId, count ?? 5, ct) is { } rows
                ? Results.Json(new { statistic, start = rows[0].Rank - 1, entries = rows.Select(Entry) })
                : Results.NotFound());
        await app.RunAsync();
        return 0;
    }

    private static object Entry(BoardRow row) => new { rank = row.Rank, playerId = row.AccountId, displayName = row.DisplayName, value = row.Value };

    private static async Task<long?> Session(HttpRequest request, SqlRankingStore store)
    {
        // An absent header becomes an empty string here, which fails the prefix test and gives
        // null; the 7 cut off below is the length of "Bearer " with its space.
        var header = request.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal)) return null;
        return await store.FindSessionAsync(Tokens.Hash(header[7..]), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), request.HttpContext.RequestAborted);
    }
}
