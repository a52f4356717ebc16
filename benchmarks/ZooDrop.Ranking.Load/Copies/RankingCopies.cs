using Npgsql;

namespace ZooDrop.Ranking.Load;

/// <summary>What <see cref="RankingCopies"/> starts.</summary>
public sealed class CopiesOptions
{
    /// <summary>How many copies of the server.</summary>
    public int Copies { get; init; } = 3;

    /// <summary>A PostgreSQL login that may create databases: the copies get a fresh one, dropped at
    /// the end. Give <see cref="Database"/> instead to use an existing database and keep it.</summary>
    public string? PostgresAdmin { get; init; }

    /// <summary>An existing database (a connection string), used as it is and kept.</summary>
    public string? Database { get; init; }

    /// <summary>Start a Redis for the copies (<c>Ranking:Redis</c>); without it each copy counts alone.</summary>
    public bool Redis { get; init; } = true;

    /// <summary>Reach the database through a relay per copy, so that one copy can lose it (<see cref="RankingCopies.Relays"/>).</summary>
    public bool RelayDatabase { get; init; }

    /// <summary>The connections each copy may hold open; all copies together must stay under the
    /// database's max_connections.</summary>
    public int PoolSizePerCopy { get; init; } = 16;

    /// <summary>More settings for every copy, as environment variables (<c>Ranking__RateLimits__PerAddress</c>).</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();

    /// <summary>The server's dll; by default the one built beside the caller.</summary>
    public string? ServerDll { get; init; }

    /// <summary>Keep the folder of logs and configuration when disposed.</summary>
    public bool KeepFolder { get; init; }
}

/// <summary>
/// Several copies of the ranking server on loopback, behind HAProxy, on one PostgreSQL and one
/// Redis: the setup a deployment with more than one copy runs, started from nothing by one call.
/// Copies, Redis and database relays can be killed, stopped and started again while it runs.
/// <code>
/// await using var copies = await RankingCopies.StartAsync(new CopiesOptions { PostgresAdmin = conn });
/// var http = new HttpClient { BaseAddress = copies.Address };   // through the balancer
/// </code>
/// </summary>
public sealed class RankingCopies : IAsyncDisposable
{
    public static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(120);

    private readonly CopiesOptions options;
    private string? createdDatabase;

    private RankingCopies(CopiesOptions options, string folder)
    {
        this.options = options;
        Folder = folder;
    }

    /// <summary>Logs and configuration: copyN.log, haproxy.cfg, haproxy.log, redis/.</summary>
    public string Folder { get; }

    /// <summary>The balancer: where players go.</summary>
    public Uri Address => Balancer.Address;

    public Balancer Balancer { get; private set; } = null!;
    public IReadOnlyList<ServerProcess> Servers { get; private set; } = [];
    public RedisProcess? Redis { get; private set; }

    /// <summary>One per copy when <see cref="CopiesOptions.RelayDatabase"/>; cut one and that copy loses its database.</summary>
    public IReadOnlyList<DatabaseRelay> Relays { get; private set; } = [];

    /// <summary>The database all copies share, for checking what they stored.</summary>
    public string DatabaseConnection { get; private set; } = "";

    /// <summary>Why the setup cannot be started here (a program or the database missing), or null.</summary>
    public static string? Missing(CopiesOptions options)
    {
        if (Balancer.Missing() is { } noBalancer) return noBalancer;
        if (options.Redis && RedisProcess.Missing() is { } noRedis) return noRedis;
        if (string.IsNullOrEmpty(options.PostgresAdmin) && string.IsNullOrEmpty(options.Database))
            return "no PostgreSQL was named for the copies";
        return null;
    }

    public static async Task<RankingCopies> StartAsync(CopiesOptions options)
    {
        if (Missing(options) is { } missing) throw new InvalidOperationException(missing);
        var copies = new RankingCopies(options, Directory.CreateTempSubdirectory("zoodrop-ranking-copies-").FullName);
        try
        {
            await copies.StartAllAsync();
            return copies;
        }
        catch
        {
            await copies.DisposeAsync();
            throw;
        }
    }

