/*
 * Checks SqliteSettingsStore against real files on disk. xUnit builds a new instance of the class
 * per test, so a test starts with its own scratch folder and its own log listener. The usual path
 * is to open a store, set values, commit them with EndFrame, Save or Dispose, and then look at the
 * result from outside, through a raw RawDb connection or a second store on the same folder. The
 * recovery tests first plant a damaged, foreign or unopenable file, then check what the store
 * keeps, moves aside and logs.
 */
using Platform.Storage;
using Platform.Testing;

namespace Platform.Tests.Storage;

public sealed class SqliteSettingsStoreTests : IDisposable
{
    private readonly ScratchFolder folder = new();
    private readonly LogListener log;

    public SqliteSettingsStoreTests()
    {
        log = new LogListener(folder.Path);
    }

    /// <summary>
    /// The listener was built on the folder's path, so it is closed before the folder goes.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void Creates_the_missing_folder_and_a_wal_database_with_one_settings_table()
    {
        // Two missing levels, so creating just the last folder would not be enough.
        string nested = Path.Combine(folder.Path, "a", "b");
        using (var store = new SqliteSettingsStore(nested))
        {
            Assert.True(store.IsPersistent);
            Assert.Equal(Path.Combine(nested, "settings.db"), store.FilePath);
            store.SetInt("i", 1);
            // 1.5 is exact in binary, so widening the float to SQLite's 8-byte real still prints
            // as 1.5 below.
            store.SetFloat("f", 1.5f);
            store.SetString("s", "x");
            store.EndFrame();
        }
        using var c = RawDb.Open(Path.Combine(nested, "settings.db"));
        // WAL mode is recorded in the database file itself, so a new connection sees it after the
        // store has closed.
        Assert.Equal("wal", RawDb.Scalar(c, "PRAGMA journal_mode"));
        // All table names are joined into one string, so a second table would give
        // "settings,other" and fail.
        Assert.Equal("settings", RawDb.Scalar(c, "SELECT group_concat(name) FROM sqlite_master WHERE type = 'table'"));
        Assert.Equal("int|integer|1", Row(c, "i"));
        Assert.Equal("float|real|1.5", Row(c, "f"));
        Assert.Equal("string|text|x", Row(c, "s"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_value_is_on_disk_after_EndFrame_and_not_before()
    {
        using var store = new SqliteSettingsStore(folder.Path);
        // In WAL mode a reader can work beside the open store. Each query is its own read
        // transaction and so sees the latest commit.
        using var reader = RawDb.Open(folder.Db);
        store.SetInt("score", 10);
        store.SetString("name", "zoo");
        Assert.True(store.HasPendingChanges);
        // The count also shows that the table already exists before the first commit; without it
        // the query would throw.
        Assert.Equal(0L, RawDb.Scalar(reader, "SELECT count(*) FROM settings"));

        store.EndFrame();
        Assert.False(store.HasPendingChanges);
        // SQLite integers come back as boxed long, so the expected value must be 10L; a boxed int
        // would not be equal.
        Assert.Equal(10L, RawDb.Scalar(reader, "SELECT value FROM settings WHERE key = 'score'"));
        Assert.Equal("zoo", RawDb.Scalar(reader, "SELECT value FROM settings WHERE key = 'name'"));

        store.DeleteKey("score");
        store.EndFrame();
        Assert.Equal(0L, RawDb.Scalar(reader, "SELECT count(*) FROM settings WHERE key = 'score'"));

        // "name" is still stored here. The deletion and the later write go out in one commit, and
        // their order must hold: "name" disappears and "after" survives. Save commits without
        // waiting for EndFrame.
        store.DeleteAll();
        store.SetInt("after", 1);
        store.Save();
        Assert.Equal("after", RawDb.Scalar(reader, "SELECT group_concat(key) FROM settings"));
    }

    [Fact]
    public void Dispose_writes_pending_changes_and_closes_the_file()
    {
        var store = new SqliteSettingsStore(folder.Path);
        store.SetInt("a", 1);
        store.Dispose();
        // A second Dispose must do nothing. Afterwards reads still answer from memory and a write
        // throws, while EndFrame and Save return quietly, so a late frame does no harm.
        store.Dispose();
        Assert.Equal(1, store.GetInt("a"));
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("a", 2));
        store.EndFrame();
        store.Save();

        // Closed cleanly: the log was checkpointed and removed, the file can be moved.
        Assert.False(File.Exists(folder.Db + "-wal"));
        // On Windows this move fails while SQLite still has the file open. Moving it back lets the
        // reopened store find it.
        File.Move(folder.Db, folder.Db + ".moved");
        File.Move(folder.Db + ".moved", folder.Db);
        using var reopened = new SqliteSettingsStore(folder.Path);
        Assert.Equal(1, reopened.GetInt("a"));
    }

    [Fact]
    public void Reads_and_idle_frames_allocate_nothing()
    {
        using var store = new SqliteSettingsStore(folder.Path);
        store.SetInt("i", 1);
        store.SetFloat("f", 1f);
        store.SetString("s", "s");
        // Commits first, so that the measured frames have nothing to write.
        store.EndFrame();
        int sum = 0;
        // The counter covers the current thread alone, so tests running in parallel do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 0; n < 1000; n++)
        {
            // Each round adds 1 + 1 + 1 + 1, which makes 4000 after 1000 rounds and proves the
            // reads returned the stored values.
            sum += store.GetInt("i") + (int)store.GetFloat("f") + store.GetString("s").Length + (store.HasKey("s") ? 1 : 0);
            store.EndFrame();
        }
        // Taken before the asserts, whose own allocations would otherwise count.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(4000, sum);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_write_that_fails_stays_pending_and_is_retried_a_few_frames_later()
    {
        using var store = new SqliteSettingsStore(folder.Path);
        store.SetInt("a", 1);
        store.EndFrame();

        using (var other = RawDb.Open(folder.Db))
        {
            // Another process holds the write lock: the frame's commit fails (after the store's
            // one-second wait) and its changes stay pending.
            RawDb.Execute(other, "BEGIN IMMEDIATE");
            store.SetInt("a", 2);
            store.EndFrame();
            Assert.True(store.HasPendingChanges);
            // Reads come from memory, so the game sees 2 while the file still holds 1.
            Assert.Equal(2, store.GetInt("a"));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("could not be written"));
            RawDb.Execute(other, "ROLLBACK");
        }

        int frames = 0;
        // A retry in the very first frame would end the loop with frames at 1, below the range
        // checked next. The cap of 100 ends the loop if no retry ever succeeds.
        while (store.HasPendingChanges && frames < 100)
        {
            store.EndFrame();
            frames++;
        }
        Assert.False(store.HasPendingChanges);
        Assert.InRange(frames, 2, 10); // not at once: the retry waits a couple of frames
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Info && l.Text.Contains("again after 1 failed"));
        using var reader = RawDb.Open(folder.Db);
        Assert.Equal(2L, RawDb.Scalar(reader, "SELECT value FROM settings WHERE key = 'a'"));
    }

    [Fact]
    public void A_file_that_is_not_a_database_is_moved_aside_and_the_store_starts_empty()
    {
        // The bytes run 3, 10, 17 and so on, which is not the header SQLite expects at the start
        // of a database.
        byte[] garbage = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7 + 3)).ToArray();
        File.WriteAllBytes(folder.Db, garbage);

