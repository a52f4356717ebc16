using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using ZooDrop.Ranking.Load;
using ZooDrop.Ranking.Api;
using ZooDrop.Ranking.Storage;
using ZooDrop.Ranking.Verification;

namespace ZooDrop.Ranking.Tests;

/// <summary>Which database a test host runs on.</summary>
public enum Database { Sqlite, Postgres }

/// <summary>
/// The server in the framework's test host, on a database of its own (a fresh SQLite file, or a
/// fresh database on the PostgreSQL named by <see cref="PostgresVariable"/>), with a clock the test
/// moves and the log kept for reading. A request may say which address it comes from with
/// <see cref="AddressHeader"/>, so rate limits per address can be tried.
/// </summary>
public sealed class RankingHost : IAsyncDisposable
{
    public const string PostgresVariable = "ZOODROP_RANKING_TEST_POSTGRES";
    public const string AddressHeader = "X-Test-Address";

    private readonly WebApplicationFactory<Program> factory;
    private readonly string? sqliteFolder;
    private readonly ScratchPostgres? postgresDatabase;
    private RedisProcess? redisProcess;

    public ManualTime Time { get; } = new(DateTimeOffset.Parse("2026-06-01T12:00:00Z"));
    public ConcurrentQueue<string> Log { get; } = new();
    public Database Kind { get; }
    public string ConnectionString { get; }

    private RankingHost(Database kind, string connectionString, string? sqliteFolder, ScratchPostgres? postgresDatabase,
        IReadOnlyDictionary<string, string?> settings, bool kestrel, IReplayVerifier? verifier)
    {
        Kind = kind;
        ConnectionString = connectionString;
        this.sqliteFolder = sqliteFolder;
        this.postgresDatabase = postgresDatabase;
        var all = new Dictionary<string, string?>
        {
            ["Ranking:Database:Provider"] = kind.ToString(),
            ["Ranking:Database:ConnectionString"] = connectionString,
            ["Ranking:RateLimits:PerAddress"] = "100000",
            ["Ranking:RateLimits:LoginsPerAddress"] = "100000",
            ["Ranking:RateLimits:WritesPerAccount"] = "100000",
        };
        // Tests open boards of any name unless they set the served names themselves; setting
        // "Ranking:Statistics" to null keeps the server's default (the game's statistic only).
        if (!settings.Keys.Any(k => k.StartsWith("Ranking:Statistics", StringComparison.Ordinal))) all["Ranking:Statistics:0"] = "*";
        // The tests of ranks, names and limits send bare values: a server that verifies nothing. A
        // host given a verifier verifies with it.
        all["Ranking:Verification:Enabled"] = verifier != null ? "true" : "false";
        // A free port: the server's own settings name a fixed one, which another run may hold.
        if (kestrel) all["urls"] = "http://127.0.0.1:0";
        foreach (var (k, v) in settings.Where(s => s.Value != null)) all[k] = v;
        factory = new WebApplicationFactory<Program>().WithWebHostBuilder(builder =>
        {
            foreach (var (k, v) in all) builder.UseSetting(k, v);
            builder.ConfigureLogging(logging => logging.AddProvider(new QueueLoggerProvider(Log)));
            builder.ConfigureTestServices(services =>
            {
                services.AddSingleton<TimeProvider>(Time);
                services.AddSingleton<IStartupFilter, TestAddressFilter>();
                if (verifier != null) services.AddSingleton(verifier);
            });
        });
        if (kestrel)
        {
            factory.UseKestrel(0);
            factory.StartServer();
            var addresses = factory.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
            factory.ClientOptions.BaseAddress = new Uri(addresses.First(a => a.StartsWith("http://", StringComparison.Ordinal)));
        }
    }

    /// <param name="redis">Start a Redis of the host's own for it (<c>Ranking:Redis</c>), gone with the host.</param>
    public static async Task<RankingHost> StartAsync(Database kind, IReadOnlyDictionary<string, string?>? settings = null,
        bool kestrel = false, string? reuseConnection = null, bool redis = false, IReplayVerifier? verifier = null)
    {
        settings ??= new Dictionary<string, string?>();
        // Every reason to skip first, before anything is started that would then be left running.
        if (kind == Database.Postgres) ScratchPostgres.Admin();
        if (redis) Skip.If(RedisProcess.Missing() is not null, RedisProcess.Missing() + " (.ci/run installs it)");

        RedisProcess? redisProcess = null;
        RankingHost? host = null;
        try
        {
            if (redis)
            {
                redisProcess = new RedisProcess(Directory.CreateTempSubdirectory("zoodrop-ranking-redis-").FullName);
                await redisProcess.StartAsync(TimeSpan.FromSeconds(60));
                settings = new Dictionary<string, string?>(settings) { ["Ranking:Redis"] = redisProcess.ConnectionString };
            }
            if (kind == Database.Sqlite)
            {
                var folder = Directory.CreateTempSubdirectory("zoodrop-ranking-test-").FullName;
                host = new RankingHost(kind, reuseConnection ?? $"Data Source={Path.Combine(folder, "ranking.db")}", folder, null, settings, kestrel, verifier);
            }
            else
            {
                var database = reuseConnection == null ? await ScratchPostgres.CreateAsync("zr_") : null;
                host = new RankingHost(kind, reuseConnection ?? database!.ConnectionString, null, database, settings, kestrel, verifier);
            }
            host.redisProcess = redisProcess;
            // The first client starts the host, which migrates the database.
            using var client = host.Client();
            return host;
        }
        catch
        {
            if (host != null) await host.DisposeAsync();
            else redisProcess?.Dispose();
            throw;
        }
    }

