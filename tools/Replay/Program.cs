using System.Globalization;
using Replays;

namespace ZooDrop.ReplayTool;

/// <summary>
/// Checks and shows replay files (.zdr) headless.
/// <code>dotnet run -c Release --project tools/Replay -- verify FILE|FOLDER...</code>
/// plays each file again as fast as the machine allows with the game's own rules and prints its final
/// score, steps, board digest and drops and whether they match what the file claims; the exit code is
/// 1 when any file is refused or does not match. <c>info</c> prints what a file holds without playing it.
/// </summary>
public static class Program
{
    public const string Usage =
        "Usage: Replay verify FILE|FOLDER...   play each replay again and compare it with its claims (exit 1 on any mismatch or refusal)\n" +
        "       Replay info FILE|FOLDER...     what each replay holds, without playing it\n" +
        "A folder stands for the .zdr files in it, in name order.";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 1 && args[0] is "--help" or "-h")
        {
            output.WriteLine(Usage);
            return 0;
        }
        if (args.Length < 2 || args[0] is not ("verify" or "info"))
        {
            error.WriteLine(args.Length == 0 ? "Say what to do." : args[0] is "verify" or "info" ? "Name at least one file." : $"Unknown command '{args[0]}'.");
            error.WriteLine(Usage);
            return 2;
        }
        if (args[0] == "verify") return ReplayVerification.Command(args.Skip(1), Scenes.Resimulation.Run, output, error);
        var files = ReplayVerification.Expand(args.Skip(1));
        if (files.Count == 0)
        {
            error.WriteLine("No replay files there.");
            return 2;
        }
        return Info(files, output);
    }

    private static int Info(IReadOnlyList<string> files, TextWriter output)
    {
        int refused = 0;
        var inv = CultureInfo.InvariantCulture;
        foreach (var path in files)
        {
            var read = ReplayCodec.ReadFile(path);
            if (!read.Ok)
            {
                output.WriteLine($"{path}: REFUSED: {read.Message}");
                refused++;
                continue;
            }
            var r = read.Replay!;
            var c = r.Claims;
            var s = r.Start;
            long size = new FileInfo(path).Length;
            output.WriteLine(string.Create(inv,
                $"{path}: build {r.Build}{(r.Build == ReplayBuild.Current ? " (this build)" : $" (this is {ReplayBuild.Current})")}, rules {r.RulesVersion}, seed {r.Seed}, played {r.PlayedAt:yyyy-MM-dd HH:mm:ss}Z; " +
                $"start: {(s.Board.Count > 0 ? $"board of {s.Board.Count} at score {s.Score}, drop {s.DropCounter}" : "new game")}, coins {s.Coins}, boosters {string.Join('/', s.Boosters)}, revive {(s.ReviveAllowed ? "allowed" : "used")}{(s.FirstPlay ? ", first play" : "")}; " +
                $"{r.Actions.Count} actions; claims score {c.Score}, steps {c.Steps} ({r.Seconds:F0} s), drops {c.Drops}, board {BoardDigest.Text(c.BoardDigest)}, {(c.Ended ? "ended" : "not ended")}; " +
                $"{size} bytes ({(r.Seconds > 0 ? size / (r.Seconds / 60) : 0):F0} a minute)"));
        }
        return refused == 0 ? 0 : 1;
    }
}
