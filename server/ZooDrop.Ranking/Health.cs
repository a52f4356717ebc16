using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Npgsql;
using StackExchange.Redis;
using ZooDrop.Ranking.Storage;

namespace ZooDrop.Ranking;

/// <summary>
/// What a load balancer asks a copy: <c>/health/live</c> (the process answers; restart it when it
/// does not) and <c>/health/ready</c> (the database answers too; send it players only then). A copy
/// whose database is gone answers 503 with Retry-After to both the balancer and the players, so the
/// balancer takes it out and a game tries again later instead of taking the failure as final.
/// </summary>
public static class Health
{
    public const string LivePath = "/health/live";
    public const string ReadyPath = "/health/ready";

    /// <summary>Seconds a client is told to wait when the database does not answer.</summary>
    public const int RetryAfterSeconds = 5;

    /// <summary>How long a readiness probe waits for the database.</summary>
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(2);

    private const string Ready = "ready";

    public static IServiceCollection AddRankingHealth(this IServiceCollection services)
    {
        // Kept, so that a change of the database's state is logged once rather than every probe.
        services.AddSingleton<DatabaseCheck>();
        services.AddHealthChecks()
            .AddCheck<DatabaseCheck>("database", HealthStatus.Unhealthy, [Ready])
            // Without Redis a copy still serves everything, counting its limits on its own.
            .AddCheck<RedisCheck>("redis", HealthStatus.Degraded, [Ready]);
        return services;
    }

    /// <summary>Answers both paths ahead of authentication and the rate limits: a probe costs no
    /// session lookup and no count, and liveness never waits on the database.</summary>
    public static IApplicationBuilder UseRankingHealth(this IApplicationBuilder app)
    {
        app.UseHealthChecks(LivePath, new HealthCheckOptions { Predicate = _ => false, ResponseWriter = Write });
        app.UseHealthChecks(ReadyPath, new HealthCheckOptions { Predicate = check => check.Tags.Contains(Ready), ResponseWriter = Write });
        return app;
    }

    /// <summary>Whether an exception means the database cannot be reached or will not serve now,
    /// rather than a fault in this server: worth trying again in a moment.</summary>
    public static bool IsDatabaseOutage(Exception? error)
    {
        for (var e = error; e != null; e = e.InnerException)
        {
            switch (e)
            {
                case NpgsqlException npgsql when npgsql.IsTransient:
                    return true;
                // Busy or locked past the busy timeout, or the file cannot be opened (its disk gone).
                case SqliteException sqlite when sqlite.SqliteErrorCode is 5 or 6 or 14:
                    return true;
            }
        }
        return false;
    }

    private static Task Write(HttpContext context, HealthReport report)
    {
        if (report.Status == HealthStatus.Unhealthy)
            context.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
        context.Response.ContentType = "application/json";
        var checks = report.Entries.ToDictionary(e => e.Key, e => new { status = e.Value.Status.ToString(), detail = e.Value.Description });
        return context.Response.WriteAsync(JsonSerializer.Serialize(new { status = report.Status.ToString(), checks }));
    }

    private sealed class DatabaseCheck(SqlRankingStore store, ILogger<DatabaseCheck> logger) : IHealthCheck
    {
        private readonly Lock gate = new();
        private Task<HealthCheckResult>? running;
        private long runningSince;
        private int away; // 1 after a failed probe, until one succeeds

        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
        {
            // One probe at a time: a database that hangs holds one connection, not one per check;
            // one that hangs for long is left to the driver and a fresh one tried beside it.
            Task<HealthCheckResult> probe;
            lock (gate)
            {
                if (running is not { IsCompleted: false } || Stopwatch.GetElapsedTime(runningSince) > 5 * ProbeTimeout)
                {
                    running = ProbeAsync();
                    runningSince = Stopwatch.GetTimestamp();
                }
                probe = running;
            }
            HealthCheckResult result;
            try
            {
                // The driver may take far longer than asked to give up a query that hangs (its
                // cancellation request hangs too), so the wait is bounded here.
                result = await probe.WaitAsync(ProbeTimeout, cancellationToken);
            }
            catch (TimeoutException)
            {
                result = HealthCheckResult.Unhealthy($"{store.Dialect.Name} did not answer within {ProbeTimeout.TotalSeconds:0} s");
            }
            bool down = result.Status == HealthStatus.Unhealthy;
            if (Interlocked.Exchange(ref away, down ? 1 : 0) != (down ? 1 : 0))
            {
                if (down) logger.LogWarning("Not ready: {Reason}", result.Description);
                else logger.LogInformation("Ready again: {Reason}", result.Description);
            }
            return result;
        }

        private async Task<HealthCheckResult> ProbeAsync()
        {
            using var timeout = new CancellationTokenSource(ProbeTimeout);
            try
            {
                await using DbConnection connection = await store.Dialect.OpenAsync(timeout.Token);
                await using var cmd = connection.CreateCommand();
                cmd.CommandText = "SELECT 1";
                await cmd.ExecuteScalarAsync(timeout.Token);
                return HealthCheckResult.Healthy(store.Dialect.Name + " answers");
            }
            catch (OperationCanceledException)
            {
                return HealthCheckResult.Unhealthy($"{store.Dialect.Name} did not answer within {ProbeTimeout.TotalSeconds:0} s");
            }
            catch (Exception e) when (e is DbException or SocketException or IOException or TimeoutException or InvalidOperationException)
            {
                return HealthCheckResult.Unhealthy($"{store.Dialect.Name} does not answer: {e.Message}");
            }
        }
    }

    private sealed class RedisCheck(IServiceProvider services) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
        {
            if (services.GetService<IConnectionMultiplexer>() is not { } redis) return HealthCheckResult.Healthy("not configured");
            if (!redis.IsConnected) return HealthCheckResult.Degraded("not connected; limits are counted by this copy alone");
            try
            {
                await redis.GetDatabase().PingAsync();
                return HealthCheckResult.Healthy("answers");
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                return HealthCheckResult.Degraded("does not answer: " + e.Message);
            }
        }
    }
}
