using System.Diagnostics;
using System.Globalization;
using Platform.Storage;
using Xunit.Abstractions;

namespace Platform.Tests.Storage;

/// <summary>
/// Kills a child process that writes the settings store frame after frame (tests/SettingsCrashWriter)
/// at random moments, and checks after each kill that the file is intact, holds at least every frame
/// the child reported as committed, and holds whole frames only.
/// </summary>
public sealed class SettingsCrashTests(ITestOutputHelper output) : IDisposable
{
    private const int Rounds = 10;
    private readonly ScratchFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_killed_writer_never_loses_a_committed_frame_nor_corrupts_the_file()
    {
        string writer = FindWriter();
        var random = new Random(Environment.TickCount);
        int lastCounter = 0;
        int framesSeen = 0;

        for (int round = 0; round < Rounds; round++)
        {
            // Most rounds kill while frames are being written; every third counts from the launch, so
            // that the kill may also land while the child is starting or opening (recovering) the file.
            bool early = round % 3 == 2;
            int delay = early ? random.Next(40, 250) : random.Next(50, 401);

            var (started, reported) = RunAndKill(writer, early, delay);

            Assert.Equal("ok", RawDb.IntegrityCheck(folder.Db));
            using (var store = new SqliteSettingsStore(folder.Path))
            {
                int counter = store.GetInt("counter", 0);
                output.WriteLine($"round {round}: killed after {delay} ms{(early ? " from launch" : "")}; " +
                    $"started at {started?.ToString(CultureInfo.InvariantCulture) ?? "-"}, reported {reported}, file holds {counter}");

                if (started != null)
                {
                    Assert.Equal(lastCounter, started.Value);
                }
                Assert.True(counter >= reported, $"the file holds frame {counter}, the writer had committed {reported}");
                Assert.True(counter >= lastCounter, $"the counter went back from {lastCounter} to {counter}");
                CheckFrame(store, counter);
                framesSeen += counter - lastCounter;
                lastCounter = counter;
            }
            Assert.Empty(folder.CorruptCopies());
        }
        Assert.True(framesSeen > 100, $"only {framesSeen} frames were written in {Rounds} rounds");
    }

    /// <summary>The values the writer sets in frame <paramref name="n"/> (tests/SettingsCrashWriter/Program.cs).</summary>
    private static void CheckFrame(SqliteSettingsStore store, int n)
    {
        if (n == 0)
        {
            Assert.False(store.HasKey("text"));
            return;
        }
        string digits = n.ToString(CultureInfo.InvariantCulture);
        Assert.Equal("frame " + digits + " \u2713 \U0001F992", store.GetString("text"));
        Assert.Equal(digits, store.GetString("mirror"));
        Assert.Equal(n + 0.5f, store.GetFloat("half"));
        if (n % 3 == 0)
        {
            Assert.False(store.HasKey("toggle"));
        }
        else
        {
            Assert.Equal(n, store.GetInt("toggle"));
        }
        Assert.Equal(new string((char)('a' + n % 26), n * 37 % 3000), store.GetString("bulk"));
    }

    private (int? Started, int Reported) RunAndKill(string writer, bool countFromLaunch, int delayMs)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(writer);
        info.ArgumentList.Add(folder.Path);

        int? started = null;
        int reported = 0;
        using var startedSignal = new ManualResetEventSlim();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                return;
            }
            if (e.Data.StartsWith("start ", StringComparison.Ordinal))
            {
                started = int.Parse(e.Data.AsSpan(6), CultureInfo.InvariantCulture);
                startedSignal.Set();
            }
            else if (int.TryParse(e.Data, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            {
                Volatile.Write(ref reported, n);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                output.WriteLine("writer stderr: " + e.Data);
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        if (!countFromLaunch)
        {
            Assert.True(startedSignal.Wait(TimeSpan.FromSeconds(20)), "the writer did not start");
        }
        Thread.Sleep(delayMs);
        Assert.False(process.HasExited, "the writer stopped by itself");
        process.Kill(); // SIGKILL: no handler, no finally, no Dispose
        process.WaitForExit(); // also drains what the writer had printed before it died
        return (started, reported);
    }

    internal static string FindWriter()
    {
        // Beside this project's output in the same layout: tests/SettingsCrashWriter/bin/<config>/<tfm>/.
        string here = AppContext.BaseDirectory;
        string candidate = here.Replace(
            Path.DirectorySeparatorChar + "Platform.Tests" + Path.DirectorySeparatorChar,
            Path.DirectorySeparatorChar + "SettingsCrashWriter" + Path.DirectorySeparatorChar,
            StringComparison.Ordinal);
        string dll = Path.Combine(candidate, "SettingsCrashWriter.dll");
        Assert.True(File.Exists(dll), "SettingsCrashWriter.dll not found at " + dll + " (it is built with Platform.Tests)");
        return dll;
    }
}
