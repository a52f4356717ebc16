using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Platform.Storage;

/// <summary>
/// The settings store on disk: the SQLite file "settings.db" in the data folder, one table
/// <c>settings(key TEXT PRIMARY KEY, type TEXT, value)</c> where type is "int", "float" or "string".
/// <para>
/// Reads are answered from an in-memory copy loaded when the store opens. Writes change that copy and
/// mark the key; <see cref="EndFrame"/> (called by the runtime at the end of every frame) and <see cref="Save"/>
/// write every marked key in one transaction, so a frame's changes reach the file together or not at
/// all. A frame that changed nothing costs a field test.
/// </para>
/// <para>
/// A settings file that SQLite reports as corrupt, that is not a database, or whose table has another
/// shape is moved aside as "settings.db.corrupt-&lt;UTC time&gt;" (with its -wal file) and a new one is
/// started, keeping whatever values could still be read; a line is logged. A file that cannot be opened
/// for another reason (locked, no permission, no disk) is left alone: the run goes on with the values
/// in memory only, and a line is logged. A row whose type is unknown or whose value does not fit its
/// type is skipped. Nothing here throws for bad data on disk.
/// </para>
/// Main thread only.
/// </summary>
public sealed class SqliteSettingsStore : ISettingsStore, IDisposable
{
    public const string FileName = "settings.db";

    // SQLite primary result codes that mean the file itself is broken or is not our database.
    private const int SqliteError = 1;      // at open: "no such table/column", a table of another shape
    private const int SqliteCorrupt = 11;
    private const int SqliteFormat = 24;
    private const int SqliteNotADb = 26;

    // Failed writes are retried, at most this many frames apart.
    private const int MaxRetryGap = 64;

    private readonly SettingsCache cache = new();
    private readonly HashSet<string> dirty = new(StringComparer.Ordinal);
    private bool deleteAllPending;

    private SqliteConnection? connection;
    private SqliteCommand? upsertCommand;
    private SqliteParameter? upsertKey, upsertType, upsertValue;
    private SqliteCommand? deleteCommand;
    private SqliteParameter? deleteKey;
    private SqliteCommand? deleteAllCommand;

    private int failedCommits;
    private int framesUntilRetry;
    private bool disposed;

    /// <summary>Opens (or creates) "settings.db" in <paramref name="dataFolder"/>, creating the folder when missing.</summary>
    public SqliteSettingsStore(string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        DataFolder = Path.GetFullPath(dataFolder);
        FilePath = Path.Combine(DataFolder, FileName);
        Open();
    }

    public string DataFolder { get; }

    public string FilePath { get; }

    /// <summary>False when the file could not be opened: values live in memory only for this run.</summary>
    public bool IsPersistent => connection != null;

    /// <summary>True while some change has not yet reached the file.</summary>
    public bool HasPendingChanges => deleteAllPending || dirty.Count > 0;

    public int GetInt(string key, int defaultValue = 0) => cache.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => cache.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => cache.GetString(key, defaultValue);

    public bool HasKey(string key) => cache.Contains(key);

