using System.Data;
using System.Data.Common;

namespace ZooDrop.Ranking.Storage;

/// <summary>
/// The store over ADO.NET, for both databases: the statements are the same but for the few
/// places a <see cref="SqlDialect"/> fills in. Every value reaches the database as a parameter.
/// </summary>
public sealed class SqlRankingStore(SqlDialect dialect) : IRankingStore
{
    // Ties keep the order in which the value was first reached, then the older account.
    private const string BoardOrder = "s.value DESC, s.reached_at ASC, s.account_id ASC";

    public SqlDialect Dialect => dialect;

    public async Task MigrateAsync(CancellationToken ct)
    {
        await using var connection = await dialect.OpenAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        await dialect.LockForMigrationAsync(connection, tx, ct);
        await Execute(connection, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", ct);
        var current = Convert.ToInt32(await Scalar(connection, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version", ct));
        var migrations = dialect.Migrations;
        for (int i = current; i < migrations.Count; i++)
        {
            foreach (var statement in migrations[i]) await Execute(connection, tx, statement, ct);
            await Execute(connection, tx, "INSERT INTO schema_version (version) VALUES (@v)", ct, ("v", i + 1));
        }
        await tx.CommitAsync(ct);
    }

    public async Task<LoginRecord?> LoginAsync(byte[] customIdHash, string? newAccountName, byte[] tokenHash, long now, long expires, CancellationToken ct)
    {
        using var writing = await dialect.EnterWriteAsync(ct);
        await using var connection = await dialect.OpenAsync(ct);
        await using var tx = await dialect.BeginWriteAsync(connection, ct);
        // Two first logins of one id at once: one insert wins, the other finds its row.
        var inserted = newAccountName == null ? null : await Scalar(connection, tx,
            "INSERT INTO accounts (custom_id_hash, display_name, created_at) VALUES (@h, @n, @t) " +
            "ON CONFLICT (custom_id_hash) DO NOTHING RETURNING id", ct,
            ("h", customIdHash), ("n", newAccountName), ("t", now));
        long accountId;
        string name;
        await using (var cmd = Command(connection, tx, "SELECT id, display_name FROM accounts WHERE custom_id_hash = @h", ("h", customIdHash)))
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
        {
            if (!await reader.ReadAsync(ct))
            {
                if (newAccountName == null) return null;
                throw new InvalidOperationException("The account just written is not there.");
            }
            accountId = reader.GetInt64(0);
            name = reader.GetString(1);
        }
        await Execute(connection, tx,
            "INSERT INTO sessions (token_hash, account_id, expires_at) VALUES (@k, @a, @e)", ct,
            ("k", tokenHash), ("a", accountId), ("e", expires));
        await tx.CommitAsync(ct);
        return new LoginRecord(accountId, inserted is not null and not DBNull, name);
    }

    public async Task<long?> FindSessionAsync(byte[] tokenHash, long now, CancellationToken ct)
    {
        await using var connection = await dialect.OpenAsync(ct);
        var id = await Scalar(connection, null,
            "SELECT account_id FROM sessions WHERE token_hash = @k AND expires_at > @t", ct,
            ("k", tokenHash), ("t", now));
        return id is null or DBNull ? null : Convert.ToInt64(id);
    }

    public async Task SetDisplayNameAsync(long accountId, string displayName, CancellationToken ct)
    {
        using var writing = await dialect.EnterWriteAsync(ct);
        await using var connection = await dialect.OpenAsync(ct);
        await Execute(connection, null, "UPDATE accounts SET display_name = @n WHERE id = @a", ct,
            ("n", displayName), ("a", accountId));
    }

    public async Task<long> SubmitScoreAsync(string statistic, long accountId, long value, long now, CancellationToken ct)
    {
        using var writing = await dialect.EnterWriteAsync(ct);
        await using var connection = await dialect.OpenAsync(ct);
        // One statement: the database row lock (or SQLite's single writer) orders two submissions
        // of one player, and each keeps the larger value; the time moves only with a new best.
        var best = await Scalar(connection, null,
            "INSERT INTO scores (statistic, account_id, value, reached_at) VALUES (@s, @a, @v, @t) " +
            "ON CONFLICT (statistic, account_id) DO UPDATE SET " +
            $"value = {dialect.Greatest}(scores.value, excluded.value), " +
            "reached_at = CASE WHEN excluded.value > scores.value THEN excluded.reached_at ELSE scores.reached_at END " +
            "RETURNING value", ct,
            ("s", statistic), ("a", accountId), ("v", value), ("t", now));
        return Convert.ToInt64(best);
    }

    public async Task<IReadOnlyList<BoardRow>> ReadBoardAsync(string statistic, long start, int max, CancellationToken ct)
    {
        await using var connection = await dialect.OpenAsync(ct);
        await using var cmd = Command(connection, null,
            "SELECT s.account_id, a.display_name, s.value FROM scores s JOIN accounts a ON a.id = s.account_id " +
            $"WHERE s.statistic = @s ORDER BY {BoardOrder} LIMIT @m OFFSET @o",
            ("s", statistic), ("m", (long)max), ("o", start));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<BoardRow>(max);
        long rank = start;
        while (await reader.ReadAsync(ct))
        {
            rows.Add(new BoardRow(++rank, reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2)));
        }
        return rows;
    }

    public async Task<BoardRow?> ReadRankAsync(string statistic, long accountId, CancellationToken ct)
    {
        await using var connection = await dialect.OpenAsync(ct);
        long value, reachedAt;
        string name;
        await using (var cmd = Command(connection, null,
            "SELECT s.value, s.reached_at, a.display_name FROM scores s JOIN accounts a ON a.id = s.account_id " +
            "WHERE s.statistic = @s AND s.account_id = @a", ("s", statistic), ("a", accountId)))
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
        {
            if (!await reader.ReadAsync(ct)) return null;
            value = reader.GetInt64(0);
            reachedAt = reader.GetInt64(1);
            name = reader.GetString(2);
        }
        // Both counts walk the board index from its top down to this row.
        var ahead = await Scalar(connection, null,
            "SELECT (SELECT COUNT(*) FROM scores s WHERE s.statistic = @s AND s.value > @v) + " +
            "(SELECT COUNT(*) FROM scores s WHERE s.statistic = @s AND s.value = @v AND " +
            "(s.reached_at < @r OR (s.reached_at = @r AND s.account_id < @a)))", ct,
            ("s", statistic), ("v", value), ("r", reachedAt), ("a", accountId));
        return new BoardRow(Convert.ToInt64(ahead) + 1, accountId, name, value);
    }

    public async Task<int> DeleteExpiredSessionsAsync(long now, CancellationToken ct)
    {
        using var writing = await dialect.EnterWriteAsync(ct);
        await using var connection = await dialect.OpenAsync(ct);
        return await Execute(connection, null, "DELETE FROM sessions WHERE expires_at <= @t", ct, ("t", now));
    }

    private static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            if (value is byte[]) p.DbType = DbType.Binary;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private static async Task<int> Execute(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] parameters)
    {
        await using var cmd = Command(connection, tx, sql, parameters);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    private static async Task<object?> Scalar(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] parameters)
    {
        await using var cmd = Command(connection, tx, sql, parameters);
        return await cmd.ExecuteScalarAsync(ct);
    }
}
