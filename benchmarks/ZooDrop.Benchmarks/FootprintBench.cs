/*
 * Starts the game and an empty window in turn as separate processes, reads their CPU time and
 * memory from outside, and prints medians side by side. Run checks the display, xdotool and the
 * game's DLL first, then collects one Figures per successful run; a run that fails yields null and
 * is left out, so the two lists can differ in length. MeasureGame and MeasureEmpty both wait for
 * the first-frame line, take two CPU readings around an idle stretch, read memory and only then
 * end the process. Xdo turns positions given as fractions of the window into pointer events, one
 * xdotool process per command.
 */
using System.Diagnostics;
using System.Globalization;

namespace ZooDrop.Benchmarks;

/// <summary>
/// What the running game costs the machine, against an empty Raylib-cs window of the same size
/// that clears itself at 60 fps, measured from outside the same way:
/// the CPU time the main menu uses in 30 s with nobody touching it (the window focused, the
/// pointer still), and the resident memory after a scripted minute of play (a drop every two
/// seconds across the board through real X pointer events; the empty window's after the same
/// time). Needs a display and xdotool; skips without them.
/// </summary>
public static class FootprintBench
{
    /// <summary>
    /// The table's labels and notes are built from this value and from PlaySeconds, so a change
    /// here also changes the printed text.
    /// </summary>
    private const double IdleSeconds = 30;
    private const double PlaySeconds = 60;
    private const double DropEverySeconds = 2;
    // The loading bar fills for six seconds; the menu is up well after that.
    private const double MenuAfterSeconds = 9;
    /// <summary>
    /// Fractions of the window's width and height: on a 540 by 960 window the click lands at (270,
    /// 576).
    /// </summary>
    private const double PlayButtonX = 0.5, PlayButtonY = 0.6;

    /// <param name="HelpersAtReading">Processes of its own the program had when the steady memory was read (the raster worker).</param>
    /// <param name="MostHelpers">The most it had at once over the run.</param>
    private sealed record Figures(double IdleCpuSeconds, double SteadyMiB, double PeakMiB, int HelpersAtReading, int MostHelpers);

    public static void Run(TextWriter output, BenchOptions options)
    {
        output.WriteLine("Footprint: the running game against an empty Raylib-cs window of the same size drawing 60 fps");
        if (!Platform.Desktop.DisplayProbe.HasDisplay() || !Xdo.Available())
        {
            output.WriteLine("  skipped: needs a display and xdotool (run it under xvfb-run -a)");
            return;
        }
        // Null unless --game was given or PrepareGame has run, so the caller has to prepare the
        // game before this part.
        var gameDll = options.GameDll;
        if (gameDll == null || !File.Exists(gameDll))
        {
            output.WriteLine($"  skipped: no game at {gameDll}");
            return;
        }

        var scratch = Directory.CreateTempSubdirectory("zoodrop-bench-");
        // One cache folder serves all the game runs, while MeasureGame gives each run a data
        // folder of its own. What one run caches here is there for the next, and the user's own
        // cache folder stays out of it.
        var cache = Path.Combine(scratch.FullName, "cache");
        var game = new List<Figures>();
        var empty = new List<Figures>();
        try
        {
            // Alternating the two programs spreads a slow change in the machine's load over both,
            // instead of letting it fall on one.
            for (int i = 0; i < options.PlayRuns; i++)
            {
                if (MeasureGame(gameDll, scratch.FullName, cache) is { } g) game.Add(g);
                if (MeasureEmpty() is { } e) empty.Add(e);
            }
        }
        finally
        {
            StartupBench.TryDelete(scratch.FullName);
        }

        output.WriteLine($"  the game: {options.GameSource}");
        output.WriteLine($"  {options.PlayRuns} runs of each in turn; median [min .. max]");
        output.WriteLine();
        output.WriteLine("  measure                                   | game                   | empty window           | game / empty");
        output.WriteLine("  ------------------------------------------|------------------------|------------------------|-------------");
        Row(output, $"idle main menu, CPU s in {IdleSeconds:F0} s", game, empty, f => f.IdleCpuSeconds, "F2");
        Row(output, $"resident memory after {PlaySeconds:F0} s of play, MiB", game, empty, f => f.SteadyMiB, "F0");
        Row(output, "peak memory over the run, MiB", game, empty, f => f.PeakMiB, "F0");
        output.WriteLine();
        output.WriteLine($"  the game had processes of its own (the raster worker) alive at the reading in {game.Count(g => g.HelpersAtReading > 0)} of {game.Count} runs,");
        output.WriteLine($"  and at some point of the run in {game.Count(g => g.MostHelpers > 0)} of {game.Count}.");
        output.WriteLine();
        output.WriteLine($"  idle: CPU time (user plus system, from /proc) over {IdleSeconds:F0} s of the main menu, {MenuAfterSeconds:F0} s after the first frame;");
        output.WriteLine($"  the empty window's over {IdleSeconds:F0} s from 5 s after its first frame (with that of the workers that ended).");
        output.WriteLine($"  memory: the whole process tree's, VmRSS of the program plus every process it started that is alive at the moment, at the");
        output.WriteLine($"  end of the minute of play (the empty window's at the same point of its own run); peak: the largest such sum, sampled");
        output.WriteLine($"  every 10 ms, or the program's own VmHWM where larger.");
    }