    public void SetInt(string key, int value) => Set(key, SettingValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, SettingValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, SettingValue.Of(value));
    }

    public void DeleteKey(string key)
    {
        ThrowIfDisposed();
        if (cache.Remove(key))
        {
            dirty.Add(key);
        }
    }

    public void DeleteAll()
    {
        ThrowIfDisposed();
        cache.Clear();
        dirty.Clear();
        deleteAllPending = true;
    }

    /// <summary>
    /// The end of every frame: writes this frame's changes in one transaction. When a write
    /// fails (disk full, file locked) the changes stay pending and are tried again a few frames later.
    /// </summary>
    public void EndFrame()
    {
        if (disposed || !HasPendingChanges)
        {
            return;
        }
        if (framesUntilRetry > 0)
        {
            framesUntilRetry--;
            return;
        }
        Commit();
    }

    /// <summary>
    /// Writes the pending changes now and checkpoints the write-ahead log into the database file, which
    /// makes everything so far durable even against a power cut (see the pragmas in <see cref="OpenConnection"/>).
    /// </summary>
    public void Save()
    {
        if (disposed)
        {
            return;
        }
        if (Commit() && connection != null)
        {
            try
            {
                Execute(connection, "PRAGMA wal_checkpoint(PASSIVE)");
            }
            catch (SqliteException ex)
            {
                Log.Warning($"Settings checkpoint of {FilePath} failed: {ex.Message}");
            }
        }
    }

    /// <summary>Writes the pending changes and closes the file.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        Commit();
        disposed = true;
        CloseConnection();
    }

    private void Set(string key, SettingValue value)
    {
        ThrowIfDisposed();
        cache.Set(key, value);
        dirty.Add(key);
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    // ---- writing -------------------------------------------------------------------------------

    /// <summary>Writes the pending changes in one transaction; true when nothing is left pending.</summary>
    private bool Commit()
    {
        if (!HasPendingChanges)
        {
            return true;
        }
        if (connection == null)
        {
            // Memory-only run: there is nowhere to write.
            dirty.Clear();
            deleteAllPending = false;
            return true;
        }
        try
        {
            WritePending(connection);
        }
        catch (SqliteException ex) when (IsBrokenFile(ex, atOpen: false))
        {
            Log.Error($"Settings file {FilePath} became unreadable while writing ({ex.Message}).");
            return StartOverWithCache();
        }
        catch (SqliteException ex)
        {
            failedCommits++;
            framesUntilRetry = Math.Min(1 << Math.Min(failedCommits, 6), MaxRetryGap);
            if (failedCommits == 1)
            {
                Log.Warning($"Settings could not be written to {FilePath} ({ex.Message}); trying again.");
            }
            return false;
        }
        if (failedCommits > 0)
        {
            Log.Info($"Settings written to {FilePath} again after {failedCommits} failed tries.");
            failedCommits = 0;
        }
        framesUntilRetry = 0;
        dirty.Clear();
        deleteAllPending = false;
        return true;
    }

    private void WritePending(SqliteConnection c)
    {
        using var transaction = c.BeginTransaction();
        if (deleteAllPending)
        {
            deleteAllCommand!.Transaction = transaction;
            deleteAllCommand.ExecuteNonQuery();
        }
        foreach (var key in dirty)
        {
            if (cache.TryGet(key, out var value))
            {
                upsertKey!.Value = key;
                upsertType!.Value = SettingValue.TypeName(value.Kind);
                upsertValue!.Value = value.Kind switch
                {
                    SettingKind.Int => (long)value.Int,
                    // SQLite has no NaN (it would read back as NULL): NaN goes in as the text "NaN".
                    SettingKind.Float => float.IsNaN(value.Float) ? "NaN" : (double)value.Float,
                    _ => value.String!,
                };
                upsertCommand!.Transaction = transaction;
                upsertCommand.ExecuteNonQuery();
            }
            else
            {
                deleteKey!.Value = key;
                deleteCommand!.Transaction = transaction;
                deleteCommand.ExecuteNonQuery();
            }
        }
        transaction.Commit();
    }

    /// <summary>The file broke under us: move it aside and write everything we hold into a new one.</summary>
    private bool StartOverWithCache()
    {
        CloseConnection();
        if (!MoveBrokenFileAside())
        {
            return true;
        }
        try
        {
            connection = OpenConnection();
            dirty.Clear();
            dirty.UnionWith(cache.Keys);
            deleteAllPending = false;
            WritePending(connection);
            dirty.Clear();
            return true;
        }
        catch (SqliteException ex)
        {
            CloseConnection();
            Log.Error($"Settings file {FilePath} cannot be created ({ex.Message}); settings are kept in memory only this run.");
            dirty.Clear();
            return true;
        }
    }

    // ---- opening -------------------------------------------------------------------------------

    private void Open()
    {
        try
        {
            Directory.CreateDirectory(DataFolder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"Settings folder {DataFolder} cannot be created ({ex.Message}); settings are kept in memory only this run.");
            return;
        }

        bool loaded = false;
        try
        {
            connection = OpenConnection();
            Load(connection);
            loaded = true;
            // A damaged page need not stop the read above; quick_check reads every page.
            string check = Convert.ToString(Scalar(connection, "PRAGMA quick_check(1)"), CultureInfo.InvariantCulture) ?? "";
            if (check != "ok")
            {
                throw new InvalidDataException(check);
            }
            return;
        }
        catch (Exception ex) when (ex is InvalidDataException || (ex is SqliteException se && IsBrokenFile(se, atOpen: true)))
        {
            CloseConnection();
            if (!loaded)
            {
                cache.Clear();
            }
            Log.Warning($"Settings file {FilePath} is unreadable ({ex.Message}); starting a new one"
                + (cache.Count > 0 ? $" with the {cache.Count} values that could still be read." : " empty."));
        }
        catch (Exception ex)
        {
            // Locked, no permission, no disk, or anything unforeseen: leave the file as it is.
            CloseConnection();
            cache.Clear();
            Log.Error($"Settings file {FilePath} cannot be opened ({ex.Message}); settings are kept in memory only this run.");
            return;
        }

        StartOverWithCache();
    }

    /// <summary>Opens the file with the store's pragmas, creates the table when missing and prepares the write commands.</summary>
    private SqliteConnection OpenConnection()
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // No pool: Dispose really closes the file, so that it can be moved or reopened at once.
            Pooling = false,
            // Microsoft.Data.Sqlite waits this long (seconds) on a file locked by another process.
            DefaultTimeout = 1,
        };
        var c = new SqliteConnection(builder.ToString());
        try
        {
            c.Open();
            // WAL: a commit appends to settings.db-wal; a process killed at any point (even in the middle
            // of a commit or a checkpoint) leaves the last committed transaction readable and the file
            // intact, because an uncommitted tail of the log fails its checksums and is ignored.
            // synchronous=NORMAL with WAL: commits do not fsync. Every committed transaction survives the
            // process being killed (the data is in the OS page cache); only a power cut or an OS crash can
            // lose the last transactions, and even then the file is never corrupted. FULL would add an
            // fsync to every frame that changed a value (milliseconds on the main thread); Save() gives
            // power-cut durability when it is asked for, by checkpointing (which syncs under NORMAL).
            string mode = Convert.ToString(Scalar(c, "PRAGMA journal_mode=WAL"), CultureInfo.InvariantCulture) ?? "";
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                Log.Warning($"Settings file {FilePath} runs in journal mode {mode}, not WAL; still crash-safe, slower.");
            }
            Execute(c, "PRAGMA synchronous=NORMAL");
            Execute(c, "CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value)");
            Prepare(c);
            return c;
        }
        catch
        {
            DisposeCommands();
            c.Dispose();
            throw;
        }
    }

    private void Prepare(SqliteConnection c)
    {
        upsertCommand = c.CreateCommand();
        upsertCommand.CommandText = "INSERT OR REPLACE INTO settings (key, type, value) VALUES ($key, $type, $value)";
        upsertKey = upsertCommand.Parameters.Add("$key", SqliteType.Text);
        upsertType = upsertCommand.Parameters.Add("$type", SqliteType.Text);
        // No declared type: each value binds as what it is (INTEGER, REAL or TEXT).
        upsertValue = new SqliteParameter { ParameterName = "$value" };
        upsertCommand.Parameters.Add(upsertValue);

        deleteCommand = c.CreateCommand();
        deleteCommand.CommandText = "DELETE FROM settings WHERE key = $key";
        deleteKey = deleteCommand.Parameters.Add("$key", SqliteType.Text);

        deleteAllCommand = c.CreateCommand();
        deleteAllCommand.CommandText = "DELETE FROM settings";
    }

    private void Load(SqliteConnection c)
    {
        cache.Clear();
        int skipped = 0;
        string? firstSkipped = null;
        using (var command = c.CreateCommand())
        {
            command.CommandText = "SELECT key, type, value FROM settings";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                if (reader.IsDBNull(0) || reader.IsDBNull(1) || !TryDecode(reader.GetString(1), reader.GetValue(2), out var value))
                {
                    skipped++;
                    firstSkipped ??= reader.IsDBNull(0) ? "(none)" : reader.GetString(0);
                    continue;
                }
                cache.Set(reader.GetString(0), value);
            }
        }
        if (skipped > 0)
        {
            Log.Warning($"Settings file {FilePath}: skipped {skipped} value(s) of unknown type or bad value (first key: {firstSkipped}).");
        }
    }

    private static bool TryDecode(string type, object raw, out SettingValue value)
    {
        switch (type)
        {
            case "int" when raw is long l && l >= int.MinValue && l <= int.MaxValue:
                value = SettingValue.Of((int)l);
                return true;
            case "float" when raw is double d:
                value = SettingValue.Of((float)d);
                return true;
            case "float" when raw is long l:
                value = SettingValue.Of((float)l);
                return true;
            case "float" when raw is string s
                && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f):
                value = SettingValue.Of(f);
                return true;
            case "string" when raw is string s:
                value = SettingValue.Of(s);
                return true;
            default:
                value = default;
                return false;
        }
    }

    // ---- the broken file -------------------------------------------------------------------------

    private static bool IsBrokenFile(SqliteException ex, bool atOpen)
    {
        int code = ex.SqliteErrorCode & 0xFF;
        return code is SqliteCorrupt or SqliteNotADb or SqliteFormat || (atOpen && code == SqliteError);
    }

    /// <summary>
    /// Moves "settings.db" and its "-wal" (and "-journal") aside under one name and removes "-shm".
    /// The log must go along: a stale log next to a new database would be replayed into it.
    /// False (and memory-only) when the broken file cannot be moved.
    /// </summary>
    private bool MoveBrokenFileAside()
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = FilePath + ".corrupt-" + stamp;
        for (int n = 1; File.Exists(aside) || File.Exists(aside + "-wal"); n++)
        {
            aside = FilePath + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        try
        {
            if (File.Exists(FilePath))
            {
                File.Move(FilePath, aside);
            }
            foreach (var suffix in new[] { "-wal", "-journal" })
            {
                if (File.Exists(FilePath + suffix))
                {
                    File.Move(FilePath + suffix, aside + suffix);
                }
            }
            File.Delete(FilePath + "-shm");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings file {FilePath} cannot be moved aside ({ex.Message}); settings are kept in memory only this run.");
            return false;
        }
        Log.Warning($"Settings file {FilePath} moved aside to {aside}.");
        return true;
    }

    // ---- plumbing --------------------------------------------------------------------------------

    private void CloseConnection()
    {
        DisposeCommands();
        if (connection != null)
        {
            try
            {
                connection.Dispose();
            }
            catch (SqliteException ex)
            {
                Log.Warning($"Settings file {FilePath} did not close cleanly: {ex.Message}");
            }
            connection = null;
        }
    }

    private void DisposeCommands()
    {
        upsertCommand?.Dispose();
        deleteCommand?.Dispose();
        deleteAllCommand?.Dispose();
        upsertCommand = deleteCommand = deleteAllCommand = null;
        upsertKey = upsertType = upsertValue = deleteKey = null;
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
