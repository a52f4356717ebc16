using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Platform.Storage;

/// <summary>
/// The settings store on disk: the SQLite file "settings.db" in the data folder, one table
/// <c>settings(key TEXT PRIMARY KEY, type TEXT, value)</c> where type is "int", "float" or "string".
/// <para>
/// Reads are answered from an in-memory copy loaded when the store opens. Writes change that copy and
/// mark the key; <see cref="EndFrame"/> (called by the runtime at the end of every frame) and <see cref="Save"/>
/// write every marked key in one transaction, so a frame's changes reach the file together or not at
/// all. A frame that changed nothing costs a field test. Taking the file's locks waits at most a few
/// milliseconds: a file locked by someone else costs a failed try, and the changes are tried again a
/// few frames later, never a stalled frame.
/// </para>
/// <para>
/// <see cref="Status"/> says what the store can do. A file or folder that cannot be written is read
/// without touching it (no "-wal" or "-shm" is made beside it) and the run's changes stay in memory:
/// <see cref="StoreState.ReadOnly"/>. A file locked by another program cannot be read:
/// <see cref="StoreState.Unreadable"/>; the store tries again every half second and, once it reads,
/// the stored values replace whatever was set meanwhile, so that nothing it could not read is
/// written over. Commits that keep failing for a while also count as read-only until one succeeds.
/// </para>
/// <para>
/// A settings file that SQLite reports as corrupt, that is not a database, or whose table has another
/// shape is moved aside as "settings.db.corrupt-&lt;UTC time&gt;" (with its -wal file) and a new one is
/// started, keeping whatever values could still be read; a line is logged. A row whose type is unknown
/// or whose value does not fit its type is skipped. Nothing here throws for bad data on disk.
/// </para>
/// Main thread only.
/// </summary>
public sealed class SqliteSettingsStore : ISettingsStore, IDisposable
{
    public const string FileName = "settings.db";

    // Player-facing reasons of the status.
    public const string FolderReadOnlyReason = "the data folder is read-only";
    public const string FileReadOnlyReason = "the settings file is read-only";
    public const string InUseReason = "the settings file is in use by another program";
    public const string CannotOpenReason = "the settings file cannot be opened";
    public const string CannotWriteReason = "the settings file cannot be written";
    public const string FolderMissingReason = "the data folder cannot be created";

    // SQLite primary result codes.
    private const int SqliteOk = 0;
    private const int SqliteError = 1;      // at open: "no such table/column", a table of another shape
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteReadOnly = 8;
    private const int SqliteCorrupt = 11;
    private const int SqliteFull = 13;
    private const int SqliteFormat = 24;
    private const int SqliteNotADb = 26;

    // Failed writes are retried, at most this many frames apart.
    private const int MaxRetryGap = 64;

    // How long one try waits for a lock held by someone else: at start, and on a frame.
    private const int StartBusyMilliseconds = 100;
    private const int FrameBusyMilliseconds = 3;

    // A file that could not be read is tried again this often.
    private const int ReopenMilliseconds = 500;

    // Commits failing for this long make the status read-only until one succeeds.
    private const int FailingCommitsMilliseconds = 2000;

    private readonly SettingsCache cache = new();
    private readonly HashSet<string> dirty = new(StringComparer.Ordinal);
    private bool deleteAllPending;

    private SqliteConnection? connection;
    private SqliteCommand? upsertCommand;
    private SqliteParameter? upsertKey, upsertType, upsertValue;
    private SqliteCommand? deleteCommand;
    private SqliteParameter? deleteKey;
    private SqliteCommand? deleteAllCommand;
    private bool schemaReady;
    private bool valuesLoaded;

    private int failedCommits;
    private int framesUntilRetry;
    private long failingSince;
    private long nextOpenAt;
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

    /// <summary>False when no file is open for writing: values live in memory only for now.</summary>
    public bool IsPersistent => connection != null;

    /// <summary>Whether the stored values were read and whether changes reach the disk.</summary>
    public StoreStatus Status { get; private set; } = StoreStatus.Ok;

    /// <summary>True while some change has not yet reached the file.</summary>
    public bool HasPendingChanges => deleteAllPending || dirty.Count > 0;

    /// <summary>The writes tried and failed in a row so far (they are spaced out, not tried every frame).</summary>
    internal int FailedCommits => failedCommits;

