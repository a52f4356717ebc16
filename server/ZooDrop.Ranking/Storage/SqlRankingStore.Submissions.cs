using System.Data.Common;

namespace ZooDrop.Ranking.Storage;

/// <summary>The states of a submission: waiting, taken by a verifier, and its three ends.</summary>
public static class SubmissionState
{
    public const string Pending = "pending";
    public const string Running = "running";
    public const string Accepted = "accepted";
    public const string Refused = "refused";
    public const string Unverified = "unverified";
}

/// <summary>One submission as a verifier takes it.</summary>
public sealed record QueuedSubmission(long Id, long AccountId, string Statistic, long Claimed, byte[] Replay, long SubmittedAt);

/// <summary>What a submitter can learn of a submission.</summary>
public sealed record SubmissionRecord(long Id, long AccountId, string Statistic, long Claimed, string State, string? Reason);

/// <summary>Why a submission was not queued.</summary>
public enum EnqueueRefusal { None, QueueFull, DailyCapReached }

/// <summary>The replay of a player's best on a board.</summary>
public sealed record StoredReplay(long AccountId, long Value, byte[] Replay, long SubmissionId);

public sealed partial class SqlRankingStore
{
    /// <summary>
    /// Puts a submission in the queue, unless the queue holds <paramref name="maxQueued"/> already or
    /// the account has made <paramref name="perAccountCap"/> submissions to this board (null: no cap).
    /// </summary>
    public async Task<(long Id, EnqueueRefusal Refusal)> EnqueueAsync(long accountId, string statistic, long claimed, byte[] replay,
        long now, int maxQueued, int? perAccountCap, CancellationToken ct)
    {
        using var writing = await dialect.EnterWriteAsync(ct);
        await using var connection = await dialect.OpenAsync(ct);
        await using var tx = await dialect.BeginWriteAsync(connection, ct);
        if (perAccountCap is int cap)
        {
            var made = Convert.ToInt64(await Scalar(connection, tx,
                "SELECT COUNT(*) FROM submissions WHERE account_id = @a AND statistic = @s", ct, ("a", accountId), ("s", statistic)));
            if (made >= cap) return (0, EnqueueRefusal.DailyCapReached);
        }
        var waiting = Convert.ToInt64(await Scalar(connection, tx,
            "SELECT (SELECT COUNT(*) FROM submissions WHERE state = 'pending') + (SELECT COUNT(*) FROM submissions WHERE state = 'running')", ct));
        if (waiting >= maxQueued) return (0, EnqueueRefusal.QueueFull);
        var id = Convert.ToInt64(await Scalar(connection, tx,
            "INSERT INTO submissions (account_id, statistic, claimed, replay, state, submitted_at) VALUES (@a, @s, @c, @r, @st, @t) RETURNING id", ct,
            ("a", accountId), ("s", statistic), ("c", claimed), ("r", replay), ("st", SubmissionState.Pending), ("t", now)));
        await tx.CommitAsync(ct);
        return (id, EnqueueRefusal.None);
    }

