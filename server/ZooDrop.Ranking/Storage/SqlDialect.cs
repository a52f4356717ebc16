using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace ZooDrop.Ranking.Storage;

/// <summary>What differs between the two databases: connections, write transactions, the
/// migration lock, row locks and the column types of the schema.</summary>
public abstract class SqlDialect : IAsyncDisposable
{
    public abstract string Name { get; }

    /// <summary>The schema, one list of statements per version.</summary>
    public abstract IReadOnlyList<string[]> Migrations { get; }

    public abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>A transaction that will write; SQLite takes its write lock up front so that two
    /// of them never deadlock on the upgrade from reading to writing.</summary>
    public virtual async Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        await connection.BeginTransactionAsync(ct);

    public abstract Task LockForMigrationAsync(DbConnection connection, DbTransaction tx, CancellationToken ct);

    /// <summary>Appended to a read in a write transaction to hold its row until the commit (SQLite's
    /// single writer holds everything already).</summary>
    public virtual string LockRow => "";

    /// <summary>Appended to the read that takes a queued submission, so that two verifiers never take
    /// one (SQLite's single writer orders them already).</summary>
    public virtual string SkipLocked => "";

    /// <summary>Held around every write; null where the database orders writers well by itself.</summary>
    public virtual ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

    protected static string[] Schema(string id, string bytes) =>
    [
        $"CREATE TABLE accounts (id {id}, custom_id_hash {bytes} NOT NULL UNIQUE, display_name TEXT NOT NULL, created_at BIGINT NOT NULL)",
        $"CREATE TABLE sessions (token_hash {bytes} PRIMARY KEY, account_id BIGINT NOT NULL REFERENCES accounts (id), expires_at BIGINT NOT NULL)",
        "CREATE INDEX sessions_account ON sessions (account_id)",
        "CREATE INDEX sessions_expiry ON sessions (expires_at)",
        "CREATE TABLE scores (statistic TEXT NOT NULL, account_id BIGINT NOT NULL REFERENCES accounts (id), " +
            "value BIGINT NOT NULL, reached_at BIGINT NOT NULL, PRIMARY KEY (statistic, account_id))",
        // The board in its order: the top rows and a player's rank are a walk down this index.
        "CREATE INDEX scores_board ON scores (statistic, value DESC, reached_at, account_id)",
    ];

    /// <summary>
    /// How many players hold each value, and each range of values, per statistic: the board's
    /// shape, so a rank is a sum of a few rows instead of a count of everyone above. Filled from
    /// the scores already there, so a database from before it gains it on its next start.
    /// </summary>
    protected static string[] Counts() =>
    [
        "CREATE TABLE score_counts (statistic TEXT NOT NULL, level INTEGER NOT NULL, bucket BIGINT NOT NULL, " +
            "players BIGINT NOT NULL, PRIMARY KEY (statistic, level, bucket))",
        .. ScoreCounts.FillStatements(),
    ];

    /// <summary>
    /// The queue of submissions that wait for a verifier (and what became of them, for a while), and
    /// the replay of each player's best on each board.
    /// </summary>
    protected static string[] Verification(string id, string bytes) =>
    [
        $"CREATE TABLE submissions (id {id}, account_id BIGINT NOT NULL REFERENCES accounts (id), statistic TEXT NOT NULL, " +
            $"claimed BIGINT NOT NULL, replay {bytes}, state TEXT NOT NULL, reason TEXT, submitted_at BIGINT NOT NULL, " +
            "started_at BIGINT, decided_at BIGINT)",
        "CREATE INDEX submissions_waiting ON submissions (id) WHERE state = 'pending'",
        "CREATE INDEX submissions_running ON submissions (started_at) WHERE state = 'running'",
        "CREATE INDEX submissions_decided ON submissions (decided_at) WHERE decided_at IS NOT NULL",
        "CREATE INDEX submissions_account ON submissions (account_id, statistic)",
        $"CREATE TABLE best_replays (statistic TEXT NOT NULL, account_id BIGINT NOT NULL REFERENCES accounts (id), " +
            $"value BIGINT NOT NULL, replay {bytes} NOT NULL, submission_id BIGINT NOT NULL, PRIMARY KEY (statistic, account_id))",
    ];
}

public sealed class SqliteDialect : SqlDialect
{
    private readonly string connectionString;

    // SQLite takes one writer at a time and makes the others poll for the lock with sleeps; a
    // queue in this process lets each write go the moment the one before it commits.
    private readonly SemaphoreSlim writeGate = new(1, 1);

    public SqliteDialect(string connectionString)
    {
        var builder = new SqliteConnectionStringBuilder(connectionString) { Pooling = true };
        if (builder.DataSource is { Length: > 0 } file && file != ":memory:" && builder.Mode != SqliteOpenMode.Memory)
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(file));
            if (folder != null) Directory.CreateDirectory(folder);
        }
        this.connectionString = builder.ToString();
        using var connection = new SqliteConnection(this.connectionString);
        connection.Open();
        using var cmd = connection.CreateCommand();
        // Readers never wait for the writer; the mode stays with the file.
        cmd.CommandText = "PRAGMA journal_mode=WAL";
        cmd.ExecuteNonQuery();
    }

    public override string Name => "Sqlite";
    public override IReadOnlyList<string[]> Migrations { get; } =
        [Schema("INTEGER PRIMARY KEY", "BLOB"), Counts(), Verification("INTEGER PRIMARY KEY", "BLOB")];

    public override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(ct);
        await using var cmd = connection.CreateCommand();
        // FULL: a commit is on disk before the answer goes out, so an acknowledged score survives
        // a crash of the process and of the machine.
        cmd.CommandText = "PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=10000";
        await cmd.ExecuteNonQueryAsync(ct);
        return connection;
    }

    public override async Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        await Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    public override async ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct)
    {
        await writeGate.WaitAsync(ct);
        return new Release(writeGate);
    }

    private sealed class Release(SemaphoreSlim gate) : IDisposable
    {
        private int done;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 0) gate.Release();
        }
    }

    // BEGIN IMMEDIATE already holds the database's one write lock.
    public override Task LockForMigrationAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;
}

public sealed class PostgresDialect(string connectionString) : SqlDialect
{
    // Any fixed number, shared by every copy of the server: one migrates, the others wait.
    private const long MigrationLockKey = 0x5A6F6F44726F70;

    private readonly NpgsqlDataSource dataSource = NpgsqlDataSource.Create(connectionString);

    public override string Name => "Postgres";
    public override string LockRow => " FOR UPDATE";
    public override string SkipLocked => " FOR UPDATE SKIP LOCKED";
    public override IReadOnlyList<string[]> Migrations { get; } =
    [
        Schema("BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY", "BYTEA"), Counts(),
        Verification("BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY", "BYTEA"),
    ];

    public override async Task<DbConnection> OpenAsync(CancellationToken ct) => await dataSource.OpenConnectionAsync(ct);

    public override async Task LockForMigrationAsync(DbConnection connection, DbTransaction tx, CancellationToken ct)
    {
        await using var cmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@k)", (NpgsqlConnection)connection, (NpgsqlTransaction)tx);
        cmd.Parameters.AddWithValue("k", MigrationLockKey);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public override ValueTask DisposeAsync() => dataSource.DisposeAsync();
}
