namespace ZooDrop.Ranking.Verification;

/// <summary>Stands in where no rules of the game are built into the server: every replay is kept
/// unverified, as one of a build this server cannot play.</summary>
public sealed class NoRulesVerifier : IReplayVerifier
{
    public string RulesBuild => "none";

    public ReplayReading Read(ReadOnlyMemory<byte> replay) => ReplayReading.Unreadable("this server holds no rules of the game to play it with.");

    public ReplayRun Play(ReplayReading reading, ReplayBudget budget) => new(RunOutcome.Invalid, 0, 0, "this server holds no rules of the game.");
}