    /// <summary>Takes the oldest waiting submission for a verifier; null when none waits.</summary>
    public async Task<QueuedSubmission?> TakeNextAsync(long now, CancellationToken ct)
    {
        using var writing = await dialect.EnterWriteAsync(ct);
        await using var connection = await dialect.OpenAsync(ct);
        await using var tx = await dialect.BeginWriteAsync(connection, ct);
        QueuedSubmission? taken = null;
        await using (var cmd = Command(connection, tx,
            // The states are written out, not parameters, so the partial index of the waiting rows serves.
            "UPDATE submissions SET state = 'running', started_at = @t WHERE id = " +
            "(SELECT id FROM submissions WHERE state = 'pending' ORDER BY id LIMIT 1" + dialect.SkipLocked + ") " +
            "RETURNING id, account_id, statistic, claimed, replay, submitted_at", ("t", now)))
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
        {
            if (await reader.ReadAsync(ct))
                taken = new QueuedSubmission(reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2), reader.GetInt64(3),
                    (byte[])reader.GetValue(4), reader.GetInt64(5));
        }
        await tx.CommitAsync(ct);
        return taken;
    }

    /// <summary>Puts back in the queue what a verifier took before <paramref name="takenBefore"/> and never decided.</summary>
    public async Task<int> RequeueStaleAsync(long takenBefore, CancellationToken ct)
    {
        using var writing = await dialect.EnterWriteAsync(ct);
        await using var connection = await dialect.OpenAsync(ct);
        return await Execute(connection, null,
            "UPDATE submissions SET state = 'pending', started_at = NULL WHERE state = 'running' AND started_at < @t", ct, ("t", takenBefore));
    }

    /// <summary>
    /// A verified game: the score and, when it is the player's best, its replay, in one transaction
    /// with the submission's end. False when the submission was no longer this verifier's (put back
    /// and decided elsewhere), and then nothing is written.
    /// </summary>
    public async Task<bool> AcceptAsync(QueuedSubmission submission, long now, CancellationToken ct)
    {
        long best;
        using (await dialect.EnterWriteAsync(ct))
        {
            await using var connection = await dialect.OpenAsync(ct);
            await using var tx = await dialect.BeginWriteAsync(connection, ct);
            if (!await EndAsync(connection, tx, submission.Id, SubmissionState.Accepted, null, keepReplay: false, now, ct)) return false;
            (best, _) = await WriteScoreAsync(connection, tx, submission.Statistic, submission.AccountId, submission.Claimed, now,
                (submission.Replay, submission.Id), ct);
            await tx.CommitAsync(ct);
        }
        if (index != null) await index.RecordAsync(submission.Statistic, submission.AccountId, best);
        return true;
    }

    /// <summary>A refused submission: its reason stays, its replay goes, no score is written.</summary>
    public async Task<bool> RefuseAsync(long submissionId, string reason, long now, CancellationToken ct)
    {
        using var writing = await dialect.EnterWriteAsync(ct);
        await using var connection = await dialect.OpenAsync(ct);
        await using var tx = await dialect.BeginWriteAsync(connection, ct);
        if (!await EndAsync(connection, tx, submissionId, SubmissionState.Refused, reason, keepReplay: false, now, ct)) return false;
        await tx.CommitAsync(ct);
        return true;
    }

    /// <summary>
    /// A submission that could not be proven here (a replay of another build): kept with its replay
    /// and reason, and its value written to <paramref name="unverifiedBoard"/> when that is given.
    /// </summary>
    public async Task<bool> KeepUnverifiedAsync(QueuedSubmission submission, string reason, string? unverifiedBoard, long now, CancellationToken ct)
    {
        long best = 0;
        using (await dialect.EnterWriteAsync(ct))
        {
            await using var connection = await dialect.OpenAsync(ct);
            await using var tx = await dialect.BeginWriteAsync(connection, ct);
            if (!await EndAsync(connection, tx, submission.Id, SubmissionState.Unverified, reason, keepReplay: true, now, ct)) return false;
            if (unverifiedBoard != null)
                (best, _) = await WriteScoreAsync(connection, tx, unverifiedBoard, submission.AccountId, submission.Claimed, now, null, ct);
            await tx.CommitAsync(ct);
        }
        if (unverifiedBoard != null && index != null) await index.RecordAsync(unverifiedBoard, submission.AccountId, best);
        return true;
    }

    private static async Task<bool> EndAsync(DbConnection connection, DbTransaction tx, long id, string state, string? reason, bool keepReplay,
        long now, CancellationToken ct) =>
        await Execute(connection, tx,
            "UPDATE submissions SET state = @st, reason = @why, decided_at = @t" + (keepReplay ? "" : ", replay = NULL") +
            " WHERE id = @id AND state = 'running'", ct,
            ("st", state), ("why", (object?)reason ?? DBNull.Value), ("t", now), ("id", id)) == 1;

    public async Task<SubmissionRecord?> ReadSubmissionAsync(long id, CancellationToken ct)
    {
        await using var connection = await dialect.OpenAsync(ct);
        await using var cmd = Command(connection, null,
            "SELECT id, account_id, statistic, claimed, state, reason FROM submissions WHERE id = @id", ("id", id));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new SubmissionRecord(reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2), reader.GetInt64(3), reader.GetString(4),
            reader.IsDBNull(5) ? null : reader.GetString(5));
    }

    /// <summary>How many submissions wait or are being verified now.</summary>
    public async Task<long> QueuedCountAsync(CancellationToken ct)
    {
        await using var connection = await dialect.OpenAsync(ct);
        return Convert.ToInt64(await Scalar(connection, null,
            "SELECT (SELECT COUNT(*) FROM submissions WHERE state = 'pending') + (SELECT COUNT(*) FROM submissions WHERE state = 'running')", ct));
    }

    /// <summary>The kept replay of the player's best on a board, if it is of the value on the board.</summary>
    public async Task<StoredReplay?> ReadReplayAsync(string statistic, long accountId, CancellationToken ct)
    {
        await using var connection = await dialect.OpenAsync(ct);
        await using var cmd = Command(connection, null,
            "SELECT b.value, b.replay, b.submission_id FROM best_replays b JOIN scores s ON s.statistic = b.statistic AND s.account_id = b.account_id " +
            "WHERE b.statistic = @s AND b.account_id = @a AND b.value = s.value", ("s", statistic), ("a", accountId));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        if (!await reader.ReadAsync(ct)) return null;
        return new StoredReplay(accountId, reader.GetInt64(0), (byte[])reader.GetValue(1), reader.GetInt64(2));
    }

    /// <summary>Forgets submissions decided before <paramref name="decidedBefore"/>.</summary>
    public async Task<int> DeleteDecidedAsync(long decidedBefore, CancellationToken ct)
    {
        using var writing = await dialect.EnterWriteAsync(ct);
        await using var connection = await dialect.OpenAsync(ct);
        return await Execute(connection, null, "DELETE FROM submissions WHERE decided_at IS NOT NULL AND decided_at < @t", ct, ("t", decidedBefore));
    }
}
