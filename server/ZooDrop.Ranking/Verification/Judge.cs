/*
 * Turns one queued submission into a verdict the verifier threads can write to the store. The
 * checks run from cheap to costly, and the first that fails returns, so a replay is simulated only
 * after its size, header, build, length and daily rules have passed. Nothing is kept between
 * calls, which lets several threads judge at once.
 */
using System.Globalization;
using ZooDrop.Ranking.Storage;
using Replays;

namespace ZooDrop.Ranking.Verification;

public enum VerdictKind { Accept, Refuse, Unverified }

/// <summary>What becomes of a submission, and why when it is not accepted.</summary>
public sealed record Verdict(VerdictKind Kind, string? Reason)
{
    /// <summary>
    /// One shared instance serves every acceptance; the other two kinds are made with a reason,
    /// which the pool reads without a null check.
    /// </summary>
    public static readonly Verdict Accepted = new(VerdictKind.Accept, null);
    public static Verdict Refused(string reason) => new(VerdictKind.Refuse, reason);
    public static Verdict NotProven(string reason) => new(VerdictKind.Unverified, reason);
}

/// <summary>
/// Decides one submission: the cheap checks of the replay's size and header first, then the game
/// played again within the limits, and its final score compared with the claim. Every step that
/// fails says why in words a player can read.
/// </summary>
public static class Judge
{
    /// <summary>
    /// Exceptions from the verifier are not caught here; the pool turns them into a refusal.
    /// </summary>
    public static Verdict Decide(QueuedSubmission submission, IReplayVerifier verifier, VerificationOptions limits)
    {
        var board = Boards.Parse(submission.Statistic);
        if (submission.Replay.Length > limits.MaxReplayBytes)
            return Verdict.Refused($"The replay is {submission.Replay.Length} bytes; at most {limits.MaxReplayBytes} are taken.");
        var reading = verifier.Read(submission.Replay);
        if (reading.Error is { } unreadable || reading.Header is not { } header)
            return Verdict.Refused("The replay cannot be read: " + (reading.Error ?? "it holds no game."));
        // Another build's rules could score the same actions differently, so a mismatch is
        // unproven, not refused. It returns here: the checks below see only replays of this build.
        if (!string.Equals(header.Build, verifier.RulesBuild, StringComparison.Ordinal))
            return Verdict.NotProven($"The replay was made by build {header.Build} of the game; this server verifies build {verifier.RulesBuild}, so the score is not ranked.");
        if (header.LastStep > limits.MaxSteps)
            return Verdict.Refused($"The replay's actions run to step {header.LastStep}; at most {limits.MaxSteps} ({Minutes(limits.MaxSteps)} minutes) are taken.");
        if (board is { Kind: BoardKind.Daily, Day: { } day })
        {
            if (header.Seed != DailyChallenge.SeedFor(day))
                return Verdict.Refused($"The replay's game is not the daily challenge of {day.ToString(Boards.DayFormat, CultureInfo.InvariantCulture)}: its seed is another day's.");
            if (!header.FixedStart)
                return Verdict.Refused("A daily challenge starts with no boosters, no coins, no revive and an empty box; this replay's game did not.");
        }
        // Minutes become steps, rounded up: 10 minutes give 10 × 60 × 60 = 36000.
        long maxSteps = (long)Math.Ceiling(limits.MaxSimulatedMinutes * 60 * StepsPerSecond);
        // The budget starts counting this thread's processor time when it is made, so it is made
        // right before play and on the thread that plays.
        var run = verifier.Play(reading, new ReplayBudget(maxSteps, limits.MaxCpuTime));
        // The order of the arms matters: the score is compared only once the three failing
        // outcomes are ruled out.
        return run.Outcome switch
        {
            RunOutcome.NeverEnded => Verdict.Refused(run.Detail ??
                $"The replay's game did not end within {limits.MaxSimulatedMinutes.ToString(CultureInfo.InvariantCulture)} simulated minutes."),
            RunOutcome.OutOfTime => Verdict.Refused($"The replay took more than {limits.MaxCpuTime.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s of processor time to check."),
            RunOutcome.Invalid => Verdict.Refused("The replay cannot be played: " + (run.Detail ?? "the game refuses its actions.")),
            _ when run.Score != submission.Claimed =>
                Verdict.Refused($"The replay's game ends with {run.Score} points, not the {submission.Claimed} claimed."),
            _ => Verdict.Accepted,
        };
    }

    /// <summary>The game's fixed simulation rate.</summary>
    public const int StepsPerSecond = 60;

    /// <summary>
    /// The 60.0 keeps the division fractional: 5400 steps read as 1.5.
    /// </summary>
    private static string Minutes(long steps) => (steps / (60.0 * StepsPerSecond)).ToString("0.#", CultureInfo.InvariantCulture);
}
