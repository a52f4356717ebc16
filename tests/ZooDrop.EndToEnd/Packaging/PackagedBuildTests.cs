using System.Diagnostics;
using System.Text.RegularExpressions;
using Platform.Testing;
using ZooDrop.EndToEnd.Harness;

namespace ZooDrop.EndToEnd.Packaging;

/// <summary>
/// The build a player downloads, unpacked into a clean folder: started without the SDK, it shows its
/// version and plays a game to its end under real X input. .ci/run packages the Linux build, unpacks it
/// and points <see cref="Variable"/> at the program inside.
/// </summary>
public class PackagedBuildTests
{
    public const string Variable = "ZOODROP_PACKAGED_GAME";

    private static string? WhyNot(bool needsDisplay)
    {
        var exe = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(exe))
            return $"{Variable} is not set: .ci/run sets it to the unpacked Linux build (tools/package.sh linux-x64)";
        if (!File.Exists(exe)) return $"{Variable} names {exe}, which does not exist";
        return needsDisplay ? GameProcess.WhyNoDisplay() : null;
    }

    private static string Executable => Environment.GetEnvironmentVariable(Variable)!;

    private static string RepoVersion()
    {
        var props = File.ReadAllText(Checkout.Path("Directory.Build.props"));
        return Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
    }

    [SkippableFact]
    public void The_unpacked_build_prints_the_repository_version()
    {
        var why = WhyNot(needsDisplay: false);
        Skip.If(why != null, why);
        var (code, output) = Tools.Run(Executable, "--version");
        Assert.Equal(0, code);
        Assert.Equal($"Zoo Drop {RepoVersion()}", output.Trim());
    }

    [SkippableFact]
    public void Without_a_display_the_unpacked_build_tells_the_player_what_to_do_and_names_no_developer_command()
    {
        var why = WhyNot(needsDisplay: false);
        Skip.If(why != null, why);
        using var folder = TestFolder.Create("zoodrop-e2e-packaged-nodisplay-");
        var psi = new ProcessStartInfo(Executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(folder.Path);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "the game did not exit without a display");
        Assert.Equal(1, p.ExitCode);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Zoo Drop needs a display", line, StringComparison.Ordinal);
        Assert.Contains("desktop", line, StringComparison.Ordinal);
        Assert.DoesNotContain("xvfb-run", line, StringComparison.Ordinal);
        Assert.DoesNotContain("dotnet", line, StringComparison.Ordinal);
        GC.KeepAlive(stdout);
    }

    [SkippableFact]
    public void The_unpacked_build_plays_a_game_to_its_end_under_real_X_input()
    {
        var why = WhyNot(needsDisplay: true);
        Skip.If(why != null, why);
        // A game near its end, as an earlier run left it: the tutorial done, every new animal's offer
        // already seen (one would stop the drops until answered), the pile a little under the lose line.
        using var folder = TestFolder.Create("zoodrop-e2e-packaged-")
            .Seed(("nao", "string", Boards.AllOffered), ("frp", "int", 1),
                ("dcf", "string", Boards.NearTheTop), ("csc", "int", 40));
        var dataDir = folder.Path;
        // No play-break ad within the drops: it would stop the game clock until someone closes it.
        File.WriteAllText(Path.Combine(dataDir, "remote-settings.json"), "{\"time_to_show_ad_break\": \"600\"}");
        using var game = GameProcess.StartExecutable(Executable, dataDir, null);
        game.WaitForWindow(TimeSpan.FromSeconds(60));
        game.WaitForMainMenu();
        game.StartPlay();
        game.WaitForLog("Restored the board: 12 animals, score 40", TimeSpan.FromSeconds(60));

        // Dropped at one spot again and again, the small animals roll into the pile's hollow and
        // merge there, and the pile grows until the game is lost: a dozen to two dozen drops.
        var sw = Stopwatch.StartNew();
        bool lost = false;
        for (int i = 0; !lost && i < 100 && sw.Elapsed < TimeSpan.FromMinutes(5); i++)
        {
            game.Click(0.5, 0.2);
            Thread.Sleep(1100); // the next animal comes after a second
            lost = game.Output.Contains("The game is lost at score", StringComparison.Ordinal);
            Assert.False(game.HasExited, game.Output);
        }
        Assert.True(lost, "the game did not end within a hundred drops:\n" + game.Output);
        Assert.Matches(@"Merged into level \d+: \+\d+", game.Output);

        // The log in the data folder starts its session with the version.
        using var file = new FileStream(Path.Combine(dataDir, "zoodrop.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var log = new StreamReader(file).ReadToEnd();
        Assert.Contains($"Zoo Drop {RepoVersion()} starting", log);
    }

    [SkippableFact]
    public void The_build_laid_out_as_a_macOS_bundle_draws_its_menu_from_the_bundles_resources()
    {
        var why = WhyNot(needsDisplay: true);
        Skip.If(why != null, why);
        // The Mac archive's layout, with this machine's program: the code in Contents/MacOS, the
        // art and fonts only in Contents/Resources, as tools/package.sh lays out Zoo Drop.app.
        using var folder = TestFolder.Create("zoodrop-e2e-bundle-");
        var contents = Path.Combine(folder.Path, "Zoo Drop.app", "Contents");
        var program = Path.Combine(contents, "MacOS");
        Copy(Path.GetDirectoryName(Executable)!, program);
        Directory.CreateDirectory(Path.Combine(contents, "Resources"));
        Directory.Move(Path.Combine(program, "assets"), Path.Combine(contents, "Resources", "assets"));
        var dataDir = Path.Combine(folder.Path, "data");
        Directory.CreateDirectory(dataDir);

        using var game = GameProcess.StartExecutable(Path.Combine(program, Path.GetFileName(Executable)), dataDir, null);
        game.WaitForWindow(TimeSpan.FromSeconds(60));
        game.WaitForMainMenu().Keep("bundle-main-menu", "packaging");
        Assert.DoesNotContain("assets", LogErrors(game.Output));
    }

    private static string LogErrors(string output) =>
        string.Join('\n', output.Split('\n').Where(l => l.Contains("[ERR]", StringComparison.Ordinal) || l.Contains("[WRN]", StringComparison.Ordinal)));

    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            File.Copy(file, target);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(target, File.GetUnixFileMode(file));
        }
    }
}
