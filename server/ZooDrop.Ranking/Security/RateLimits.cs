using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;
using StackExchange.Redis;

namespace ZooDrop.Ranking.Security;

/// <summary>
/// The framework's rate limiter, in fixed windows: every request counts against its address,
/// logins count a second time against a smaller allowance of the address, and writes count against
/// the account that makes them, whichever address they come from. With Redis the windows are
/// counted there (<see cref="SharedWindows"/>), so the limits hold for all copies together;
/// without it each copy counts its own.
/// </summary>
public static class RateLimits
{
    public const string Login = "login";
    public const string Write = "write";

    public static IServiceCollection AddRankingRateLimits(this IServiceCollection services)
    {
        services.AddRateLimiter(_ => { });
        services.AddOptions<RateLimiterOptions>().Configure<IOptions<RankingOptions>, IServiceProvider>((options, ranking, provider) =>
        {
            var limits = ranking.Value.RateLimits;
            // The options are made once, so this is the one set of shared windows of the server.
            var shared = provider.GetService<IConnectionMultiplexer>() is { } redis
                ? new SharedWindows(redis, provider.GetRequiredService<ILogger<SharedWindows>>())
                : null;
            RateLimitPartition<string> Partition(string policy, string key, int permits) => shared is null
                ? RateLimitPartition.GetFixedWindowLimiter(key, _ => Window(permits, limits.Window))
                : RateLimitPartition.Get(key, k => new SharedWindowLimiter(shared, policy + ":" + k, Window(permits, limits.Window)));

            options.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                Partition("address", AddressOf(context), limits.PerAddress));
            options.AddPolicy(Login, context => Partition(Login, AddressOf(context), limits.LoginsPerAddress));
            options.AddPolicy(Write, context =>
            {
                var account = SessionAuthentication.AccountOf(context.User);
                var key = account is { } id ? "account:" + id.ToString(CultureInfo.InvariantCulture) : "address:" + AddressOf(context);
                return Partition(Write, key, limits.WritesPerAccount);
            });
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            options.OnRejected = async (rejected, ct) =>
            {
                var context = rejected.HttpContext;
                if (rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retry))
                {
                    context.Response.Headers.RetryAfter = ((int)Math.Ceiling(retry.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                }
                var limit = context.GetEndpoint()?.Metadata.GetMetadata<EnableRateLimitingAttribute>()?.PolicyName switch
                {
                    Write => $"{limits.PerAddress} requests per address or {limits.WritesPerAccount} writes per account",
                    Login => $"{limits.PerAddress} requests or {limits.LoginsPerAddress} logins per address",
                    _ => $"{limits.PerAddress} requests per address",
                };
                await Refusals.Refuse(context, StatusCodes.Status429TooManyRequests, "Too many requests.",
                    $"The limit is {limit} in {limits.Window.TotalSeconds:0} s; try again later.").ExecuteAsync(context);
            };
        });
        return services;
    }

    private static string AddressOf(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    private static FixedWindowRateLimiterOptions Window(int permits, TimeSpan window) => new()
    {
        PermitLimit = Math.Max(1, permits),
        Window = window,
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}
