/*
 * Builds the ranking web application from its settings and holds the two hosted services that look
 * after its database. Build registers services, then orders the middleware, and hands back an app
 * that has not started. Starting it runs Migrator in the phase ahead of the hosted services'
 * StartAsync, so requests and SessionSweeper meet a migrated schema. Within a request failures
 * travel outward: an unreadable body becomes a 4xx in Build's own middleware, while other
 * exceptions reach WriteError, which answers 503 for a database outage and 500 otherwise.
 * ScoreBodyBytes feeds both Kestrel's limit and the per-request one, so the two agree.
 */
using System.Net;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Options;
using ZooDrop.Ranking.Api;
using ZooDrop.Ranking.Security;
using ZooDrop.Ranking.Storage;
using ZooDrop.Ranking.Verification;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace ZooDrop.Ranking;

/// <summary>Composes the server: settings, storage, security, the API and the page.</summary>
public static class RankingServer
{
    public static WebApplication Build(string[] args)
    {
        // Settings and the page sit beside the executable, wherever it is started from.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // Read through IOptions once the host is built, so every source of settings (and a test
        // host's) has had its say.
        builder.Services.Configure<RankingOptions>(builder.Configuration.GetSection(RankingOptions.Section));
        builder.Services.AddSingleton(TimeProvider.System);
        // Read straight from the configuration, not through IOptions, because the value decides
        // which services are registered and so is needed before the host is built.
        var redis = builder.Configuration[$"{RankingOptions.Section}:Redis"];
        builder.Services.AddSharedRedis(redis);
        if (!string.IsNullOrWhiteSpace(redis))
        {
            // Ranks from Redis's sorted sets, kept in step with the database and rebuilt from it.
            builder.Services.AddSingleton<RedisBoard>();
            // Hosts the singleton registered above. Naming the type alone would make a second
            // instance, and the one handed to other services would never be started. VerifierPool
            // below follows the same pattern.
            builder.Services.AddHostedService(services => services.GetRequiredService<RedisBoard>());
        }
        // The factory runs when the dialect is first resolved, so a wrong provider or a missing
        // connection string throws then, not during registration.
        builder.Services.AddSingleton(services => CreateDialect(services.GetRequiredService<IOptions<RankingOptions>>().Value.Database,
            services.GetRequiredService<ILogger<SqlRankingStore>>()));
        builder.Services.AddSingleton<SqlRankingStore>();
        // The interface resolves to the same instance that Migrator receives as the concrete type.
        builder.Services.AddSingleton<IRankingStore>(services => services.GetRequiredService<SqlRankingStore>());
        builder.Services.AddHostedService<Migrator>();
        builder.Services.AddHostedService<SessionSweeper>();
        // The game's rules; a test host may put another verifier in.
        builder.Services.TryAddSingleton<IReplayVerifier, GameReplayVerifier>();
        builder.Services.AddSingleton<VerifierPool>();
        builder.Services.AddHostedService(services => services.GetRequiredService<VerifierPool>());

        builder.Services.ConfigureHttpJsonOptions(json =>
        {
            // The web defaults also read numbers from strings; Strict refuses "12" where 12 is
            // meant.
            json.SerializerOptions.NumberHandling = JsonNumberHandling.Strict;
            json.SerializerOptions.Converters.Add(new JsonStringEnumConverter());
        });
        // Makes a failed parameter or body binding throw BadHttpRequestException in every
        // environment. The catch further down turns that into a problem document with a reason;
        // otherwise, outside Development, the framework would answer a bare 400.
        builder.Services.Configure<RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);
        builder.Services.AddProblemDetails();
        builder.Services.AddOpenApi("v1");
        // As the default scheme it is the one UseAuthentication runs, and it yields the user from
        // which the write limit and the refusal log take the account.
        builder.Services.AddAuthentication(SessionAuthentication.SchemeName)
            .AddScheme<Microsoft.AspNetCore.Authentication.AuthenticationSchemeOptions, SessionAuthentication>(SessionAuthentication.SchemeName, null);
        builder.Services.AddAuthorization();
        builder.Services.AddRankingRateLimits();
        builder.Services.AddRankingHealth();
        builder.Services.AddOptions<KestrelServerOptions>().Configure<IOptions<RankingOptions>>((kestrel, ranking) =>
        {
            kestrel.AddServerHeader = false;
            // Kestrel's ceiling must fit the largest body of any route; LimitRequestBodies then
            // sets the limit of each request.
            kestrel.Limits.MaxRequestBodySize = Math.Max(ranking.Value.MaxRequestBodyBytes, ScoreBodyBytes(ranking.Value));
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.Limits.MaxRequestLineSize = 4 * 1024;
        });
        builder.Services.AddOptions<ForwardedHeadersOptions>().Configure<IOptions<RankingOptions>>((forwarded, ranking) =>
        {
            // Only a load balancer named in the settings may say whom it forwards for.
            forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            // The framework lists loopback by default. Once both lists are cleared, a proxy on
            // this machine must be named in the settings too. A malformed address makes Parse
            // throw when these options are first read.
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in ranking.Value.KnownProxies) forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
        });

        var app = builder.Build();
        var options = app.Services.GetRequiredService<IOptions<RankingOptions>>().Value;
        // With no known proxy or network listed, this middleware skips its check of the sender and
        // believes forwarded headers from anyone, so it is left out entirely. It comes first so
        // that the log and the rate limits see the client's address, not the balancer's.
        if (options.KnownProxies.Length > 0) app.UseForwardedHeaders();
        app.LogRefusals();
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            ExceptionHandler = WriteError,
            // An outage is one warning line per request below, not a stack trace each.
            SuppressDiagnosticsCallback = context => Health.IsDatabaseOutage(context.Exception),
        });
        app.Use(async (context, next) =>
        {
            // A body that cannot be read is the client's fault: a 4xx with the reader's reason.
            try
            {
                // This sits inside the exception handler and outside the body limit, so a 413
                // thrown while reading a body is caught here. Once the response has started the
                // filter lets the exception pass, as the status can no longer change.
                await next(context);
            }
            catch (Microsoft.AspNetCore.Http.BadHttpRequestException bad) when (!context.Response.HasStarted)
            {
                context.Response.Clear();
                await Refusals.Refuse(context, bad.StatusCode, "The request could not be read.", bad.Message).ExecuteAsync(context);
            }
        });
        app.UseStatusCodePages();
        // A score carries its replay (base64 in JSON): its body may be as large as the largest replay taken.
        long scoreBody = ScoreBodyBytes(options);
        // With the default settings a score may take 353,624 bytes: 262,144 replay bytes make
        // 87,382 groups of three, hence 349,528 base64 characters, plus 4,096 for the rest of the
        // JSON. Other paths keep the 4,096.
        app.LimitRequestBodies(context => RequestLimits.IsScoreSubmission(context.Request.Path) ? scoreBody : options.MaxRequestBodyBytes,
            context => RequestLimits.IsScoreSubmission(context.Request.Path)
                ? $"a replay may be at most {options.Verification.MaxReplayBytes} bytes" : null);
        app.Use(async (context, next) =>
        {
            // The page holds no inline script and loads nothing from elsewhere.
            var headers = context.Response.Headers;
            headers.XContentTypeOptions = "nosniff";
            headers.ContentSecurityPolicy = "default-src 'self'; object-src 'none'; base-uri 'none'; frame-ancestors 'none'";
            headers["Referrer-Policy"] = "no-referrer";
            await next(context);
        });

        app.UseRankingHealth();

        // The provider throws if the folder "page" is missing beside the executable, so Build
        // fails at once.
        var page = new PhysicalFileProvider(Path.Combine(AppContext.BaseDirectory, "page"));
        // Only rewrites a folder's path to its default file, so it must run before UseStaticFiles,
        // which sends that file.
        app.UseDefaultFiles(new DefaultFilesOptions { FileProvider = page });
        app.UseStaticFiles(new StaticFileOptions { FileProvider = page });

        // The order matters: routing picks the endpoint whose metadata names the rate limit
        // policy, and authentication sets the user. If the limiter ran before authentication,
        // writes would be counted by address instead of by account.
        app.UseRouting();
        app.UseAuthentication();
        app.UseAuthorization();
        app.UseRateLimiter();
        app.MapOpenApi("/openapi/{documentName}.json");
        app.MapRankingApi();
        return app;
    }

    /// <summary>The body a score with the largest replay makes: base64 takes 4 bytes for 3.</summary>
    internal static long ScoreBodyBytes(RankingOptions options) =>
        Math.Max(options.MaxRequestBodyBytes, (options.Verification.MaxReplayBytes + 2L) / 3 * 4 + options.MaxRequestBodyBytes);

    /// <summary>
    /// The provider name is trimmed and compared without case, so " Postgres " works; an unknown
    /// one throws rather than falling back to SQLite.
    /// </summary>
    internal static SqlDialect CreateDialect(DatabaseOptions database, ILogger logger)
    {
        switch (database.Provider.Trim().ToLowerInvariant())
        {
            case "sqlite":
                var connection = database.ConnectionString;
                if (string.IsNullOrWhiteSpace(connection))
                {
                    // The default file lives in the user's local application data, not beside the
                    // executable. Without Create, GetFolderPath returns an empty string when that
                    // folder does not exist, and the path would become relative to the working
                    // directory.
                    var folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
                        Environment.SpecialFolderOption.Create), "zoodrop-ranking");
                    connection = "Data Source=" + Path.Combine(folder, "ranking.db");
                }
                logger.LogInformation("SQLite database: {Connection}", connection);
                return new SqliteDialect(connection);
            case "postgres":
            case "postgresql":
                if (string.IsNullOrWhiteSpace(database.ConnectionString))
                    throw new InvalidOperationException("Ranking:Database:ConnectionString must name the PostgreSQL database.");
                return new PostgresDialect(database.ConnectionString);
            default:
                throw new InvalidOperationException($"Unknown database provider '{database.Provider}': use Sqlite or Postgres.");
        }
    }

    /// <summary>
    /// Called by UseExceptionHandler, which leaves the exception in a feature of the request. The
    /// warning below is the outage's own record, since LogRefusals logs only 4xx answers.
    /// </summary>
    private static async Task WriteError(HttpContext context)
    {
        var problems = context.RequestServices.GetRequiredService<IProblemDetailsService>();
        var error = context.Features.Get<IExceptionHandlerFeature>()?.Error;
        if (Health.IsDatabaseOutage(error))
        {
            // The database is away, not the request wrong: the client may send it again shortly.
            context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("ZooDrop.Ranking.Outage")
                .LogWarning("The database does not answer; {Method} {Path} answered 503: {Reason}",
                    context.Request.Method, context.Request.Path.Value, error!.Message);
            // Status and Retry-After are set before the body, because headers cannot change once
            // it is being sent. The header and the text use the same number of seconds.
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.Headers.RetryAfter = Health.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await problems.WriteAsync(new ProblemDetailsContext
            {
                HttpContext = context,
                ProblemDetails =
                {
                    Status = 503, Title = "The server cannot reach its database.",
                    Detail = $"It does not answer now; try again in {Health.RetryAfterSeconds} s.",
                },
            });
            return;
        }
        // The framework's handler has logged the exception; the client learns only that it failed.
        context.Response.StatusCode = StatusCodes.Status500InternalServerError;
        await problems.WriteAsync(new ProblemDetailsContext
        {
            HttpContext = context,
            ProblemDetails = { Status = 500, Title = "The server failed." },
        });
    }
}

