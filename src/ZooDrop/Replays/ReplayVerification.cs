using System.Diagnostics;
using System.Globalization;

namespace Replays;

/// <summary>What a game played again from its replay came to.</summary>
public readonly record struct ReplayOutcome(int Score, int Steps, int Drops, bool Ended, ulong BoardDigest)
{
    /// <summary>The parts that differ from what the file claims: empty when it matches.</summary>
    public IReadOnlyList<string> Differences(ReplayClaims claims)
    {
        var d = new List<string>();
        if (Score != claims.Score) d.Add("score");
        if (Steps != claims.Steps) d.Add("steps");
        if (Drops != claims.Drops) d.Add("drops");
        if (Ended != claims.Ended) d.Add("end");
        if (BoardDigest != claims.BoardDigest) d.Add("board");
        return d;
    }
}

/// <summary>One file's verification.</summary>
public sealed record ReplayVerdict(string Path, ReplayReadResult Read, ReplayOutcome? Outcome, TimeSpan Cpu, string? Error)
{
    public bool Refused => !Read.Ok;

    /// <summary>The simulation itself failed (an exception), which is a mismatch too.</summary>
    public bool Failed => Error != null;

    public bool Matches => Read.Ok && Outcome is { } o && o.Differences(Read.Replay!.Claims).Count == 0;

    /// <summary>Simulated seconds per CPU second.</summary>
    public double Speed => Outcome is { } o && Cpu > TimeSpan.Zero ? o.Steps / (double)ReplayBuild.StepsPerSecond / Cpu.TotalSeconds : 0;
}

/// <summary>
/// Plays replay files again as fast as the machine allows and compares each with what it claims: the
/// one check behind <c>tools/Replay verify</c> and the game's <c>--verify-replay</c>. The simulation is
/// handed in (the game's headless re-simulation), so this stays free of the play scene.
/// </summary>
public static class ReplayVerification
{
    public static ReplayVerdict Verify(string path, Func<Replay, ReplayOutcome> simulate, string? requiredBuild = null)
    {
        ArgumentNullException.ThrowIfNull(simulate);
        var read = ReplayCodec.ReadFile(path, requiredBuild ?? ReplayBuild.Current);
        if (!read.Ok) return new ReplayVerdict(path, read, null, TimeSpan.Zero, null);
        var process = Process.GetCurrentProcess();
        var before = process.TotalProcessorTime;
        try
        {
            var outcome = simulate(read.Replay!);
            process.Refresh();
            return new ReplayVerdict(path, read, outcome, process.TotalProcessorTime - before, null);
        }
        catch (Exception e)
        {
            process.Refresh();
            return new ReplayVerdict(path, read, null, process.TotalProcessorTime - before, e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>One line for a file: what it came to, what it claims where that differs, and the verdict.</summary>
    public static string Describe(ReplayVerdict v)
    {
        var inv = CultureInfo.InvariantCulture;
        if (v.Refused) return $"{v.Path}: REFUSED: {v.Read.Message}";
        var claims = v.Read.Replay!.Claims;
        if (v.Outcome is not { } o) return $"{v.Path}: FAILED: the re-simulation stopped: {v.Error}";
        var diff = o.Differences(claims);
        string Claim(string part, string text) => diff.Contains(part) ? $" (claims {text})" : "";
        string line = string.Create(inv,
            $"{v.Path}: score {o.Score}{Claim("score", claims.Score.ToString(inv))}, " +
            $"steps {o.Steps}{Claim("steps", claims.Steps.ToString(inv))} ({Clock(o.Steps)}), " +
            $"board {BoardDigest.Text(o.BoardDigest)}{Claim("board", BoardDigest.Text(claims.BoardDigest))}, " +
            $"drops {o.Drops}{Claim("drops", claims.Drops.ToString(inv))}, " +
            $"{(o.Ended ? "ended" : "not ended")}{Claim("end", claims.Ended ? "ended" : "not ended")}: ");
        line += diff.Count == 0 ? "matches" : "MISMATCH in " + string.Join(", ", diff);
        return line + string.Create(inv, $" ({v.Cpu.TotalSeconds:F2} s CPU, {v.Speed:F0}x real time)");
    }

    /// <summary>
    /// Verifies every file, printing a line each and a summary. Exit code 0 when every file matches,
    /// 1 when any is refused, fails or does not match.
    /// </summary>
    public static int Run(IReadOnlyList<string> paths, Func<Replay, ReplayOutcome> simulate, TextWriter output)
    {
        int matched = 0, mismatched = 0, refused = 0;
        double simulated = 0, cpu = 0;
        foreach (var path in paths)
        {
            var v = Verify(path, simulate);
            output.WriteLine(Describe(v));
            output.Flush();
            if (v.Refused) refused++;
            else if (v.Matches) matched++;
            else mismatched++;
            if (v.Outcome is { } o)
            {
                simulated += o.Steps / (double)ReplayBuild.StepsPerSecond;
                cpu += v.Cpu.TotalSeconds;
            }
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{paths.Count} files: {matched} match, {mismatched} mismatch, {refused} refused; " +
            $"{simulated:F0} simulated seconds in {cpu:F1} CPU seconds ({(cpu > 0 ? simulated / cpu : 0):F0}x real time)"));
        return matched == paths.Count ? 0 : 1;
    }

    /// <summary>
    /// The command behind <c>tools/Replay verify</c> and the game's <c>--verify-replay</c>: each argument a
    /// file or a folder of .zdr files (in name order); the games' own warnings and errors go to
    /// <paramref name="error"/>, each text once. Exit 2 when there is nothing to verify.
    /// </summary>
    public static int Command(IEnumerable<string> arguments, Func<Replay, ReplayOutcome> simulate, TextWriter output, TextWriter error)
    {
        var files = Expand(arguments);
        if (files.Count == 0)
        {
            error.WriteLine("Name the replay files (.zdr) or folders of them to verify.");
            return 2;
        }
        Platform.Log.Configure(null, console: false);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Heard(Platform.LogLevel level, string text)
        {
            if (level == Platform.LogLevel.Info) return;
            lock (seen)
            {
                if (seen.Add(text)) error.WriteLine((level == Platform.LogLevel.Warning ? "[WRN] " : "[ERR] ") + text);
            }
        }
        Platform.Log.Written += Heard;
        try
        {
            return Run(files, simulate, output);
        }
        finally
        {
            Platform.Log.Written -= Heard;
        }
    }

    /// <summary>Files as named; a folder stands for its .zdr files in name order.</summary>
    public static IReadOnlyList<string> Expand(IEnumerable<string> arguments)
    {
        var files = new List<string>();
        foreach (var a in arguments)
        {
            if (Directory.Exists(a)) files.AddRange(Directory.EnumerateFiles(a, "*" + ReplayStore.Extension).Order(StringComparer.Ordinal));
            else files.Add(a);
        }
        return files;
    }

    private static string Clock(int steps)
    {
        int seconds = steps / ReplayBuild.StepsPerSecond;
        return string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}:{seconds % 60:00}");
    }
}
