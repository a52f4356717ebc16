namespace ZooDrop.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args.Contains("physics")) PhysicsBench.Run(Console.Out);
        return 0;
    }
}
