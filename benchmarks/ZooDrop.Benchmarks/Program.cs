namespace ZooDrop.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("empty-window")) return StartupBench.EmptyWindow();
        if (args.Length == 0 || args.Contains("physics")) PhysicsBench.Run(Console.Out);
        if (args.Length == 0 || args.Contains("startup")) StartupBench.Run(Console.Out);
        if (args.Length == 0 || args.Contains("frame")) GameFrameBench.Run(Console.Out);
        return 0;
    }
}
