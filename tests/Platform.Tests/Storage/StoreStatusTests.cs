using System.Diagnostics;
using Platform.Storage;
using Xunit.Abstractions;

namespace Platform.Tests.Storage;

/// <summary>
/// A store that cannot be written is read and says so; one that cannot be read says so, keeps trying
/// and never writes over what it could not read; a locked file never stalls a frame.
/// </summary>
public sealed class StoreStatusTests(ITestOutputHelper output) : IDisposable
{
    private const int Nobody = 65534;
    private readonly ScratchFolder folder = new();
    // The helper as the other user runs it: a copy it can read (see ReadableWriter).
    private ScratchFolder? writerCopy;

    public void Dispose()
    {
        // Files another user made, or a folder made read-only, must not outlive the test.
        Chmod(folder.Path, "u+rwx");
        folder.Dispose();
        writerCopy?.Dispose();
    }

    [Fact]
    public void A_file_locked_at_start_is_not_read_over_is_tried_again_and_read_once_free()
    {
        Seed(("scr", 120), ("coin", 7));
        var locker = LockForReading();

        var store = new SqliteSettingsStore(folder.Path);
        Assert.Equal(StoreState.Unreadable, store.Status.State);
        Assert.Equal(SqliteSettingsStore.InUseReason, store.Status.Reason);
        // What the game sets before the file can be read must not replace the stored values.
        store.SetInt("scr", 0);
        store.DeleteAll();
        store.SetInt("coin", 0);
        // Frames go on meanwhile, and the store tries the file again now and then (every half second).
        for (int i = 0; i < 40; i++)
        {
            store.EndFrame();
            Thread.Sleep(20);
        }
        Assert.Equal(StoreState.Unreadable, store.Status.State);

        Release(locker);
        WaitUntil(store, s => s.Status.State == StoreState.Ok);
        Assert.Equal(120, store.GetInt("scr"));
        Assert.Equal(7, store.GetInt("coin"));
        Assert.False(store.HasPendingChanges);

        // From then on it is a store like any other: this run's progress is saved over what it read.
        store.SetInt("coin", 8);
        store.Dispose();
        using var reopened = new SqliteSettingsStore(folder.Path);
        Assert.Equal(120, reopened.GetInt("scr"));
        Assert.Equal(8, reopened.GetInt("coin"));
    }

    [Fact]
    public void A_store_closed_before_it_could_read_leaves_the_file_as_it_was()
    {
        Seed(("scr", 120));
        var locker = LockForReading();
        using (var store = new SqliteSettingsStore(folder.Path))
        {
            store.SetInt("scr", 0);
            store.EndFrame();
            store.Save();
        }
        Release(locker);
        using var reopened = new SqliteSettingsStore(folder.Path);
        Assert.Equal(120, reopened.GetInt("scr"));
    }

    [Fact]
    public void A_write_lock_held_elsewhere_never_stalls_a_frame_and_no_write_is_lost()
    {
        using var store = new SqliteSettingsStore(folder.Path);
        store.SetInt("n", 0);
        store.EndFrame();
        long worst = 0, total = 0;
        var sw = new Stopwatch();
        using (var other = RawDb.Open(folder.Db))
        {
            RawDb.Execute(other, "BEGIN IMMEDIATE");
            for (int frame = 1; frame <= 300; frame++)
            {
                store.SetInt("n", frame);
                sw.Restart();
                store.EndFrame();
                worst = Math.Max(worst, sw.ElapsedMilliseconds);
                total += sw.ElapsedMilliseconds;
            }
            Assert.True(store.HasPendingChanges);
            // What a frame can lose to the lock is the tries times the wait of each, both counted
            // rather than timed: a busy machine stretches any time measured here. Each try waits a
            // few milliseconds, not the whole second a stall would; the tries are spaced out ever
            // further (2, 4, ... 64 frames), about nine in 300 frames instead of one a frame.
            Assert.InRange(store.LockWaitMilliseconds, 1, 10);
            Assert.InRange(store.FailedCommits, 5, 12);
            RawDb.Execute(other, "ROLLBACK");
        }
        output.WriteLine($"slowest frame while locked: {worst} ms, all 300: {total} ms");

        for (int i = 0; i < 200 && store.HasPendingChanges; i++)
        {
            store.EndFrame();
        }
        Assert.False(store.HasPendingChanges);
        using var reader = RawDb.Open(folder.Db);
        Assert.Equal(300L, RawDb.Scalar(reader, "SELECT value FROM settings WHERE key = 'n'"));
    }

