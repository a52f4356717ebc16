using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Platform.Ranking;

/// <summary>
/// The game backend kept on this machine: accounts, display names and score statistics in the SQLite
/// file <see cref="FileName"/> in the data folder (or in memory, for tests). It behaves towards the
/// game as an online backend does: answers come through <see cref="MainThreadQueue"/> on a later frame
/// (<see cref="AnswerDelayFrames"/>), calls before a login fail, and it can be told to fail
/// (<see cref="Unreachable"/>, <see cref="FailNextCalls"/>) so every failure path can be played.
/// <para>
/// Each account keeps the highest value ever submitted to a statistic (<see cref="ScoreAggregation.Highest"/>):
/// a worse game never pushes a player down the board. Ties go to the value reached first. A value
/// sent with its game's replay keeps the replay beside the best it makes, so the best game can be
/// watched. With the game's rules plugged in (<see cref="Verifier"/>) such a value is played again on a
/// worker thread first and kept, marked verified, only when its game ends with it; the answer is the
/// verdict. Without them, or without a replay, it proves nothing and answers
/// <see cref="SubmissionState.Stored"/>.
/// </para>
/// <para>
/// The work of a call is done when its answer is delivered, on the main thread; the file is opened on
/// the first call. A file that cannot be opened makes every call answer
/// <see cref="RankingErrorKind.Unavailable"/> (and is tried again on the next call); a damaged file is
/// moved aside as "ranking.db.corrupt-&lt;UTC time&gt;" and a new one started.
/// </para>
/// </summary>
public sealed class EmbeddedRankingBackend : IRankingBackend
{
    public const string FileName = "ranking.db";

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADb = 26;

    private readonly string? path;
    private readonly MainThreadQueue answers;
    private readonly List<string> calls = new();
    private SqliteConnection? connection;
    private string? session;
    private bool disposed;
    private int answerDelayFrames = 1;

    /// <param name="path">The database file, or null to keep everything in memory.</param>
    /// <param name="answers">Where answers are posted; the runtime's <see cref="Runtime.MainThread"/>.</param>
    public EmbeddedRankingBackend(string? path, MainThreadQueue answers)
    {
        this.path = path == null ? null : Path.GetFullPath(path);
        this.answers = answers ?? throw new ArgumentNullException(nameof(answers));
    }

    public ScoreAggregation Aggregation => ScoreAggregation.Highest;

    /// <summary>Frames between a call and its answer, at least 1.</summary>
    public int AnswerDelayFrames
    {
        get => answerDelayFrames;
        set => answerDelayFrames = Math.Max(1, value);
    }

    /// <summary>While true every call answers <see cref="RankingErrorKind.Unavailable"/>, as with no network.</summary>
    public bool Unreachable { get; set; }

    /// <summary>This many of the next calls answer <see cref="RankingErrorKind.Unavailable"/>.</summary>
    public int FailNextCalls { get; set; }

    /// <summary>Every call received, as "Operation arguments", oldest first; what a test checks the game asked for.</summary>
    public IReadOnlyList<string> Calls => calls;

    public void LoginWithCustomId(string customId, bool createAccount, Action<RankingLogin> onSuccess, Action<RankingError> onError)
    {
        Record($"LoginWithCustomId {customId} {createAccount}");
        Call(onSuccess, onError, () =>
        {
            if (string.IsNullOrWhiteSpace(customId) || customId.Length > RankingLimits.MaxCustomIdLength)
            {
                return Fail<RankingLogin>(RankingErrorKind.InvalidArgument, "The custom id is empty or too long.");
            }
            var db = Db();
            var found = Scalar(db, "SELECT player_id FROM accounts WHERE custom_id = $custom", ("$custom", customId));
            if (found is string existing)
            {
                session = existing;
                return (new RankingLogin(existing, false), null);
            }
            if (!createAccount)
            {
                return Fail<RankingLogin>(RankingErrorKind.AccountNotFound, "No account has this custom id.");
            }
            var playerId = Convert.ToHexString(SecureRandom.GetBytes(8));
            Execute(db, "INSERT INTO accounts (player_id, custom_id, display_name, created) VALUES ($id, $custom, NULL, $now)",
                ("$id", playerId), ("$custom", customId), ("$now", Now()));
            session = playerId;
            return (new RankingLogin(playerId, true), null);
        });
    }

