using System.Data;
using System.Data.Common;

namespace ZooDrop.Ranking.Storage;

/// <summary>
/// The store over ADO.NET, for both databases: the statements are the same but for the few
/// places a <see cref="SqlDialect"/> fills in. Every value reaches the database as a parameter.
/// </summary>
public sealed partial class SqlRankingStore(SqlDialect dialect, RedisBoard? index = null) : IRankingStore
{
    // Ties keep the order in which the value was first reached, then the older account.
    private const string BoardOrder = "s.value DESC, s.reached_at ASC, s.account_id ASC";

    // A row has a replay when the kept replay is of the value on the board (a value taken unchecked
    // on a server that verifies nothing may have passed it).
    private const string HasReplay = "CAST(CASE WHEN b.value = s.value THEN 1 ELSE 0 END AS BIGINT)";

    private const string RowColumns = "SELECT s.account_id, a.display_name, s.value, " + HasReplay + " FROM scores s " +
        "JOIN accounts a ON a.id = s.account_id LEFT JOIN best_replays b ON b.statistic = s.statistic AND b.account_id = s.account_id ";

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
        long best;
        using (await dialect.EnterWriteAsync(ct))
        {
            await using var connection = await dialect.OpenAsync(ct);
            await using var tx = await dialect.BeginWriteAsync(connection, ct);
            (best, _) = await WriteScoreAsync(connection, tx, statistic, accountId, value, now, null, ct);
            await tx.CommitAsync(ct);
        }
        // After the commit: the database is the record, the index follows it.
        if (index != null) await index.RecordAsync(statistic, accountId, best);
        return best;
    }

    /// <summary>
    /// Keeps the higher of the stored and <paramref name="value"/>, inside the caller's write
    /// transaction; a new best also moves the counts, and takes <paramref name="replay"/> (when given)
    /// as the replay of the player's best. Answers the stored best and whether this value is it now.
    /// </summary>
    private async Task<(long Best, bool NewBest)> WriteScoreAsync(DbConnection connection, DbTransaction tx, string statistic,
        long accountId, long value, long now, (byte[] Bytes, long SubmissionId)? replay, CancellationToken ct)
    {
        long? old = null;
        // A first value inserts; a later one reads the stored best with its row held, so two
        // submissions of one player are ordered and the counts move exactly once for each.
        var inserted = await Scalar(connection, tx,
            "INSERT INTO scores (statistic, account_id, value, reached_at) VALUES (@s, @a, @v, @t) " +
            "ON CONFLICT (statistic, account_id) DO NOTHING RETURNING value", ct,
            ("s", statistic), ("a", accountId), ("v", value), ("t", now));
        if (inserted is null or DBNull)
        {
            long stored = Convert.ToInt64(await Scalar(connection, tx,
                "SELECT value FROM scores WHERE statistic = @s AND account_id = @a" + dialect.LockRow, ct,
                ("s", statistic), ("a", accountId)));
            if (value <= stored) return (stored, false);
            old = stored;
            // The time moves only with a new best: it orders ties.
            await Execute(connection, tx,
                "UPDATE scores SET value = @v, reached_at = @t WHERE statistic = @s AND account_id = @a", ct,
                ("s", statistic), ("a", accountId), ("v", value), ("t", now));
        }
        var changes = ScoreCounts.Changes(old, value);
        if (changes.Count > 0)
        {
            var (sql, parameters) = ScoreCounts.ApplySql(statistic, changes);
            await Execute(connection, tx, sql, ct, [.. parameters]);
        }
        if (replay is { } r)
        {
            await Execute(connection, tx,
                "INSERT INTO best_replays (statistic, account_id, value, replay, submission_id) VALUES (@s, @a, @v, @r, @i) " +
                "ON CONFLICT (statistic, account_id) DO UPDATE SET value = excluded.value, replay = excluded.replay, submission_id = excluded.submission_id", ct,
                ("s", statistic), ("a", accountId), ("v", value), ("r", r.Bytes), ("i", r.SubmissionId));
        }
        return (value, true);
    }

    public async Task<IReadOnlyList<BoardRow>> ReadBoardAsync(string statistic, long start, int max, CancellationToken ct)
    {
        await using var connection = await dialect.OpenAsync(ct);
        // From the top the index is walked as it is; deeper in, the counts find the value at the
        // start, and the walk skips only the ties there.
        string where = "";
        long skip = start;
        long? value = null;
        if (start > 0)
        {
            if (await ValueAtAsync(connection, statistic, start, ct) is not { } at) return [];
            (value, skip) = (at.Value, start - at.Above);
            where = " AND s.value <= @v";
        }
        await using var cmd = Command(connection, null,
            RowColumns + $"WHERE s.statistic = @s{where} ORDER BY {BoardOrder} LIMIT @m OFFSET @o",
            [("s", statistic), ("m", (long)max), ("o", skip), .. value is long v ? [("v", (object)v)] : Array.Empty<(string, object)>()]);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<BoardRow>(max);
        long rank = start;
        while (await reader.ReadAsync(ct))
        {
            rows.Add(new BoardRow(++rank, reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3) != 0));
        }
        return rows;
    }

    /// <summary>The value held at 0-based <paramref name="position"/> and how many players are above
    /// it, by a walk down the counts (at most 64 rows a level); null past the end of the board.</summary>
    private static async Task<(long Value, long Above)?> ValueAtAsync(DbConnection connection, string statistic, long position, CancellationToken ct)
    {
        long above = 0;
        long low = long.MinValue, high = long.MaxValue;
        for (int level = ScoreCounts.Levels - 1; level >= 0; level--)
        {
            await using var cmd = Command(connection, null,
                "SELECT bucket, players FROM score_counts WHERE statistic = @s AND level = @l AND bucket >= @lo AND bucket <= @hi AND players > 0 " +
                "ORDER BY bucket DESC", ("s", statistic), ("l", level), ("lo", low), ("hi", high));
            await using var reader = await cmd.ExecuteReaderAsync(ct);
            bool found = false;
            while (await reader.ReadAsync(ct))
            {
                long bucket = reader.GetInt64(0), players = reader.GetInt64(1);
                if (above + players > position)
                {
                    if (level == 0) return (bucket, above);
                    (low, high) = (bucket << ScoreCounts.Bits, (bucket << ScoreCounts.Bits) | ((1L << ScoreCounts.Bits) - 1));
                    found = true;
                    break;
                }
                above += players;
            }
            if (!found) return null;
        }
        return null;
    }

    public async Task<BoardRow?> ReadRankAsync(string statistic, long accountId, CancellationToken ct)
    {
        await using var connection = await dialect.OpenAsync(ct);
        var own = await OwnRowAsync(connection, statistic, accountId, ct);
        return own?.Row;
    }

    public async Task<IReadOnlyList<BoardRow>?> ReadAroundAsync(string statistic, long accountId, int count, CancellationToken ct)
    {
        await using var connection = await dialect.OpenAsync(ct);
        if (await OwnRowAsync(connection, statistic, accountId, ct) is not { } own) return null;
        var (row, reachedAt) = own;
        var p = new (string, object)[] { ("s", statistic), ("v", row.Value), ("r", reachedAt), ("a", accountId), ("m", (long)count) };
        const string Columns = RowColumns;
        // Each part is one range of the board index, walked from this row outwards.
        var above = await RowsAsync(connection, Columns + "WHERE s.statistic = @s AND s.value = @v AND (s.reached_at, s.account_id) < (@r, @a) " +
            "ORDER BY s.reached_at DESC, s.account_id DESC LIMIT @m", p, ct);
        if (above.Count < count)
            above.AddRange(await RowsAsync(connection, Columns + "WHERE s.statistic = @s AND s.value > @v " +
                "ORDER BY s.value ASC, s.reached_at DESC, s.account_id DESC LIMIT @m", p, ct));
        var below = await RowsAsync(connection, Columns + "WHERE s.statistic = @s AND s.value = @v AND (s.reached_at, s.account_id) > (@r, @a) " +
            "ORDER BY s.reached_at ASC, s.account_id ASC LIMIT @m", p, ct);
        if (below.Count < count)
            below.AddRange(await RowsAsync(connection, Columns + $"WHERE s.statistic = @s AND s.value < @v ORDER BY {BoardOrder} LIMIT @m", p, ct));
        var rows = new List<BoardRow>(2 * count + 1);
        var before = above.Take(count).ToList();
        for (int i = before.Count - 1; i >= 0; i--) rows.Add(before[i] with { Rank = row.Rank - 1 - i });
        rows.Add(row);
        rows.AddRange(below.Take(count).Select((r, i) => r with { Rank = row.Rank + 1 + i }));
        return rows;
    }

    /// <summary>The player's row with its rank, and the time it was reached (which orders ties).</summary>
    private async Task<(BoardRow Row, long ReachedAt)?> OwnRowAsync(DbConnection connection, string statistic, long accountId, CancellationToken ct)
    {
        long value, reachedAt;
        string name;
        bool replay;
        await using (var cmd = Command(connection, null,
            "SELECT s.value, s.reached_at, a.display_name, " + HasReplay + " FROM scores s JOIN accounts a ON a.id = s.account_id " +
            "LEFT JOIN best_replays b ON b.statistic = s.statistic AND b.account_id = s.account_id " +
            "WHERE s.statistic = @s AND s.account_id = @a", ("s", statistic), ("a", accountId)))
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
        {
            if (!await reader.ReadAsync(ct)) return null;
            value = reader.GetInt64(0);
            reachedAt = reader.GetInt64(1);
            name = reader.GetString(2);
            replay = reader.GetInt64(3) != 0;
        }
        var above = index == null ? null : await index.CountAboveAsync(statistic, value);
        above ??= await CountAboveAsync(connection, statistic, value, ct);
        // Those who reached the same value earlier: one range of the board index.
        var tiedAhead = Convert.ToInt64(await Scalar(connection, null,
            "SELECT COUNT(*) FROM scores s WHERE s.statistic = @s AND s.value = @v AND (s.reached_at, s.account_id) < (@r, @a)", ct,
            ("s", statistic), ("v", value), ("r", reachedAt), ("a", accountId)));
        return (new BoardRow(above.Value + tiedAhead + 1, accountId, name, value, replay), reachedAt);
    }

    /// <summary>How many players hold a value above <paramref name="value"/>, from the counts table.</summary>
    public async Task<long> CountAboveAsync(DbConnection connection, string statistic, long value, CancellationToken ct) =>
        Convert.ToInt64(await Scalar(connection, null, ScoreCounts.AboveSql, ct, [("s", statistic), .. ScoreCounts.AboveParameters(value)]));

    private static async Task<List<BoardRow>> RowsAsync(DbConnection connection, string sql, (string, object)[] parameters, CancellationToken ct)
    {
        await using var cmd = Command(connection, null, sql, parameters);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<BoardRow>();
        while (await reader.ReadAsync(ct)) rows.Add(new BoardRow(0, reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3) != 0));
        return rows;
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
