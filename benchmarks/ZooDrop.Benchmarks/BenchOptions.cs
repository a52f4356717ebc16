using System.Globalization;

namespace ZooDrop.Benchmarks;

/// <summary>
/// The benchmark's command line: which parts to run (physics, frame, startup, footprint, replay; all by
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

    /// <summary>Whether the command line asked for the usage text.</summary>
    public bool Help { get; private set; }

    /// <summary>The parts a command line may name.</summary>
    public static readonly string[] KnownParts = ["physics", "frame", "startup", "footprint", "replay"];

    /// <summary>The folder of recorded games the replay part plays again.</summary>
    public string? Replays { get; private set; }

    public const string Usage = """
        Usage: dotnet run -c Release --project benchmarks/ZooDrop.Benchmarks -- [PART...] [OPTIONS]

        Parts (all of them when none is named):
          physics      the play scene's physics step against the bare physics engine (headless)
          frame        a whole frame of the play scene (headless)
          startup      the game's start against an empty window (needs a display and xdotool)
          footprint    memory and idle CPU of the game against an empty window (needs a display)
          replay       recorded games played again headless: speed and file size (needs --replays DIR)

        Options:
          --runs N       starts of each program for startup and footprint (default 5)
          --play-runs N  minutes of play for footprint (default 3)
          --game DLL     measure this build of the game instead of a fresh Release publish
          --replays DIR  the recorded games (.zdr) for the replay part (tools/Bot --record DIR)
          -h, --help     print this text

        Helpers: empty-window [SECONDS] (the reference window), rest-loop [BODIES] [SECONDS] (for a profiler).
        """;

    /// <summary>Reads the command line; a word it does not know, or an option without its value, throws <see cref="UsageException"/>.</summary>
    public static BenchOptions Parse(string[] args)
    {
        var o = new BenchOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string Value(string option)
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{option} needs a value");
                return args[++i];
            }
            int Count(string option)
            {
                var text = Value(option);
                if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    throw new UsageException($"{option} takes a whole number of at least 1, not '{text}'");
                return n;
            }
            switch (args[i])
            {
                case "-h":
                case "--help":
                    o.Help = true;
                    break;
                case "--runs": o.Runs = Count("--runs"); break;
                case "--play-runs": o.PlayRuns = Count("--play-runs"); break;
                case "--replays": o.Replays = Path.GetFullPath(Value("--replays")); break;
                case "--game":
                    o.GameDll = Path.GetFullPath(Value("--game"));
                    o.GameSource = $"the build at {o.GameDll}";
                    break;
                default:
                    if (!KnownParts.Contains(args[i], StringComparer.OrdinalIgnoreCase))
                        throw new UsageException($"unknown part or option '{args[i]}'");
                    o.Parts.Add(args[i]);
                    break;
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
        var project = FindRepoFile(Path.Combine("src", "ZooDrop.Desktop", "ZooDrop.Desktop.csproj"));
        if (project != null)
        {
            var rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
            var info = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "publish", project, "-c", "Release", "-r", rid, "-o", folder, "--nologo", "-v", "q" }) info.ArgumentList.Add(a);
            output.WriteLine($"(publishing the game: dotnet publish src/ZooDrop.Desktop -c Release -r {rid})");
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

/// <summary>A command line the benchmark does not understand.</summary>
public sealed class UsageException(string message) : Exception(message);
