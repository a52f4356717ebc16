using System.Globalization;

namespace ZooDrop.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "empty-window")
            return StartupBench.EmptyWindow(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 0);
        if (args.Length > 0 && args[0] == "rest-loop")
        {
            GameFrameBench.RestLoop(Console.Out, args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 35,
                args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 10);
            return 0;
        }
        var options = BenchOptions.Parse(args);
        if (options.Wants("physics")) PhysicsBench.Run(Console.Out);
        if (options.Wants("frame")) GameFrameBench.Run(Console.Out);
        if (options.Wants("startup") || options.Wants("footprint"))
        {
            var published = Directory.CreateTempSubdirectory("zoodrop-bench-game-");
            try
            {
                if (Platform.Desktop.DisplayProbe.HasDisplay()) options.PrepareGame(Console.Out, published.FullName);
                if (options.Wants("startup")) StartupBench.Run(Console.Out, options);
                if (options.Wants("footprint")) FootprintBench.Run(Console.Out, options);
            }
            finally
            {
                StartupBench.TryDelete(published.FullName);
            }
        }
        return 0;
    }
}