    public IServiceProvider Services => factory.Services;

    public Uri BaseAddress => factory.ClientOptions.BaseAddress;

    /// <summary>An HTTP stack that reaches the test host (in memory; no socket).</summary>
    public HttpMessageHandler CreateHandler() => factory.Server.CreateHandler();

    public HttpClient Client(string? address = null, string? token = null)
    {
        var client = factory.CreateClient(new WebApplicationFactoryClientOptions { AllowAutoRedirect = false, BaseAddress = factory.ClientOptions.BaseAddress });
        if (address != null) client.DefaultRequestHeaders.Add(AddressHeader, address);
        if (token != null) client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return client;
    }

    /// <summary>Logs in as <paramref name="customId"/> and answers a client carrying the session.</summary>
    public async Task<Player> LoginAsync(string customId, string? address = null)
    {
        using var anonymous = Client(address);
        var answer = await anonymous.PostAsJsonAsync("/v1/sessions", new { customId });
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var login = (await answer.Content.ReadFromJsonAsync<LoginResponse>())!;
        return new Player(login, Client(address, login.SessionToken));
    }

    /// <summary>The host's own Redis, when it was started with one.</summary>
    public RedisProcess? Redis => redisProcess;

    public async ValueTask DisposeAsync()
    {
        await factory.DisposeAsync();
        if (redisProcess != null)
        {
            redisProcess.Dispose();
            try { Directory.Delete(redisProcess.Folder, recursive: true); } catch (IOException) { }
        }
        if (postgresDatabase != null) await postgresDatabase.DisposeAsync();
        if (sqliteFolder != null)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(sqliteFolder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Reads a table of the host's database directly, as an attacker with a copy would.</summary>
    public async Task<List<object[]>> QueryAsync(string sql)
    {
        var store = Services.GetRequiredService<SqlRankingStore>();
        await using var connection = await store.Dialect.OpenAsync(CancellationToken.None);
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        await using var reader = await cmd.ExecuteReaderAsync();
        var rows = new List<object[]>();
        while (await reader.ReadAsync())
        {
            var row = new object[reader.FieldCount];
            reader.GetValues(row);
            rows.Add(row);
        }
        return rows;
    }

    private sealed class TestAddressFilter : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            app.Use(async (context, nextMiddleware) =>
            {
                if (context.Request.Headers.TryGetValue(AddressHeader, out var address))
                    context.Connection.RemoteIpAddress = IPAddress.Parse(address.ToString());
                else
                    context.Connection.RemoteIpAddress ??= IPAddress.Loopback;
                await nextMiddleware(context);
            });
            next(app);
        };
    }
}

public sealed record Player(LoginResponse Login, HttpClient Http)
{
    public long Id => Login.PlayerId;

    public Task<HttpResponseMessage> SubmitAsync(long value, string statistic = "best", long? playerId = null) =>
        Http.PostAsJsonAsync($"/v1/players/{playerId ?? Id}/scores/{statistic}", new { value });

    public Task<HttpResponseMessage> RenameAsync(string? displayName, long? playerId = null) =>
        Http.PutAsJsonAsync($"/v1/players/{playerId ?? Id}/display-name", new { displayName });
}

/// <summary>A clock that moves only when the test says so.</summary>
public sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset now = start;
    public override DateTimeOffset GetUtcNow() => now;
    public void Advance(TimeSpan by) => now += by;
}

internal sealed class QueueLoggerProvider(ConcurrentQueue<string> queue) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new QueueLogger(categoryName, queue);
    public void Dispose() { }

    private sealed class QueueLogger(string category, ConcurrentQueue<string> queue) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel)) queue.Enqueue($"{logLevel} {category}: {formatter(state, exception)}");
        }
    }
}