    [Fact]
    public void Commits_that_keep_failing_say_progress_is_not_saved_until_one_succeeds()
    {
        using var store = new SqliteSettingsStore(folder.Path);
        using (var other = RawDb.Open(folder.Db))
        {
            RawDb.Execute(other, "BEGIN IMMEDIATE");
            var sw = Stopwatch.StartNew();
            while (store.Status.State == StoreState.Ok && sw.Elapsed < TimeSpan.FromSeconds(60))
            {
                store.SetInt("n", 1);
                store.EndFrame();
                Thread.Sleep(10);
            }
            Assert.Equal(StoreStatus.ReadOnly(SqliteSettingsStore.InUseReason), store.Status);
            // Not before two seconds of failing: a lock held for a moment is no reason to tell the player.
            Assert.True(sw.Elapsed.TotalSeconds >= 1.5, $"read-only after {sw.Elapsed.TotalSeconds:F2} s");
            RawDb.Execute(other, "ROLLBACK");
        }
        WaitUntil(store, s => !s.HasPendingChanges);
        Assert.Equal(StoreStatus.Ok, store.Status);
    }

    [SkippableFact]
    public void A_read_only_data_folder_is_read_and_left_untouched()
    {
        SkipWithoutSetpriv();
        Seed(("scr", 120));
        var before = Listing();
        // Not writable for the user the helper runs as.
        Chmod(folder.Path, "555");
        Chmod(folder.Db, "644");

        var lines = RunAsNobody("scr=130");
        Assert.Contains($"status ReadOnly {SqliteSettingsStore.FolderReadOnlyReason}", lines);
        Assert.Contains("read scr 120", lines);
        Assert.Contains("after ReadOnly", lines);
        Assert.Equal(before, Listing());
        using var reopened = new SqliteSettingsStore(folder.Path);
        Assert.Equal(120, reopened.GetInt("scr"));
    }

    [SkippableFact]
    public void A_read_only_settings_file_is_read_and_once_repaired_is_written_again()
    {
        SkipWithoutSetpriv();
        Seed(("scr", 120));
        Chmod(folder.Path, "777");
        Chown(folder.Db);
        Chmod(folder.Db, "444");

        var lines = RunAsNobody("scr=130");
        Assert.Contains($"status ReadOnly {SqliteSettingsStore.FileReadOnlyReason}", lines);
        Assert.Contains("read scr 120", lines);
        // Nothing beside it that would keep the file's read-only mode after the repair.
        Assert.False(File.Exists(folder.Db + "-wal"), "a -wal was made");
        Assert.False(File.Exists(folder.Db + "-shm"), "a -shm was made");

        Chmod(folder.Db, "644");
        lines = RunAsNobody("scr=140");
        Assert.Contains("status Ok", lines);
        Assert.Contains("read scr 120", lines);
        Assert.Contains("after Ok", lines);
        using var reopened = new SqliteSettingsStore(folder.Path);
        Assert.Equal(140, reopened.GetInt("scr"));
    }

    private void Seed(params (string Key, int Value)[] values)
    {
        using var store = new SqliteSettingsStore(folder.Path);
        foreach (var (key, value) in values)
        {
            store.SetInt(key, value);
        }
    }

    /// <summary>
    /// Another program holding the file so that it cannot even be read: a rollback journal and an
    /// exclusive write transaction (in WAL mode readers would still get in).
    /// </summary>
    private Microsoft.Data.Sqlite.SqliteConnection LockForReading()
    {
        var c = RawDb.Open(folder.Db);
        RawDb.Execute(c, "PRAGMA journal_mode=DELETE");
        RawDb.Execute(c, "BEGIN EXCLUSIVE");
        RawDb.Execute(c, "INSERT OR REPLACE INTO settings VALUES ('locker', 'int', 1)");
        return c;
    }