    /// <summary>How long one write waits for a lock held elsewhere, as the open connection has it; 0 with none.</summary>
    internal long LockWaitMilliseconds =>
        connection == null ? 0 : Convert.ToInt64(Scalar(connection, "PRAGMA busy_timeout"), CultureInfo.InvariantCulture);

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
    /// While the file could not be read, tries to read it now and then.
    /// </summary>
    public void EndFrame()
    {
        if (disposed)
        {
            return;
        }
        if (Status.State == StoreState.Unreadable)
        {
            if (Environment.TickCount64 >= nextOpenAt)
            {
                Reopen();
            }
            return;
        }
        if (connection == null || !HasPendingChanges)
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
    /// makes everything so far durable even against a power cut (see the pragmas in <see cref="PrepareForWriting"/>).
    /// </summary>
    public void Save()
    {
        if (disposed)
        {
            return;
        }
        if (Commit() && connection != null)
        {
            int rc = raw.sqlite3_exec(connection.Handle, "PRAGMA wal_checkpoint(PASSIVE)");
            if (rc != SqliteOk)
            {
                Log.Warning($"Settings checkpoint of {FilePath} failed: {Message(rc)}");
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
        if (!Commit() || (connection == null && HasPendingChanges && Status.State != StoreState.Unreadable))
        {
            Log.Warning($"Settings: {dirty.Count} change(s) of this run could not be saved to {FilePath}.");
        }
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
            // Read-only or not read: there is nowhere to write, the changes stay in memory.
            return false;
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
            long now = Environment.TickCount64;
            if (failedCommits == 1)
            {
                failingSince = now;
                Log.Warning($"Settings could not be written to {FilePath} ({ex.Message}); trying again.");
            }
            else if (Status.State == StoreState.Ok && now - failingSince >= FailingCommitsMilliseconds)
            {
                Status = StoreStatus.ReadOnly(WriteFailureReason(ex.SqliteErrorCode));
                Log.Warning($"Settings still cannot be written to {FilePath} after {failedCommits} tries ({ex.Message}); still trying.");
            }
            return false;
        }
        if (failedCommits > 0)
        {
            Log.Info($"Settings written to {FilePath} again after {failedCommits} failed tries.");
            failedCommits = 0;
            Status = StoreStatus.Ok;
        }
        framesUntilRetry = 0;
        dirty.Clear();
        deleteAllPending = false;
        return true;
    }

    private static string WriteFailureReason(int code) => (code & 0xFF) switch
    {
        SqliteBusy or SqliteLocked => InUseReason,
        SqliteReadOnly => FileReadOnlyReason,
        SqliteFull => "the disk is full",
        _ => CannotWriteReason,
    };

    private void WritePending(SqliteConnection c)
    {
        if (!schemaReady)
        {
            PrepareForWriting(c);
        }
        // Taken by hand rather than through the provider, whose own retries wait a second or more.
        Check(c, raw.sqlite3_exec(c.Handle, "BEGIN IMMEDIATE"));
        try
        {
            if (deleteAllPending)
            {
                deleteAllCommand!.ExecuteNonQuery();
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
                    upsertCommand!.ExecuteNonQuery();
                }
                else
                {
                    deleteKey!.Value = key;
                    deleteCommand!.ExecuteNonQuery();
                }
            }
            Check(c, raw.sqlite3_exec(c.Handle, "COMMIT"));
        }
        catch
        {
            raw.sqlite3_exec(c.Handle, "ROLLBACK");
            throw;
        }
    }

    /// <summary>The file broke under us: move it aside and write everything we hold into a new one.</summary>
    private bool StartOverWithCache()
    {
        CloseConnection();
        if (!MoveBrokenFileAside())
        {
            Status = StoreStatus.ReadOnly(CannotWriteReason);
            return false;
        }
        try
        {
            connection = Connect(FilePath, readOnly: false, FrameBusyMilliseconds);
            PrepareForWriting(connection);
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
            Status = StoreStatus.ReadOnly(CannotWriteReason);
            return false;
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
            Status = StoreStatus.ReadOnly(FolderMissingReason);
            return;
        }
        TryOpen(StartBusyMilliseconds);
    }

    /// <summary>Another try at a file that could not be read: the stored values replace whatever was set since.</summary>
    private void Reopen()
    {
        int dropped = dirty.Count + (deleteAllPending ? 1 : 0);
        TryOpen(FrameBusyMilliseconds);
        if (Status.State == StoreState.Unreadable)
        {
            return;
        }
        Log.Info($"Settings file {FilePath} read at last ({cache.Count} values)"
            + (dropped > 0 ? $"; {dropped} change(s) made before it could be read are dropped." : "."));
    }

    private void TryOpen(int busyMilliseconds)
    {
        bool wasUnreadable = Status.State == StoreState.Unreadable;
        long length = File.Exists(FilePath) ? new FileInfo(FilePath).Length : -1;
        string? readOnly = WhyReadOnly(length >= 0);
        if (readOnly != null)
        {
            OpenReadOnly(readOnly, length, busyMilliseconds);
            return;
        }

        try
        {
            connection = Connect(FilePath, readOnly: false, busyMilliseconds);
            ReadStoredValues(connection, length);
            // From here on every wait for the lock happens on a frame.
            raw.sqlite3_busy_timeout(connection.Handle, FrameBusyMilliseconds);
            Status = StoreStatus.Ok;
            dirty.Clear();
            deleteAllPending = false;
            try
            {
                PrepareForWriting(connection);
            }
            catch (SqliteException ex) when (IsInUse(ex))
            {
                // Read, but someone holds the write lock: the first commit sets the file up.
            }
            return;
        }
        catch (SqliteException ex) when (IsInUse(ex))
        {
            CloseConnection();
            BecomeUnreadable(ex, wasUnreadable);
            return;
        }
        catch (SqliteException ex) when (valuesLoaded && !IsBrokenFile(ex, atOpen: true))
        {
            // Read, but the file cannot be set up for writing (a read-only -wal or -shm beside it).
            CloseConnection();
            Status = StoreStatus.ReadOnly(CannotWriteReason);
            Log.Error($"Settings file {FilePath} was read but cannot be written ({ex.Message}); this run's changes will not be saved.");
            return;
        }
        catch (Exception ex) when (ex is InvalidDataException || (ex is SqliteException se && IsBrokenFile(se, atOpen: true)))
        {
            CloseConnection();
            if (!valuesLoaded)
            {
                cache.Clear();
            }
            Log.Warning($"Settings file {FilePath} is unreadable ({ex.Message}); starting a new one"
                + (cache.Count > 0 ? $" with the {cache.Count} values that could still be read." : " empty."));
        }
        catch (Exception ex)
        {
            // No permission, no disk, or anything unforeseen: leave the file as it is.
            CloseConnection();
            cache.Clear();
            Status = StoreStatus.ReadOnly(CannotOpenReason);
            Log.Error($"Settings file {FilePath} cannot be opened ({ex.Message}); settings are kept in memory only this run.");
            return;
        }

        Status = StoreStatus.Ok;
        StartOverWithCache();
    }

    private void BecomeUnreadable(SqliteException ex, bool wasUnreadable)
    {
        cache.Clear();
        Status = StoreStatus.Unreadable(InUseReason);
        nextOpenAt = Environment.TickCount64 + ReopenMilliseconds;
        if (!wasUnreadable)
        {
            Log.Error($"Settings file {FilePath} cannot be read now ({ex.Message}); trying again until it can.");
        }
    }

    /// <summary>
    /// Reads a store that cannot be written. The file is opened immutable (no lock, no "-wal" or
    /// "-shm" made beside it, which would keep the permissions of a read-only file after it is
    /// repaired), unless a log is already there with its index: then the log holds the last changes.
    /// </summary>
    private void OpenReadOnly(string reason, long length, int busyMilliseconds)
    {
        bool wasUnreadable = Status.State == StoreState.Unreadable;
        cache.Clear();
        dirty.Clear();
        deleteAllPending = false;
        if (length > 0)
        {
            bool withLog = File.Exists(FilePath + "-wal") && File.Exists(FilePath + "-shm");
            SqliteConnection? c = null;
            try
            {
                c = Connect(FilePath, readOnly: true, busyMilliseconds, immutable: !withLog);
                ReadStoredValues(c, length);
            }
            catch (SqliteException ex) when (IsInUse(ex))
            {
                c?.Dispose();
                BecomeUnreadable(ex, wasUnreadable);
                return;
            }
            catch (Exception ex) when (ex is SqliteException or InvalidDataException)
            {
                Log.Error($"Settings file {FilePath} cannot be read ({ex.Message}); {cache.Count} values could be.");
            }
            finally
            {
                c?.Dispose();
            }
        }
        Status = StoreStatus.ReadOnly(reason);
        Log.Error($"Settings in {FilePath}: {reason}; {cache.Count} stored values read, this run's changes will not be saved.");
    }

    /// <summary>Why the store cannot write here, or null when it can: the folder must take new files, the file writes.</summary>
    private string? WhyReadOnly(bool fileExists)
    {
        try
        {
            var probe = Path.Combine(DataFolder, $".settings-write-test-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return FolderReadOnlyReason;
        }
        if (fileExists)
        {
            try
            {
                using (new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, 1))
                {
                }
            }
            catch (UnauthorizedAccessException)
            {
                return FileReadOnlyReason;
            }
            catch (IOException)
            {
                // Held by someone else: SQLite's own locking tells whether it can be read.
            }
        }
        return null;
    }

    private SqliteConnection Connect(string path, bool readOnly, int busyMilliseconds, bool immutable = false)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = immutable ? new Uri(path).AbsoluteUri + "?immutable=1" : path,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            // No pool: Dispose really closes the file, so that it can be moved or reopened at once.
            Pooling = false,
        };
        var c = new SqliteConnection(builder.ToString());
        try
        {
            c.Open();
            raw.sqlite3_busy_timeout(c.Handle, busyMilliseconds);
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Loads every stored value under one read lock and checks the file (<see cref="valuesLoaded"/>
    /// once the values are in memory). Throws <see cref="InvalidDataException"/> for a file to be moved aside.
    /// </summary>
    private void ReadStoredValues(SqliteConnection c, long length)
    {
        // The read lock is taken by hand: the provider's own retries would wait a second or more.
        valuesLoaded = false;
        try
        {
            Check(c, raw.sqlite3_exec(c.Handle, "BEGIN; SELECT count(*) FROM sqlite_master"));
            string? table = Scalar(c, "SELECT sql FROM sqlite_master WHERE type = 'table' AND name = 'settings'") as string;
            if (table == null)
            {
                cache.Clear();
                if (length == 0)
                {
                    Log.Info($"Settings file {FilePath} is empty; a new one is started.");
                }
                else if (length > 0)
                {
                    Log.Warning($"Settings file {FilePath} has no settings table; it starts again with none.");
                }
            }
            else
            {
                bool shaped = HasOurShape(c);
                try
                {
                    Load(c);
                    valuesLoaded = true;
                }
                catch (SqliteException) when (!shaped)
                {
                    cache.Clear();
                }
                if (!shaped)
                {
                    throw new InvalidDataException("the settings table has another shape");
                }
            }
            // A damaged page need not stop the read above; quick_check reads every page.
            string check = Convert.ToString(Scalar(c, "PRAGMA quick_check(1)"), CultureInfo.InvariantCulture) ?? "";
            if (check != "ok")
            {
                throw new InvalidDataException(check);
            }
            valuesLoaded = true;
        }
        finally
        {
            raw.sqlite3_exec(c.Handle, "ROLLBACK");
        }
    }

    /// <summary>Key, type and value columns, the key the one primary key: else every write would add a row.</summary>
    private static bool HasOurShape(SqliteConnection c)
    {
        var columns = new Dictionary<string, long>(StringComparer.OrdinalIgnoreCase);
        using var command = c.CreateCommand();
        command.CommandText = "SELECT name, pk FROM pragma_table_info('settings')";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            columns[reader.GetString(0)] = reader.GetInt64(1);
        }
        return columns.Count == 3 && columns.TryGetValue("key", out long pk) && pk == 1
            && columns.ContainsKey("type") && columns.ContainsKey("value");
    }

    /// <summary>Sets the store's pragmas, creates the table when missing and prepares the write commands.</summary>
    private void PrepareForWriting(SqliteConnection c)
    {
        // WAL: a commit appends to settings.db-wal; a process killed at any point (even in the middle
        // of a commit or a checkpoint) leaves the last committed transaction readable and the file
        // intact, because an uncommitted tail of the log fails its checksums and is ignored.
        // synchronous=NORMAL with WAL: commits do not fsync. Every committed transaction survives the
        // process being killed (the data is in the OS page cache); only a power cut or an OS crash can
        // lose the last transactions, and even then the file is never corrupted. FULL would add an
        // fsync to every frame that changed a value (milliseconds on the main thread); Save() gives
        // power-cut durability when it is asked for, by checkpointing (which syncs under NORMAL).
        Check(c, raw.sqlite3_exec(c.Handle, "PRAGMA journal_mode=WAL"));
        string mode = Convert.ToString(Scalar(c, "PRAGMA journal_mode"), CultureInfo.InvariantCulture) ?? "";
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
        {
            Log.Warning($"Settings file {FilePath} runs in journal mode {mode}, not WAL; still crash-safe, slower.");
        }
        Check(c, raw.sqlite3_exec(c.Handle, "PRAGMA synchronous=NORMAL"));
        Check(c, raw.sqlite3_exec(c.Handle, "CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value)"));
        if (upsertCommand == null)
        {
            Prepare(c);
        }
        schemaReady = true;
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

    private static bool IsInUse(SqliteException ex) => (ex.SqliteErrorCode & 0xFF) is SqliteBusy or SqliteLocked;

    private static void Check(SqliteConnection c, int rc)
    {
        if (rc != SqliteOk)
        {
            throw new SqliteException(raw.sqlite3_errmsg(c.Handle).utf8_to_string(), rc, raw.sqlite3_extended_errcode(c.Handle));
        }
    }

    private string Message(int rc) => connection == null ? rc.ToString(CultureInfo.InvariantCulture) : raw.sqlite3_errmsg(connection.Handle).utf8_to_string();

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
        schemaReady = false;
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
