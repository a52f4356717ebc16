using System.Globalization;
using System.Text;
using ZooDrop.Ranking.Verification;

namespace ZooDrop.Ranking.Tests;

/// <summary>
/// A verifier over a made-up replay text, "build|seed|fixed|actions|lastStep|score|ending|sum", so the
/// server's queue, limits and verdicts can be tried without the game: the ending is "ends" (the game
/// ends after lastStep with its score), "never" (it never ends), "spin" (it burns processor time
/// until the budget is spent) or "hold" (it waits for <see cref="Release"/>, then ends). The last
/// field sums the others' characters, so a cut replay does not read.
/// </summary>
public sealed class FakeVerifier(string build = FakeVerifier.Build) : IReplayVerifier
{
    public const string Build = "test-rules-1";

    private readonly SemaphoreSlim held = new(0, int.MaxValue);
    private int playing;

    public string RulesBuild => build;

    /// <summary>Replays being played now.</summary>
    public int Playing => Volatile.Read(ref playing);

    /// <summary>Lets <paramref name="count"/> held replays end.</summary>
    public void Release(int count = 1) => held.Release(count);

    public static byte[] Replay(long score, int seed = 7, bool fixedStart = true, int actions = 200, long lastStep = 18_000,
        string ending = "ends", string build = Build)
    {
        var body = string.Join('|', build, seed.ToString(CultureInfo.InvariantCulture), fixedStart ? "1" : "0",
            actions.ToString(CultureInfo.InvariantCulture), lastStep.ToString(CultureInfo.InvariantCulture),
            score.ToString(CultureInfo.InvariantCulture), ending);
        return Encoding.ASCII.GetBytes(body + "|" + Sum(body).ToString(CultureInfo.InvariantCulture));
    }

    private static int Sum(string text) => text.Sum(c => (int)c);

    public ReplayReading Read(ReadOnlyMemory<byte> replay)
    {
        var text = Encoding.ASCII.GetString(replay.Span);
        var cut = text.LastIndexOf('|');
        if (cut < 0 || !int.TryParse(text[(cut + 1)..], CultureInfo.InvariantCulture, out var sum) || sum != Sum(text[..cut]))
            return ReplayReading.Unreadable("the file is cut short or damaged (its checksum does not match).");
        var f = text[..cut].Split('|');
        var header = new ReplayHeader(f[0], int.Parse(f[1], CultureInfo.InvariantCulture), f[2] == "1",
            int.Parse(f[3], CultureInfo.InvariantCulture), long.Parse(f[4], CultureInfo.InvariantCulture));
        return ReplayReading.Read(header, (long.Parse(f[5], CultureInfo.InvariantCulture), f[6]));
    }

    public ReplayRun Play(ReplayReading reading, ReplayBudget budget)
    {
        var (score, ending) = ((long, string))reading.Parsed!;
        Interlocked.Increment(ref playing);
        try
        {
            switch (ending)
            {
                case "never":
                    return new ReplayRun(RunOutcome.NeverEnded, 0, budget.MaxSteps);
                case "spin":
                    long spins = 0;
                    while (!budget.Spent()) spins++;
                    return new ReplayRun(RunOutcome.OutOfTime, 0, spins);
                case "hold":
                    held.Wait(TimeSpan.FromSeconds(60));
                    break;
            }
            return ReplayRun.Ended(score, reading.Header!.LastStep + 300);
        }
        finally
        {
            Interlocked.Decrement(ref playing);
        }
    }
}
