namespace ZooDrop.Ranking.Verification;

/// <summary>
/// Plays a game's replay with the game's own rules, headless. The pool calls it from its own
/// threads, several at once, so an implementation keeps nothing between calls that two calls share.
/// </summary>
public interface IReplayVerifier
{
    /// <summary>The build of the rules this verifier plays, as a replay names the build it was made with.</summary>
    string RulesBuild { get; }

    /// <summary>Reads a replay without playing it: its header and its actions. Cheap: no simulation.</summary>
    ReplayReading Read(ReadOnlyMemory<byte> replay);

    /// <summary>Plays a replay that <see cref="Read"/> took, within <paramref name="budget"/>, until its game ends.</summary>
    ReplayRun Play(ReplayReading reading, ReplayBudget budget);
}

/// <summary>What the header of a replay says; facts the server checks before it plays anything.</summary>
/// <param name="Build">The build of the rules the game was played with.</param>
/// <param name="Seed">The seed of the game's source of chance.</param>
/// <param name="FixedStart">True when the game started with nothing: no boosters, no coins, no revive, no restored board.</param>
/// <param name="Actions">How many player actions it holds.</param>
/// <param name="LastStep">The step of its last action.</param>
public sealed record ReplayHeader(string Build, int Seed, bool FixedStart, int Actions, long LastStep);

/// <summary>A replay read: its header and the reader's own form of it, or why it could not be read.</summary>
public sealed class ReplayReading
{
    private ReplayReading(ReplayHeader? header, object? parsed, string? error)
    {
        Header = header;
        Parsed = parsed;
        Error = error;
    }

    public ReplayHeader? Header { get; }

    /// <summary>What <see cref="IReplayVerifier.Play"/> needs; the verifier's own type.</summary>
    public object? Parsed { get; }

    /// <summary>Why the replay could not be read (truncated, a wrong checksum, too many actions...).</summary>
    public string? Error { get; }

    public static ReplayReading Read(ReplayHeader header, object? parsed) => new(header, parsed, null);

    public static ReplayReading Unreadable(string why) => new(null, null, why);
}

public enum RunOutcome
{
    /// <summary>The game ended; <see cref="ReplayRun.Score"/> is its final score.</summary>
    Ended,

    /// <summary>The game did not end within the simulated time allowed.</summary>
    NeverEnded,

    /// <summary>The processor time allowed ran out first.</summary>
    OutOfTime,

    /// <summary>The replay cannot be played as it stands (an action the game refuses, one after the end).</summary>
    Invalid,
}

/// <summary>How a replay's game came out when played.</summary>
public sealed record ReplayRun(RunOutcome Outcome, long Score, long Steps, string? Detail = null)
{
    public static ReplayRun Ended(long score, long steps) => new(RunOutcome.Ended, score, steps);
}

/// <summary>
/// The room one verification has: steps of simulated time and processor time on the thread that
/// plays it. A verifier asks <see cref="Spent"/> as it goes (every few dozen steps is enough).
/// </summary>
public sealed class ReplayBudget
{
    private readonly TimeSpan startCpu;

    public ReplayBudget(long maxSteps, TimeSpan maxCpu)
    {
        MaxSteps = maxSteps;
        MaxCpu = maxCpu;
        startCpu = ThreadCpuTime.Now();
    }

    /// <summary>The most steps the game may run before it must have ended.</summary>
    public long MaxSteps { get; }

    public TimeSpan MaxCpu { get; }

    /// <summary>Processor time this thread has used since the budget was made.</summary>
    public TimeSpan CpuUsed => ThreadCpuTime.Now() - startCpu;

    /// <summary>True once the processor time is used up; call it from the thread that made the budget.</summary>
    public bool Spent() => CpuUsed > MaxCpu;
}
