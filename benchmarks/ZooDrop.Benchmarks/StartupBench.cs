using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace ZooDrop.Benchmarks;

/// <summary>
/// Time from process start to the first drawn frame: the game against an empty Raylib-cs window
/// started the same way (through the dotnet host) and measured the same way, in the same run.
/// Needs a display (run under xvfb-run); skips without one.
/// </summary>
public static partial class StartupBench
{
    private const int Runs = 5;
    private const double GameSeconds = 3;
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(60);

    [GeneratedRegex(@"First frame drawn after (\d+) ms")]
    private static partial Regex FirstFrameLine();

    public static void Run(TextWriter output)
    {
        output.WriteLine("Startup: process start to first drawn frame");
        if (!Platform.Desktop.DisplayProbe.HasDisplay())
        {
            output.WriteLine("  skipped: no display here (run it under xvfb-run -a)");
            return;
        }

        var self = Path.Combine(AppContext.BaseDirectory, "ZooDrop.Benchmarks.dll");
        var (gameName, gameDll) = PickGame(output);
        if (gameDll == null)
        {
            output.WriteLine("  skipped: neither the game nor the host demo draws a frame (build them first)");
            return;
        }

        var game = new List<double>();
        var empty = new List<double>();
        // One of each first, not counted: it warms the disk cache and the JIT's files for both alike.
        for (int i = -1; i < Runs; i++)
        {
            var g = Measure(gameDll, ["--quit-after", GameSeconds.ToString(CultureInfo.InvariantCulture)], dataDir: true);
            var e = Measure(self, ["empty-window"], dataDir: false);
            if (i < 0) continue;
            if (g is double gm) game.Add(gm);
            if (e is double em) empty.Add(em);
        }

        output.WriteLine($"  {Runs} runs each, median [min .. max] in ms");
        Row(output, gameName, game);
        Row(output, "empty Raylib-cs window", empty);
        if (game.Count > 0 && empty.Count > 0)
            output.WriteLine($"  {"game minus empty window",-28}{Median(game) - Median(empty),8:F0}");
    }

    /// <summary>The reference: an empty window, one frame, the same clock as the game's log line.</summary>
    public static int EmptyWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(540, 960, "Zoo Drop empty window");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.SetTargetFPS(60);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.WriteLine($"First frame drawn after {ms.ToString("F0", CultureInfo.InvariantCulture)} ms");
        Raylib.CloseWindow();
        return 0;
    }

    private static (string Name, string? Dll) PickGame(TextWriter output)
    {
        var gameDll = Path.Combine(AppContext.BaseDirectory, "ZooDrop.dll");
        if (File.Exists(gameDll) && Measure(gameDll, ["--quit-after", "1"], dataDir: true) != null)
            return ("Zoo Drop", gameDll);

        // Until the game boots to a frame, the host with its demo scene stands in for it.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "ZooDrop.slnx"))) continue;
            foreach (var config in new[] { "Release", "Debug" })
            {
                var demo = Path.Combine(dir.FullName, "tools", "HostDemo", "bin", config, "net10.0", "HostDemo.dll");
                if (File.Exists(demo) && Measure(demo, ["--quit-after", "1"], dataDir: true) != null)
                {
                    output.WriteLine($"  the game drew no frame; measuring the host demo ({config}) instead");
                    return ($"host demo ({config})", demo);
                }
            }
            break;
        }
        return ("", null);
    }

    /// <summary>One start of a program through dotnet; its first-frame time, or null when it printed none.</summary>
    private static double? Measure(string dll, string[] args, bool dataDir)
    {
        string? folder = dataDir ? Path.Combine(Path.GetTempPath(), "zoodrop-bench-" + Guid.NewGuid().ToString("N")) : null;
        var info = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        if (folder != null)
        {
            info.ArgumentList.Add("--data-dir");
            info.ArgumentList.Add(folder);
        }
        try
        {
            using var process = Process.Start(info)!;
            double? result = null;
            process.OutputDataReceived += (_, e) =>
            {
                var m = e.Data == null ? null : FirstFrameLine().Match(e.Data);
                if (m is { Success: true }) result ??= double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!process.WaitForExit(RunTimeout))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                return null;
            }
            process.WaitForExit();
            return result;
        }
        finally
        {
            if (folder != null && Directory.Exists(folder))
            {
                try
                {
                    Directory.Delete(folder, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    private static void Row(TextWriter output, string name, List<double> values)
    {
        if (values.Count == 0)
        {
            output.WriteLine($"  {name,-28}  no run drew a frame");
            return;
        }
        output.WriteLine($"  {name,-28}{Median(values),8:F0}   [{values.Min():F0} .. {values.Max():F0}]");
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
