/*
 * Turns the command line into benchmark runs and an exit code. Two leading words, empty-window and
 * rest-loop, are handled before option parsing; anything else goes through BenchOptions, and the
 * chosen benchmarks then run one after another, writing to the same output.
 */
using System.Globalization;

namespace ZooDrop.Benchmarks;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs what the command line names; 2 and the usage text on standard error for one it does not understand.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // StartupBench starts this assembly again with this word as its reference process, so the
        // word and the invariant number format must match what MeasureEmpty passes. Zero seconds
        // still draws one frame.
        if (args.Length > 0 && args[0] == "empty-window")
            return StartupBench.EmptyWindow(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 0);
        if (args.Length > 0 && args[0] == "rest-loop")
        {
            GameFrameBench.RestLoop(output, args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 35,
                args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 10);
            return 0;
        }
        BenchOptions options;
        try
        {
            options = BenchOptions.Parse(args);
        }
        catch (UsageException e)
        {
            error.WriteLine("ZooDrop.Benchmarks: " + e.Message);
            error.WriteLine();
            error.Write(BenchOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            output.Write(BenchOptions.Usage);
            return 0;
        }
        if (options.Wants("physics")) PhysicsBench.Run(output);
        if (options.Wants("frame")) GameFrameBench.Run(output);
        if (options.Wants("replay")) ReplayBench.Run(output, options.Replays, Scenes.Resimulation.Run);
        if (options.Wants("startup") || options.Wants("footprint"))
        {
            // Startup and footprint share one temporary folder, so the game is prepared once for
            // both.
            var published = Directory.CreateTempSubdirectory("zoodrop-bench-game-");
            try
            {
                // Preparation is pointless without a display, where StartupBench only reports that
                // it skipped.
                if (Platform.Desktop.DisplayProbe.HasDisplay()) options.PrepareGame(output, published.FullName);
                if (options.Wants("startup")) StartupBench.Run(output, options);
                if (options.Wants("footprint")) FootprintBench.Run(output, options);
            }
            finally
            {
                // Runs even when a benchmark throws; TryDelete swallows I/O and access errors, so
                // a locked file cannot hide the first exception.
                StartupBench.TryDelete(published.FullName);
            }
        }
        return 0;
    }
}
