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
/// a worse game never pushes a player down the board. Ties go to the value reached first.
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

    public void SubmitScore(string statisticName, int value, Action onSuccess, Action<RankingError> onError)
    {
        Record($"SubmitScore {statisticName} {value.ToString(CultureInfo.InvariantCulture)}");
        var player = session;
        Call(_ => onSuccess(), onError, () =>
        {
            if (player == null) return NotLoggedIn<bool>();
            if (!IsValidStatistic(statisticName)) return Fail<bool>(RankingErrorKind.InvalidArgument, "The statistic name is empty or too long.");
            Execute(Db(), """
                INSERT INTO statistics (player_id, name, value, reached) VALUES ($id, $name, $value, $now)
                ON CONFLICT (player_id, name) DO UPDATE SET
                    reached = CASE WHEN excluded.value > value THEN excluded.reached ELSE reached END,
                    value = max(value, excluded.value)
                """, ("$id", player), ("$name", statisticName), ("$value", value), ("$now", Now()));
            return (true, null);
        });
    }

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
                SELECT s.player_id, coalesce(a.display_name, ''), s.value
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
                    rows.Add(new LeaderboardEntry(reader.GetString(0), reader.GetString(1), startPosition + rows.Count, reader.GetInt32(2)));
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
