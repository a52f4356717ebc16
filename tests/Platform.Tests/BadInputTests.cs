/*
 * Feeds the engine damaged or hostile-looking input and checks both the outcome and the message.
 * One theory runs a switch with a block for each named case, and xUnit makes a new instance, and
 * so a new scratch folder, for each. Cases on stored data first write the damage, through Seed or
 * plain file calls, then start a LogListener, and only then open the code under test, since the
 * warning may come while it opens. The last case runs the built bot as a process of its own.
 */
using System.Diagnostics;
using Platform.Desktop;
using Platform.Device;
using Platform.Storage;
using Platform.Tests.Storage;
using Serilog;
using Platform.Testing;

namespace Platform.Tests;

/// <summary>
/// The engine fed bad input: stored data of the wrong type or shape, broken files, outside text with
/// line breaks, leftovers of killed games, a bad command line. Each case must give a log line or a
/// clear refusal and never a quiet wrong result.
/// </summary>
public sealed class BadInputTests : IDisposable
{
    private readonly ScratchFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The names double as switch labels and must match them to the letter; a name without a block
    /// ends in the default branch and fails.
    /// </summary>
    public static TheoryData<string> Cases() =>
    [
        "a best score stored as a float",
        "a settings table without a primary key",
        "a zero-length settings file",
        "a settings file whose table was dropped",
        "a config.json that is a folder",
        "a config key holding a line break",
        "a log that rolls",
        "scratch folders of killed games",
        "a screenshot path that cannot be written",
        "the bot asked for help, and its warnings",
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_input_is_reported_and_handled(string name)
    {
        switch (name)
        {
            case "a best score stored as a float":
            {
                Seed("CREATE TABLE settings (key TEXT PRIMARY KEY, type TEXT, value); INSERT INTO settings VALUES ('scr', 'float', 120.0)");
                using var log = new LogListener("'scr' is stored as float");
                using var store = new SqliteSettingsStore(folder.Path);
                // Asked twice on purpose: the int read gives 0 each time but may warn only once,
                // and the float read must still return the stored 120.
                Assert.Equal(0, store.GetInt("scr"));
                Assert.Equal(0, store.GetInt("scr"));
                Assert.Equal(120f, store.GetFloat("scr"));
                // Once per key, not once per frame.
                Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("read as int"));
                break;
            }
            case "a settings table without a primary key":
            {
                // Without a primary key SQLite would accept a second 'coin' row, so a store that
                // relies on the key to replace a value would pile up rows.
                Seed("CREATE TABLE settings (key TEXT, type TEXT, value); INSERT INTO settings VALUES ('coin', 'int', 5)");
                using var log = new LogListener(folder.Path);
                using (var store = new SqliteSettingsStore(folder.Path))
                {
                    Assert.Equal(5, store.GetInt("coin"));
                    // Writes 6 to 10, each in a frame of its own, so the one row left must hold
                    // 10.
                    for (int frame = 0; frame < 5; frame++)
                    {
                        store.SetInt("coin", 6 + frame);
                        store.EndFrame();
                    }
                }
                // Read through a raw connection after the store is disposed, to see what is in the
                // file and not what the store remembers. SQLite integers come back as long, hence
                // 1L and 10L.
                using (var c = RawDb.Open(folder.Db))
                {
                    Assert.Equal(1L, RawDb.Scalar(c, "SELECT count(*) FROM settings WHERE key = 'coin'"));
                    Assert.Equal(10L, RawDb.Scalar(c, "SELECT value FROM settings WHERE key = 'coin'"));
                }
                Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("another shape"));
                break;
            }
            case "a zero-length settings file":
            {
                // SQLite takes a zero-length file for a new database and raises no error, so the
                // log line is the only sign that settings may have been lost.
                File.WriteAllBytes(folder.Db, []);
                using var log = new LogListener(folder.Path);
                using (var store = new SqliteSettingsStore(folder.Path))
                {
                    store.SetInt("a", 1);
                }
                Assert.Contains(log.Lines, l => l.Text.Contains("is empty"));
                using var reopened = new SqliteSettingsStore(folder.Path);
                Assert.Equal(1, reopened.GetInt("a"));
                break;
            }
            case "a settings file whose table was dropped":
            {
                // This first store makes the table and is disposed before the drop, so the file is
                // a valid database that only lacks its table.
                using (var store = new SqliteSettingsStore(folder.Path))
                {
                    store.SetInt("scr", 120);
                }
                Seed("DROP TABLE settings");
                using var log = new LogListener(folder.Path);
                using (var store = new SqliteSettingsStore(folder.Path))
                {
                    Assert.False(store.HasKey("scr"));
                    // Writing must work again after the loss, not only reading.
                    store.SetInt("scr", 1);
                }
                Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("no settings table"));
                break;
            }
            case "a config.json that is a folder":
            {
                // A folder under the file's name makes the read fail although the path exists;
                // Load must then fall back to the default values.
                Directory.CreateDirectory(Path.Combine(folder.Path, GameConfig.FileName));
                using var log = new LogListener(folder.Path);
                Assert.Equal(new GameConfig().FrameRate, GameConfig.Load(folder.Path).FrameRate);
                Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("is a folder"));
                break;
            }
            case "a config key holding a line break":
            {
                // A fresh token ties the captured line to this run, so Assert.Single is not upset
                // by other tests' logging.
                string token = "forged-" + Guid.NewGuid().ToString("N");
                using var log = new LogListener(token);
                // The doubled backslashes reach the JSON parser as escapes, so the parsed key
                // holds a real line feed, carriage return and U+2028. Printed raw, the text after
                // the break would look like a log entry of its own.
                GameConfig.Parse("{\"x\\n2026-01-01 00:00:00.000 [ERR] " + token + "\\r\\u2028\": 1}");
                var line = Log.Render(Assert.Single(log.Lines).Text, null);
                Assert.DoesNotContain('\n', line);
                Assert.DoesNotContain('\r', line);
                Assert.DoesNotContain('\u2028', line);
                Assert.Contains("'x\\n2026-01-01 00:00:00.000 [ERR] " + token + "\\r\\u2028'", line);
                // An exception's message is outside text too; only its stack trace gets lines of its own.
                var withException = Log.Render("failed", new InvalidOperationException("bad\n[ERR] " + token));
                Assert.StartsWith("failed InvalidOperationException: bad\\n[ERR] " + token, withException);
                // The exception was never thrown and has no stack trace, so the whole text must
                // stay on one line.
                Assert.DoesNotContain('\n', withException);
                break;
            }
            case "a log that rolls":
            {
                var path = Path.Combine(folder.Path, "zoodrop.log");
                // At most 300 bytes a file and two older files. The 40 lines come to about 1,590
                // bytes, more than the 900 that three files can hold, so the oldest must be
                // dropped. Both usings end before the files are read.
                using (var sink = new RollingLogFile(path, 300, 2, "{Message:l}{NewLine}"))
                using (var logger = new LoggerConfiguration().WriteTo.Sink(sink).CreateLogger())
                {
                    for (int i = 0; i < 40; i++) logger.Information("line {N} of the log, long enough to roll", i);
                }
                Assert.Equal(["zoodrop.1.log", "zoodrop.2.log", "zoodrop.log"],
                    Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
                Assert.EndsWith("line 39 of the log, long enough to roll", File.ReadAllText(path).TrimEnd());
                Assert.All(Directory.GetFiles(folder.Path), f => Assert.InRange(new FileInfo(f).Length, 1, 300));
                break;
            }
            case "scratch folders of killed games":
            {
                int dead = ExitedPid();
                // Only the first name belongs to a process that has ended. The next two are this
                // process and process 1, both running, and the last two do not end in a plain
                // number, so they must be left alone. The inner folder makes each one non-empty,
                // so the sweep has to delete recursively.
                var names = new[] { $"zoodrop-{dead}", $"zoodrop-{Environment.ProcessId}", "zoodrop-1", "zoodrop-e2e-x", "zoodrop-12ab" };
                foreach (var n in names) Directory.CreateDirectory(Path.Combine(folder.Path, n, "inside"));
                Assert.Equal(1, ScratchFolders.SweepStale(folder.Path, "zoodrop"));
                Assert.Equal(names.Skip(1).Order(StringComparer.Ordinal),
                    Directory.GetDirectories(folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
                break;
            }
            case "a screenshot path that cannot be written":
            {
                // The first path lies where no folder can be made, the second is itself a folder.
                // Both parse without error, so it is CheckScreenshotPath that must refuse them.
                foreach (var bad in new[] { "/proc/zoodrop-no/shot.png", folder.Path })
                {
                    var options = HostOptions.Parse(["--screenshot", bad, "--data-dir", folder.Path]);
                    Assert.Null(options.Error);
                    Assert.Contains("--screenshot", options.CheckScreenshotPath());
                    bool booted = false;
                    // Refused at start, before the display or the data folder is looked at.
                    Assert.Equal(2, DesktopHost.Run(Device.TestApp.Identity, options, _ => booted = true));
                    Assert.False(booted);
                }
                // The parent folder does not exist yet, which is allowed.
                var good = Path.Combine(folder.Path, "new", "shot.png");
                Assert.Null(HostOptions.Parse(["--screenshot", good]).CheckScreenshotPath());
                Assert.False(File.Exists(good), "the check left a file behind");
                break;
            }
            case "the bot asked for help, and its warnings":
            {
                var (code, stdout, stderr) = RunBot("--help");
                Assert.Equal(0, code);
                Assert.StartsWith("Usage: Bot", stdout);
                Assert.Equal("", stderr);

                (code, _, stderr) = RunBot("--gmaes", "3");
                Assert.Equal(2, code);
                Assert.Contains("Unknown option '--gmaes'", stderr);

                (code, stdout, stderr) = RunBot("--games", "1", "--workers", "1", "--seconds", "2");
                Assert.Equal(0, code);
                Assert.Contains("games 1", stdout);
                Assert.Contains("[WRN] Game 1 did not end within 2 simulated seconds.", stderr);
                break;
            }
            default:
                throw new ArgumentException(name);
        }
    }

    /// <summary>
    /// Runs the statements past the store, straight on the database file. The text is split at each
    /// semicolon, so a semicolon inside a quoted value would cut the statement in two.
    /// </summary>
    private void Seed(string sql)
    {
        using var c = RawDb.Open(folder.Db);
        foreach (var statement in sql.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            RawDb.Execute(c, statement);
        }
    }

    /// <summary>
    /// Gives the id of a process known to have ended, by running `true`, which exits at once, and
    /// waiting for it.
    /// </summary>
    private static int ExitedPid()
    {
        using var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
    }

    internal static (int Code, string Stdout, string Stderr) RunBot(params string[] args)
    {
        // Swaps the project folder within this test's own output path, so the bot comes from the
        // same build configuration and framework folder as the tests.
        string dll = AppContext.BaseDirectory.Replace(
            Path.Combine("tests", "Platform.Tests") + Path.DirectorySeparatorChar,
            Path.Combine("tools", "Bot") + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        dll = Path.Combine(dll, "Bot.dll");
        Assert.True(File.Exists(dll), "Bot.dll not found at " + dll + " (it is built with Platform.Tests)");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Stderr is read in the background while stdout is read to its end. Reading them in turn
        // could hang both processes once the bot filled the pipe nobody was reading.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the bot did not finish");
        return (p.ExitCode, stdout, stderr.Result);
    }
}