        using (var store = new SqliteSettingsStore(folder.Path))
        {
            Assert.True(store.IsPersistent);
            Assert.False(store.HasKey("anything"));
            // No EndFrame follows, so it is Dispose that commits this value to the replacement
            // file.
            store.SetInt("fresh", 1);
        }

        string aside = Assert.Single(folder.CorruptCopies());
        // The copy must match byte for byte: the unreadable file is renamed, not repaired or
        // rewritten.
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        Assert.Equal("ok", RawDb.IntegrityCheck(folder.Db));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("unreadable"));
        Assert.Contains(log.Lines, l => l.Text.Contains("moved aside to " + aside));
        using var reopened = new SqliteSettingsStore(folder.Path);
        Assert.Equal(1, reopened.GetInt("fresh"));
    }

    [Fact]
    public void A_table_of_another_shape_is_moved_aside()
    {
        using (var c = RawDb.Open(folder.Db))
        {
            // A healthy database whose settings table lacks the key, type and value columns, so
            // the shape alone must cause the move.
            RawDb.Execute(c, "CREATE TABLE settings (name TEXT, data BLOB)");
            RawDb.Execute(c, "INSERT INTO settings VALUES ('a', x'00')");
        }
        using (var store = new SqliteSettingsStore(folder.Path))
        {
            // The old row is not carried over, although its name matches the key.
            Assert.False(store.HasKey("a"));
            store.SetString("a", "new");
        }
        Assert.Single(folder.CorruptCopies());
        using var reopened = new SqliteSettingsStore(folder.Path);
        Assert.Equal("new", reopened.GetString("a"));
    }

    [Fact]
    public void Rows_of_unknown_type_or_bad_value_are_skipped_and_the_rest_is_read()
    {
        using (var c = RawDb.Open(folder.Db))
        {
            // The value column has no declared type, so SQLite keeps what is inserted as it is:
            // 'five' stays text and 1.5 stays real. The type column allows NULL for the 'no-type'
            // row.
            RawDb.Execute(c, "CREATE TABLE settings (key TEXT PRIMARY KEY, type TEXT, value)");
            // Of these 14 rows 5 are readable and 9 are not. 4294967296 is 2 to the power of 32,
            // so cutting it down to 32 bits would silently give 0 instead of a skipped row.
            RawDb.Execute(c, """
                INSERT INTO settings VALUES
                  ('good-int', 'int', 5), ('good-float', 'float', 2.5), ('good-string', 'string', 'hi'),
                  ('float-as-int', 'float', 3), ('float-text', 'float', 'NaN'),
                  ('bool', 'bool', 1), ('no-type', NULL, 1), ('int-text', 'int', 'five'),
                  ('int-too-big', 'int', 4294967296), ('int-real', 'int', 1.5), ('string-int', 'string', 7),
                  ('float-bad', 'float', 'x'), ('blob', 'string', x'0102'), ('null', 'string', NULL)
                """);
        }
        using (var store = new SqliteSettingsStore(folder.Path))
        {
            Assert.Equal(5, store.GetInt("good-int"));
            Assert.Equal(2.5f, store.GetFloat("good-float"));
            Assert.Equal("hi", store.GetString("good-string"));
            Assert.Equal(3f, store.GetFloat("float-as-int"));
            // SQLite cannot hold NaN as a real and stores NULL instead, so the text form has to be
            // understood.
            Assert.True(float.IsNaN(store.GetFloat("float-text")));
            foreach (var key in new[] { "bool", "no-type", "int-text", "int-too-big", "int-real", "string-int", "float-bad", "blob", "null" })
            {
                // The key is passed as the message, so a failure names the row.
                Assert.False(store.HasKey(key), key);
            }
            store.SetInt("bool", 1); // a write replaces the skipped row
        }
        // Bad rows alone do not condemn the file: it stays in place and is not moved aside.
        Assert.Empty(folder.CorruptCopies());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("skipped 9 value(s)"));
        using var reopened = new SqliteSettingsStore(folder.Path);
        Assert.Equal(1, reopened.GetInt("bool"));
    }

    [Fact]
    public void Damaged_pages_are_found_and_the_readable_values_are_kept_when_possible()
    {
        using (var store = new SqliteSettingsStore(folder.Path))
        {
            for (int i = 0; i < 400; i++)
            {
                store.SetString("key" + i, new string('v', 200));
            }
        }
        // Read after Dispose, when the log has been merged and the main file holds all the values.
        byte[] bytes = File.ReadAllBytes(folder.Db);
        // 400 values of 200 characters need about 80,000 bytes, well over 8 pages of 4096. The
        // middle of the file therefore lies far from the first page with the header and schema.
        Assert.True(bytes.Length > 8 * 4096);
        // Scribble over the middle of the file: b-tree pages of the table.
        for (int i = bytes.Length / 2; i < bytes.Length / 2 + 3000; i++)
        {
            bytes[i] = (byte)(i * 31);
        }
        File.WriteAllBytes(folder.Db, bytes);

        using (var store = new SqliteSettingsStore(folder.Path))
        {
            Assert.True(store.IsPersistent);
            // Which of the 400 values survive depends on the pages hit, so the checks below rest
            // on a new write, the copy and the integrity of the new file.
            store.SetInt("after", 1);
        }
        Assert.Single(folder.CorruptCopies());
        Assert.Equal("ok", RawDb.IntegrityCheck(folder.Db));
        using var reopened = new SqliteSettingsStore(folder.Path);
        Assert.Equal(1, reopened.GetInt("after"));
    }

    [Fact]
    public void A_truncated_file_does_not_crash_the_store()
    {
        using (var store = new SqliteSettingsStore(folder.Path))
        {
            for (int i = 0; i < 300; i++)
            {
                store.SetString("key" + i, new string('v', 300));
            }
        }
        byte[] bytes = File.ReadAllBytes(folder.Db);
        // The first page survives, so the file still looks like a database, but its header counts
        // pages that are no longer there.
        File.WriteAllBytes(folder.Db, bytes[..(bytes.Length / 3)]);

        using (var store = new SqliteSettingsStore(folder.Path))
        {
            store.SetInt("after", 1);
        }
        Assert.Single(folder.CorruptCopies());
        Assert.Equal("ok", RawDb.IntegrityCheck(folder.Db));
    }

    [Fact]
    public void An_empty_file_is_a_new_database()
    {
        // SQLite takes a file of zero length as an empty database, so there is nothing to move
        // aside.
        File.WriteAllBytes(folder.Db, []);
        using (var store = new SqliteSettingsStore(folder.Path))
        {
            store.SetInt("a", 1);
        }
        Assert.Empty(folder.CorruptCopies());
        using var reopened = new SqliteSettingsStore(folder.Path);
        Assert.Equal(1, reopened.GetInt("a"));
    }

    [Fact]
    public void A_log_beside_a_broken_database_does_not_leak_into_the_new_one()
    {
        byte[] staleLog = Enumerable.Repeat((byte)0x33, 100).ToArray();
        File.WriteAllBytes(folder.Db, Enumerable.Repeat((byte)0x5A, 4096).ToArray());
        // SQLite looks for a write-ahead log under exactly this name, so a leftover could be taken
        // for the new database's log.
        File.WriteAllBytes(folder.Db + "-wal", staleLog);
        using (var store = new SqliteSettingsStore(folder.Path))
        {
            store.SetInt("a", 1);
            // Checked while the store is open, when the new database may have a log of its own.
            // The file's existence is therefore no failure; only the stale bytes are.
            store.EndFrame();
            // SQLite drops a log it cannot use when it closes the broken file; one it kept goes aside.
            Assert.False(File.Exists(folder.Db + "-wal") && File.ReadAllBytes(folder.Db + "-wal").AsSpan().SequenceEqual(staleLog));
        }
        // The old log may have been moved aside too, so copies ending in -wal are left out of the
        // count.
        Assert.Single(folder.CorruptCopies(), f => !f.EndsWith("-wal", StringComparison.Ordinal));
        Assert.Equal("ok", RawDb.IntegrityCheck(folder.Db));
        using var reopened = new SqliteSettingsStore(folder.Path);
        Assert.Equal(1, reopened.GetInt("a"));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_created_runs_in_memory_only()
    {
        // A file standing where a parent folder is needed blocks creation for any user, even one
        // whom permissions would not stop.
        string blocker = Path.Combine(folder.Path, "a-file");
        File.WriteAllText(blocker, "not a folder");
        using var store = new SqliteSettingsStore(Path.Combine(blocker, "data"));
        Assert.False(store.IsPersistent);
        store.SetInt("a", 1);
        // Without a file behind the store, both calls must still return without throwing.
        store.EndFrame();
        store.Save();
        Assert.Equal(1, store.GetInt("a"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("in memory only"));
    }

    [Fact]
    public void A_settings_path_that_cannot_be_opened_is_left_alone()
    {
        // A folder under the database's name cannot be opened as a file. That says nothing about
        // damaged content, so it must not be moved aside, and the file inside shows that it was
        // left alone.
        Directory.CreateDirectory(folder.Db);
        File.WriteAllText(Path.Combine(folder.Db, "keep.txt"), "mine");
        using (var store = new SqliteSettingsStore(folder.Path))
        {
            Assert.False(store.IsPersistent);
            store.SetInt("a", 1);
            store.EndFrame();
            Assert.Equal(1, store.GetInt("a"));
        }
        Assert.Empty(folder.CorruptCopies());
        Assert.Equal("mine", File.ReadAllText(Path.Combine(folder.Db, "keep.txt")));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("cannot be opened"));
    }

    /// <summary>
    /// Joins the type label, SQLite's actual storage class and the value, for example
    /// "int|integer|1", so one comparison covers all three. A missing key gives null, which fails
    /// the caller's comparison.
    /// </summary>
    private static string Row(Microsoft.Data.Sqlite.SqliteConnection c, string key) =>
        (string)RawDb.Scalar(c, "SELECT type || '|' || typeof(value) || '|' || value FROM settings WHERE key = $k", ("$k", key))!;
}
