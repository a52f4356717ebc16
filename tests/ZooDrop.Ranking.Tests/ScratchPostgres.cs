using Npgsql;
using ZooDrop.Ranking.Load;

namespace ZooDrop.Ranking.Tests;

/// <summary>
/// A database of a test's own on the PostgreSQL server <see cref="RankingHost.PostgresVariable"/>
/// names, dropped (with whatever is still connected to it) when disposed. Creating one skips the test
/// when no server is named.
/// </summary>
public sealed class ScratchPostgres : IAsyncDisposable
{
    private readonly string admin;

    /// <summary>The database's name: the prefix and a fresh GUID.</summary>
    public string Name { get; }

    /// <summary>The admin connection with this database in it.</summary>
    public string ConnectionString { get; }

    private ScratchPostgres(string admin, string name)
    {
        this.admin = admin;
        Name = name;
        ConnectionString = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
    }

    /// <summary>The admin connection, or a skip of the test when the variable names none.</summary>
    public static string Admin()
    {
        var admin = Environment.GetEnvironmentVariable(RankingHost.PostgresVariable);
        Skip.If(string.IsNullOrEmpty(admin), $"{RankingHost.PostgresVariable} names no PostgreSQL server (.ci/run starts one and sets it)");
        return admin!;
    }

    public static async Task<ScratchPostgres> CreateAsync(string prefix)
    {
        var admin = Admin();
        var name = prefix + Guid.NewGuid().ToString("N");
        await using (var ds = NpgsqlDataSource.Create(admin))
        await using (var cmd = ds.CreateCommand($"CREATE DATABASE {name}"))
        {
            await cmd.ExecuteNonQueryAsync();
        }
        return new ScratchPostgres(admin, name);
    }

    public async ValueTask DisposeAsync()
    {
        await using var ds = NpgsqlDataSource.Create(admin);
        await using var cmd = ds.CreateCommand($"DROP DATABASE IF EXISTS {Name} WITH (FORCE)");
        await cmd.ExecuteNonQueryAsync();
    }
}

/// <summary>
/// A server on a scratch PostgreSQL database that it reaches only through a relay, which the test
/// cuts, stalls and restores to play the database going away. Disposed in reverse: the server, the
/// relay, the database.
/// </summary>
public sealed class RelayedPostgres : IAsyncDisposable
{
    private readonly ScratchPostgres database;

    public DatabaseRelay Relay { get; }
    public RankingHost Host { get; private set; } = null!;

    private RelayedPostgres(ScratchPostgres database)
    {
        this.database = database;
        var direct = new NpgsqlConnectionStringBuilder(database.ConnectionString);
        Relay = new DatabaseRelay(DatabaseRelay.PostgresEndPoint(direct.Host!, direct.Port));
    }

    public static async Task<RelayedPostgres> StartAsync(string prefix)
    {
        var database = await ScratchPostgres.CreateAsync(prefix);
        RelayedPostgres? relayed = null;
        try
        {
            relayed = new RelayedPostgres(database);
            var through = new NpgsqlConnectionStringBuilder(database.ConnectionString) { Host = "127.0.0.1", Port = relayed.Relay.Port };
            relayed.Host = await RankingHost.StartAsync(Database.Postgres, reuseConnection: through.ToString());
            return relayed;
        }
        catch
        {
            relayed?.Relay.Dispose();
            await database.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        Relay.Dispose();
        await database.DisposeAsync();
    }
}