    private static Figures? MeasureGame(string gameDll, string scratch, string cache)
    {
        var data = Path.Combine(scratch, "data-" + Guid.NewGuid().ToString("N"));
        // The game's own time limit, 9 + 30 + 60 + 30 = 129 s. The last 30 s are slack for
        // start-up and window look-up, so that the game does not quit before the memory is read.
        double length = MenuAfterSeconds + IdleSeconds + PlaySeconds + 30;
        var run = ChildRun.Start(gameDll,
            ["--quit-after", length.ToString(CultureInfo.InvariantCulture), "--data-dir", data],
            new Dictionary<string, string> { ["XDG_CACHE_HOME"] = cache });
        try
        {
            if (!run.WaitForText("First frame drawn", TimeSpan.FromSeconds(60))) return null;
            // The later waits count from this moment, so the time spent finding and focusing the
            // window comes out of the nine seconds and is not added to them.
            var started = Stopwatch.StartNew();
            // The pattern is a regular expression; the anchors keep out windows that merely have
            // the name somewhere in their title.
            var window = Xdo.FindWindow("^Zoo Drop$", TimeSpan.FromSeconds(10));
            if (window == null) return null;
            Xdo.Run("windowfocus", window);
            // The pointer rests on the window, away from every button.
            Xdo.MoveTo(window, 0.03, 0.97);
            SleepUntil(started, MenuAfterSeconds);
            double c0 = run.CpuSecondsNow();
            SleepUntil(started, MenuAfterSeconds + IdleSeconds);
            // The counter runs from the start of the process, so only the difference belongs to
            // the menu: 1.20 s, then 1.95 s, gives 0.75 s.
            double idle = run.CpuSecondsNow() - c0;

            Xdo.Click(window, PlayButtonX, PlayButtonY);
            var play = Stopwatch.StartNew();
            // Gives the play scene time to come up before the first press. The pause counts as
            // part of the minute of play.
            Thread.Sleep(1500);
            double[] columns = [0.3, 0.5, 0.7, 0.42, 0.58];
            for (int i = 0; play.Elapsed.TotalSeconds < PlaySeconds && !run.HasExited; i++)
            {
                // The columns repeat after five drops, so every run gets the same sequence of
                // aims.
                Xdo.MoveTo(window, columns[i % columns.Length], 0.2);
                Xdo.Run("mousedown", "1");
                Thread.Sleep(80);
                // Moves slightly while the button is held: on a 540 pixel wide window, from x =
                // 162 to 167 in the first column.
                Xdo.MoveTo(window, columns[i % columns.Length] + 0.01, 0.2);
                Xdo.Run("mouseup", "1");
                // Waits for a fixed point on the play clock, so the time xdotool takes does not
                // add up from drop to drop. The first drop comes at about 1.5 s, the next at 2 s,
                // then 4 s and so on. Max is needed because a late drop would give a negative
                // sleep, which throws.
                Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0, DropEverySeconds * (i + 1) - play.Elapsed.TotalSeconds)));
            }
            // Has to be read before Terminate, since a process that has gone has no resident size.
            double rss = run.RssMiB(out int helpers);
            double peak = run.PeakMiB;
            run.Terminate();
            run.WaitForExit(TimeSpan.FromSeconds(30));
            // NaN means the game ended before the reading, and the whole run is dropped.
            // MostDescendants is read after WaitForExit, which has joined the sampling thread, so
            // the count is final.
            return double.IsNaN(rss) ? null : new Figures(idle, rss, peak, helpers, run.MostDescendants);
        }
        finally
        {
            // Runs on the early returns too. Dispose kills a game that is still running, so it
            // goes before the deletion of the folder the game writes to.
            run.Dispose();
            StartupBench.TryDelete(data);
        }
    }

    private static Figures? MeasureEmpty()
    {
        var self = Path.Combine(AppContext.BaseDirectory, "ZooDrop.Benchmarks.dll");
        // Starts this benchmark's own DLL again in its empty-window mode. The 600 s only have to
        // outlast the measurement; Terminate ends the window sooner.
        var run = ChildRun.Start(self, ["empty-window", "600"]);
        try
        {
            if (!run.WaitForText("First frame drawn", TimeSpan.FromSeconds(60))) return null;
            var started = Stopwatch.StartNew();
            SleepUntil(started, 5);
            double c0 = run.CpuSecondsNow();
            SleepUntil(started, 5 + IdleSeconds);
            double idle = run.CpuSecondsNow() - c0;
            double rss = run.RssMiB(out int helpers);
            double peak = run.PeakMiB;
            run.Terminate();
            run.WaitForExit(TimeSpan.FromSeconds(30));
            return double.IsNaN(rss) ? null : new Figures(idle, rss, peak, helpers, run.MostDescendants);
        }
        finally
        {
            run.Dispose();
        }
    }

    /// <summary>
    /// Sleeps until the clock shows the given second, not for that long; returns at once when that
    /// moment has passed.
    /// </summary>
    private static void SleepUntil(Stopwatch clock, double seconds)
    {
        var left = seconds - clock.Elapsed.TotalSeconds;
        if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    private static void Row(TextWriter output, string name, List<Figures> game, List<Figures> empty, Func<Figures, double> pick, string format)
    {
        // The empty case comes first because Min and Max throw on an empty list. Padding keeps the
        // columns in line but does not cut longer text.
        string Cell(List<Figures> list) => list.Count == 0
            ? "no run".PadRight(22)
            : $"{Stats.Median(list.Select(pick)).ToString(format, CultureInfo.InvariantCulture)} [{list.Min(pick).ToString(format, CultureInfo.InvariantCulture)} .. {list.Max(pick).ToString(format, CultureInfo.InvariantCulture)}]".PadRight(22);
        // The ratio of the two medians, not a median of ratios run by run: medians of 1.50 and
        // 0.60 give 2.50.
        string ratio = game.Count == 0 || empty.Count == 0
            ? "-"
            : (Stats.Median(game.Select(pick)) / Stats.Median(empty.Select(pick))).ToString("F2", CultureInfo.InvariantCulture);
        output.WriteLine($"  {name,-41} | {Cell(game)} | {Cell(empty)} | {ratio,12}");
    }
}