/// <summary>Migrates the database before the server takes its first request.</summary>
internal sealed class Migrator(SqlRankingStore store, ILogger<Migrator> logger) : IHostedLifecycleService
{
    /// <summary>
    /// The host finishes this phase before it calls StartAsync on its hosted services, so even
    /// RedisBoard, registered earlier, starts after it. If the migration throws, the host does not
    /// start.
    /// </summary>
    public async Task StartingAsync(CancellationToken cancellationToken)
    {
        await store.MigrateAsync(cancellationToken);
        logger.LogInformation("Ranking data in {Database}, schema up to date", store.Dialect.Name);
    }

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StoppingAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>Deletes expired sessions once an hour, so the table holds only live ones.</summary>
internal sealed class SessionSweeper(IRankingStore store, TimeProvider time, ILogger<SessionSweeper> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // The first sweep comes an hour after the start. The timer and the cutoff share the
        // injected clock, so a test clock drives both.
        using var timer = new PeriodicTimer(TimeSpan.FromHours(1), time);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            // A failed sweep is logged and the next tick tries again; an exception leaving
            // ExecuteAsync would by default stop the whole host. Cancellation passes through and
            // ends the loop at shutdown.
            try
            {
                var removed = await store.DeleteExpiredSessionsAsync(time.GetUtcNow().ToUnixTimeMilliseconds(), stoppingToken);
                if (removed > 0) logger.LogInformation("Removed {Count} expired sessions", removed);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                logger.LogWarning(e, "Expired sessions could not be removed");
            }
        }
    }
}
