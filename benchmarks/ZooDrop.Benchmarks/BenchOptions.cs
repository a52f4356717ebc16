using System.Globalization;

namespace ZooDrop.Benchmarks;

/// <summary>
/// The benchmark's command line: which parts to run (physics, frame, startup, footprint; all by
/// default), <c>--runs N</c> for the runs of each started program, and <c>--game DLL</c> to measure
/// another build of the game (an older one, for a before and after).
/// </summary>
public sealed class BenchOptions
{
    public HashSet<string> Parts { get; } = new(StringComparer.OrdinalIgnoreCase);
    public int Runs { get; private set; } = 5;
    public int PlayRuns { get; private set; } = 3;
    /// <summary>The game to start; null until <see cref="PrepareGame"/> has published it.</summary>
    public string? GameDll { get; private set; }

    /// <summary>Where the game came from, for the printed tables.</summary>
    public string GameSource { get; private set; } = "";

    public bool Wants(string part) => Parts.Count == 0 || Parts.Contains(part);

    public static BenchOptions Parse(string[] args)
    {
        var o = new BenchOptions();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--runs": o.Runs = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture)); break;
                case "--play-runs": o.PlayRuns = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture)); break;
                case "--game":
                    o.GameDll = Path.GetFullPath(args[++i]);
                    o.GameSource = $"the build at {o.GameDll}";
                    break;
                default: o.Parts.Add(args[i]); break;
            }
        }
        return o;
    }

    /// <summary>
    /// Publishes the game as a player gets it (Release, ReadyToRun, for this machine) into the
    /// folder, unless a game was named on the command line. Falls back to the build output beside
    /// the benchmark when publishing fails, and says so.
    /// </summary>
    public void PrepareGame(TextWriter output, string folder)
    {
        if (GameDll != null) return;
        var project = FindRepoFile(Path.Combine("src", "ZooDrop", "ZooDrop.csproj"));
        if (project != null)
        {
            var rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
            var info = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "publish", project, "-c", "Release", "-r", rid, "-o", folder, "--nologo", "-v", "q" }) info.ArgumentList.Add(a);
            output.WriteLine($"(publishing the game: dotnet publish src/ZooDrop -c Release -r {rid})");
            using var p = System.Diagnostics.Process.Start(info)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            var dll = Path.Combine(folder, "ZooDrop.dll");
            if (p.ExitCode == 0 && File.Exists(dll))
            {
                GameDll = dll;
                GameSource = $"published (Release, ReadyToRun, {rid})";
                return;
            }
            output.WriteLine($"(publishing failed: {stdout.Result}{stderr.Result})");
        }
        GameDll = Path.Combine(AppContext.BaseDirectory, "ZooDrop.dll");
        GameSource = "the build output beside the benchmark (not ReadyToRun)";
    }

    private static string? FindRepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(Path.Combine(dir.FullName, "ZooDrop.slnx")) && File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