    private async Task StartAllAsync()
    {
        if (options.Database is { Length: > 0 } given)
        {
            DatabaseConnection = given;
        }
        else
        {
            createdDatabase = "zr_copies_" + Guid.NewGuid().ToString("N");
            await using (var admin = NpgsqlDataSource.Create(options.PostgresAdmin!))
                await admin.CreateCommand($"CREATE DATABASE {createdDatabase}").ExecuteNonQueryAsync();
            DatabaseConnection = new NpgsqlConnectionStringBuilder(options.PostgresAdmin) { Database = createdDatabase }.ToString();
        }

        if (options.Redis)
        {
            Redis = new RedisProcess(Path.Combine(Folder, "redis"));
            await Redis.StartAsync(StartTimeout);
        }

        var dll = options.ServerDll ?? ServerProcess.FindServerDll();
        var servers = new List<ServerProcess>();
        var relays = new List<DatabaseRelay>();
        for (int i = 0; i < options.Copies; i++)
        {
            var database = new NpgsqlConnectionStringBuilder(DatabaseConnection) { MaxPoolSize = options.PoolSizePerCopy };
            if (options.RelayDatabase)
            {
                var relay = new DatabaseRelay(DatabaseRelay.PostgresEndPoint(database.Host!, database.Port));
                relays.Add(relay);
                database.Host = "127.0.0.1";
                database.Port = relay.Port;
            }
            var env = new Dictionary<string, string>
            {
                ["Ranking__Database__Provider"] = "Postgres",
                ["Ranking__Database__ConnectionString"] = database.ToString(),
                // The balancer is on loopback; the players' addresses come in its X-Forwarded-For.
                ["Ranking__KnownProxies__0"] = "127.0.0.1",
                ["Logging__LogLevel__Default"] = "Warning",
                ["Logging__LogLevel__ZooDrop.Ranking"] = "Information",
                ["Logging__LogLevel__ZooDrop.Ranking.Refused"] = "Error",
                // Bare values, as the load and the copies' tests send: a server that verifies nothing.
                ["Ranking__Verification__Enabled"] = "false",
            };
            if (Redis != null) env["Ranking__Redis"] = Redis.ConnectionString;
            foreach (var (k, v) in options.Settings) env[k] = v;
            servers.Add(new ServerProcess(dll, env, Path.Combine(Folder, $"copy{i + 1}.log")));
        }
        Servers = servers;
        Relays = relays;
        // Together, as a deployment starts them: one migrates, the others wait for its lock.
        await Task.WhenAll(Servers.Select(s => s.StartAsync(StartTimeout)));

        Balancer = new Balancer(Folder, Servers.Select(s => s.Address).ToList(), "/health/ready");
        await Balancer.StartAsync(StartTimeout);
        await WaitUntilUpAsync(Servers.Count);
    }

    /// <summary>Waits until the balancer sends players to <paramref name="count"/> copies.</summary>
    public Task WaitUntilUpAsync(int count, TimeSpan? timeout = null) =>
        Balancer.WaitForAsync(s => s.Count(x => x.Up) == count, timeout ?? StartTimeout, $"{count} copies up");

    /// <summary>The last lines of copy <paramref name="index"/>'s log (0-based), for a failure's message.</summary>
    public string LogTail(int index, int lines = 30)
    {
        var path = Path.Combine(Folder, $"copy{index + 1}.log");
        return File.Exists(path) ? string.Join('\n', File.ReadLines(path).TakeLast(lines)) : "";
    }

    public async ValueTask DisposeAsync()
    {
        Balancer?.Dispose();
        foreach (var s in Servers) s.Dispose();
        Redis?.Dispose();
        foreach (var r in Relays) r.Dispose();
        if (createdDatabase != null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var admin = NpgsqlDataSource.Create(options.PostgresAdmin!);
            await admin.CreateCommand($"DROP DATABASE IF EXISTS {createdDatabase} WITH (FORCE)").ExecuteNonQueryAsync();
        }
        if (!options.KeepFolder)
        {
            try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
        }
    }
}