    private static void Release(Microsoft.Data.Sqlite.SqliteConnection locker)
    {
        RawDb.Execute(locker, "ROLLBACK");
        locker.Dispose();
    }

    private static void WaitUntil(SqliteSettingsStore store, Func<SqliteSettingsStore, bool> done)
    {
        var sw = Stopwatch.StartNew();
        while (!done(store))
        {
            // A generous bound: the store retries on a timer, and a busy machine runs these frames late.
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(60), "the store did not get there in a minute");
            store.EndFrame();
            Thread.Sleep(16);
        }
    }

    private string Listing() => string.Join("\n", Directory.GetFiles(folder.Path).Order(StringComparer.Ordinal)
        .Select(f => $"{Path.GetFileName(f)} {new FileInfo(f).Length} {File.GetLastWriteTimeUtc(f):O}"));

    private void SkipWithoutSetpriv()
    {
        if (Environment.UserName != "root") return;
        Skip.If(!File.Exists("/usr/bin/setpriv"), "running as root without setpriv: file permissions cannot be tested");
        var info = new ProcessStartInfo("setpriv", [$"--reuid={Nobody}", $"--regid={Nobody}", "--clear-groups", "test", "-r", ReadableWriter()])
        {
            UseShellExecute = false,
        };
        using var p = Process.Start(info)!;
        p.WaitForExit();
        Skip.If(p.ExitCode != 0, $"user {Nobody} cannot reach the temporary folder {Path.GetTempPath()}, so file permissions cannot be tested");
    }

    /// <summary>
    /// The helper's build output copied where every user can read it: the checkout itself may sit in a
    /// folder only its owner can enter (a clone in a fresh mktemp -d folder, as CI makes).
    /// </summary>
    private string ReadableWriter()
    {
        string dll = SettingsCrashTests.FindWriter();
        if (writerCopy == null)
        {
            writerCopy = new ScratchFolder("writer-");
            if (!OperatingSystem.IsWindows()) CopyReadable(Path.GetDirectoryName(dll)!, writerCopy.Path);
            // The scratch folders' shared parent, made by whichever test ran first.
            Chmod(Path.GetDirectoryName(writerCopy.Path)!, "a+rx");
        }
        return Path.Combine(writerCopy.Path, Path.GetFileName(dll));
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void CopyReadable(string from, string to)
    {
        const UnixFileMode all = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        Directory.CreateDirectory(to);
        File.SetUnixFileMode(to, all);
        foreach (var file in Directory.GetFiles(from))
        {
            string target = Path.Combine(to, Path.GetFileName(file));
            File.Copy(file, target);
            File.SetUnixFileMode(target, all);
        }
        foreach (var dir in Directory.GetDirectories(from))
        {
            CopyReadable(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }

    /// <summary>Runs the store's one-shot helper as a user the permissions apply to.</summary>
    private string[] RunAsNobody(params string[] sets)
    {
        // The other user must reach the folder: the temp parents are root's.
        Chmod(Path.GetDirectoryName(folder.Path)!, "a+rx");
        bool root = Environment.UserName == "root";
        var info = new ProcessStartInfo(root ? "setpriv" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (root)
        {
            foreach (var a in new[] { $"--reuid={Nobody}", $"--regid={Nobody}", "--clear-groups", "env", "HOME=/tmp", "dotnet" })
            {
                info.ArgumentList.Add(a);
            }
        }
        info.ArgumentList.Add(root ? ReadableWriter() : SettingsCrashTests.FindWriter());
        info.ArgumentList.Add("--once");
        info.ArgumentList.Add(folder.Path);
        foreach (var s in sets)
        {
            info.ArgumentList.Add(s);
        }
        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "the helper did not finish");
        output.WriteLine(stdout + stderr.Result);
        Assert.Equal(0, p.ExitCode);
        return stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    private static void Chmod(string path, string mode) => Tool("chmod", mode, path);

    private static void Chown(string path)
    {
        if (Environment.UserName == "root")
        {
            Tool("chown", $"{Nobody}:{Nobody}", path);
        }
    }

    private static void Tool(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        p.WaitForExit();
    }
}
