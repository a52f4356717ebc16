using ZooDrop.Ranking;

await RankingServer.Build(args).RunAsync();

/// <summary>The entry point, named so the test host can start this server.</summary>
public partial class Program;
