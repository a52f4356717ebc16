using System.Diagnostics;
using System.Globalization;
using Replays;

namespace ZooDrop.Benchmarks;

/// <summary>
/// Replays of recorded games (the bot's, <c>tools/Bot --record DIR</c>) played again headless, one after
/// another on one thread: how fast a replay checks, as simulated time over the process's CPU time
/// (the same measure as the bot's own play: simulated seconds per CPU second), and how large a file
/// is per minute of play. Each game is checked against its claims, so a figure is never one of a
/// re-simulation that went astray.
/// </summary>
public static class ReplayBench
{
    public static void Run(TextWriter output, string? folder, Func<Replay, ReplayOutcome> simulate)
    {
        output.WriteLine("Replays: re-simulation speed and file size");
        if (folder == null || !Directory.Exists(folder))
        {
            output.WriteLine("  skipped: name a folder of recorded games with --replays DIR");
            output.WriteLine("  (dotnet run -c Release --project tools/Bot -- --games 200 --record DIR)");
            output.WriteLine();
            return;
        }
        var files = Directory.EnumerateFiles(folder, "*" + ReplayStore.Extension).Order(StringComparer.Ordinal).ToList();
        var inv = CultureInfo.InvariantCulture;
        var speeds = new List<double>();
        var perMinute = new List<double>();
        var fiveMinute = new List<(long Bytes, double Minutes)>();
        double simulated = 0, cpu = 0;
        int mismatches = 0, refused = 0;
        long bytes = 0;
        var process = Process.GetCurrentProcess();
        // One game first, not counted: the first run compiles the rules' code.
        if (files.Count > 0 && ReplayCodec.ReadFile(files[0], ReplayBuild.Current) is { Ok: true } warm) simulate(warm.Replay!);
        foreach (var path in files)
        {
            long size = new FileInfo(path).Length;
            var read = ReplayCodec.ReadFile(path, ReplayBuild.Current);
            if (!read.Ok)
            {
                refused++;
                output.WriteLine($"  {Path.GetFileName(path)}: refused: {read.Message}");
                continue;
            }
            var replay = read.Replay!;
            process.Refresh();
            var before = process.TotalProcessorTime;
            var outcome = simulate(replay);
            process.Refresh();
            double seconds = (process.TotalProcessorTime - before).TotalSeconds;
            if (outcome.Differences(replay.Claims).Count > 0)
            {
                mismatches++;
                output.WriteLine($"  {Path.GetFileName(path)}: does not match its claims");
                continue;
            }
            double played = replay.Seconds;
            simulated += played;
            cpu += seconds;
            bytes += size;
            if (seconds > 0) speeds.Add(played / seconds);
            perMinute.Add(size / (played / 60));
            fiveMinute.Add((size, played / 60));
        }
        int games = perMinute.Count;
        output.WriteLine(string.Create(inv, $"  {files.Count} files in {folder}: {games} played again and matched, {mismatches} mismatches, {refused} refused"));
        if (games == 0)
        {
            output.WriteLine();
            return;
        }
        output.WriteLine(string.Create(inv,
            $"  speed: {simulated:F0} simulated seconds in {cpu:F1} CPU seconds = {simulated / cpu:F0}x real time per core " +
            $"(per game: median {Stats.Median(speeds):F0}x, slowest {speeds.Min():F0}x)"));
        output.WriteLine(string.Create(inv,
            $"  size: {bytes} bytes for {simulated / 60:F0} minutes; per minute of play median {Stats.Median(perMinute):F0} B, largest {perMinute.Max():F0} B " +
            $"(a five-minute game at those rates: {5 * Stats.Median(perMinute) / 1024:F2} KB and {5 * perMinute.Max() / 1024:F2} KB)"));
        var files5 = fiveMinute.Where(f => f.Minutes >= 4.5 && f.Minutes <= 5.5).ToList();
        if (files5.Count > 0)
        {
            output.WriteLine(string.Create(inv,
                $"  games of 4.5 to 5.5 minutes: {files5.Count}, file median {Stats.Median(files5.Select(f => (double)f.Bytes)):F0} B, largest {files5.Max(f => f.Bytes)} B"));
        }
        output.WriteLine(string.Create(inv, $"  whole files: median {Stats.Median(fiveMinute.Select(f => (double)f.Bytes)):F0} B, largest {fiveMinute.Max(f => f.Bytes)} B"));
        output.WriteLine();
    }
}
