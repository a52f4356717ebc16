using System.Globalization;
using Replays;

namespace ZooDrop.Ranking.Verification;

/// <summary>
/// The game's own rules: a replay file read with the game's codec and played again headless by the
/// game's re-simulation (the real play scene in a runtime of its own, nothing drawn), as the game's
/// <c>tools/Replay verify</c> does. Each call makes its own runtime, so verifiers run side by side.
/// </summary>
public sealed class GameReplayVerifier : IReplayVerifier
{
    public string RulesBuild => ReplayBuild.Current;

    public ReplayReading Read(ReadOnlyMemory<byte> replay)
    {
        // The build is not required here: a replay of another build is read, and judged unverified.
        var read = ReplayCodec.Read(replay.Span);
        if (!read.Ok) return ReplayReading.Unreadable(read.Message);
        var r = read.Replay!;
        return ReplayReading.Read(new ReplayHeader(r.Build, r.Seed, DailyChallenge.IsDailyStart(r.Start), r.Actions.Count, r.Claims.Steps), r);
    }

    public ReplayRun Play(ReplayReading reading, ReplayBudget budget)
    {
        var replay = (Replay)reading.Parsed!;
        var claims = replay.Claims;
        if (!claims.Ended) return new ReplayRun(RunOutcome.Invalid, 0, 0, "its game had not ended; a score is of a game that has.");
        if (claims.Steps > budget.MaxSteps) return new ReplayRun(RunOutcome.NeverEnded, 0, 0);
        var outcome = Scenes.Resimulation.Run(replay, Scenes.Resimulation.FrameSeconds, budget.Spent, quiet: true);
        if (outcome is not { } o) return new ReplayRun(RunOutcome.OutOfTime, 0, 0);
        if (!o.Ended)
            return new ReplayRun(RunOutcome.NeverEnded, o.Score, o.Steps,
                $"The replay's game had not ended at step {claims.Steps.ToString(CultureInfo.InvariantCulture)}, where it claims to end.");
        return ReplayRun.Ended(o.Score, o.Steps);
    }
}
