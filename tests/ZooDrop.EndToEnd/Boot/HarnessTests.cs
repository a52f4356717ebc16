/*
 * Checks the test harness itself: which build of the game it runs, which display it opens on, what
 * becomes of a test's folder, and whether a finished program's output is complete. The build and
 * display checks set up a tempting wrong answer, such as a newer build or the display the run was
 * started on, and assert that it is not taken. The folder checks run one passing and one failing
 * flow through TestFolder and look at the disk after Dispose. The tests share no fields, and those
 * that write to disk remove what they made, in a finally block or through the folder's own
 * disposal.
 */
using System.Diagnostics;
using System.Reflection;
using Platform.Testing;
using ZooDrop.EndToEnd.Harness;

namespace ZooDrop.EndToEnd.Boot;

/// <summary>
/// The harness runs the game it was built against, on a display of its own: neither a build lying
/// elsewhere under the bin folder nor the display the run was started on is ever used by chance.
/// </summary>
public class HarnessTests
{
    [Fact]
    public void The_game_run_is_the_referenced_build_of_this_configuration_even_beside_a_newer_build_of_another_kind()
    {
        var bin = Checkout.Path("src", "ZooDrop.Desktop", "bin");
        // Stands for a publish for another system made after the tests were built.
        var decoy = Path.Combine(bin, "harness-decoy-" + Guid.NewGuid().ToString("N"), "net10.0", "win-x64", "publish");
        // The decoy sits in the real bin folder, so the finally block must remove it even when an
        // assertion fails.
        Directory.CreateDirectory(decoy);
        try
        {
            File.WriteAllText(Path.Combine(decoy, "ZooDrop.dll"), "not a program for this system");
            // Five minutes ahead makes the decoy the newest ZooDrop.dll there, so a lookup that
            // picked by write time would return it.
            File.SetLastWriteTimeUtc(Path.Combine(decoy, "ZooDrop.dll"), DateTime.UtcNow.AddMinutes(5));

            var dll = GameProcess.GameDll();

            // Three steps up from publish pass win-x64 and net10.0 and reach the harness-decoy
            // folder, so nothing at any depth below it is accepted.
            Assert.False(dll.StartsWith(Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(decoy)))!, StringComparison.Ordinal), dll);
            var configuration = typeof(HarnessTests).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()!.Configuration;
            // The trailing separator makes the configuration a whole folder name: bin/Debug/
            // matches, while a sibling such as bin/Debug-old does not.
            Assert.StartsWith(Path.Combine(bin, configuration) + Path.DirectorySeparatorChar, dll, StringComparison.Ordinal);
            Assert.True(File.Exists(dll), dll);
            Assert.Equal("ZooDrop.dll", Path.GetFileName(dll));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(decoy)))!, recursive: true);
        }
    }

    [Theory]
    [InlineData(":0", null, TestDisplay.Choice.StartOwn)]      // a desktop's display is never taken
    [InlineData(null, null, TestDisplay.Choice.StartOwn)]
    [InlineData(":0", "", TestDisplay.Choice.StartOwn)]
    [InlineData(":0", ":7", TestDisplay.Choice.UseNamed)]      // named on purpose, as .ci/run does
    [InlineData(null, ":7", TestDisplay.Choice.UseNamed)]
    public void The_display_is_one_of_the_runs_own_unless_one_is_named_on_purpose(string? display, string? named, TestDisplay.Choice expected)
    {
        // The choice reads its variables through the function passed in, so the cases need no
        // change to this process's environment. A missing name gives null, and the third case
        // shows that an empty name counts as none.
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, [TestDisplay.Variable] = named };
        Assert.Equal(expected, TestDisplay.Choose(n => environment.GetValueOrDefault(n)));
    }

    [SkippableFact]
    public void The_game_opens_on_the_display_the_run_chose_and_not_on_the_one_it_was_started_on()
    {
        var why = GameProcess.WhyNoDisplay();
        Skip.If(why != null, why);
        using var game = GameProcess.Start(null, "--quit-after", "20");
        game.WaitForWindow(TimeSpan.FromSeconds(60));

        var named = Environment.GetEnvironmentVariable(TestDisplay.Variable);
        // Linux lists the environment a process was started with here, as NUL-separated NAME=value
        // entries. The range cuts off the prefix, and no DISPLAY entry leaves null, which fails
        // the comparison below.
        var gameDisplay = File.ReadAllText($"/proc/{game.Id}/environ").Split('\0')
            .FirstOrDefault(v => v.StartsWith("DISPLAY=", StringComparison.Ordinal))?["DISPLAY=".Length..];
        Assert.Equal(TestDisplay.Name, gameDisplay);
        // A display named on purpose may be the inherited one too, so the checks for a separate
        // display apply only without a name.
        if (!string.IsNullOrEmpty(named))
        {
            Assert.Equal(named, gameDisplay);
            return;
        }
        Assert.True(TestDisplay.Started);
        Assert.NotEqual(TestDisplay.Inherited, gameDisplay);
        // Where the run was started on a display, no window of the game is on it.
        if (!string.IsNullOrEmpty(TestDisplay.Inherited))
        {
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // With --all a window must match both the process id and the exact title.
            foreach (var a in new[] { "search", "--all", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^Zoo Drop$" }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = TestDisplay.Inherited;
            using var search = Process.Start(psi)!;
            var found = search.StandardOutput.ReadToEnd();
            search.WaitForExit();
            // The printed window ids decide, not the exit status, since xdotool also reports
            // failure when it finds nothing.
            Assert.True(string.IsNullOrWhiteSpace(found), $"the game's window is on {TestDisplay.Inherited}: {found}");
        }
    }

    [Fact]
    public void A_test_folder_goes_when_its_test_passed_though_a_library_threw_and_caught_on_the_way()
    {
        var folder = TestFolder.Create("zoodrop-e2e-harness-");
        File.WriteAllText(folder.File("capture-1.png"), "a picture");
        // A process asked whether it has exited once disposed throws, and the asker catches it.
        var process = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        process.WaitForExit();
        process.Dispose();
        try
        {
            // Throws InvalidOperationException because the disposed object no longer refers to a
            // process. Such a caught exception must not mark the folder as failed.
            _ = process.HasExited;
        }
        catch (InvalidOperationException)
        {
        }
        folder.Dispose();
        Assert.False(Directory.Exists(folder.Path), "the folder of a passing test stayed");
        Assert.Null(folder.KeptAt);
    }

    [Fact]
    public void A_failed_tests_folder_is_kept_with_its_newest_captures_under_the_results_and_not_left_in_the_temp_folder()
    {
        var folder = TestFolder.Create("zoodrop-e2e-harness-");
        File.WriteAllText(folder.File("zoodrop.log"), "the game's log");
        var start = DateTime.UtcNow.AddMinutes(-10);
        // Five more than are kept, so the oldest five, capture-00 to capture-04, must go.
        int all = TestFolder.CapturesKept + 5;
        for (int i = 0; i < all; i++)
        {
            File.WriteAllText(folder.File($"capture-{i:00}.png"), "a picture");
            // Explicit times one second apart give the captures a definite age order, however fast
            // the loop writes them.
            File.SetLastWriteTimeUtc(folder.File($"capture-{i:00}.png"), start.AddSeconds(i));
        }
        // An assertion that fails in the test's own flow marks its folders.
        try
        {
            Assert.Fail("a failing assertion");
        }
        catch (Xunit.Sdk.XunitException)
        {
        }
        folder.Dispose();
        try
        {
            Assert.False(Directory.Exists(folder.Path), "the failed test's folder stayed in the temp folder");
            var kept = Assert.IsType<string>(folder.KeptAt);
            Assert.Equal(Path.Combine(TestFolder.FailedFolder, Path.GetFileName(folder.Path)), kept);
            Assert.Equal("the game's log", File.ReadAllText(Path.Combine(kept, "zoodrop.log")));
            var captures = Directory.GetFiles(kept, "capture-*.png").Select(Path.GetFileName).Order().ToList();
            // Two-digit numbers make name order equal age order below 100 files. Were 20 kept, 25
            // would be written and 05 to 24 expected.
            Assert.Equal(Enumerable.Range(all - TestFolder.CapturesKept, TestFolder.CapturesKept).Select(i => $"capture-{i:00}.png"), captures);
        }
        finally
        {
            // This test passes, so the kept folder must not stay among the results of real
            // failures.
            if (folder.KeptAt != null) Directory.Delete(folder.KeptAt, recursive: true);
        }
    }

    [Fact]
    public void A_program_that_exited_has_all_it_printed_read_once_the_wait_for_its_exit_returns()
    {
        using var folder = TestFolder.Create("zoodrop-e2e-harness-");
        // Prints much, to both streams, and exits at once: the reading of it lags behind the exit.
        var script = folder.File("talker.sh");
        // The numbers come to about 289 kB, more than a default Linux pipe holds, so the script
        // can finish only while its output is being read, and the last part may still be unread
        // when it exits.
        File.WriteAllText(script, "#!/bin/sh\nseq 1 50000\necho 'the last line' >&2\nexit 3\n");
        // These bits are 755 in octal; the execute bit lets the script be started directly.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, (UnixFileMode)0b111_101_101);
        using var program = GameProcess.StartExecutable(script, folder.Path, null);
        Assert.True(program.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not exit");
        Assert.Equal(3, program.ExitCode);
        Assert.Contains("50000\n", program.Output.ReplaceLineEndings("\n"));
        Assert.Contains("the last line", program.Output);
    }
}
