using System.Runtime.ExceptionServices;
using Microsoft.Data.Sqlite;

namespace ZooDrop.EndToEnd.Harness;

/// <summary>
/// A scratch folder for one test (a game's data folder, a server's files), removed with all it holds
/// when disposed: a game leaves some megabytes in it, and a day of runs filled /tmp with them. A test
/// that failed keeps what it holds (the log, the store and its newest captures) under the shots
/// folder's "failed" folder, with the run's other results, and nothing in /tmp.
/// </summary>
public sealed class TestFolder : IDisposable
{
    private static readonly List<TestFolder> Live = new();
    // Set in the flow of execution of the test that made the folder: an assertion that fails there marks it.
    private readonly AsyncLocal<bool> ours = new() { Value = true };
    private volatile bool failed;
    // A copy of a program holds nothing a failure needs looking at: it goes whatever the outcome.
    private bool copy;

    /// <summary>How many of its newest captures a failed test's folder keeps: a wait that timed out took hundreds.</summary>
    public const int CapturesKept = 20;

    /// <summary>Where the folders of failed tests are kept, each under its own name.</summary>
    public static string FailedFolder => System.IO.Path.Combine(Shots.Folder, "failed");

    /// <summary>Where this folder's files went when its test failed, or null.</summary>
    public string? KeptAt { get; private set; }

    static TestFolder()
    {
        AppDomain.CurrentDomain.FirstChanceException += OnException;
    }

    private TestFolder(string path)
    {
        Path = path;
        lock (Live) Live.Add(this);
    }

    public string Path { get; }

    public static TestFolder Create(string prefix = "zoodrop-e2e-") => new(Directory.CreateTempSubdirectory(prefix).FullName);

    /// <summary>
    /// A copy of a program's folder that every user can read and run: the build output may sit in a
    /// folder only its owner can enter (a clone in a fresh mktemp -d folder, as CI makes), out of reach
    /// of a game started as another user.
    /// </summary>
    public static TestFolder ReadableCopyOf(string source, string prefix)
    {
        var folder = Create(prefix);
        folder.copy = true;
        if (!OperatingSystem.IsWindows()) CopyReadable(source, folder.Path);
        return folder;
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void CopyReadable(string from, string to)
    {
        const UnixFileMode all = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        Directory.CreateDirectory(to);
        System.IO.File.SetUnixFileMode(to, all);
        foreach (var file in Directory.GetFiles(from))
        {
            var target = System.IO.Path.Combine(to, System.IO.Path.GetFileName(file));
            System.IO.File.Copy(file, target);
            System.IO.File.SetUnixFileMode(target, all);
        }
        foreach (var dir in Directory.GetDirectories(from)) CopyReadable(dir, System.IO.Path.Combine(to, System.IO.Path.GetFileName(dir)));
    }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Writes the given rows into the folder's settings store, as an earlier run of the game would have
    /// left them; a row already there takes the new value.
    /// </summary>
    public TestFolder Seed(params (string Key, string Type, object Value)[] rows)
    {
        using var db = new SqliteConnection($"Data Source={File("settings.db")};Pooling=False");
        db.Open();
        using (var create = db.CreateCommand())
        {
            create.CommandText = "CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value)";
            create.ExecuteNonQuery();
        }
        foreach (var (key, type, value) in rows)
        {
            using var insert = db.CreateCommand();
            insert.CommandText = "INSERT OR REPLACE INTO settings (key, type, value) VALUES ($k, $t, $v)";
            insert.Parameters.AddWithValue("$k", key);
            insert.Parameters.AddWithValue("$t", type);
            insert.Parameters.AddWithValue("$v", value);
            insert.ExecuteNonQuery();
        }
        return this;
    }

    public void Dispose()
    {
        lock (Live) Live.Remove(this);
        SqliteConnection.ClearAllPools();
        // Where the copy fails the folder stays where it is, for its test's message points there.
        if (failed && !copy && !Keep()) return;
        Remove(Path);
    }

    /// <summary>Copies what a failure needs looking at to <see cref="FailedFolder"/>, and says where.</summary>
    private bool Keep()
    {
        var target = System.IO.Path.Combine(FailedFolder, System.IO.Path.GetFileName(Path));
        try
        {
            var captures = Directory.EnumerateFiles(Path, "capture-*.png", SearchOption.AllDirectories)
                .Select(f => new FileInfo(f)).OrderByDescending(f => f.LastWriteTimeUtc).ToList();
            var dropped = captures.Skip(CapturesKept).Select(f => f.FullName).ToHashSet();
            CopyTree(Path, target, dropped);
            KeptAt = target;
            Console.Error.WriteLine($"A failed test keeps its folder {Path} as {target}" +
                (dropped.Count > 0 ? $" (its {CapturesKept} newest captures of {captures.Count})" : ""));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"A failed test keeps its folder {Path}: it could not be copied to {target}: {e.Message}");
            return false;
        }
    }

    private static void CopyTree(string from, string to, HashSet<string> skip)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            if (skip.Contains(file)) continue;
            System.IO.File.Copy(file, System.IO.Path.Combine(to, System.IO.Path.GetFileName(file)), overwrite: true);
        }
        foreach (var dir in Directory.GetDirectories(from)) CopyTree(dir, System.IO.Path.Combine(to, System.IO.Path.GetFileName(dir)), skip);
    }

    private static void Remove(string path)
    {
        try
        {
            // A test may have made it read-only or handed it to another user; the tests run as its owner or root.
            if (!OperatingSystem.IsWindows())
            {
                foreach (var dir in Directory.EnumerateDirectories(path, "*", SearchOption.AllDirectories).Prepend(path))
                    System.IO.File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            Directory.Delete(path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The test folder {path} could not be removed: {e.Message}");
        }
    }

    /// <summary>
    /// Marks the live folders of the flow an exception is thrown in as failed, when it is a failure: an
    /// assertion's, or one thrown by the tests' own code (a wait that timed out, a game that exited).
    /// Exceptions the libraries throw and catch themselves on the way (a disposed process asked
    /// whether it has exited) are no failure, and marked nothing.
    /// </summary>
    private static void OnException(object? sender, FirstChanceExceptionEventArgs e)
    {
        if (!IsFailure(e.Exception)) return;
        lock (Live)
        {
            foreach (var folder in Live)
            {
                if (folder.ours.Value) folder.failed = true;
            }
        }
    }

    internal static bool IsFailure(Exception e) =>
        e is Xunit.Sdk.XunitException || e.TargetSite?.Module.Assembly == typeof(TestFolder).Assembly;
}
