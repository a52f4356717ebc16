using StackExchange.Redis;

namespace ZooDrop.Ranking;

/// <summary>
/// The one connection to Redis that every part of a copy shares, registered as
/// <see cref="IConnectionMultiplexer"/> when <see cref="RankingOptions.Redis"/> names one (and not
/// registered at all otherwise). A Redis that is down, at start or later, never stops the server:
/// the connection retries in the background, and a command sent meanwhile fails at once instead of
/// waiting in a queue, so whoever sent it can fall back to the database or to memory.
/// </summary>
public static class SharedRedis
{
    public static IServiceCollection AddSharedRedis(this IServiceCollection services, string? connectionString)
    {
        if (string.IsNullOrWhiteSpace(connectionString)) return services;
        services.AddSingleton<IConnectionMultiplexer>(provider =>
            Connect(connectionString, provider.GetRequiredService<ILoggerFactory>().CreateLogger("ZooDrop.Ranking.Redis")));
        // Connected while the server starts, not by the first request that needs it.
        services.AddHostedService<RedisStarter>();
        return services;
    }

    internal static ConfigurationOptions Options(string connectionString)
    {
        var options = ConfigurationOptions.Parse(connectionString);
        bool Names(string key) => connectionString.Contains(key + "=", StringComparison.OrdinalIgnoreCase);
        if (!Names("abortConnect")) options.AbortOnConnectFail = false;
        // A request waits on Redis for at most this long before its caller falls back.
        if (!Names("connectTimeout")) options.ConnectTimeout = 2000;
        if (!Names("asyncTimeout")) options.AsyncTimeout = 1000;
        if (!Names("syncTimeout")) options.SyncTimeout = 1000;
        options.BacklogPolicy = BacklogPolicy.FailFast;
        return options;
    }

    private static ConnectionMultiplexer Connect(string connectionString, ILogger logger)
    {
        var options = Options(connectionString);
        var redis = ConnectionMultiplexer.Connect(options);
        redis.ConnectionFailed += (_, e) => logger.LogWarning("Redis connection lost ({Endpoint}, {Failure}): counting and ranking fall back until it returns",
            e.EndPoint, e.FailureType);
        redis.ConnectionRestored += (_, e) => logger.LogInformation("Redis connection back ({Endpoint})", e.EndPoint);
        if (redis.IsConnected) logger.LogInformation("Redis at {Endpoints}", string.Join(", ", options.EndPoints));
        else logger.LogWarning("Redis at {Endpoints} does not answer; the server starts without it and keeps trying",
            string.Join(", ", options.EndPoints));
        return redis;
    }

    private sealed class RedisStarter(IServiceProvider services) : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken)
        {
            services.GetRequiredService<IConnectionMultiplexer>();
            return Task.CompletedTask;
        }

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
