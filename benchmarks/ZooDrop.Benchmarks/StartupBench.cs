using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace ZooDrop.Benchmarks;

/// <summary>
/// The start of the game against an empty Raylib-cs window of the same size, both started through
/// the dotnet host and watched from outside the same way, in turn (game, window, game, window ...)
/// so that the machine's drift hits both alike:
/// the time from process start to the first drawn frame (each prints it from its own process start
/// time), the CPU time of the whole process from start to exit for a run of <see cref="RunSeconds"/>
/// seconds, and its peak resident memory.
/// The game runs with an empty cache folder ("cold": the first start after an install or an art
/// change) and with the cache its own first start filled ("warm": every start after that).
/// Needs a display (run under xvfb-run); skips without one.
/// </summary>
public static partial class StartupBench
{
    public const double RunSeconds = 3;
    private const double PrimeSeconds = 10;
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);

    [GeneratedRegex(@"First frame drawn after (\d+) ms")]
    private static partial Regex FirstFrameLine();

    private sealed record Figures(double FirstFrameMs, double CpuSeconds, double PeakMiB);

    public static void Run(TextWriter output, BenchOptions options)
    {
        output.WriteLine("Start: the game against an empty Raylib-cs window of the same size (540 x 960), each started with dotnet");
        if (!Platform.Desktop.DisplayProbe.HasDisplay())
        {
            output.WriteLine("  skipped: no display here (run it under xvfb-run -a)");
            return;
        }
        var gameDll = options.GameDll;
        if (gameDll == null || !File.Exists(gameDll))
        {
            output.WriteLine($"  skipped: no game at {gameDll}");
            return;
        }

        int runs = options.Runs;
        var scratch = Directory.CreateTempSubdirectory("zoodrop-bench-");
        var warmCache = Path.Combine(scratch.FullName, "warm-cache");
        var cold = new List<Figures>();
        var warm = new List<Figures>();
        var empty = new List<Figures>();
        try
        {
            // The first start fills the cache: it runs on into the main menu, so that the menu's art is in it too.
            MeasureGame(gameDll, scratch.FullName, warmCache, PrimeSeconds);
            // One of each first, not counted: it warms the disk cache for both alike.
            for (int i = -1; i < runs; i++)
            {
                var c = MeasureGame(gameDll, scratch.FullName, Path.Combine(scratch.FullName, $"cold-cache-{i + 1}"));
                var w = MeasureGame(gameDll, scratch.FullName, warmCache);
                var e = MeasureEmpty();
                if (i < 0) continue;
                if (c != null) cold.Add(c);
                if (w != null) warm.Add(w);
                if (e != null) empty.Add(e);
            }
        }
        finally
        {
            TryDelete(scratch.FullName);
        }

        output.WriteLine($"  the game: {options.GameSource}");
        output.WriteLine($"  {runs} runs of each in turn after one of each not counted; median [min .. max]; a run lasts {RunSeconds} s from its window");
        output.WriteLine();
        output.WriteLine("  measure                           | game, cold cache        | game, warm cache        | empty window            | cold / empty | warm / empty");
        output.WriteLine("  ----------------------------------|-------------------------|-------------------------|-------------------------|--------------|-------------");
        Row(output, "first frame, ms", cold, warm, empty, f => f.FirstFrameMs, "F0");
        Row(output, "CPU time start to exit, s", cold, warm, empty, f => f.CpuSeconds, "F2");
        Row(output, "peak memory, MiB", cold, warm, empty, f => f.PeakMiB, "F0");
        output.WriteLine();
        output.WriteLine("  first frame: from the process's start time to the end of its first drawn frame, as each prints it.");
        output.WriteLine("  CPU time: user plus system of the whole process, as the kernel accounts a finished child.");
        output.WriteLine("  peak memory: the largest resident size of the process and every process it started alive with it, summed, polled every 10 ms");
        output.WriteLine("  (or its own VmHWM where larger); CPU time counts the processes it started and reaped.");
    }

    /// <summary>The reference: an empty window of the game's size, cleared at the game's frame rate for a while.</summary>
    public static int EmptyWindow(double seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(540, 960, "Zoo Drop empty window");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.SetTargetFPS(60);
        var clock = Stopwatch.StartNew();
        bool first = true;
        do
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
            if (first)
            {
                first = false;
                var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                Console.WriteLine($"First frame drawn after {ms.ToString("F0", CultureInfo.InvariantCulture)} ms");
            }
        }
        while (clock.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose());
        Raylib.CloseWindow();
        return 0;
    }

    private static Figures? MeasureGame(string gameDll, string scratch, string cacheFolder, double seconds = RunSeconds)
    {
        var data = Path.Combine(scratch, "data-" + Guid.NewGuid().ToString("N"));
        try
        {
            return Measure(gameDll, ["--quit-after", seconds.ToString(CultureInfo.InvariantCulture), "--data-dir", data],
                new Dictionary<string, string> { ["XDG_CACHE_HOME"] = cacheFolder });
        }
        finally
        {
            TryDelete(data);
        }
    }

    private static Figures? MeasureEmpty()
    {
        var self = Path.Combine(AppContext.BaseDirectory, "ZooDrop.Benchmarks.dll");
        return Measure(self, ["empty-window", RunSeconds.ToString(CultureInfo.InvariantCulture)], null);
    }

    private static Figures? Measure(string dll, string[] args, IReadOnlyDictionary<string, string>? environment)
    {
        using var run = ChildRun.Start(dll, args, environment);
        var cpu = run.WaitForExit(RunTimeout);
        var m = FirstFrameLine().Match(run.Output);
        if (cpu is not double seconds || !m.Success) return null;
        return new Figures(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), seconds, run.PeakMiB);
    }

    private static void Row(TextWriter output, string name, List<Figures> cold, List<Figures> warm, List<Figures> empty, Func<Figures, double> pick, string format)
    {
        string Cell(List<Figures> list) => list.Count == 0
            ? "no run drew a frame".PadRight(23)
            : $"{Stats.Median(list.Select(pick)).ToString(format, CultureInfo.InvariantCulture)} [{list.Min(pick).ToString(format, CultureInfo.InvariantCulture)} .. {list.Max(pick).ToString(format, CultureInfo.InvariantCulture)}]".PadRight(23);
        string Ratio(List<Figures> game) => game.Count == 0 || empty.Count == 0
            ? "-"
            : (Stats.Median(game.Select(pick)) / Stats.Median(empty.Select(pick))).ToString("F2", CultureInfo.InvariantCulture);
        output.WriteLine($"  {name,-33} | {Cell(cold)} | {Cell(warm)} | {Cell(empty)} | {Ratio(cold),12} | {Ratio(warm),12}");
    }

    internal static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