/// <summary>X events and window look-ups through xdotool.</summary>
internal static class Xdo
{
    public static bool Available()
    {
        try
        {
            return Run("version").Code == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Searches again every 100 ms until a visible window matches, and takes the first id printed;
    /// null when the time runs out.
    /// </summary>
    public static string? FindWindow(string namePattern, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            var (code, text) = Run("search", "--onlyvisible", "--name", namePattern);
            var id = text.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim();
            if (code == 0 && !string.IsNullOrEmpty(id)) return id;
            Thread.Sleep(100);
        }
        return null;
    }

    public static void MoveTo(string window, double fx, double fy)
    {
        // Asks for the size on every move, so the fractions still fit after a resize. The pixel
        // position is cut to a whole number.
        var (w, h) = Size(window);
        Run("mousemove", "--window", window, ((int)(fx * w)).ToString(CultureInfo.InvariantCulture), ((int)(fy * h)).ToString(CultureInfo.InvariantCulture));
    }

    public static void Click(string window, double fx, double fy)
    {
        // The button commands carry no position and act where the pointer is, so the move comes
        // first. The pauses let a program that reads input once a frame see the move, the press
        // and the release separately.
        MoveTo(window, fx, fy);
        Thread.Sleep(80);
        Run("mousedown", "1");
        Thread.Sleep(80);
        Run("mouseup", "1");
    }

    private static (int Width, int Height) Size(string window)
    {
        var (_, text) = Run("getwindowgeometry", "--shell", window);
        // These values stand when xdotool prints no geometry lines, for example because the window
        // has closed.
        int w = 540, h = 960;
        foreach (var line in text.Split('\n'))
        {
            if (line.StartsWith("WIDTH=", StringComparison.Ordinal)) w = int.Parse(line[6..], CultureInfo.InvariantCulture);
            if (line.StartsWith("HEIGHT=", StringComparison.Ordinal)) h = int.Parse(line[7..], CultureInfo.InvariantCulture);
        }
        return (w, h);
    }

    public static (int Code, string Output) Run(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Output is read before the wait for the exit: a child blocked on a full pipe would not
        // end.
        var text = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, text);
    }
}