    public void UpdateDisplayName(string displayName, Action onSuccess, Action<RankingError> onError)
    {
        Record($"UpdateDisplayName {displayName}");
        var player = session;
        Call(_ => onSuccess(), onError, () =>
        {
            if (player == null) return NotLoggedIn<bool>();
            if (!IsValidName(displayName))
            {
                return Fail<bool>(RankingErrorKind.InvalidArgument,
                    $"A display name has 1 to {RankingLimits.MaxDisplayNameLength} characters and no control characters.");
            }
            Execute(Db(), "UPDATE accounts SET display_name = $name WHERE player_id = $id", ("$name", displayName), ("$id", player));
            return (true, null);
        });
    }

    public void SubmitScore(string statisticName, int value, Action onSuccess, Action<RankingError> onError) =>
        Submit(statisticName, value, null, _ => onSuccess(), onError);

    public void SubmitScore(string statisticName, int value, byte[]? replay, Action<SubmissionVerdict> onSuccess, Action<RankingError> onError)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onError);
        void Answer(SubmissionVerdict verdict)
        {
            VerdictArrived?.Invoke(verdict);
            onSuccess(verdict);
        }
        var verifier = Verifier;
        if (replay == null || verifier == null || disposed)
        {
            Submit(statisticName, value, replay, Answer, onError);
            return;
        }
        Record($"Verify {statisticName} {value.ToString(CultureInfo.InvariantCulture)}");
        // Played on a worker thread; the store is written on the main thread, as every call's work.
        Task.Run(() =>
        {
            SubmissionVerdict verdict;
            try
            {
                verdict = verifier.Verify(statisticName, value, replay);
            }
            catch (Exception e)
            {
                verdict = new SubmissionVerdict(statisticName, value, SubmissionState.Refused, "The replay could not be played: " + e.Message);
            }
            answers.Post(() =>
            {
                if (disposed) return;
                if (verdict.State == SubmissionState.Accepted) Submit(statisticName, value, replay, Answer, onError, verified: true);
                else Answer(verdict with { Statistic = statisticName, Value = value });
            });
        });
    }

    /// <summary>The game's rules, to verify a value that comes with its replay before it is kept; none: values are kept as sent.</summary>
    public IScoreVerifier? Verifier { get; set; }

    private void Submit(string statisticName, int value, byte[]? replay, Action<SubmissionVerdict> onSuccess, Action<RankingError> onError,
        bool verified = false)
    {
        Record($"SubmitScore {statisticName} {value.ToString(CultureInfo.InvariantCulture)}{(replay != null ? " replay" : "")}");
        var player = session;
        Call(onSuccess, onError, () =>
        {
            if (player == null) return NotLoggedIn<SubmissionVerdict>();
            if (!IsValidStatistic(statisticName)) return Fail<SubmissionVerdict>(RankingErrorKind.InvalidArgument, "The statistic name is empty or too long.");
            var db = Db();
            using var transaction = db.BeginTransaction();
            var before = Scalar(db, "SELECT value FROM statistics WHERE player_id = $id AND name = $name", ("$id", player), ("$name", statisticName));
            Execute(db, """
                INSERT INTO statistics (player_id, name, value, reached) VALUES ($id, $name, $value, $now)
                ON CONFLICT (player_id, name) DO UPDATE SET
                    reached = CASE WHEN excluded.value > value THEN excluded.reached ELSE reached END,
                    value = max(value, excluded.value)
                """, ("$id", player), ("$name", statisticName), ("$value", value), ("$now", Now()));
            // The replay goes with the best: a new best brings its own (or none), an equal one fills a gap.
            bool newBest = before is not long old || value > old;
            if (newBest && replay == null)
            {
                Execute(db, "DELETE FROM replays WHERE player_id = $id AND name = $name", ("$id", player), ("$name", statisticName));
            }
            else if (replay != null && (newBest || (before is long same && same == value)))
            {
                // A verified replay takes the place of an unverified one of the same value.
                Execute(db, newBest || verified
                        ? "INSERT OR REPLACE INTO replays (player_id, name, value, replay, verified) VALUES ($id, $name, $value, $replay, $verified)"
                        : "INSERT OR IGNORE INTO replays (player_id, name, value, replay, verified) VALUES ($id, $name, $value, $replay, $verified)",
                    ("$id", player), ("$name", statisticName), ("$value", value), ("$replay", replay), ("$verified", verified ? 1 : 0));
            }
            transaction.Commit();
            var best = Convert.ToInt64(Scalar(db, "SELECT value FROM statistics WHERE player_id = $id AND name = $name", ("$id", player), ("$name", statisticName)),
                CultureInfo.InvariantCulture);
            if (!verified) return (new SubmissionVerdict(statisticName, value, SubmissionState.Stored, Best: best), null);
            var above = Convert.ToInt64(Scalar(db, """
                SELECT count(*) FROM statistics o, statistics me WHERE me.player_id = $id AND me.name = $name AND o.name = me.name AND (o.value > me.value
                    OR (o.value = me.value AND (o.reached < me.reached OR (o.reached = me.reached AND o.player_id < me.player_id))))
                """, ("$id", player), ("$name", statisticName)), CultureInfo.InvariantCulture);
            return (new SubmissionVerdict(statisticName, value, SubmissionState.Accepted, Rank: above + 1, Best: best), null);
        });
    }

    public void GetSubmission(long submissionId, Action<SubmissionVerdict> onSuccess, Action<RankingError> onError)
    {
        Record($"GetSubmission {submissionId.ToString(CultureInfo.InvariantCulture)}");
        // Every submission is answered when it is made; none waits to be asked about.
        Call(onSuccess, onError, () => Fail<SubmissionVerdict>(RankingErrorKind.InvalidArgument, "This backend keeps no submissions waiting."));
    }

    public void GetPlayerEntry(string statisticName, Action<LeaderboardEntry?> onSuccess, Action<RankingError> onError)
    {
        Record($"GetPlayerEntry {statisticName}");
        var player = session;
        Call(onSuccess, onError, () =>
        {
            if (player == null) return NotLoggedIn<LeaderboardEntry?>();
            if (!IsValidStatistic(statisticName)) return Fail<LeaderboardEntry?>(RankingErrorKind.InvalidArgument, "The statistic name is empty or too long.");
            using var command = Db().CreateCommand();
            // Ranked as the board is read: by value, then who reached it first, then the id.
            command.CommandText = """
                SELECT me.value, coalesce(a.display_name, ''),
                       (SELECT count(*) FROM statistics o WHERE o.name = me.name AND (o.value > me.value
                            OR (o.value = me.value AND (o.reached < me.reached OR (o.reached = me.reached AND o.player_id < me.player_id))))),
                       EXISTS (SELECT 1 FROM replays r WHERE r.player_id = me.player_id AND r.name = me.name AND r.value = me.value),
                       EXISTS (SELECT 1 FROM replays r WHERE r.player_id = me.player_id AND r.name = me.name AND r.value = me.value AND r.verified = 1)
                FROM statistics me JOIN accounts a ON a.player_id = me.player_id
                WHERE me.name = $name AND me.player_id = $id
                """;
            command.Parameters.AddWithValue("$name", statisticName);
            command.Parameters.AddWithValue("$id", player);
            using var reader = command.ExecuteReader();
            if (!reader.Read()) return ((LeaderboardEntry?)null, null);
            return (new LeaderboardEntry(player, reader.GetString(1), reader.GetInt32(2), reader.GetInt32(0), reader.GetBoolean(4), reader.GetBoolean(3)), null);
        });
    }

    public void DownloadReplay(string statisticName, string playerId, Action<byte[]> onSuccess, Action<RankingError> onError)
    {
        Record($"DownloadReplay {statisticName} {playerId}");
        Call(onSuccess, onError, () =>
        {
            if (!IsValidStatistic(statisticName)) return Fail<byte[]>(RankingErrorKind.InvalidArgument, "The statistic name is empty or too long.");
            var replay = Scalar(Db(), """
                SELECT r.replay FROM replays r JOIN statistics s ON s.player_id = r.player_id AND s.name = r.name AND s.value = r.value
                WHERE r.player_id = $id AND r.name = $name
                """, ("$id", playerId), ("$name", statisticName));
            return replay is byte[] bytes ? (bytes, null) : Fail<byte[]>(RankingErrorKind.InvalidArgument, "No replay of that game is kept.");
        });
    }

    /// <summary>The build of the rules plugged in to verify with; null when none are: it verifies nothing.</summary>
    public string? VerifiesBuild => Verifier?.Build;

    public event Action<SubmissionVerdict>? VerdictArrived;

    public void GetLeaderboard(string statisticName, int startPosition, int maxResults,
        Action<IReadOnlyList<LeaderboardEntry>> onSuccess, Action<RankingError> onError)
    {
        Record($"GetLeaderboard {statisticName} {startPosition.ToString(CultureInfo.InvariantCulture)} {maxResults.ToString(CultureInfo.InvariantCulture)}");
        var player = session;
        Call(onSuccess, onError, () =>
        {
            if (player == null) return NotLoggedIn<IReadOnlyList<LeaderboardEntry>>();
            if (!IsValidStatistic(statisticName) || startPosition < 0 || maxResults < 1 || maxResults > RankingLimits.MaxPageSize)
            {
                return Fail<IReadOnlyList<LeaderboardEntry>>(RankingErrorKind.InvalidArgument,
                    $"A page starts at 0 or later and has 1 to {RankingLimits.MaxPageSize} rows.");
            }
            using var command = Db().CreateCommand();
            command.CommandText = """
                SELECT s.player_id, coalesce(a.display_name, ''), s.value,
                       EXISTS (SELECT 1 FROM replays r WHERE r.player_id = s.player_id AND r.name = s.name AND r.value = s.value),
                       EXISTS (SELECT 1 FROM replays r WHERE r.player_id = s.player_id AND r.name = s.name AND r.value = s.value AND r.verified = 1)
                FROM statistics s JOIN accounts a ON a.player_id = s.player_id
                WHERE s.name = $name
                ORDER BY s.value DESC, s.reached ASC, s.player_id ASC
                LIMIT $max OFFSET $start
                """;
            command.Parameters.AddWithValue("$name", statisticName);
            command.Parameters.AddWithValue("$max", maxResults);
            command.Parameters.AddWithValue("$start", startPosition);
            var rows = new List<LeaderboardEntry>();
            using (var reader = command.ExecuteReader())
            {
                while (reader.Read())
                {
                    rows.Add(new LeaderboardEntry(reader.GetString(0), reader.GetString(1), startPosition + rows.Count, reader.GetInt32(2),
                        reader.GetBoolean(4), reader.GetBoolean(3)));
                }
            }
            return (rows.AsReadOnly(), null);
        });
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        connection?.Dispose();
        connection = null;
    }

    private void Record(string call)
    {
        calls.Add(call);
    }

    /// <summary>Decides at call time whether the call is to fail, and does its work when its answer is due.</summary>
    private void Call<T>(Action<T> onSuccess, Action<RankingError> onError, Func<(T? Value, RankingError? Error)> work)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onError);
        RankingError? injected = null;
        if (disposed) return;
        if (Unreachable)
        {
            injected = new RankingError(RankingErrorKind.Unavailable, "The backend cannot be reached.");
        }
        else if (FailNextCalls > 0)
        {
            FailNextCalls--;
            injected = new RankingError(RankingErrorKind.Unavailable, "The backend cannot be reached.");
        }
        Later(answerDelayFrames, () =>
        {
            if (disposed) return;
            var (value, error) = injected != null ? (default, injected) : Run(work);
            if (error != null) onError(error);
            else onSuccess(value!);
        });
    }

    private void Later(int frames, Action answer)
    {
        if (frames <= 1) answers.Post(answer);
        else answers.Post(() => Later(frames - 1, answer));
    }

    private (T? Value, RankingError? Error) Run<T>(Func<(T? Value, RankingError? Error)> work)
    {
        try
        {
            return work();
        }
        catch (SqliteException e)
        {
            return (default, new RankingError(connection == null ? RankingErrorKind.Unavailable : RankingErrorKind.ServerError,
                $"The ranking store failed: {e.Message}"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (default, new RankingError(RankingErrorKind.Unavailable, $"The ranking store cannot be opened: {e.Message}"));
        }
    }

    private static (T? Value, RankingError? Error) Fail<T>(RankingErrorKind kind, string message) => (default, new RankingError(kind, message));

    private static (T? Value, RankingError? Error) NotLoggedIn<T>() =>
        Fail<T>(RankingErrorKind.NotLoggedIn, "Log in before this call.");

    private SqliteConnection Db()
    {
        if (connection != null) return connection;
        try
        {
            connection = Open();
        }
        catch (SqliteException e) when (path != null && e.SqliteErrorCode is SqliteCorrupt or SqliteNotADb)
        {
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssZ", CultureInfo.InvariantCulture);
            Log.Warning($"Ranking file {path} is damaged ({e.Message}); it is moved to {aside} and a new one is started.");
            File.Move(path, aside);
            foreach (var extra in new[] { "-wal", "-shm" })
            {
                if (File.Exists(path + extra)) File.Move(path + extra, aside + extra);
            }
            connection = Open();
        }
        return connection;
    }

    private SqliteConnection Open()
    {
        if (path != null) Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path ?? ":memory:",
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 1,
        };
        var c = new SqliteConnection(builder.ToString());
        try
        {
            c.Open();
            if (path != null)
            {
                Execute(c, "PRAGMA journal_mode=WAL");
                Execute(c, "PRAGMA synchronous=NORMAL");
            }
            Execute(c, """
                CREATE TABLE IF NOT EXISTS accounts (
                    player_id TEXT PRIMARY KEY NOT NULL,
                    custom_id TEXT NOT NULL UNIQUE,
                    display_name TEXT,
                    created INTEGER NOT NULL)
                """);
            Execute(c, """
                CREATE TABLE IF NOT EXISTS statistics (
                    player_id TEXT NOT NULL REFERENCES accounts (player_id),
                    name TEXT NOT NULL,
                    value INTEGER NOT NULL,
                    reached INTEGER NOT NULL,
                    PRIMARY KEY (player_id, name))
                """);
            Execute(c, "CREATE INDEX IF NOT EXISTS statistics_board ON statistics (name, value DESC, reached)");
            // The replay of each best, kept while it is the best (a row whose value is no longer the
            // best is not read, and is replaced by the next best's).
            Execute(c, """
                CREATE TABLE IF NOT EXISTS replays (
                    player_id TEXT NOT NULL REFERENCES accounts (player_id),
                    name TEXT NOT NULL,
                    value INTEGER NOT NULL,
                    replay BLOB NOT NULL,
                    PRIMARY KEY (player_id, name))
                """);
            // Whether the game's rules played the replay again and it ends with its value; a file
            // from before verification gains the column, its replays unverified.
            if (Convert.ToInt64(Scalar(c, "SELECT count(*) FROM pragma_table_info('replays') WHERE name = 'verified'"), CultureInfo.InvariantCulture) == 0)
                Execute(c, "ALTER TABLE replays ADD COLUMN verified INTEGER NOT NULL DEFAULT 0");
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    private static bool IsValidName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > RankingLimits.MaxDisplayNameLength) return false;
        foreach (char ch in name)
        {
            if (char.IsControl(ch)) return false;
        }
        return true;
    }

    private static bool IsValidStatistic(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.Length <= RankingLimits.MaxStatisticNameLength;

    // Ticks of the UTC clock: orders equal values by when they were reached.
    private static long Now() => DateTime.UtcNow.Ticks;

    private static void Execute(SqliteConnection c, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return command.ExecuteScalar();
    }
}
